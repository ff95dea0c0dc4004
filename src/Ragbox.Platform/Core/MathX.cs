/*
 * Stateless vector helpers: rotation in degrees, normalizing, moves between 2D and 3D, and checks
 * that no component is NaN or infinite.
 */
using System.Numerics;

namespace Ragbox.Platform.Core;

public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// Turns +X towards +Y: (1, 0) by 90 gives about (0, 1).
    /// </summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Unit vector, or zero for a zero vector (never NaN).</summary>
    public static Vector2 Normalized(Vector2 v)
    {
        float len = v.Length();
        // Lengths up to 1e-6 count as zero; a NaN length fails the comparison and gives zero too.
        return len > 1e-6f ? v / len : Vector2.Zero;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 WithZ(this Vector2 v, float z) => new(v.X, v.Y, z);

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
