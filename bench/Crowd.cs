using Ragbox.Game.Content;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Bench;

/// <summary>Scenes for the benchmarks: a pile of figures with props and weapons among them.</summary>
internal static class Crowd
{
    public static (Engine engine, GameWorld world) Build(int figures, int props, int seed = 1)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Warn = _ => { } });
        var world = RagboxGame.Build(engine);
        CrowdScene.Fill(world, figures, props, seed);
        // As the window does after its first frame: what the build left behind is collected before play.
        GC.Collect();
        return (engine, world);
    }

    /// <summary>Figures dropped apart from each other a little above the ground, gone limp.</summary>
    public static (Engine engine, GameWorld world) Lying(int figures)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Warn = _ => { } });
        var world = RagboxGame.Build(engine);
        for (int i = 0; i < figures; i++)
        {
            var t = i % 2 == 0 ? world.Content.Stick : world.Content.Stick2;
            var f = engine.Scene.Instantiate(t, new System.Numerics.Vector3(-figures * 2f + i * 4f, RagboxGame.GroundTop + 0.5f, 0));
            f.GetComponent<stick>()!.myCopy = t;
            world.Hub.globalList.Add(f);
        }
        engine.Loop.RunFrame(1f / 60f);
        foreach (var f in world.Hub.globalList.ToList().OfType<GameObject>()) f.GetComponent<stick>()?.stayOff();
        GC.Collect();
        return (engine, world);
    }

    private static bool warm;

    /// <summary>
    /// Lands a throwaway crowd once a process, so the crowd timed next meets code already compiled to its faster
    /// form, as a game that has played a while does. Without it the first crowd timed pays for that compiling
    /// while it lands: its median came out twice that of the same crowd timed second.
    /// </summary>
    public static void WarmUp()
    {
        if (warm) return;
        warm = true;
        Frames(Build(200, 100).engine, 420, 0);
    }

    public static List<double> Frames(Engine engine, int warm, int measured)
    {
        var sw = new System.Diagnostics.Stopwatch();
        var times = new List<double>(measured);
        for (int f = 0; f < warm + measured; f++)
        {
            sw.Restart();
            engine.Loop.RunFrame(1f / 60f);
            if (f >= warm) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    /// <summary>Bodies that move, how many of them sleep, and how many came to rest on the roof or outside the walls.</summary>
    public static (int bodies, int asleep, int outside) State(Engine engine)
    {
        int bodies = 0, asleep = 0, outside = 0;
        foreach (var b in engine.Physics.Aether.BodyList)
        {
            // A settled body is a static one in the library, and asleep for the game.
            if (b.Tag is not Rigidbody rb || rb.Kind != BodyKind.Dynamic || !b.Enabled) continue;
            bodies++;
            if (!rb.IsAwake) asleep++;
            var p = b.Position;
            if (p.Y > Arena.Ceiling || Math.Abs(p.X) > Arena.HalfWidth) outside++;
        }
        return (bodies, asleep, outside);
    }

    /// <summary>The work of a step the library still does: awake bodies that move, and the contacts and joints
    /// that have one of them at an end.</summary>
    public static int MovingWork(Engine engine)
    {
        var world = engine.Physics.Aether;
        static bool Moves(nkast.Aether.Physics2D.Dynamics.Body? b) =>
            b != null && b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && b.Awake && b.Enabled;
        int work = 0;
        foreach (var b in world.BodyList) if (Moves(b)) work++;
        foreach (var c in world.ContactManager.ContactList)
            if (Moves(c.FixtureA.Body) || Moves(c.FixtureB.Body)) work++;
        foreach (var j in world.JointList) if (Moves(j.BodyA) || Moves(j.BodyB)) work++;
        return Math.Max(1, work);
    }

    /// <summary>What keeps a pile awake: the bodies not calm, by name, with their speeds.</summary>
    public static void Restless(Engine engine)
    {
        var names = new Dictionary<string, (int n, double v, double w)>();
        foreach (var b in engine.Physics.Aether.BodyList)
        {
            if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static || !b.Awake || b.Tag is not Rigidbody rb || rb.restTime >= SleepKeeper.TimeToSleep) continue;
            var name = rb.GameObject.Name;
            names.TryGetValue(name, out var e);
            names[name] = (e.n + 1, e.v + b.LinearVelocity.Length(), e.w + Math.Abs(b.AngularVelocity));
        }
        var speeds = new List<double>();
        foreach (var b in engine.Physics.Aether.BodyList)
            if (b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static && b.Awake && b.Tag is Rigidbody r)
                speeds.Add(b.LinearVelocity.Length() + Math.Abs(b.AngularVelocity) * SleepKeeper.Reach(b));
        if (speeds.Count > 0)
            Console.WriteLine("   speeds at the farthest point: " + string.Join(", ", new[] { 0.5, 0.9, 0.99, 1 }.Select(p => $"{p * 100:F0} % {Percentile(speeds, p):F3}")));
        var fastest = engine.Physics.Aether.BodyList.Where(b => b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static && b.Awake && b.Tag is Rigidbody)
            .OrderByDescending(b => b.LinearVelocity.Length() + Math.Abs(b.AngularVelocity) * SleepKeeper.Reach(b)).Take(10);
        foreach (var b in fastest)
        {
            var rb = (Rigidbody)b.Tag;
            var st = rb.GameObject.Parent?.GetComponent<stick>();
            Console.WriteLine($"   fast {rb.GameObject.Name} v {b.LinearVelocity.Length():F2} w {b.AngularVelocity:F2} at {b.Position.X:F1},{b.Position.Y:F1} figure stay {st?.stay} health {st?.health} joint {st?.joint}");
        }
        foreach (var (name, e) in names.OrderByDescending(x => x.Value.n).Take(12))
            Console.WriteLine($"   restless {name}: {e.n}, mean speed {e.v / e.n:F3}, turn {e.w / e.n:F3} rad/s");
    }

    public static double Percentile(List<double> xs, double p)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }
}
