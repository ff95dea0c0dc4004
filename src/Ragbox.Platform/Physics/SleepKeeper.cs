using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ragbox.Platform.Physics;

/// <summary>
/// Lets what has come to rest sleep. The physics library's own thresholds (a hundredth of a unit a second, two
/// degrees a second) are constants no pile ever gets under, and it wakes a whole touching pile while any body in it
/// moves, so bodies are watched here: everything joined settles together (<see cref="SettledUnits"/>) once all of it
/// has moved slower than <see cref="Speed"/> at its farthest point for <see cref="TimeToSleep"/>, whatever it touches.
/// A figure is one unit through its joints, so it sleeps and wakes as one.
/// </summary>
internal sealed class SleepKeeper
{
    /// <summary>Units a second, at the point of a body farthest from its centre (a turn counts as much as a slide).
    /// A pile's solver leaves its bodies creeping at a few hundredths of a unit a second long after it has landed:
    /// under 0.05 half of a 200-figure pile still moved a minute later, under 0.15 all but 3 %, under 0.2 no fewer.</summary>
    public const float Speed = 0.15f;
    public const float TimeToSleep = 0.5f;
    /// <summary>Seconds of calm a unit that a touch woke needs to settle again: it was calm all the while it lay
    /// settled. Three drops of 200 figures had 5 to 49 % more of their bodies settled 11 s in than with the full
    /// wait, and one of them woke a quarter fewer units in its first minute. Not much shorter: what only starts to go (a barrel tipping off one
    /// slid slowly away) takes a few looks to pass the calm bar, and at 0.1 s such a barrel settled again in the air.</summary>
    public const float AgainAfterTouch = 0.25f;
    /// <summary>Steps between looks at calm: a group falls asleep at most a tenth of a second later than it could,
    /// and a crowd's bodies are visited a fifth as often.</summary>
    public const int Every = 5;

    private readonly World world;
    private readonly SettledUnits settled;
    private readonly List<Body> rested = new();
    private readonly List<Body> group = new();
    private readonly Stack<Body> frontier = new();
    private int step;
    private float since;
    private long walk;

    public SleepKeeper(World world, SettledUnits settled)
    {
        this.world = world;
        this.settled = settled;
    }

    /// <summary>Counts rest for each slow body, then settles every unit that is all rested.</summary>
    public void AfterStep(float dt)
    {
        since += dt;
        if (++step < Every) return;
        step = 0;
        float elapsed = since;
        since = 0;
        rested.Clear();
        foreach (var body in world.BodyList)
        {
            // Settled bodies are static; a kinematic one is the game's to move.
            if (body.BodyType != BodyType.Dynamic || body.Tag is not Rigidbody rb) continue;
            // A body that sleeps starts its count of calm afresh when it wakes.
            if (!body.Awake || !body.Enabled) { rb.restTime = 0; continue; }
            if (!body.SleepingAllowed || Faster(body, rb, elapsed)) rb.restTime = 0;
            else if ((rb.restTime += elapsed) >= TimeToSleep) rested.Add(body);
        }
        if (rested.Count == 0) return;
        Group();
    }

    // Walks out from each rested body over joints. A walk that meets a restless body stops at once, and whatever it
    // reached is known to share a unit with that body, so a later walk stops on meeting it.
    private void Group()
    {
        long round = walk;
        foreach (var seed in rested)
        {
            var first = (Rigidbody)seed.Tag;
            if (first.sleepWalk > round || !seed.Awake) continue;
            long id = ++walk;
            group.Clear();
            frontier.Clear();
            first.sleepWalk = id;
            group.Add(seed);
            frontier.Push(seed);
            bool calm = true;
            while (calm && frontier.Count > 0)
            {
                var b = frontier.Pop();
                for (var je = b.JointList; je != null && calm; je = je.Next)
                    if (je.Joint.Enabled) calm = Meet(je.Other, id, round);
            }
            if (calm) settled.Settle(group);
        }
    }

    // False when the body keeps the walk's unit awake. A static or disabled one keeps nobody awake (the library does
    // not solve a joint to it either); a kinematic one (the game moves it) does, and so does one the library has put
    // to sleep, which is about to wake with the rest.
    private bool Meet(Body? other, long id, long round)
    {
        if (other == null || other.BodyType == BodyType.Static || !other.Enabled) return true;
        if (other.BodyType != BodyType.Dynamic || !other.Awake || other.Tag is not Rigidbody rb) return false;
        if (rb.sleepWalk == id) return true;
        if (rb.sleepWalk > round || rb.restTime < TimeToSleep) return false;
        rb.sleepWalk = id;
        group.Add(other);
        frontier.Push(other);
        return true;
    }

    // Its speed, or how fast it has gone since the last look, whichever is more: the solver pushes a body out of what
    // it sank into without giving it a speed, and one settled half pushed out would stay sunk in.
    private static bool Faster(Body body, Rigidbody rb, float elapsed)
    {
        if (rb.reach < 0) rb.reach = Reach(body);
        var v = body.LinearVelocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Y * v.Y) + MathF.Abs(body.AngularVelocity) * rb.reach;
        var p = body.Position;
        float a = body.Rotation;
        var d = p - rb.lookedAt;
        float went = (MathF.Sqrt(d.X * d.X + d.Y * d.Y) + MathF.Abs(a - rb.lookedTurn) * rb.reach) / elapsed;
        bool first = rb.restTime == 0;
        rb.lookedAt = p;
        rb.lookedTurn = a;
        return !(speed <= Speed) || (!first && !(went <= Speed));
    }

    /// <summary>How far the body's shapes reach from its centre of mass.</summary>
    internal static float Reach(Body body)
    {
        var centre = body.LocalCenter;
        float reach = 0;
        foreach (var f in body.FixtureList)
        {
            switch (f.Shape)
            {
                case CircleShape c:
                    reach = MathF.Max(reach, Distance(c.Position, centre) + c.Radius);
                    break;
                case PolygonShape p:
                    foreach (var v in p.Vertices) reach = MathF.Max(reach, Distance(v, centre) + p.Radius);
                    break;
                default:
                    reach = MathF.Max(reach, 1f);
                    break;
            }
        }
        return reach;
    }

    /// <summary>Whether a pose is the body's own, as the game wrote it back (degrees and radians may part in the
    /// last places, and a turn may be counted whole or not).</summary>
    public static bool Unmoved(Body body, float x, float y, float turn)
    {
        var at = body.Position;
        return at.X == x && at.Y == y && Math.Abs(Math.IEEERemainder(body.Rotation - turn, 2 * Math.PI)) < 1e-5;
    }

    private static float Distance(AVec a, AVec b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
