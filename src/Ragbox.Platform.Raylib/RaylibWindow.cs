using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Raylib;

/// <summary>The game's window: opened only once a display is known to answer, since raylib crashes without one.</summary>
public sealed partial class RaylibWindow : IDisposable, IWindowControl
{
    public const string NoDisplay = "no display available (set DISPLAY or use --headless)";

    private bool open;

    private RaylibWindow() { }

    /// <summary>Opens a resizable window of this size, or says why it cannot.</summary>
    public static RaylibWindow? Open(int width, int height, string title, out string? error)
    {
        error = ProbeDisplay(out var probe);
        if (error != null) return null;
        try { return OpenWindow(width, height, title, out error); }
        finally
        {
            // Held open until the window is: an X server left with no client resets itself (a virtual display does),
            // and the window's own connection then waits some 60 ms for it, or fails.
            if (probe != IntPtr.Zero) XCloseDisplay(probe);
        }
    }

    private static RaylibWindow? OpenWindow(int width, int height, string title, out string? error)
    {
        error = null;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // No MSAA: under Mesa's software renderer it nearly doubles the cost of a frame full of sprites.
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        // GLFW has been seen to fail its start once on a display that had just answered; another try is cheap.
        for (int attempt = 0; attempt < 3 && !Rl.IsWindowReady(); attempt++)
        {
            if (attempt > 0) Thread.Sleep(250);
            Rl.InitWindow(width, height, title);
        }
        if (!Rl.IsWindowReady())
        {
            error = "could not open a window on this display";
            return null;
        }
        Rl.SetWindowMinSize(320, 200);
        var aside = MuteOwnScreenshots();
        // Escape belongs to the game; the window closes from its frame.
        Rl.SetExitKey(KeyboardKey.Null);
        return new RaylibWindow { open = true, ownShots = aside };
    }

    /// <summary>
    /// raylib saves a picture of its own on F12, always named screenshot000.png, into the folder the game was started
    /// in; the game's own goes to the pictures folder. raylib writes into the folder it last read as the working one:
    /// it is made to read a folder of ours in the temporary folder, emptied after each picture and removed with the
    /// window.
    /// </summary>
    private static unsafe string? MuteOwnScreenshots()
    {
        string? here = null, aside = null;
        try
        {
            here = Directory.GetCurrentDirectory();
            aside = Directory.CreateTempSubdirectory("ragbox-window-").FullName;
            Directory.SetCurrentDirectory(aside);
            Rl.GetWorkingDirectory();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        finally
        {
            try { if (here != null) Directory.SetCurrentDirectory(here); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return aside;
    }

    private string? ownShots;

    private void ClearOwnShots(bool remove)
    {
        if (ownShots == null) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(ownShots, "screenshot*.png")) File.Delete(f);
            if (remove) Directory.Delete(ownShots);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>What waits for the gap between two frames: the window's icons once they are drawn.</summary>
    public void BetweenFrames()
    {
        if (icons is not { IsCompleted: true } ready) return;
        icons = null;
        if (ready.IsCompletedSuccessfully) SetIcons(ready.Result);
    }

    /// <summary>
    /// Draws a little of each kind the game draws (smooth and sharp textures, repeated, added light, lines, text) into
    /// the hidden back buffer and flushes it: a software GL compiles its code for each kind on first use, some 20 ms
    /// the first frame need not pay when there is time for this before it. The next frame clears it unseen.
    /// </summary>
    public static unsafe void WarmUp()
    {
        const int size = 64;
        var pixels = new byte[Mipmaps.Bytes(size, size)];
        Array.Fill(pixels, (byte)200);
        Texture2D t;
        fixed (byte* p = pixels)
            t = Rl.LoadTextureFromImage(new RlImage { Data = p, Width = size, Height = size, Mipmaps = Mipmaps.Levels(size, size), Format = PixelFormat.UncompressedR8G8B8A8 });
        var src = new Rectangle(0, 0, size, size);
        var tint = new RlColor(255, 255, 255, 128);
        foreach (var (filter, wrap) in new[] { (TextureFilter.Bilinear, TextureWrap.Clamp), (TextureFilter.Point, TextureWrap.Clamp), (TextureFilter.Point, TextureWrap.Repeat), (TextureFilter.Bilinear, TextureWrap.Repeat) })
        {
            Rl.SetTextureFilter(t, filter);
            Rl.SetTextureWrap(t, wrap);
            Rl.DrawTexturePro(t, src, new Rectangle(10, 10, 40, 40), System.Numerics.Vector2.Zero, 30f, tint);
            Rlgl.DrawRenderBatchActive();
        }
        Rl.BeginBlendMode(BlendMode.Additive);
        Rl.DrawTexturePro(t, src, new Rectangle(10, 10, 40, 40), System.Numerics.Vector2.Zero, 0f, tint);
        Rl.EndBlendMode();
        Rl.DrawLineEx(new(0, 0), new(50, 30), 3f, tint);
        Rl.DrawRectangleRec(new Rectangle(5, 5, 20, 20), tint);
        Rlgl.DrawRenderBatchActive();
        Rl.DrawTextEx(Rl.GetFontDefault(), "Ragbox", new(5, 5), 20, 2, tint);
        Rlgl.DrawRenderBatchActive();
        Rl.UnloadTexture(t);
    }

    private Task<Texture[]>? icons;

    /// <summary>The window's icons once they are drawn: set between frames, so the first one never waits for them.</summary>
    public void SetIconsWhenReady(Task<Texture[]> drawn) => icons = drawn;

    /// <summary>The window's icon at several sizes; the desktop picks the one that fits.</summary>
    public unsafe void SetIcons(Texture[] sizes)
    {
        if (sizes.Length == 0) return;
        var handles = new System.Runtime.InteropServices.GCHandle[sizes.Length];
        var images = new RlImage[sizes.Length];
        try
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(sizes[i].Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new RlImage
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(), Width = sizes[i].Width, Height = sizes[i].Height,
                    Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (RlImage* p = images) Rl.SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }

    public bool ShouldClose => Rl.WindowShouldClose();

    private int windowedW = 1280, windowedH = 720;

    public bool IsFullscreen => Rl.IsWindowFullscreen();

    public void ToggleFullscreen()
    {
        if (!Rl.IsWindowFullscreen())
        {
            windowedW = Rl.GetScreenWidth();
            windowedH = Rl.GetScreenHeight();
            int m = Rl.GetCurrentMonitor();
            Rl.SetWindowSize(Rl.GetMonitorWidth(m), Rl.GetMonitorHeight(m));
            Rl.ToggleFullscreen();
        }
        else
        {
            Rl.ToggleFullscreen();
            Rl.SetWindowSize(windowedW, windowedH);
        }
    }

    /// <summary>Set by the host: where the next frame's capture goes.</summary>
    public Action<string>? Capture { get; set; }
    private readonly Dictionary<string, Action<string?>> waitingShots = new();

    public void SaveScreenshot(string path, Action<string?>? done = null)
    {
        if (Capture == null)
        {
            done?.Invoke("the window cannot take pictures");
            return;
        }
        if (done != null) waitingShots[path] = done;
        Capture(path);
    }

    /// <summary>Set by the host: who hears the next frame's pixels.</summary>
    public Action<Action<Picture?>>? PixelCapture { get; set; }

    public void TakePicture(Action<Picture?> done)
    {
        if (PixelCapture == null) done(null);
        else PixelCapture(done);
    }

    /// <summary>Told by the host of each picture saved, to answer whoever asked for it.</summary>
    public void Captured(CaptureResult r)
    {
        ClearOwnShots(remove: false);
        if (waitingShots.Remove(r.Path, out var done)) done(r.Written ? null : r.Error ?? "the picture was not written");
    }
    public int Fps => Rl.GetFPS();
    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();
    public float FrameTime => Rl.GetFrameTime();

    /// <summary>Copies the window size into the engine's screen, so the camera and UI follow a resize.</summary>
    public void SyncScreen(ScreenInfo screen)
    {
        int w = Width, h = Height;
        // A minimised window may report nothing; keep the last real size.
        if (w > 0 && h > 0) { screen.Width = w; screen.Height = h; }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Rl.CloseWindow();
        ClearOwnShots(remove: true);
    }

    // Null when a window can be opened, with the connection that found it so; otherwise why not.
    private static string? ProbeDisplay(out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // This raylib talks X11 only; a Wayland session serves it through DISPLAY as well.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return NoDisplay;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return NoDisplay;
            // raylib crashes as well on a display without OpenGL.
            if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
            {
                XCloseDisplay(d);
                return "the display has no OpenGL (GLX); use --headless";
            }
            connection = d;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display available (libX11 is missing; install it or use --headless)";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
