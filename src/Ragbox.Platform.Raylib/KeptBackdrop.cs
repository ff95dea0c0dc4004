using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Ragbox.Platform.Core.Color;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// The backmost layer's calls, held back and compared with the last frame's. While the camera stands still they are the
/// same, and a copy of the picture they made replaces several full-window layers of blended fill, which is the bulk of
/// what the software renderer spends on a frame.
/// </summary>
internal sealed class KeptBackdrop : IDisposable
{
    private List<DrawCall> calls = new(), last = new();
    private RenderTexture2D picture;
    private bool valid;
    private Color lastClear;

    public bool Recording { get; private set; }
    /// <summary>This frame's calls, until <see cref="Update"/> keeps them.</summary>
    public IReadOnlyList<DrawCall> Calls => calls;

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

    /// <summary>The kept picture.</summary>
    public Texture2D Picture => picture.Texture;

    /// <summary>
    /// The whole kept picture into the window, which must hold nothing yet this frame: a framebuffer copy, which the
    /// software renderer makes without running a pixel of shading, where a quad of the picture costs it a window's fill
    /// (some 1.5 ms of a crowd's frame on five cores). The copy makes it finish what it has been given first, which at
    /// the start of a frame is nothing; the same bytes land in the window as from the quad.
    /// </summary>
    public void BlitToWindow(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, picture.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    // rlgl's own, nearest and unscaled here; the binding's signature for it does not match the library's.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    /// <summary>
    /// A rectangle of a kept picture (window pixels from the top left) drawn over what is there, alpha and all, into
    /// the framebuffer being drawn: not blended, as a kept picture's alpha is not the window's. A quad rather than a
    /// framebuffer copy, which makes the software renderer finish everything drawn so far first.
    /// </summary>
    public static void Copy(Texture2D from, PixelRect r, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The picture's rows run from the bottom, as the GL keeps them.
        Rl.DrawTexturePro(from, new Rectangle(r.X, height - r.Y - r.H, r.W, -r.H), new Rectangle(r.X, r.Y, r.W, r.H), System.Numerics.Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
