using System.Diagnostics;
using Ragbox.Game.Content;
using Ragbox.Platform;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Testing.Reliability;

/// <summary>
/// What must hold after every frame of any play: no exception, nothing non-finite, the two rope lists alike, everything
/// inside the arena, the scene's size bounded and memory flat. Shared by the tests and the soak run of bench/.
/// </summary>
public sealed class Soak
{
    /// <summary>
    /// A centre may sit this far past a face for a frame or two while the contact pushes it back out: a body moves up
    /// to 2 units in a step (the physics library's cap), and the walls are far thicker than that.
    /// </summary>
    public const float Slack = 2.5f;
    /// <summary>More live objects than this means something is not removing itself.</summary>
    public const int MaxObjects = 6000;

    private readonly Engine engine;
    private readonly GameWorld world;
    private readonly HashSet<GameObject> fixedParts;

    public Soak(GameWorld world)
    {
        this.world = world;
        engine = world.Engine;
        // The arena's own pieces, the camera and the UI stand where they like.
        fixedParts = engine.Scene.Objects.Where(o => o.Name is "ground" or "wallLeft" or "wallRight" or "ceiling").ToHashSet();
        fixedParts.UnionWith(engine.Canvas.Root.SelfAndDescendants());
    }

    public int Frames { get; private set; }
    public int Exceptions { get; private set; }
    public int PeakObjects { get; private set; }
    public float PeakSpeed { get; private set; }
    public float PeakSpin { get; private set; }
    /// <summary>How far past a face of the arena a centre has been.</summary>
    public float PeakDepth { get; private set; }
    public long PeakManagedBytes { get; private set; }
    /// <summary>Every invariant broken, with its frame (the first few hundred kept).</summary>
    public List<string> Breaks { get; } = new();
    public int BreakCount { get; private set; }
    public Exception? FirstException { get; private set; }

    /// <summary>Runs one frame and checks it; an exception counts and play goes on.</summary>
    public void Frame(Monkey? monkey)
    {
        try
        {
            monkey?.BeforeFrame();
            engine.Loop.RunFrame(1f / 60f);
        }
        catch (Exception e)
        {
            Exceptions++;
            FirstException ??= e;
            Break($"exception {e.GetType().Name}: {e.Message}");
        }
        Frames++;
        Check();
    }

    private void Break(string what)
    {
        BreakCount++;
        if (Breaks.Count < 300) Breaks.Add($"frame {engine.Time.FrameCount}: {what}");
    }

    public void Check()
    {
        var hub = world.Hub;
        if (hub.ropeList.Count != hub.ropeList2.Count) Break($"rope lists of {hub.ropeList.Count} and {hub.ropeList2.Count}");
        int count = engine.Scene.Count;
        PeakObjects = Math.Max(PeakObjects, count);
        if (count > MaxObjects) Break($"{count} live objects");
        float maxSpeed = engine.Physics.MaxSpeed;
        foreach (var o in engine.Scene.Objects)
        {
            if (fixedParts.Contains(o) || o == engine.Scene.MainCamera?.GameObject) continue;
            var t = o.Transform;
            var p = t.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(t.RotationZ))
            {
                Break($"{o} at {p}, turned {t.RotationZ}");
                continue;
            }
            if (o.GetComponent<Rigidbody>() is { IsSimulated: true } rb)
            {
                var v = rb.Velocity;
                float w = rb.AngularVelocity, speed = v.Length();
                if (!float.IsFinite(speed) || !float.IsFinite(w)) { Break($"{o} moving {v}, spinning {w}"); continue; }
                // The caps hold for what a step made; a frame without a step still shows what the game asked for.
                if (engine.Time.StepsThisFrame > 0)
                {
                    PeakSpeed = Math.Max(PeakSpeed, speed);
                    PeakSpin = Math.Max(PeakSpin, Math.Abs(w));
                    if (speed > maxSpeed + 0.01f) Break($"{o} at {speed} units/s");
                    if (Math.Abs(w) > engine.Physics.MaxAngularSpeed + 1f) Break($"{o} turning {w} degrees/s");
                }
            }
            // Physical things only: a health bar floats beside its figure's head wherever that goes.
            if (!o.ActiveInHierarchy || (o.GetComponent<Rigidbody>() == null && o.GetComponent<Collider>() == null)) continue;
            float depth = Math.Max(Math.Abs(p.X) - Arena.HalfWidth, Math.Max(RagboxGame.GroundTop - p.Y, p.Y - Arena.Ceiling));
            PeakDepth = Math.Max(PeakDepth, depth);
            if (depth > Slack) Break($"{o} outside the arena at ({p.X:F2}, {p.Y:F2})");
        }
    }

    /// <summary>Managed memory after a full collection: sampled now and then, as the figure of a flat run.</summary>
    public long SampleMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytes = GC.GetTotalMemory(true);
        PeakManagedBytes = Math.Max(PeakManagedBytes, bytes);
        return bytes;
    }

    public static long PeakWorkingSet()
    {
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64;
    }
}
