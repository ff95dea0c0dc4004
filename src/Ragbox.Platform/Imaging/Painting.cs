using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using SkiaSharp;

namespace Ragbox.Platform.Imaging;

/// <summary>
/// A canvas the game paints its art on at start-up: RGBA bytes (straight alpha), rows from the top, painted by Skia
/// with every shape antialiased and blended "source over". Code of the game may also read and change the bytes
/// between shapes: take <see cref="Pixels"/> afresh after painting a shape, and do not keep it across one.
/// </summary>
public sealed class Painting : IDisposable
{
    // Skia paints quickest on premultiplied pixels in the platform's own order, so it paints there, and the bytes the
    // game sees are brought up to date only when it asks for them (and taken back in when Skia paints again).
    private readonly byte[] pixels;
    private SKBitmap? surface;
    private SKCanvas? canvas;
    private bool surfaceAhead;   // Skia has painted since the bytes were last brought up to date
    private bool pixelsOut;      // the bytes were handed out since Skia last took them in, and may have changed
    private readonly SKPaint paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };

    public Painting(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "painting must be at least 1x1");
        if ((long)width * height * 4 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), "painting too large");
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public byte[] Pixels
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            if (surfaceAhead) CopyOut();
            pixelsOut = true;
            return pixels;
        }
    }

    internal static SKImageInfo Info(int w, int h) => new(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    private SKImageInfo SurfaceInfo => new(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);

    private unsafe void CopyOut()
    {
        fixed (byte* p = pixels)
            surface!.PeekPixels().ReadPixels(Info(Width, Height), (IntPtr)p, Width * 4);
        surfaceAhead = false;
    }

    private unsafe void CopyIn()
    {
        fixed (byte* p = pixels)
        {
            using var bytes = new SKPixmap(Info(Width, Height), (IntPtr)p, Width * 4);
            bytes.ReadPixels(surface!.Info, surface.GetPixels(), surface.RowBytes);
        }
        pixelsOut = false;
    }

    /// <summary>Skia's canvas, holding whatever the bytes hold; what is painted on it shows in the bytes when next asked.</summary>
    private SKCanvas Canvas(bool overwritesAll = false)
    {
        if (surface == null)
        {
            surface = new SKBitmap(SurfaceInfo);
            surface.Erase(SKColors.Transparent);
            canvas = new SKCanvas(surface);
        }
        if (pixelsOut && !overwritesAll) CopyIn();
        pixelsOut = false;
        surfaceAhead = true;
        return canvas!;
    }

    /// <summary>A copy of the pixels, so the painting can go on without touching the texture.</summary>
    public Texture ToTexture(string name) => new(Width, Height, (byte[])Pixels.Clone(), name);

    public void Clear(Color c) => Canvas(overwritesAll: true).Clear(Sk(c));

    // ---------------------------------------------------------------- shapes

    public void FillRect(float x, float y, float w, float h, Color c)
    {
        if (!(w > 0f) || !(h > 0f) || !Finite(x, y, w, h)) return;
        Fill(c).DrawRect(x, y, w, h, paint);
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color c)
    {
        if (!(w > 0f) || !(h > 0f) || !Finite(x, y, w, h)) return;
        float r = Math.Clamp(float.IsFinite(radius) ? radius : 0f, 0f, MathF.Min(w, h) * 0.5f);
        Fill(c).DrawRoundRect(x, y, w, h, r, r, paint);
    }

    public void FillCircle(float cx, float cy, float r, Color c)
    {
        if (!(r > 0f) || !Finite(cx, cy, r, 0f)) return;
        // Below half a pixel a circle would vanish or take a whole pixel; fade it instead so its area stays right.
        if (r < 0.5f) { c = c.WithAlpha(c.a * 4f * r * r); r = 0.5f; }
        Fill(c).DrawCircle(cx, cy, r, paint);
    }

    public void StrokeCircle(float cx, float cy, float r, float width, Color c)
    {
        if (!(r >= 0f) || !(width > 0f) || !Finite(cx, cy, r, width)) return;
        if (width < 1f) { c = c.WithAlpha(c.a * width); width = 1f; }
        Stroke(c, width, SKStrokeCap.Butt).DrawCircle(cx, cy, r, paint);
    }

    /// <summary>A line with round caps: every point within width/2 of the segment.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        if (!(width > 0f) || !Finite(x0, y0, x1, y1) || !float.IsFinite(width)) return;
        if (width < 1f) { c = c.WithAlpha(c.a * width); width = 1f; }
        if (x0 == x1 && y0 == y1) { FillCircle(x0, y0, width * 0.5f, c); return; }
        Stroke(c, width, SKStrokeCap.Round).DrawLine(x0, y0, x1, y1, paint);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Color c)
    {
        if (!(rx > 0f) || !(ry > 0f) || !Finite(cx, cy, rx, ry)) return;
        Fill(c).DrawOval(cx, cy, rx, ry, paint);
    }

    /// <summary>Fills a polygon by the non-zero rule; the last point joins back to the first.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) return;
        foreach (var p in points) if (!Finite(p.X, p.Y, 0f, 0f)) return;
        using var path = new SKPath { FillType = SKPathFillType.Winding };
        path.MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++) path.LineTo(points[i].X, points[i].Y);
        path.Close();
        Fill(c).DrawPath(path, paint);
    }

    /// <summary>A band from top to bottom whose colour runs from one to the other (mixed as they show, never through black).</summary>
    public void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        if (!(w > 0f) || !(h > 0f) || !Finite(x, y, w, h)) return;
        // Skia mixes straight colours: a clear end takes the other's colour, so the fade does not pass through grey.
        if (top.a <= 0f) top = bottom.WithAlpha(0f);
        if (bottom.a <= 0f) bottom = top.WithAlpha(0f);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, y + h),
            new[] { Sk(top), Sk(bottom) }, null, SKShaderTileMode.Clamp);
        paint.Reset();
        paint.IsAntialias = true;
        paint.Shader = shader;
        Canvas().DrawRect(x, y, w, h, paint);
        paint.Shader = null;
    }

    // ---------------------------------------------------------------- whole-picture passes

    /// <summary>A fine grain over what is painted, the same every run for a seed; transparency is kept.</summary>
    public void Noise(int seed, float amount)
    {
        if (!(amount > 0f)) return;
        float k = Math.Min(amount, 1f);
        // Grain a pixel fine, tiling with the painting so a repeated ground shows no seam, laid over the picture's own
        // colours (overlay: mid grey changes nothing).
        using var noise = SKShader.CreatePerlinNoiseFractalNoise(0.9f, 0.9f, 2, seed, new SKSizeI(Width, Height));
        using var grey = SKColorFilter.CreateColorMatrix(new float[]
        {
            0.33f * 2 * k, 0.33f * 2 * k, 0.33f * 2 * k, 0, 0.5f - k,
            0.33f * 2 * k, 0.33f * 2 * k, 0.33f * 2 * k, 0, 0.5f - k,
            0.33f * 2 * k, 0.33f * 2 * k, 0.33f * 2 * k, 0, 0.5f - k,
            0, 0, 0, 0, 1,
        });
        using var greyNoise = noise.WithColorFilter(grey);
        // Laid over every pixel as if it were opaque, then each gets its own transparency back.
        var alpha = new byte[Width * Height];
        var px = Pixels;
        for (int i = 0; i < alpha.Length; i++) { alpha[i] = px[i * 4 + 3]; px[i * 4 + 3] = 255; }
        paint.Reset();
        paint.Shader = greyNoise;
        paint.BlendMode = SKBlendMode.Overlay;
        Canvas().DrawRect(0, 0, Width, Height, paint);
        paint.Shader = null;
        px = Pixels;
        for (int i = 0; i < alpha.Length; i++) px[i * 4 + 3] = alpha[i];
    }

    // ---------------------------------------------------------------- paints

    private SKCanvas Fill(Color c)
    {
        paint.Reset();
        paint.IsAntialias = true;
        paint.Style = SKPaintStyle.Fill;
        paint.Color = Sk(c);
        return Canvas();
    }

    private SKCanvas Stroke(Color c, float width, SKStrokeCap cap)
    {
        paint.Reset();
        paint.IsAntialias = true;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = width;
        paint.StrokeCap = cap;
        paint.Color = Sk(c);
        return Canvas();
    }

    private static SKColor Sk(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => v > 0f ? v < 1f ? (byte)(v * 255f + 0.5f) : (byte)255 : (byte)0;

    private static bool Finite(float a, float b, float c, float d) =>
        float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c) && float.IsFinite(d)
        && MathF.Abs(a) < 1e7f && MathF.Abs(b) < 1e7f && MathF.Abs(c) < 1e7f && MathF.Abs(d) < 1e7f;

    public void Dispose()
    {
        paint.Dispose();
        canvas?.Dispose();
        surface?.Dispose();
    }
}
