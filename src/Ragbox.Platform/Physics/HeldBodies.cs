using nkast.Aether.Physics2D.Dynamics;
using RevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Ragbox.Platform.Core;

namespace Ragbox.Platform.Physics;

/// <summary>Bodies the game carries (the finger's drag): heavy and slow to turn while held, thrown whole when let go.</summary>
internal sealed class HeldBodies
{
    private readonly Engine engine;
    private readonly World world;
    private readonly OrderedSet<Rigidbody> moving = new();

    // A held body weighs so much that nothing it meets in the step moves it, but the ground and walls: its joints, ropes
    // and contacts are solved against it as against the finger, and carry the rest after it.
    private const float HeldMass = 1e7f;
    // It still turns, but as if a thousand times as hard to turn: a hand carrying a whole figure on a short lever would
    // otherwise be whipped round faster than a step can follow, and spin the arm open.
    private const float HeldTurn = 1000f;
    private readonly List<(Rigidbody rb, float mass, float inertia)> holding = new();
    private readonly List<Rigidbody> letGo = new();
    private double clock;

    public HeldBodies(Engine engine, World world)
    {
        this.engine = engine;
        this.world = world;
    }

    /// <summary>The bodies held in this step.</summary>
    public OrderedSet<Rigidbody> Held => moving;

    public void Hold(Rigidbody rb)
    {
        if (rb.settled) rb.Engine.Physics.Wake(rb.body!);
        moving.Add(rb);
        rb.restTime = 0; // a held body stays awake, however still the finger
    }

    /// <summary>A body put into the world while the game moves it is held from its first step.</summary>
    public void Added(Rigidbody rb)
    {
        if (rb.moveTarget != null) moving.Add(rb);
    }

    /// <summary>A body gone from the world is held no more.</summary>
    public void Removed(Rigidbody rb)
    {
        moving.Remove(rb);
        rb.moveTarget = null;
    }

    /// <summary>
    /// Bodies the game moved in the last frame are carried to their targets in this step; a body whose moves have
    /// stopped is let go, with the velocity it was given at the end of its last held step.
    /// </summary>
    public void BeforeStep(float dt)
    {
        clock += dt;
        if (moving.Count == 0) return;
        int frame = engine.Time.FrameCount;
        var g = world.Gravity;
        foreach (var rb in moving)
        {
            var body = rb.body;
            if (body == null || rb.moveTarget is not { } target || rb.moveFrame < frame - 1)
            {
                letGo.Add(rb);
                continue;
            }
            if (rb.trail == null) rb.trail = new MoveTrail();
            if (body.SleepingAllowed)
            {
                // Newly held: the trail starts here, and neither the body nor what hangs from it sleeps until let go.
                rb.trail.Clear();
                body.SleepingAllowed = false;
            }
            rb.trail.Add(clock, target);
            var pos = body.Position;
            float gs = body.IgnoreGravity ? 0f : 1f;
            // The velocity that lands on the target after this step's gravity.
            body.LinearVelocity = new AVec((target.X - pos.X) / dt - g.X * gs * dt, (target.Y - pos.Y) / dt - g.Y * gs * dt);
            body.Awake = true;
            float mass = body.Mass, inertia = body.Inertia;
            if (body.BodyType == BodyType.Dynamic)
            {
                if (!body.FixedRotation) body.Inertia = inertia * HeldTurn;
                body.Mass = HeldMass;
            }
            holding.Add((rb, mass, inertia));
        }
        if (letGo.Count == 0) return;
        foreach (var rb in letGo) EndHold(rb);
        letGo.Clear();
    }

    private void EndHold(Rigidbody rb)
    {
        moving.Remove(rb);
        rb.moveTarget = null;
        rb.trail?.Clear();
        if (rb.body is not { } body) return;
        body.SleepingAllowed = true;
        LetGoAsOne(body);
    }

    private readonly List<Body> assembly = new();

    /// <summary>
    /// What is hinged to a body let go leaves with it at the finger's velocity: the finger takes back what the whole
    /// moved faster or slower than itself, so a figure that swung on after the finger stopped drops where it was let go
    /// instead of flying off with its swing, and a flick throws it whole. Each part keeps its motion relative to the
    /// others (a figure tumbles on as it swung, a blade spins on its stand). Ropes are not hinges: what hangs on one
    /// keeps its own motion.
    /// </summary>
    private void LetGoAsOne(Body held)
    {
        assembly.Clear();
        assembly.Add(held);
        for (int i = 0; i < assembly.Count; i++)
            for (var e = assembly[i].JointList; e != null; e = e.Next)
            {
                var other = e.Other;
                if (e.Joint is RevoluteJoint && other.BodyType == BodyType.Dynamic && other.Enabled && !assembly.Contains(other))
                    assembly.Add(other);
            }
        if (assembly.Count > 1)
        {
            float mass = 0;
            var momentum = AVec.Zero;
            foreach (var b in assembly)
            {
                mass += b.Mass;
                momentum += b.LinearVelocity * b.Mass;
            }
            var shift = held.LinearVelocity - momentum / mass;
            foreach (var b in assembly) b.LinearVelocity += shift;
        }
        assembly.Clear();
    }

    /// <summary>After the step: held bodies weigh what they did, and move as the finger has lately moved.</summary>
    public void AfterStep()
    {
        if (holding.Count == 0) return;
        foreach (var (rb, mass, inertia) in holding)
        {
            if (rb.body is not { } body) continue;
            if (body.BodyType == BodyType.Dynamic)
            {
                body.Mass = mass;
                if (!body.FixedRotation) body.Inertia = inertia;
            }
            var v = rb.trail!.Velocity();
            body.LinearVelocity = new AVec(v.X, v.Y);
        }
        holding.Clear();
    }
}
