namespace Ragbox.Platform;

/// <summary>Pixels in memory (RGBA, 8 bits a channel, rows from the top). The window uploads them when first drawn.</summary>
public sealed class Texture
{
    private static int nextId;

    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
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
