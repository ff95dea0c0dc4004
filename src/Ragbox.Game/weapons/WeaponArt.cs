using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Weapons;

/// <summary>A hand item's look: its sprite, its inventory icon drawn from the same shapes, and the outlines its colliders take.</summary>
public sealed class WeaponLook
{
    private readonly Later<Sprite> sprite, icon;

    internal WeaponLook(Later<Sprite> sprite, Later<Sprite> icon, Vector2[][] hulls)
    {
        this.sprite = sprite;
        this.icon = icon;
        Hulls = hulls;
    }

    /// <summary>The picture in the world: drawn in the background, as only a placed item needs it.</summary>
    public Sprite Sprite => sprite.Value;
    /// <summary>Drawn when its cell is first wanted: most cells sit on pages the first frame does not show.</summary>
    public Sprite Icon => icon.Value;
    public Vector2[][] Hulls { get; }
}

/// <summary>
/// The hand weapons, syringes, bullet and shock spark, drawn from shapes in world units around each object's origin.
/// Every weapon points along its own x axis (the way it aims); a gun's muzzle ends 0.4 ahead of its origin, so the
/// bullet it makes 0.5 ahead starts clear of the barrel. Syringes point down.
/// </summary>
public static class WeaponArt
{
    public const float Ppu = Style.SmallPpu;
    /// <summary>How far ahead of its origin a gun's barrel ends.</summary>
    public const float Muzzle = 0.40f;

    // The hand items' colours, all from the game's one palette.
    private static readonly Color Ink = Palette.Ink;
    private static readonly Color GunMetal = Palette.Gunmetal, GunDark = Palette.GunDark, Slide = Palette.GunLight;
    private static readonly Color Steel = Palette.Steel, Chrome = Palette.SteelLight, Shine = Palette.Shine;
    private static readonly Color Walnut = Palette.WoodDark, Wood = Palette.Wood, LightWood = Palette.WoodLight;
    private static readonly Color Olive = Palette.Olive, Rubber = Palette.Rubber, Yellow = Palette.Yellow;
    private static readonly Color Blade = Palette.SteelLight, Edge = Palette.Chrome, Arc = Palette.Spark;

    // ---- the set, drawn once a game, side by side ----

    /// <summary>Every hand item's look, the bullet and the shock spark.</summary>
    internal static WeaponSet Draw()
    {
        var jobs = new (string name, Func<object> make)[]
        {
            ("pistol", DrawPistol), ("revolver", DrawRevolver), ("rifle", DrawRifle), ("shotgun", DrawShotgun), ("smg", DrawSmg),
            ("knife", DrawKnife), ("cleaver", DrawCleaver), ("shuriken", DrawShuriken), ("axe", DrawAxe), ("hockey", DrawHockeyStick),
            ("shocker", DrawShocker), ("drill", DrawDrill),
            ("spric1", () => DrawSyringe(1)), ("spric2", () => DrawSyringe(2)), ("spric3", () => DrawSyringe(3)),
            ("spric4", () => DrawSyringe(4)), ("spric5", () => DrawSyringe(5)),
            ("bullet", () => new Later<Sprite>(DrawBullet).Start()), ("spark", () => new Later<Sprite[]>(() => DrawSpark()).Start()),
        };
        // Each look is laid out when first asked for (the first frame shows only the pistol's icon), and every picture
        // is drawn later still, when asked for or in the background.
        // A look laid out later still sends its world picture where this set's pictures go.
        var behind = Later.Background.Value;
        Later<WeaponLook> Look(string name) => new(() =>
        {
            var was = Later.Background.Value;
            Later.Background.Value = behind;
            try { return (WeaponLook)jobs.Single(j => j.name == name).make(); }
            finally { Later.Background.Value = was; }
        });
        var hand = jobs.Select(j => j.name).Where(n => n is not ("bullet" or "spark") && !n.StartsWith("spric"));
        return new WeaponSet(
            hand.ToDictionary(n => n, Look),
            Enumerable.Range(1, 5).Select(k => Look("spric" + k)).ToArray(),
            (Later<Sprite>)jobs.Single(j => j.name == "bullet").make(), (Later<Sprite[]>)jobs.Single(j => j.name == "spark").make());
    }

    // ---- guns ----

    /// <summary>A compact dark semi-automatic.</summary>
    private static WeaponLook DrawPistol()
    {
        var s = new Sketch();
        s.Poly(GunDark, -0.125f, -0.03f, 0.0f, -0.03f, -0.035f, -0.25f, -0.16f, -0.25f);
        for (int i = 0; i < 4; i++) s.Bar(-0.13f + i * 0.025f, -0.07f, -0.145f + i * 0.025f, -0.22f, 0.008f, GunMetal, false);
        s.Guard(0.0f, 0.12f, -0.04f, -0.11f);
        s.Box(-0.11f, -0.05f, 0.30f, -0.015f, GunMetal);
        s.Box(-0.14f, -0.025f, Muzzle, 0.07f, Slide, 0.012f);
        for (int i = 0; i < 5; i++) s.Bar(-0.115f + i * 0.016f, -0.012f, -0.115f + i * 0.016f, 0.058f, 0.006f, GunDark, false);
        s.Box(0.08f, 0.022f, 0.18f, 0.052f, GunDark, 0f, false);
        s.Box(0.355f, 0.068f, 0.38f, 0.09f, GunDark);
        s.Box(-0.13f, 0.068f, -0.095f, 0.09f, GunDark);
        s.Bar(-0.05f, 0.06f, 0.36f, 0.06f, 0.008f, Shine.WithAlpha(0.35f), false);
        s.Box(-0.15f, -0.26f, -0.02f, -0.235f, GunDark);
        return s.Finish("puska1", Hull(-0.14f, -0.05f, Muzzle, -0.05f, Muzzle, 0.09f, -0.14f, 0.09f),
            Hull(-0.165f, -0.26f, -0.02f, -0.26f, 0.005f, -0.03f, -0.13f, -0.03f));
    }

    /// <summary>A long-barrelled chrome revolver with a wooden grip.</summary>
    private static WeaponLook DrawRevolver()
    {
        var s = new Sketch();
        s.Poly(Walnut, -0.11f, -0.045f, -0.03f, -0.07f, -0.09f, -0.24f, -0.17f, -0.27f, -0.225f, -0.235f, -0.17f, -0.06f);
        s.Bar(-0.14f, -0.10f, -0.17f, -0.21f, 0.01f, Wood, false);
        s.Disc(-0.125f, -0.11f, 0.012f, Chrome);
        s.Guard(-0.02f, 0.07f, -0.065f, -0.13f);
        s.Poly(Chrome, -0.14f, 0.035f, 0.09f, 0.035f, 0.09f, -0.06f, -0.03f, -0.075f, -0.12f, -0.05f);
        s.Poly(Steel, -0.135f, 0.025f, -0.10f, 0.04f, -0.16f, 0.095f, -0.185f, 0.08f);
        s.Box(-0.06f, -0.065f, 0.08f, 0.055f, Steel, 0.022f);
        s.Bar(-0.05f, -0.025f, 0.07f, -0.025f, 0.01f, GunMetal, false);
        s.Bar(-0.05f, 0.015f, 0.07f, 0.015f, 0.01f, GunMetal, false);
        s.Box(0.07f, -0.045f, 0.31f, -0.018f, Steel, 0.006f);
        s.Box(0.07f, -0.022f, Muzzle, 0.022f, Chrome, 0.008f);
        s.Poly(Chrome, 0.365f, 0.02f, 0.39f, 0.02f, 0.385f, 0.048f, 0.37f, 0.048f);
        s.Bar(0.09f, 0.01f, 0.385f, 0.01f, 0.008f, Shine, false);
        return s.Finish("puska2", Hull(-0.185f, -0.075f, Muzzle, -0.045f, Muzzle, 0.048f, -0.17f, 0.095f),
            Hull(-0.225f, -0.235f, -0.17f, -0.27f, -0.03f, -0.07f, -0.11f, -0.045f, -0.17f, -0.06f));
    }

    /// <summary>A bolt-action hunting rifle with a walnut stock and a scope.</summary>
    private static WeaponLook DrawRifle()
    {
        var s = new Sketch { IconTurn = 30f };
        s.Poly(Walnut, -0.95f, 0.03f, -0.55f, 0.0f, -0.42f, -0.012f, 0.22f, -0.012f, 0.22f, -0.045f,
            -0.33f, -0.06f, -0.45f, -0.055f, -0.56f, -0.115f, -0.95f, -0.16f);
        s.Bar(-0.88f, -0.04f, -0.62f, -0.06f, 0.012f, Wood, false);
        s.Box(-0.975f, -0.165f, -0.945f, 0.035f, Rubber, 0.008f);
        s.Guard(-0.38f, -0.28f, -0.055f, -0.105f);
        s.Box(-0.10f, -0.013f, Muzzle, 0.013f, GunMetal, 0.004f);
        s.Box(-0.43f, -0.018f, -0.09f, 0.035f, GunMetal, 0.01f);
        s.Bar(-0.25f, 0.005f, -0.215f, -0.06f, 0.016f, Steel);
        s.Disc(-0.212f, -0.068f, 0.02f, Steel);
        s.Box(-0.34f, 0.03f, -0.305f, 0.075f, GunDark);
        s.Box(-0.17f, 0.03f, -0.135f, 0.075f, GunDark);
        s.Poly(GunDark, -0.41f, 0.058f, -0.35f, 0.07f, -0.35f, 0.115f, -0.41f, 0.127f);
        s.Poly(GunDark, -0.13f, 0.07f, -0.05f, 0.052f, -0.05f, 0.133f, -0.13f, 0.115f);
        s.Box(-0.36f, 0.07f, -0.12f, 0.115f, GunDark, 0.012f);
        s.Box(-0.058f, 0.06f, -0.046f, 0.125f, Palette.BlueLight, 0f, false);
        s.Bar(-0.34f, 0.102f, -0.14f, 0.102f, 0.008f, Shine.WithAlpha(0.4f), false);
        s.Poly(GunDark, 0.37f, 0.012f, 0.39f, 0.012f, 0.385f, 0.035f, 0.372f, 0.035f);
        return s.Finish("puska3", Hull(-0.975f, -0.165f, -0.56f, -0.115f, 0.22f, -0.045f, Muzzle, -0.013f,
            Muzzle, 0.035f, -0.05f, 0.133f, -0.41f, 0.127f, -0.975f, 0.035f));
    }

    /// <summary>A pump shotgun: two tubes, a ribbed fore-end, a light stock and a red bead.</summary>
    private static WeaponLook DrawShotgun()
    {
        var s = new Sketch { IconTurn = 30f };
        s.Poly(LightWood, -0.98f, 0.028f, -0.6f, 0.022f, -0.49f, 0.0f, -0.49f, -0.055f, -0.6f, -0.085f, -0.98f, -0.155f);
        s.Bar(-0.92f, -0.03f, -0.66f, -0.04f, 0.012f, Wood, false);
        s.Box(-1.005f, -0.16f, -0.975f, 0.032f, Rubber, 0.008f);
        s.Guard(-0.45f, -0.35f, -0.06f, -0.11f);
        s.Box(-0.30f, -0.064f, 0.31f, -0.026f, GunDark, 0.01f);
        s.Box(-0.30f, -0.024f, Muzzle, 0.024f, GunMetal, 0.006f);
        s.Box(-0.30f, 0.022f, Muzzle, 0.033f, GunDark, 0f);
        s.Box(-0.51f, -0.062f, -0.28f, 0.052f, GunMetal, 0.012f);
        s.Box(-0.45f, -0.02f, -0.34f, 0.02f, GunDark, 0.004f, false);
        s.Box(0.0f, -0.085f, 0.25f, -0.01f, Palette.Wood, 0.012f);
        for (int i = 0; i < 7; i++) s.Bar(0.025f + i * 0.033f, -0.077f, 0.025f + i * 0.033f, -0.02f, 0.008f, Walnut, false);
        s.Box(0.29f, -0.07f, 0.33f, 0.026f, GunMetal);
        s.Bar(-0.28f, 0.012f, 0.38f, 0.012f, 0.008f, Shine.WithAlpha(0.35f), false);
        s.Disc(0.385f, 0.042f, 0.013f, Palette.RedLight);
        return s.Finish("puska4", Hull(-1.005f, -0.16f, -0.6f, -0.085f, 0.25f, -0.085f, Muzzle, -0.026f,
            Muzzle, 0.055f, -0.51f, 0.052f, -1.005f, 0.032f));
    }

    /// <summary>A small machine gun: boxy olive receiver, long magazine, perforated shroud and a wire stock.</summary>
    private static WeaponLook DrawSmg()
    {
        var s = new Sketch();
        s.Bar(-0.26f, 0.035f, -0.55f, 0.035f, 0.02f, GunMetal);
        s.Bar(-0.26f, -0.02f, -0.55f, -0.095f, 0.02f, GunMetal);
        s.Box(-0.575f, -0.125f, -0.54f, 0.055f, Rubber, 0.01f);
        s.Poly(GunDark, 0.02f, -0.03f, 0.09f, -0.03f, 0.11f, -0.33f, 0.04f, -0.335f);
        s.Bar(0.05f, -0.06f, 0.07f, -0.31f, 0.008f, GunMetal, false);
        s.Poly(Rubber, -0.18f, -0.03f, -0.095f, -0.03f, -0.12f, -0.22f, -0.205f, -0.22f);
        s.Guard(-0.09f, 0.0f, -0.035f, -0.1f);
        s.Box(0.2f, -0.03f, 0.365f, 0.03f, GunDark, 0.008f);
        for (int i = 0; i < 4; i++) s.Disc(0.225f + i * 0.036f, 0.0f, 0.01f, Ink, false);
        s.Box(0.36f, -0.016f, Muzzle, 0.016f, GunDark);
        s.Box(-0.27f, -0.04f, 0.22f, 0.06f, Olive, 0.012f);
        s.Box(-0.2f, 0.0f, 0.14f, 0.025f, Palette.OliveDark, 0.006f, false);
        s.Box(-0.06f, 0.058f, -0.005f, 0.085f, GunMetal);
        s.Poly(GunDark, -0.25f, 0.058f, -0.2f, 0.058f, -0.21f, 0.095f, -0.24f, 0.095f);
        s.Poly(GunDark, 0.17f, 0.058f, 0.2f, 0.058f, 0.195f, 0.09f, 0.175f, 0.09f);
        return s.Finish("puska5", Hull(-0.27f, -0.04f, Muzzle, -0.03f, Muzzle, 0.03f, 0.2f, 0.095f, -0.25f, 0.095f),
            Hull(-0.205f, -0.22f, -0.12f, -0.22f, -0.095f, -0.04f, -0.18f, -0.04f),
            Hull(0.02f, -0.04f, 0.09f, -0.04f, 0.11f, -0.33f, 0.04f, -0.335f),
            Hull(-0.575f, -0.125f, -0.27f, -0.04f, -0.27f, 0.055f, -0.575f, 0.055f));
    }

    // ---- melee ----

    /// <summary>A combat knife with a clip-point blade and a black grip.</summary>
    private static WeaponLook DrawKnife()
    {
        var s = new Sketch { IconTurn = 35f };
        s.Box(-0.245f, -0.03f, -0.015f, 0.03f, Rubber, 0.022f);
        for (int i = 0; i < 5; i++) s.Bar(-0.2f + i * 0.035f, -0.022f, -0.2f + i * 0.035f, 0.022f, 0.008f, GunDark, false);
        s.Box(-0.265f, -0.034f, -0.235f, 0.034f, Steel, 0.01f);
        s.Poly(Blade, 0.0f, -0.03f, 0.28f, -0.03f, 0.36f, -0.018f, 0.40f, 0.0f, 0.33f, 0.02f, 0.26f, 0.034f, 0.0f, 0.034f);
        s.Poly(Edge, 0.02f, -0.03f, 0.28f, -0.03f, 0.36f, -0.018f, 0.395f, 0.0f, 0.34f, -0.008f, 0.02f, -0.014f);
        s.Bar(0.03f, 0.016f, 0.2f, 0.016f, 0.01f, Steel, false);
        s.Box(-0.025f, -0.058f, 0.0f, 0.058f, Steel, 0.008f);
        return s.Finish("noz1", Hull(-0.265f, -0.058f, 0.40f, -0.03f, 0.40f, 0.0f, 0.26f, 0.034f, -0.265f, 0.058f));
    }

    /// <summary>A butcher's cleaver: a deep square blade with a hole and a riveted wooden handle.</summary>
    private static WeaponLook DrawCleaver()
    {
        var s = new Sketch();
        s.Box(-0.27f, -0.03f, -0.03f, 0.03f, Walnut, 0.022f);
        for (int i = 0; i < 3; i++) s.Disc(-0.22f + i * 0.07f, 0.0f, 0.011f, Chrome);
        s.Box(-0.05f, -0.036f, 0.0f, 0.036f, Steel, 0.008f);
        s.Poly(Blade, 0.0f, 0.04f, 0.40f, 0.045f, 0.425f, 0.028f, 0.43f, -0.16f, 0.405f, -0.178f, 0.06f, -0.162f, 0.0f, -0.09f);
        s.Poly(Edge, 0.06f, -0.14f, 0.41f, -0.155f, 0.405f, -0.175f, 0.06f, -0.16f);
        s.Bar(0.02f, 0.032f, 0.40f, 0.036f, 0.01f, Steel, false);
        s.Hole(0.36f, -0.0f, 0.022f);
        return s.Finish("noz2", Hull(-0.27f, -0.03f, 0.0f, -0.09f, 0.06f, -0.162f, 0.405f, -0.178f, 0.43f, -0.16f,
            0.425f, 0.028f, 0.40f, 0.045f, -0.27f, 0.03f));
    }

    /// <summary>A four-pointed throwing star.</summary>
    private static WeaponLook DrawShuriken()
    {
        var s = new Sketch();
        const float r = 0.17f, k = 0.05f;
        s.Poly(Palette.SteelDark, r, 0, k, k, 0, r, -k, k, -r, 0, -k, -k, 0, -r, k, -k);
        s.Poly(Palette.Steel, r - 0.02f, 0, k, k * 0.4f, k * 0.4f, k, 0, r - 0.02f, 0.0f, 0.0f);
        s.Poly(Palette.Steel, -r + 0.02f, 0, -k, -k * 0.4f, -k * 0.4f, -k, 0, -r + 0.02f, 0.0f, 0.0f);
        s.Ring(0, 0, 0.04f, 0.014f, GunDark);
        s.Hole(0, 0, 0.022f);
        return s.Finish("suriken1", Hull(r, 0, 0, r, -r, 0, 0, -r));
    }

    /// <summary>A felling axe: its edge faces forward, its handle runs down and back.</summary>
    private static WeaponLook DrawAxe()
    {
        var s = new Sketch();
        Vector2 top = new(-0.01f, 0.09f), bottom = new(-0.13f, -0.62f);
        s.Bar(top.X, top.Y, bottom.X, bottom.Y, 0.05f, Wood);
        s.Bar(top.X - 0.01f, top.Y - 0.1f, bottom.X + 0.01f, bottom.Y + 0.1f, 0.012f, LightWood, false);
        for (int i = 0; i < 4; i++)
        {
            float t = 0.8f + i * 0.035f;
            var p = Vector2.Lerp(top, bottom, t);
            s.Bar(p.X - 0.03f, p.Y - 0.004f, p.X + 0.03f, p.Y + 0.004f, 0.014f, Rubber, false);
        }
        s.Disc(bottom.X, bottom.Y, 0.034f, Walnut);
        s.Poly(Palette.SteelDark, -0.08f, 0.05f, 0.05f, 0.045f, 0.17f, 0.14f, 0.225f, 0.11f, 0.25f, 0.0f,
            0.225f, -0.11f, 0.17f, -0.14f, 0.05f, -0.045f, -0.08f, -0.05f);
        s.Poly(Edge, 0.195f, 0.115f, 0.225f, 0.11f, 0.25f, 0.0f, 0.225f, -0.11f, 0.195f, -0.115f, 0.22f, 0.0f);
        s.Disc(-0.02f, 0.0f, 0.02f, Wood);
        var handle = Rod(top, bottom, 0.05f);
        return s.Finish("sekira1", Hull(-0.08f, 0.05f, 0.17f, 0.14f, 0.225f, 0.11f, 0.25f, 0.0f, 0.225f, -0.11f, 0.17f, -0.14f, -0.08f, -0.05f),
            handle);
    }

    /// <summary>A wooden hockey stick: taped top, shaft along the aim, a flat taped blade bent down at the front.</summary>
    private static WeaponLook DrawHockeyStick()
    {
        var s = new Sketch { IconTurn = 40f };
        var shaft = Palette.Ash;
        // The blade in its own axes (u along it from the heel, v up), bent 40 degrees down from the shaft.
        var heel = new Vector2(0.25f, 0f);
        var u = new Vector2(MathF.Cos(-40f * MathX.Deg2Rad), MathF.Sin(-40f * MathX.Deg2Rad));
        var v = new Vector2(-u.Y, u.X);
        float[] Blade(params float[] uv)
        {
            var xy = new float[uv.Length];
            for (int i = 0; i < uv.Length; i += 2)
            {
                var p = heel + u * uv[i] + v * uv[i + 1];
                xy[i] = p.X; xy[i + 1] = p.Y;
            }
            return xy;
        }
        s.Box(-0.95f, -0.022f, 0.27f, 0.022f, shaft, 0.01f);
        s.Bar(-0.75f, 0.004f, 0.2f, 0.004f, 0.01f, Palette.WoodLight, false);
        s.Box(-0.8f, -0.022f, -0.65f, 0.022f, Palette.Red, 0f, false);
        s.Box(-0.97f, -0.026f, -0.8f, 0.026f, Rubber, 0.012f);
        var outline = Blade(-0.03f, 0.03f, 0.34f, 0.035f, 0.4f, 0.01f, 0.41f, -0.035f, 0.38f, -0.06f, -0.02f, -0.06f, -0.06f, -0.03f);
        s.Poly(shaft, outline);
        s.Poly(Rubber, false, Blade(0.06f, 0.027f, 0.34f, 0.03f, 0.39f, 0.008f, 0.395f, -0.03f, 0.37f, -0.05f, 0.06f, -0.05f));
        return s.Finish("hokejStap1", Hull(-0.97f, -0.026f, 0.27f, -0.026f, 0.27f, 0.026f, -0.97f, 0.026f), Hull(outline));
    }

    /// <summary>A handheld shocker: black grip, yellow band, two prongs with an arc between them.</summary>
    private static WeaponLook DrawShocker()
    {
        var s = new Sketch { IconTurn = 30f };
        s.Box(-0.24f, -0.05f, 0.15f, 0.05f, Rubber, 0.035f);
        for (int i = 0; i < 5; i++) s.Bar(-0.2f + i * 0.025f, -0.04f, -0.2f + i * 0.025f, 0.04f, 0.008f, GunDark, false);
        s.Box(-0.06f, -0.05f, 0.01f, 0.05f, Yellow, 0f);
        s.Bar(-0.04f, 0.03f, -0.02f, 0.0f, 0.008f, Rubber, false);
        s.Bar(-0.02f, 0.0f, -0.035f, 0.0f, 0.008f, Rubber, false);
        s.Bar(-0.035f, 0.0f, -0.015f, -0.03f, 0.008f, Rubber, false);
        s.Box(0.03f, 0.045f, 0.075f, 0.065f, Palette.Red, 0.006f);
        s.Box(0.13f, -0.056f, 0.19f, 0.056f, GunMetal, 0.01f);
        s.Box(0.19f, 0.02f, 0.25f, 0.036f, Chrome, 0.004f);
        s.Box(0.19f, -0.036f, 0.25f, -0.02f, Chrome, 0.004f);
        s.Disc(0.235f, 0.0f, 0.03f, Arc.WithAlpha(0.35f), false);
        s.Bar(0.24f, 0.02f, 0.225f, 0.006f, 0.008f, Arc, false);
        s.Bar(0.225f, 0.006f, 0.245f, -0.006f, 0.008f, Arc, false);
        s.Bar(0.245f, -0.006f, 0.23f, -0.02f, 0.008f, Arc, false);
        return s.Finish("soker1", Hull(-0.24f, -0.056f, 0.25f, -0.056f, 0.25f, 0.056f, -0.24f, 0.056f));
    }

    /// <summary>A yellow cordless drill with its bit along the aim.</summary>
    private static WeaponLook DrawDrill()
    {
        var s = new Sketch();
        s.Box(-0.175f, -0.295f, 0.005f, -0.2f, Rubber, 0.016f);
        s.Box(-0.15f, -0.26f, -0.11f, -0.245f, Palette.UiGo, 0.004f, false);
        s.Poly(Yellow, -0.135f, -0.04f, -0.01f, -0.04f, -0.045f, -0.215f, -0.15f, -0.215f);
        s.Poly(Rubber, -0.11f, -0.07f, -0.04f, -0.07f, -0.065f, -0.2f, -0.125f, -0.2f);
        s.Box(-0.025f, -0.095f, 0.0f, -0.045f, Rubber, 0.008f);
        s.Box(-0.2f, -0.065f, 0.1f, 0.07f, Yellow, 0.045f);
        s.Box(-0.12f, -0.035f, 0.06f, 0.04f, Rubber, 0.02f, false);
        for (int i = 0; i < 3; i++) s.Bar(-0.175f, -0.03f + i * 0.03f, -0.14f, -0.03f + i * 0.03f, 0.008f, GunDark, false);
        s.Poly(GunMetal, 0.095f, -0.048f, 0.095f, 0.052f, 0.195f, 0.03f, 0.195f, -0.026f);
        s.Bar(0.13f, -0.04f, 0.13f, 0.044f, 0.01f, Steel, false);
        s.Bar(0.16f, -0.033f, 0.16f, 0.037f, 0.01f, Steel, false);
        s.Box(0.19f, -0.011f, 0.42f, 0.011f, Steel, 0.004f);
        s.Poly(Steel, 0.42f, -0.011f, 0.445f, 0.0f, 0.42f, 0.011f);
        for (int i = 0; i < 8; i++) s.Bar(0.21f + i * 0.027f, -0.01f, 0.225f + i * 0.027f, 0.01f, 0.006f, GunMetal, false);
        return s.Finish("busilica1", Hull(-0.2f, -0.065f, 0.1f, -0.065f, 0.195f, -0.026f, 0.445f, -0.011f, 0.445f, 0.011f,
                0.195f, 0.03f, 0.1f, 0.07f, -0.2f, 0.07f),
            Hull(-0.175f, -0.295f, 0.005f, -0.295f, 0.005f, -0.04f, -0.175f, -0.04f));
    }

    // ---- syringes ----

    /// <summary>The liquid of each syringe kind 1..5: deadly red, zombie green, remedy blue, tearing orange, poison violet.</summary>
    public static readonly Color[] Liquids =
    {
        Palette.Red, Palette.Green, Palette.Blue, Palette.Orange, Palette.Violet,
    };

    /// <summary>A syringe pointing down, filled with the liquid of its kind (1..5).</summary>
    private static WeaponLook DrawSyringe(int kind)
    {
        var liquid = Liquids[Math.Clamp(kind, 1, 5) - 1];
        var glass = Palette.Glass.WithAlpha(0.56f);
        var plastic = Palette.Enamel;
        var s = new Sketch();
        s.Bar(0f, -0.15f, 0f, -0.345f, 0.012f, Chrome);
        s.Box(-0.022f, -0.17f, 0.022f, -0.125f, Steel, 0.006f);
        s.Box(-0.016f, 0.1f, 0.016f, 0.3f, plastic, 0.004f);
        s.Box(-0.07f, 0.29f, 0.07f, 0.318f, plastic, 0.008f);
        s.Box(-0.058f, -0.135f, 0.058f, 0.205f, glass, 0.014f);
        s.Box(-0.047f, -0.128f, 0.047f, 0.075f, liquid, 0.01f, false);
        s.Box(-0.047f, 0.075f, 0.047f, 0.102f, Rubber, 0.004f, false);
        s.Bar(-0.03f, -0.11f, -0.03f, 0.06f, 0.012f, Shine.WithAlpha(0.5f), false);
        for (int i = 0; i < 6; i++) s.Bar(0.018f, -0.1f + i * 0.03f, 0.046f, -0.1f + i * 0.03f, 0.006f, Ink.WithAlpha(0.7f), false);
        s.Box(-0.105f, 0.19f, 0.105f, 0.215f, liquid, 0.008f);
        return s.Finish("spric" + kind, Hull(-0.105f, -0.135f, 0.105f, -0.135f, 0.105f, 0.318f, -0.105f, 0.318f),
            Hull(-0.012f, -0.345f, 0.012f, -0.345f, 0.012f, -0.135f, -0.012f, -0.135f));
    }

    // ---- bullet and spark ----

    /// <summary>The bullet: a brass slug with a short tracer behind it.</summary>
    private static Sprite DrawBullet()
    {
        var s = new Sketch();
        s.Bar(-0.2f, 0f, 0f, 0f, 0.022f, Palette.FireYellow.WithAlpha(0.22f), false);
        s.Bar(-0.11f, 0f, 0f, 0f, 0.03f, Palette.FireYellow.WithAlpha(0.45f), false);
        s.Bar(-0.03f, 0f, 0.03f, 0f, 0.036f, Palette.Brass);
        s.Bar(-0.01f, 0.007f, 0.025f, 0.007f, 0.008f, Shine.WithAlpha(0.6f), false);
        return s.ToSprite("metak", Ppu);
    }

    /// <summary>Frames of the shock spark: jagged arcs bursting from a point, flickering to a new shape each frame.</summary>
    private static Sprite[] DrawSpark(int frames = 5)
    {
        var rng = new System.Random(4711);
        var result = new Sprite[frames];
        for (int f = 0; f < frames; f++)
        {
            var s = new Sketch();
            s.Disc(0, 0, 0.12f - f * 0.015f, Palette.Spark.WithAlpha(0.45f), false);
            int bolts = 6 + rng.Next(3);
            for (int b = 0; b < bolts; b++)
            {
                float a = (b + (float)rng.NextDouble() * 0.6f) / bolts * MathF.Tau;
                var p = Vector2.Zero;
                float len = 0.3f + (float)rng.NextDouble() * 0.22f;
                for (int k = 1; k <= 5; k++)
                {
                    float t = len * k / 5f;
                    float jitter = ((float)rng.NextDouble() - 0.5f) * 0.12f;
                    var q = new Vector2(MathF.Cos(a) * t - MathF.Sin(a) * jitter, MathF.Sin(a) * t + MathF.Cos(a) * jitter);
                    s.Bar(p.X, p.Y, q.X, q.Y, 0.07f, Palette.SparkGlow.WithAlpha(0.35f), false);
                    s.Bar(p.X, p.Y, q.X, q.Y, 0.022f, Palette.SparkCore, false);
                    p = q;
                }
            }
            s.Disc(0, 0, 0.045f, Palette.SparkCore, false);
            result[f] = s.ToEffect($"struja{f}", 128f);
        }
        return result;
    }

    // ---- collider outlines ----

    /// <summary>The convex hull of points given as x, y pairs, counter-clockwise (what a polygon collider takes).</summary>
    public static Vector2[] Hull(params float[] xy)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i + 1 < xy.Length; i += 2) pts.Add(new Vector2(xy[i], xy[i + 1]));
        return Hull(pts);
    }

    private static Vector2[] Hull(List<Vector2> pts)
    {
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var p in pts)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        int lower = hull.Count + 1;
        for (int i = pts.Count - 2; i >= 0; i--)
        {
            var p = pts[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        hull.RemoveAt(hull.Count - 1);
        if (hull.Count > 8) throw new InvalidOperationException("a collider outline takes at most eight corners");
        return hull.ToArray();
    }

    /// <summary>A rectangle of a width around the segment from a to b.</summary>
    private static Vector2[] Rod(Vector2 a, Vector2 b, float width)
    {
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * (width / 2);
        return Hull(new List<Vector2> { a + n, a - n, b + n, b - n });
    }

    /// <summary>
    /// Shapes in world units (y up, around the object's origin), painted in order, each with a thin inner line unless
    /// asked not to; the sprite and the icon are both painted from the one list.
    /// </summary>
    private sealed class Sketch
    {
        private readonly record struct Step(Shape Shape, Color Fill, bool Outline, bool Erase);

        private readonly List<Step> steps = new();

        /// <summary>Degrees the icon shows the item turned by (counter-clockwise), where that reads better.</summary>
        public float IconTurn;

        public void Box(float x0, float y0, float x1, float y1, Color fill, float round = 0f, bool outline = true) =>
            Add(Shape.Rect(x0, y0, x1, y1, round), fill, outline);

        public void Disc(float cx, float cy, float r, Color fill, bool outline = true) => Add(Shape.Circle(new(cx, cy), r), fill, outline);

        public void Ring(float cx, float cy, float r, float width, Color fill) => Add(Shape.Ring(new(cx, cy), r, width / 2), fill, false);

        /// <summary>Cuts a round hole through everything drawn so far, with a thin rim.</summary>
        public void Hole(float cx, float cy, float r)
        {
            steps.Add(new Step(Shape.Circle(new(cx, cy), r), Color.clear, false, true));
            Ring(cx, cy, r, Style.Thin, Ink);
        }

        /// <summary>A stroke with round ends.</summary>
        public void Bar(float x0, float y0, float x1, float y1, float width, Color fill, bool outline = true) =>
            Add(Shape.Segment(new(x0, y0), new(x1, y1), width / 2), fill, outline);

        /// <summary>Any simple polygon, from x, y pairs.</summary>
        public void Poly(Color fill, params float[] xy) => Poly(fill, true, xy);

        public void Poly(Color fill, bool outline, params float[] xy) => Add(Shape.Poly(xy), fill, outline);

        /// <summary>A gun's trigger and its guard, hanging from the frame between x0 and x1.</summary>
        public void Guard(float x0, float x1, float top, float bottom)
        {
            Bar(x0, top, x0 + 0.02f, bottom, 0.016f, GunDark);
            Bar(x0 + 0.02f, bottom, x1 - 0.01f, bottom, 0.016f, GunDark);
            Bar(x1 - 0.01f, bottom, x1, top, 0.016f, GunDark);
            Bar(x0 + (x1 - x0) * 0.4f, top, x0 + (x1 - x0) * 0.48f, top - (top - bottom) * 0.65f, 0.014f, Steel);
        }

        private void Add(Shape s, Color fill, bool outline) => steps.Add(new Step(s, fill, outline, false));

        private Area Bounds()
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var s in steps)
            {
                if (s.Erase) continue;
                min = Vector2.Min(min, s.Shape.Min);
                max = Vector2.Max(max, s.Shape.Max);
            }
            return new Area(min.X, min.Y, max.X, max.Y);
        }

        private void Draw(Pic p)
        {
            foreach (var s in steps)
            {
                if (s.Erase) p.Erase(s.Shape);
                else if (s.Outline) p.Fill(s.Shape, s.Fill, Ink, Style.Detail);
                else p.Fill(s.Shape, s.Fill);
            }
        }

        /// <summary>The item's picture, its pivot on the object's origin.</summary>
        public Sprite ToSprite(string name, float ppu) => Art.Object(name, Bounds(), Draw, ppu);

        /// <summary>A glow or spark: painted as it is.</summary>
        public Sprite ToEffect(string name, float ppu) => Art.Effect(name, Bounds(), Draw, ppu);

        /// <summary>The same shapes fitted and centred in a square inventory icon.</summary>
        public Sprite ToIcon(string name) => Art.Icon(name, Bounds(), Draw, IconTurn);

        /// <summary>The look of a hand item: sprite, icon, and its collider outlines.</summary>
        public WeaponLook Finish(string name, params Vector2[][] hulls) =>
            new(new Later<Sprite>(() => ToSprite(name, Ppu)).Start(), new Later<Sprite>(() => ToIcon(name + "-icon")), hulls);
    }
}

/// <summary>One game's hand items: their looks by kind, the bullet and the shock spark.</summary>
public sealed class WeaponSet
{
    private readonly Dictionary<string, Later<WeaponLook>> looks;
    private readonly Later<WeaponLook>[] syringes;

    private readonly Later<Sprite> bullet;
    private readonly Later<Sprite[]> spark;

    internal WeaponSet(Dictionary<string, Later<WeaponLook>> looks, Later<WeaponLook>[] syringes, Later<Sprite> bullet, Later<Sprite[]> spark)
    {
        this.looks = looks;
        this.syringes = syringes;
        this.bullet = bullet;
        this.spark = spark;
    }

    public WeaponLook Pistol => looks["pistol"].Value;
    public WeaponLook Revolver => looks["revolver"].Value;
    public WeaponLook Rifle => looks["rifle"].Value;
    public WeaponLook Shotgun => looks["shotgun"].Value;
    public WeaponLook Smg => looks["smg"].Value;
    public WeaponLook Knife => looks["knife"].Value;
    public WeaponLook Cleaver => looks["cleaver"].Value;
    public WeaponLook Shuriken => looks["shuriken"].Value;
    public WeaponLook Axe => looks["axe"].Value;
    public WeaponLook HockeyStick => looks["hockey"].Value;
    public WeaponLook Shocker => looks["shocker"].Value;
    public WeaponLook Drill => looks["drill"].Value;
    /// <summary>A syringe of a kind 1..5.</summary>
    public WeaponLook Syringe(int kind) => syringes[Math.Clamp(kind, 1, 5) - 1].Value;
    public Sprite Bullet => bullet.Value;
    public Sprite[] Spark => spark.Value;

    /// <summary>Every hand item's look.</summary>
    public IEnumerable<WeaponLook> All => looks.Values.Concat(syringes).Select(l => l.Value);
}
