using System.Diagnostics;
using Ragbox.Platform.Loop;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// Each window frame's length and the part of it the picture took (its draw calls, the end of the frame and the
/// buffer swap), so a report shows what a slow frame spends. The picture is drawn beside the physics, so the two
/// overlap: the frame costs about the longer of the update and the drawing.
/// </summary>
public sealed class FrameTimes
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly FrameHost frames;
    private readonly Func<float> redrawn;
    private readonly List<double> frame = new(), draw = new(), again = new();
    private long start;
    private bool measuring;

    /// <param name="redrawn">The share of the window the last picture drew again rather than kept.</param>
    public FrameTimes(FrameHost frames, Func<float> redrawn)
    {
        this.frames = frames;
        this.redrawn = redrawn;
    }

    public void Begin(bool measure)
    {
        measuring = measure;
        start = clock.ElapsedTicks;
    }

    public void End()
    {
        if (!measuring) return;
        frame.Add(Ms(clock.ElapsedTicks - start));
        draw.Add(frames.LastDrawMilliseconds);
        again.Add(redrawn());
    }

    public string Summary() =>
        frame.Count == 0 ? "no frames measured"
            : $"frame {Median(frame):F1} ms, of which drawing {Median(draw):F1} ms, {Median(again):P0} of the window drawn again (medians); the longest {frame.Max():F1} ms";

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(List<double> xs)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
