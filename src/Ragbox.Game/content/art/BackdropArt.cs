using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The sky, two bands of distant hills, clouds and the ground's soil and grass, drawn once at start.</summary>
public static class BackdropArt
{
    public static readonly Color SkyTop = Color.FromHex(0x4f8fd0), SkyLow = Color.FromHex(0xd6ecf7);

    public static Sprite Sky()
    {
        var r = new Raster(4, 256);
        r.VerticalGradient(0, 0, 4, 256, SkyTop, SkyLow);
        return new Sprite(r.ToTexture("sky"), "sky", 256f / 10f);
    }

    /// <summary>A strip of rolling hills, 32 units wide and 8 tall, that repeats seamlessly.</summary>
    public static Sprite Hills(string name, Color fill, Color crest, int seed, float height)
    {
        const int w = 512, h = 128;
        var r = new Raster(w, h);
        var pts = new List<Vector2>();
        var rng = new Random(seed);
        // Sums of whole sine waves across the strip, so its two ends meet.
        var waves = Enumerable.Range(0, 4).Select(i => (k: 1 + i * 2 + rng.Next(0, 2), a: (float)rng.NextDouble() / (i + 1), p: (float)rng.NextDouble() * 6.28f)).ToArray();
        pts.Add(new Vector2(0, h));
        for (int x = 0; x <= w; x += 4)
        {
            float t = x / (float)w * MathF.PI * 2, y = 0;
            foreach (var (k, a, p) in waves) y += a * MathF.Sin(t * k + p);
            pts.Add(new Vector2(x, h - h * (0.35f + 0.25f * height * (0.5f + y * 0.5f))));
        }
        pts.Add(new Vector2(w, h));
        r.FillPolygon(pts.ToArray(), fill);
        // A lighter crest line gives the hills a sunlit edge.
        for (int i = 1; i < pts.Count - 2; i++) r.Line(pts[i].X, pts[i].Y + 1.5f, pts[i + 1].X, pts[i + 1].Y + 1.5f, 2.2f, crest);
        // A clear last row: the strip repeats across, and its foot must not bleed onto its top edge.
        ClearRows(r, h - 2, h);
        var tex = r.ToTexture(name);
        tex.Repeat = true;
        return new Sprite(tex, name, w / 32f, 0.5f, 0f);
    }

    private static void ClearRows(Raster r, int from, int to)
    {
        for (int y = from; y < to; y++)
            Array.Clear(r.Pixels, y * r.Width * 4, r.Width * 4);
    }

    public static Sprite Cloud(int seed)
    {
        const int w = 256, h = 96;
        var r = new Raster(w, h);
        var rng = new Random(seed);
        var white = new Color(1, 1, 1, 0.9f);
        for (int i = 0; i < 6; i++)
        {
            float cx = 50 + i * 30 + rng.Next(-10, 10), cy = 58 - rng.Next(0, 22), rad = 22 + rng.Next(0, 16);
            r.FillCircle(cx, cy, rad, white);
        }
        r.FillRoundedRect(40, 50, 180, 30, 15, white);
        return new Sprite(r.ToTexture("cloud" + seed), "cloud" + seed, w / 5f);
    }

    public static Sprite Soil()
    {
        const int s = 64;
        var r = new Raster(s, s);
        r.Clear(Color.FromHex(0x7a5536));
        var rng = new Random(5);
        for (int i = 0; i < 14; i++)
            r.FillEllipse(rng.Next(0, s), rng.Next(0, s), 2 + rng.Next(0, 4), 1.5f + rng.Next(0, 3), Color.FromHex(rng.Next(0, 2) == 0 ? 0x684629u : 0x8d6644u));
        r.Noise(3, 0.06f);
        var tex = r.ToTexture("soil");
        tex.Repeat = true;
        return new Sprite(tex, "soil", s / 2f);
    }

    public static Sprite Grass()
    {
        const int w = 64, h = 24;
        var r = new Raster(w, h);
        r.FillRect(0, 8, w, h - 10, Color.FromHex(0x5f9e3c));
        r.FillRect(0, h - 7, w, 5, Color.FromHex(0x4a7f2e));
        var rng = new Random(9);
        for (int x = 3; x < w - 3; x += 2)
        {
            float tip = 2 + rng.Next(0, 7);
            r.Line(x, 10, x + rng.Next(-2, 3), tip, 1.6f, Color.FromHex(rng.Next(0, 3) == 0 ? 0x7cc052u : rng.Next(0, 2) == 0 ? 0x6fb447u : 0x58993au));
        }
        ClearRows(r, h - 2, h);
        var tex = r.ToTexture("grass");
        tex.Repeat = true;
        return new Sprite(tex, "grass", w / 2f, 0.5f, 1f);
    }
}
