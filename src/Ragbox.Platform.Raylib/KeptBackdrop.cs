using Raylib_cs;
using Color = Ragbox.Platform.Core.Color;
using Rl = Raylib_cs.Raylib;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// The backmost layer's calls, held back and compared with the last frame's. While the camera stands still they are the
/// same, and a copy of the picture they made replaces several full-window layers of blended fill, which is the bulk of
/// what the software renderer spends on a frame.
/// </summary>
internal sealed partial class KeptBackdrop : IDisposable
{
    private List<DrawCall> calls = new(), last = new();
    private RenderTexture2D picture;
    private bool valid;
    private Color lastClear;

    public bool Recording { get; private set; }
    /// <summary>This frame's calls, until <see cref="Update"/> keeps them.</summary>
    public IReadOnlyList<DrawCall> Calls => calls;
    /// <summary>The kept picture's framebuffer.</summary>
    public uint Framebuffer => picture.Id;

    public void Begin() { Recording = true; calls.Clear(); }
    public void Add(in DrawCall c) => calls.Add(c);
    public void End() => Recording = false;

    /// <summary>Brings the kept picture up to this frame's calls, drawn afresh by <paramref name="replay"/> when they changed (true).</summary>
    public bool Update(int w, int h, Color clear, Action<DrawCall> replay)
    {
        if (valid && picture.Texture.Width == w && picture.Texture.Height == h && clear == lastClear && calls.SequenceEqual(last)) return false;
        if (picture.Texture.Width != w || picture.Texture.Height != h)
        {
            if (picture.Id != 0) Rl.UnloadRenderTexture(picture);
            picture = Rl.LoadRenderTexture(w, h);
        }
        Rl.BeginTextureMode(picture);
        Rl.ClearBackground(RaylibRenderer.ToRl(clear));
        foreach (var c in calls) replay(c);
        Rl.EndTextureMode();
        (last, calls) = (calls, last);
        lastClear = clear;
        valid = true;
        return true;
    }

    public void Dispose()
    {
        if (picture.Id != 0) Rl.UnloadRenderTexture(picture);
        picture = default;
        valid = false;
    }

    /// <summary>
    /// A straight copy of a rectangle (window pixels from the top left) between framebuffers of a height, 0 the window's:
    /// not a blended quad, as a kept picture's alpha is not the window's, and a copy costs least. Drawing goes on into
    /// <paramref name="to"/>.
    /// </summary>
    public static void Copy(uint from, uint to, PixelRect r, int height)
    {
        Rlgl.DrawRenderBatchActive();
        int y = height - r.Y - r.H;
        GlBindFramebuffer(ReadFramebuffer, from);
        GlBindFramebuffer(DrawFramebuffer, to);
        GlBlitFramebuffer(r.X, y, r.X + r.W, y + r.H, r.X, y, r.X + r.W, y + r.H, ColorBufferBit, Nearest);
        GlBindFramebuffer(BothFramebuffers, to);
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, BothFramebuffers = 0x8D40;
    private const int ColorBufferBit = 0x4000, Nearest = 0x2600;

    // This binding of raylib leaves out the arguments of its framebuffer copy.
    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void GlBindFramebuffer(uint target, uint framebuffer);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);
}
