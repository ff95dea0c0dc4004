/*
 * Draws the game's explosive and vehicle sprites in code, once, when Shared is first read. The
 * constructor pairs a world rectangle with a drawing method: Picture gives it a texture of its
 * own, while Icon fits the same drawing into a button image. Drawing methods build signed-distance
 * shapes (Sd) and hand them to a Painter, which turns distance into pixel coverage. Shapes are
 * painted back to front, so the order of the Fill and Soft calls decides what covers what.
 */
using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>
/// The pictures of the barrels, bombs, mortar, tank, car and magnet, their effects and the action bar's buttons,
/// drawn once from distance-field shapes in each object's own world units (y up, origin at the object's centre).
/// </summary>
public sealed class ExplosiveArt
{
    /// <summary>Pixels per world unit of the objects' pictures.</summary>
    public const float Ppu = 96f;
    public const int IconSize = 128;
    /// <summary>
    /// Must stay above 1, because DrawFireball divides by one less than this: ten frames run from 0
    /// to 1 in steps of 1/9.
    /// </summary>
    public const int FireballFrames = 10;
    /// <summary>Width of a fireball frame in world units, before any scaling.</summary>
    public const float FireballSize = 1.6f;

    /// <summary>
    /// Lazy delays the constructor until Shared is read, when the static colours and bounds
    /// declared further down are already set. Calling the constructor directly here would run it
    /// before them, with Ink and the rectangles still at their defaults. Lazy's default mode also
    /// runs it once if several threads ask together.
    /// </summary>
    private static readonly Lazy<ExplosiveArt> shared = new(() => new ExplosiveArt());
    /// <summary>The pictures never change once drawn, so every game shares one set.</summary>
    public static ExplosiveArt Shared => shared.Value;

    public Sprite Barrel { get; }
    public Sprite SmokeBarrel { get; }
    public Sprite Puff { get; }
    public Sprite Bomb1 { get; }
    public Sprite Bomb2 { get; }
    /// <summary>At rest, after the first shell, after the second.</summary>
    public Sprite[] Mortar { get; }
    public Sprite MortarShell { get; }
    public Sprite Tank { get; }
    public Sprite TankShell { get; }
    public Sprite Car { get; }
    public Sprite Magnet { get; }
    public Sprite[] Fireball { get; }

    public Sprite DetonateIcon { get; }
    public Sprite Detonate2Icon { get; }
    public Sprite TankIcon { get; }
    public Sprite MortarIcon { get; }
    public Sprite MagnetOffIcon { get; }
    public Sprite MagnetOnIcon { get; }
    public Sprite CarIcon { get; }

    /// <summary>
    /// Outline colour. A shape is commonly filled with it first and then again, slightly shrunk by
    /// Grow with a negative radius, in its own colour, which leaves a dark rim.
    /// </summary>
    private static readonly Color Ink = Color.FromHex(0x16181d);

    private ExplosiveArt()
    {
        Barrel = Picture("barrel", BarrelBounds, p => DrawBarrel(p, smoke: false));
        // The smoke barrel's origin is its lid, where the puffs come out.
        SmokeBarrel = Picture("smoke-barrel", BarrelBounds, p => DrawBarrel(p, smoke: true), pivot: new(0, SmokeBarrelLid));
        Puff = Picture("smoke-puff", new(-0.85f, -0.85f, 0.85f, 0.85f), DrawPuff);
        Bomb1 = Picture("bomb1", Bomb1Bounds, DrawBomb1);
        Bomb2 = Picture("bomb2", Bomb2Bounds, DrawBomb2);
        // The array index is passed on as the firing stage, so the order 0, 1, 2 here has to match
        // the cases in DrawMortar.
        Mortar = new[] { 0, 1, 2 }.Select(i => Picture("mortar" + i, MortarBounds, p => DrawMortar(p, i))).ToArray();
        MortarShell = Picture("mortar-shell", new(-0.14f, -0.23f, 0.14f, 0.2f), DrawMortarShell);
        Tank = Picture("tank", TankBounds, DrawTank);
        TankShell = Picture("tank-shell", new(-0.17f, -0.07f, 0.17f, 0.07f), DrawTankShell);
        Car = Picture("car", CarBounds, DrawCar);
        Magnet = Picture("magnet", MagnetBounds, p => DrawMagnet(p, on: true));
        Fireball = Enumerable.Range(0, FireballFrames).Select(DrawFireball).ToArray();

        // The burst is painted first so that the bomb stands in front of it; the tank's icon does
        // the reverse, to put the burst over the muzzle.
        DetonateIcon = Icon("icon-detonate1", Bomb1Bounds, p => { Burst(p, new(0.26f, 0.52f), 0.3f); DrawBomb1(p); });
        Detonate2Icon = Icon("icon-detonate2", Bomb2Bounds, p => { Burst(p, new(0f, 0.05f), 0.55f); DrawBomb2(p); });
        // The wider rectangle makes room for the burst, which reaches x = 2.85 + 0.5 = 3.35. An
        // icon's rectangle sets only scale and position, so a shape that passes it slightly still
        // shows in the margin.
        TankIcon = Icon("icon-tank-fire", new(-2f, -0.8f, 3.4f, 1.3f), p => { DrawTank(p); Burst(p, new(2.85f, 0.85f), 0.5f); });
        // The top is raised to 1.35 because the smoke of the first shot reaches about 1.32.
        MortarIcon = Icon("icon-mortar-fire", MortarBounds with { Top = 1.35f }, p => DrawMortar(p, 1));
        // Both magnet icons use the same rectangle, though only the other one draws the field, so
        // the magnet keeps its size and place when the icons are swapped.
        MagnetOffIcon = Icon("icon-magnet-off", MagnetBounds with { Top = 1.0f }, p => DrawMagnet(p, on: false));
        MagnetOnIcon = Icon("icon-magnet-on", MagnetBounds with { Top = 1.0f }, p => { DrawMagnet(p, on: true); Field(p); });
        // The car faces left, so the extra room for its speed lines is on the right.
        CarIcon = Icon("icon-car-go", CarBounds with { Right = 2.1f }, p => { SpeedLines(p); DrawCar(p); });
    }

    // ---- pictures ----

    private static readonly Rect BarrelBounds = new(-0.48f, -0.66f, 0.48f, 0.8f);
    /// <summary>
    /// These rectangles are world units around the object's centre. For a picture they also set the
    /// texture's size, and whatever is drawn beyond them is cut off, so a shape that grows needs
    /// its rectangle widened too. Here the top leaves room for the spark, which ends near 0.64.
    /// </summary>
    private static readonly Rect Bomb1Bounds = new(-0.4f, -0.4f, 0.42f, 0.64f);
    private static readonly Rect Bomb2Bounds = new(-0.41f, -0.42f, 0.41f, 0.52f);
    private static readonly Rect MortarBounds = new(-0.76f, -0.48f, 0.76f, 1.22f);
    private static readonly Rect TankBounds = new(-2.02f, -0.8f, 2.6f, 1.2f);
    private static readonly Rect CarBounds = new(-1.42f, -0.72f, 1.42f, 0.68f);
    private static readonly Rect MagnetBounds = new(-0.66f, -0.66f, 0.66f, 0.72f);

    /// <summary>Height of the smoke barrel's lid above the middle of the barrel.</summary>
    public const float SmokeBarrelLid = 0.6f;

    /// <summary>
    /// Without a pivot the sprite turns about the world origin, the object's centre. The drawing
    /// has to come before ToSprite only in order; both work on the painter's one texture.
    /// </summary>
    private static Sprite Picture(string name, Rect bounds, Action<Painter> draw, Vector2? pivot = null)
    {
        var p = Painter.For(name, bounds, Ppu);
        draw(p);
        return p.ToSprite(name, pivot ?? Vector2.Zero);
    }

    /// <summary>
    /// The margin is 14% of s on each side; with s at 128 that is 17.92 pixels, leaving 92.16 for
    /// the drawing.
    /// </summary>
    private static Sprite Icon(string name, Rect bounds, Action<Painter> draw) =>
        UiArt.Make(name, IconSize, (t, s) => draw(Painter.Into(t, bounds, s * 0.14f)));

    /// <summary>
    /// Moves a colour towards white for positive k and towards black for negative k, by that
    /// fraction: 0.28 goes 28% of the way to white, -0.45 goes 45% of the way to black.
    /// </summary>
    private static Color Shade(Color c, float k) => k >= 0 ? Color.Lerp(c, Color.white, k) : Color.Lerp(c, Color.black, -k);

    // A lit cylinder seen from the side: bright a little left of the middle, dark towards the edges.
    private static Func<Vector2, Color> Cylinder(Color c, float halfWidth, float centreX = 0f) => p =>
    {
        // The light peaks where t is 0, at 0.35 half-widths left of the centre, with a shade of
        // 0.28. At the left edge t is -0.65 and the shade about 0.09; at the right edge t is 1.35
        // and the shade about -0.54.
        float t = (p.X - centreX) / halfWidth + 0.35f;
        return Shade(c, 0.28f - t * t * 0.45f);
    };

    private static void DrawBarrel(Painter p, bool smoke)
    {
        var fill = smoke ? Color.FromHex(0x4f6b34) : Color.FromHex(0xc62828);
        var dark = Shade(fill, -0.45f);
        var line = Shade(fill, -0.75f);
        var body = Sd.Box(new(0, 0), new(0.45f, 0.625f), 0.09f);
        p.Fill(body, line);
        p.Fill(body.Grow(-0.035f), Cylinder(fill, 0.45f));
        // Clipping the bands to the shrunken body keeps them from painting over its outline.
        foreach (float y in new[] { -0.33f, 0.33f })
            p.Fill(Sd.Box(new(0, y), new(0.45f, 0.032f)).Clip(body.Grow(-0.035f)), Cylinder(dark, 0.45f));
        p.Fill(Sd.Box(new(0, 0.585f), new(0.4f, 0.028f), 0.02f), dark);
        if (!smoke)
        {
            // A warning diamond with a flame.
            var diamond = Sd.Polygon(new(0, 0.23f), new(-0.23f, 0), new(0, -0.23f), new(0.23f, 0));
            p.Fill(diamond, Ink);
            p.Fill(diamond.Grow(-0.03f), Color.FromHex(0xffd54f));
            var flame = Sd.Circle(new(0, -0.06f), 0.075f).Union(Sd.Polygon(new(-0.07f, -0.045f), new(0.07f, -0.045f), new(0.015f, 0.13f)));
            p.Fill(flame, Ink);
        }
        else
        {
            // A skull on a sickly label, green ooze over the lid, and a vent.
            var label = Sd.Circle(new(0, 0), 0.2f);
            p.Fill(label, Ink);
            p.Fill(label.Grow(-0.028f), Color.FromHex(0xc6ff3a));
            var skull = Sd.Circle(new(0, 0.03f), 0.105f).Union(Sd.Box(new(0, -0.075f), new(0.06f, 0.05f), 0.015f));
            p.Fill(skull, Ink);
            // The eyes are filled with the label's own colour, so they look like holes in the
            // skull.
            foreach (float x in new[] { -0.043f, 0.043f }) p.Fill(Sd.Circle(new(x, 0.03f), 0.03f), Color.FromHex(0xc6ff3a));
            p.Fill(Sd.Box(new(0, 0.66f), new(0.1f, 0.06f), 0.02f), line);
            p.Fill(Sd.Box(new(0, 0.66f), new(0.07f, 0.035f), 0.01f), Color.FromHex(0x6b7d5c));
            // A flat pool with three drips of different lengths. It is clipped to the barrel
            // joined with a box around the lid, so it can rise over the rim without running out at
            // the sides. It comes after the vent and so covers the vent's foot.
            var ooze = Sd.Box(new(0, 0.57f), new(0.44f, 0.05f), 0.04f)
                .Union(Sd.Segment(new(-0.25f, 0.55f), new(-0.25f, 0.38f), 0.035f))
                .Union(Sd.Segment(new(0.12f, 0.55f), new(0.12f, 0.44f), 0.03f))
                .Union(Sd.Segment(new(0.32f, 0.55f), new(0.32f, 0.3f), 0.03f))
                .Clip(body.Grow(0.01f).Union(Sd.Box(new(0, 0.6f), new(0.45f, 0.08f))));
            p.Fill(ooze, Color.FromHex(0x9ee312));
            p.Fill(Sd.Circle(new(-0.16f, 0.59f), 0.03f), Color.FromHex(0xdcff8a));
        }
    }

    private static void DrawPuff(Painter p)
    {
        var puff = Sd.Circle(new(0, -0.05f), 0.55f).Union(Sd.Circle(new(-0.3f, 0.15f), 0.38f))
            .Union(Sd.Circle(new(0.28f, 0.2f), 0.42f)).Union(Sd.Circle(new(0.02f, 0.35f), 0.35f));
        // With a softness of 0.45 the cloud reaches its full alpha only 0.45 units inside its
        // edge, which leaves a wide, faint rim.
        p.Soft(puff, Color.FromHex(0x93a37f, 0.75f), 0.45f);
        p.Soft(Sd.Circle(new(-0.12f, 0.18f), 0.3f), Color.FromHex(0xc3d0ad, 0.35f), 0.3f);
    }

    private static void DrawBomb1(Painter p)
    {
        var ball = Sd.Circle(new(0, 0), 0.34f);
        p.Fill(ball, Ink);
        p.Fill(ball.Grow(-0.03f), q =>
        {
            // Distance from the highlight, up and to the left of the centre, as a fraction of 0.5
            // units. The far rim of the ball is about 0.48 away, so it gets nearly the darkest
            // colour.
            float d = Vector2.Distance(q, new(-0.12f, 0.12f)) / 0.5f;
            return Color.Lerp(Color.FromHex(0x5a6270), Color.FromHex(0x1c1f25), Math.Clamp(d, 0, 1));
        });
        p.Soft(Sd.Circle(new(-0.13f, 0.13f), 0.06f), Color.FromHex(0xe8eef5, 0.8f), 0.05f);
        var cap = Sd.Box(new(0.16f, 0.27f), new(0.085f, 0.06f), 0.015f, 38f);
        p.Fill(cap, Ink);
        p.Fill(cap.Grow(-0.02f), Color.FromHex(0x8a929e));
        // The two segments share the point (0.3, 0.4), and their round ends close the bend. The
        // spark sits just above the upper end.
        var fuse = Sd.Segment(new(0.2f, 0.32f), new(0.3f, 0.4f), 0.022f).Union(Sd.Segment(new(0.3f, 0.4f), new(0.27f, 0.5f), 0.022f));
        p.Fill(fuse, Color.FromHex(0xa1795a));
        Spark(p, new(0.27f, 0.53f), 0.1f);
    }

    private static void Spark(Painter p, Vector2 c, float r)
    {
        for (int i = 0; i < 8; i++)
        {
            // Eight rays, 45 degrees apart; the odd ones have 0.6 of the length.
            float a = i * MathF.PI / 4, len = i % 2 == 0 ? r : r * 0.6f;
            p.Fill(Sd.Segment(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * len, r * 0.12f), Color.FromHex(0xff9800));
        }
        p.Fill(Sd.Circle(c, r * 0.35f), Color.FromHex(0xffeb3b));
    }

    private static void DrawBomb2(Painter p)
    {
        var red = Color.FromHex(0xd32f2f);
        foreach (float x in new[] { -0.25f, 0.25f, 0f })
        {
            var stick = Sd.Box(new(x, 0), new(0.115f, 0.38f), 0.05f);
            p.Fill(stick, Shade(red, -0.7f));
            // The stick's own x is passed as the centre, so each stick is lit as a cylinder of its
            // own. Without it the outer two would be shaded as parts of one round the origin.
            p.Fill(stick.Grow(-0.025f), Cylinder(red, 0.115f, x));
            p.Fill(Sd.Box(new(x, 0.36f), new(0.07f, 0.02f), 0.01f), Color.FromHex(0xf5e6c8));
        }
        // Painted after the sticks, and at 0.38 slightly wider than their outer edge at 0.365, so
        // it appears to wrap around them.
        var tape = Sd.Box(new(0, 0.03f), new(0.38f, 0.075f), 0.02f);
        p.Fill(tape, Color.FromHex(0x25272c));
        var timer = Sd.Box(new(0, 0.03f), new(0.17f, 0.11f), 0.03f);
        p.Fill(timer, Ink);
        p.Fill(timer.Grow(-0.025f), Color.FromHex(0x2f3b33));
        foreach (float x in new[] { -0.09f, -0.035f, 0.045f, 0.1f })
            p.Fill(Sd.Box(new(x, 0.03f), new(0.018f, 0.045f), 0.005f), Color.FromHex(0xff1744));
        p.Fill(Sd.Circle(new(0.005f, 0.05f), 0.01f).Union(Sd.Circle(new(0.005f, 0.01f), 0.01f)), Color.FromHex(0xff1744));
        p.Fill(Sd.Segment(new(-0.12f, 0.14f), new(-0.25f, 0.38f), 0.016f), Color.FromHex(0x1e88e5));
        p.Fill(Sd.Segment(new(0.12f, 0.14f), new(0.25f, 0.38f), 0.016f), Color.FromHex(0xffc400));
    }

    /// <summary>
    /// Stage 0 is at rest, 1 has a flash at the right tube, and 2 has smoke left at the right tube
    /// and a flash at the left. These are drawn last so that they cover the muzzles.
    /// </summary>
    private static void DrawMortar(Painter p, int picture)
    {
        var olive = Color.FromHex(0x5d6d33);
        var steel = Color.FromHex(0x4b5660);
        var plate = Sd.Polygon(new(-0.72f, -0.46f), new(0.72f, -0.46f), new(0.56f, -0.3f), new(-0.56f, -0.3f));
        p.Fill(plate, Ink);
        p.Fill(plate.Grow(-0.03f), steel);
        foreach (float side in new[] { -1f, 1f })
        {
            // side mirrors both ends about x = 0, so the tubes lean apart in a V from a shared
            // base.
            var a = new Vector2(0.02f * side, -0.22f);
            var b = new Vector2(0.45f * side, 0.82f);
            var tube = Sd.Segment(a, b, 0.115f);
            p.Fill(tube, Ink);
            // Dividing by the radius gives a position from -1 to 1 across the tube. Offset is
            // negative to the right of the tube's direction, so adding 0.3 * side moves the
            // brightest line towards the outer side of both tubes.
            p.Fill(tube.Grow(-0.03f), q => Shade(olive, 0.22f - 0.5f * MathF.Abs(Offset(q, a, b) / 0.115f + 0.3f * side)));
            var dir = Vector2.Normalize(b - a);
            // A collar from 0.45 to 0.52 units up the tube, with a radius of 0.12 against the
            // tube's 0.115 so that it stands out a little.
            p.Fill(Sd.Segment(a + dir * 0.45f, a + dir * 0.52f, 0.12f), Shade(olive, -0.4f));
            p.Fill(Sd.Circle(b, 0.075f), Color.FromHex(0x1b1e14));
        }
        var hub = Sd.Box(new(0, -0.2f), new(0.26f, 0.12f), 0.04f);
        p.Fill(hub, Ink);
        p.Fill(hub.Grow(-0.03f), Color.FromHex(0x3c454d));
        if (picture == 1) Flash(p, new(0.5f, 0.95f), 1f);
        if (picture == 2)
        {
            Smoke(p, new(0.5f, 0.95f), 0.6f);
            Flash(p, new(-0.5f, 0.95f), 1f);
        }
    }

    // Signed distance across a segment, for shading a tube along its length.
    private static float Offset(Vector2 q, Vector2 a, Vector2 b)
    {
        // The points a and b must differ, since a zero vector can't be normalised. The result is
        // positive to the left of the direction from a to b: with a at (0, 0) and b at (0, 1), a
        // point at (0.05, 0.5) gives -0.05.
        var d = Vector2.Normalize(b - a);
        var w = q - a;
        return d.X * w.Y - d.Y * w.X;
    }

    /// <summary>
    /// k scales the flame and its offsets about c. Smoke goes first, so that the flame and its pale
    /// core lie on top.
    /// </summary>
    private static void Flash(Painter p, Vector2 c, float k)
    {
        Smoke(p, c + new Vector2(0, 0.06f), 0.9f * k);
        p.Fill(Sd.Circle(c, 0.16f * k).Union(Sd.Polygon(c + new Vector2(-0.1f, 0.05f) * k, c + new Vector2(0.1f, 0.05f) * k, c + new Vector2(0, 0.3f) * k)), Color.FromHex(0xff8f00));
        p.Fill(Sd.Circle(c, 0.09f * k), Color.FromHex(0xfff59d));
    }

    private static void Smoke(Painter p, Vector2 c, float k)
    {
        var cloud = Sd.Circle(c + new Vector2(-0.1f, 0.08f) * k, 0.14f * k).Union(Sd.Circle(c + new Vector2(0.1f, 0.1f) * k, 0.15f * k))
            .Union(Sd.Circle(c + new Vector2(0, 0.2f) * k, 0.14f * k));
        // The softness does not scale with k. At the smallest k in use, 0.6, the circles have a
        // radius of at least 0.084, so their middles still reach full strength.
        p.Soft(cloud, Color.FromHex(0xbdbdbd, 0.8f), 0.06f);
    }

    private static void DrawMortarShell(Painter p)
    {
        // Painted before the body, which then hides the roots of the fins.
        var fins = Sd.Polygon(new(-0.12f, -0.21f), new(0.12f, -0.21f), new(0.05f, -0.07f), new(-0.05f, -0.07f));
        p.Fill(fins, Ink);
        p.Fill(fins.Grow(-0.02f), Color.FromHex(0x78828c));
        var body = Sd.Ellipse(new(0, 0.01f), 0.095f, 0.17f);
        p.Fill(body, Ink);
        p.Fill(body.Grow(-0.02f), Cylinder(Color.FromHex(0x6e7d3a), 0.095f));
        p.Fill(Sd.Box(new(0, 0.02f), new(0.09f, 0.018f)).Clip(body.Grow(-0.02f)), Color.FromHex(0xd4a537));
    }

    private static void DrawTank(Painter p)
    {
        var olive = Color.FromHex(0x5b6b2f);
        var line = Color.FromHex(0x23290f);
        var track = Sd.Box(new(0, -0.48f), new(1.78f, 0.28f), 0.27f);
        p.Fill(track, Ink);
        p.Fill(track.Grow(-0.04f), Color.FromHex(0x34383c));
        for (int i = 0; i < 6; i++)
        {
            // Six wheels 0.54 apart run from x = -1.35 to 1.35, so they are centred under the
            // hull.
            var c = new Vector2(-1.35f + i * 0.54f, -0.5f);
            p.Fill(Sd.Circle(c, 0.18f), Color.FromHex(0x1f2225));
            p.Fill(Sd.Circle(c, 0.15f), Color.FromHex(0x6b7177));
            p.Fill(Sd.Circle(c, 0.05f), Color.FromHex(0x2c3034));
        }
        // Light from above: the shade is 0 at y = 0.1 and about 0.11 at the top of the hull, -0.11
        // at its bottom.
        Func<Vector2, Color> lit = q => Shade(olive, (q.Y - 0.1f) * 0.35f);
        var hull = Sd.Polygon(new(-1.85f, -0.22f), new(1.62f, -0.22f), new(1.97f, 0.1f), new(1.72f, 0.42f), new(-1.8f, 0.42f), new(-1.97f, 0.14f));
        p.Fill(hull, line);
        p.Fill(hull.Grow(-0.04f), lit);
        p.Fill(Sd.Box(new(-0.05f, 0.02f), new(1.7f, 0.03f)), Shade(olive, -0.3f));
        // The gun's inner end, at x = 0.78, lies behind the turret's edge, so it has to be painted
        // before the turret.
        var barrel = Sd.Box(new(1.62f, 0.85f), new(0.84f, 0.075f), 0.02f);
        p.Fill(barrel, line);
        p.Fill(barrel.Grow(-0.03f), q => Shade(olive, (q.Y - 0.83f) * 3f));
        var brake = Sd.Box(new(2.46f, 0.85f), new(0.09f, 0.115f), 0.02f);
        p.Fill(brake, line);
        p.Fill(brake.Grow(-0.03f), Shade(olive, -0.25f));
        var turret = Sd.Polygon(new(-0.95f, 0.42f), new(0.75f, 0.42f), new(0.97f, 0.7f), new(0.72f, 1.12f), new(-0.72f, 1.12f), new(-1.0f, 0.8f));
        p.Fill(turret, line);
        p.Fill(turret.Grow(-0.04f), q => Shade(olive, (q.Y - 0.6f) * 0.4f + 0.05f));
        p.Fill(Sd.Box(new(-0.35f, 1.16f), new(0.22f, 0.05f), 0.03f), line);
        p.Fill(Star(new(0.05f, 0.77f), 0.17f), Color.FromHex(0xf1f1e6));
    }

    private static Sd Star(Vector2 c, float r)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starting at a quarter turn puts the first point straight up. Points alternate
            // between the full radius and 0.42 of it, which makes five tips out of ten corners.
            float a = MathF.PI / 2 + i * MathF.PI / 5, k = i % 2 == 0 ? r : r * 0.42f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * k;
        }
        return Sd.Polygon(pts);
    }

    private static void DrawTankShell(Painter p)
    {
        var shell = Sd.Polygon(new(-0.15f, -0.05f), new(0.05f, -0.05f), new(0.15f, 0), new(0.05f, 0.05f), new(-0.15f, 0.05f));
        p.Fill(shell, Color.FromHex(0x5d4a1a));
        // Brightest at y = 0.015, a little above the middle, and darker both ways from there.
        p.Fill(shell.Grow(-0.015f), q => Shade(Color.FromHex(0xd4a537), 0.3f - MathF.Abs(q.Y - 0.015f) * 6f));
        p.Fill(Sd.Box(new(-0.07f, 0), new(0.015f, 0.045f)), Color.FromHex(0xb0592c));
    }

    private static void DrawCar(Painter p)
    {
        var blue = Color.FromHex(0x1e88e5);
        var line = Color.FromHex(0x0d2a4a);
        var wheels = new[] { new Vector2(-0.85f, -0.38f), new Vector2(0.85f, -0.38f) };
        var body = Sd.Box(new(0, -0.07f), new(1.31f, 0.27f), 0.14f);
        // The arches are cut with a radius of 0.36 and the wheels drawn with 0.3, which leaves a
        // gap of 0.06 around each wheel.
        foreach (var w in wheels) body = body.Minus(Sd.Circle(w, 0.36f));
        var cabin = Sd.Polygon(new(-0.78f, 0.1f), new(0.98f, 0.1f), new(0.84f, 0.6f), new(-0.36f, 0.6f));
        // Body and cabin are joined before filling, so the outline runs around the whole car and
        // not between the two.
        var shell = body.Union(cabin);
        p.Fill(shell, line);
        p.Fill(shell.Grow(-0.035f), q => Shade(blue, (q.Y + 0.05f) * 0.45f));
        p.Fill(Sd.Box(new(0, 0.0f), new(1.28f, 0.025f)).Clip(shell.Grow(-0.035f)), Shade(blue, 0.45f));
        var glass = Color.FromHex(0xb3e5fc);
        p.Fill(Sd.Polygon(new(-0.64f, 0.22f), new(0.04f, 0.22f), new(0.04f, 0.52f), new(-0.3f, 0.52f)), glass);
        p.Fill(Sd.Polygon(new(0.14f, 0.22f), new(0.84f, 0.22f), new(0.73f, 0.52f), new(0.14f, 0.52f)), glass);
        p.Fill(Sd.Segment(new(-0.55f, 0.27f), new(-0.35f, 0.47f), 0.02f), Color.FromHex(0xffffff, 0.7f));
        p.Fill(Sd.Segment(new(0.09f, 0.18f), new(0.09f, -0.25f), 0.012f), line);
        p.Fill(Sd.Box(new(-0.12f, 0.06f), new(0.07f, 0.018f), 0.01f), line);
        p.Fill(Sd.Ellipse(new(-1.26f, 0.0f), 0.05f, 0.07f), Color.FromHex(0xffee58));
        p.Fill(Sd.Box(new(1.28f, 0.02f), new(0.03f, 0.07f), 0.01f), Color.FromHex(0xe53935));
        foreach (var w in wheels)
        {
            p.Fill(Sd.Circle(w, 0.3f), Color.FromHex(0x1b1b1d));
            p.Fill(Sd.Circle(w, 0.15f), Color.FromHex(0xb0bec5));
            p.Fill(Sd.Circle(w, 0.05f), Color.FromHex(0x546e7a));
        }
    }

    private static Sd MagnetShape()
    {
        // The lower half of a ring with its centreline at 0.44 and a half thickness of 0.16, so it
        // spans radii 0.28 to 0.60; taking the maximum with q.Y discards what lies above y = 0.
        // The arms cover the same 0.28 to 0.60 in x and start at y = 0. The four numbers after the
        // function are its bounding box and must be kept in step with it.
        var bend = new Sd(q => MathF.Max(MathF.Abs(q.Length() - 0.44f) - 0.16f, q.Y), -0.6f, -0.6f, 0.6f, 0f);
        return bend.Union(Sd.Box(new(-0.44f, 0.25f), new(0.16f, 0.25f))).Union(Sd.Box(new(0.44f, 0.25f), new(0.16f, 0.25f)));
    }

    private static void DrawMagnet(Painter p, bool on)
    {
        var red = on ? Color.FromHex(0xe53935) : Color.FromHex(0x8d8f94);
        var u = MagnetShape();
        p.Fill(u, Ink);
        // Lit along the bend: bright on the outer left, dark on the inside.
        p.Fill(u.Grow(-0.035f), q =>
        {
            // Distance from the centre along the bend and sideways distance along the arms; the
            // two agree at y = 0, so the shading carries on without a step. It peaks at 0.5 with
            // 0.3 and falls to about -0.18 at the inner edge.
            float r = q.Y <= 0 ? q.Length() : MathF.Abs(q.X);
            return Shade(red, 0.3f - MathF.Abs((r - 0.5f) / 0.16f) * 0.35f);
        });
        foreach (float x in new[] { -0.44f, 0.44f })
        {
            var tip = Sd.Box(new(x, 0.6f), new(0.16f, 0.1f), 0.02f);
            p.Fill(tip, Ink);
            p.Fill(tip.Grow(-0.03f), q => Shade(Color.FromHex(0xcfd8dc), 0.2f - MathF.Abs(q.X - x) * 2f));
        }
    }

    private static void Field(Painter p)
    {
        var blue = Color.FromHex(0x64b5f6);
        foreach (float r in new[] { 0.2f, 0.34f })
        {
            // A thin ring around (0, 0.68), cut off below y = 0.7, the top of the magnet's tips,
            // so that arcs remain above the poles.
            var arc = new Sd(q => MathF.Max(MathF.Abs(Vector2.Distance(q, new(0, 0.68f)) - r) - 0.025f, 0.7f - q.Y), -r - 0.05f, 0.65f, r + 0.05f, 0.68f + r + 0.05f);
            p.Fill(arc, blue);
        }
    }

    private static void Burst(Painter p, Vector2 c, float r)
    {
        var pts = new Vector2[16];
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8, k = i % 2 == 0 ? r : r * 0.55f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * k;
        }
        p.Fill(Sd.Polygon(pts), Color.FromHex(0xff9800));
        // The same star shrunk to 0.6 about its centre, which leaves an orange border around the
        // yellow.
        p.Fill(Sd.Polygon(pts.Select(q => c + (q - c) * 0.6f).ToArray()), Color.FromHex(0xffeb3b));
    }

    private static void SpeedLines(Painter p)
    {
        // Each pair is a height and a length. The lines begin at x = 1.45, behind the car's rear
        // at 1.31.
        foreach (var (y, len) in new[] { (0.35f, 0.5f), (0.05f, 0.7f), (-0.25f, 0.45f) })
            p.Fill(Sd.Segment(new(1.45f, y), new(1.45f + len, y), 0.05f), Color.FromHex(0xeceff4, 0.85f));
    }

    // A ragged ball of flame that swells, cools to smoke and fades.
    private static Sprite DrawFireball(int frame)
    {
        float t = frame / (float)(FireballFrames - 1);
        float h = FireballSize / 2;
        var p = Painter.For("fireball" + frame, new(-h, -h, h, h), 80f);
        // The square root makes the ball swell fast at first and slower later, from 0.36 units in
        // the first frame to 0.76 in the last.
        float radius = h * (0.45f + 0.5f * MathF.Sqrt(t));
        Sd Ragged(float r, float wobble, float phase) => new(q =>
        {
            float a = MathF.Atan2(q.Y, q.X);
            // The multipliers of the angle are whole numbers, so the outline closes where Atan2
            // jumps from pi to -pi. The three weights add up to 1, so the radius varies by at most
            // the wobble; the largest in use is 0.16, within the 1.3 allowed by the box.
            float k = 1 + wobble * (0.5f * MathF.Sin(5 * a + phase) + 0.3f * MathF.Sin(9 * a + 2.1f * phase) + 0.2f * MathF.Sin(13 * a + 0.7f));
            return q.Length() - r * k;
        }, -r * 1.3f, -r * 1.3f, r * 1.3f, r * 1.3f);
        // Stays at 1 until t = 0.55, then falls in a straight line to 0 at the last frame.
        float fade = 1f - MathF.Max(0, t - 0.55f) / 0.45f;
        var smoke = Color.Lerp(Color.FromHex(0x6d4c41), Color.FromHex(0x424242), t).WithAlpha(0.85f * fade);
        // Starts at frame 2, where t is about 0.22, and is painted beneath the flame.
        if (t > 0.2f) p.Soft(Ragged(radius, 0.14f, 1.3f + t), smoke, 0.08f);
        var outer = Color.Lerp(Color.FromHex(0xff6f00), Color.FromHex(0xb71c1c), t).WithAlpha(Math.Clamp(1.3f - t * 1.4f, 0, 1));
        // Once there is smoke the flame shrinks to 0.86 of the radius, so that a ring of smoke
        // shows around it.
        p.Soft(Ragged(radius * (t > 0.2f ? 0.86f : 1f), 0.16f, 0.4f + 2 * t), outer, 0.05f);
        // The bright core fades out at t = 0.6875: frame 6 still has a trace of it, frame 7 none.
        float coreK = Math.Clamp(1.1f - t * 1.6f, 0, 1);
        if (coreK > 0)
        {
            p.Soft(Ragged(radius * 0.62f, 0.12f, 2.2f + t), Color.FromHex(0xffc107, coreK), 0.05f);
            p.Soft(Sd.Circle(Vector2.Zero, radius * 0.35f), Color.FromHex(0xfffde7, coreK), 0.08f);
        }
        return p.ToSprite("fireball" + frame);
    }

    // ---- drawing with distance fields ----

    public readonly record struct Rect(float Left, float Bottom, float Right, float Top);

    /// <summary>A signed distance (negative inside, world units) with the box outside which it is surely positive.</summary>
    private readonly record struct Sd(Func<Vector2, float> D, float X0, float Y0, float X1, float Y1)
    {
        public static Sd Circle(Vector2 c, float r) => new(q => Vector2.Distance(q, c) - r, c.X - r, c.Y - r, c.X + r, c.Y + r);

        /// <summary>
        /// The distance is exact at zero but scaled by the smaller radius elsewhere, so it comes
        /// out too short along the longer axis. On the mortar shell, Grow(-0.02) takes 0.02 off the
        /// sides but about 0.036 off the ends.
        /// </summary>
        public static Sd Ellipse(Vector2 c, float rx, float ry) =>
            new(q => (new Vector2((q.X - c.X) / rx, (q.Y - c.Y) / ry).Length() - 1) * MathF.Min(rx, ry), c.X - rx, c.Y - ry, c.X + rx, c.Y + ry);

        /// <summary>
        /// half is the full half size with the rounding included, so round should not exceed its
        /// smaller side.
        /// </summary>
        public static Sd Box(Vector2 c, Vector2 half, float round = 0f, float degrees = 0f)
        {
            // A turned box gets a square as wide as its diagonal for its bounding box, which holds
            // it at any angle.
            float reach = degrees == 0 ? 0 : half.Length();
            var ext = degrees == 0 ? half : new Vector2(reach, reach);
            return new(q =>
            {
                var l = MathX.Rotate(q - c, -degrees);
                // The point is turned back instead of the box, so the rest can work along the
                // box's own axes. For half (0.45, 0.625) and round 0.09, the point (0.5, 0) gives
                // d = (0.14, -0.535) and a distance of 0.14 - 0.09 = 0.05.
                var d = new Vector2(MathF.Abs(l.X), MathF.Abs(l.Y)) - half + new Vector2(round, round);
                return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
            }, c.X - ext.X, c.Y - ext.Y, c.X + ext.X, c.Y + ext.Y);
        }

        public static Sd Segment(Vector2 a, Vector2 b, float r) => new(q =>
        {
            var ab = b - a;
            // k is the nearest place along the segment, held between its ends, which makes the
            // ends round. The lower limit on the divisor avoids 0/0 when both ends coincide; the
            // shape is then a circle.
            float k = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0, 1);
            return Vector2.Distance(q, a + ab * k) - r;
        }, MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);

        /// <summary>
        /// Corners may run in either direction, but neighbours must differ, since the squared edge
        /// length is a divisor. An empty array throws. The function keeps the array itself while
        /// the box is computed at once, so the corners must not be changed afterwards.
        /// </summary>
        public static Sd Polygon(params Vector2[] v) => new(q =>
        {
            float d = Vector2.DistanceSquared(q, v[0]), s = 1;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = q - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = q.Y >= v[i].Y, c2 = q.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                // Flips the sign whenever the edge crosses the point's horizontal line on one
                // particular side of it. An odd number of crossings ends negative, which means
                // inside.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }, v.Min(p => p.X), v.Min(p => p.Y), v.Max(p => p.X), v.Max(p => p.Y));

        public Sd Union(Sd o)
        {
            // Copied to locals because a lambda in a struct can't capture this.
            var (a, b) = (D, o.D);
            return new(q => MathF.Min(a(q), b(q)), MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
        }

        public Sd Minus(Sd o)
        {
            var (a, b) = (D, o.D);
            // Cutting can only make the shape smaller, so its own box still holds.
            return new(q => MathF.Max(a(q), -b(q)), X0, Y0, X1, Y1);
        }

        public Sd Clip(Sd o)
        {
            var (a, b) = (D, o.D);
            return new(q => MathF.Max(a(q), b(q)), MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
        }

        public Sd Grow(float r)
        {
            var a = D;
            // A negative r shrinks the shape, and the old box still encloses it, so only a
            // positive r widens the box. With r = -0.03 a point 0.02 inside becomes 0.01 outside.
            float g = MathF.Max(r, 0);
            return new(q => a(q) - r, X0 - g, Y0 - g, X1 + g, Y1 + g);
        }
    }

    /// <summary>Paints shapes given in world units onto a texture (a picture of its own, or a part of an icon).</summary>
    private sealed class Painter
    {
        private readonly Texture tex;
        /// <summary>
        /// ox and oy are the pixel position of the world origin, with oy counted from the top row.
        /// A world point lands at column ox + x * scale and row oy - y * scale.
        /// </summary>
        private readonly float scale, ox, oy;

        private Painter(Texture tex, float scale, float ox, float oy)
        {
            this.tex = tex;
            this.scale = scale;
            this.ox = ox;
            this.oy = oy;
        }

        public static Painter For(string name, Rect r, float ppu)
        {
            // Sizes are rounded up so that the rectangle fits whole: the tank's 4.62 units at 96
            // give 443.52, so 444 columns. The spare fraction falls on the right and bottom.
            int w = (int)MathF.Ceiling((r.Right - r.Left) * ppu), h = (int)MathF.Ceiling((r.Top - r.Bottom) * ppu);
            return new Painter(new Texture(w, h, null, name), ppu, -r.Left * ppu, r.Top * ppu);
        }

        /// <summary>Fits the world rectangle into the texture, keeping its shape, inside a margin of pixels.</summary>
        public static Painter Into(Texture t, Rect r, float margin)
        {
            float w = r.Right - r.Left, h = r.Top - r.Bottom;
            // The tighter direction sets the scale for both. For the tank icon in 128 pixels,
            // 92.16 / 5.4 = 17.07 wins over 92.16 / 2.1 = 43.9, and the spare height is split
            // evenly above and below.
            float k = MathF.Min((t.Width - 2 * margin) / w, (t.Height - 2 * margin) / h);
            float ox = (t.Width - w * k) / 2 - r.Left * k;
            float oy = (t.Height - h * k) / 2 + r.Top * k;
            return new Painter(t, k, ox, oy);
        }

        /// <summary>The picture as a sprite turning about a world point, which becomes its object's origin.</summary>
        public Sprite ToSprite(string name, Vector2 pivot = default) =>
            new(tex, name, scale, (ox + pivot.X * scale) / tex.Width, (tex.Height - oy + pivot.Y * scale) / tex.Height);

        public void Fill(Sd s, Color c) => Paint(s, _ => c, 0f);
        /// <summary>
        /// The function is given the world position of the pixel's centre, which is what lets
        /// shading follow the shape.
        /// </summary>
        public void Fill(Sd s, Func<Vector2, Color> c) => Paint(s, c, 0f);
        /// <summary>Fades out over this many world units inside the edge (smoke, glows).</summary>
        public void Soft(Sd s, Color c, float softness) => Paint(s, _ => c, softness);

        private void Paint(Sd s, Func<Vector2, Color> colour, float soft)
        {
            // Visits only the pixels around the shape's box, with two extra on each side for the
            // blended edge, and stays within the texture. A box that is too small therefore cuts
            // its shape off.
            int x0 = Math.Max(0, (int)MathF.Floor(ox + s.X0 * scale) - 2), x1 = Math.Min(tex.Width - 1, (int)MathF.Ceiling(ox + s.X1 * scale) + 2);
            // World y points up and rows run down, so the top of the box, Y1, gives the first row.
            int y0 = Math.Max(0, (int)MathF.Floor(oy - s.Y1 * scale) - 2), y1 = Math.Min(tex.Height - 1, (int)MathF.Ceiling(oy - s.Y0 * scale) + 2);
            for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                var q = new Vector2((px + 0.5f - ox) / scale, (oy - py - 0.5f) / scale);
                float d = s.D(q);
                // A hard edge blends across one pixel: half cover on the outline, full half a
                // pixel inside, none half a pixel outside. A soft edge starts at 0 on the outline
                // and is full at a depth of soft.
                float cover = soft > 0 ? Math.Clamp(-d / soft, 0, 1) : Math.Clamp(0.5f - d * scale, 0, 1);
                if (cover > 0) UiArt.Plot(tex.Pixels, tex.Width, px, py, colour(q), cover);
            }
            // Called once the whole shape is in the pixel array, not for each pixel.
            tex.Touch();
        }
    }
}
