namespace Ragbox.Platform;

/// <summary>What the game may ask of its window: full screen, screenshots, the frame rate. None when headless.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }
    void ToggleFullscreen();
    /// <summary>Saves the next drawn frame as a PNG file.</summary>
    void SaveScreenshot(string path);
    int Fps { get; }
}
