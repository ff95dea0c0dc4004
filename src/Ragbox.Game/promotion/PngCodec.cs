/*
 * Turns PNG bytes into RGBA pixels and RGBA pixels back into PNG bytes. TryDecode wraps Decode,
 * which walks the chunks in order, joins the compressed data, inflates it into a buffer sized from
 * the header, then undoes each row's filter and converts its pixels one by one. PassSize serves
 * both the sizing and the later walk over the rows, so the two must stay in step. Encode writes a
 * single plain layout and shares the signature and checksum code with the reader. Calls share only
 * static tables that are filled once and then just read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Ragbox.Game;

/// <summary>
/// The promotion pictures' PNG path until the engine's own codec lands: reads standard PNG (every colour type and
/// bit depth, palette and colour-key transparency, interlacing) and writes RGBA. The bytes come from the web, so
/// nothing in them is trusted: every chunk is checked, sizes are capped and the inflated data is never larger than
/// the picture needs.
/// </summary>
internal sealed class PngCodec : IImageCodec
{
    /// <summary>
    /// Both limits apply: 4096 x 1024 just fits, while 4096 x 4096 passes on its sides but fails on
    /// pixels. They also keep the buffer offsets in Decode within an int.
    /// </summary>
    public const int MaxSide = 4096;
    public const long MaxPixels = 2048L * 2048;

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();
    /// <summary>
    /// Interlaced pass p holds the pixels at x = PassX[p] + i * PassDx[p] and y = PassY[p] + row *
    /// PassDy[p]; the second pass, for example, starts at x 4 and steps by 8.
    /// </summary>
    private static readonly int[] PassX = { 0, 4, 0, 2, 0, 1, 0 }, PassY = { 0, 0, 4, 0, 2, 0, 1 };
    private static readonly int[] PassDx = { 8, 8, 4, 4, 2, 2, 1 }, PassDy = { 8, 8, 8, 4, 4, 2, 2 };

    public bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba)
    {
        (int w, int h, byte[] px)? image;
        // Damaged compressed data surfaces as an exception from the inflater and counts as a
        // refusal, just like a null from Decode. Exceptions outside this list still reach the
        // caller.
        try { image = Decode(bytes); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            image = null;
        }
        width = image?.w ?? 0;
        height = image?.h ?? 0;
        rgba = image?.px ?? Array.Empty<byte>();
        return image != null;
    }

    private static (int, int, byte[])? Decode(byte[]? bytes)
    {
        if (bytes == null || bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int pos = 8, w = 0, h = 0, depth = 0, type = 0, interlace = 0;
        bool header = false, end = false;
        byte[]? palette = null, paletteAlpha = null;
        int[]? key = null;
        using var idat = new MemoryStream();
        while (!end)
        {
            // The smallest chunk takes 12 bytes: length, type and checksum, 4 each. Input that
            // runs out before IEND is refused here.
            if (bytes.Length - pos < 12) return null;
            uint len = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            // Compared unsigned and before any cast, so a huge length is refused instead of
            // turning negative in the int arithmetic below.
            if (len > (uint)(bytes.Length - pos - 12)) return null;
            // The checksum covers the type and the data but not the length, hence a span that
            // starts at the type.
            var body = bytes.AsSpan(pos + 4, 4 + (int)len);
            if (Crc(body) != BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + (int)len))) return null;
            string chunk = Encoding.ASCII.GetString(body[..4]);
            var data = body[4..];
            pos += 12 + (int)len;
            if (!header && chunk != "IHDR") return null;
            switch (chunk)
            {
                case "IHDR":
                    if (header || len != 13) return null;
                    header = true;
                    uint uw = BinaryPrimitives.ReadUInt32BigEndian(data), uh = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    // Tested while still unsigned, with the product taken as a long, so neither
                    // the casts nor the multiplication can wrap.
                    if (uw < 1 || uh < 1 || uw > MaxSide || uh > MaxSide || (long)uw * uh > MaxPixels) return null;
                    w = (int)uw; h = (int)uh; depth = data[8]; type = data[9]; interlace = data[12];
                    if (data[10] != 0 || data[11] != 0 || interlace > 1 || !ValidDepth(type, depth)) return null;
                    break;
                case "PLTE":
                    if (len % 3 != 0 || len > 768 || len == 0) return null;
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    // The type is already known because IHDR must come first. Palette alpha may be
                    // shorter than the palette; a colour key is kept at the picture's own bit
                    // depth. In other cases the chunk is ignored.
                    if (type == 3) paletteAlpha = data.ToArray();
                    else if (type == 0 && len == 2) key = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(data) };
                    else if (type == 2 && len == 6)
                        key = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..]) };
                    break;
                case "IDAT":
                    // Several IDAT chunks form one compressed stream that may be split at any
                    // byte, so they are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    end = true;
                    break;
                default:
                    // An unknown chunk that the picture cannot be read without.
                    if (char.IsUpper(chunk[0])) return null;
                    break;
            }
        }
        if (type == 3 && palette == null) return null;

        int channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // bpp is how many bytes back the filters look for the pixel to the left: 6 for 16-bit RGB,
        // and 1 when a pixel is smaller than a byte.
        int bitsPerPixel = channels * depth, bpp = Math.Max(1, bitsPerPixel / 8);
        int passes = interlace == 1 ? 7 : 1;
        long total = 0;
        for (int p = 0; p < passes; p++)
        {
            var (pw, ph) = PassSize(interlace, p, w, h);
            // Each row is a filter byte plus its bits rounded up to whole bytes: 10 pixels of 1
            // bit take 1 + 2 = 3. Empty passes have no rows at all.
            if (pw > 0 && ph > 0) total += ph * (1 + ((long)pw * bitsPerPixel + 7) / 8);
        }
        var raw = new byte[total];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true))
        {
            int got = 0;
            // One Read may return less than asked for, so it repeats until the buffer is full; a
            // stream that ends early refuses the picture.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) return null;
                got += n;
            }
        }

        var rgba = new byte[(long)w * h * 4];
        long at = 0;
        for (int p = 0; p < passes; p++)
        {
            var (pw, ph) = PassSize(interlace, p, w, h);
            if (pw == 0 || ph == 0) continue;
            int rowBytes = (int)(((long)pw * bitsPerPixel + 7) / 8);
            int x0 = passes == 1 ? 0 : PassX[p], y0 = passes == 1 ? 0 : PassY[p];
            int dx = passes == 1 ? 1 : PassDx[p], dy = passes == 1 ? 1 : PassDy[p];
            // Each pass is filtered as a picture of its own, so its first row has no row above.
            int prev = -1;
            for (int row = 0; row < ph; row++)
            {
                int start = (int)at + 1;
                // Rows are restored in place and from the top, because the filters need the
                // finished bytes of the row above.
                if (!Unfilter(raw, raw[at], start, prev, rowBytes, bpp)) return null;
                for (int i = 0; i < pw; i++)
                {
                    int o = (((y0 + row * dy) * w) + x0 + i * dx) * 4;
                    if (!Pixel(raw, start, i, type, depth, channels, palette, paletteAlpha, key, rgba, o)) return null;
                }
                prev = start;
                at += 1 + rowBytes;
            }
        }
        return (w, h, rgba);
    }

    /// <summary>
    /// Depths below 8 pass only for single-channel types, which is why Decode can treat type 6 as
    /// the remaining case.
    /// </summary>
    private static bool ValidDepth(int type, int depth) => type switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    private static (int, int) PassSize(int interlace, int p, int w, int h)
    {
        if (interlace == 0) return (w, h);
        // Rounds up, so a partly filled step still counts: at width 5 the second pass has (5 - 4 +
        // 7) / 8 = 1 column, at width 4 it has none.
        int pw = (w - PassX[p] + PassDx[p] - 1) / PassDx[p], ph = (h - PassY[p] + PassDy[p] - 1) / PassDy[p];
        return (Math.Max(0, pw), Math.Max(0, ph));
    }

    private static bool Unfilter(byte[] raw, byte filter, int cur, int prev, int n, int bpp)
    {
        for (int i = 0; i < n; i++)
        {
            int left = i >= bpp ? raw[cur + i - bpp] : 0;
            int up = prev >= 0 ? raw[prev + i] : 0;
            int upLeft = prev >= 0 && i >= bpp ? raw[prev + i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) >> 1,
                4 => Paeth(left, up, upLeft),
                _ => -1,
            };
            // Every real predictor is zero or more, so a negative one means an unknown filter
            // number.
            if (add < 0) return false;
            // The sum is kept modulo 256: 200 + 100 gives 44.
            raw[cur + i] = (byte)(raw[cur + i] + add);
        }
        return true;
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c, ties going to a, then b. With 50, 60 and
    /// 50 the target is 60, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The index counts samples, not pixels. Small samples are packed from the high bits down: at
    /// depth 2, index 5 begins at bit 10, so byte 1 is shifted right by 4 and masked with 3.
    /// </summary>
    private static int Sample(byte[] raw, int start, int index, int depth) => depth switch
    {
        8 => raw[start + index],
        16 => (raw[start + index * 2] << 8) | raw[start + index * 2 + 1],
        _ => (raw[start + ((index * depth) >> 3)] >> (8 - depth - ((index * depth) & 7))) & ((1 << depth) - 1),
    };

    private static bool Pixel(byte[] raw, int start, int i, int type, int depth, int channels,
                              byte[]? palette, byte[]? paletteAlpha, int[]? key, byte[] rgba, int o)
    {
        int s0 = Sample(raw, start, i * channels, depth);
        // 16-bit values keep their high byte; small ones are stretched so that the largest becomes
        // 255, as 2 at depth 2 becomes 170.
        byte To8(int v) => depth == 16 ? (byte)(v >> 8) : depth == 8 ? (byte)v : (byte)(v * 255 / ((1 << depth) - 1));
        switch (type)
        {
            case 3:
                // An index past the end of the palette refuses the whole picture.
                if (s0 * 3 + 2 >= palette!.Length) return false;
                rgba[o] = palette[s0 * 3]; rgba[o + 1] = palette[s0 * 3 + 1]; rgba[o + 2] = palette[s0 * 3 + 2];
                rgba[o + 3] = paletteAlpha != null && s0 < paletteAlpha.Length ? paletteAlpha[s0] : (byte)255;
                return true;
            case 0:
            case 4:
                rgba[o] = rgba[o + 1] = rgba[o + 2] = To8(s0);
                // The key is compared with the raw sample, before To8 could make different values
                // equal.
                rgba[o + 3] = type == 4 ? To8(Sample(raw, start, i * channels + 1, depth)) : key != null && key[0] == s0 ? (byte)0 : (byte)255;
                return true;
            default:
                int s1 = Sample(raw, start, i * channels + 1, depth), s2 = Sample(raw, start, i * channels + 2, depth);
                rgba[o] = To8(s0); rgba[o + 1] = To8(s1); rgba[o + 2] = To8(s2);
                rgba[o + 3] = type == 6 ? To8(Sample(raw, start, i * channels + 3, depth))
                    : key != null && key[0] == s0 && key[1] == s1 && key[2] == s2 ? (byte)0 : (byte)255;
                return true;
        }
    }

    public byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width < 1 || height < 1 || rgba.Length != (long)width * height * 4) throw new ArgumentException("bad image");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        // The last three bytes stay zero: standard compression and filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var packed = new MemoryStream();
        // The compressor must be closed before packed is read, since closing it writes out the end
        // of the stream; leaveOpen keeps packed usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Filter 0 leaves the row's bytes as they are.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(ms, "IDAT", packed.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var body = new byte[4 + data.Length];
        head.AsSpan(4).CopyTo(body);
        data.CopyTo(body, 4);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// Standard CRC-32, inverted at the start and the end, used for checking chunks and for writing
    /// them.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Entry n is the effect of pushing byte n through eight single-bit steps, which lets Crc
    /// advance a whole byte per lookup.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
