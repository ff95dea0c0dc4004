using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Desktop;

/// <summary>
/// Desktop habits around the game's own controls: the wheel zooms about the point under the pointer,
/// a right or middle drag pans, F1 or ? shows the controls, F11 or Alt+Enter toggles full screen, F3 shows statistics, F12 saves a screenshot,
/// Esc closes the open panel. None of them changes a rule: the hub's own zoom and pan come first.
/// </summary>
public sealed class desktopControls : Behaviour, IFrame, IRunsWhilePaused
{
    public GameObject? settingsPanel;
    public GameObject? controlsSheet;
    public statsOverlay? stats;

    private bool panning;
    private Vector2 panFrom;
    private Vector3 cameraFrom;

    public void Frame()
    {
        var hub = display.Of(Engine);
        var cam = MainCamera;
        if (hub == null || cam == null) return;

        // While something is held the wheel turns it instead.
        if (Input.Wheel != 0 && heldTurn.Held(hub) == null) WheelZoom(hub, cam, Input.Wheel);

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
        if ((Input.KeyPressed(Key.F1) || Input.KeyPressed(Key.Slash)) && controlsSheet.Alive()) controlsSheet!.SetActive(!controlsSheet.ActiveSelf);
        if (Input.KeyPressed(Key.C) && !Input.Ctrl) SandboxActs.ClearDebris(hub);
        if (Input.KeyPressed(Key.F3) && stats != null) stats.visible = !stats.visible;
        ReportShots();
        if (Input.KeyPressed(Key.F12)) Screenshot();
        if (Input.KeyPressed(Key.Escape)) CloseTopPanel(hub);
    }

    /// <summary>Each notch of the wheel scales the view by this much.</summary>
    public const float WheelStep = 0.9f;
    private const float MinSize = 3f, MaxSize = 10f;

    // At once, not eased like the buttons' zoom: the world point under the pointer must stay under it.
    private void WheelZoom(display hub, Camera cam, float notches)
    {
        var pointer = Input.PointerPosition;
        var before = cam.ScreenToWorld(pointer);
        hub.zoomIn = hub.zoomOut = false;
        cam.OrthographicSize = Math.Clamp(cam.OrthographicSize * MathF.Pow(WheelStep, notches), MinSize, MaxSize);
        var shift = before - cam.ScreenToWorld(pointer);
        var p = cam.Transform.Position;
        cam.Transform.Position = new Vector3(Math.Clamp(p.X + shift.X, -25f, 25f), Math.Clamp(p.Y + shift.Y, -5.72f, 17.72f), -10f);
    }

    private void CloseTopPanel(display hub)
    {
        if (controlsSheet.Alive() && controlsSheet!.ActiveSelf) controlsSheet.SetActive(false);
        else if (settingsPanel.Alive() && settingsPanel!.ActiveSelf) settingsPanel.SetActive(false);
        else if (hub.rateObject.Alive() && hub.rateObject!.ActiveSelf) hub.rateObject.SetActive(false);
    }

    /// <summary>Where F12's pictures go; the desktop's pictures folder unless a test says otherwise.</summary>
    public Func<string> picturesFolder = PicturesFolder.Find;

    // Told of each screenshot once its frame is drawn, maybe on the drawing thread: read in the next frame's work.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string path, string? error)> shots = new();

    private void Screenshot()
    {
        if (Engine.Window == null) return;
        Engine.Loop.Recorder?.Unrepeatable();
        string path;
        try
        {
            var dir = picturesFolder();
            Directory.CreateDirectory(dir);
            path = PicturesFolder.NewShot(dir, DateTime.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Warn("cannot save a screenshot: " + e.Message);
            Note("Cannot save a screenshot: " + PlainWords.Why(e, writing: true).Replace("the data folder", "the pictures folder"));
            return;
        }
        Engine.Window.SaveScreenshot(path, error => shots.Enqueue((path, error)));
    }

    // After the frame: the note itself stays out of the picture.
    private void ReportShots()
    {
        while (shots.TryDequeue(out var s))
            Note(s.error == null ? "Screenshot saved: " + PicturesFolder.Shown(s.path) : "Cannot save the screenshot: " + s.error);
    }

    private void Note(string text)
    {
        if (sandbox.Of(Engine) is { } sb) sb.Say(text);
        else Engine.Warn(text);
    }
}
