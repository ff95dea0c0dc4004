using nkast.Aether.Physics2D.Dynamics;
using Ragbox.Game;
using Ragbox.Platform;

namespace Ragbox.Bench;

/// <summary>
/// The contacts of a scene sorted by the kind of pair they join, to see which the pile needs: touching ones are solved,
/// the rest only cost a narrow-phase test each step.
/// </summary>
internal static class ContactCensus
{
    public static readonly string[] Kinds =
        { "one figure", "two figures", "figure-prop", "prop-prop", "ground/walls", "blood or debris", "sensor" };

    public sealed class Counts
    {
        public readonly int[] Touching = new int[Kinds.Length];
        public readonly int[] Points = new int[Kinds.Length];
        public int OneFigureListed, Listed, BoxesOnly, Disabled, BothAsleep, SamePairAgain;
        public int TouchingTotal => Touching.Sum();
    }

    public static Counts Take(Engine engine)
    {
        var n = new Counts();
        var pairs = new HashSet<(Body, Body)>();
        foreach (var c in engine.Physics.Aether.ContactList)
        {
            n.Listed++;
            if (Environment.GetEnvironmentVariable("CENSUS_FRAMES") != null && !(c.FixtureA.IsSensor || c.FixtureB.IsSensor) && Kind(c.FixtureA, c.FixtureB) == 0) n.OneFigureListed++;
            if (!c.Enabled) { n.Disabled++; continue; }
            if (!c.IsTouching) { n.BoxesOnly++; continue; }
            var a = c.FixtureA.Body; var b = c.FixtureB.Body;
            int kind = c.FixtureA.IsSensor || c.FixtureB.IsSensor ? 6 : Kind(c.FixtureA, c.FixtureB);
            if (kind == 0 && Environment.GetEnvironmentVariable("CENSUS_NAMES") != null) Names(c);
            n.Touching[kind]++;
            n.Points[kind] += c.Manifold.PointCount;
            if (!a.Awake && !b.Awake) n.BothAsleep++;
            var key = a.GetHashCode() < b.GetHashCode() ? (a, b) : (b, a);
            if (!pairs.Add(key)) n.SamePairAgain++;
        }
        return n;
    }

    public static string Describe(Counts n) =>
        $"{n.TouchingTotal} touching ({string.Join(", ", Kinds.Select((k, i) => $"{k} {n.Touching[i]}/{n.Points[i]} pts"))}); "
        + $"{n.Listed} listed, {n.BoxesOnly} boxes only, {n.Disabled} disabled, {n.SamePairAgain} more between the same two bodies, {n.BothAsleep} between two sleepers";

    private static readonly Dictionary<string, int> seen = new();
    private static void Names(nkast.Aether.Physics2D.Dynamics.Contacts.Contact c)
    {
        string N(Fixture f) => f.Tag is Collider k ? $"{k.GameObject.Name}:{k.GetType().Name}" : "?";
        var key = string.Join(" | ", new[] { N(c.FixtureA), N(c.FixtureB) }.Order());
        seen[key] = seen.GetValueOrDefault(key) + 1;
        var ca = (Collider)c.FixtureA.Tag; var cb = (Collider)c.FixtureB.Tag;
        if (seen[key] == 1 && seen.Count < 40) Console.WriteLine($"   pair {key} ignored {ca.GameObject.Engine.Physics.IsIgnored(ca, cb)} sameobj {ca.GameObject == cb.GameObject} bodies {c.FixtureA.Body == c.FixtureB.Body}");
    }

    private static int Kind(Fixture fa, Fixture fb)
    {
        bool sa = fa.Body.BodyType == BodyType.Static, sb = fb.Body.BodyType == BodyType.Static;
        if (sa || sb) return 4;
        var oa = Owner(fa, out bool figA, out bool loose);
        var ob = Owner(fb, out bool figB, out bool looseB);
        if (loose || looseB) return 5;
        if (figA && figB) return oa == ob ? 0 : 1;
        if (figA || figB) return 2;
        return 3;
    }

    // The figure a part belongs to, or the prop's own object; blood and parts fallen off a figure are loose.
    private static object Owner(Fixture f, out bool figure, out bool loose)
    {
        figure = false; loose = false;
        if (f.Tag is not Collider c) return f.Body;
        var o = c.GameObject;
        if (o.Name.StartsWith("blood", StringComparison.Ordinal)) { loose = true; return o; }
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<stick>() is { } s)
            {
                figure = true;
                if (!s.joint) loose = true;
                return x;
            }
        return (object?)(f.Body.Tag as Rigidbody)?.GameObject ?? f.Body;
    }
}
