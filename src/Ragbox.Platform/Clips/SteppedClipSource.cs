using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Clips;

/// <summary>
/// A clip of a game that has no window: its frames are played one by one as they are asked for, at a fixed step,
/// so a slow machine makes the same clip as a fast one. The engine is the clip's alone while it is made.
/// </summary>
public sealed class SteppedClipSource : IClipSource
{
    private readonly Engine engine;
    private readonly float step;
    private readonly int firstFrame;
    private int played;

    /// <param name="firstFrame">Frames played, undrawn, before the clip's first (counted from the engine's start).</param>
    public SteppedClipSource(Engine engine, int firstFrame, int frameCount, float step = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(firstFrame);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        this.engine = engine;
        this.step = step;
        this.firstFrame = firstFrame;
        FrameCount = frameCount;
        Width = engine.Screen.Width;
        Height = engine.Screen.Height;
        // The loop draws nothing itself: the clip draws each frame it keeps.
        engine.Loop.Renderer = null;
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameCount { get; }
    public float FramesPerSecond => 1f / step;

    /// <summary>Frames in order only: a frame passed is not played again.</summary>
    public void DrawFrame(int index, IRenderer renderer)
    {
        int target = firstFrame + index + 1;
        if (target < played) throw new InvalidOperationException("a played game cannot go back");
        while (played < target)
        {
            engine.Loop.RunFrame(step);
            played++;
        }
        engine.Drawing.Draw(renderer);
    }
}
