using System.Diagnostics;
using Ragbox.Platform;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.Rewind;

namespace Ragbox.Bench;

/// <summary>What keeping the last 20 seconds costs: a taking of the whole state, putting it back, and the history's memory.</summary>
public static class RewindFigure
{
    /// <summary>The most the history added to one frame in the last run's 600.</summary>
    public static double WorstAdded { get; private set; }

    private sealed class TimedRecorder(IFrameRecorder inner) : IFrameRecorder
    {
        public long Spent;

        public void FrameStarting(float realDelta)
        {
            long t = Stopwatch.GetTimestamp();
            inner.FrameStarting(realDelta);
            Spent += Stopwatch.GetTimestamp() - t;
        }

        public void InputRead(in Ragbox.Platform.Input.PointerSample sample)
        {
            long t = Stopwatch.GetTimestamp();
            inner.InputRead(sample);
            Spent += Stopwatch.GetTimestamp() - t;
        }

        public void Unrepeatable() => inner.Unrepeatable();
        public void Replaced() => inner.Replaced();
    }

    public static string Run(int figures, int props, out long historyBytes)
    {
        var (engine, world) = Crowd.Build(figures, props);
        var history = world.Timeline.History;
        Crowd.Frames(engine, 120, 0);
        var take = new List<double>();
        var put = new List<double>();
        StateSnapshot? s = null;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        for (int i = 0; i < 7; i++)
        {
            var sw = Stopwatch.StartNew();
            // From the second on, into the copies of the last, as the history does in steady play.
            s = history.Copier.Capture(s, engine);
            take.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            StateCopier.Restore(s);
            put.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (Environment.GetEnvironmentVariable("RAGBOX_BENCH_GC") != null)
            Console.WriteLine($"gc during 7 takings: {GC.CollectionCount(0) - g0} {GC.CollectionCount(1) - g1} {GC.CollectionCount(2) - g2}; takings {string.Join(", ", take.Select(t => t.ToString("F0")))}");
        // Twenty-five seconds of play, then what the history holds, and the frames that took a taking; drawn into a
        // renderer that keeps nothing, so the record of what was drawn fills as in the window.
        engine.Loop.Renderer = new RecordingRenderer();
        var frames = new List<double>();
        while (engine.Time.Time < 27)
        {
            var sw = Stopwatch.StartNew();
            engine.Loop.RunFrame(1f / 60f);
            frames.Add(sw.Elapsed.TotalMilliseconds);
        }
        historyBytes = history.MemoryBytes;
        int takings = history.Takings;
        float interval = history.Interval;
        var record = engine.Drawing.Record!;
        historyBytes += record.Bytes;
        string drawn = $"what was drawn {record.Bytes / 1048576.0:F1} MB for its last {record.FrameCount} frames ({record.Bytes / Math.Max(1, record.FrameCount) / 1024} KB a frame)";
        // Reaching a moment two and a half seconds back: putting back the nearest taking and playing on to it.
        history.Open();
        var reach = Stopwatch.StartNew();
        history.Reach(history.FrameAt(history.PresentTime - 2.5));
        double reachMs = reach.Elapsed.TotalMilliseconds;
        history.Close();
        // What the history adds to each frame: the time spent in its hooks, over 600 frames, beside the same crowd's
        // frames with it off (the drawing record goes off with it).
        var timed = new TimedRecorder(history);
        engine.Loop.Recorder = timed;
        var added = new List<double>();
        var onFrames = new List<double>();
        // Frames that took the state, and the others, which lay out the next taking a little at a time.
        var taking = new List<double>();
        var laying = new List<double>();
        for (int i = 0; i < 600; i++)
        {
            timed.Spent = 0;
            var before = history.LastTaking;
            var sw = Stopwatch.StartNew();
            engine.Loop.RunFrame(1f / 60f);
            onFrames.Add(sw.Elapsed.TotalMilliseconds);
            added.Add(timed.Spent * 1000.0 / Stopwatch.Frequency);
            (ReferenceEquals(before, history.LastTaking) ? laying : taking).Add(added[^1]);
        }
        engine.Loop.Recorder = history;
        var record0 = engine.Drawing.Record;
        // Through the setting's own switch: the game puts the history back as the setting wants it after every frame.
        world.Timeline.Enabled = false;
        engine.Drawing.Record = null;
        var offFrames = new List<double>();
        for (int i = 0; i < 600; i++)
        {
            var sw = Stopwatch.StartNew();
            engine.Loop.RunFrame(1f / 60f);
            offFrames.Add(sw.Elapsed.TotalMilliseconds);
        }
        world.Timeline.Enabled = true;
        engine.Drawing.Record = record0;
        WorstAdded = added.Max();
        string cost = $"over 600 frames the history adds median {Crowd.Percentile(added, 0.5):F2} ms, worst {WorstAdded:F1} ms " +
                      $"({added.Count(a => a > 8)} frames over 8 ms; the {taking.Count} that took the state worst {(taking.Count > 0 ? taking.Max() : 0):F1} ms, " +
                      $"the others median {Crowd.Percentile(laying, 0.5):F2}, worst {laying.Max():F1} ms); frame median on {Crowd.Percentile(onFrames, 0.5):F2} ms, off {Crowd.Percentile(offFrames, 0.5):F2} ms";
        return $"a taking by a whole walk {Crowd.Percentile(take, 0.5):F1} ms and {s!.Bytes / 1048576.0:F1} MB ({s.Count} objects), put back in {Crowd.Percentile(put, 0.5):F1} ms; " +
               $"history after 27 s {historyBytes / 1048576.0:F1} MB in {takings} takings {interval:F1} s apart; " +
               $"frame median {Crowd.Percentile(frames, 0.5):F2} ms, p99 {Crowd.Percentile(frames, 0.99):F2} ms, worst {frames.Max():F1} ms; 2.5 s back reached in {reachMs:F0} ms; {drawn}; {cost}";
    }
}
