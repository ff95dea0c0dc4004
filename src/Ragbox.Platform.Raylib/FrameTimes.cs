using System.Diagnostics;
using Ragbox.Platform.Loop;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// Each window frame's length and the part of it the picture took (the swap of the last picture, the scene's calls
/// recorded, and the calls handed to the GL), so a report shows what a slow frame spends. The hand-over runs beside the
/// frame's first physics step and the GL fills the pixels while the frame's work runs, so the swap waits only for what
/// is left of that: the frame costs about the longer of the update and the drawing.
/// </summary>
public sealed class FrameTimes
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly FrameHost frames;
    private readonly Func<float> redrawn;
    private readonly Func<double> shown, submitted;
    private readonly List<double> frame = new(), draw = new(), again = new(), swap = new(), handed = new();
    private long start;
    private bool measuring;

    /// <param name="redrawn">The share of the window the last picture drew again rather than kept.</param>
    /// <param name="shown">Milliseconds the last swap took.</param>
    /// <param name="submitted">Milliseconds the last hand-over of calls to the GL took.</param>
    public FrameTimes(FrameHost frames, Func<float> redrawn, Func<double> shown, Func<double> submitted)
    {
        this.submitted = submitted;
        this.frames = frames;
        this.redrawn = redrawn;
        this.shown = shown;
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
        draw.Add(frames.LastDrawMilliseconds + submitted());
        handed.Add(submitted());
        again.Add(redrawn());
        swap.Add(shown());
    }

    public string Summary() =>
        frame.Count == 0 ? "no frames measured"
            : $"frame {Median(frame):F1} ms, of which drawing {Median(draw):F1} ms ({Median(handed):F1} ms of it handing the calls to the GL beside the physics, {Median(swap):F1} ms waiting for the last picture's swap), {Median(again):P0} of the window drawn again (medians); the longest {frame.Max():F1} ms";

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(List<double> xs)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
