/*
 * Measures clip costs on one crowd in two stages. Run first steps and draws frames on this thread,
 * keeping copies of up to 30 of them, then feeds the same copies to each encoder, so drawing and
 * encoding are timed apart. It then passes the same engine, already played on, to BesidePlay,
 * which times its frames through Frames, alone and while a ClipJob works on a second crowd. Times
 * are gathered in lists that have to be sorted before a median or a worst is read from them.
 */
using System.Diagnostics;
using Ragbox.Platform.Clips;
using Ragbox.Platform;

namespace Ragbox.Bench;

/// <summary>
/// What a clip costs a frame: drawing the scene in software at the window's size and encoding it, each alone, with a
/// crowd on screen (--verbose: which drawing calls take the time); then the game's own frames beside a clip being
/// made. Prints two lines; never fails.
/// </summary>
public static class ClipFigure
{
    /// <summary>
    /// frames must be above 10, since the allocation averages divide by frames - 10; the default 60
    /// averages over 50 frames.
    /// </summary>
    public static int Run(bool verbose, int figures = 20, int frames = 60)
    {
        var (engine, _) = Crowd.Build(figures, figures / 2);
        engine.Loop.RunFrames(60);
        using var r = new SoftwareRenderer(engine.Screen.Width, engine.Screen.Height);
        var draw = new List<double>();
        long drawBytes = 0, playBytes = 0;
        var pixels = new List<byte[]>();
        for (int i = 0; i < frames; i++)
        {
            long played = GC.GetAllocatedBytesForCurrentThread();
            engine.Loop.RunFrame(1f / 60f);
            // The first ten frames stay out of both allocation sums, so what is set up once does
            // not weigh on the average; their drawing times still count.
            if (i >= 10) playBytes += GC.GetAllocatedBytesForCurrentThread() - played;
            long t = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            engine.Drawing.Draw(r);
            draw.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (i >= 10) drawBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            // Copied so the encoders can run after the loop, outside the drawing times, and all
            // get the same frames.
            if (i < 30) pixels.Add(r.Pixels.ToArray());
        }
        if (verbose)
        {
            // Runs after the measured loop, so the cost of timing each call stays out of the
            // drawing figures.
            var tr = new TimingRenderer(r);
            for (int i = 0; i < 10; i++) { engine.Loop.RunFrame(1f / 60f); engine.Drawing.Draw(tr); }
            foreach (var (k, v) in tr.by.OrderByDescending(kv => kv.Value.ms).Take(15)) Console.WriteLine($"{v.ms / 10:F2} ms/frame {v.n / 10} calls  {k}");
        }
        string Encode(IClipWriter w)
        {
            var path = Path.Combine(Path.GetTempPath(), $"ragbox-bench-clip-{Environment.ProcessId}.{w.Extension}");
            File.Delete(path);
            long t = Stopwatch.GetTimestamp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Open(path, r.Width, r.Height, 30);
            foreach (var p in pixels) w.Write(p);
            w.Finish();
            // Open and Finish are inside the time and spread over the frames; Dispose is not. The
            // allocation is this thread's alone, so whatever an encoder allocates on another
            // thread is missing from it.
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds / pixels.Count;
            long allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / pixels.Count;
            long bytes = new FileInfo(path).Length;
            w.Dispose();
            File.Delete(path);
            // Whole-number division rounds down at each step: 3,000,000 bytes over 30 frames are
            // 100,000 a frame, printed as 97 KB.
            return $"{w.Extension} {ms:F1} ms a frame ({bytes / pixels.Count / 1024} KB a frame written, {allocated / 1024} KB allocated)";
        }
        draw.Sort();
        var encoders = new List<string> { Encode(new GifWriter()) };
        if (FfmpegWriter.Find() is { } ffmpeg) encoders.Add(Encode(new FfmpegWriter(ffmpeg)));
        Console.WriteLine($"clip ({figures} figures, {r.Width}×{r.Height}): drawing median {draw[draw.Count / 2]:F1} ms, worst {draw[^1]:F1} ms a frame ({drawBytes / (frames - 10) / 1024} KB allocated; playing the frame {playBytes / (frames - 10) / 1024} KB); encoding {string.Join(", ", encoders)}");
        Console.WriteLine("clip beside play: " + BesidePlay(engine, figures));
        return 0;
    }

    // The game's own frames, timed in rounds with and without a clip of another game being made on the workers
    // meanwhile, alternating, so the machine's other load falls on both alike.
    private static string BesidePlay(Engine game, int figures, int rounds = 3, int frames = 240)
    {
        var alone = new List<double>();
        var beside = new List<double>();
        TimeSpan pauseAlone = default, pauseBeside = default;
        int gen2Alone = 0, gen2Beside = 0, collectionsBeside = 0;
        long allocatedBeside = 0, allocatedBySource = 0;
        for (int round = 0; round < rounds; round++)
        {
            var (other, _) = Crowd.Build(figures, figures / 2);
            other.Loop.RunFrames(60);
            // The same game again, played undrawn over the clip's frames: what the source allocates by itself.
            var (twin, _) = Crowd.Build(figures, figures / 2);
            twin.Loop.RunFrames(60);
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            twin.Loop.RunFrames(frames);
            allocatedBySource += GC.GetAllocatedBytesForCurrentThread() - t0;
            // Clears what building and playing the two crowds left behind, so collecting it is not
            // charged to the frames timed alone.
            GC.Collect();
            var p0 = GC.GetTotalPauseDuration();
            int g0 = GC.CollectionCount(2);
            alone.AddRange(Frames(game, frames));
            pauseAlone += GC.GetTotalPauseDuration() - p0;
            gen2Alone += GC.CollectionCount(2) - g0;
            var source = new SteppedClipSource(other, 0, frames);
            var path = Path.Combine(Path.GetTempPath(), $"ragbox-bench-beside-{Environment.ProcessId}.gif");
            p0 = GC.GetTotalPauseDuration();
            g0 = GC.CollectionCount(2);
            // Counts every thread, since the clip is made on workers; the timed game's own
            // allocations are therefore in it too.
            long a0 = GC.GetTotalAllocatedBytes(precise: true);
            // The generation 0 count rises with a collection of any generation, so
            // collectionsBeside includes the full ones in gen2Beside.
            int c0 = GC.CollectionCount(0);
            // The baselines are read before Start, so the job's own start-up counts. Frames are
            // then played ten at a time until the job leaves Making, so the number of samples
            // depends on how long the clip takes.
            var job = ClipJob.Start(source, ClipWriters.Best(), path, overwrite: true);
            while (job.State == ClipState.Making) beside.AddRange(Frames(game, 10));
            pauseBeside += GC.GetTotalPauseDuration() - p0;
            gen2Beside += GC.CollectionCount(2) - g0;
            allocatedBeside += GC.GetTotalAllocatedBytes(precise: true) - a0;
            collectionsBeside += GC.CollectionCount(0) - c0;
            File.Delete(job.Path);
        }
        alone.Sort();
        beside.Sort();
        // Expects a sorted list. The 720 default frames alone give the median at index 360 and p99
        // at index 712, from 712.8 cut down.
        string Of(List<double> t) => $"median {t[t.Count / 2]:F2} ms, p99 {t[(int)(t.Count * 0.99)]:F2} ms, worst {t[^1]:F2} ms";
        return $"game frames alone {Of(alone)} (collections paused {pauseAlone.TotalMilliseconds:F0} ms, {gen2Alone} full); "
               + $"while a clip is made {Of(beside)} (collections paused {pauseBeside.TotalMilliseconds:F0} ms in {collectionsBeside}, {gen2Beside} full, {allocatedBeside >> 20} MB allocated, of which the source game's own play {allocatedBySource >> 20} MB; {Environment.ProcessorCount} processors)";
    }

    // At the window's pace, 60 a second, as a player's game runs beside the clip.
    private static List<double> Frames(Engine game, int n)
    {
        var t = new List<double>(n);
        for (int i = 0; i < n; i++)
        {
            long from = Stopwatch.GetTimestamp();
            game.Loop.RunFrame(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(from).TotalMilliseconds;
            t.Add(ms);
            // Sleeping comes after the reading, so it is not in the time: a 4 ms frame leaves 12.6
            // ms to wait, and a frame of 16.6 ms or more is followed at once by the next.
            if (ms < 16.6) Thread.Sleep(TimeSpan.FromMilliseconds(16.6 - ms));
        }
        return t;
    }
}
