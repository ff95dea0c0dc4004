using Ragbox.Platform.Rendering;
using SkiaSharp;

namespace Ragbox.Platform.Imaging;

/// <summary>A decoded picture: RGBA bytes, straight alpha, rows from the top.</summary>
public sealed record Picture(int Width, int Height, byte[] Pixels);

/// <summary>
/// Pictures in and out of the formats web pages and files use (PNG, JPEG, GIF's first frame, WebP, BMP), through
/// Skia's codecs. Decoding reads the header first and refuses a picture larger than asked before its pixels exist.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// The picture, or none with why: not a picture, cut short, damaged, or over the limits (checked from the header,
    /// so an over-large picture costs no more than its header).
    /// </summary>
    public static Picture? Decode(byte[] bytes, long maxPixels, int maxSide, out string? error)
    {
        error = null;
        if (bytes.Length == 0) { error = "empty"; return null; }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) { error = "not a picture"; return null; }
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0) { error = "no pixels"; return null; }
        if (w > maxSide || h > maxSide || (long)w * h > maxPixels) { error = $"too large ({w} x {h})"; return null; }

        var pixels = GC.AllocateUninitializedArray<byte>(w * h * 4, pinned: true);
        SKCodecResult result;
        unsafe
        {
            fixed (byte* p = pixels)
                result = codec.GetPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p);
        }
        // A picture cut short would come back with its missing rows filled in: count it as damaged.
        if (result != SKCodecResult.Success) { error = $"could not be read ({result})"; return null; }
        return new Picture(w, h, pixels);
    }

    /// <summary>
    /// The picture made smaller to fit inside the box, its shape kept (never made larger). Mipmapped sampling, so a
    /// frame a tenth of its size still reads as the scene rather than as scattered pixels.
    /// </summary>
    public static Picture Shrink(Picture p, int maxWidth, int maxHeight)
    {
        if (maxWidth <= 0 || maxHeight <= 0) throw new ArgumentOutOfRangeException(nameof(maxWidth));
        float k = MathF.Min(1f, MathF.Min((float)maxWidth / p.Width, (float)maxHeight / p.Height));
        int w = Math.Max(1, (int)MathF.Round(p.Width * k)), h = Math.Max(1, (int)MathF.Round(p.Height * k));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* src = p.Pixels)
            fixed (byte* dst = pixels)
            {
                using var from = new SKPixmap(new SKImageInfo(p.Width, p.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)src, p.Width * 4);
                using var image = SKImage.FromPixels(from);
                // Skia draws only into premultiplied pixels; the answer is read back straight.
                using var surface = SKSurface.Create(info.WithAlphaType(SKAlphaType.Premul));
                if (image == null || surface == null) throw new InvalidOperationException("the picture could not be scaled");
                surface.Canvas.DrawImage(image, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                surface.Flush();
                if (!surface.ReadPixels(info, (IntPtr)dst, w * 4, 0, 0)) throw new InvalidOperationException("the picture could not be scaled");
            }
        }
        return new Picture(w, h, pixels);
    }

    /// <summary>A texture's pixels as a PNG file.</summary>
    public static byte[] EncodePng(Texture t) => EncodePng(t.Width, t.Height, t.Pixels);

    /// <summary>The pixels as a PNG file.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        unsafe
        {
            fixed (byte* p = rgba)
            {
                using var pixmap = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, width * 4);
                using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, PngZlibLevel));
                return data?.ToArray() ?? throw new InvalidOperationException("the picture could not be encoded");
            }
        }
    }

    // Quicker than the default and nearly as small; a worst-case picture is no larger either way (see PngBound).
    private const int PngZlibLevel = 4;

    /// <summary>
    /// The most bytes a PNG of this encoder can take for a picture within the limits: every row stored as it is
    /// (its filter byte, four bytes a pixel) when nothing compresses, plus the compressor's and the file's own framing.
    /// </summary>
    public static long PngBound(long maxPixels, int maxSide)
    {
        long raw = maxPixels * 4 + maxSide;
        // Deflate's stored blocks add 5 bytes in 16 KiB at worst, chunks 12 bytes in 8 KiB; the rest is headers.
        return raw + raw / 1024 + raw / 256 + 64 * 1024;
    }
}
