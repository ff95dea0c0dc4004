/*
 * Rasterises capsules, discs and flat rectangles into new RGBA textures. Capsule and Disc work out
 * each pixel centre's signed distance to the edge, negative inside, and Put turns it into outline,
 * fill and coverage before Set stores the bytes. Nothing is blended: a pixel is written at most
 * once into a zeroed buffer, so the corners stay transparent.
 */
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>Quick distance-field shapes for sprites: capsules and discs with an outline.</summary>
internal static class Shapes
{
    /// <summary>A vertical capsule filling the texture, with a darker outline.</summary>
    public static Texture Capsule(string name, int w, int h, Color fill, Color line, float lineWidth = 1.6f)
    {
        var px = new byte[w * h * 4];
        float r = w / 2f - 0.5f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float cx = x + 0.5f, cy = y + 0.5f;
            // The nearest point on the capsule's spine, which runs from w / 2 to h - w / 2; h must
            // be at least w, because Math.Clamp throws when min exceeds max.
            float ay = Math.Clamp(cy, r + 0.5f, h - r - 0.5f);
            float d = MathF.Sqrt((cx - w / 2f) * (cx - w / 2f) + (cy - ay) * (cy - ay)) - r;
            Put(px, w, x, y, d, fill, line, lineWidth);
        }
        return new Texture(w, h, px, name);
    }

    public static Texture Disc(string name, int size, Color fill, Color line, float lineWidth = 2f)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f - 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
            Put(px, size, x, y, MathF.Sqrt(dx * dx + dy * dy) - r, fill, line, lineWidth);
        }
        return new Texture(size, size, px, name);
    }

    public static Texture Solid(string name, int w, int h, Color c)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) Set(px, i, c, 1f);
        return new Texture(w, h, px, name);
    }

    private static void Put(byte[] px, int w, int x, int y, float d, Color fill, Color line, float lw)
    {
        float cover = Math.Clamp(0.5f - d, 0f, 1f);
        if (cover <= 0) return;
        // With lw 2, d = -1.5 is still pure outline, -2 is half and half, and -2.5 is pure fill.
        float inner = Math.Clamp(-d - lw + 0.5f, 0f, 1f);
        var c = Color.Lerp(line, fill, inner);
        Set(px, y * w + x, c, cover);
    }

    private static void Set(byte[] px, int i, Color c, float alpha)
    {
        px[i * 4] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
        px[i * 4 + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
        px[i * 4 + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
        px[i * 4 + 3] = (byte)(Math.Clamp(c.a * alpha, 0, 1) * 255);
    }
}
