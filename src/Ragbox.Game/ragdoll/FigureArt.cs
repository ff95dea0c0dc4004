using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Ragdoll;

/// <summary>The sprites of one figure skin, one per body part in the figure's part order.</summary>
public sealed class FigureSkin
{
    public required Sprite[] Parts { get; init; }
    /// <summary>The gauge: its width at scale 1 is 0.57, so the starting scale of 10 ÷ 5.7 makes it one unit long.</summary>
    public required Sprite HealthBar { get; init; }
    /// <summary>The dark track behind the gauge, one unit long at scale 1, with the gauge's left end as its pivot.</summary>
    public required Sprite HealthTrack { get; init; }
    /// <summary>The whole figure standing, for its inventory cell.</summary>
    public required Sprite Icon { get; init; }
}

/// <summary>
/// Draws the two skins in the house style: the living figure (charcoal limbs, a pale head) and the zombie (green
/// all over, ragged, red-eyed), so the two are told apart at a glance at any zoom.
/// </summary>
public static class FigureArt
{
    /// <summary>The gauge's width at scale 1 and its height, in world units.</summary>
    public const float BarWidth = 0.57f, BarHeight = 0.1f, TrackPad = 0.025f;

    private readonly record struct Look(Color Limb, Color Torso, Color Head, bool Zombie);

    private static Look LookOf(int skin) => skin == 2
        ? new Look(Palette.Zombie, Palette.Zombie, Palette.ZombieLight, true)
        : new Look(Palette.Charcoal, Palette.CharcoalLight, Palette.Skin, false);

    /// <summary>The skin of a kind (1 living, 2 zombie).</summary>
    internal static FigureSkin Make(int skin)
    {
        var look = LookOf(skin);
        string k = look.Zombie ? "zombie" : "human";
        var parts = FigureTemplates.Parts;
        var jobs = new List<Func<Sprite>>();
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var area = new Area(-p.Size.X / 2, -p.Size.Y / 2, p.Size.X / 2, p.Size.Y / 2);
            jobs.Add(() => Art.Object($"{k}-{p.Name}", area, pic => DrawPart(pic, p, look, Vector2.Zero, 0f)));
        }
        jobs.Add(() => Art.Icon($"{k}-icon", new Area(-0.8f, -0.5f, 0.8f, 2.16f), pic => DrawStanding(pic, look)));
        var s = Art.Parallel(jobs.ToArray());
        return new FigureSkin
        {
            Parts = s[..parts.Length],
            Icon = s[parts.Length],
            HealthBar = Bar(),
            HealthTrack = Track(),
        };
    }

    /// <summary>One body part at a place, turned by some degrees: a capsule, or the head.</summary>
    private static void DrawPart(Pic p, FigureTemplates.PartSpec part, Look look, Vector2 at, float degrees, float headScale = 1f)
    {
        if (part.Circle)
        {
            DrawHead(p, at, part.Size.X / 2 * headScale, look);
            return;
        }
        bool back = part.Order <= 2;
        var colour = part.Tag == "telo1" ? look.Torso : look.Limb;
        // Limbs on the far side sit a little in shadow, so a figure reads as having depth.
        if (back) colour = Palette.Shade(colour, -0.18f);
        float r = part.Size.X / 2;
        var axis = MathX.Rotate(new Vector2(0, 1), degrees) * (part.Size.Y / 2 - r);
        var body = Shape.Segment(at - axis, at + axis, r);
        p.Fill(body, colour, Palette.Ink, Style.Detail);
        if (look.Zombie && part.Tag == "telo1")
        {
            // Rags of a shirt and a dark wound.
            var rag = Shape.Poly(-0.2f, 0.05f, 0.2f, -0.02f, 0.2f, 0.09f, 0.05f, 0.14f, -0.04f, 0.08f, -0.2f, 0.16f);
            var shifted = new Shape(q => rag.D(MathX.Rotate(q - at, -degrees)), at - new Vector2(0.3f), at + new Vector2(0.3f));
            p.Fill(shifted.Clip(body.Grow(-0.02f)), Palette.ZombieDark);
            p.Fill(Shape.Circle(at + MathX.Rotate(new Vector2(0.04f, -0.1f), degrees), 0.035f), Palette.BloodDark);
        }
    }

    private static void DrawHead(Pic p, Vector2 c, float r, Look look)
    {
        p.Fill(Shape.Circle(c, r), look.Head, Palette.Ink, Style.Detail);
        // The face looks along +x: the way a figure faces when it stands.
        float k = r / 0.26f;
        var eyeL = c + new Vector2(0.062f, 0.042f) * k;
        var eyeR = c + new Vector2(0.158f, 0.042f) * k;
        if (!look.Zombie)
        {
            foreach (var e in new[] { eyeL, eyeR })
            {
                p.Fill(Shape.Circle(e, 0.036f * k), Palette.Eye);
                p.Fill(Shape.Circle(e + new Vector2(-0.01f, 0.012f) * k, 0.011f * k), Palette.Chrome);
            }
            p.Fill(Shape.Segment(c + new Vector2(0.07f, -0.085f) * k, c + new Vector2(0.165f, -0.078f) * k, 0.013f * k), Palette.Eye);
            return;
        }
        // Sunken sockets, red eyes, a stitched scar and a crooked mouth with a tooth.
        foreach (var e in new[] { eyeL, eyeR })
        {
            p.Fill(Shape.Circle(e, 0.05f * k), Palette.ZombieDark);
            p.Fill(Shape.Circle(e, 0.031f * k), Palette.ZombieEye);
        }
        p.Fill(Shape.Circle(eyeR + new Vector2(-0.004f, 0.006f) * k, 0.01f * k), Palette.YellowLight);
        var mouth = Shape.Poly(c.X + 0.04f * k, c.Y - 0.07f * k, c.X + 0.2f * k, c.Y - 0.095f * k, c.X + 0.19f * k, c.Y - 0.135f * k, c.X + 0.05f * k, c.Y - 0.115f * k);
        p.Fill(mouth, Palette.BloodDark, Palette.Ink, Style.Thin);
        p.Fill(Shape.Box(c + new Vector2(0.11f, -0.095f) * k, new Vector2(0.018f, 0.018f) * k, 0.004f), Palette.Enamel);
        var scar = Shape.Arc(c, r * 0.72f, 0.008f, 1.75f, 2.55f);
        p.Fill(scar, Palette.ZombieDark);
        for (int i = 0; i < 4; i++)
        {
            float a = 1.8f + i * 0.24f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Fill(Shape.Segment(c + d * r * 0.62f, c + d * r * 0.82f, 0.007f), Palette.ZombieDark);
        }
    }

    /// <summary>The figure standing, arms a little out, for its cell: its own parts drawn back to front.</summary>
    private static void DrawStanding(Pic p, Look look)
    {
        var parts = FigureTemplates.Parts;
        // Arms swing out from the shoulders, legs stand apart from the hips.
        float[] turn = { 0, 0, 0, -38, -62, 40, 70, -10, -5, 12, 6 };
        var placed = new Vector2[parts.Length];
        for (int i = 0; i < parts.Length; i++) placed[i] = parts[i].Position;
        foreach (int i in new[] { 3, 5, 7, 9 })
        {
            var pivot = parts[i].Anchor;
            placed[i] = pivot + MathX.Rotate(parts[i].Position - pivot, turn[i]);
            // The lower limb hangs from the upper one's far end.
            int lower = i + 1;
            var knee = pivot + MathX.Rotate(parts[lower].Anchor - pivot, turn[i]);
            placed[lower] = knee + MathX.Rotate(parts[lower].Position - parts[lower].Anchor, turn[lower]);
        }
        // A larger head, as a cartoon would draw it, so the face reads at the cell's size.
        placed[1] += new Vector2(0, 0.06f);
        foreach (int i in Enumerable.Range(0, parts.Length).OrderBy(i => parts[i].Order))
            DrawPart(p, parts[i], look, placed[i], turn[i], headScale: 1.25f);
    }

    private static Sprite Bar()
    {
        var a = new Area(0, -BarHeight / 2, BarWidth, BarHeight / 2);
        return Art.Effect("healthbar", a, p =>
        {
            p.Fill(Shape.Rect(0, -BarHeight / 2, BarWidth, BarHeight / 2, 0.02f), q => Color.Lerp(Palette.Shade(Palette.Health, 0.35f), Palette.Shade(Palette.Health, -0.2f),
                Math.Clamp((BarHeight / 2 - q.Y) / BarHeight, 0, 1)));
        }, 160f);
    }

    private static Sprite Track()
    {
        float w = 1f, h = BarHeight + 2 * TrackPad;
        var a = new Area(-TrackPad, -h / 2, w + TrackPad, h / 2);
        var p = Pic.For(a, 160f);
        p.Fill(Shape.Rect(-TrackPad, -h / 2, w + TrackPad, h / 2, h / 2), Palette.HealthTrack);
        return p.ToSprite("healthtrack");
    }
}
