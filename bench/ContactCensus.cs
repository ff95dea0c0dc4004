/*
 * Walks the physics engine's contact list once, puts each contact under switched off, boxes only
 * or touching, and words the counts for printing. Take does the walk and asks Kind what a touching
 * contact joins; Kind in turn asks Owner which figure or prop each side belongs to. Describe only
 * formats a finished Counts.
 */
using nkast.Aether.Physics2D.Dynamics;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform;
using Ragbox.Platform.Physics;

namespace Ragbox.Bench;

/// <summary>
/// The contacts of a scene sorted by the kind of pair they join, to see which the pile needs: touching ones are solved,
/// the rest only cost a narrow-phase test each step.
/// </summary>
internal static class ContactCensus
{
    /// <summary>
    /// The position in this array is the kind number that Kind returns and that indexes Touching
    /// and Points, so the order must match the constants below and the plain numbers in Kind.
    /// </summary>
    public static readonly string[] Kinds =
        { "one figure", "two figures", "figure-prop", "prop-prop", "ground/walls", "blood or debris", "sensor" };

    private const int OneFigure = 0, Sensor = 6;

    /// <summary>
    /// Listed equals Disabled plus BoxesOnly plus TouchingTotal; the other counts are subsets of
    /// these.
    /// </summary>
    public sealed class Counts
    {
        public readonly int[] Touching = new int[Kinds.Length];
        public readonly int[] Points = new int[Kinds.Length];
        public int Listed, BoxesOnly, ApartTight, ApartPadded, OneAsleep, Disabled, BothAsleep, SamePairAgain;
        public int TouchingTotal => Touching.Sum();
        public int OfOneFigure => Touching[OneFigure];
    }

    public static Counts Take(Engine engine)
    {
        var n = new Counts();
        var pairs = new HashSet<(Body, Body)>();
        foreach (var c in engine.Physics.Aether.ContactList)
        {
            n.Listed++;
            if (!c.Enabled) { n.Disabled++; continue; }
            if (!c.IsTouching)
            {
                n.BoxesOnly++;
                var fa = c.FixtureA; var fb = c.FixtureB;
                fa.Body.GetTransform(out var ta); fb.Body.GetTransform(out var tb);
                // The box is computed afresh from the shape where its body now stands, to compare
                // with the looser boxes that got the pair listed.
                fa.Shape.ComputeAABB(out var ba, ref ta, c.ChildIndexA);
                fb.Shape.ComputeAABB(out var bb, ref tb, c.ChildIndexB);
                if (!nkast.Aether.Physics2D.Collision.AABB.TestOverlap(ref ba, ref bb)) n.ApartTight++;
                // Both boxes grow by 0.03 on each side, so only a gap above 0.06 still parts them:
                // 0.05 counts in ApartTight alone, 0.07 in ApartPadded as well.
                ba.LowerBound -= new nkast.Aether.Physics2D.Common.Vector2(0.03f); ba.UpperBound += new nkast.Aether.Physics2D.Common.Vector2(0.03f);
                bb.LowerBound -= new nkast.Aether.Physics2D.Common.Vector2(0.03f); bb.UpperBound += new nkast.Aether.Physics2D.Common.Vector2(0.03f);
                if (!nkast.Aether.Physics2D.Collision.AABB.TestOverlap(ref ba, ref bb)) n.ApartPadded++;
                if (!fa.Body.Awake || !fb.Body.Awake || fa.Body.BodyType != BodyType.Dynamic || fb.Body.BodyType != BodyType.Dynamic) n.OneAsleep++;
                continue;
            }
            var a = c.FixtureA.Body;
            var b = c.FixtureB.Body;
            int kind = c.FixtureA.IsSensor || c.FixtureB.IsSensor ? Sensor : Kind(c.FixtureA, c.FixtureB);
            n.Touching[kind]++;
            n.Points[kind] += c.Manifold.PointCount;
            if (!a.Awake && !b.Awake) n.BothAsleep++;
            // Shapes of one body against another's: a gun's outline is several convex pieces, each its own contact.
            var key = a.GetHashCode() < b.GetHashCode() ? (a, b) : (b, a);
            // The key is ordered by hash so that (a, b) and (b, a) meet as one pair. The first
            // contact of a pair only enters the set, so three contacts between two bodies add 2.
            if (kind != Sensor && !pairs.Add(key)) n.SamePairAgain++;
        }
        return n;
    }

    public static string Describe(Counts n) =>
        $"{n.TouchingTotal} touching ({string.Join(", ", Kinds.Select((k, i) => $"{k} {n.Touching[i]} with {n.Points[i]} points"))}); "
        + $"{n.Listed} listed, {n.BoxesOnly} of them boxes only ({n.ApartTight} with their shapes' own boxes apart, {n.ApartPadded} even padded by 0.03, {n.OneAsleep} with a side asleep or static), {n.Disabled} switched off, {n.SamePairAgain} more between the same two bodies, {n.BothAsleep} between two sleepers";

    private static int Kind(Fixture fa, Fixture fb)
    {
        // Tested before ownership, so a figure's part or a prop whose body is static counts here
        // too. Looseness comes next, ahead of figure and prop.
        if (fa.Body.BodyType == BodyType.Static || fb.Body.BodyType == BodyType.Static) return 4;
        var oa = Owner(fa, out bool figureA, out bool looseA);
        var ob = Owner(fb, out bool figureB, out bool looseB);
        if (looseA || looseB) return 5;
        if (figureA && figureB) return oa == ob ? OneFigure : 1;
        return figureA || figureB ? 2 : 3;
    }

    // The figure a part belongs to, or the prop's own object; blood and the parts of a figure come apart are loose.
    private static object Owner(Fixture f, out bool figure, out bool loose)
    {
        figure = false;
        loose = false;
        if (f.Tag is not Collider c) return f.Body;
        var o = c.GameObject;
        // Tested before the climb through the parents, so blood hanging under a figure is loose
        // and not part of it.
        if (o.Name.StartsWith("blood", StringComparison.Ordinal)) { loose = true; return o; }
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<stick>() is { } s)
            {
                figure = true;
                // The nearest ancestor with a stick is returned, so two parts of one figure give
                // the same object, which Kind compares by reference.
                loose = !s.joint;
                return x;
            }
        return (object?)(f.Body.Tag as Rigidbody)?.GameObject ?? f.Body;
    }
}
