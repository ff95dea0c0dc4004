/*
 * Tests picture decoding and PNG writing through Pictures, with SkiaSharp used only to make JPEG
 * and WebP input. Decoded pixels are four bytes each, in red, green, blue, alpha order, and row by
 * row from the top. One group of tests compares embedded PNG files with a colour formula; another
 * takes one 3 × 2 picture from Served in four formats and compares it with Rgb3x2. Claiming starts
 * from the same served bytes but changes the sizes they state, to test the limits on pixel count
 * and side length. Damaged or oversized input must give null rather than an exception or a partial
 * picture.
 */
using Ragbox.Platform.Imaging;
using SkiaSharp;
using Xunit;
using Ragbox.Testing.Imaging;

namespace Ragbox.Tests.Imaging;

public class PicturesTests
{
    // Made by a separate small encoder: a 9 × 5 pattern of four colours, colour (x + 2y) mod 4, written four ways.
    private static readonly Dictionary<string, string> Files = new()
    {
        ["Palette2Interlaced"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFAgMAAAGdOh5uAAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAMUExURf8AAAD/AAAA//////sAYPYAAAAEdFJOU/+A/wAfh4aZAAAAEElEQVR42mNgAIMFjAsYlBgYyhnLNk7sqQAAABBJREFUmRgYNm5sYNzIcB4AM7kFuEBeC2sAAAAASUVORK5CYII=",
        ["Rgb8Filters"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAIAAAAYMVE8AAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAcSURBVHjaXc1LCgAxCANQ05mDJye3Jjsrfh4iWF1VKcceAIv5AAAAHUlEQVQ2opmA+/LpoXOW/fjTDJICKGn5z21+uC9fvoIxhXhUuisAAAAASUVORK5CYII=",
        ["Grey16Paeth"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFEAAAAADiqEX0AAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAVSURBVHjaY2FgCAUDRkYYzbxqVUODjs61azGUzRwAAAAWSURBVA0NMJolLCw0dNUqiCoITZwqADRPIsuS6s/zAAAAAElFTkSuQmCC",
        ["Rgba8Interlaced"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAYAAAHgVPb9AAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAmSURBVHjabYzLEYBACEPDYOGkMu0sZhnZg5pLPrwhBaiAyhVyWi/OWvnAKa3hpQAAACZJREFUoz7ThMAaTwjleHlq3/gomjAeiPb+LJknRRmgznf/vPnTDbUVO5EaL3MmAAAAAElFTkSuQmCC",
    };

    /// <summary>
    /// Indexed by the pattern number k, as Alphas is, so the two arrays must stay in step.
    /// </summary>
    private static readonly byte[][] Colours = { new byte[] { 255, 0, 0 }, new byte[] { 0, 255, 0 }, new byte[] { 0, 0, 255 }, new byte[] { 255, 255, 255 } };
    private static readonly byte[] Alphas = { 255, 128, 255, 0 };

    /// <summary>
    /// The default limits lie far above the small pictures used here, so a null from this helper
    /// means the bytes were refused, not the size.
    /// </summary>
    private static Picture? Decode(byte[] bytes, long maxPixels = 1 << 20, int maxSide = 4096) => Pictures.Decode(bytes, maxPixels, maxSide, out _);

    [Theory]
    [InlineData("Palette2Interlaced")]
    [InlineData("Rgb8Filters")]
    [InlineData("Grey16Paeth")]
    [InlineData("Rgba8Interlaced")]
    public void ReadsStandardPicturesAndWritesWhatItReads(string file)
    {
        var bytes = Convert.FromBase64String(Files[file]);
        var p = Decode(bytes);
        Assert.NotNull(p);
        Assert.Equal((9, 5), (p.Width, p.Height));
        for (int y = 0; y < p.Height; y++)
        for (int x = 0; x < p.Width; x++)
        {
            // k picks the colour and i is the pixel's first byte. At x = 3, y = 1, k = 5 % 4 = 1
            // (green) and i = (9 + 3) * 4 = 48.
            int k = (x + 2 * y) % 4, i = (y * p.Width + x) * 4;
            byte[] expected = file switch
            {
                "Grey16Paeth" => new[] { (byte)(k * 85), (byte)(k * 85), (byte)(k * 85), (byte)255 },
                "Rgb8Filters" => Colours[k].Append((byte)255).ToArray(),
                _ => Colours[k].Append(Alphas[k]).ToArray(),
            };
            // A clear pixel's colour is nobody's business.
            if (expected[3] == 0) Assert.Equal(0, p.Pixels[i + 3]);
            else Assert.Equal(expected, p.Pixels[i..(i + 4)]);
        }
        // The second trip compares pixels and not file bytes, since the encoder need not choose
        // the same colour type, filters or chunks as the source file.
        var again = Decode(Pictures.EncodePng(p.Width, p.Height, p.Pixels));
        Assert.NotNull(again);
        Assert.Equal((p.Width, p.Height), (again.Width, again.Height));
        Assert.Equal(p.Pixels, again.Pixels);

        // Copies damaged in their pixels are refused, not half read.
        int idat = bytes.AsSpan().IndexOf("IDAT"u8);
        // A PNG chunk stores its big-endian body length in the four bytes before its type, and the
        // body starts four bytes after the type's start. This therefore lands halfway into the
        // first IDAT body, so both kinds of damage hit compressed pixels and not the header.
        int middle = idat + 4 + System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(idat - 4)) / 2;
        var flipped = (byte[])bytes.Clone();
        flipped[middle] ^= 0x40;
        Assert.Null(Decode(bytes[..middle]));
        Assert.Null(Decode(flipped));
    }

    // Two frames, red-green-blue over blue-green-red, then all white: only the first is shown.
    private const string TwoFrameGif = "R0lGODlhAwACAPEAAMgoKCjIKCgoyP///yH/C05FVFNDQVBFMi4wAwEAAAAh+QQACgAAACwAAAAAAwACAAACBEQkAQUAIfkEAAoAAAAsAAAAAAMAAgAAAgKcXwA7";

    /// <summary>
    /// Four bytes a pixel despite the name. Every alpha is 255, so JPEG, which stores no alpha, can
    /// still be compared on all four bytes.
    /// </summary>
    private static readonly byte[] Rgb3x2 = { 200, 40, 40, 255, 40, 200, 40, 255, 40, 40, 200, 255, 40, 40, 200, 255, 40, 200, 40, 255, 200, 40, 40, 255 };

    /// <summary>The 3 × 2 test picture as a web page might serve it.</summary>
    internal static byte[] Served(string format) => format switch
    {
        "gif" => Convert.FromBase64String(TwoFrameGif),
        "png" => Pictures.EncodePng(3, 2, Rgb3x2),
        _ => Encode(3, 2, Rgb3x2, format),
    };

    /// <summary>A picture in a format Skia writes (JPEG, WebP), for pictures a server sends.</summary>
    internal static unsafe byte[] Encode(int w, int h, byte[] rgba, string format)
    {
        // Skia reads through a raw pointer, so the array must stay pinned until encoding is done.
        fixed (byte* p = rgba)
        {
            using var pixmap = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, w * 4);
            // JPEG keeps full colour resolution because neighbouring pixels differ completely in
            // hue; shared colour samples would blend them beyond the test's tolerance. WebP is
            // lossless, so it is held to exact equality.
            using var data = format switch
            {
                "jpeg" => pixmap.Encode(new SKJpegEncoderOptions(95, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore)),
                "webp" => pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossless, 100)),
                _ => throw new ArgumentException(format),
            };
            // Copies the result into a managed array before the native data is disposed on return.
            return data!.ToArray();
        }
    }

    [Theory]
    [InlineData("png", 0)]
    [InlineData("jpeg", 12)]
    [InlineData("webp", 0)]
    [InlineData("gif", 0)]
    public void EveryCommonFormatDecodesAndACutOrGarbledCopyDoesNot(string format, int tolerance)
    {
        var bytes = Served(format);
        var p = Decode(bytes);
        Assert.NotNull(p);
        Assert.Equal((3, 2), (p.Width, p.Height));
        for (int i = 0; i < Rgb3x2.Length; i++) Assert.InRange(p.Pixels[i], Rgb3x2[i] - tolerance, Rgb3x2[i] + tolerance);

        // Cut before the last of its pixels (a file missing only its closing bytes still has them all).
        foreach (int keep in new[] { 0, 1, 8, bytes.Length / 2 })
            Assert.Null(Decode(bytes[..keep]));
        // The fixed seed gives the same garbage on every run, so a failure can be repeated.
        var garbage = new byte[bytes.Length];
        new Random(7).NextBytes(garbage);
        Assert.Null(Decode(garbage));
        Assert.Null(Decode("<html>not a picture</html>"u8.ToArray()));
    }

    // Claims patched into a real file's header, with its check sum mended where the format has one.
    private static byte[] Claiming(string format, int w, int h)
    {
        var bytes = Served(format);
        if (format == "gif")
        {
            foreach (int at in new[] { 6, 0x3C })   // the screen, and the first frame
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(at), (ushort)w);
                BitConverter.TryWriteBytes(bytes.AsSpan(at + 2), (ushort)h);
            }
            return bytes;
        }
        return PngHeader.Claiming(bytes, w, h);
    }

    [Theory]
    [InlineData("png", 60000, 60000)]
    [InlineData("png", 5000, 1)]
    [InlineData("png", 2049, 2048)]
    [InlineData("gif", 65535, 65535)]
    [InlineData("gif", 2049, 2048)]
    public void APictureOverTheLimitsIsRefusedFromItsHeaderWithoutItsPixels(string format, int w, int h)
    {
        // The cases break different limits: 5000 x 1 only the side, 2049 x 2048 only the pixel
        // count (4,196,352 against 4,194,304). 60000 x 60000 is 3,600,000,000 pixels, more than an
        // int holds, so a product taken in int would wrap.
        var bytes = Claiming(format, w, h);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Pictures.Decode(bytes, 2048 * 2048, 4096, out string? error));
        Assert.Equal($"too large ({w} x {h})", error);
        // Counts only what this thread allocates. 64 KiB leaves room for small objects and the
        // message, while pixels for 2049 x 2048 would take over 16 MB. For 5000 x 1 they would
        // take just 20,000 bytes, so there the message is the real check.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
    }

    [Fact]
    public void APictureAtTheLimitsDecodesAndOneOverDoesNot()
    {
        var px = new byte[4 * 3 * 4];
        Array.Fill(px, (byte)200);
        var png = Pictures.EncodePng(4, 3, px);
        // 4 x 3 is exactly 12 pixels with a longest side of 4, so both limits are inclusive. The
        // next two calls lower one limit at a time.
        Assert.NotNull(Pictures.Decode(png, 12, 4, out _));
        Assert.Null(Pictures.Decode(png, 11, 4, out _));
        Assert.Null(Pictures.Decode(png, 12, 3, out _));
    }

    [Fact]
    public void EncodingKeepsEveryByteOfEveryPixelAndRefusesAWrongBuffer()
    {
        var px = new byte[7 * 5 * 4];
        new Random(3).NextBytes(px);
        for (int i = 3; i < px.Length; i += 8) px[i] = 255;   // half opaque, half of every other alpha
        // Colour under zero alpha is not promised to survive decoding, so it is cleared here to
        // let the whole buffer be compared.
        for (int i = 0; i < px.Length; i += 4) if (px[i + 3] == 0) px[i] = px[i + 1] = px[i + 2] = 0;
        var back = Decode(Pictures.EncodePng(7, 5, px));
        Assert.NotNull(back);
        Assert.Equal(px, back.Pixels);
        Assert.Throws<ArgumentException>(() => Pictures.EncodePng(2, 2, new byte[15]));
        // An empty buffer is the right length for 0 x 2, so only a check on the dimensions can
        // refuse it. Assert.Throws wants the exact exception type, not a base class.
        Assert.Throws<ArgumentOutOfRangeException>(() => Pictures.EncodePng(0, 2, []));
    }
}
