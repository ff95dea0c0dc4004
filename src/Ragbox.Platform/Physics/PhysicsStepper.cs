using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Ragbox.Platform.Core;

namespace Ragbox.Platform.Physics;

/// <summary>
/// One physics step: the scene's moves into the library, the library's step (here or on a worker), then the poses
/// written back to the objects, speeds kept within bounds, and calm groups put to sleep.
/// </summary>
internal sealed class PhysicsStepper
{
    private static readonly object StepLock = new();
    private readonly PhysicsWorld owner;
    private readonly World world;
    private readonly SceneBinding scene;
    private readonly HeldBodies holds;
    private readonly SleepKeeper sleep;
    private readonly SettledUnits settled;
    private readonly Carried carried = new();
    internal SolverIterations iterations;

    public PhysicsStepper(PhysicsWorld owner, World world, SceneBinding scene, HeldBodies holds, SleepKeeper sleep, SettledUnits settled)
    {
        this.settled = settled;
        this.owner = owner;
        this.world = world;
        this.scene = scene;
        this.holds = holds;
        this.sleep = sleep;
        iterations = new SolverIterations
        {
            // Two position passes: a third bought nothing visible in a pile and cost a twentieth of its step.
            VelocityIterations = 8, PositionIterations = 2,
            TOIVelocityIterations = 8, TOIPositionIterations = 20,
            AutoClearForces = true,
        };
    }

    public void Step(float dt)
    {
        BeginStep(dt, aside: false);
        EndStep();
    }

    private Task? stepping;
    private float steppingDt;
    private Action? stepLibrary;

    /// <summary>
    /// Everything of a step up to the library's own work, which runs here or, aside, on a worker until
    /// <see cref="EndStep"/>. While it runs aside the library touches only its own world and the contact
    /// lists (<see cref="ContactEvents"/>): the scene may be read (drawn) but not changed.
    /// </summary>
    public void BeginStep(float dt, bool aside)
    {
        scene.SyncFromScene();
        carried.Mark(holds.Held);
        foreach (var h in scene.Servos) h.Servo(carried, dt);
        holds.BeforeStep(dt);
        settled.BeforeStep(carried);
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
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = owner.continuousBodies > 0;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            world.Step(steppingDt, ref iterations);
            LibraryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    /// <summary>Time spent in the library's own step so far, in stopwatch ticks: what the game's frames cost beside
    /// it is the game's own work.</summary>
    internal long LibraryTicks { get; private set; }

    public void EndStep()
    {
        if (stepping != null)
        {
            var t = stepping;
            stepping = null;
            t.GetAwaiter().GetResult();
        }
        holds.AfterStep();
        WriteBack();
        settled.AfterStep();
        sleep.AfterStep(steppingDt);
    }

    private void WriteBack()
    {
        float max = owner.MaxSpeed, max2 = max * max;
        foreach (var body in world.BodyList)
        {
            // The body's own flags first: a settled pile's bodies are passed over without a look at their objects.
            if (body.BodyType == BodyType.Static || !body.Awake || !body.Enabled || body.Tag is not Rigidbody rb) continue;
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
            float w = body.AngularVelocity, wmax = owner.MaxAngularSpeed * MathX.Deg2Rad;
            if (!float.IsFinite(w)) body.AngularVelocity = 0;
            else if (Math.Abs(w) > wmax) body.AngularVelocity = Math.Sign(w) * wmax;
            rb.Transform.SetPoseFromPhysics(new Vector2(p.X, p.Y), body.Rotation * MathX.Rad2Deg);
        }
    }
}
