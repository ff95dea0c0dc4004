using Ragbox.Game;
using Ragbox.Platform;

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
            if (b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic || !b.Enabled) continue;
            bodies++;
            if (!b.Awake) asleep++;
            var p = b.Position;
            if (p.Y > Arena.Ceiling || Math.Abs(p.X) > Arena.HalfWidth) outside++;
        }
        return (bodies, asleep, outside);
    }

    public static double Percentile(List<double> xs, double p)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }
}
