using System.Runtime.CompilerServices;
using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Content;

/// <summary>
/// The backdrop, drawn once a game: the sky, a far range of mountains, two bands of hills with trees, clouds,
/// and the ground's soil and grass. Far things are paler and bluer, and nothing behind the ground is as dark or as
/// saturated as the figures and objects, so the backdrop gives depth without ever hiding the action.
/// </summary>
public sealed class BackdropArt
{
    public const int CloudCount = 7;

    internal BackdropArt()
    {
        var jobs = new List<Func<Sprite>>
        {
            Sky,
            () => Range("mountains", 21, Palette.Mountain, Palette.MountainLight, 0.44f, 0.26f, jagged: true, trees: false),
            () => Range("hillsFar", 3, Palette.HillFar, Palette.HillFarLight, 0.5f, 0.22f, jagged: false, trees: true),
            () => Range("hillsNear", 8, Palette.HillNear, Palette.HillNearLight, 0.36f, 0.16f, jagged: false, trees: true),
            Soil,
            Grass,
        };
        for (int i = 0; i < CloudCount; i++)
        {
            int seed = i;
            jobs.Add(() => Cloud(seed));
        }
        var s = Art.Parallel(jobs.ToArray());
        SkySprite = s[0]; Mountains = s[1]; HillsFar = s[2]; HillsNear = s[3]; SoilSprite = s[4]; GrassSprite = s[5];
        Clouds = s[6..];
    }

    public Sprite SkySprite { get; }
    public Sprite Mountains { get; }
    public Sprite HillsFar { get; }
    public Sprite HillsNear { get; }
    public Sprite SoilSprite { get; }
    public Sprite GrassSprite { get; }
    public Sprite[] Clouds { get; }

    /// <summary>Width and height of a strip of hills in world units; it repeats across seamlessly.</summary>
    public const float StripWidth = 32f, StripHeight = 8f;

    private static Sprite Sky()
    {
        const int h = 256;
        var r = new Painting(4, h);
        r.VerticalGradient(0, 0, 4, h * 0.7f, Palette.SkyTop, Palette.SkyLow);
        r.VerticalGradient(0, h * 0.7f, 4, h * 0.3f, Palette.SkyLow, Palette.Haze);
        return new Sprite(r.ToTexture("sky"), "sky", h / 10f);
    }

    /// <summary>
    /// A strip of land against the sky: crests from sums of whole sine waves across the strip (so its ends meet), lit
    /// along the top, fading into haze at the foot, with round trees standing on the crest if asked.
    /// </summary>
    private static Sprite Range(string name, int seed, Color fill, Color crest, float top, float swing, bool jagged, bool trees)
    {
        const int w = 1024, h = 256;
        var r = new Painting(w, h);
        var rng = new Random(seed);
        var waves = Enumerable.Range(0, jagged ? 6 : 4)
            .Select(i => (k: 1 + i * (jagged ? 3 : 2) + rng.Next(0, 2), a: (float)rng.NextDouble() / (i + 1), p: (float)rng.NextDouble() * MathF.Tau)).ToArray();
        float Crest(float x)
        {
            float t = x / w * MathF.Tau, y = 0;
            foreach (var (k, a, p) in waves)
            {
                float v = MathF.Sin(t * k + p);
                // Ridged waves for mountains: sharp peaks, round valleys.
                y += a * (jagged ? 1f - 2f * MathF.Abs(v) : v);
            }
            return h * (1f - top) + h * swing * y * 0.5f;
        }
        var pts = new List<Vector2> { new(0, h) };
        for (int x = 0; x <= w; x += 2) pts.Add(new Vector2(x, Crest(x)));
        pts.Add(new Vector2(w, h));
        var outline = pts.ToArray();
        r.FillPolygon(outline, fill);
        // Sunlit tops: a lighter band just under the crest, as wide as the light reaches.
        var band = new List<Vector2>();
        for (int x = 0; x <= w; x += 2) band.Add(new Vector2(x, Crest(x) - 0.5f));
        for (int x = w; x >= 0; x -= 2) band.Add(new Vector2(x, Crest(x) + (jagged ? 5f : 6f)));
        r.FillPolygon(band.ToArray(), crest.WithAlpha(0.6f));
        if (trees)
        {
            var tr = new Random(seed * 7 + 1);
            var tree = Palette.Shade(fill, -0.12f);
            for (int i = 0; i < 9; i++)
            {
                // Clumps of two or three, so the crest is not dotted evenly.
                float x = 30 + (float)tr.NextDouble() * (w - 60), y = Crest(x) + 3f;
                float s = 4.5f + (float)tr.NextDouble() * 4f;
                r.FillRect(x - s * 0.12f, y - s * 0.6f, s * 0.24f, s * 0.8f, Palette.Shade(tree, -0.1f));
                r.FillCircle(x, y - s * 1.1f, s * 0.75f, tree);
                r.FillCircle(x - s * 0.25f, y - s * 1.35f, s * 0.35f, Color.Lerp(tree, crest, 0.5f));
            }
        }
        // The foot fades into the haze near the ground line, so the bands sit back behind it.
        var px = r.Pixels;
        for (int y = 0; y < h; y++)
        {
            float haze = Math.Clamp((y - h * 0.55f) / (h * 0.45f), 0f, 1f) * 0.35f;
            if (haze <= 0f) continue;
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (px[i + 3] == 0) continue;
                px[i] = (byte)(px[i] + (Palette.Haze.r * 255 - px[i]) * haze);
                px[i + 1] = (byte)(px[i + 1] + (Palette.Haze.g * 255 - px[i + 1]) * haze);
                px[i + 2] = (byte)(px[i + 2] + (Palette.Haze.b * 255 - px[i + 2]) * haze);
            }
        }
        // A clear last row: the strip repeats across, and its foot must not bleed onto its top edge.
        ClearRows(r, h - 2, h);
        Art.Bleed(r);
        var tex = new Texture(w, h, r.Pixels, name) { Repeat = true };
        return new Sprite(tex, name, w / StripWidth, 0.5f, 0f);
    }

    private static void ClearRows(Painting r, int from, int to)
    {
        for (int y = from; y < to; y++)
            Array.Clear(r.Pixels, y * r.Width * 4, r.Width * 4);
    }

    private static Sprite Cloud(int seed)
    {
        const int w = 320, h = 128;
        var r = new Painting(w, h);
        var rng = new Random(seed);
        var puffs = new List<(float x, float y, float r)>();
        for (int i = 0; i < 6; i++)
            puffs.Add((62 + i * 38 + rng.Next(-12, 12), 76 - rng.Next(0, 26), 26 + rng.Next(0, 20)));
        // The cloud's shaded belly first, then its sunlit body a little up and to the left.
        foreach (var (x, y, rad) in puffs) r.FillCircle(x + 4, y + 5, rad, Palette.CloudShade);
        r.FillRoundedRect(50, 68, 224, 36, 18, Palette.CloudShade);
        foreach (var (x, y, rad) in puffs) r.FillCircle(x, y, rad, Palette.Cloud);
        r.FillRoundedRect(46, 62, 224, 34, 17, Palette.Cloud);
        Art.Bleed(r);
        return new Sprite(r.ToTexture("cloud" + seed), "cloud" + seed, w / 6f);
    }

    private static Sprite Soil()
    {
        const int s = 256;
        var r = new Painting(s, s);
        r.Clear(Palette.Soil);
        var rng = new Random(5);
        // Faint strata, then pebbles lit from the top left.
        for (int i = 0; i < 5; i++)
        {
            float y = 20 + i * 50 + rng.Next(-8, 8);
            r.FillRect(0, y, s, 6 + rng.Next(0, 8), Palette.SoilDark.WithAlpha(0.25f));
        }
        for (int i = 0; i < 60; i++)
        {
            float x = rng.Next(0, s), y = rng.Next(0, s), rx = 2 + rng.Next(0, 6), ry = 1.5f + rng.Next(0, 4);
            r.FillEllipse(x + 1, y + 1.5f, rx, ry, Palette.SoilDark);
            r.FillEllipse(x, y, rx, ry, rng.Next(0, 3) == 0 ? Palette.SoilLight : Palette.Shade(Palette.Soil, 0.08f));
        }
        r.Noise(3, 0.05f);
        var tex = new Texture(s, s, r.Pixels, "soil") { Repeat = true };
        return new Sprite(tex, "soil", s / 4f);
    }

    private static Sprite Grass()
    {
        const int w = 256, h = 64;
        var r = new Painting(w, h);
        // Turf over the soil's edge, a darker underside, and blades along the top.
        // The ground's top lies 0.22 below the strip's top edge: 14 pixels.
        r.FillRect(0, 14, w, h - 22, Palette.Grass);
        r.FillRect(0, h - 14, w, 8, Palette.GrassDark);
        var rng = new Random(9);
        for (int x = 2; x < w - 2; x += 3)
        {
            float tip = 1 + rng.Next(0, 12);
            var c = rng.Next(0, 3) == 0 ? Palette.GrassLight : rng.Next(0, 2) == 0 ? Palette.Shade(Palette.Grass, 0.12f) : Palette.Grass;
            r.Line(x, 18, x + rng.Next(-4, 5), tip, 2.4f, c);
        }
        r.FillRect(0, 14, w, 3, Palette.GrassLight.WithAlpha(0.5f));
        ClearRows(r, h - 4, h);
        Art.Bleed(r);
        var tex = new Texture(w, h, r.Pixels, "grass") { Repeat = true };
        return new Sprite(tex, "grass", w / 4f, 0.5f, 1f);
    }
}
