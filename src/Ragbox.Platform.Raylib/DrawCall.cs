using System.Numerics;
using Color = Ragbox.Platform.Core.Color;
using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Raylib;

public enum DrawKind : byte { Quad, Line, Rect, Text }

/// <summary>
/// One drawing call of a frame, kept to be compared with the last frame's and drawn again. Two calls that are equal
/// draw the same pixels; <see cref="Left"/> to <see cref="Bottom"/> hold every pixel it may touch, in window pixels.
/// </summary>
public readonly record struct DrawCall(
    DrawKind Kind, Texture? Texture, int Version, float Sx, float Sy, float Sw, float Sh, float Dx, float Dy, float Dw, float Dh,
    float Ox, float Oy, float Rotation, Color Tint, Color EndTint, Blend Blend, string? Text = null)
{
    // Room for a pixel's worth of smoothing and rounding round the exact shape.
    private const float Slack = 2f;

    public float Left { get; init; }
    public float Top { get; init; }
    public float Right { get; init; }
    public float Bottom { get; init; }

    public static DrawCall Quad(Texture t, float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend blend)
    {
        // The destination's corners turned clockwise about (dx, dy), as raylib turns them.
        float rad = rotation * MathF.PI / 180f, c = MathF.Cos(rad), s = MathF.Sin(rad);
        float l = float.MaxValue, tp = float.MaxValue, r = float.MinValue, b = float.MinValue;
        Span<Vector2> corners = stackalloc Vector2[] { new(-ox, -oy), new(dw - ox, -oy), new(-ox, dh - oy), new(dw - ox, dh - oy) };
        foreach (var p in corners)
        {
            float x = dx + p.X * c - p.Y * s, y = dy + p.X * s + p.Y * c;
            l = MathF.Min(l, x); r = MathF.Max(r, x); tp = MathF.Min(tp, y); b = MathF.Max(b, y);
        }
        return new DrawCall(DrawKind.Quad, t, t.Version, sx, sy, sw, sh, dx, dy, dw, dh, ox, oy, rotation, tint, tint, blend)
        { Left = l - Slack, Top = tp - Slack, Right = r + Slack, Bottom = b + Slack };
    }

    public static DrawCall Line(Vector2 a, Vector2 b, float width, Color c0, Color c1)
    {
        float h = width / 2 + Slack;
        return new DrawCall(DrawKind.Line, null, 0, a.X, a.Y, b.X, b.Y, width, 0, 0, 0, 0, 0, 0, c0, c1, Blend.Alpha)
        { Left = MathF.Min(a.X, b.X) - h, Top = MathF.Min(a.Y, b.Y) - h, Right = MathF.Max(a.X, b.X) + h, Bottom = MathF.Max(a.Y, b.Y) + h };
    }

    public static DrawCall Rect(float x, float y, float w, float h, Color color) =>
        new(DrawKind.Rect, null, 0, x, y, w, h, 0, 0, 0, 0, 0, 0, 0, color, color, Blend.Alpha)
        { Left = MathF.Min(x, x + w) - Slack, Top = MathF.Min(y, y + h) - Slack, Right = MathF.Max(x, x + w) + Slack, Bottom = MathF.Max(y, y + h) + Slack };

    /// <summary>A line of text at its top-left corner, as wide as it measures; glyphs reach a little below its size.</summary>
    public static DrawCall Words(string text, float x, float y, float size, float width, Color color) =>
        new(DrawKind.Text, null, 0, x, y, size, 0, 0, 0, 0, 0, 0, 0, 0, color, color, Blend.Alpha, text)
        { Left = x - size / 4 - Slack, Top = y - size / 4 - Slack, Right = x + width + size / 4 + Slack, Bottom = y + size * 1.5f + Slack };

    public bool Meets(in PixelRect r) => Right > r.X && Left < r.X + r.W && Bottom > r.Y && Top < r.Y + r.H;
}

/// <summary>A rectangle of whole window pixels from its top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H);
