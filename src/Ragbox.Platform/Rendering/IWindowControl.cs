using Ragbox.Platform.Imaging;

namespace Ragbox.Platform.Rendering;

/// <summary>What the game may ask of its window: full screen, screenshots, the frame rate. None when headless.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }
    void ToggleFullscreen();
    /// <summary>
    /// Saves the next drawn frame as a PNG file; <paramref name="done"/> hears, after that frame, none when the file
    /// was written or why it was not. It may be told on the thread that draws.
    /// </summary>
    void SaveScreenshot(string path, Action<string?>? done = null);
    /// <summary>
    /// Hands the next drawn frame's pixels to <paramref name="done"/> after that frame (none when they cannot be read),
    /// perhaps on the thread that draws: whatever is made of them belongs off that thread.
    /// </summary>
    void TakePicture(Action<Picture?> done) => done(null);
    int Fps { get; }
}
