using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Platform.Physics;

/// <summary>
/// Two-dimensional rigid-body physics over Aether. Bodies follow their objects' transforms when the game moves
/// them, and write their poses back after each step. Contacts are collected during the step and dispatched after it.
/// The work is done by its parts: <see cref="SceneBinding"/> (bodies, shapes and joints), <see cref="PhysicsStepper"/>
/// (the step and the write-back), <see cref="HeldBodies"/>, <see cref="ContactEvents"/>, <see cref="PhysicsQueries"/>
/// and <see cref="IgnoredPairs"/>.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private readonly SceneBinding scene;
    private readonly PhysicsStepper stepper;
    private readonly HeldBodies holds;
    private readonly ContactEvents contacts = new();
    private readonly PhysicsQueries queries;
    private readonly IgnoredPairs ignored = new();
    private readonly SettledUnits settled;

    internal PhysicsWorld(Engine engine)
    {
        world = new World(new TightBroadPhase(BroadPhaseMargin)) { Gravity = new AVec(0, -9.81f) };
        Anchor = world.CreateBody(AVec.Zero, 0, BodyType.Static);
        world.ContactManager.ContactFilter = ignored.Filter;
        world.ContactManager.BeginContact = contacts.OnBeginContact;
        world.ContactManager.EndContact = contacts.OnEndContact;
        // Two bodies a joint kept apart may touch once it is gone.
        world.JointRemoved += (_, j) => { if (!j.CollideConnected) TightBroadPhase.Recheck(j.BodyA); };
        holds = new HeldBodies(engine, world);
        settled = new SettledUnits(this, world, contacts);
        scene = new SceneBinding(this, world, holds, ignored, settled);
        stepper = new PhysicsStepper(this, world, scene, holds, new SleepKeeper(world, settled), settled);
        queries = new PhysicsQueries(world);
    }

    // How far a body's box reaches past its shapes: a third of a limb's thickness (see TightBroadPhase).
    private const float BroadPhaseMargin = 0.03f;
    /// <summary>Bodies with continuous collision in this world; while there are none the library skips it.</summary>
    internal int continuousBodies;

    internal Body Anchor { get; }
    internal World Aether => world;

    public Vector2 Gravity
    {
        get => new(world.Gravity.X, world.Gravity.Y);
        set => world.Gravity = new AVec(value.X, value.Y);
    }

    /// <summary>No body may move faster than this (world units per second); keeps big forces from blowing up.</summary>
    public float MaxSpeed { get; set; } = 150f;

    /// <summary>
    /// Nor turn faster than this (degrees per second): twenty turns a second is a blur already, and a spin left to grow
    /// (small bodies knocked about in a blast) only feeds the solver numbers it cannot show.
    /// </summary>
    public float MaxAngularSpeed { get; set; } = 7200f;

    public int VelocityIterations { get => stepper.iterations.VelocityIterations; set => stepper.iterations.VelocityIterations = value; }
    public int PositionIterations { get => stepper.iterations.PositionIterations; set => stepper.iterations.PositionIterations = value; }

    public int BodyCount => world.BodyList.Count;
    public int ContactCount => world.ContactCount;
    public int JointCount => world.JointList.Count;

    // ---- the scene's bodies, shapes and joints ----

    internal void AddBody(Rigidbody rb) => scene.AddBody(rb);
    internal void SetBodyActive(Rigidbody rb, bool active) => scene.SetBodyActive(rb, active);
    internal void RemoveBody(Rigidbody rb) => scene.RemoveBody(rb);
    internal void RefreshMass(Rigidbody rb) => scene.RefreshMass(rb);
    internal void AddCollider(Collider c) => scene.AddCollider(c);
    internal void ShapeChanged(Collider c) => scene.ShapeChanged(c);
    internal void ColliderChanged(Collider c) => scene.ColliderChanged(c);
    internal void RemoveCollider(Collider c) => scene.RemoveCollider(c);
    internal void TransformMoved(Transform t, bool direct) => scene.TransformMoved(t, direct);
    internal void TransformRescaled(Transform t) => scene.TransformRescaled(t);
    internal void SyncFromScene() => scene.SyncFromScene();
    internal void RebuildJoint(Joint j) => scene.RebuildJoint(j);
    internal void RemoveJoint(Joint j) => scene.RemoveJoint(j);
    internal void ServoChanged(HingeJoint h) => scene.ServoChanged(h);
    internal void RegisterMove(Rigidbody rb) => holds.Hold(rb);
    /// <summary>Wakes the body, with its unit if it had settled: something is about to move it.</summary>
    internal void Wake(nkast.Aether.Physics2D.Dynamics.Body body) => settled.Wake(body);
    /// <summary>Wakes what rests where the body's shapes are.</summary>
    internal void WakeOverlapping(nkast.Aether.Physics2D.Dynamics.Body body) => settled.WakeOverlapping(body.FixtureList);
    /// <summary>Bodies held still as static ones while they rest.</summary>
    internal int SettledCount => settled.Count;
    /// <summary>Units settled and woken so far, and of the woken those a touch woke (something coming at them, or
    /// a touch that ended).</summary>
    internal (long settles, long wakes, long touchWakes) SettleCounts
    {
        get
        {
            var w = settled.woken;
            long touch = w[(int)SettledUnits.Why.Blow] + w[(int)SettledUnits.Why.HitInStep] + w[(int)SettledUnits.Why.Strayed] + w[(int)SettledUnits.Why.Released];
            return (settled.settles, w.Sum(), touch);
        }
    }

    internal string WakeReasons
    {
        get
        {
            var w = settled.woken;
            return $"the game {w[(int)SettledUnits.Why.Game]}, a blow {w[(int)SettledUnits.Why.Blow]}, the finger's load {w[(int)SettledUnits.Why.Carried]}, " +
                   $"a hit in a step {w[(int)SettledUnits.Why.HitInStep]}, a neighbour gone {w[(int)SettledUnits.Why.Strayed]}, a touch not found again {w[(int)SettledUnits.Why.Released]}";
        }
    }

    // ---- stepping ----

    internal void Step(float dt) => stepper.Step(dt);

    /// <summary>Time this world has spent in the library's step, all steps so far.</summary>
    internal TimeSpan LibraryTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, stepper.LibraryTicks);

    /// <inheritdoc cref="PhysicsStepper.BeginStep"/>
    internal void BeginStep(float dt, bool aside) => stepper.BeginStep(dt, aside);
    internal void EndStep() => stepper.EndStep();

    /// <summary>Delivers the collision-begin and trigger-entry events of the last step.</summary>
    internal void DispatchEvents() => contacts.Dispatch();

    // ---- pair ignoring ----

    /// <summary>The two colliders never touch again (or touch again, with ignore false).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true) => ignored.Ignore(a, b, ignore);
    public bool IsIgnored(Collider a, Collider b) => ignored.IsIgnored(a, b);

    // ---- queries ----

    /// <summary>Every collider (triggers included) that overlaps the circle, exactly, each once, in query order.</summary>
    public List<Collider> OverlapCircle(Vector2 center, float radius) => queries.OverlapCircle(center, radius);

    /// <summary>The solid colliders under a world point.</summary>
    public List<Collider> CollidersAt(Vector2 point) => queries.CollidersAt(point);
}
