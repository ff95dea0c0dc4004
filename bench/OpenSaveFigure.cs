using System.Diagnostics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Sandbox;
using Ragbox.Platform;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Bench;

/// <summary>
/// The longest frame after opening an accepted save, against the same sandbox's frame once it plays: the crowd saved
/// and opened again, and the same crowd heaped at one point, which the reading sets apart. The open itself (read,
/// check, the first share of objects) counts as a frame.
/// </summary>
internal static class OpenSaveFigure
{
    public const double Bound = 4;
    /// <summary>A frame within one 60 Hz refresh is never a stall, however cheap the sandbox's own frames are.</summary>
    public const double Floor = 1000.0 / 60;

    public static (string figures, bool met) Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragbox-bench-open-" + Guid.NewGuid().ToString("N"));
        try
        {
            var parts = new List<string>();
            double worstRatio = 0;
            var (source, _) = Crowd.Build(200, 100);
            Crowd.Frames(source, 120, 0);
            var sb = sandbox.Of(source)!;
            var spread = Path.Combine(dir, "crowd.json");
            var heaped = Path.Combine(dir, "heap.json");
            sb.SaveTo(spread);
            var file = SandboxScene.Capture(source.Scene.MainCamera!.GetComponent<display>()!, sb.Registry, out _);
            // Fifteen figures at one point, each in the state the first of them is in.
            var figure = file.Objects.First(o => o.Template == "Stick");
            file.Objects = Enumerable.Range(0, 15).Select(_ => System.Text.Json.JsonSerializer.Deserialize<ObjectState>(System.Text.Json.JsonSerializer.Serialize(figure))!).ToList();
            file.Ropes = new();
            File.WriteAllBytes(heaped, file.ToBytes());
            foreach (var (name, path) in new[] { ("crowd of 300", spread), ("15 figures at one point", heaped) })
            {
                var engine = new Engine(new EngineOptions { Seed = 1, Warn = _ => { }, DataDir = dir });
                RagboxGame.Build(engine);
                Crowd.Frames(engine, 30, 0);
                GC.Collect();
                var sb2 = sandbox.Of(engine)!;
                string? answer = null;
                sb2.OpenFinished += (ok, message) => answer = ok ? null : message;
                var sw = Stopwatch.StartNew();
                sb2.LoadFrom(path);
                double open = sw.Elapsed.TotalMilliseconds;
                // Every frame from the open until the sandbox has been playing for three seconds.
                var after = new List<double>();
                while (sb2.Loading != null || after.Count < 180)
                {
                    sw.Restart();
                    engine.Loop.RunFrame(1f / 60f);
                    after.Add(sw.Elapsed.TotalMilliseconds);
                }
                if (answer != null) throw new InvalidOperationException(answer);
                double longest = Math.Max(open, after.Max());
                var normal = Crowd.Percentile(Crowd.Frames(engine, 0, 120), 0.5);
                double ratio = longest / Math.Max(normal, Floor / Bound);
                worstRatio = Math.Max(worstRatio, ratio);
                parts.Add($"{name}: open {open:F1} ms, longest frame {longest:F1} ms, playing {normal:F2} ms ({ratio:F1}×)");
            }
            return (string.Join("; ", parts) + $" (bound {Bound}× the playing frame, or {Floor:F1} ms where that is more)", worstRatio <= Bound);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
