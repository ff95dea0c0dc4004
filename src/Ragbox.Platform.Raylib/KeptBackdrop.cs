using System.Numerics;
using Raylib_cs;
using Color = Ragbox.Platform.Core.Color;
using Rl = Raylib_cs.Raylib;
using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// The backmost layer's calls, held back and compared with the last frame's. While the camera stands still they are the
/// same, and a copy of the picture they made replaces several full-window layers of blended fill, which is the bulk of
/// what the software renderer spends on a frame.
/// </summary>
internal sealed partial class KeptBackdrop : IDisposable
{
    internal readonly record struct Call(
        Texture? Texture, int Version, float Sx, float Sy, float Sw, float Sh, float Dx, float Dy, float Dw, float Dh,
        float Ox, float Oy, float Rotation, Color Tint, Color EndTint, Blend Blend);

    private List<Call> calls = new(), last = new();
    private RenderTexture2D picture;
    private bool valid;
    private Color lastClear;

    private bool shownOnce;
    public bool Recording { get; private set; }

    public void Begin() { Recording = true; calls.Clear(); }

    public void Quad(Texture t, float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh, float ox, float oy, float rot, Color tint, Blend blend) =>
        calls.Add(new Call(t, t.Version, sx, sy, sw, sh, dx, dy, dw, dh, ox, oy, rot, tint, tint, blend));

    public void Line(Vector2 a, Vector2 b, float width, Color c0, Color c1) =>
        calls.Add(new Call(null, 0, a.X, a.Y, b.X, b.Y, width, 0, 0, 0, 0, 0, 0, c0, c1, Blend.Alpha));

    /// <summary>Shows the layer: the kept picture when nothing in it changed, else drawn afresh (and kept) by <paramref name="replay"/>.</summary>
    public void End(Color clear, Action<Call> replay)
    {
        Recording = false;
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        if (w <= 0 || h <= 0)
        {
            foreach (var c in calls) replay(c);
            return;
        }
        if (!shownOnce)
        {
            // The first picture goes straight to the window: making the kept copy costs the software renderer some
            // 50 ms, better paid on a later frame than before the game first shows.
            shownOnce = true;
            foreach (var c in calls) replay(c);
            return;
        }
        bool same = valid && picture.Texture.Width == w && picture.Texture.Height == h && clear == lastClear && Same(calls, last);
        if (!same)
        {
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
        }
        // A straight copy, not a blended quad: the picture's alpha is not the window's, and a copy costs least.
        Rlgl.DrawRenderBatchActive();
        GlBindFramebuffer(ReadFramebuffer, picture.Id);
        GlBindFramebuffer(DrawFramebuffer, 0);
        GlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);
        GlBindFramebuffer(ReadFramebuffer, 0);
    }

    private static bool Same(List<Call> a, List<Call> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    public void Dispose()
    {
        if (picture.Id != 0) Rl.UnloadRenderTexture(picture);
        picture = default;
        valid = false;
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000, Nearest = 0x2600;

    // This binding of raylib leaves out the arguments of its framebuffer copy.
    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void GlBindFramebuffer(uint target, uint framebuffer);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);
}
