/*
 * Turns 8-bit RGBA pixels into PNG bytes and PNG bytes back into 8-bit RGBA, doing chunks, CRCs
 * and row filters itself and leaving the compressed stream to ZLibStream. Encoding checks the
 * sizes, filters each row, compresses the rows into a single IDAT and frames it between IHDR and
 * IEND. Decoding gives each call its own Decoder, whose Run walks the chunks, then inflates the
 * joined image data, undoes the filters and spreads the pixels into the output. The header has to
 * be read before anything else, because row sizes, palette rules and transparency depend on it.
 * Problems found in a PNG come back as an error string, while bad arguments to the encoder throw.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ragbox.Platform;

/// <summary>Reads and writes PNG files. Writes 8-bit RGBA; reads every standard colour type into 8-bit RGBA.</summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    // Deflate cannot expand data by more than about 1032 to 1, so a tiny IDAT that claims a huge image is
    // rejected before the pixel buffers are allocated.
    private const long MaxInflateRatio = 1040;

    /// <summary>
    /// Filled once when the type is initialised and only read afterwards, so concurrent calls can
    /// share it.
    /// </summary>
    private static readonly uint[] crcTable = BuildCrcTable();

    /// <summary>
    /// Entry n is what eight single-bit CRC steps make of the byte n, letting UpdateCrc take a
    /// whole byte per lookup. For n = 128 seven shifts bring c down to 1, and the eighth step,
    /// finding the low bit set, leaves 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Starts from all ones and inverts the result, as PNG requires; empty input gives 0.
    /// </summary>
    internal static uint Crc32(ReadOnlySpan<byte> data) => UpdateCrc(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    /// <summary>
    /// Takes and returns the running value without the final inversion, so a checksum can be
    /// continued over several spans, as WriteChunk does with type and data.
    /// </summary>
    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        var table = crcTable;
        foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    // ---------------------------------------------------------------- encoding

    public static byte[] Encode(Texture t) => Encode(t.Width, t.Height, t.Pixels);

    /// <summary>
    /// Rows run from the top with no padding, and the input array is only read. Sizes are worked
    /// out as long, because a width such as 600,000,000 would already overflow an int when
    /// multiplied by 4.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image must be at least 1x1");
        long stride = (long)width * 4;
        if (stride * height != rgba.Length) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        // The filtered copy needs one more byte per row than the pixels do. Checking that here is
        // what keeps the int cast and the int multiplication below from overflowing.
        if ((stride + 1) * height > Array.MaxLength) throw new ArgumentException("image too large to encode", nameof(rgba));

        int rowLen = (int)stride;
        var filtered = new byte[(rowLen + 1) * height];
        // One buffer per filter type, reused for each row, so the winner must be copied out before
        // the next row is filtered.
        var candidates = new byte[5][];
        for (int f = 0; f < 5; f++) candidates[f] = new byte[rowLen];

        for (int y = 0; y < height; y++)
        {
            var cur = new ReadOnlySpan<byte>(rgba, y * rowLen, rowLen);
            // The top row has nothing above it; an empty span tells FilterRow to count those bytes
            // as 0.
            var prev = y > 0 ? new ReadOnlySpan<byte>(rgba, (y - 1) * rowLen, rowLen) : ReadOnlySpan<byte>.Empty;
            int best = 0;
            long bestSum = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                long sum = FilterRow(f, cur, prev, candidates[f]);
                // The strict comparison lets the lowest filter number win a tie, so a row of
                // zeros, which sums to 0 under all five, is stored with filter 0.
                if (sum < bestSum) { bestSum = sum; best = f; }
            }
            // Each stored row is its filter byte followed by rowLen bytes. At width 2 rowLen is 8,
            // so row 1 starts at 9.
            int o = y * (rowLen + 1);
            filtered[o] = (byte)best;
            candidates[best].CopyTo(filtered, o + 1);
        }

        using var ms = new MemoryStream();
        ms.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // RGBA
        // Compression method, filter method and interlace flag. Rows are written straight from top
        // to bottom, so the interlace flag must stay 0.
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR"u8, ihdr);

        using (var packed = new MemoryStream())
        {
            // The compressor has to be disposed before packed is read, since closing it writes the
            // last block and the checksum; leaveOpen keeps packed usable after that.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(filtered);
            // GetBuffer hands over the whole backing array, which can be longer than what was
            // written, so the span is cut to Length.
            WriteChunk(ms, "IDAT"u8, new ReadOnlySpan<byte>(packed.GetBuffer(), 0, (int)packed.Length));
        }

        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>Filters one row with filter type f and returns the sum of the bytes read as signed, the usual cheap guess at what compresses best.</summary>
    private static long FilterRow(int f, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> dst)
    {
        // Distance to the same channel of the pixel on the left; fixed because the encoder writes
        // only 8-bit RGBA.
        const int bpp = 4;
        bool hasPrev = !prev.IsEmpty;
        long sum = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            // a is the byte to the left, b the one above and c the one above left. Neighbours
            // outside the image count as 0, and Unfilter must use the same rule.
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = hasPrev ? prev[i] : 0;
            int c = hasPrev && i >= bpp ? prev[i - bpp] : 0;
            int pred = f switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The difference wraps modulo 256 and loses nothing: a byte of 10 predicted as 250 is
            // stored as 16, and Unfilter gets 250 + 16 = 266, which wraps back to 10.
            byte v = (byte)(cur[i] - pred);
            dst[i] = v;
            // Widened to int first because Math.Abs on an sbyte of -128 throws; here it counts as
            // 128.
            sum += Math.Abs((int)(sbyte)v);
        }
        return sum;
    }

    /// <summary>
    /// Returns whichever neighbour lies closest to a + b - c, so the result always fits a byte.
    /// With a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// Ties go to a, then b; encoder and decoder share this order, and changing it would break
    /// existing files.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone, while the CRC covers
    /// type and data but not the length. Empty data is valid, as IEND shows.
    /// </summary>
    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        uint crc = UpdateCrc(UpdateCrc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    // ---------------------------------------------------------------- decoding

    public static bool TryDecode(ReadOnlySpan<byte> data, out Texture? texture, out string? error, string name = "")
    {
        // Stays null when decoding fails. The pixel limit is the default of the overload called
        // below.
        texture = null;
        if (!TryDecode(data, out int w, out int h, out byte[] rgba, out error)) return false;
        texture = new Texture(w, h, rgba, name);
        return true;
    }

    /// <summary>
    /// The limit is on the product of the sides, not on each side, so 8192 x 2048 just passes the
    /// default.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string? error,
        int maxPixels = 4096 * 4096)
    {
        // These values stand on failure, even if the decoder had already read a size from the
        // header.
        width = 0; height = 0; rgba = [];
        var d = new Decoder();
        error = d.Run(data, maxPixels);
        if (error != null) return false;
        width = d.Width; height = d.Height; rgba = d.Output;
        return true;
    }

    /// <summary>
    /// Holds the state of a single decode. Run does not reset the palette or the colour key, so an
    /// instance must not be used for a second image.
    /// </summary>
    private sealed class Decoder
    {
        public int Width, Height;
        public byte[] Output = [];

        /// <summary>
        /// depth is bits per sample and bitsPerPixel is channels times depth: 4 for 4-bit grey, 64
        /// for 16-bit RGBA.
        /// </summary>
        private int depth, colorType, channels, bitsPerPixel;
        private bool interlaced;
        /// <summary>
        /// Four bytes an entry in RGBA order. PLTE sets the colours with alpha 255, then tRNS may
        /// lower the alpha.
        /// </summary>
        private readonly byte[] palette = new byte[256 * 4];
        private int paletteCount;
        private bool hasKey;
        /// <summary>
        /// The one colour to be drawn transparent, kept at the image's own bit depth and compared
        /// with samples before they are scaled to 8 bits.
        /// </summary>
        private int keyR, keyG, keyB; // grey uses keyR

        /// <summary>
        /// Returns null on success or the reason for refusal. IDAT bodies are only noted as ranges
        /// during the walk, because one zlib stream may be split across chunks at any byte and must
        /// be joined before inflating.
        /// </summary>
        public string? Run(ReadOnlySpan<byte> data, int maxPixels)
        {
            if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) return "not a PNG file (bad signature)";

            int pos = 8;
            bool seenHeader = false, seenPalette = false, seenTrns = false, seenEnd = false;
            int idatState = 0; // 0 none yet, 1 inside the IDAT run, 2 after it
            long idatTotal = 0;
            var idatRanges = new List<(int offset, int length)>();

            while (!seenEnd)
            {
                // Twelve bytes is the smallest chunk: length, type and CRC at four each, with no
                // data.
                if (data.Length - pos < 12) return pos == data.Length ? "missing IEND chunk" : "truncated chunk header";
                uint rawLen = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
                if (rawLen > int.MaxValue) return "chunk length out of range";
                int len = (int)rawLen;
                // The fixed part is taken from what remains rather than added to len, which could
                // overflow near int.MaxValue.
                if (len > data.Length - pos - 12) return "truncated chunk data";
                var type = data.Slice(pos + 4, 4);
                var body = data.Slice(pos + 8, len);
                uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
                // The CRC starts at the type, hence len + 4 bytes from pos + 4. It is checked
                // before the letters of the type are, so TypeName has to cope with arbitrary
                // bytes.
                if (Crc32(data.Slice(pos + 4, len + 4)) != stored) return $"bad CRC in {TypeName(type)} chunk";
                foreach (byte c in type)
                    if (!((c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z'))) return "bad chunk type";
                // pos now points at the next chunk, while type and body still refer to this one.
                pos += 12 + len;

                if (!seenHeader)
                {
                    if (!type.SequenceEqual("IHDR"u8)) return "first chunk is not IHDR";
                    string? e = ReadHeader(body, maxPixels);
                    if (e != null) return e;
                    seenHeader = true;
                    continue;
                }

                // Whatever chunk follows the image data ends its run, so a later IDAT is refused.
                if (idatState == 1 && !type.SequenceEqual("IDAT"u8)) idatState = 2;

                if (type.SequenceEqual("IHDR"u8)) return "more than one IHDR chunk";
                else if (type.SequenceEqual("PLTE"u8))
                {
                    if (seenPalette) return "more than one PLTE chunk";
                    if (idatState != 0) return "PLTE after image data";
                    // Loading a palette sets each alpha to 255, so it has to come before tRNS.
                    if (seenTrns) return "PLTE after tRNS";
                    if (colorType == 0 || colorType == 4) return "PLTE in a greyscale image";
                    // Three bytes an entry, at most 256 entries or 768 bytes. Colour types 2 and 6
                    // may carry a palette too, but EmitRow looks at it only for type 3.
                    if (len == 0 || len % 3 != 0 || len / 3 > 256) return "bad PLTE length";
                    paletteCount = len / 3;
                    for (int i = 0; i < paletteCount; i++)
                    {
                        palette[i * 4] = body[i * 3];
                        palette[i * 4 + 1] = body[i * 3 + 1];
                        palette[i * 4 + 2] = body[i * 3 + 2];
                        palette[i * 4 + 3] = 255;
                    }
                    seenPalette = true;
                }
                else if (type.SequenceEqual("tRNS"u8))
                {
                    if (seenTrns) return "more than one tRNS chunk";
                    if (idatState != 0) return "tRNS after image data";
                    string? e = ReadTransparency(body, seenPalette);
                    if (e != null) return e;
                    seenTrns = true;
                }
                else if (type.SequenceEqual("IDAT"u8))
                {
                    if (idatState == 2) return "IDAT chunks are not consecutive";
                    if (colorType == 3 && !seenPalette) return "palette image without PLTE";
                    idatState = 1;
                    // pos is already past the chunk, so the body starts at pos less the CRC and
                    // the length. A chunk at 33 with 10 bytes moves pos to 55, and 55 - 4 - 10 =
                    // 41 = 33 + 8.
                    if (len > 0) idatRanges.Add((pos - 4 - len, len));
                    idatTotal += len;
                }
                else if (type.SequenceEqual("IEND"u8))
                {
                    // Ends the loop, so bytes after IEND are not looked at.
                    seenEnd = true;
                }
                else if ((type[0] & 0x20) == 0)
                {
                    // Bit 0x20 tells lower case from upper. An upper-case first letter marks a
                    // chunk that must be understood to show the image, so it cannot be skipped.
                    return $"unknown critical chunk {TypeName(type)}";
                }
                // Other ancillary chunks (gamma, text, time...) carry nothing we draw with.
            }

            if (idatState == 0) return "missing IDAT chunk";

            long expected = RawSize();
            if (expected > Array.MaxLength || (long)Width * Height * 4 > Array.MaxLength) return "image too large";
            // A 1000 x 1000 8-bit RGBA image needs 4,001,000 raw bytes, so fewer than 3,847 bytes
            // of IDAT are refused. The extra 1024 leaves room for tiny images.
            if (expected > idatTotal * MaxInflateRatio + 1024) return "image data too short for the image size";

            var packed = new byte[idatTotal];
            int at = 0;
            foreach (var (offset, length) in idatRanges)
            {
                data.Slice(offset, length).CopyTo(packed.AsSpan(at));
                at += length;
            }

            var raw = new byte[expected];
            string? inflateError = Inflate(packed, raw);
            if (inflateError != null) return inflateError;

            // Allocated only after the data has inflated to exactly the expected size.
            Output = new byte[(long)Width * Height * 4];
            // A plain image is treated as a single pass starting at the corner with steps of 1.
            return interlaced ? DecodeInterlaced(raw) : DecodePass(raw, 0, Width, Height, 0, 0, 1, 1);
        }

        /// <summary>
        /// Bytes outside printable ASCII become question marks, keeping error messages readable.
        /// </summary>
        private static string TypeName(ReadOnlySpan<byte> type)
        {
            Span<char> c = stackalloc char[4];
            for (int i = 0; i < 4; i++) c[i] = type[i] >= 32 && type[i] < 127 ? (char)type[i] : '?';
            return new string(c);
        }

        /// <summary>
        /// Sets the fields that later sizes are computed from, and refuses a size over the limit
        /// before any pixel buffer exists.
        /// </summary>
        private string? ReadHeader(ReadOnlySpan<byte> b, int maxPixels)
        {
            if (b.Length != 13) return "bad IHDR length";
            uint w = BinaryPrimitives.ReadUInt32BigEndian(b);
            uint h = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
            if (w == 0 || h == 0) return "image size is zero";
            if (w > int.MaxValue || h > int.MaxValue) return "image size out of range";
            // Both sides fit an int by now, so their product cannot overflow a long.
            if ((long)w * h > maxPixels) return $"image size {w}x{h} is over the limit of {maxPixels} pixels";
            depth = b[8];
            colorType = b[9];
            bool depthOk = colorType switch
            {
                0 => depth is 1 or 2 or 4 or 8 or 16,
                3 => depth is 1 or 2 or 4 or 8,
                2 or 4 or 6 => depth is 8 or 16,
                _ => false,
            };
            if (!depthOk) return $"bad IHDR: colour type {colorType} with bit depth {depth}";
            if (b[10] != 0) return "bad IHDR: unknown compression method";
            if (b[11] != 0) return "bad IHDR: unknown filter method";
            if (b[12] > 1) return "bad IHDR: unknown interlace method";
            interlaced = b[12] == 1;
            Width = (int)w; Height = (int)h;
            // A palette image has one channel, the index; its colours come from the palette.
            channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
            bitsPerPixel = channels * depth;
            return null;
        }

        /// <summary>
        /// The body means different things by colour type: alpha values for palette entries, or a
        /// single transparent grey or RGB colour.
        /// </summary>
        private string? ReadTransparency(ReadOnlySpan<byte> b, bool seenPalette)
        {
            switch (colorType)
            {
                case 3:
                    if (!seenPalette) return "tRNS before PLTE";
                    // A shorter list is fine: entries it does not reach keep the alpha of 255 set
                    // by PLTE.
                    if (b.Length > paletteCount) return "tRNS longer than the palette";
                    for (int i = 0; i < b.Length; i++) palette[i * 4 + 3] = b[i];
                    return null;
                case 0:
                    if (b.Length != 2) return "bad tRNS length";
                    keyR = BinaryPrimitives.ReadUInt16BigEndian(b);
                    hasKey = true;
                    return null;
                case 2:
                    if (b.Length != 6) return "bad tRNS length";
                    keyR = BinaryPrimitives.ReadUInt16BigEndian(b);
                    keyG = BinaryPrimitives.ReadUInt16BigEndian(b[2..]);
                    keyB = BinaryPrimitives.ReadUInt16BigEndian(b[4..]);
                    hasKey = true;
                    return null;
                default:
                    return "tRNS in an image that already has alpha";
            }
        }

        /// <summary>
        /// Rows end on a whole byte, so the bits are rounded up: 3 pixels of 4 bits are 12 bits and
        /// take 2 bytes.
        /// </summary>
        private long RowBytes(int pixels) => ((long)pixels * bitsPerPixel + 7) / 8;

        /// <summary>
        /// First column, first row, column step and row step of each interlace pass, in the order
        /// the passes lie in the data. RawSize and DecodeInterlaced both rely on that order.
        /// </summary>
        private static readonly (int x0, int y0, int dx, int dy)[] adam7 =
            [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

        /// <summary>
        /// Counts the columns or rows a pass touches. For size 10, start 4 and step 8 it is (6 + 7)
        /// / 8 = 1, as the next would be 12; a size not beyond the start gives 0.
        /// </summary>
        private static int PassSize(int size, int start, int step) => size > start ? (size - start + step - 1) / step : 0;

        /// <summary>
        /// The exact inflated length, with one filter byte per row. Empty passes take no bytes at
        /// all, so a 1 x 1 interlaced 8-bit RGBA image is 5 bytes.
        /// </summary>
        private long RawSize()
        {
            if (!interlaced) return (RowBytes(Width) + 1) * Height;
            long total = 0;
            foreach (var (x0, y0, dx, dy) in adam7)
            {
                int pw = PassSize(Width, x0, dx), ph = PassSize(Height, y0, dy);
                if (pw > 0 && ph > 0) total += (RowBytes(pw) + 1) * ph;
            }
            return total;
        }

        /// <summary>
        /// Fills raw exactly; both a shorter and a longer stream are errors.
        /// </summary>
        private static string? Inflate(byte[] packed, byte[] raw)
        {
            try
            {
                using var z = new ZLibStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
                // A single Read may return less than asked, so this keeps reading until raw is
                // full or the stream ends.
                int got = z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
                if (got < raw.Length) return "image data is truncated";
                // Reading one byte past the expected size both catches oversized data and lets zlib check its checksum.
                Span<byte> extra = stackalloc byte[1];
                if (z.Read(extra) != 0) return "image data is longer than the image";
                return null;
            }
            catch (InvalidDataException) { return "image data is not valid zlib"; }
            catch (IOException) { return "image data is not valid zlib"; }
        }

        private string? DecodeInterlaced(byte[] raw)
        {
            int offset = 0;
            foreach (var (x0, y0, dx, dy) in adam7)
            {
                int pw = PassSize(Width, x0, dx), ph = PassSize(Height, y0, dy);
                // Must skip the same passes as RawSize, or the offset of each later pass would be
                // wrong.
                if (pw == 0 || ph == 0) continue;
                string? e = DecodePass(raw, offset, pw, ph, x0, y0, dx, dy);
                if (e != null) return e;
                offset += (int)((RowBytes(pw) + 1) * ph);
            }
            return null;
        }

        /// <summary>Unfilters one pass (the whole image when not interlaced) in place and writes its pixels to the output.</summary>
        private string? DecodePass(byte[] raw, int offset, int pw, int ph, int x0, int y0, int dx, int dy)
        {
            int rowLen = (int)RowBytes(pw);
            // Filters work on bytes, so below 8 bits a pixel the left neighbour is simply the
            // previous byte. For 16-bit RGB it is 6 bytes back.
            int bpp = Math.Max(1, bitsPerPixel / 8);
            for (int r = 0; r < ph; r++)
            {
                int start = offset + r * (rowLen + 1);
                byte filter = raw[start];
                var cur = raw.AsSpan(start + 1, rowLen);
                // The previous row's data starts at start - rowLen, just after its filter byte,
                // and is already restored, which is why rows go from top to bottom. Each pass
                // begins with no previous row.
                var prev = r > 0 ? raw.AsSpan(start - rowLen, rowLen) : Span<byte>.Empty;
                if (!Unfilter(filter, cur, prev, bpp)) return $"bad filter type {filter}";
                if (!EmitRow(cur, pw, y0 + r * dy, x0, dx)) return "palette index out of range";
            }
            return null;
        }

        /// <summary>
        /// Undoes FilterRow in place by adding the prediction back modulo 256. It has to run left
        /// to right, because cur[i - bpp] must already be restored. False means an unknown filter
        /// number.
        /// </summary>
        private static bool Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
        {
            bool hasPrev = !prev.IsEmpty;
            switch (filter)
            {
                case 0:
                    return true;
                case 1:
                    for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                    return true;
                case 2:
                    // Without a row above the prediction is 0, so the bytes are already right.
                    if (hasPrev) for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                    return true;
                case 3:
                    for (int i = 0; i < cur.Length; i++)
                    {
                        int a = i >= bpp ? cur[i - bpp] : 0;
                        int b = hasPrev ? prev[i] : 0;
                        cur[i] += (byte)((a + b) >> 1);
                    }
                    return true;
                case 4:
                    for (int i = 0; i < cur.Length; i++)
                    {
                        int a = i >= bpp ? cur[i - bpp] : 0;
                        int b = hasPrev ? prev[i] : 0;
                        int c = hasPrev && i >= bpp ? prev[i - bpp] : 0;
                        cur[i] += (byte)Paeth(a, b, c);
                    }
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>
        /// Writes count pixels to output row y from column x0, dx columns apart. Returns false only
        /// for a palette index the file did not define.
        /// </summary>
        private bool EmitRow(ReadOnlySpan<byte> row, int count, int y, int x0, int dx)
        {
            var dst = Output;
            // At width 8, the second row of the pass (2, 0, 4, 4) has y = 4, so o = (4 * 8 + 2) *
            // 4 = 136 and each pixel moves 16 bytes on.
            int o = (y * Width + x0) * 4;
            int step = dx * 4;
            switch (colorType)
            {
                case 0:
                    for (int i = 0; i < count; i++, o += step)
                    {
                        int v = Sample(row, i), g;
                        // 16-bit samples keep their high byte; smaller ones are stretched to the
                        // full range, so a 4-bit 5 becomes 5 * 255 / 15 = 85.
                        if (depth == 16) g = v >> 8;
                        else g = depth == 8 ? v : v * 255 / ((1 << depth) - 1);
                        dst[o] = dst[o + 1] = dst[o + 2] = (byte)g;
                        // Compares the unscaled sample, so a 16-bit grey differing from the key
                        // only in its low byte stays opaque.
                        dst[o + 3] = hasKey && v == keyR ? (byte)0 : (byte)255;
                    }
                    return true;
                case 3:
                    for (int i = 0; i < count; i++, o += step)
                    {
                        int v = Sample(row, i);
                        // The bit depth may allow more values than there are entries: a 2-bit 3 is
                        // refused with a palette of two.
                        if (v >= paletteCount) return false;
                        palette.AsSpan(v * 4, 4).CopyTo(dst.AsSpan(o, 4));
                    }
                    return true;
                case 2:
                    for (int i = 0; i < count; i++, o += step)
                    {
                        int r, g, b;
                        if (depth == 16)
                        {
                            int p = i * 6;
                            // All 16 bits are kept for the key comparison below, though only the
                            // high bytes are drawn.
                            r = row[p] << 8 | row[p + 1]; g = row[p + 2] << 8 | row[p + 3]; b = row[p + 4] << 8 | row[p + 5];
                            dst[o] = (byte)(r >> 8); dst[o + 1] = (byte)(g >> 8); dst[o + 2] = (byte)(b >> 8);
                        }
                        else
                        {
                            int p = i * 3;
                            r = row[p]; g = row[p + 1]; b = row[p + 2];
                            dst[o] = (byte)r; dst[o + 1] = (byte)g; dst[o + 2] = (byte)b;
                        }
                        dst[o + 3] = hasKey && r == keyR && g == keyG && b == keyB ? (byte)0 : (byte)255;
                    }
                    return true;
                case 4:
                    for (int i = 0; i < count; i++, o += step)
                    {
                        // 16-bit samples keep their high byte, which sits first.
                        int p = i * channels * (depth / 8), s = depth / 8;
                        dst[o] = dst[o + 1] = dst[o + 2] = row[p];
                        dst[o + 3] = row[p + s];
                    }
                    return true;
                default:
                    for (int i = 0; i < count; i++, o += step)
                    {
                        // Only colour type 6 gets here, since ReadHeader refuses other values. s
                        // is the bytes per sample, so at 16 bits pixel 1 starts at 1 * 4 * 2 = 8.
                        int p = i * channels * (depth / 8), s = depth / 8;
                        dst[o] = row[p]; dst[o + 1] = row[p + s]; dst[o + 2] = row[p + 2 * s]; dst[o + 3] = row[p + 3 * s];
                    }
                    return true;
            }
        }

        /// <summary>The i-th sample of a one-channel row at the image's bit depth.</summary>
        private int Sample(ReadOnlySpan<byte> row, int i)
        {
            switch (depth)
            {
                case 8: return row[i];
                case 16: return row[i * 2] << 8 | row[i * 2 + 1];
                default:
                    // Small samples are packed from the high bit down and never cross a byte,
                    // since 1, 2 and 4 divide 8. For depth 2 and i = 5, bit is 10, so byte 1 is
                    // shifted right by 8 - 2 - 2 = 4 and masked with 3.
                    int bit = i * depth;
                    int shift = 8 - depth - (bit & 7);
                    return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
            }
        }
    }
}
