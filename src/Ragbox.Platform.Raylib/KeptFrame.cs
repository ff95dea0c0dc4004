using Raylib_cs;
using Color = Ragbox.Platform.Core.Color;
using Rl = Raylib_cs.Raylib;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// The frame's calls over the backdrop, held back and compared with the last frame's. A resting pile changes in a few
/// places a frame: only those are drawn again, into a kept picture of the whole frame, which is then copied into the
/// window. Filling pixels is nearly all the software renderer spends on a crowd. While most of the window changes the
/// frame is drawn straight into the window instead, as keeping a picture nobody reuses costs a copy a frame.
/// </summary>
internal sealed class KeptFrame : IDisposable
{
    private List<DrawCall> calls = new(), last = new();
    private RenderTexture2D picture;
    // Whether the picture holds what the last frame's calls drew.
    private bool kept, lastValid;
    private Color lastClear;
    private const int StillFrames = 3;
    private int still;
    private int lastW, lastH;

    /// <summary>This frame's calls so far.</summary>
    public IReadOnlyList<DrawCall> Calls => calls;
    /// <summary>The window area drawn again in the last frame, from 0 (nothing changed) to 1 (all of it).</summary>
    public float Redrawn { get; private set; }

    public void Begin() => calls.Clear();
    public void Add(in DrawCall c) => calls.Add(c);

    /// <summary>Puts this frame into the window over the backdrop's kept picture, drawing again only what changed where it can.</summary>
    public void Show(int w, int h, Color clear, bool backdropChanged, KeptBackdrop behind, Action<DrawCall> replay)
    {
        var backdrop = behind.Picture;
        bool comparable = lastValid && w == lastW && h == lastH && !backdropChanged && clear == lastClear;
        var parts = comparable ? ChangedArea.Find(last, calls, w, h) : null;
        var whole = new PixelRect(0, 0, w, h);
        // Starting a picture costs a whole frame drawn into it: worth it once a few frames in a row have changed little,
        // not for the odd frame without a physics step in the middle of a landing.
        still = parts == null ? 0 : still + 1;
        if (parts == null || (!kept && still < StillFrames))
        {
            behind.BlitToWindow(w, h);
            foreach (var c in calls) replay(c);
            kept = false;
            Redrawn = 1;
        }
        else
        {
            if (picture.Texture.Width != w || picture.Texture.Height != h)
            {
                if (picture.Id != 0) Rl.UnloadRenderTexture(picture);
                picture = Rl.LoadRenderTexture(w, h);
                kept = false;
            }
            Rl.BeginTextureMode(picture);
            if (!kept)
            {
                // All of it, so the next frame can start from it.
                KeptBackdrop.Copy(backdrop, whole, h);
                foreach (var c in calls) replay(c);
                Redrawn = 1;
            }
            else Redraw(parts, w, h, backdrop, replay);
            Rl.EndTextureMode();
            KeptBackdrop.Copy(picture.Texture, whole, h);
            kept = true;
        }
        (last, calls) = (calls, last);
        lastValid = true;
        lastClear = clear;
        lastW = w;
        lastH = h;
    }

    private void Redraw(List<PixelRect> parts, int w, int h, Texture2D backdrop, Action<DrawCall> replay)
    {
        long area = 0;
        foreach (var r in parts)
        {
            // The backdrop and the calls reaching into the rectangle, in their order, cut to it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.X, h - r.Y - r.H, r.W, r.H);
            KeptBackdrop.Copy(backdrop, r, h);
            foreach (var c in calls)
                if (c.Meets(r)) replay(c);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            area += (long)r.W * r.H;
        }
        Redrawn = area / (float)((long)w * h);
    }

    public void Dispose()
    {
        if (picture.Id != 0) Rl.UnloadRenderTexture(picture);
        picture = default;
        kept = lastValid = false;
    }
}
