using Ragbox.Platform.Core;

namespace Ragbox.Platform.Rendering;

/// <summary>Pixels in memory (RGBA, 8 bits a channel, rows from the top). The window uploads them when first drawn.</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    /// <summary>Bumped whenever the pixels change, so the window uploads them again.</summary>
    public int Version { get; private set; }
    /// <summary>Drawn repeated when a sprite asks for more than one copy.</summary>
    public bool Repeat { get; set; }
    public bool Smooth { get; set; } = true;

    /// <summary>Takes over new pixels of another size (the texture "takes the image's size").</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("bad image");
        Width = width; Height = height; Pixels = rgba; Version++;
    }

    public void Touch() => Version++;

    private (int version, byte[] chain)? mipmaps;

    /// <summary>
    /// Makes the smaller copies ahead, on whichever thread calls this, so the upload need not: worth it for textures
    /// the first frame shows, made while the window is still opening.
    /// </summary>
    public void PrepareMipmaps()
    {
        int v = Version;
        var chain = Mipmaps.Chain(Pixels, Width, Height);
        lock (this) mipmaps = (v, chain);
    }

    /// <summary>The pixels followed by every smaller copy down to 1 × 1; one prepared ahead is handed over once.</summary>
    public byte[] TakeMipmaps(out int levels)
    {
        levels = Mipmaps.Levels(Width, Height);
        (int version, byte[] chain)? m;
        lock (this) { m = mipmaps; mipmaps = null; }
        return m is { } ready && ready.version == Version && ready.chain.Length == Mipmaps.Bytes(Width, Height)
            ? ready.chain : Mipmaps.Chain(Pixels, Width, Height);
    }
}

/// <summary>Smaller copies of a picture, each half the one before, for drawing far below full size.</summary>
public static class Mipmaps
{
    public static int Levels(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    public static long Bytes(int w, int h)
    {
        long bytes = 0;
        for (int i = 0, n = Levels(w, h); i < n; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += (long)w * h * 4;
        return bytes;
    }

    /// <summary>The pixels, then each level after the other in one buffer, as the GPU takes them.</summary>
    public static byte[] Chain(byte[] pixels, int w, int h)
    {
        var chain = new byte[Bytes(w, h)];
        pixels.AsSpan().CopyTo(chain);
        int at = 0;
        for (int i = 1, n = Levels(w, h); i < n; i++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int next = at + w * h * 4;
            Halve(chain.AsSpan(at, w * h * 4), w, h, chain.AsSpan(next, nw * nh * 4), nw, nh);
            at = next;
            w = nw;
            h = nh;
        }
        return chain;
    }

    // Each pixel of the next level is the average of up to four of this one, weighted by their alpha, so transparent
    // pixels do not darken the edges.
    public static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(sh - 1, y * 2) * sw, y1 = Math.Min(sh - 1, y * 2 + 1) * sw;
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                int p0 = (y0 + x0) * 4, p1 = (y0 + x1) * 4, p2 = (y1 + x0) * 4, p3 = (y1 + x1) * 4;
                int a0 = src[p0 + 3], a1 = src[p1 + 3], a2 = src[p2 + 3], a3 = src[p3 + 3];
                int a = a0 + a1 + a2 + a3;
                int q = (y * dw + x) * 4;
                if (a == 0)
                {
                    dst[q] = src[p0]; dst[q + 1] = src[p0 + 1]; dst[q + 2] = src[p0 + 2]; dst[q + 3] = 0;
                    continue;
                }
                for (int c = 0; c < 3; c++)
                    dst[q + c] = (byte)((src[p0 + c] * a0 + src[p1 + c] * a1 + src[p2 + c] * a2 + src[p3 + c] * a3) / a);
                dst[q + 3] = (byte)((a + 2) / 4);
            }
        }
    }
}

/// <summary>A rectangle of a texture shown at a size in world units, turning about its pivot.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string name, float pixelsPerUnit = 100f, float pivotX = 0.5f, float pivotY = 0.5f)
        : this(texture, name, 0, 0, texture.Width, texture.Height, pixelsPerUnit, pivotX, pivotY) { }

    public Sprite(Texture texture, string name, int x, int y, int width, int height, float pixelsPerUnit, float pivotX, float pivotY)
    {
        Texture = texture; Name = name;
        X = x; Y = y; Width = width; Height = height;
        PixelsPerUnit = pixelsPerUnit;
        PivotX = pivotX; PivotY = pivotY;
        SpriteCollector.Note(this);
    }

    // Packing into an atlas moves a sprite's rectangle onto a shared page; nothing else changes.
    public Texture Texture { get; internal set; }
    public string Name { get; }
    public int X { get; internal set; }
    public int Y { get; internal set; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Pivot as a fraction of the size, from the bottom-left corner.</summary>
    public float PivotX { get; }
    public float PivotY { get; }

    public float WorldWidth => Width / PixelsPerUnit;
    public float WorldHeight => Height / PixelsPerUnit;

    public override string ToString() => Name;
}

/// <summary>How a renderer is drawn; additive materials brighten what lies under them (sparks, flashes).</summary>
public sealed class Material
{
    public Material(string name, bool additive = false) { Name = name; Additive = additive; }
    public string Name { get; }
    public bool Additive { get; }
    /// <summary>For lines: a darker band drawn under the line, a pixel wider on each side, so it reads on any ground.</summary>
    public Color? LineEdge { get; init; }
    public static readonly Material Default = new("default");
}

/// <summary>The sorting layers, back to front.</summary>
public static class SortingLayers
{
    private static readonly List<string> names = new() { "background", "default", "items", "figures", "effects", "ui" };

    public static IReadOnlyList<string> Names => names;

    public static int IndexOf(string layer)
    {
        int i = names.IndexOf(layer);
        return i < 0 ? 1 : i;
    }
}
