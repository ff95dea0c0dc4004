using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ragbox.Platform.Physics;

/// <summary>
/// Bodies at rest held still as the library's static bodies, a unit at a time: a unit is what joints hold together
/// (a figure with whatever is hinged or roped to it, a lone prop). The library wakes a whole touching pile whenever
/// one body of it moves, and in a pile something always moves; a static body it neither solves nor walks through, so
/// a settled unit costs what a sleeping one does, and what is still awake rests on it as on the ground.
/// For the game a settled body is a sleeping one. It wakes, its unit with it, on anything that would move it: the
/// game's forces, speeds, poses, holds, joints and shapes, something awake meeting it faster than
/// <see cref="WakeSpeed"/>, and the end of a touch (what it lay on or leant against went away).
/// </summary>
internal sealed class SettledUnits
{
    /// <summary>Units a second at which something awake meeting a settled body wakes it: a drop of a few centimetres.
    /// A pile's solver leaves bodies on settled ones pressing in at a few tenths of a unit a second; waking on those
    /// (a bar of 0.25) unsettled a pile as fast as it settled. What the finger carries wakes it at any speed.</summary>
    public const float WakeSpeed = 1f;
    /// <summary>A slide counts for a third of a blow (a roller spinning under a body slides at 7 units a second): a pile's
    /// bodies creep along one another more than into one another, and counted at half, slides woke a pile's settled
    /// units half as often again.</summary>
    private const float SlideShare = 1f / 3f;

    private readonly World world;
    private readonly PhysicsWorld owner;
    private readonly ContactEvents events;
    private readonly List<Body> bodies = new();
    private readonly List<Body> unit = new();
    private readonly List<(Body body, Why why)> later = new();
    private readonly List<Body> met = new();
    private readonly List<(Body, Why)> waking = new();
    private readonly List<(Body, Why)> blows = new();
    private readonly List<Watch> watched = new();
    private readonly HashSet<(Body, Body)> watching = new();

    /// <summary>How far something a settled body touched may go once their touch has ended before the settled one
    /// wakes: a pile's bodies part and meet by hairs all the time, and each wake would unsettle a neighbour for nothing.</summary>
    public const float Stray = 0.05f;

    private struct Watch
    {
        public Body Settled, Other;
        public AVec At;
        public float Turn;
    }

    public SettledUnits(PhysicsWorld owner, World world, ContactEvents events)
    {
        this.owner = owner;
        this.world = world;
        this.events = events;
        events.Settled = this;
    }

    public int Count => bodies.Count;
    /// <summary>Units settled so far: a figure for the bench.</summary>
    internal long settles;
    /// <summary>Units woken so far for each <see cref="Why"/>: figures for the bench.</summary>
    internal readonly long[] woken = new long[(int)Why.Count];

    /// <summary>What woke a unit: the game, something awake coming at it (before a step, or within one), the finger's
    /// load, a neighbour gone from where it touched, a touch the library did not find again after a wake.</summary>
    internal enum Why { Game, Blow, Carried, HitInStep, Strayed, Released, Count }

    public static bool IsSettled(Body body) => body.Tag is Rigidbody { settled: true };

    /// <summary>Asleep as the game sees it: the library's sleep, or settled.</summary>
    public static bool Resting(Body body) => !body.Awake || body.Tag is Rigidbody { settled: true };

    /// <summary>Settles the bodies of a unit found at rest.</summary>
    public void Settle(List<Body> group)
    {
        settles++;
        events.Muted = true;
        foreach (var b in group)
        {
            var rb = (Rigidbody)b.Tag;
            b.BodyType = BodyType.Static;
            rb.settled = true;
            rb.restTime = 0;
            rb.settledAt = bodies.Count;
            bodies.Add(b);
        }
        events.Muted = false;
        events.Changed();
        FindPairs();
    }

    /// <summary>Wakes the body, and its unit if it is settled. In a step, the unit wakes as the step ends.</summary>
    public void Wake(Body body) => Wake(body, Why.Game);

    private void Wake(Body body, Why why)
    {
        if (!IsSettled(body))
        {
            if (body.BodyType != BodyType.Static) body.Awake = true;
            return;
        }
        if (world.IsLocked)
        {
            later.Add((body, why));
            return;
        }
        unit.Clear();
        Collect(body);
        woken[(int)why]++;
        events.Muted = true;
        foreach (var b in unit)
        {
            var rb = (Rigidbody)b.Tag;
            // Woken by a touch, it was calm all the while it lay settled: if the touch does not move it, it settles
            // again after a shorter wait. What the game or the finger does starts the wait afresh.
            rb.restTime = why is Why.Game or Why.Carried ? 0 : SleepKeeper.TimeToSleep - SleepKeeper.AgainAfterTouch;
            int at = rb.settledAt;
            var last = bodies[^1];
            bodies[at] = last;
            ((Rigidbody)last.Tag).settledAt = at;
            bodies.RemoveAt(bodies.Count - 1);
            b.BodyType = BodyType.Dynamic;
            owner.RefreshMass(rb);
            b.Awake = true;
        }
        events.Muted = false;
        events.Changed();
        unit.Clear();
        FindPairs();
    }

    // The settled bodies joined to this one, over joints (a unit settles whole), each marked unsettled as it is met.
    private void Collect(Body start)
    {
        unit.Add(start);
        ((Rigidbody)start.Tag).settled = false;
        for (int i = 0; i < unit.Count; i++)
            for (var je = unit[i].JointList; je != null; je = je.Next)
                if (je.Other is { } o && IsSettled(o))
                {
                    ((Rigidbody)o.Tag).settled = false;
                    unit.Add(o);
                }
    }

    // Pairs of a body whose kind changed are found before the next step, not at its end: what rests on a body just
    // settled (or lay on one just woken) meets it in that step already.
    private void FindPairs()
    {
        var cm = world.ContactManager;
        cm.BroadPhase.UpdatePairs(cm.OnBroadphaseCollision);
    }

    /// <summary>The body and whatever touches it wake: it is about to go, or to change, and what it held up must fall.
    /// Settled neighbours have no contacts with a settled body, so they are found by their boxes.</summary>
    public void WakeTouching(Body body)
    {
        bool settled = IsSettled(body);
        Wake(body);
        met.Clear();
        for (var ce = body.ContactList; ce != null; ce = ce.Next)
            if (ce.Contact.IsTouching) met.Add(ce.Other);
        for (var je = body.JointList; je != null; je = je.Next) met.Add(je.Other);
        foreach (var o in met) Wake(o);
        met.Clear();
        if (settled) WakeSettledOver(body.FixtureList);
    }

    /// <summary>Wakes every resting body whose box overlaps one of the fixtures, with the fixtures' own body.</summary>
    public void WakeOverlapping(IEnumerable<Fixture> fixtures)
    {
        foreach (var f in fixtures)
        {
            var body = f.Body;
            if (body == null) continue;
            Wake(body);
            for (int i = 0; i < f.ProxyCount; i++)
            {
                f.GetAABB(out var box, i);
                world.QueryAABB(other =>
                {
                    if (other.Body is { } ob && ob != body && ob.BodyType != BodyType.Static && !ob.Awake) ob.Awake = true;
                    return true;
                }, ref box);
            }
        }
        WakeSettledOver(fixtures);
    }

    private void WakeSettledOver(IEnumerable<Fixture> fixtures)
    {
        if (bodies.Count == 0) return;
        met.Clear();
        foreach (var f in fixtures)
        {
            var body = f.Body;
            for (int i = 0; i < f.ProxyCount; i++)
            {
                f.GetAABB(out var box, i);
                world.QueryAABB(other =>
                {
                    if (other.Body is { } ob && ob != body && IsSettled(ob)) met.Add(ob);
                    return true;
                }, ref box);
            }
        }
        foreach (var b in met) Wake(b);
        met.Clear();
    }

    /// <summary>Before a step: a settled body that something awake meets faster than <see cref="WakeSpeed"/>, or
    /// that the finger's load touches, wakes, so the blow moves it in this step, as it would a sleeping one.</summary>
    public void BeforeStep(Carried carried)
    {
        WakeLater();
        if (bodies.Count == 0) return;
        blows.Clear();
        foreach (var b in bodies)
            for (var ce = b.ContactList; ce != null; ce = ce.Next)
            {
                var other = ce.Other;
                if (other.BodyType != BodyType.Dynamic || !other.Awake || !other.Enabled) continue;
                var c = ce.Contact;
                if (c.FixtureA.IsSensor || c.FixtureB.IsSensor || !c.Enabled) continue;
                float bar = carried.Contains(other) ? 0f : WakeSpeed;
                // No point of a body moves faster than its centre and its turn at its farthest point: most of what
                // lies on a settled body is slower than the bar, and needs no closer look.
                if (bar > 0f && Fastest(other) <= bar) continue;
                if ((bar == 0f && c.IsTouching) || Approach(c, b, other) > bar)
                {
                    blows.Add((b, bar == 0f ? Why.Carried : Why.Blow));
                    break;
                }
            }
        foreach (var (b, why) in blows) Wake(b, why);
        blows.Clear();
    }

    private static float Fastest(Body body)
    {
        var rb = body.Tag as Rigidbody;
        float reach = rb == null ? 1f : rb.reach >= 0 ? rb.reach : rb.reach = SleepKeeper.Reach(body);
        var v = body.LinearVelocity;
        return MathF.Sqrt(v.X * v.X + v.Y * v.Y) + MathF.Abs(body.AngularVelocity) * reach;
    }

    /// <summary>How hard the other body meets the settled one, as a speed to hold against <see cref="WakeSpeed"/>: where
    /// they touch, how fast its points of contact come in, or slide along (a roller spinning under it, a body skidding
    /// over it: friction would drag it), the slide counted at <see cref="SlideShare"/>; else how fast it comes towards it.</summary>
    internal static float Approach(nkast.Aether.Physics2D.Dynamics.Contacts.Contact c, Body settled, Body other)
    {
        if (c.IsTouching && c.Manifold.PointCount > 0)
        {
            c.GetWorldManifold(out var n, out var points);
            // The normal points from A to B: turned to point from the settled body to the other.
            if (c.FixtureA.Body != settled) n = -n;
            float most = 0;
            for (int i = 0; i < c.Manifold.PointCount; i++)
            {
                var v = other.GetLinearVelocityFromWorldPoint(points[i]);
                float along = v.X * n.X + v.Y * n.Y;
                float slide = MathF.Abs(v.X * n.Y - v.Y * n.X);
                most = MathF.Max(most, MathF.Max(-along, slide * SlideShare));
            }
            return most;
        }
        var d = settled.WorldCenter - other.WorldCenter;
        float len = d.Length();
        var lv = other.LinearVelocity;
        float toward = len > 1e-6f ? (lv.X * d.X + lv.Y * d.Y) / len : lv.Length();
        var rb = other.Tag as Rigidbody;
        float reach = rb == null ? 0f : rb.reach >= 0 ? rb.reach : rb.reach = SleepKeeper.Reach(other);
        return toward + MathF.Abs(other.AngularVelocity) * reach;
    }

    /// <summary>A touch of a settled body ended, or something came at it hard: it wakes as soon as the library is
    /// done with what it is doing (a step, or dropping contacts).</summary>
    public void WakeAfterStep(Body body, Why why)
    {
        if (IsSettled(body)) later.Add((body, why));
    }

    /// <summary>A touch between the two bodies ended; if one is settled, the other is watched from where it stands.</summary>
    public void Parted(Body a, Body b)
    {
        bool sa = IsSettled(a);
        if (sa == IsSettled(b)) return;
        var (s, o) = sa ? (a, b) : (b, a);
        // Watched already: from where it first parted, which is the stricter.
        if (!watching.Add((s, o))) return;
        watched.Add(new Watch { Settled = s, Other = o, At = o.Position, Turn = o.Rotation });
    }

    /// <summary>After a step: pairs kept aside are looked at, what the step asked to wake wakes, and so does a settled
    /// body whose parted neighbour has gone further than <see cref="Stray"/>.</summary>
    public void AfterStep()
    {
        events.Sweep();
        LookAtParted();
        WakeLater();
    }

    private void LookAtParted()
    {
        int kept = 0;
        for (int i = 0; i < watched.Count; i++)
        {
            var w = watched[i];
            bool drop = !IsSettled(w.Settled) || TouchingAgain(w);
            if (!drop && (w.Other.World == null || !w.Other.Enabled || Strayed(w)))
            {
                later.Add((w.Settled, Why.Strayed));
                drop = true;
            }
            if (drop) watching.Remove((w.Settled, w.Other));
            else watched[kept++] = w;
        }
        watched.RemoveRange(kept, watched.Count - kept);
    }

    private static bool TouchingAgain(in Watch w)
    {
        for (var ce = w.Settled.ContactList; ce != null; ce = ce.Next)
            if (ce.Other == w.Other && ce.Contact.IsTouching && !ce.Contact.FixtureA.IsSensor && !ce.Contact.FixtureB.IsSensor) return true;
        return false;
    }

    private static bool Strayed(in Watch w)
    {
        var o = w.Other;
        var rb = o.Tag as Rigidbody;
        float reach = rb == null ? 1f : rb.reach >= 0 ? rb.reach : rb.reach = SleepKeeper.Reach(o);
        float turn = (float)Math.Abs(Math.IEEERemainder(o.Rotation - w.Turn, 2 * Math.PI));
        return (o.Position - w.At).Length() + turn * reach > Stray;
    }

    private void WakeLater()
    {
        if (later.Count == 0) return;
        waking.Clear();
        waking.AddRange(later);
        later.Clear();
        foreach (var (b, why) in waking) Wake(b, why);
        waking.Clear();
    }

    /// <summary>The collider's shapes are going: what was kept of its touches ends.</summary>
    public void Forget(Collider c) => events.Forget(c);
}
