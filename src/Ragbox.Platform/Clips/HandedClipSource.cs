using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Clips;

/// <summary>
/// A clip of frames a game plays anyway, for a run with no real-time pace: after each frame the game hands it over,
/// and while the clip's worker draws it, the game waits. Frames outside the clip's stretch are passed at once.
/// </summary>
public sealed class HandedClipSource : IClipSource
{
    private readonly Engine engine;
    private readonly int firstFrame;
    private readonly SemaphoreSlim ready = new(0), drawn = new(0);
    private volatile bool over;

    /// <param name="firstFrame">The clip's first frame, counted from 0, among the frames the game will hand over.</param>
    public HandedClipSource(Engine engine, int firstFrame, int frameCount, float framesPerSecond = 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(firstFrame);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        this.engine = engine;
        this.firstFrame = firstFrame;
        FrameCount = frameCount;
        FramesPerSecond = framesPerSecond;
        Width = engine.Screen.Width;
        Height = engine.Screen.Height;
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameCount { get; }
    public float FramesPerSecond { get; }

    /// <summary>The game's thread, after frame <paramref name="frame"/> (from 0): waits while the clip draws it, if it wants it.</summary>
    public void Hand(int frame, ClipJob job)
    {
        if (over || frame < firstFrame || frame >= firstFrame + FrameCount) return;
        if ((frame - firstFrame) % job.Stride != 0) return;
        ready.Release();
        // A job that failed or was stopped asks for no more.
        while (!drawn.Wait(50))
            if (job.Completion.IsCompleted) { over = true; return; }
    }

    public void DrawFrame(int index, IRenderer renderer)
    {
        ready.Wait();
        try { engine.Drawing.Draw(renderer); }
        finally { drawn.Release(); }
    }
}
