/*
 * Draws hand items, syringes, a bullet and spark frames from code. Each item method fills a new
 * Sketch with shapes in world units and ends in Finish, which rasterises that one list twice, as
 * the world sprite and as the inventory icon, and attaches the collider outlines. Bullet and Spark
 * call ToSprite instead and have neither icon nor outline. Shapes are painted in the order they
 * were added, so later ones cover earlier ones. The outlines are typed in by hand beside the
 * shapes, so a change of silhouette needs a matching change in the Hull calls.
 */
using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>A hand item's look: its sprite, its inventory icon drawn from the same shapes, and the outlines its colliders take.</summary>
public sealed record WeaponLook(Sprite Sprite, Sprite Icon, Vector2[][] Hulls);

/// <summary>
/// The hand weapons, syringes, bullet and shock spark, drawn from shapes in world units around each object's origin.
/// Every weapon points along its own x axis (the way it aims); a gun's muzzle ends 0.4 ahead of its origin, so the
/// bullet it makes 0.5 ahead starts clear of the barrel. Syringes point down.
/// </summary>
public static class WeaponArt
{
    /// <summary>
    /// Pixels per world unit of the hand item sprites; at 192 the 0.012 outline comes to about 2.3
    /// pixels, above the 1.2 pixel floor in Paint.
    /// </summary>
    public const float Ppu = 192f;
    public const int IconSize = 128;
    /// <summary>How far ahead of its origin a gun's barrel ends.</summary>
    public const float Muzzle = 0.40f;

    /// <summary>
    /// Paint uses this colour for the outline of every outlined shape and Hole uses it for its rim,
    /// so a change here shows on all the items.
    /// </summary>
    private static readonly Color Ink = Color.FromHex(0x15171c);
    private static readonly Color GunMetal = Color.FromHex(0x3d434d);
    private static readonly Color GunDark = Color.FromHex(0x262a31);
    private static readonly Color Slide = Color.FromHex(0x4c535f);
    private static readonly Color Steel = Color.FromHex(0x8e97a4);
    private static readonly Color Chrome = Color.FromHex(0xc9d0d9);
    private static readonly Color Shine = Color.FromHex(0xeef2f6, 0.85f);
    private static readonly Color Walnut = Color.FromHex(0x6b4226);
    private static readonly Color Wood = Color.FromHex(0x9a6236);
    private static readonly Color LightWood = Color.FromHex(0xc48d52);
    private static readonly Color Olive = Color.FromHex(0x465033);
    private static readonly Color Rubber = Color.FromHex(0x1f2126);
    private static readonly Color Yellow = Color.FromHex(0xf2b21b);
    private static readonly Color Blade = Color.FromHex(0xd3d9e0);
    private static readonly Color Edge = Color.FromHex(0xf6f8fb);
    private static readonly Color Arc = Color.FromHex(0x8adcff);

    // ---- guns ----

    /// <summary>A compact dark semi-automatic.</summary>
    public static WeaponLook Pistol()
    {
        var s = new Sketch();
        // The grip goes in first, so that the guard, frame and slide added below cover its upper
        // end.
        s.Poly(GunDark, -0.125f, -0.03f, 0.0f, -0.03f, -0.035f, -0.25f, -0.16f, -0.25f);
        // Grooves parallel to the slanted grip: each runs 0.015 back over its 0.15 drop, and the
        // next starts 0.025 further forward. They have no outline, which at this width would
        // swallow the fill.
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
        // Two convex pieces, barrel with slide and then grip, because one hull around both would
        // also fill the empty corner below the barrel. The barrel piece stops exactly at Muzzle,
        // while the drawn outline reaches 0.012 further.
        return s.Finish("puska1", Hull(-0.14f, -0.05f, Muzzle, -0.05f, Muzzle, 0.09f, -0.14f, 0.09f),
            Hull(-0.165f, -0.26f, -0.02f, -0.26f, 0.005f, -0.03f, -0.13f, -0.03f));
    }

    /// <summary>A long-barrelled chrome revolver with a wooden grip.</summary>
    public static WeaponLook Revolver()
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
        // The first piece rises to 0.095 at the back to take in the hammer; the second follows the
        // curved grip.
        return s.Finish("puska2", Hull(-0.185f, -0.075f, Muzzle, -0.045f, Muzzle, 0.048f, -0.17f, 0.095f),
            Hull(-0.225f, -0.235f, -0.17f, -0.27f, -0.03f, -0.07f, -0.11f, -0.045f, -0.17f, -0.06f));
    }

    /// <summary>A bolt-action hunting rifle with a walnut stock and a scope.</summary>
    public static WeaponLook Rifle()
    {
        var s = new Sketch();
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
        s.Box(-0.058f, 0.06f, -0.046f, 0.125f, Color.FromHex(0x7fc7ff), 0f, false);
        s.Bar(-0.34f, 0.102f, -0.14f, 0.102f, 0.008f, Shine.WithAlpha(0.4f), false);
        s.Poly(GunDark, 0.37f, 0.012f, 0.39f, 0.012f, 0.385f, 0.035f, 0.372f, 0.035f);
        // One piece covers stock, barrel and scope, so the gaps between them count as solid. Hull
        // drops points that fall inside: (-0.56, -0.115) lies above the line from (-0.975, -0.165)
        // to (0.22, -0.045), which passes at about -0.123 there.
        return s.Finish("puska3", Hull(-0.975f, -0.165f, -0.56f, -0.115f, 0.22f, -0.045f, Muzzle, -0.013f,
            Muzzle, 0.035f, -0.05f, 0.133f, -0.41f, 0.127f, -0.975f, 0.035f));
    }

    /// <summary>A pump shotgun: two tubes, a ribbed fore-end, a light stock and a red bead.</summary>
    public static WeaponLook Shotgun()
    {
        var s = new Sketch();
        s.Poly(LightWood, -0.98f, 0.028f, -0.6f, 0.022f, -0.49f, 0.0f, -0.49f, -0.055f, -0.6f, -0.085f, -0.98f, -0.155f);
        s.Bar(-0.92f, -0.03f, -0.66f, -0.04f, 0.012f, Wood, false);
        s.Box(-1.005f, -0.16f, -0.975f, 0.032f, Rubber, 0.008f);
        s.Guard(-0.45f, -0.35f, -0.06f, -0.11f);
        s.Box(-0.30f, -0.064f, 0.31f, -0.026f, GunDark, 0.01f);
        s.Box(-0.30f, -0.024f, Muzzle, 0.024f, GunMetal, 0.006f);
        s.Box(-0.30f, 0.022f, Muzzle, 0.033f, GunDark, 0f);
        s.Box(-0.51f, -0.062f, -0.28f, 0.052f, GunMetal, 0.012f);
        s.Box(-0.45f, -0.02f, -0.34f, 0.02f, GunDark, 0.004f, false);
        s.Box(0.0f, -0.085f, 0.25f, -0.01f, Color.FromHex(0xa4703c), 0.012f);
        // Seven ribs, from x = 0.025 to 0.025 + 6 * 0.033 = 0.223, which stay within the
        // fore-end's 0 to 0.25.
        for (int i = 0; i < 7; i++) s.Bar(0.025f + i * 0.033f, -0.077f, 0.025f + i * 0.033f, -0.02f, 0.008f, Walnut, false);
        s.Box(0.29f, -0.07f, 0.33f, 0.026f, GunMetal);
        s.Bar(-0.28f, 0.012f, 0.38f, 0.012f, 0.008f, Shine.WithAlpha(0.35f), false);
        s.Disc(0.385f, 0.042f, 0.013f, Color.FromHex(0xff4a3a));
        return s.Finish("puska4", Hull(-1.005f, -0.16f, -0.6f, -0.085f, 0.25f, -0.085f, Muzzle, -0.026f,
            Muzzle, 0.055f, -0.51f, 0.052f, -1.005f, 0.032f));
    }

    /// <summary>A small machine gun: boxy olive receiver, long magazine, perforated shroud and a wire stock.</summary>
    public static WeaponLook Smg()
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
        s.Box(-0.2f, 0.0f, 0.14f, 0.025f, Color.FromHex(0x3a4229), 0.006f, false);
        s.Box(-0.06f, 0.058f, -0.005f, 0.085f, GunMetal);
        s.Poly(GunDark, -0.25f, 0.058f, -0.2f, 0.058f, -0.21f, 0.095f, -0.24f, 0.095f);
        s.Poly(GunDark, 0.17f, 0.058f, 0.2f, 0.058f, 0.195f, 0.09f, 0.175f, 0.09f);
        // Four convex pieces: receiver with barrel, grip, magazine, and stock. The last one fills
        // the space between the two stock wires, so things meet the stock as a solid plate.
        return s.Finish("puska5", Hull(-0.27f, -0.04f, Muzzle, -0.03f, Muzzle, 0.03f, 0.2f, 0.095f, -0.25f, 0.095f),
            Hull(-0.205f, -0.22f, -0.12f, -0.22f, -0.095f, -0.04f, -0.18f, -0.04f),
            Hull(0.02f, -0.04f, 0.09f, -0.04f, 0.11f, -0.33f, 0.04f, -0.335f),
            Hull(-0.575f, -0.125f, -0.27f, -0.04f, -0.27f, 0.055f, -0.575f, 0.055f));
    }

    // ---- melee ----

    /// <summary>A combat knife with a clip-point blade and a black grip.</summary>
    public static WeaponLook Knife()
    {
        var s = new Sketch();
        s.Box(-0.245f, -0.03f, -0.015f, 0.03f, Rubber, 0.022f);
        for (int i = 0; i < 5; i++) s.Bar(-0.2f + i * 0.035f, -0.022f, -0.2f + i * 0.035f, 0.022f, 0.008f, GunDark, false);
        s.Box(-0.265f, -0.034f, -0.235f, 0.034f, Steel, 0.01f);
        s.Poly(Blade, 0.0f, -0.03f, 0.28f, -0.03f, 0.36f, -0.018f, 0.40f, 0.0f, 0.33f, 0.02f, 0.26f, 0.034f, 0.0f, 0.034f);
        // A lighter strip over the lower part of the blade, sharing its bottom corners; it has to
        // follow the blade shape or it would be covered by it.
        s.Poly(Edge, 0.02f, -0.03f, 0.28f, -0.03f, 0.36f, -0.018f, 0.395f, 0.0f, 0.34f, -0.008f, 0.02f, -0.014f);
        s.Bar(0.03f, 0.016f, 0.2f, 0.016f, 0.01f, Steel, false);
        s.Box(-0.025f, -0.058f, 0.0f, 0.058f, Steel, 0.008f);
        return s.Finish("noz1", Hull(-0.265f, -0.058f, 0.40f, -0.03f, 0.40f, 0.0f, 0.26f, 0.034f, -0.265f, 0.058f));
    }

    /// <summary>A butcher's cleaver: a deep square blade with a hole and a riveted wooden handle.</summary>
    public static WeaponLook Cleaver()
    {
        var s = new Sketch();
        s.Box(-0.27f, -0.03f, -0.03f, 0.03f, Walnut, 0.022f);
        for (int i = 0; i < 3; i++) s.Disc(-0.22f + i * 0.07f, 0.0f, 0.011f, Chrome);
        s.Box(-0.05f, -0.036f, 0.0f, 0.036f, Steel, 0.008f);
        s.Poly(Blade, 0.0f, 0.04f, 0.40f, 0.045f, 0.425f, 0.028f, 0.43f, -0.16f, 0.405f, -0.178f, 0.06f, -0.162f, 0.0f, -0.09f);
        s.Poly(Edge, 0.06f, -0.14f, 0.41f, -0.155f, 0.405f, -0.175f, 0.06f, -0.16f);
        s.Bar(0.02f, 0.032f, 0.40f, 0.036f, 0.01f, Steel, false);
        // The hole comes after the blade and its shine line, since an erase cuts just what has
        // been painted before it.
        s.Hole(0.36f, -0.0f, 0.022f);
        // Of the eight points seven become corners: (0, -0.09) lies inside the line from the
        // handle's end to (0.06, -0.162), so the notch behind the blade is solid.
        return s.Finish("noz2", Hull(-0.27f, -0.03f, 0.0f, -0.09f, 0.06f, -0.162f, 0.405f, -0.178f, 0.43f, -0.16f,
            0.425f, 0.028f, 0.40f, 0.045f, -0.27f, 0.03f));
    }

    /// <summary>A four-pointed throwing star.</summary>
    public static WeaponLook Shuriken()
    {
        var s = new Sketch();
        const float r = 0.17f, k = 0.05f;
        // Eight points alternate between the tips at r and the notches at (k, k), which makes the
        // four-pointed star.
        s.Poly(Color.FromHex(0x5d6672), r, 0, k, k, 0, r, -k, k, -r, 0, -k, -k, 0, -r, k, -k);
        // This facet and the next are the same shape half a turn apart, so the star looks
        // bevelled.
        s.Poly(Color.FromHex(0x8e97a4), r - 0.02f, 0, k, k * 0.4f, k * 0.4f, k, 0, r - 0.02f, 0.0f, 0.0f);
        s.Poly(Color.FromHex(0x8e97a4), -r + 0.02f, 0, -k, -k * 0.4f, -k * 0.4f, -k, 0, -r + 0.02f, 0.0f, 0.0f);
        s.Ring(0, 0, 0.04f, 0.014f, GunDark);
        s.Hole(0, 0, 0.022f);
        // The outline is the diamond through the four tips, so the notches between them are solid
        // to the collider.
        return s.Finish("suriken1", Hull(r, 0, 0, r, -r, 0, 0, -r));
    }

    /// <summary>A felling axe: its edge faces forward, its handle runs down and back.</summary>
    public static WeaponLook Axe()
    {
        var s = new Sketch();
        Vector2 top = new(-0.01f, 0.09f), bottom = new(-0.13f, -0.62f);
        s.Bar(top.X, top.Y, bottom.X, bottom.Y, 0.05f, Wood);
        s.Bar(top.X - 0.01f, top.Y - 0.1f, bottom.X + 0.01f, bottom.Y + 0.1f, 0.012f, LightWood, false);
        for (int i = 0; i < 4; i++)
        {
            float t = 0.8f + i * 0.035f;
            // Grip wraps are placed by their share of the way down the handle, 0.8 to 0.905, so
            // they follow top and bottom if those move. The first lands at (-0.106, -0.478).
            var p = Vector2.Lerp(top, bottom, t);
            s.Bar(p.X - 0.03f, p.Y - 0.004f, p.X + 0.03f, p.Y + 0.004f, 0.014f, Rubber, false);
        }
        s.Disc(bottom.X, bottom.Y, 0.034f, Walnut);
        // The head is added after the handle so that it hides the handle's upper end.
        s.Poly(Color.FromHex(0x6d7580), -0.08f, 0.05f, 0.05f, 0.045f, 0.17f, 0.14f, 0.225f, 0.11f, 0.25f, 0.0f,
            0.225f, -0.11f, 0.17f, -0.14f, 0.05f, -0.045f, -0.08f, -0.05f);
        s.Poly(Edge, 0.195f, 0.115f, 0.225f, 0.11f, 0.25f, 0.0f, 0.225f, -0.11f, 0.195f, -0.115f, 0.22f, 0.0f);
        s.Disc(-0.02f, 0.0f, 0.02f, Wood);
        // The handle slants, so its outline is built from the same two end points that the drawn
        // bar uses.
        var handle = Rod(top, bottom, 0.05f);
        return s.Finish("sekira1", Hull(-0.08f, 0.05f, 0.17f, 0.14f, 0.225f, 0.11f, 0.25f, 0.0f, 0.225f, -0.11f, 0.17f, -0.14f, -0.08f, -0.05f),
            handle);
    }

    /// <summary>A wooden hockey stick: taped top, shaft along the aim, a flat taped blade bent down at the front.</summary>
    public static WeaponLook HockeyStick()
    {
        // IconTurn affects just the icon, where the long shaft then lies on a slant across the
        // square; the world sprite keeps the shaft along x.
        var s = new Sketch { IconTurn = 40f };
        var shaft = Color.FromHex(0xd8b27a);
        // The blade in its own axes (u along it from the heel, v up), bent 40 degrees down from the shaft.
        var heel = new Vector2(0.25f, 0f);
        var u = new Vector2(MathF.Cos(-40f * MathX.Deg2Rad), MathF.Sin(-40f * MathX.Deg2Rad));
        // A quarter turn counter-clockwise from u, so positive v is the upper side of the blade.
        var v = new Vector2(-u.Y, u.X);
        // Turns (u, v) pairs into the flat x, y list that Poly and Hull take. With u about (0.766,
        // -0.643) and v about (0.643, 0.766), the pair (0.34, 0.035) lands near (0.533, -0.192).
        // The list must have an even length. Inside this method the name Blade means this function
        // and not the colour field.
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
        s.Bar(-0.75f, 0.004f, 0.2f, 0.004f, 0.01f, Color.FromHex(0xb5894f), false);
        s.Box(-0.8f, -0.022f, -0.65f, 0.022f, Color.FromHex(0xc93a2e), 0f, false);
        s.Box(-0.97f, -0.026f, -0.8f, 0.026f, Rubber, 0.012f);
        // Kept in a variable because the drawn blade and its collider outline share it.
        var outline = Blade(-0.03f, 0.03f, 0.34f, 0.035f, 0.4f, 0.01f, 0.41f, -0.035f, 0.38f, -0.06f, -0.02f, -0.06f, -0.06f, -0.03f);
        s.Poly(shaft, outline);
        s.Poly(Rubber, false, Blade(0.06f, 0.027f, 0.34f, 0.03f, 0.39f, 0.008f, 0.395f, -0.03f, 0.37f, -0.05f, 0.06f, -0.05f));
        return s.Finish("hokejStap1", Hull(-0.97f, -0.026f, 0.27f, -0.026f, 0.27f, 0.026f, -0.97f, 0.026f), Hull(outline));
    }

    /// <summary>A handheld shocker: black grip, yellow band, two prongs with an arc between them.</summary>
    public static WeaponLook Shocker()
    {
        var s = new Sketch();
        s.Box(-0.24f, -0.05f, 0.15f, 0.05f, Rubber, 0.035f);
        for (int i = 0; i < 5; i++) s.Bar(-0.2f + i * 0.025f, -0.04f, -0.2f + i * 0.025f, 0.04f, 0.008f, GunDark, false);
        s.Box(-0.06f, -0.05f, 0.01f, 0.05f, Yellow, 0f);
        s.Bar(-0.04f, 0.03f, -0.02f, 0.0f, 0.008f, Rubber, false);
        s.Bar(-0.02f, 0.0f, -0.035f, 0.0f, 0.008f, Rubber, false);
        s.Bar(-0.035f, 0.0f, -0.015f, -0.03f, 0.008f, Rubber, false);
        s.Box(0.03f, 0.045f, 0.075f, 0.065f, Color.FromHex(0xe0352b), 0.006f);
        s.Box(0.13f, -0.056f, 0.19f, 0.056f, GunMetal, 0.01f);
        s.Box(0.19f, 0.02f, 0.25f, 0.036f, Chrome, 0.004f);
        s.Box(0.19f, -0.036f, 0.25f, -0.02f, Chrome, 0.004f);
        // The faint glow goes under the arc, so the three bars after it stay bright.
        s.Disc(0.235f, 0.0f, 0.03f, Arc.WithAlpha(0.35f), false);
        // Each bar starts where the last ended, and the zigzag begins and ends on the prongs'
        // inner edges, y = 0.02 and y = -0.02.
        s.Bar(0.24f, 0.02f, 0.225f, 0.006f, 0.008f, Arc, false);
        s.Bar(0.225f, 0.006f, 0.245f, -0.006f, 0.008f, Arc, false);
        s.Bar(0.245f, -0.006f, 0.23f, -0.02f, 0.008f, Arc, false);
        return s.Finish("soker1", Hull(-0.24f, -0.056f, 0.25f, -0.056f, 0.25f, 0.056f, -0.24f, 0.056f));
    }

    /// <summary>A yellow cordless drill with its bit along the aim.</summary>
    public static WeaponLook Drill()
    {
        var s = new Sketch();
        s.Box(-0.175f, -0.295f, 0.005f, -0.2f, Rubber, 0.016f);
        s.Box(-0.15f, -0.26f, -0.11f, -0.245f, Color.FromHex(0x6ee06a), 0.004f, false);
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
        // Eight slanted flutes at steps of 0.027; the last ends at x = 0.21 + 7 * 0.027 + 0.015 =
        // 0.414, just short of the bit's tip piece at 0.42.
        for (int i = 0; i < 8; i++) s.Bar(0.21f + i * 0.027f, -0.01f, 0.225f + i * 0.027f, 0.01f, 0.006f, GunMetal, false);
        // Eight pairs go in and six corners come out: the two chuck corners at x = 0.195 lie
        // inside the lines from the body to the bit's tip and are dropped. The second piece covers
        // handle and battery.
        return s.Finish("busilica1", Hull(-0.2f, -0.065f, 0.1f, -0.065f, 0.195f, -0.026f, 0.445f, -0.011f, 0.445f, 0.011f,
                0.195f, 0.03f, 0.1f, 0.07f, -0.2f, 0.07f),
            Hull(-0.175f, -0.295f, 0.005f, -0.295f, 0.005f, -0.04f, -0.175f, -0.04f));
    }

    // ---- syringes ----

    /// <summary>The liquid of each syringe kind 1..5: deadly red, zombie green, remedy blue, tearing orange, poison violet.</summary>
    public static readonly Color[] Liquids =
    {
        Color.FromHex(0xd8262c), Color.FromHex(0x6cc93f), Color.FromHex(0x39a6f2), Color.FromHex(0xff8a1c), Color.FromHex(0xa24ee0),
    };

    /// <summary>A syringe pointing down, filled with the liquid of its kind (1..5).</summary>
    public static WeaponLook Syringe(int kind)
    {
        // A kind outside 1 to 5 takes the nearest liquid, so 0 gives the first and 9 the fifth.
        // Just the colour is clamped; the sprite's name keeps the kind as passed.
        var liquid = Liquids[Math.Clamp(kind, 1, 5) - 1];
        var glass = new Color(0.86f, 0.93f, 0.98f, 0.5f);
        var plastic = Color.FromHex(0xe3e7ec);
        var s = new Sketch();
        s.Bar(0f, -0.15f, 0f, -0.345f, 0.012f, Chrome);
        s.Box(-0.022f, -0.17f, 0.022f, -0.125f, Steel, 0.006f);
        s.Box(-0.016f, 0.1f, 0.016f, 0.3f, plastic, 0.004f);
        s.Box(-0.07f, 0.29f, 0.07f, 0.318f, plastic, 0.008f);
        // The half-clear glass is painted before the liquid and plunger, so it doesn't tint them,
        // and it covers the top of the needle hub and the lower part of the plunger rod.
        s.Box(-0.058f, -0.135f, 0.058f, 0.205f, glass, 0.014f);
        s.Box(-0.047f, -0.128f, 0.047f, 0.075f, liquid, 0.01f, false);
        s.Box(-0.047f, 0.075f, 0.047f, 0.102f, Rubber, 0.004f, false);
        s.Bar(-0.03f, -0.11f, -0.03f, 0.06f, 0.012f, Shine.WithAlpha(0.5f), false);
        for (int i = 0; i < 6; i++) s.Bar(0.018f, -0.1f + i * 0.03f, 0.046f, -0.1f + i * 0.03f, 0.006f, Ink.WithAlpha(0.7f), false);
        s.Box(-0.105f, 0.19f, 0.105f, 0.215f, liquid, 0.008f);
        // The body is one box as wide as the finger flange; the needle is a second piece 0.024
        // wide, so the space beside it stays open.
        return s.Finish("spric" + kind, Hull(-0.105f, -0.135f, 0.105f, -0.135f, 0.105f, 0.318f, -0.105f, 0.318f),
            Hull(-0.012f, -0.345f, 0.012f, -0.345f, 0.012f, -0.135f, -0.012f, -0.135f));
    }

    // ---- bullet and spark ----

    /// <summary>The bullet: a brass slug with a short tracer behind it.</summary>
    public static Sprite Bullet()
    {
        var s = new Sketch();
        // The two tracer bars both end at the origin, and the shorter one lies over the longer, so
        // the trail grows denser towards the slug.
        s.Bar(-0.2f, 0f, 0f, 0f, 0.022f, Color.FromHex(0xffd36b, 0.22f), false);
        s.Bar(-0.11f, 0f, 0f, 0f, 0.03f, Color.FromHex(0xffc44d, 0.45f), false);
        s.Bar(-0.03f, 0f, 0.03f, 0f, 0.036f, Color.FromHex(0xd9a441));
        s.Bar(-0.01f, 0.007f, 0.025f, 0.007f, 0.008f, Shine.WithAlpha(0.6f), false);
        return s.ToSprite("metak", Ppu);
    }

    /// <summary>Frames of the shock spark: jagged arcs bursting from a point, flickering to a new shape each frame.</summary>
    public static Sprite[] Spark(int frames = 5)
    {
        // The fixed seed makes each call return the same frames. The frames share one generator,
        // which is why they differ from one another; adding, removing or reordering a draw changes
        // the look of everything after it.
        var rng = new System.Random(4711);
        var result = new Sprite[frames];
        for (int f = 0; f < frames; f++)
        {
            var s = new Sketch();
            s.Disc(0, 0, 0.12f - f * 0.015f, new Color(0.55f, 0.85f, 1f, 0.45f), false);
            // Next(3) yields 0, 1 or 2, so a frame has six to eight bolts.
            int bolts = 6 + rng.Next(3);
            for (int b = 0; b < bolts; b++)
            {
                // Each bolt has its own slice of the circle and wanders over at most 60% of it.
                // With six bolts a slice is 60 degrees and the shift stays below 36, so neighbours
                // start at least about 24 degrees apart.
                float a = (b + (float)rng.NextDouble() * 0.6f) / bolts * MathF.Tau;
                var p = Vector2.Zero;
                float len = 0.3f + (float)rng.NextDouble() * 0.22f;
                for (int k = 1; k <= 5; k++)
                {
                    float t = len * k / 5f;
                    float jitter = ((float)rng.NextDouble() - 0.5f) * 0.12f;
                    // The point t along the bolt's direction, pushed sideways by up to 0.06 along
                    // the perpendicular (-sin a, cos a). Each of the five steps draws a new
                    // jitter, which makes the bolt jagged.
                    var q = new Vector2(MathF.Cos(a) * t - MathF.Sin(a) * jitter, MathF.Sin(a) * t + MathF.Cos(a) * jitter);
                    // A wide faint bar under a thin bright one gives the glow.
                    s.Bar(p.X, p.Y, q.X, q.Y, 0.07f, new Color(0.35f, 0.7f, 1f, 0.35f), false);
                    s.Bar(p.X, p.Y, q.X, q.Y, 0.022f, new Color(0.92f, 0.98f, 1f), false);
                    p = q;
                }
            }
            s.Disc(0, 0, 0.045f, Color.white, false);
            // The texture is sized to this frame's bolts, so sizes vary from frame to frame; the
            // pivot still marks the origin, which keeps the burst in place.
            result[f] = s.ToSprite($"struja{f}", 128f, 0.6f);
        }
        return result;
    }

    // ---- collider outlines ----

    /// <summary>The convex hull of points given as x, y pairs, counter-clockwise (what a polygon collider takes).</summary>
    public static Vector2[] Hull(params float[] xy)
    {
        var pts = new List<Vector2>();
        // Reads whole pairs; an odd number left at the end is ignored.
        for (int i = 0; i + 1 < xy.Length; i += 2) pts.Add(new Vector2(xy[i], xy[i + 1]));
        return Hull(pts);
    }

    /// <summary>
    /// Builds the hull by the monotone chain method: sort the points, walk left to right for the
    /// lower side, then right to left for the upper side. For the star's tips the lower pass keeps
    /// (-r, 0), (0, -r), (r, 0) and the upper pass adds (0, r). Sorts the caller's list in place,
    /// and needs at least one point.
    /// </summary>
    private static Vector2[] Hull(List<Vector2> pts)
    {
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>();
        // Positive when o, a, b turn left. The loops below drop the last corner at zero or less,
        // which removes inner points, duplicates and points in the middle of a straight side.
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var p in pts)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        // The upper pass may pop just what it has added itself; without this floor it could eat
        // into the finished lower side.
        int lower = hull.Count + 1;
        for (int i = pts.Count - 2; i >= 0; i--)
        {
            var p = pts[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        // The upper pass ends on the leftmost point, which already opens the list.
        hull.RemoveAt(hull.Count - 1);
        // Counts the corners left after the hull is built, so more than eight input points are
        // fine as long as enough of them fall inside.
        if (hull.Count > 8) throw new InvalidOperationException("a collider outline takes at most eight corners");
        return hull.ToArray();
    }

    /// <summary>A rectangle of a width around the segment from a to b.</summary>
    private static Vector2[] Rod(Vector2 a, Vector2 b, float width)
    {
        // The two end points must differ, since normalising a zero vector gives NaN. The corners
        // lie half a width to each side, with no extension past the ends, unlike the round ends of
        // Bar.
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * (width / 2);
        return Hull(new List<Vector2> { a + n, a - n, b + n, b - n });
    }

    /// <summary>
    /// Shapes in world units (y up, around the object's origin), painted in order with a dark outline each,
    /// then rasterised by distance so edges stay smooth at any size.
    /// </summary>
    private sealed class Sketch
    {
        /// <summary>
        /// Distance is in world units and negative inside. Min and Max box the bare shape, unturned
        /// and without its outline. An Erase shape lowers the alpha beneath it and paints no
        /// colour.
        /// </summary>
        private readonly record struct Shape(Func<Vector2, float> Distance, Vector2 Min, Vector2 Max, Color Fill, bool Outline, bool Erase);

        /// <summary>
        /// Paint order. ToSprite and ToIcon just read the list, so both can be made from one
        /// sketch.
        /// </summary>
        private readonly List<Shape> shapes = new();
        private const float LineWidth = 0.012f;

        /// <summary>Degrees the icon shows the item turned by (counter-clockwise), where that reads better.</summary>
        public float IconTurn;

        public void Box(float x0, float y0, float x1, float y1, Color fill, float round = 0f, bool outline = true)
        {
            var c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
            var h = new Vector2(MathF.Abs(x1 - x0) / 2, MathF.Abs(y1 - y0) / 2);
            // Limits the rounding to half the shorter side, where the box becomes a capsule;
            // beyond that the inner box would have a negative size.
            float r = MathF.Min(round, MathF.Min(h.X, h.Y));
            Add(p =>
            {
                // Measures from an inner box shrunk by r, then takes r off again below, which
                // rounds the corners without making the box larger.
                var q = Vector2.Abs(p - c) - h + new Vector2(r);
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
            }, c - h, c + h, fill, outline);
        }

        public void Disc(float cx, float cy, float r, Color fill, bool outline = true)
        {
            var c = new Vector2(cx, cy);
            Add(p => Vector2.Distance(p, c) - r, c - new Vector2(r), c + new Vector2(r), fill, outline);
        }

        public void Ring(float cx, float cy, float r, float width, Color fill)
        {
            var c = new Vector2(cx, cy);
            // The band spreads half its width beyond r, so the bounds must reach that far too.
            float e = r + width / 2;
            Add(p => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2, c - new Vector2(e), c + new Vector2(e), fill, false);
        }

        /// <summary>Cuts a round hole through everything drawn so far, with a thin rim.</summary>
        public void Hole(float cx, float cy, float r)
        {
            var c = new Vector2(cx, cy);
            // An erase entry must come before its rim, because it would wipe out the rim's inner
            // half otherwise. Shapes added after the hole can paint over it again.
            shapes.Add(new Shape(p => Vector2.Distance(p, c) - r, c - new Vector2(r), c + new Vector2(r), Color.clear, false, true));
            Ring(cx, cy, r, LineWidth, Ink);
        }

        /// <summary>A stroke with round ends.</summary>
        public void Bar(float x0, float y0, float x1, float y1, float width, Color fill, bool outline = true)
        {
            var a = new Vector2(x0, y0);
            var b = new Vector2(x1, y1);
            float r = width / 2;
            var ab = b - a;
            // Lets a bar with equal end points work as a disc instead of dividing by zero.
            float len2 = MathF.Max(1e-9f, ab.LengthSquared());
            Add(p =>
            {
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                return Vector2.Distance(p, a + ab * t) - r;
            }, Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r), fill, outline);
        }

        /// <summary>Any simple polygon, from x, y pairs.</summary>
        public void Poly(Color fill, params float[] xy) => Poly(fill, true, xy);

        /// <summary>
        /// The last point joins back to the first, and either winding works. At least one pair is
        /// needed, since Aggregate throws on an empty array. Points are copied out of xy, so a
        /// caller may reuse its array, as the hockey stick does.
        /// </summary>
        public void Poly(Color fill, bool outline, params float[] xy)
        {
            var pts = new Vector2[xy.Length / 2];
            for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
            var min = pts.Aggregate(Vector2.Min);
            var max = pts.Aggregate(Vector2.Max);
            Add(p =>
            {
                float best = float.MaxValue;
                bool inside = false;
                // j trails i by one and starts at the last point, so the closing edge is measured
                // too.
                for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                {
                    var a = pts[j];
                    var e = pts[i] - a;
                    float t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(1e-9f, e.LengthSquared()), 0f, 1f);
                    best = MathF.Min(best, Vector2.DistanceSquared(p, a + e * t));
                    // Even-odd test: a ray to the right flips inside at each edge it crosses. The
                    // first condition is true just for edges whose ends lie on different sides of
                    // p.Y, so the division never sees a level edge.
                    if ((pts[i].Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - pts[i].X) * (p.Y - pts[i].Y) / (a.Y - pts[i].Y) + pts[i].X)
                        inside = !inside;
                }
                float d = MathF.Sqrt(best);
                return inside ? -d : d;
            }, min, max, fill, outline);
        }

        /// <summary>A gun's trigger and its guard, hanging from the frame between x0 and x1.</summary>
        public void Guard(float x0, float x1, float top, float bottom)
        {
            Bar(x0, top, x0 + 0.02f, bottom, 0.016f, GunDark);
            Bar(x0 + 0.02f, bottom, x1 - 0.01f, bottom, 0.016f, GunDark);
            Bar(x1 - 0.01f, bottom, x1, top, 0.016f, GunDark);
            // The trigger starts 40% of the way along the guard and hangs 65% of its depth. For
            // the pistol's 0 to 0.12 and -0.04 to -0.11 it runs from (0.048, -0.04) to about
            // (0.058, -0.086).
            Bar(x0 + (x1 - x0) * 0.4f, top, x0 + (x1 - x0) * 0.48f, top - (top - bottom) * 0.65f, 0.014f, Steel);
        }

        private void Add(Func<Vector2, float> d, Vector2 min, Vector2 max, Color fill, bool outline) =>
            shapes.Add(new Shape(d, min, max, fill, outline, false));

        /// <summary>
        /// The box around everything painted, after turning each shape's own box. Turned boxes can
        /// be looser than the shapes in them but never cut one off. The sketch needs at least one
        /// shape that paints, or min and max keep their starting extremes.
        /// </summary>
        private (Vector2 min, Vector2 max) Bounds(float turn = 0f)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var s in shapes)
            {
                if (s.Erase) continue;
                foreach (var corner in new[] { s.Min, s.Max, new Vector2(s.Min.X, s.Max.Y), new Vector2(s.Max.X, s.Min.Y) })
                {
                    var q = MathX.Rotate(corner, turn);
                    min = Vector2.Min(min, q);
                    max = Vector2.Max(max, q);
                }
            }
            // Outlines lie outside the shapes, so the box grows by one line width on each side.
            var pad = new Vector2(LineWidth);
            return (min - pad, max + pad);
        }

        /// <summary>The sprite at a size, its pivot on the object's origin.</summary>
        public Sprite ToSprite(string name, float ppu, float lineScale = 1f)
        {
            var (min, max) = Bounds();
            // The pistol spans -0.172 to 0.412 with its padding, and 0.584 * 192 = 112.1 rounds up
            // to 113 pixels.
            int w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) * ppu));
            int h = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) * ppu));
            var tex = new Texture(w, h, null, name);
            // Anchored at the top because the height was rounded up: the spare part of a pixel
            // falls below the picture.
            var bottomLeft = new Vector2(min.X, max.Y - h / ppu);
            Paint(tex, bottomLeft, ppu, lineScale, 0f);
            // The pivot is the origin's place as a fraction of the texture, measured from the
            // bottom left. For the pistol x is 0.172 * 192 / 113, about 0.29.
            return new Sprite(tex, name, ppu, -bottomLeft.X * ppu / w, -bottomLeft.Y * ppu / h);
        }

        /// <summary>The same shapes fitted and centred in a square inventory icon.</summary>
        public Sprite ToIcon(string name, int size)
        {
            var (min, max) = Bounds(IconTurn);
            var span = max - min;
            // The longer side takes 86% of the icon, about 110 of 128 pixels, which leaves 7%
            // clear at each end. Large and small items therefore fill their icons alike.
            float scale = size * 0.86f / MathF.Max(span.X, span.Y);
            var centre = (min + max) / 2;
            var tex = new Texture(size, size, null, name);
            Paint(tex, centre - new Vector2(size / 2f / scale), scale, 1f, IconTurn);
            return new Sprite(tex, name, scale);
        }

        /// <summary>Paints every shape, the picture turned by some degrees; bottomLeft is the texture's corner in turned axes.</summary>
        private void Paint(Texture tex, Vector2 bottomLeft, float ppu, float lineScale, float turn)
        {
            int w = tex.Width, h = tex.Height;
            // The outline's width in pixels. An item 1.4 units long gets an icon scale near 79,
            // where 0.012 units is under one pixel, so the 1.2 floor keeps the outline visible.
            float line = MathF.Max(1.2f, LineWidth * lineScale * ppu);
            foreach (var s in shapes)
            {
                // The extra two pixels make room for the antialiased edge and for an outline
                // widened by the floor above.
                float grow = (s.Outline ? LineWidth : 0f) + 2f / ppu;
                var lo = new Vector2(float.MaxValue);
                var hi = new Vector2(float.MinValue);
                foreach (var corner in new[] { s.Min, s.Max, new Vector2(s.Min.X, s.Max.Y), new Vector2(s.Max.X, s.Min.Y) })
                {
                    var q = MathX.Rotate(corner, turn);
                    lo = Vector2.Min(lo, q);
                    hi = Vector2.Max(hi, q);
                }
                int x0 = Math.Max(0, (int)MathF.Floor((lo.X - grow - bottomLeft.X) * ppu));
                int x1 = Math.Min(w - 1, (int)MathF.Ceiling((hi.X + grow - bottomLeft.X) * ppu));
                // World y goes up while texture rows go down, so the top row comes from hi.Y and
                // the bottom row from lo.Y.
                int y0 = Math.Max(0, (int)MathF.Floor(h - (hi.Y + grow - bottomLeft.Y) * ppu));
                int y1 = Math.Min(h - 1, (int)MathF.Ceiling(h - (lo.Y - grow - bottomLeft.Y) * ppu));
                for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var at = new Vector2(bottomLeft.X + (x + 0.5f) / ppu, bottomLeft.Y + (h - y - 0.5f) / ppu);
                    // The shapes are never turned themselves: the pixel's point is turned back
                    // into their axes, so each distance function works unchanged.
                    var p = turn == 0f ? at : MathX.Rotate(at, -turn);
                    float d = s.Distance(p) * ppu;
                    if (s.Erase)
                    {
                        // The share of alpha that stays: 0 well inside the hole, 1 outside, with a
                        // one pixel blend on its edge. The colour bytes are left alone.
                        float keep = Math.Clamp(d + 0.5f, 0f, 1f);
                        int i = (y * w + x) * 4 + 3;
                        tex.Pixels[i] = (byte)(tex.Pixels[i] * keep);
                        continue;
                    }
                    // The outline is added around the shape, not taken from it: coverage runs on
                    // for line pixels past the edge.
                    float outer = s.Outline ? d - line : d;
                    float cover = Math.Clamp(0.5f - outer, 0f, 1f);
                    if (cover <= 0f) continue;
                    // Crosses from fill to Ink within half a pixel on either side of the edge.
                    // With a line of 2.3 pixels, d = -0.5 is pure fill, d = 0.5 pure Ink, and the
                    // outline has faded out at d = 2.8.
                    var c = s.Outline ? Color.Lerp(Ink, s.Fill, Math.Clamp(0.5f - d, 0f, 1f)) : s.Fill;
                    UiArt.Plot(tex.Pixels, w, x, y, c, cover);
                }
            }
            tex.Touch();
        }

        /// <summary>The look of a hand item: sprite, icon, and its collider outlines.</summary>
        public WeaponLook Finish(string name, params Vector2[][] hulls) =>
            new(ToSprite(name, Ppu), ToIcon(name + "-icon", IconSize), hulls);
    }
}
