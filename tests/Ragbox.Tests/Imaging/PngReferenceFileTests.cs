/*
 * Checks Png.TryDecode and Png.Encode against four embedded files that did not come from this
 * encoder, so a mistake shared by both halves of Png cannot hide. Each file is decoded, compared
 * pixel by pixel with a colour formula, encoded and decoded again, and finally damaged in two ways
 * that must both be refused.
 */
using Ragbox.Platform;
using Xunit;

namespace Ragbox.Tests.Imaging;

public class PngReferenceFileTests
{
    // Made by a separate small encoder: a 9 × 5 pattern of four colours, colour (x + 2y) mod 4, written four ways.
    private static readonly Dictionary<string, string> Files = new()
    {
        ["Palette2Interlaced"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFAgMAAAGdOh5uAAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAMUExURf8AAAD/AAAA//////sAYPYAAAAEdFJOU/+A/wAfh4aZAAAAEElEQVR42mNgAIMFjAsYlBgYyhnLNk7sqQAAABBJREFUmRgYNm5sYNzIcB4AM7kFuEBeC2sAAAAASUVORK5CYII=",
        ["Rgb8Filters"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAIAAAAYMVE8AAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAcSURBVHjaXc1LCgAxCANQ05mDJye3Jjsrfh4iWF1VKcceAIv5AAAAHUlEQVQ2opmA+/LpoXOW/fjTDJICKGn5z21+uC9fvoIxhXhUuisAAAAASUVORK5CYII=",
        ["Grey16Paeth"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFEAAAAADiqEX0AAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAVSURBVHjaY2FgCAUDRkYYzbxqVUODjs61azGUzRwAAAAWSURBVA0NMJolLCw0dNUqiCoITZwqADRPIsuS6s/zAAAAAElFTkSuQmCC",
        ["Rgba8Interlaced"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAYAAAHgVPb9AAAAF3RFWHRDb21tZW50AG1hZGUgZm9yIGEgdGVzdOLp9fQAAAAmSURBVHjabYzLEYBACEPDYOGkMu0sZhnZg5pLPrwhBaiAyhVyWi/OWvnAKa3hpQAAACZJREFUoz7ThMAaTwjleHlq3/gomjAeiPb+LJknRRmgznf/vPnTDbUVO5EaL3MmAAAAAElFTkSuQmCC",
    };

    private static readonly byte[][] Colours = { new byte[] { 255, 0, 0 }, new byte[] { 0, 255, 0 }, new byte[] { 0, 0, 255 }, new byte[] { 255, 255, 255 } };
    private static readonly byte[] Alphas = { 255, 128, 255, 0 };

    [Theory]
    [InlineData("Palette2Interlaced")]
    [InlineData("Rgb8Filters")]
    [InlineData("Grey16Paeth")]
    [InlineData("Rgba8Interlaced")]
    public void ReadsStandardPicturesAndWritesWhatItReads(string file)
    {
        var bytes = Convert.FromBase64String(Files[file]);
        Assert.True(Png.TryDecode(bytes, out int w, out int h, out var px, out _));
        Assert.Equal((9, 5), (w, h));
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // The last pixel, x = 8, y = 4, has k = 16 % 4 = 0 (red) and i = (36 + 8) * 4 = 176,
            // the last four of 180 bytes.
            int k = (x + 2 * y) % 4, i = (y * w + x) * 4;
            byte[] expected = file switch
            {
                "Grey16Paeth" => new[] { (byte)(k * 85), (byte)(k * 85), (byte)(k * 85), (byte)255 },
                "Rgb8Filters" => Colours[k].Append((byte)255).ToArray(),
                _ => Colours[k].Append(Alphas[k]).ToArray(),
            };
            // All four bytes count even where alpha is 0: for k = 3 the files with alpha must give
            // 255, 255, 255, 0, so the decoder may not clear hidden colour.
            Assert.Equal(expected, px[i..(i + 4)]);
        }
        Assert.True(Png.TryDecode(Png.Encode(w, h, px), out int w2, out int h2, out var again, out _));
        Assert.Equal((w, h), (w2, h2));
        Assert.Equal(px, again);

        // Damaged copies are refused, not half read.
        var cut = bytes[..^20];
        var flipped = (byte[])bytes.Clone();
        // In these files the halfway byte falls in a chunk's type, body or CRC, so the stored and
        // computed CRC no longer agree.
        flipped[bytes.Length / 2] ^= 0x40;
        // The 20 bytes cut off are the 12-byte IEND chunk and the last 8 of the IDAT chunk before
        // it.
        Assert.False(Png.TryDecode(cut, out _, out _, out _, out _));
        Assert.False(Png.TryDecode(flipped, out _, out _, out _, out _));
    }
}
