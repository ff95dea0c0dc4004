namespace Ragbox.Platform.Rendering;

/// <summary>
/// A stretch of play that can be drawn again frame by frame, away from the game thread, to make a clip.
/// </summary>
public interface IClipSource
{
    int Width { get; }
    int Height { get; }
    int FrameCount { get; }
    float FramesPerSecond { get; }

    /// <summary>Draws frame <paramref name="index"/> whole, from BeginFrame to EndFrame. Safe on a worker thread: it touches nothing the game is using.</summary>
    void DrawFrame(int index, IRenderer renderer);
}
