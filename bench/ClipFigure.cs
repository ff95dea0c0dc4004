using System.Diagnostics;
using Ragbox.Platform;

namespace Ragbox.Bench;

/// <summary>
/// What a clip costs a frame (--verbose: which drawing calls take the time): drawing the scene in software at the window's size, and encoding it, each alone,
/// with a crowd on screen. Prints one line; never fails.
/// </summary>
public static class ClipFigure
{
    public static int Run(bool verbose, int figures = 20, int frames = 60)
    {
        var (engine, _) = Crowd.Build(figures, figures / 2);
        engine.Loop.RunFrames(60);
        using var r = new SoftwareRenderer(engine.Screen.Width, engine.Screen.Height);
        var draw = new List<double>();
        var pixels = new List<byte[]>();
        for (int i = 0; i < frames; i++)
        {
            engine.Loop.RunFrame(1f / 60f);
            long t = Stopwatch.GetTimestamp();
            engine.Drawing.Draw(r);
            draw.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (i < 30) pixels.Add(r.Pixels.ToArray());
        }
        if (verbose)
        {
            var tr = new TimingRenderer(r);
            for (int i = 0; i < 10; i++) { engine.Loop.RunFrame(1f / 60f); engine.Drawing.Draw(tr); }
            foreach (var (k, v) in tr.by.OrderByDescending(kv => kv.Value.ms).Take(15)) Console.WriteLine($"{v.ms / 10:F2} ms/frame {v.n / 10} calls  {k}");
        }
        string Encode(IClipWriter w)
        {
            var path = Path.Combine(Path.GetTempPath(), $"ragbox-bench-clip-{Environment.ProcessId}.{w.Extension}");
            File.Delete(path);
            long t = Stopwatch.GetTimestamp();
            w.Open(path, r.Width, r.Height, 30);
            foreach (var p in pixels) w.Write(p);
            w.Finish();
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds / pixels.Count;
            long bytes = new FileInfo(path).Length;
            w.Dispose();
            File.Delete(path);
            return $"{w.Extension} {ms:F1} ms a frame ({bytes / pixels.Count / 1024} KB a frame)";
        }
        draw.Sort();
        var encoders = new List<string> { Encode(new GifWriter()) };
        if (FfmpegWriter.Find() is { } ffmpeg) encoders.Add(Encode(new FfmpegWriter(ffmpeg)));
        Console.WriteLine($"clip ({figures} figures, {r.Width}×{r.Height}): drawing median {draw[draw.Count / 2]:F1} ms, worst {draw[^1]:F1} ms a frame; encoding {string.Join(", ", encoders)}");
        return 0;
    }
}
