using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>
/// Desktop habits around the game's own controls: the wheel zooms through the zoom buttons' operations,
/// a right or middle drag pans, F11 or Alt+Enter toggles full screen, F3 shows statistics, F12 saves a screenshot,
/// Esc closes the open panel. None of them changes a rule: the hub's own zoom and pan come first.
/// </summary>
public sealed class desktopControls : Behaviour, IFrame, IRunsWhilePaused
{
    public cameraButton? zoomInButton;
    public cameraButton? zoomOutButton;
    public GameObject? settingsPanel;
    public statsOverlay? stats;

    private bool panning;
    private Vector2 panFrom;
    private Vector3 cameraFrom;

    public void Frame()
    {
        var hub = display.Of(Engine);
        var cam = MainCamera;
        if (hub == null || cam == null) return;

        if (Input.Wheel > 0) zoomInButton?.onZoomInClick();
        else if (Input.Wheel < 0) zoomOutButton?.onZoomOutClick();

        bool held = Input.SecondaryHeld || Input.MiddleHeld;
        if (held && !panning && !hub.pressedMove)
        {
            panning = true;
            panFrom = Input.PointerPosition;
            cameraFrom = cam.Transform.Position;
        }
        if (!held) panning = false;
        if (panning && !hub.pressedMove && !hub.zoomIn && !hub.zoomOut)
        {
            var d = (Input.PointerPosition - panFrom) / cam.PixelsPerUnit;
            cam.Transform.Position = new Vector3(Math.Clamp(cameraFrom.X - d.X, -25f, 25f), Math.Clamp(cameraFrom.Y + d.Y, -5.72f, 17.72f), -10f);
        }
        else if (panning)
        {
            // The hub's own camera work took over: start afresh from where it left the camera.
            panFrom = Input.PointerPosition;
            cameraFrom = cam.Transform.Position;
        }

        if (Input.KeyPressed(Key.F11) || (Input.Alt && Input.KeyPressed(Key.Enter))) Engine.Window?.ToggleFullscreen();
        if (Input.KeyPressed(Key.F3) && stats != null) stats.visible = !stats.visible;
        ReportShots();
        if (Input.KeyPressed(Key.F12)) Screenshot();
        if (Input.KeyPressed(Key.Escape)) CloseTopPanel(hub);
    }

    private void CloseTopPanel(display hub)
    {
        if (settingsPanel.Alive() && settingsPanel!.ActiveSelf) settingsPanel.SetActive(false);
        else if (hub.rateObject.Alive() && hub.rateObject!.ActiveSelf) hub.rateObject.SetActive(false);
    }

    /// <summary>Where F12's pictures go; the desktop's pictures folder unless a test says otherwise.</summary>
    public Func<string> picturesFolder = PicturesFolder.Find;

    // Told of each screenshot once its frame is drawn, maybe on the drawing thread: read in the next frame's work.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string path, string? error)> shots = new();

    private void Screenshot()
    {
        if (Engine.Window == null) return;
        string path;
        try
        {
            var dir = picturesFolder();
            Directory.CreateDirectory(dir);
            path = PicturesFolder.NewShot(dir, DateTime.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Note("Cannot save a screenshot: " + e.Message);
            return;
        }
        Engine.Window.SaveScreenshot(path, error => shots.Enqueue((path, error)));
    }

    // After the frame: the note itself stays out of the picture.
    private void ReportShots()
    {
        while (shots.TryDequeue(out var s))
            Note(s.error == null ? "Screenshot saved: " + Short(s.path) : "Cannot save the screenshot: " + s.error);
    }

    private void Note(string text)
    {
        if (sandbox.Of(Engine) is { } sb) sb.Say(text);
        else Engine.Warn(text);
    }

    // The home folder as ~, so the line names the file and still fits.
    private static string Short(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}
