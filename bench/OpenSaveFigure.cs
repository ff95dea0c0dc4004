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

    // Times the history's part of each frame.
    private sealed class TimedRecorder(Ragbox.Platform.Rewind.IFrameRecorder inner) : Ragbox.Platform.Rewind.IFrameRecorder
    {
        public readonly Ragbox.Platform.Rewind.IFrameRecorder Inner = inner;
        public double Starting;
        public void FrameStarting(float realDelta)
        {
            long t = Stopwatch.GetTimestamp();
            Inner.FrameStarting(realDelta);
            Starting = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        public void InputRead(in Ragbox.Platform.Input.PointerSample sample) => Inner.InputRead(sample);
        public void Unrepeatable() => Inner.Unrepeatable();
        public void Replaced() => Inner.Replaced();
    }

    public static (string figures, bool met) Run(bool verbose = false)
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
                var timed = new TimedRecorder(engine.Loop.Recorder!);
                engine.Loop.Recorder = timed;
                var history = engine.Loop.Recorder is TimedRecorder t0 ? t0.Inner as Ragbox.Platform.Rewind.PlayHistory : null;
                var sw = Stopwatch.StartNew();
                sb2.LoadFrom(path);
                double open = sw.Elapsed.TotalMilliseconds;
                // Every frame from the open until the sandbox has been playing for three seconds. How many frames the
                // reading takes hangs on how soon the worker gets a processor, so the three seconds count from when
                // the save is in.
                var after = new List<double>();
                int playing = 0;
                while (sb2.Loading != null || playing++ < 180)
                {
                    sw.Restart();
                    var before = history?.LastTaking;
                    float progress = sb2.Loading?.Progress ?? 1f;
                    var jit = System.Runtime.JitInfo.GetCompilationTime();
                    int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000;
                    engine.Loop.RunFrame(1f / 60f);
                    after.Add(sw.Elapsed.TotalMilliseconds);
                    bool took = history?.LastTaking is { } t && t != before;
                    // Each frame over 2 ms, or that took the state, with the history's share of it.
                    if (verbose && (after[^1] > 2 || took))
                        Console.WriteLine($"   {name} frame {after.Count}: {after[^1]:F1} ms, history {timed.Starting:F1} ms, compiling {(System.Runtime.JitInfo.GetCompilationTime() - jit).TotalMilliseconds:F1} ms, collections {GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000 - gcs}{(took ? $" (took {history!.LastTaking!.Count} objects)" : "")}, " +
                            (sb2.Loading != null || progress < 1 ? $"opening at {progress:P0}" : $"playing frame {playing}"));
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
