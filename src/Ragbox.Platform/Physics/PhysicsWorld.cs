using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using RevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;

namespace Ragbox.Platform;

/// <summary>Where a collider on a UI element stands in the world this frame.</summary>
internal interface IColliderPlacement
{
    bool TryGetPlacement(out Vector2 center, out Vector2 scale);
}

/// <summary>
/// Two-dimensional rigid-body physics over Aether. Bodies follow their objects' transforms when the game moves
/// them, and write their poses back after each step. Contacts are collected during the step and dispatched after it.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;
    private readonly World world;
    private readonly Dictionary<GameObject, Body> staticHosts = new();
    private readonly OrderedSet<Rigidbody> movedBodies = new();
    private readonly OrderedSet<GameObject> movedStatics = new();
    private readonly OrderedSet<Collider> dirtyShapes = new();
    private readonly OrderedSet<Rigidbody> moving = new();
    private readonly OrderedSet<HingeJoint> servos = new();
    private readonly List<Collider> placed = new();
    private readonly Dictionary<Collider, (Vector2 c, Vector2 s)> placedAt = new();
    private readonly Dictionary<long, int> touching = new();
    private readonly List<ContactEvent> collected = new();
    private readonly List<ContactEvent> dispatching = new();
    private int queryRound;
    private SolverIterations iterations;
    private readonly SleepKeeper sleep;

    private readonly record struct ContactEvent(Collider A, Collider B, bool Trigger, ContactPoint[] Points, Vector2 RelVel);

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World(new TightBroadPhase(BroadPhaseMargin)) { Gravity = new AVec(0, -9.81f) };
        Anchor = world.CreateBody(AVec.Zero, 0, BodyType.Static);
        world.ContactManager.ContactFilter = Filter;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        sleep = new SleepKeeper(world);
        iterations = new SolverIterations
        {
            // Two position passes: a third bought nothing visible in a pile and cost a twentieth of its step.
            VelocityIterations = 8, PositionIterations = 2,
            TOIVelocityIterations = 8, TOIPositionIterations = 20,
            AutoClearForces = true,
        };
    }

    // How far a body's box reaches past its shapes: a third of a limb's thickness (see TightBroadPhase).
    private const float BroadPhaseMargin = 0.03f;
    private static readonly object StepLock = new();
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

    public int VelocityIterations { get => iterations.VelocityIterations; set => iterations.VelocityIterations = value; }
    public int PositionIterations { get => iterations.PositionIterations; set => iterations.PositionIterations = value; }

    public int BodyCount => world.BodyList.Count;
    public int ContactCount => world.ContactCount;
    public int JointCount => world.JointList.Count;

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body != null) return;
        var t = rb.Transform;
        var p = t.Position;
        var body = world.CreateBody(new AVec(p.X, p.Y), t.RotationZ * MathX.Deg2Rad, Rigidbody.ToAether(rb.Kind));
        body.Tag = rb;
        rb.body = body;
        rb.ApplySettings();
        if (rb.Continuous) continuousBodies++;
        body.Enabled = rb.GameObject.ActiveInHierarchy;
        if (rb.moveTarget != null) moving.Add(rb);
        // Colliders already live in this subtree now ride on the new body.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
            if (c.GameObject.IsLive && c.placedInWorld) Reattach(c);
    }

    internal void SetBodyActive(Rigidbody rb, bool active)
    {
        if (rb.body == null) return;
        if (!active) SleepKeeper.WakeTouching(rb.body);
        if (active) SyncBody(rb);
        rb.body.Enabled = active;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        var body = rb.body;
        rb.body = null;
        if (rb.Continuous) continuousBodies--;
        moving.Remove(rb);
        rb.moveTarget = null;
        movedBodies.Remove(rb);
        var riders = rb.colliders.ToArray();
        foreach (var c in riders) { c.fixtures.Clear(); c.placedInWorld = false; c.attached = null; }
        rb.colliders.Clear();
        SleepKeeper.WakeTouching(body);
        world.Remove(body);
        foreach (var c in riders)
            if (!c.removed && c.GameObject.IsLive) Attach(c);
    }

    internal void RefreshMass(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null || rb.Kind != BodyKind.Dynamic) return;
        float area = 0;
        foreach (var c in rb.colliders)
            if (!c.IsTrigger && c.fixtures.Count > 0) area += c.Area(Scale2(c.Transform));
        float density = area > 1e-6f ? rb.Mass / area : 0;
        foreach (var c in rb.colliders)
            foreach (var f in c.fixtures) f.Shape.Density = c.IsTrigger ? 0 : density;
        body.ResetMassData();
        if (area <= 1e-6f) body.Mass = rb.Mass;
        rb.reach = -1;
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.GameObject.GetComponent<IColliderPlacement>() != null && !placed.Contains(c)) placed.Add(c);
        Attach(c);
    }

    internal void ShapeChanged(Collider c) => dirtyShapes.Add(c);

    internal void ColliderChanged(Collider c)
    {
        if (c.removed || !c.GameObject.IsLive) return;
        Reattach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        Detach(c);
        placed.Remove(c);
        placedAt.Remove(c);
        dirtyShapes.Remove(c);
        if (c.ignoring != null)
        {
            foreach (var other in c.ignoring) other.ignoring?.Remove(c);
            c.ignoring = null;
        }
        if (staticHosts.TryGetValue(c.GameObject, out var host) && host.FixtureList.Count == 0
            && c.GameObject.GetComponents<Collider>().All(o => o.removed))
        {
            staticHosts.Remove(c.GameObject);
            world.Remove(host);
        }
    }

    private void Reattach(Collider c)
    {
        Detach(c);
        Attach(c);
    }

    private void Detach(Collider c)
    {
        if (c.fixtures.Count > 0 && c.fixtures[0].Body is { } from) SleepKeeper.WakeTouching(from);
        foreach (var f in c.fixtures) f.Body?.Remove(f);
        c.fixtures.Clear();
        if (c.attached != null)
        {
            c.attached.colliders.Remove(c);
            RefreshMass(c.attached);
        }
        c.attached = null;
        c.placedInWorld = false;
    }

    private void Attach(Collider c)
    {
        if (c.removed) return;
        var rb = FindBody(c.GameObject);
        Body body;
        Transform frame;
        if (rb != null)
        {
            body = rb.body!;
            frame = rb.Transform;
            c.attached = rb;
            rb.colliders.Add(c);
        }
        else
        {
            body = StaticHost(c.GameObject);
            frame = c.Transform;
        }
        c.placedInWorld = true;
        if (!c.Enabled || !c.GameObject.ActiveInHierarchy) return;

        AVec offset = AVec.Zero;
        float angle = 0;
        Vector2 scale = Scale2(c.Transform);
        if (c.GameObject.GetComponent<IColliderPlacement>() is { } placement && rb == null)
        {
            if (placement.TryGetPlacement(out var center, out var s))
            {
                scale = s;
                body.SetTransform(new AVec(center.X, center.Y), 0);
                placedAt[c] = (center, s);
            }
        }
        else if (frame != c.Transform)
        {
            var d = MathX.Rotate(c.Transform.Position.XY() - frame.Position.XY(), -frame.RotationZ);
            offset = new AVec(d.X, d.Y);
            angle = (c.Transform.RotationZ - frame.RotationZ) * MathX.Deg2Rad;
        }
        foreach (var shape in c.BuildShapes(offset, angle, scale))
        {
            var f = body.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Restitution;
            f.CollisionCategories = (Category)c.Category;
            f.CollidesWith = (Category)c.Mask;
            c.fixtures.Add(f);
        }
        if (rb != null) RefreshMass(rb);
        // A shape put where bodies sleep must still meet them: nothing would look at a pair of two resting things.
        SleepKeeper.WakeOverlapping(world, c.fixtures);
    }

    private static Rigidbody? FindBody(GameObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var rb = x.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    private Body StaticHost(GameObject o)
    {
        if (staticHosts.TryGetValue(o, out var b)) return b;
        var p = o.Transform.Position;
        b = world.CreateBody(new AVec(p.X, p.Y), o.Transform.RotationZ * MathX.Deg2Rad, BodyType.Static);
        staticHosts[o] = b;
        return b;
    }

    private static Vector2 Scale2(Transform t)
    {
        var s = t.LossyScale;
        return new Vector2(s.X, s.Y);
    }

    // ---- transforms moved by the game ----

    internal void TransformMoved(Transform t, bool direct)
    {
        var o = t.GameObject;
        var rb = o.GetComponent<Rigidbody>();
        if (rb?.body != null) { movedBodies.Add(rb); return; }
        if (staticHosts.ContainsKey(o)) movedStatics.Add(o);
        if (direct)
            foreach (var c in o.components)
                if (c is Collider col && col.attached != null) dirtyShapes.Add(col);
    }

    internal void TransformRescaled(Transform t)
    {
        foreach (var c in t.GameObject.components)
            if (c is Collider col && !col.removed) dirtyShapes.Add(col);
    }

    private void SyncBody(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null) return;
        var p = rb.Transform.Position;
        body.SetTransform(new AVec(p.X, p.Y), rb.Transform.RotationZ * MathX.Deg2Rad);
        body.Awake = true;
    }

    internal void SyncFromScene()
    {
        if (movedBodies.Count > 0)
        {
            foreach (var rb in movedBodies) if (!rb.removed) SyncBody(rb);
            movedBodies.Clear();
        }
        if (movedStatics.Count > 0)
        {
            foreach (var o in movedStatics)
            {
                if (!staticHosts.TryGetValue(o, out var b) || o.GetComponent<IColliderPlacement>() != null) continue;
                var p = o.Transform.Position;
                b.SetTransform(new AVec(p.X, p.Y), o.Transform.RotationZ * MathX.Deg2Rad);
                SleepKeeper.WakeOverlapping(world, b.FixtureList);
            }
            movedStatics.Clear();
        }
        foreach (var c in placed)
        {
            if (c.removed || !c.GameObject.ActiveInHierarchy) continue;
            var placement = c.GameObject.GetComponent<IColliderPlacement>();
            if (placement == null || !placement.TryGetPlacement(out var center, out var s)) continue;
            if (placedAt.TryGetValue(c, out var last) && last.c == center && last.s == s) continue;
            dirtyShapes.Add(c);
        }
        if (dirtyShapes.Count > 0)
        {
            foreach (var c in dirtyShapes.ToArray()) if (!c.removed && c.GameObject.IsLive) Reattach(c);
            dirtyShapes.Clear();
        }
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        BeginStep(dt, aside: false);
        EndStep();
    }

    private Task? stepping;
    private float steppingDt;
    private Action? stepLibrary;

    /// <summary>
    /// Everything of a step up to the library's own work, which runs here or, aside, on a worker until
    /// <see cref="EndStep"/>. While it runs aside the library touches only its own world and this class's contact
    /// lists: the scene may be read (drawn) but not changed.
    /// </summary>
    internal void BeginStep(float dt, bool aside)
    {
        SyncFromScene();
        foreach (var h in servos) h.Servo();
        HoldMoved(dt);
        steppingDt = dt;
        if (aside) stepping = Task.Run(stepLibrary ??= StepLibrary);
        else StepLibrary();
    }

    private void StepLibrary()
    {
        // Continuous collision walks every contact at each time-of-impact event, so it runs only while a fast
        // body (a bullet) is in the world. The switch is the library's global one: steps of all worlds take turns.
        lock (StepLock)
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuousBodies > 0;
            world.Step(steppingDt, ref iterations);
        }
    }

    internal void EndStep()
    {
        if (stepping != null)
        {
            var t = stepping;
            stepping = null;
            t.GetAwaiter().GetResult();
        }
        ReleaseHolds();
        WriteBack();
        sleep.AfterStep(steppingDt);
    }

    internal void RegisterMove(Rigidbody rb)
    {
        moving.Add(rb);
        rb.restTime = 0; // a held body stays awake, however still the finger
    }

    // A held body weighs so much that nothing it meets in the step moves it, but the ground and walls: its joints, ropes
    // and contacts are solved against it as against the finger, and carry the rest after it.
    private const float HeldMass = 1e7f;
    // It still turns, but as if a thousand times as hard to turn: a hand carrying a whole figure on a short lever would
    // otherwise be whipped round faster than a step can follow, and spin the arm open.
    private const float HeldTurn = 1000f;
    private readonly List<(Rigidbody rb, float mass, float inertia)> holding = new();
    private readonly List<Rigidbody> letGo = new();
    private double clock;

    /// <summary>
    /// Bodies the game moved in the last frame are carried to their targets in this step; a body whose moves have
    /// stopped is let go, with the velocity it was given at the end of its last held step.
    /// </summary>
    private void HoldMoved(float dt)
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
    private void ReleaseHolds()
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

    private void WriteBack()
    {
        float max = MaxSpeed, max2 = max * max;
        foreach (var body in world.BodyList)
        {
            if (body.Tag is not Rigidbody rb || !body.Enabled || !body.Awake || body.BodyType == BodyType.Static) continue;
            var p = body.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(body.Rotation))
            {
                // A body that blew up goes back to where its object stood, at rest.
                var tp = rb.Transform.Position;
                body.SetTransform(new AVec(tp.X, tp.Y), rb.Transform.RotationZ * MathX.Deg2Rad);
                body.LinearVelocity = AVec.Zero;
                body.AngularVelocity = 0;
                continue;
            }
            var v = body.LinearVelocity;
            float v2 = v.X * v.X + v.Y * v.Y;
            if (!float.IsFinite(v2)) body.LinearVelocity = AVec.Zero;
            else if (v2 > max2) body.LinearVelocity = v * (max / MathF.Sqrt(v2));
            float w = body.AngularVelocity, wmax = MaxAngularSpeed * MathX.Deg2Rad;
            if (!float.IsFinite(w)) body.AngularVelocity = 0;
            else if (Math.Abs(w) > wmax) body.AngularVelocity = Math.Sign(w) * wmax;
            rb.Transform.SetPoseFromPhysics(new Vector2(p.X, p.Y), body.Rotation * MathX.Rad2Deg);
        }
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        // A collider built of several shapes (a capsule) touches with each of them; only its first touch begins.
        long key = Key(a, b);
        touching.TryGetValue(key, out int touches);
        touching[key] = touches + 1;
        if (touches > 0) return true;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        ContactPoint[] points;
        if (!trigger && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out var n, out var wp);
            points = new ContactPoint[contact.Manifold.PointCount];
            for (int i = 0; i < points.Length; i++)
                points[i] = new ContactPoint(new Vector2(wp[i].X, wp[i].Y), new Vector2(n.X, n.Y));
        }
        else
        {
            var pa = contact.FixtureA.Body.Position;
            var pb = contact.FixtureB.Body.Position;
            points = new[] { new ContactPoint(new Vector2((pa.X + pb.X) / 2, (pa.Y + pb.Y) / 2), Vector2.Zero) };
        }
        var va = contact.FixtureA.Body.LinearVelocity;
        var vb = contact.FixtureB.Body.LinearVelocity;
        collected.Add(new ContactEvent(a, b, trigger, points, new Vector2(vb.X - va.X, vb.Y - va.Y)));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        long key = Key(a, b);
        if (!touching.TryGetValue(key, out int n)) return;
        if (n <= 1) touching.Remove(key);
        else touching[key] = n - 1;
    }

    /// <summary>Delivers the collision-begin and trigger-entry events of the last step.</summary>
    internal void DispatchEvents()
    {
        if (collected.Count == 0) return;
        dispatching.Clear();
        dispatching.AddRange(collected);
        collected.Clear();
        foreach (var e in dispatching)
        {
            if (e.A.removed || e.B.removed) continue;
            if (e.Trigger)
            {
                SendTrigger(e.A, e.B);
                SendTrigger(e.B, e.A);
            }
            else
            {
                SendCollision(e.A, e.B, e.Points, e.RelVel);
                SendCollision(e.B, e.A, e.Points, -e.RelVel);
            }
        }
        dispatching.Clear();
    }

    private static void SendTrigger(Collider own, Collider other)
    {
        var o = own.GameObject;
        if (!o.IsAlive) return;
        Deliver(o, b => (b as ITriggerEntry)?.TriggerEntry(other));
        var host = own.attached?.GameObject;
        if (host != null && host != o) Deliver(host, b => (b as ITriggerEntry)?.TriggerEntry(other));
    }

    private static void SendCollision(Collider own, Collider other, ContactPoint[] points, Vector2 rel)
    {
        var o = own.GameObject;
        if (!o.IsAlive) return;
        var col = new Collision(own, other, points, rel);
        Deliver(o, b => (b as ICollisionBegin)?.CollisionBegin(col));
        var host = own.attached?.GameObject;
        if (host != null && host != o) Deliver(host, b => (b as ICollisionBegin)?.CollisionBegin(col));
    }

    private static void Deliver(GameObject o, Action<Behaviour> call)
    {
        if (!o.ActiveInHierarchy) return;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && !b.removed && b.enabled && b.loaded) call(b);
    }

    // ---- pair ignoring ----

    private static long Key(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>The two colliders never touch again (or touch again, with ignore false).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == b) return;
        if (ignore)
        {
            if (!IsIgnored(a, b))
            {
                (a.ignoring ??= new List<Collider>(4)).Add(b);
                (b.ignoring ??= new List<Collider>(4)).Add(a);
            }
        }
        else
        {
            a.ignoring?.Remove(b);
            b.ignoring?.Remove(a);
        }
        // Contacts that already exist between them are dropped at once: off for this step, and gone at the next,
        // when the library filters them again. A new body finds its pairs as it enters the world, so a figure's parts
        // meet one another before the figure's first frame can tell them apart.
        if (!ignore) return;
        foreach (var fa in a.fixtures)
        {
            bool found = false;
            for (var ce = fa.Body?.ContactList; ce != null; ce = ce.Next)
            {
                var c = ce.Contact;
                if ((c.FixtureA == fa && b.fixtures.Contains(c.FixtureB)) || (c.FixtureB == fa && b.fixtures.Contains(c.FixtureA)))
                {
                    c.Enabled = false;
                    found = true;
                }
            }
            if (found) Refilter(fa);
        }
    }

    // The library filters a fixture's contacts again only when its filter data changes: a change and back asks it to.
    private static void Refilter(Fixture f)
    {
        var group = f.CollisionGroup;
        f.CollisionGroup = (short)(group == short.MaxValue ? group - 1 : group + 1);
        f.CollisionGroup = group;
    }

    public bool IsIgnored(Collider a, Collider b)
    {
        // Each collider lists the few it ignores (a figure's part, its ten fellows): the shorter list is searched.
        var la = a.ignoring;
        var lb = b.ignoring;
        if (la == null || lb == null) return false;
        return la.Count <= lb.Count ? la.Contains(b) : lb.Contains(a);
    }

    private bool Filter(Fixture fa, Fixture fb)
    {
        return !(fa.Tag is Collider a && fb.Tag is Collider b && IsIgnored(a, b));
    }

    // ---- queries ----

    /// <summary>Every collider (triggers included) that overlaps the circle, exactly, each once, in query order.</summary>
    public List<Collider> OverlapCircle(Vector2 center, float radius)
    {
        var result = new List<Collider>();
        queryRound++;
        queryCenter = new AVec(center.X, center.Y);
        queryRadius = radius;
        queryResult = result;
        var aabb = new AABB(new AVec(center.X - radius, center.Y - radius), new AVec(center.X + radius, center.Y + radius));
        world.QueryAABB(overlapVisitor ??= OverlapVisit, ref aabb);
        queryResult = null;
        return result;
    }

    private AVec queryCenter;
    private float queryRadius;
    private List<Collider>? queryResult;
    private QueryReportFixtureDelegate? overlapVisitor;

    // A blast's query runs seldom, so it would run unoptimised code each time: optimised from its first call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private bool OverlapVisit(Fixture f)
    {
        if (f.Tag is not Collider c || c.foundBy == queryRound) return true;
        if (CircleTouches(f, queryCenter, queryRadius))
        {
            c.foundBy = queryRound;
            queryResult!.Add(c);
        }
        return true;
    }

    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;
    private static float Dist2(AVec a, AVec b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);

    // Exact circle-against-shape tests for the shapes colliders make: circles and convex polygons.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool CircleTouches(Fixture f, AVec c, float r)
    {
        f.Body.GetTransform(out var xf);
        switch (f.Shape)
        {
            case CircleShape circle:
            {
                var p = ATransform.Multiply(circle.Position, ref xf);
                float rr = r + circle.Radius;
                return Dist2(p, c) <= rr * rr;
            }
            case PolygonShape poly:
            {
                // The centre in the polygon's own frame; the deepest edge decides unless it is near a corner.
                float dx = c.X - xf.p.X, dy = c.Y - xf.p.Y;
                float cos = xf.q.R, sin = xf.q.i;
                var local = new AVec(cos * dx + sin * dy, -sin * dx + cos * dy);
                var v = poly.Vertices;
                var n = poly.Normals;
                float reach = r + poly.Radius, maxSep = float.MinValue;
                int edge = 0;
                for (int i = 0; i < v.Count; i++)
                {
                    float sep = n[i].X * (local.X - v[i].X) + n[i].Y * (local.Y - v[i].Y);
                    if (sep > reach) return false;
                    if (sep > maxSep) { maxSep = sep; edge = i; }
                }
                if (maxSep <= 0) return true;
                // Outside one edge by less than the reach: the nearest point of that edge and its neighbours decides.
                float best = float.MaxValue;
                for (int k = -1; k <= 1; k++)
                {
                    int i = (edge + k + v.Count) % v.Count;
                    var a = v[i];
                    var ab = v[(i + 1) % v.Count] - a;
                    float t = Math.Clamp(Dot(local - a, ab) / MathF.Max(1e-12f, ab.LengthSquared()), 0f, 1f);
                    best = MathF.Min(best, Dist2(a + ab * t, local));
                }
                return best <= reach * reach;
            }
            default:
            {
                var circle = new CircleShape(r, 0);
                var cx = new ATransform(c, 0f);
                return AetherCollision.TestOverlap(circle, 0, f.Shape, 0, ref cx, ref xf);
            }
        }
    }

    /// <summary>The solid colliders under a world point.</summary>
    public List<Collider> CollidersAt(Vector2 point)
    {
        var result = new List<Collider>();
        var p = new AVec(point.X, point.Y);
        var aabb = new AABB(new AVec(point.X - 0.001f, point.Y - 0.001f), new AVec(point.X + 0.001f, point.Y + 0.001f));
        world.QueryAABB(f =>
        {
            if (f.Tag is Collider c && !f.IsSensor && !result.Contains(c) && f.TestPoint(ref p)) result.Add(c);
            return true;
        }, ref aabb);
        return result;
    }

    internal void RebuildJoint(Joint j)
    {
        RemoveJoint(j);
        if (!j.GameObject.ActiveInHierarchy) return;
        var own = j.GameObject.GetComponent<Rigidbody>();
        if (own?.body == null) return;
        var other = j.ConnectedBody;
        if (other != null && (other.body == null || !other.IsAlive)) return;
        var aj = j.Create(own, other, this);
        if (aj == null) return;
        world.Add(aj);
        j.joint = aj;
        if (j is HingeJoint h && h.ServoGain > 0) servos.Add(h);
        own.body.Awake = true;
    }

    internal void RemoveJoint(Joint j)
    {
        var aj = j.joint;
        j.joint = null;
        if (j is HingeJoint h) servos.Remove(h);
        if (aj != null && aj.World != null) world.Remove(aj);
    }
}
