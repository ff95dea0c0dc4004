using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ragbox.Platform.Core;
using Ragbox.Platform.Imaging;

namespace Ragbox.Game.Content;

/// <summary>
/// The house outline, a pass over a painting's pixels like the light of <see cref="Art.Shade"/>: the exact distance
/// from each pixel to the nearest solid one gives a round band of one width everywhere. Skia has no round growing of
/// a picture, and its square one and its stamping were six times and more slower than this at start-up.
/// </summary>
internal static class OutlinePass
{
    // Half opaque, give or take the painter's rounding of a pixel cut exactly in half.
    private const int HalfOpaque = 127;

    /// <summary>
    /// Paints a band of the given width around everything drawn so far, behind it, so every sprite gets the same
    /// dark edge. Pixels at least half opaque count as the shape.
    /// </summary>
    public static void Apply(Painting painting, Color c, float width)
    {
        float inkA = Math.Clamp(c.a, 0f, 1f), inkR = Math.Clamp(c.r, 0f, 1f) * 255f, inkG = Math.Clamp(c.g, 0f, 1f) * 255f,
            inkB = Math.Clamp(c.b, 0f, 1f) * 255f;
        if (!(width > 0f) || inkA <= 0f) return;
        // Wider than any sprite, and keeps the squared distances well inside an int.
        width = MathF.Min(width, 4096f);
        int w = painting.Width, h = painting.Height;
        var p = painting.Pixels;

        // A solid pixel's edge lies about half a pixel past its centre; the band reaches width past that edge
        // and fades over one more pixel, so only solid pixels within `reach` of a centre matter.
        float reach = width + 1f;
        int band = (int)MathF.Ceiling(reach);
        int far = band + 1;
        int reach2 = (int)MathF.Ceiling(reach * reach);

        var pool = ArrayPool<int>.Shared;
        int[] across = pool.Rent(w * h);
        int[] nearest = pool.Rent(w);
        bool[] rowNear = new bool[h];
        try
        {
            // Squared distance along the row to the nearest solid pixel, capped: two sweeps.
            bool any = false;
            for (int y = 0; y < h; y++)
            {
                int row = y * w, last = far;
                for (int x = 0; x < w; x++)
                {
                    last = p[(row + x) * 4 + 3] >= HalfOpaque ? 0 : Math.Min(last + 1, far);
                    across[row + x] = last;
                }
                last = far;
                bool near = false;
                for (int x = w - 1; x >= 0; x--)
                {
                    last = across[row + x] == 0 ? 0 : Math.Min(last + 1, far);
                    int d = Math.Min(last, across[row + x]);
                    across[row + x] = d * d;
                    near |= d < far;
                }
                rowNear[y] = near;
                any |= near;
            }
            if (!any) return;

            // The nearest over the rows within the band is then the exact distance to the nearest solid centre.
            var best = nearest.AsSpan(0, w);
            for (int y = 0; y < h; y++)
            {
                int ya = Math.Max(0, y - band), yb = Math.Min(h - 1, y + band);
                bool touched = false;
                for (int yy = ya; yy <= yb; yy++)
                {
                    if (!rowNear[yy]) continue;
                    if (!touched) { best.Fill(reach2); touched = true; }
                    MinPlus(best, across.AsSpan(yy * w, w), (yy - y) * (yy - y));
                }
                if (!touched) continue;

                for (int x = 0, i = y * w * 4; x < w; x++, i += 4)
                {
                    int d2 = best[x], da8 = p[i + 3];
                    if (d2 >= reach2 || da8 == 255) continue;
                    float cover = reach - MathF.Sqrt(d2);
                    float oa = inkA * (cover >= 1f ? 1f : cover);
                    float da = da8 * (1f / 255f);
                    float under = oa * (1f - da);
                    float outA = da + under;
                    float inv = 1f / outA;
                    p[i] = ToByte((p[i] * da + inkR * under) * inv);
                    p[i + 1] = ToByte((p[i + 1] * da + inkG * under) * inv);
                    p[i + 2] = ToByte((p[i + 2] * da + inkB * under) * inv);
                    p[i + 3] = ToByte(outA * 255f);
                }
            }
        }
        finally
        {
            pool.Return(across);
            pool.Return(nearest);
        }
    }

    /// <summary>best = min(best, values + add), element by element.</summary>
    private static void MinPlus(Span<int> best, ReadOnlySpan<int> values, int add)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && best.Length >= Vector<int>.Count)
        {
            var b = MemoryMarshal.Cast<int, Vector<int>>(best);
            var v = MemoryMarshal.Cast<int, Vector<int>>(values);
            var a = new Vector<int>(add);
            for (int k = 0; k < b.Length; k++) b[k] = Vector.Min(b[k], v[k] + a);
            i = b.Length * Vector<int>.Count;
        }
        for (; i < best.Length; i++) best[i] = Math.Min(best[i], values[i] + add);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);
}
