using System.Buffers.Binary;
using System.IO.Compression;
using Ragbox.Platform;
using Xunit;

namespace Ragbox.Tests.Imaging;

public class PngTests
{
    // ------------------------------------------------------------ building files by hand

    private static void Chunk(MemoryStream s, string type, ReadOnlySpan<byte> body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        var typed = new byte[4 + body.Length];
        head.AsSpan(4).CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Png.Crc32(typed));
        s.Write(crc);
    }

    private static byte[] Header(uint width, uint height, byte depth, byte colorType, byte interlace = 0)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(h, width);
        BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(4), height);
        h[8] = depth; h[9] = colorType; h[12] = interlace;
        return h;
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    private static byte[] File(params (string type, byte[] body)[] chunks)
    {
        using var s = new MemoryStream();
        s.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        foreach (var (type, body) in chunks) Chunk(s, type, body);
        return s.ToArray();
    }

    /// <summary>A file from raw scanlines (filter bytes included) and any extra chunks, which go before IDAT.</summary>
    private static byte[] Build(byte[] ihdr, byte[] scanlines, params (string type, byte[] body)[] extra) =>
        File([("IHDR", ihdr), .. extra, ("IDAT", Deflate(scanlines)), ("IEND", [])]);

    /// <summary>The same, with the compressed data cut in two IDAT chunks and an optional chunk between them.</summary>
    private static byte[] BuildSplit(byte[] ihdr, byte[] scanlines, (string type, byte[] body)? between = null)
    {
        byte[] z = Deflate(scanlines);
        int half = z.Length / 2;
        (string, byte[])[] middle = between is { } b ? [b] : [];
        return File([("IHDR", ihdr), ("IDAT", z[..half]), .. middle, ("IDAT", z[half..]), ("IEND", [])]);
    }

    private static byte[] Bytes(params int[] v) => v.Select(x => (byte)x).ToArray();

    // ------------------------------------------------------------ encoder

    [Fact]
    public void Crc32MatchesTheStandardCheckValue()
    {
        Assert.Equal(0xCBF43926u, Png.Crc32("123456789"u8));
    }

    /// <summary>
    /// Rows built so each filter is the clear best somewhere: flat (None), a ramp (Sub), a repeat (Up), and rows
    /// that follow the Average and Paeth predictors exactly, each over a noisy row. Alpha varies, down to 0.
    /// </summary>
    private static byte[] FilterShowcase(int w, int h)
    {
        int stride = w * 4;
        var rgba = new byte[stride * h];
        var rng = new Random(5);
        for (int y = 0; y < h; y++)
        {
            var row = rgba.AsSpan(y * stride, stride);
            var up = y > 0 ? rgba.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= 4 ? row[i - 4] : 0, b = up[i], c = i >= 4 ? up[i - 4] : 0;
                row[i] = (y % 8) switch
                {
                    0 => 0,
                    1 or 4 or 6 => (byte)rng.Next(256),
                    2 => (byte)(i * 3 + 7),
                    3 => up[i],
                    5 => (byte)((a + b) >> 1),
                    // Starting where the row above starts would make Paeth copy it, and Up would win.
                    _ when i < 4 => (byte)(up[i] + 100),
                    _ => (byte)(Math.Abs(b - c) <= Math.Abs(a - c) && Math.Abs(b - c) <= Math.Abs(a + b - 2 * c) ? a
                        : Math.Abs(a - c) <= Math.Abs(a + b - 2 * c) ? b : c),
                };
            }
        }
        // Colour under zero alpha must survive too.
        rgba[3 * stride + 3] = 0;
        return rgba;
    }

    private static HashSet<int> FiltersUsed(byte[] png, int w, int h)
    {
        using var idat = new MemoryStream();
        for (int pos = 8; pos < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (png.AsSpan(pos + 4, 4).SequenceEqual("IDAT"u8)) idat.Write(png, pos + 8, len);
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new byte[(w * 4 + 1) * h];
        z.ReadExactly(raw);
        var used = new HashSet<int>();
        for (int y = 0; y < h; y++) used.Add(raw[y * (w * 4 + 1)]);
        return used;
    }

    [Fact]
    public void RoundTripKeepsEveryByteThroughEveryFilter()
    {
        const int w = 13, h = 8;
        byte[] rgba = FilterShowcase(w, h);

        byte[] png = Png.Encode(w, h, rgba);

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        // The IEND chunk has a well-known CRC, a check on the table that doesn't go through our own decoder.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
        // Otherwise a filter the encoder gets wrong could go unnoticed just by never being picked.
        Assert.Equal([0, 1, 2, 3, 4], FiltersUsed(png, w, h).Order());

        Assert.True(Png.TryDecode(png, out int dw, out int dh, out byte[] back, out string? error), error);
        Assert.Null(error);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(rgba, back);

        Assert.True(Png.TryDecode(Png.Encode(new Texture(w, h, rgba)), out Texture? tex, out error, "crate"));
        Assert.NotNull(tex);
        Assert.Equal(("crate", w, h), (tex.Name, tex.Width, tex.Height));
        Assert.Equal(rgba, tex.Pixels);
    }

    [Fact]
    public void EncoderRejectsABufferOfTheWrongSize()
    {
        Assert.Throws<ArgumentException>(() => Png.Encode(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Png.Encode(0, 2, []));
    }

    // ------------------------------------------------------------ decoder, valid files

    public static TheoryData<string, byte[], byte[]> ValidFiles()
    {
        var d = new TheoryData<string, byte[], byte[]>();
        byte[] plte = Bytes(255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9);

        // 1-bit grey, 10 wide: the second byte is padding-bits-heavy.
        d.Add("grey1", Build(Header(10, 1, 1, 0), Bytes(0, 0b1011_0000, 0b0100_0000)),
            Grey(255, 0, 255, 255, 0, 0, 0, 0, 0, 255));
        d.Add("grey2", Build(Header(4, 1, 2, 0), Bytes(0, 0b00_01_10_11)), Grey(0, 85, 170, 255));
        d.Add("grey4", Build(Header(3, 1, 4, 0), Bytes(0, 0x0F, 0x70)), Grey(0, 255, 119));
        d.Add("grey8 key", Build(Header(3, 1, 8, 0), Bytes(0, 10, 20, 30), ("tRNS", Bytes(0, 20))),
            Bytes(10, 10, 10, 255, 20, 20, 20, 0, 30, 30, 30, 255));
        // 16-bit keys compare all 16 bits, not just the byte that is kept.
        d.Add("grey16 key", Build(Header(2, 1, 16, 0), Bytes(0, 0x12, 0x34, 0x12, 0xFF), ("tRNS", Bytes(0x12, 0x34))),
            Bytes(0x12, 0x12, 0x12, 0, 0x12, 0x12, 0x12, 255));
        d.Add("grey alpha 8", Build(Header(2, 1, 8, 4), Bytes(0, 50, 60, 70, 80)), Bytes(50, 50, 50, 60, 70, 70, 70, 80));
        d.Add("grey alpha 16", Build(Header(1, 1, 16, 4), Bytes(0, 0xAB, 0x01, 0x7F, 0x02)), Bytes(0xAB, 0xAB, 0xAB, 0x7F));
        // Ancillary chunks we don't use (gamma here) are skipped.
        d.Add("rgb8 key", Build(Header(2, 1, 8, 2), Bytes(0, 1, 2, 3, 4, 5, 6), ("gAMA", Bytes(0, 0, 0xB1, 0x8F)), ("tRNS", Bytes(0, 4, 0, 5, 0, 6))),
            Bytes(1, 2, 3, 255, 4, 5, 6, 0));
        d.Add("rgb16", Build(Header(1, 1, 16, 2), Bytes(0, 0xA0, 1, 0xB0, 2, 0xC0, 3)), Bytes(0xA0, 0xB0, 0xC0, 255));
        d.Add("rgba16", Build(Header(1, 1, 16, 6), Bytes(0, 1, 0, 2, 0, 3, 0, 4, 0)), Bytes(1, 2, 3, 4));
        // A short tRNS only covers the first palette entries.
        d.Add("palette2 trns", Build(Header(4, 1, 2, 3), Bytes(0, 0b00_01_10_11), ("PLTE", plte), ("tRNS", Bytes(0, 100))),
            Bytes(255, 0, 0, 0, 0, 255, 0, 100, 0, 0, 255, 255, 9, 9, 9, 255));
        d.Add("palette8", Build(Header(2, 2, 8, 3), Bytes(0, 3, 0, 0, 1, 2), ("PLTE", plte)),
            Bytes(9, 9, 9, 255, 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255));

        // Compressed data may be split over several IDAT chunks.
        d.Add("split IDAT", BuildSplit(Header(3, 1, 8, 2), Bytes(0, 1, 2, 3, 4, 5, 6, 7, 8, 9)),
            Bytes(1, 2, 3, 255, 4, 5, 6, 255, 7, 8, 9, 255));

        // Grey 4x5, one filter per row, worked out by hand. Rows: None 10 20 30 40; Sub gives 10 15 20 25;
        // Up gives 11 16 21 26; Average gives 105 60 40 34. The Paeth row hits both ties: at x=1 (a=195 b=60 c=105)
        // a and c tie and a wins; at x=3 (a=43 b=34 c=40) b and c tie and b wins.
        d.Add("filters", Build(Header(4, 5, 8, 0), Bytes(
                0, 10, 20, 30, 40,
                1, 10, 5, 5, 5,
                2, 1, 1, 1, 1,
                3, 100, 0, 0, 1,
                4, 90, 1, 103, 1)),
            Grey(10, 20, 30, 40, 10, 15, 20, 25, 11, 16, 21, 26, 105, 60, 40, 34, 195, 196, 43, 35));

        // Adam7 on 3x3 (value = 10y + x): passes 1, 4, 5, 6, 7 hold pixels; 2 and 3 are empty and have no rows at all.
        d.Add("adam7", Build(Header(3, 3, 8, 0, interlace: 1), Bytes(
                0, 0,          // pass 1: (0,0)
                0, 2,          // pass 4: (2,0)
                0, 20, 22,     // pass 5: (0,2) (2,2)
                0, 1, 0, 21,   // pass 6: (1,0), then (1,2)
                0, 10, 11, 12)), // pass 7: row 1
            Grey(0, 1, 2, 10, 11, 12, 20, 21, 22));
        return d;
    }

    private static byte[] Grey(params int[] values)
    {
        var o = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) { o[i * 4] = o[i * 4 + 1] = o[i * 4 + 2] = (byte)values[i]; o[i * 4 + 3] = 255; }
        return o;
    }

    [Theory]
    [MemberData(nameof(ValidFiles))]
    public void DecodesEveryColourType(string name, byte[] file, byte[] expected)
    {
        Assert.True(Png.TryDecode(file, out int w, out int h, out byte[] rgba, out string? error), $"{name}: {error}");
        Assert.Equal(expected.Length, w * h * 4);
        Assert.Equal(expected, rgba);
    }

    // ------------------------------------------------------------ decoder, hostile files

    private static byte[] Valid() => Png.Encode(2, 2, Bytes(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16));

    private static byte[] Cut(byte[] data, int length) => data[..length];

    private static byte[] Patch(byte[] data, int at, byte value) { var c = (byte[])data.Clone(); c[at] = value; return c; }

    /// <summary>Each file, and a word that must show up in the error so the right check is the one that fired.</summary>
    public static TheoryData<string, byte[], string> HostileFiles()
    {
        var grey = Header(2, 1, 8, 0);
        byte[] okRows = Bytes(0, 1, 2);
        var d = new TheoryData<string, byte[], string>
        {
            { "empty", [], "signature" },
            { "signature only", Cut(Valid(), 8), "IEND" },
            { "junk", Enumerable.Range(0, 200).Select(i => (byte)(i * 37 + 11)).ToArray(), "signature" },
            { "truncated in IHDR", Cut(Valid(), 20), "truncated" },
            { "truncated in IDAT", Cut(Valid(), Valid().Length - 20), "truncated" },
            { "IHDR CRC flipped", Patch(Valid(), 29, (byte)(Valid()[29] ^ 1)), "CRC" },
            { "IDAT byte flipped", Patch(Valid(), 42, (byte)(Valid()[42] ^ 0x40)), "CRC" },
            { "chunk length past the end", Patch(Valid(), 8, 0x7F), "truncated" },
            { "width 0", Build(Header(0, 1, 8, 0), okRows), "zero" },
            { "100000 x 100000", Build(Header(100_000, 100_000, 8, 6), okRows), "limit" },
            { "width over 2^31", Build(Header(0x8000_0000, 1, 8, 0), okRows), "range" },
            { "bad depth for RGB", Build(Header(2, 1, 4, 2), okRows), "bit depth" },
            { "unknown colour type", Build(Header(2, 1, 8, 5), okRows), "colour type" },
            { "unknown interlace", Build(Header(2, 1, 8, 0, interlace: 2), okRows), "interlace" },
            { "IDAT inflates past the image", Build(grey, new byte[1 << 20]), "longer" },
            { "IDAT inflates short", Build(Header(2, 2, 8, 0), okRows), "truncated" },
            { "tiny IDAT for a big image", Build(Header(4000, 4000, 8, 6), okRows), "too short" },
            { "IDAT not zlib", File(("IHDR", grey), ("IDAT", Bytes(1, 2, 3, 4, 5, 6, 7, 8)), ("IEND", [])), "zlib" },
            { "IDAT interrupted", BuildSplit(grey, okRows, ("tEXt", "k\0v"u8.ToArray())), "consecutive" },
            { "bad filter byte", Build(grey, Bytes(5, 1, 2)), "filter" },
            { "palette index out of range", Build(Header(2, 1, 8, 3), Bytes(0, 0, 2), ("PLTE", Bytes(1, 2, 3, 4, 5, 6))), "palette index" },
            { "palette image without PLTE", Build(Header(2, 1, 8, 3), okRows), "PLTE" },
            { "PLTE not a multiple of 3", Build(Header(2, 1, 8, 3), okRows, ("PLTE", Bytes(1, 2, 3, 4))), "PLTE" },
            { "tRNS longer than palette", Build(Header(2, 1, 8, 3), okRows, ("PLTE", Bytes(1, 2, 3)), ("tRNS", Bytes(1, 2))), "tRNS" },
            { "unknown critical chunk", Build(grey, okRows, ("ZZZZ", Bytes(1))), "critical" },
            { "missing IDAT", File(("IHDR", grey), ("IEND", [])), "IDAT" },
            { "missing IEND", File(("IHDR", grey), ("IDAT", Deflate(okRows))), "IEND" },
            { "IHDR not first", File(("tEXt", "k\0v"u8.ToArray()), ("IHDR", grey), ("IDAT", Deflate(okRows)), ("IEND", [])), "first" },
        };
        return d;
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void RejectsHostileFilesWithAReasonAndWithoutBigAllocations(string name, byte[] file, string reason)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = Png.TryDecode(file, out int w, out int h, out byte[] rgba, out string? error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(ok, name);
        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal((0, 0, 0), (w, h, rgba.Length));
        // Nothing here should get anywhere near allocating an image, let alone one of the claimed size.
        Assert.True(allocated < 2_000_000, $"{name}: allocated {allocated} bytes");

        Assert.False(Png.TryDecode(file, out Texture? texture, out error));
        Assert.Null(texture);
        Assert.NotNull(error);
    }

    [Fact]
    public void PixelCapIsTheCallers()
    {
        var png = Png.Encode(4, 4, new byte[64]);
        Assert.False(Png.TryDecode(png, out _, out _, out _, out string? error, maxPixels: 15));
        Assert.Contains("limit", error);
        Assert.True(Png.TryDecode(png, out _, out _, out _, out _, maxPixels: 16));
    }

    private static List<(string type, byte[] body)> ChunksOf(byte[] png)
    {
        var list = new List<(string, byte[])>();
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            list.Add((System.Text.Encoding.ASCII.GetString(png, pos + 4, 4), png[(pos + 8)..(pos + 8 + len)]));
            pos += 12 + len;
        }
        return list;
    }

    [Fact]
    public void FilesDamagedBehindValidCrcsNeverThrow()
    {
        // CRCs stop blind damage at the door; recomputing them lets it reach the header checks, the inflater,
        // the filters and the palette lookups.
        var rng = new Random(11);
        var seeds = ValidFiles().Select(row => ChunksOf((byte[])row[1])).ToList();
        for (int n = 0; n < 3000; n++)
        {
            var chunks = seeds[rng.Next(seeds.Count)].Select(c => (c.type, (byte[])c.body.Clone())).ToList();
            for (int k = rng.Next(1, 4); k > 0 && chunks.Count > 0; k--)
            {
                int at = rng.Next(chunks.Count);
                var (type, body) = chunks[at];
                switch (rng.Next(5))
                {
                    case 0 when body.Length > 0: body[rng.Next(body.Length)] = (byte)rng.Next(256); break;
                    case 1 when body.Length > 0: chunks[at] = (type, body[..rng.Next(body.Length)]); break;
                    case 2: chunks.RemoveAt(at); break;
                    case 3: chunks.Insert(rng.Next(chunks.Count + 1), chunks[rng.Next(chunks.Count)]); break;
                    case 4 when type == "IDAT":
                        var junk = new byte[rng.Next(200)];
                        rng.NextBytes(junk);
                        chunks[at] = (type, Deflate(junk));
                        break;
                }
            }
            byte[] file = File([.. chunks]);
            if (Png.TryDecode(file, out int w, out int h, out byte[] rgba, out string? error))
                Assert.Equal(w * h * 4, rgba.Length);
            else
                Assert.False(string.IsNullOrEmpty(error));
        }
    }

    [Fact]
    public void EveryFlippedByteAndEveryTruncationIsRejected()
    {
        // Every byte of a file is covered by the signature, a length that must line up, or a CRC.
        byte[] png = Png.Encode(3, 2, Bytes(
            255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0,
            10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120));
        for (int i = 0; i < png.Length; i++)
        {
            foreach (byte mask in new byte[] { 0x01, 0x80, 0xFF })
            {
                var bad = Patch(png, i, (byte)(png[i] ^ mask));
                Assert.False(Png.TryDecode(bad, out _, out _, out _, out string? error), $"flip {mask:X2} at {i}");
                Assert.NotNull(error);
            }
        }
        for (int len = 0; len < png.Length; len++)
            Assert.False(Png.TryDecode(png.AsSpan(0, len), out _, out _, out _, out _), $"cut at {len}");
    }
}
