using System.Runtime.CompilerServices;
using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// A sprite's quad cut down to the texels that show and what the sampler reads around them. A pixel left out would
/// have read only fully clear texels, and a clear texel blended over a pixel leaves it as it was, so the picture is the
/// same with fewer pixels filled: filling them is nearly all the software renderer spends on a crowd. Only the rounding
/// of texture coordinates across the smaller quad differs, by one level in a few pixels.
/// </summary>
public static class TightQuad
{
    /// <summary>The largest level of smaller copies a shared page holds.</summary>
    public const int MaxLevel = 4;

    /// <summary>A quad's source and destination, as raylib takes them (a negative source size mirrors).</summary>
    public record struct Quad(float Sx, float Sy, float Sw, float Sh, float Dw, float Dh, float Ox, float Oy);

    /// <summary>Texels from (X0, Y0) up to but not including (X1, Y1); empty when none.</summary>
    public readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }

    private sealed class Found
    {
        public int Version;
        public readonly Dictionary<(int, int, int, int), Box> Boxes = new();
    }

    private static readonly ConditionalWeakTable<Texture, Found> found = new();

    /// <summary>Whether a texture is drawn from a shared page, whose smaller copies halve it exactly.</summary>
    public static bool OnSharedPage(Texture t) => GpuAtlas.Suits(t);

    /// <summary>
    /// The quad cut to what shows (true), or false when nothing can be cut; <paramref name="empty"/> when no texel of it
    /// shows at all. The quad keeps its place and turn: (dx, dy) and the rotation are the caller's, unchanged.
    /// </summary>
    public static bool Cut(Texture t, bool onPage, ref Quad q, out bool empty)
    {
        empty = false;
        // Elsewhere smaller copies of odd sizes do not halve exactly, and repeats read across the edge.
        if (!onPage || t.Repeat || !(q.Dw > 0) || !(q.Dh > 0)) return false;
        float aw = MathF.Abs(q.Sw), ah = MathF.Abs(q.Sh);
        if (q.Sx != MathF.Floor(q.Sx) || q.Sy != MathF.Floor(q.Sy) || aw != MathF.Floor(aw) || ah != MathF.Floor(ah) || aw < 1 || ah < 1) return false;
        if (q.Sx < 0 || q.Sy < 0 || q.Sx + aw > t.Width || q.Sy + ah > t.Height) return false;
        var box = Shown(t, (int)q.Sx, (int)q.Sy, (int)aw, (int)ah);
        if (box.IsEmpty) { empty = true; return true; }
        float m = Reach(MathF.Max(aw / q.Dw, ah / q.Dh));
        float u0 = MathF.Max(q.Sx, box.X0 - m), u1 = MathF.Min(q.Sx + aw, box.X1 + m);
        float v0 = MathF.Max(q.Sy, box.Y0 - m), v1 = MathF.Min(q.Sy + ah, box.Y1 + m);
        if (u0 == q.Sx && u1 == q.Sx + aw && v0 == q.Sy && v1 == q.Sy + ah) return false;
        // Texels to shares of the quad, mirrored as raylib mirrors a negative source size.
        float fx0 = q.Sw < 0 ? (q.Sx + aw - u1) / aw : (u0 - q.Sx) / aw;
        float fx1 = q.Sw < 0 ? (q.Sx + aw - u0) / aw : (u1 - q.Sx) / aw;
        float fy0 = q.Sh < 0 ? (q.Sy + ah - v1) / ah : (v0 - q.Sy) / ah;
        float fy1 = q.Sh < 0 ? (q.Sy + ah - v0) / ah : (v1 - q.Sy) / ah;
        q = new Quad(u0, v0, q.Sw < 0 ? -(u1 - u0) : u1 - u0, q.Sh < 0 ? -(v1 - v0) : v1 - v0,
            (fx1 - fx0) * q.Dw, (fy1 - fy0) * q.Dh, q.Ox - fx0 * q.Dw, q.Oy - fy0 * q.Dh);
        return true;
    }

    /// <summary>
    /// How far, in the texture's own texels, a read for a pixel may reach from where the pixel's centre falls, at
    /// <paramref name="texelsPerPixel"/>. The sampler takes the smaller copy nearest in size to its estimate of the
    /// scale (the software renderer's is never above the true one) and reads two texels of it either way of the centre,
    /// at most 1.5 of its texels away. Half a texel more covers rounding, a tenth of a level the estimate's.
    /// </summary>
    public static float Reach(float texelsPerPixel)
    {
        float lod = MathF.Log2(MathF.Max(texelsPerPixel, 1e-6f)) + 0.1f;
        int level = lod <= 0.5f ? 0 : Math.Min(MaxLevel, (int)MathF.Ceiling(lod + 0.5f) - 1);
        return 1.5f * (1 << level) + 0.5f;
    }

    /// <summary>The bounds of the texels of the part (x, y, w, h) that are not fully clear, found once a texture version.</summary>
    public static Box Shown(Texture t, int x, int y, int w, int h)
    {
        var f = found.GetOrCreateValue(t);
        if (f.Version != t.Version)
        {
            f.Boxes.Clear();
            f.Version = t.Version;
        }
        if (!f.Boxes.TryGetValue((x, y, w, h), out var box)) f.Boxes[(x, y, w, h)] = box = Bounds(t, x, y, w, h);
        return box;
    }

    private static Box Bounds(Texture t, int x, int y, int w, int h)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(t.Width, x + w), y1 = Math.Min(t.Height, y + h);
        int l = int.MaxValue, top = int.MaxValue, r = int.MinValue, b = int.MinValue;
        var px = t.Pixels;
        for (int row = y0; row < y1; row++)
            for (int c = x0; c < x1; c++)
                if (px[(row * t.Width + c) * 4 + 3] != 0)
                {
                    if (c < l) l = c;
                    if (c + 1 > r) r = c + 1;
                    if (row < top) top = row;
                    b = row + 1;
                }
        return r < 0 ? default : new Box(l, top, r, b);
    }
}
