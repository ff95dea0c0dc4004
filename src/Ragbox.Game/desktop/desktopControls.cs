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
        if (Input.KeyPressed(Key.F12)) Screenshot();
        if (Input.KeyPressed(Key.Escape)) CloseTopPanel(hub);
    }

    private void CloseTopPanel(display hub)
    {
        if (settingsPanel.Alive() && settingsPanel!.ActiveSelf) settingsPanel.SetActive(false);
        else if (hub.rateObject.Alive() && hub.rateObject!.ActiveSelf) hub.rateObject.SetActive(false);
    }

    private void Screenshot()
    {
        if (Engine.Window == null) return;
        try
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
            Directory.CreateDirectory(dir);
            Engine.Window.SaveScreenshot(Path.Combine(dir, $"Ragbox-{DateTime.Now:yyyyMMdd-HHmmss}.png"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Warn("cannot save a screenshot: " + e.Message);
        }
    }
}
