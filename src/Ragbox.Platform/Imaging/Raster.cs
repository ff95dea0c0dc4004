using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ragbox.Platform;

/// <summary>
/// A software canvas the game paints its art on at start-up: RGBA bytes (straight alpha), rows from the top,
/// every shape blended "source over" and antialiased by its coverage of each pixel.
/// </summary>
public sealed class Raster
{
    // The art is painted once at start-up, before tiered compilation would have optimised the pixel loops, so those
    // loops ask for full optimisation straight away (AggressiveOptimization).

    // Sub-rows per pixel row for polygons; along a row the coverage is exact, so this only smooths near-flat edges.
    private const int PolygonSubRows = 8;

    public Raster(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "raster must be at least 1x1");
        if ((long)width * height * 4 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), "raster too large");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>A copy of the pixels, so the raster can go on being painted without touching the texture.</summary>
    public Texture ToTexture(string name) => new(Width, Height, (byte[])Pixels.Clone(), name);

    public void Clear(Color c)
    {
        var ink = new Ink(c);
        uint packed = (uint)(ink.Rb | ink.Gb << 8 | ink.Bb << 16 | ink.Ab << 24);
        var words = MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan());
        words.Fill(BitConverter.IsLittleEndian ? packed : BinaryPrimitives.ReverseEndianness(packed));
    }

    // ---------------------------------------------------------------- rectangles and gradients

    public void FillRect(float x, float y, float w, float h, Color c)
    {
        var ink = new Ink(c);
        if (ink.A <= 0f || !(w > 0f) || !(h > 0f)) return;
        if (!Bounds(x, y, x + w, y + h, out int x0, out int y0, out int x1, out int y1)) return;
        float right = x + w, bottom = y + h;
        for (int py = y0; py < y1; py++)
            FillRow(py, x0, x1, x, right, Overlap(py, y, bottom), in ink);
    }

    /// <summary>One row of an axis-aligned box: only the end pixels can be partly covered.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillRow(int py, int x0, int x1, float left, float right, float cy, in Ink ink)
    {
        if (cy <= 0f) return;
        int i = (py * Width + x0) * 4;
        Blend(i, in ink, cy * Overlap(x0, left, right));
        if (x1 - x0 == 1) return;
        i += 4;
        for (int px = x0 + 1; px < x1 - 1; px++, i += 4) Blend(i, in ink, cy);
        Blend(i, in ink, cy * Overlap(x1 - 1, left, right));
    }

    public void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        if (!(w > 0f) || !(h > 0f)) return;
        if (!Bounds(x, y, x + w, y + h, out int x0, out int y0, out int x1, out int y1)) return;
        float right = x + w, end = y + h;
        for (int py = y0; py < y1; py++)
        {
            float cy = Overlap(py, y, end);
            float t = Math.Clamp((py + 0.5f - y) / h, 0f, 1f);
            var ink = new Ink(LerpPremultiplied(top, bottom, t));
            if (ink.A > 0f) FillRow(py, x0, x1, x, right, cy, in ink);
        }
    }

    // Mixing straight colours would pull a fade to transparent towards the transparent end's (usually black) colour.
    private static Color LerpPremultiplied(Color a, Color b, float t)
    {
        float aa = Clamp01(a.a), ba = Clamp01(b.a);
        float alpha = aa + (ba - aa) * t;
        if (alpha <= 0f) return Color.clear;
        float inv = 1f / alpha;
        return new Color(
            (a.r * aa + (b.r * ba - a.r * aa) * t) * inv,
            (a.g * aa + (b.g * ba - a.g * aa) * t) * inv,
            (a.b * aa + (b.b * ba - a.b * aa) * t) * inv,
            alpha);
    }

    /// <summary>How much of the pixel span [p, p+1) lies inside [lo, hi).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Overlap(int p, float lo, float hi)
    {
        float v = MathF.Min(p + 1f, hi) - MathF.Max(p, lo);
        return v <= 0f ? 0f : v >= 1f ? 1f : v;
    }

    // ---------------------------------------------------------------- distance-field shapes

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color c)
    {
        if (!(w > 0f) || !(h > 0f)) return;
        float r = Math.Clamp(float.IsFinite(radius) ? radius : 0f, 0f, MathF.Min(w, h) * 0.5f);
        var shape = new RoundedBox(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, r);
        FillShape(shape, x, y, x + w, y + h, c);
    }

    public void FillCircle(float cx, float cy, float r, Color c)
    {
        if (!(r > 0f)) return;
        // Below half a pixel the distance field would paint a whole pixel's worth; fade instead so the area stays right.
        if (r < 0.5f) { c = c.WithAlpha(c.a * 4f * r * r); r = 0.5f; }
        FillShape(new Circle(cx, cy, r), cx - r, cy - r, cx + r, cy + r, c);
    }

    public void StrokeCircle(float cx, float cy, float r, float width, Color c)
    {
        if (!(r >= 0f) || !(width > 0f)) return;
        if (width < 1f) { c = c.WithAlpha(c.a * width); width = 1f; }
        float half = width * 0.5f, outer = r + half;
        FillShape(new Ring(cx, cy, r, half), cx - outer, cy - outer, cx + outer, cy + outer, c);
    }

    /// <summary>A line with round caps: every point within width/2 of the segment.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        if (!(width > 0f)) return;
        if (width < 1f) { c = c.WithAlpha(c.a * width); width = 1f; }
        float half = width * 0.5f;
        FillShape(new Capsule(x0, y0, x1, y1, half),
            MathF.Min(x0, x1) - half, MathF.Min(y0, y1) - half, MathF.Max(x0, x1) + half, MathF.Max(y0, y1) + half, c);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Color c)
    {
        if (!(rx > 0f) || !(ry > 0f)) return;
        FillShape(new Ellipse(cx, cy, rx, ry), cx - rx, cy - ry, cx + rx, cy + ry, c);
    }

    private interface IShape
    {
        /// <summary>Signed distance from a point to the edge, negative inside.</summary>
        float Distance(float x, float y);
    }

    private readonly struct Circle(float cx, float cy, float r) : IShape
    {
        public float Distance(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }
    }

    private readonly struct Ring(float cx, float cy, float r, float half) : IShape
    {
        public float Distance(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - half;
        }
    }

    private readonly struct Capsule : IShape
    {
        private readonly float ax, ay, bx, by, invLen2, half;

        public Capsule(float x0, float y0, float x1, float y1, float half)
        {
            ax = x0; ay = y0; bx = x1 - x0; by = y1 - y0; this.half = half;
            float len2 = bx * bx + by * by;
            invLen2 = len2 > 1e-12f ? 1f / len2 : 0f;
        }

        public float Distance(float x, float y)
        {
            float px = x - ax, py = y - ay;
            float t = Math.Clamp((px * bx + py * by) * invLen2, 0f, 1f);
            float dx = px - bx * t, dy = py - by * t;
            return MathF.Sqrt(dx * dx + dy * dy) - half;
        }
    }

    private readonly struct RoundedBox(float cx, float cy, float hw, float hh, float r) : IShape
    {
        public float Distance(float x, float y)
        {
            float qx = MathF.Abs(x - cx) - (hw - r), qy = MathF.Abs(y - cy) - (hh - r);
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }
    }

    private readonly struct Ellipse(float cx, float cy, float rx, float ry) : IShape
    {
        // Close to the true distance near the edge, which is the only place coverage needs it.
        public float Distance(float x, float y)
        {
            float px = (x - cx) / rx, py = (y - cy) / ry;
            float k0 = MathF.Sqrt(px * px + py * py);
            float qx = px / rx, qy = py / ry;
            float k1 = MathF.Sqrt(qx * qx + qy * qy);
            return k1 > 0f ? k0 * (k0 - 1f) / k1 : -MathF.Min(rx, ry);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillShape<T>(in T shape, float minX, float minY, float maxX, float maxY, Color c) where T : struct, IShape
    {
        var ink = new Ink(c);
        if (ink.A <= 0f) return;
        // A pixel is touched when its centre lies within half a pixel of the edge.
        if (!Bounds(minX - 1f, minY - 1f, maxX + 1f, maxY + 1f, out int x0, out int y0, out int x1, out int y1)) return;
        for (int py = y0; py < y1; py++)
        {
            float sy = py + 0.5f;
            int i = (py * Width + x0) * 4;
            for (int px = x0; px < x1; px++, i += 4)
            {
                float cover = 0.5f - shape.Distance(px + 0.5f, sy);
                if (cover > 0f) Blend(i, in ink, cover >= 1f ? 1f : cover);
            }
        }
    }

    // ---------------------------------------------------------------- polygons

    /// <summary>Fills a polygon by the non-zero rule; the last point joins back to the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        int n = points.Length;
        var ink = new Ink(c);
        if (n < 3 || ink.A <= 0f) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        if (!Bounds(minX, minY, maxX, maxY, out int x0, out int y0, out int x1, out int y1)) return;

        int span = x1 - x0;
        var edge = new float[span + 1];   // partial coverage where a span starts or ends inside a pixel
        var run = new float[span + 2];    // whole pixels, as a running sum of steps
        var xs = new float[n];
        var winds = new int[n];
        const float weight = 1f / PolygonSubRows;

        for (int py = y0; py < y1; py++)
        {
            Array.Clear(edge);
            Array.Clear(run);
            bool any = false;
            for (int s = 0; s < PolygonSubRows; s++)
            {
                float sy = py + (s + 0.5f) * weight;
                int count = 0;
                for (int k = 0; k < n; k++)
                {
                    Vector2 a = points[k], b = points[k + 1 == n ? 0 : k + 1];
                    int wind;
                    if (a.Y <= sy && sy < b.Y) wind = 1;
                    else if (b.Y <= sy && sy < a.Y) wind = -1;
                    else continue;
                    float x = a.X + (sy - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                    int j = count++;
                    while (j > 0 && xs[j - 1] > x) { xs[j] = xs[j - 1]; winds[j] = winds[j - 1]; j--; }
                    xs[j] = x; winds[j] = wind;
                }

                int winding = 0;
                float start = 0f;
                for (int k = 0; k < count; k++)
                {
                    int before = winding;
                    winding += winds[k];
                    if (before == 0 && winding != 0) start = xs[k];
                    else if (before != 0 && winding == 0)
                    {
                        AddSpan(edge, run, start, xs[k], x0, x1, weight);
                        any = true;
                    }
                }
            }
            if (!any) continue;

            float whole = 0f;
            int i = (py * Width + x0) * 4;
            for (int k = 0; k < span; k++, i += 4)
            {
                whole += run[k];
                float cover = whole + edge[k];
                if (cover > 0.0001f) Blend(i, in ink, cover >= 1f ? 1f : cover);
            }
        }
    }

    private static void AddSpan(float[] edge, float[] run, float a, float b, int x0, int x1, float weight)
    {
        a = MathF.Max(a, x0);
        b = MathF.Min(b, x1);
        if (!(b > a)) return; // also drops NaN from edges too large for floats
        int ia = (int)MathF.Floor(a), ib = (int)MathF.Floor(b);
        if (ia == ib)
        {
            edge[ia - x0] += (b - a) * weight;
            return;
        }
        edge[ia - x0] += (ia + 1 - a) * weight;
        edge[ib - x0] += (b - ib) * weight;
        run[ia + 1 - x0] += weight;
        run[ib - x0] -= weight;
    }

    // ---------------------------------------------------------------- whole-image passes

    /// <summary>Shifts each pixel's brightness by up to ±amount, the same way every run for a seed; alpha is kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Noise(int seed, float amount)
    {
        if (!(amount > 0f)) return;
        // Offsets in 1/256ths of a level, from a hash of the position, so the grain doesn't depend on drawing order.
        int range = (int)(Math.Min(amount, 1f) * 255f * 256f);
        ref byte p = ref MemoryMarshal.GetArrayDataReference(Pixels);
        for (int y = 0, i = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++, i += 4)
            {
                ref byte px = ref Unsafe.Add(ref p, i);
                if (Unsafe.Add(ref px, 3) == 0) continue;
                uint h = (uint)x * 0x8DA6B343u + (uint)y * 0xD8163841u + (uint)seed * 0xCB1AB31Fu;
                h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
                int delta = (int)(((long)(h >> 16) * (2 * range + 1) >> 16) - range + 128) >> 8;
                px = (byte)Math.Clamp(px + delta, 0, 255);
                Unsafe.Add(ref px, 1) = (byte)Math.Clamp(Unsafe.Add(ref px, 1) + delta, 0, 255);
                Unsafe.Add(ref px, 2) = (byte)Math.Clamp(Unsafe.Add(ref px, 2) + delta, 0, 255);
            }
        }
    }

    /// <summary>
    /// Paints a band of the given width around everything drawn so far, behind it, so every sprite gets the same
    /// dark edge. Pixels at least half opaque count as the shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Outline(Color c, float width)
    {
        var ink = new Ink(c);
        if (!(width > 0f) || ink.A <= 0f) return;
        // Wider than any sprite, and keeps the squared distances well inside an int.
        width = MathF.Min(width, 4096f);
        int w = Width, h = Height;
        var p = Pixels;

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
                    last = p[(row + x) * 4 + 3] >= 128 ? 0 : Math.Min(last + 1, far);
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
                    float oa = ink.A * (cover >= 1f ? 1f : cover);
                    float da = da8 * (1f / 255f);
                    float under = oa * (1f - da);
                    float outA = da + under;
                    float inv = 1f / outA;
                    p[i] = ToByte((p[i] * da + ink.R * under) * inv);
                    p[i + 1] = ToByte((p[i + 1] * da + ink.G * under) * inv);
                    p[i + 2] = ToByte((p[i + 2] * da + ink.B * under) * inv);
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    // ---------------------------------------------------------------- blending

    /// <summary>A colour made ready for blending: channels 0..255, alpha 0..1, and the bytes for opaque writes.</summary>
    private readonly struct Ink
    {
        public readonly float R, G, B, A;
        public readonly byte Rb, Gb, Bb, Ab;

        public Ink(Color c)
        {
            R = Clamp01(c.r) * 255f; G = Clamp01(c.g) * 255f; B = Clamp01(c.b) * 255f; A = Clamp01(c.a);
            Rb = ToByte(R); Gb = ToByte(G); Bb = ToByte(B); Ab = ToByte(A * 255f);
        }
    }

    /// <summary>Source over, on straight alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Blend(int i, in Ink ink, float cover)
    {
        float sa = ink.A * cover;
        if (sa <= 0f) return;
        // Callers keep i inside the buffer (their loops are clipped by Bounds), so skip the range checks.
        ref byte p = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Pixels), i);
        ref byte pg = ref Unsafe.Add(ref p, 1), pb = ref Unsafe.Add(ref p, 2), pa = ref Unsafe.Add(ref p, 3);
        if (sa >= 1f)
        {
            p = ink.Rb; pg = ink.Gb; pb = ink.Bb; pa = 255;
            return;
        }
        int dstA = pa;
        if (dstA == 0)
        {
            p = ink.Rb; pg = ink.Gb; pb = ink.Bb; pa = (byte)(sa * 255f + 0.5f);
            return;
        }
        if (dstA == 255)
        {
            p = (byte)(p + (ink.R - p) * sa + 0.5f);
            pg = (byte)(pg + (ink.G - pg) * sa + 0.5f);
            pb = (byte)(pb + (ink.B - pb) * sa + 0.5f);
            return;
        }
        float keep = dstA * (1f / 255f) * (1f - sa);
        float outA = sa + keep;
        float inv = 1f / outA;
        p = (byte)((ink.R * sa + p * keep) * inv + 0.5f);
        pg = (byte)((ink.G * sa + pg * keep) * inv + 0.5f);
        pb = (byte)((ink.B * sa + pb * keep) * inv + 0.5f);
        pa = (byte)(outA * 255f + 0.5f);
    }

    private bool Bounds(float minX, float minY, float maxX, float maxY, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY)) return false;
        x0 = (int)Math.Clamp(MathF.Floor(minX), 0f, Width);
        y0 = (int)Math.Clamp(MathF.Floor(minY), 0f, Height);
        x1 = (int)Math.Clamp(MathF.Ceiling(maxX), 0f, Width);
        y1 = (int)Math.Clamp(MathF.Ceiling(maxY), 0f, Height);
        return x0 < x1 && y0 < y1;
    }

    private static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);
}
