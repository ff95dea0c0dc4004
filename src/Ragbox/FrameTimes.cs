using System.Diagnostics;
using Ragbox.Platform;

namespace Ragbox;

/// <summary>
/// Splits each window frame into the game's update (the frame loop up to drawing) and the drawing (the scene's draw
/// calls, the end of the frame and the buffer swap), so a report shows which of the two a slow frame spends.
/// </summary>
internal sealed class FrameTimes
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<double> update = new(), draw = new();
    private long start, drawFrom;
    private bool measuring;

    public FrameTimes(GameLoop loop) => loop.FrameDone += () => drawFrom = clock.ElapsedTicks;

    public void Begin(bool measure)
    {
        measuring = measure;
        start = drawFrom = clock.ElapsedTicks;
    }

    public void End()
    {
        if (!measuring) return;
        long end = clock.ElapsedTicks;
        update.Add(Ms(drawFrom - start));
        draw.Add(Ms(end - drawFrom));
    }

    public string Summary() =>
        update.Count == 0 ? "no frames measured" : $"update {Median(update):F1} ms, draw {Median(draw):F1} ms a frame (medians)";

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(List<double> xs)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
