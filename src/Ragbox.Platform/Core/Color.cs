/*
 * Colour values and their arithmetic in floats; only ToRgba32 clamps, so results outside 0 to 1
 * carry through until a colour is packed.
 */
namespace Ragbox.Platform.Core;

/// <summary>Four floats from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);

    /// <summary>
    /// Bits above the low 24 are ignored: 0xFF8000 gives r 1, g 128/255, b 0.
    /// </summary>
    public static Color FromHex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// t is not clamped: 2 goes past y by the whole difference.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Red takes the top byte, alpha the lowest: opaque red is 0xFF0000FF.
    /// </summary>
    public uint ToRgba32()
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (B(r) << 24) | (B(g) << 16) | (B(b) << 8) | B(a);
    }
}
