using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using SkiaSharp;

namespace Ragbox.Platform.Clips;

/// <summary>
/// Draws the engine's calls into pixels in memory, the way the window draws them, on whichever thread owns it:
/// a clip's frames are drawn away from the game. The picture is RGBA, 8 bits a channel, rows from the top.
/// </summary>
public sealed class SoftwareRenderer : IPixelRenderer, IDisposable
{
    private readonly SKBitmap surface;
    private readonly SKCanvas canvas;
    private readonly SKPaint paint = new() { IsAntialias = true };
    private readonly SKTypeface face;
    // By the texture itself, not its number: numbers need not be unique across games.
    private readonly Dictionary<Texture, (int version, SKImage image)> images = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, SKFont> fonts = new();
    private readonly byte[] frame;
    private int drawn;

    /// <param name="fontFile">The face the window draws text in; none: the system's own sans.</param>
    public SoftwareRenderer(int width, int height, string? fontFile = null)
    {
        if (width <= 0 || height <= 0 || (long)width * height * 4 > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), "a frame must be at least 1x1 and fit in memory");
        Width = width;
        Height = height;
        surface = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        canvas = new SKCanvas(surface);
        frame = new byte[width * height * 4];
        face = (fontFile != null ? SKTypeface.FromFile(fontFile) : null) ?? SystemSans();
    }

    public int Width { get; }
    public int Height { get; }

    // Skia's own lookup reads the font folders without fontconfig, and "sans-serif" alone may give it a serif face.
    private static readonly string[] SansFamilies = { "DejaVu Sans", "Segoe UI", "Helvetica Neue", "Arial", "Liberation Sans", "Noto Sans" };

    private static SKTypeface SystemSans()
    {
        foreach (var family in SansFamilies)
            if (SKFontManager.Default.MatchFamily(family) is { } face)
            {
                if (face.FamilyName == family) return face;
                face.Dispose();
            }
        return SKFontManager.Default.MatchFamily("sans-serif") ?? SKTypeface.Default;
    }

    private static readonly object fontLock = new();
    private static Func<string?>? fontFinder;
    private static (bool looked, string? file) font;

    /// <summary>How to find the face the window draws in (the executable knows); unset, the system's sans.</summary>
    public static Func<string?>? FontFinder
    {
        set { lock (fontLock) { fontFinder = value; font = default; } }
    }

    /// <summary>The face's file, looked for once, on the first clip's worker.</summary>
    public static string? FontFile
    {
        get
        {
            lock (fontLock)
            {
                if (!font.looked) font = (true, fontFinder?.Invoke());
                return font.file;
            }
        }
    }

    /// <summary>The last frame ended, straight alpha.</summary>
    public ReadOnlySpan<byte> Pixels => frame;

    /// <summary>Frames ended so far.</summary>
    public int Frames => drawn;

    public void BeginFrame(Color clear)
    {
        canvas.ResetMatrix();
        canvas.Clear(Sk(clear));
        clearColor = clear;
        recording = false;
    }

    // The backmost layer stays the same while the camera stands still: its picture is kept and copied back, as the
    // window does, instead of filling the whole frame with it again.
    private readonly record struct Call(Texture? Texture, int Version, float Sx, float Sy, float Sw, float Sh, float Dx, float Dy,
        float Dw, float Dh, float Ox, float Oy, float Rotation, Color Tint, Color EndTint, Blend Blend);

    private List<Call> calls = new(), lastCalls = new();
    private bool recording, keptValid;
    private byte[]? kept;
    private Color clearColor, keptClear;

    public void BeginBackdrop()
    {
        recording = true;
        calls.Clear();
    }

    public void EndBackdrop()
    {
        recording = false;
        var target = SpanOf(surface);
        if (keptValid && kept != null && clearColor == keptClear && System.Runtime.InteropServices.CollectionsMarshal.AsSpan(calls).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lastCalls)))
        {
            kept.AsSpan().CopyTo(SpanOf(surface));
            return;
        }
        foreach (var c in calls)
        {
            if (c.Texture != null) Quad(c.Texture, c.Sx, c.Sy, c.Sw, c.Sh, c.Dx, c.Dy, c.Dw, c.Dh, c.Ox, c.Oy, c.Rotation, c.Tint, c.Blend);
            else Line(new Vector2(c.Sx, c.Sy), new Vector2(c.Sw, c.Sh), c.Dx, c.Tint, c.EndTint);
        }
        canvas.Flush();
        kept ??= new byte[target.Length];
        target.CopyTo(kept);
        keptClear = clearColor;
        keptValid = true;
        (lastCalls, calls) = (calls, lastCalls);
    }

    private static unsafe Span<byte> SpanOf(SKBitmap b) => new((void*)b.GetPixels(), b.ByteCount);

    public void DrawQuad(Texture texture, float sx, float sy, float sw, float sh,
                         float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend blend)
    {
        if (recording) calls.Add(new Call(texture, texture.Version, sx, sy, sw, sh, dx, dy, dw, dh, ox, oy, rotation, tint, tint, blend));
        else Quad(texture, sx, sy, sw, sh, dx, dy, dw, dh, ox, oy, rotation, tint, blend);
    }

    private void Quad(Texture texture, float sx, float sy, float sw, float sh,
                      float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend blend)
    {
        if (dw == 0 || dh == 0 || sw == 0 || sh == 0 || tint.a <= 0) return;
        if (Image(texture) is not { } image) return;
        canvas.Save();
        canvas.Translate(dx, dy);
        if (rotation != 0) canvas.RotateDegrees(rotation);
        canvas.Translate(-ox, -oy);
        // A negative source size mirrors the picture within its place.
        if (sw < 0 || sh < 0) canvas.Scale(sw < 0 ? -1 : 1, sh < 0 ? -1 : 1, dw / 2, dh / 2);
        float aw = MathF.Abs(sw), ah = MathF.Abs(sh);
        paint.Reset();
        paint.IsAntialias = rotation % 90 != 0;
        paint.BlendMode = blend == Blend.Additive ? SKBlendMode.Plus : SKBlendMode.SrcOver;
        using var filter = tint == Color.white ? null : SKColorFilter.CreateBlendMode(Sk(tint), SKBlendMode.Modulate);
        paint.ColorFilter = filter;
        // Smaller copies only where the picture is drawn far below its size: they cost on every draw.
        var sampling = !texture.Smooth ? new SKSamplingOptions(SKFilterMode.Nearest)
            : dw * 2 < aw || dh * 2 < ah ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)
            : new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        var dest = new SKRect(0, 0, dw, dh);
        if (texture.Repeat && (sx < 0 || sy < 0 || sx + aw > texture.Width || sy + ah > texture.Height))
        {
            // Tiled: the picture repeats across the source rectangle, as a wrapping texture does.
            var m = SKMatrix.CreateScale(dw / aw, dh / ah).PreConcat(SKMatrix.CreateTranslation(-sx, -sy));
            using var shader = image.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, sampling, m);
            paint.Shader = shader;
            canvas.DrawRect(dest, paint);
            paint.Shader = null;
        }
        else canvas.DrawImage(image, new SKRect(sx, sy, sx + aw, sy + ah), dest, sampling, paint);
        paint.ColorFilter = null;
        canvas.Restore();
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, Color startColor, Color endColor)
    {
        if (recording) calls.Add(new Call(null, 0, a.X, a.Y, b.X, b.Y, width, 0, 0, 0, 0, 0, 0, startColor, endColor, Blend.Alpha));
        else Line(a, b, width, startColor, endColor);
    }

    private void Line(Vector2 a, Vector2 b, float width, Color startColor, Color endColor)
    {
        if (Vector2.DistanceSquared(a, b) < 1e-8f) return;
        paint.Reset();
        paint.IsAntialias = true;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = width;
        paint.StrokeCap = SKStrokeCap.Butt;
        SKShader? shader = null;
        if (startColor == endColor) paint.Color = Sk(startColor);
        else
        {
            shader = SKShader.CreateLinearGradient(new SKPoint(a.X, a.Y), new SKPoint(b.X, b.Y),
                new[] { Sk(startColor), Sk(endColor) }, null, SKShaderTileMode.Clamp);
            paint.Shader = shader;
        }
        canvas.DrawLine(a.X, a.Y, b.X, b.Y, paint);
        paint.Shader = null;
        shader?.Dispose();
    }

    public void FillRect(float x, float y, float w, float h, Color color)
    {
        paint.Reset();
        paint.Color = Sk(color);
        canvas.DrawRect(new SKRect(x, y, x + w, y + h), paint);
    }

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        if (text.Length == 0) return;
        var font = Font(size, out float ascent);
        paint.Reset();
        paint.IsAntialias = true;
        paint.Color = Sk(color);
        // Whole pixels, as the window draws; (x, y) is the top of the line, the baseline an ascent below.
        canvas.DrawText(text, MathF.Round(x), MathF.Round(y) + ascent, font, paint);
    }

    public float MeasureText(string text, float size) => Font(size, out _).MeasureText(text);

    public void EndFrame()
    {
        canvas.Flush();
        unsafe
        {
            fixed (byte* p = frame)
                surface.PeekPixels().ReadPixels(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, Width * 4);
        }
        drawn++;
        if (drawn % 300 == 0) Sweep();
    }

    // The window loads its face so that N pixels span ascent to descent; Skia sizes by the em: scale to match.
    private SKFont Font(float size, out float ascent)
    {
        int px = Math.Clamp((int)MathF.Round(size), 1, 512);
        if (!fonts.TryGetValue(px, out var font))
        {
            using var probe = new SKFont(face, 100f);
            probe.GetFontMetrics(out var m);
            float span = (m.Descent - m.Ascent) / 100f;
            font = new SKFont(face, span > 0 ? px / span : px) { Subpixel = true, Edging = SKFontEdging.Antialias };
            if (fonts.Count > 32) { foreach (var f in fonts.Values) f.Dispose(); fonts.Clear(); }
            fonts[px] = font;
        }
        font.GetFontMetrics(out var metrics);
        ascent = -metrics.Ascent;
        return font;
    }

    private SKImage? Image(Texture texture)
    {
        int version = texture.Version;
        if (images.TryGetValue(texture, out var kept) && kept.version == version) return kept.image;
        // Drawn away from the game, a texture may take new pixels of another size meanwhile: size and bytes must agree.
        var bytes = texture.Pixels;
        int w = texture.Width, h = texture.Height;
        if (bytes.Length != w * h * 4) return kept.image;
        kept.image?.Dispose();
        SKImage image;
        unsafe
        {
            fixed (byte* p = bytes)
            {
                using var pixmap = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, w * 4);
                // A copy: the texture's bytes stay the game's.
                image = SKImage.FromPixelCopy(pixmap);
            }
        }
        images[texture] = (version, image);
        return image;
    }

    // Pictures of textures the game has let go are not kept for ever; those still drawn come back at once.
    private void Sweep()
    {
        if (images.Count < 512) return;
        foreach (var (_, i) in images.Values) i.Dispose();
        images.Clear();
    }

    private static SKColor Sk(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new SKColor(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    public void Dispose()
    {
        foreach (var (_, i) in images.Values) i.Dispose();
        images.Clear();
        foreach (var f in fonts.Values) f.Dispose();
        fonts.Clear();
        paint.Dispose();
        canvas.Dispose();
        surface.Dispose();
        if (face != SKTypeface.Default) face.Dispose();
    }
}
