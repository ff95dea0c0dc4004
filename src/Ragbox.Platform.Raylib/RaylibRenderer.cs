using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Color = Ragbox.Platform.Core.Color;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// Draws the engine's calls into the window. Textures go to the GPU the first time they are drawn and again when their
/// pixels change; GPU copies of textures the game has let go are freed now and then, so memory stays flat.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int SweepEvery = 300;

    private sealed class GpuTexture
    {
        public required WeakReference<Texture> Owner;
        public Texture2D Handle;
        public int Version;
        public bool Repeat, Smooth;
    }

    // Found by the texture itself, which the game may let go: the list keeps the GPU copies for the sweep.
    private readonly ConditionalWeakTable<Texture, GpuTexture> textures = new();
    private readonly List<GpuTexture> uploaded = new();
    private readonly GpuAtlas atlas = new();
    private readonly KeptBackdrop backdrop = new();
    private readonly KeptFrame kept = new();
    private bool shownOnce, backdropThisFrame;
    private readonly FontCache fonts = new();
    private Color clearColor;
    private Blend blend = Blend.Alpha;
    private int frames;
    private readonly List<string> captures = new();
    private Action<DrawCall>? replay;

    public int TextureCount => uploaded.Count;

    /// <summary>Quads are cut to the texels that show, with what the sampler reads round them: fewer pixels filled.</summary>
    public bool CutsQuads { get; set; } = true;

    /// <summary>Told of each picture saved at the end of a frame, or why there is none.</summary>
    public event Action<CaptureResult>? Captured;

    /// <summary>The frame being drawn is saved as a PNG when it ends.</summary>
    public void CaptureAtEnd(string path) => captures.Add(path);
    private readonly List<Action<Picture?>> pixelCaptures = new();
    /// <summary>Hands this frame's pixels, once drawn, to whoever asked: encoding them is the asker's to do, off this thread.</summary>
    public void PixelsAtEnd(Action<Picture?> done) => pixelCaptures.Add(done);

    /// <summary>The window area the last frame drew again, from 0 (nothing had changed) to 1 (all of it).</summary>
    public float Redrawn => shownOnce ? kept.Redrawn : 1;

    // The frame's calls are only kept until it ends: then what changed since the last frame is drawn.
    public void BeginFrame(Color clear)
    {
        Rl.BeginDrawing();
        clearColor = clear;
        blend = Blend.Alpha;
        backdropThisFrame = false;
        kept.Begin();
        if (++frames % SweepEvery == 0) Sweep();
    }

    public void BeginBackdrop()
    {
        backdrop.Begin();
        backdropThisFrame = true;
    }

    public void EndBackdrop() => backdrop.End();

    private void Add(in DrawCall c)
    {
        if (backdrop.Recording) backdrop.Add(c);
        else kept.Add(c);
    }

    public void DrawQuad(Texture texture, float sx, float sy, float sw, float sh,
                         float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend mode) =>
        Add(DrawCall.Quad(texture, sx, sy, sw, sh, dx, dy, dw, dh, ox, oy, rotation, tint, mode));

    private void Replay(DrawCall c)
    {
        switch (c.Kind)
        {
            case DrawKind.Quad: Quad(c.Texture!, c.Sx, c.Sy, c.Sw, c.Sh, c.Dx, c.Dy, c.Dw, c.Dh, c.Ox, c.Oy, c.Rotation, c.Tint, c.Blend); break;
            case DrawKind.Line: Line(new Vector2(c.Sx, c.Sy), new Vector2(c.Sw, c.Sh), c.Dx, c.Tint, c.EndTint); break;
            case DrawKind.Rect: Rect(c.Sx, c.Sy, c.Sw, c.Sh, c.Tint); break;
            case DrawKind.Text: Text(c.Text!, c.Sx, c.Sy, c.Sw, c.Tint); break;
        }
    }

    private void Quad(Texture texture, float sx, float sy, float sw, float sh,
                      float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend mode)
    {
        Texture2D t;
        if (GpuAtlas.Suits(texture) && atlas.TryPlace(texture, out var place))
        {
            var q = new TightQuad.Quad(sx, sy, sw, sh, dw, dh, ox, oy);
            if (CutsQuads && TightQuad.Cut(texture, onPage: true, ref q, out bool empty))
            {
                if (empty) return;
                (sx, sy, sw, sh, dw, dh, ox, oy) = q;
            }
            t = place.Page;
            sx += place.X;
            sy += place.Y;
        }
        else t = Upload(texture);
        SetBlend(mode);
        // raylib's own convention matches ours: negative source size mirrors, origin from the destination's corner,
        // degrees clockwise on screen.
        Rl.DrawTexturePro(t, new Rectangle(sx, sy, sw, sh), new Rectangle(dx, dy, dw, dh), new Vector2(ox, oy), rotation, ToRl(tint));
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, Color startColor, Color endColor) =>
        Add(DrawCall.Line(a, b, width, startColor, endColor));

    private void Line(Vector2 a, Vector2 b, float width, Color startColor, Color endColor)
    {
        SetBlend(Blend.Alpha);
        if (startColor == endColor)
        {
            Rl.DrawLineEx(a, b, width, ToRl(startColor));
            return;
        }
        // DrawLineEx has one colour; a fading line is a quad with a colour at each end.
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width / 2);
        var c0 = ToRl(startColor);
        var c1 = ToRl(endColor);
        Rlgl.Begin(DrawMode.Triangles);
        Triangle(a + n, c0, a - n, c0, b - n, c1);
        Triangle(a + n, c0, b - n, c1, b + n, c1);
        Rlgl.End();
    }

    // raylib culls triangles that do not turn counter-clockwise on screen.
    private static void Triangle(Vector2 p1, RlColor c1, Vector2 p2, RlColor c2, Vector2 p3, RlColor c3)
    {
        var u = p2 - p1;
        var v = p3 - p1;
        if (u.X * v.Y - u.Y * v.X > 0) { (p2, p3) = (p3, p2); (c2, c3) = (c3, c2); }
        Vertex(p1, c1); Vertex(p2, c2); Vertex(p3, c3);
    }

    private static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void FillRect(float x, float y, float w, float h, Color color) => Add(DrawCall.Rect(x, y, w, h, color));

    private void Rect(float x, float y, float w, float h, Color color)
    {
        SetBlend(Blend.Alpha);
        Rl.DrawRectangleRec(new Rectangle(x, y, w, h), ToRl(color));
    }

    public void DrawText(string text, float x, float y, float size, Color color) =>
        Add(DrawCall.Words(text, x, y, size, MeasureText(text, size), color));

    private void Text(string text, float x, float y, float size, Color color)
    {
        SetBlend(Blend.Alpha);
        int px = (int)MathF.Round(size);
        // Whole pixels: a face loaded at the size it is drawn at stays sharp only where its texels meet the screen's.
        if (fonts.TryGet(px, out var font)) Rl.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), px, 0, ToRl(color));
        else Rl.DrawTextEx(Rl.GetFontDefault(), text, new Vector2(x, y), size, size / 10, ToRl(color));
    }

    public float MeasureText(string text, float size)
    {
        int px = (int)MathF.Round(size);
        return fonts.TryGet(px, out var font) ? Rl.MeasureTextEx(font, text, px, 0).X : Rl.MeasureTextEx(Rl.GetFontDefault(), text, size, size / 10).X;
    }

    public void EndFrame()
    {
        if (!backdropThisFrame) { backdrop.Begin(); backdrop.End(); }
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        if (!shownOnce || w <= 0 || h <= 0)
        {
            // The first picture goes straight to the window: making the kept copies costs the software renderer some
            // 50 ms, better paid on a later frame than before the game first shows.
            shownOnce = w > 0 && h > 0;
            Rl.ClearBackground(ToRl(clearColor));
            foreach (var c in backdrop.Calls) Replay(c);
            foreach (var c in kept.Calls) Replay(c);
        }
        else
        {
            bool changed = backdrop.Update(w, h, clearColor, replay ??= Replay);
            kept.Show(w, h, clearColor, changed, backdrop, replay);
        }
        SetBlend(Blend.Alpha);
        if (captures.Count > 0 || pixelCaptures.Count > 0)
        {
            // The batch is still in memory until EndDrawing flushes it: draw it now so the capture sees the whole frame.
            Rlgl.DrawRenderBatchActive();
            foreach (var path in captures) Captured?.Invoke(Screenshot.Save(path));
            captures.Clear();
            if (pixelCaptures.Count > 0)
            {
                var frame = Screenshot.Pixels();
                foreach (var done in pixelCaptures) done(frame);
                pixelCaptures.Clear();
            }
        }
        Rl.EndDrawing();
    }

    private void SetBlend(Blend mode)
    {
        if (mode == blend) return;
        if (blend != Blend.Alpha) Rl.EndBlendMode();
        if (mode == Blend.Additive) Rl.BeginBlendMode(BlendMode.Additive);
        blend = mode;
    }

    /// <summary>Readies the shared GPU pages before anything is drawn or preloaded.</summary>
    public void WarmUp() => atlas.OpenFirstPage();

    /// <summary>Puts a texture on the GPU ahead of its first draw, where that draw will look for it.</summary>
    public void Preload(Texture texture)
    {
        if (!GpuAtlas.Suits(texture) || !atlas.TryPlace(texture, out _)) Upload(texture);
    }

    private Texture2D Upload(Texture texture)
    {
        if (textures.TryGetValue(texture, out var g) && g.Version == texture.Version
            && g.Handle.Width == texture.Width && g.Handle.Height == texture.Height)
        {
            if (g.Repeat != texture.Repeat || g.Smooth != texture.Smooth) ApplySampling(g, texture);
            return g.Handle;
        }
        if (g != null && g.Handle.Width == texture.Width && g.Handle.Height == texture.Height)
        {
            // Same size: new pixels into the texture we have.
            Rl.UpdateTexture(g.Handle, texture.Pixels);
            if (g.Handle.Mipmaps > 1) Rl.GenTextureMipmaps(ref g.Handle);
        }
        else
        {
            if (g != null) Rl.UnloadTexture(g.Handle);
            if (g == null)
            {
                g = new GpuTexture { Owner = new WeakReference<Texture>(texture) };
                textures.Add(texture, g);
                uploaded.Add(g);
            }
            g.Handle = Load(texture);
            ApplySampling(g, texture);
        }
        g.Version = texture.Version;
        return g.Handle;
    }

    private static unsafe Texture2D Load(Texture texture)
    {
        // Smooth textures carry their smaller copies, for drawing far below full size (zoomed out), so thin lines thin
        // out instead of breaking up. They are made on the CPU rather than by the driver, which is slow at it in
        // software, and for the first frame's textures ahead, on another thread.
        int levels = 1;
        var data = texture.Smooth ? texture.TakeMipmaps(out levels) : texture.Pixels;
        fixed (byte* p = data)
        {
            var image = new RlImage
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // raylib copies the pixels to the GPU and keeps no pointer to them.
            return Rl.LoadTextureFromImage(image);
        }
    }

    private static void ApplySampling(GpuTexture g, Texture texture)
    {
        g.Repeat = texture.Repeat;
        g.Smooth = texture.Smooth;
        Rl.SetTextureWrap(g.Handle, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        // With smaller copies raylib's bilinear reads the nearest one, as the atlas pages do.
        Rl.SetTextureFilter(g.Handle, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
    }

    /// <summary>Frees the GPU copies of textures that no longer exist.</summary>
    public void Sweep()
    {
        atlas.Sweep();
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].Owner.TryGetTarget(out _)) continue;
            Rl.UnloadTexture(uploaded[i].Handle);
            uploaded.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        atlas.Dispose();
        backdrop.Dispose();
        kept.Dispose();
        fonts.Dispose();
        foreach (var g in uploaded) Rl.UnloadTexture(g.Handle);
        uploaded.Clear();
        textures.Clear();
    }

    internal static RlColor ToRl(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RlColor(B(c.r), B(c.g), B(c.b), B(c.a));
    }
}
