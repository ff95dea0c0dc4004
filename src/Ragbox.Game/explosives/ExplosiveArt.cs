/*
 * Wraps the drawing of each explosive and machine in a deferred value, and hands the finished
 * sprites out through read-only properties. The constructor pairs a name, an area in world units
 * and a drawing method; some of these values are started at once, while the inventory icons wait
 * until they are read. The drawing methods are static and paint onto the Pic they are given, where
 * later fills cover earlier ones, so the order of calls inside them is part of the picture. They
 * share only constants and readonly bounds, which matters because started pictures are drawn in
 * the background; keep mutable state out of them. One method often serves the world sprite, the
 * icon and the button, so a change to it shows in all of those.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Explosives;

/// <summary>
/// The pictures of the barrels, bombs, mortar, tank, car and magnet, their inventory icons and the action bar's
/// buttons, drawn once in each object's own world units (y up, origin at the object's centre) in the house style.
/// </summary>
public sealed class ExplosiveArt
{
    public Sprite Barrel => barrel.Value;
    public Sprite SmokeBarrel => smokeBarrel.Value;
    public Sprite Bomb1 => bomb1.Value;
    public Sprite Bomb2 => bomb2.Value;
    /// <summary>At rest, after the first shell, after the second.</summary>
    public Sprite[] Mortar => mortar.Value;
    public Sprite MortarShell => mortarShell.Value;
    public Sprite Tank => tank.Value;
    public Sprite TankShell => tankShell.Value;
    public Sprite Car => car.Value;
    public Sprite Magnet => magnet.Value;
    /// <summary>The magnet while it is on: its field arcs over the poles.</summary>
    public Sprite MagnetOn => magnetOn.Value;

    // The inventory's cells.
    public Sprite BarrelIcon => barrelIcon.Value;
    public Sprite SmokeBarrelIcon => smokeBarrelIcon.Value;
    public Sprite Bomb1Icon => bomb1Icon.Value;
    public Sprite Bomb2Icon => bomb2Icon.Value;
    public Sprite MortarIcon => mortarIcon.Value;
    public Sprite TankIcon => tankIcon.Value;
    public Sprite CarIcon => carIcon.Value;
    public Sprite MagnetIcon => magnetIcon.Value;

    // The action bar's buttons.
    public Sprite DetonateButton => detonateButton.Value;
    public Sprite Detonate2Button => detonate2Button.Value;
    public Sprite TankButton => tankButton.Value;
    public Sprite MortarButton => mortarButton.Value;
    public Sprite MagnetOffButton => magnetOffButton.Value;
    public Sprite MagnetOnButton => magnetOnButton.Value;
    public Sprite CarButton => carButton.Value;

    private static readonly Color Ink = Palette.Ink;
    private const float Line = Style.Detail, Thin = Style.Thin;

    private readonly Later<Sprite[]> mortar;
    private readonly Later<Sprite> magnetOffButton, magnetOnButton;
    private readonly Later<Sprite> detonateButton, detonate2Button, tankButton, mortarButton, carButton;
    private readonly Later<Sprite> barrelIcon, smokeBarrelIcon, bomb1Icon, bomb2Icon, mortarIcon, tankIcon, carIcon, magnetIcon;
    private readonly Later<Sprite> barrel, smokeBarrel, bomb1, bomb2, mortarShell, tank, tankShell, car, magnet, magnetOn;

    /// <summary>
    /// Leaves out the Start call that the method below makes, so building the art object costs
    /// nothing for icons and the first read of Value does the drawing.
    /// </summary>
    private static Later<Sprite> IconLater(string name, Area area, Action<Pic> draw) => new(() => Art.Icon(name, area, draw));

    /// <summary>
    /// Starts the drawing at once. The default pivot is (0, 0), the drawing's own origin, so a
    /// sprite's anchor does not move when its area is widened on one side.
    /// </summary>
    private static Later<Sprite> Later(string name, Area area, Action<Pic> draw, Vector2 pivot = default) =>
        new Later<Sprite>(() => Art.Object(name, area, draw, pivot: pivot)).Start();

    internal ExplosiveArt()
    {
        // Nothing here shows before the player places something: every picture follows in the background, or is drawn
        // when first asked for.
        mortar = new Later<Sprite[]>(() => Art.Parallel(
            () => Art.Object("mortar0", MortarBounds, p => DrawMortar(p, 0)),
            () => Art.Object("mortar1", MortarBounds with { Top = 1.4f }, p => DrawMortar(p, 1)),
            () => Art.Object("mortar2", MortarBounds with { Top = 1.4f }, p => DrawMortar(p, 2)))).Start();
        // Uses the same area as the on button, taller than the bare magnet needs, so the magnet
        // keeps its size and place when the action bar swaps the two pictures.
        magnetOffButton = new Later<Sprite>(() => UiArt.ItemButton("button-magnet-off", MagnetBounds with { Top = 1.0f }, p => DrawMagnet(p, on: false))).Start();
        magnetOnButton = new Later<Sprite>(() => UiArt.ItemButton("button-magnet-on", MagnetBounds with { Top = 1.0f }, p => { DrawMagnet(p, on: true); Field(p); })).Start();

        // The cells' icons are drawn only when a cell is first wanted: they sit on a page the first frame does not show.
        barrelIcon = IconLater("icon-barrel", BarrelBounds, p => DrawBarrel(p, smoke: false));
        smokeBarrelIcon = IconLater("icon-smoke-barrel", BarrelBounds, p => DrawBarrel(p, smoke: true));
        bomb1Icon = IconLater("icon-bomb1", Bomb1Bounds, DrawBomb1);
        bomb2Icon = IconLater("icon-bomb2", Bomb2Bounds, DrawBomb2);
        mortarIcon = IconLater("icon-mortar", MortarBounds, p => DrawMortar(p, 0));
        tankIcon = IconLater("icon-tank", TankBounds, DrawTank);
        carIcon = IconLater("icon-car", CarBounds, DrawCar);
        // Shows the red magnet without its field arcs, the same drawing as the placed magnet at
        // rest.
        magnetIcon = IconLater("icon-magnet", MagnetBounds, p => DrawMagnet(p, on: true));
        // The burst goes down first so the bomb lies over it; its centre is the point where
        // DrawBomb1 puts the spark, so move the two together.
        detonateButton = new Later<Sprite>(() => UiArt.ItemButton("button-detonate1", Bomb1Bounds.Grow(0.06f), p => { Burst(p, new(0.27f, 0.53f), 0.3f); DrawBomb1(p); })).Start();
        // Here the burst comes last, since it has to lie over the timer and sticks rather than
        // behind them.
        detonate2Button = new Later<Sprite>(() => UiArt.ItemButton("button-detonate2", Bomb2Bounds, p => { DrawBomb2(p); Burst(p, new(0.24f, 0.36f), 0.28f); })).Start();
        // The area reaches right to 3.4 to hold the muzzle burst: its centre at 2.85 plus its
        // radius of 0.5 ends at 3.35.
        tankButton = new Later<Sprite>(() => UiArt.ItemButton("button-tank-fire", new(-2f, -0.8f, 3.4f, 1.3f), p => { DrawTank(p); Burst(p, new(2.85f, 0.85f), 0.5f); })).Start();
        mortarButton = new Later<Sprite>(() => UiArt.ItemButton("button-mortar-fire", MortarBounds with { Top = 1.4f }, p => DrawMortar(p, 1))).Start();
        carButton = new Later<Sprite>(() => UiArt.ItemButton("button-car-go", CarBounds with { Right = 2.1f }, p => { SpeedLines(p); DrawCar(p); })).Start();
        // The bar's buttons show only once their machine is placed.
        barrel = Later("barrel", BarrelBounds, p => DrawBarrel(p, smoke: false));
        // The smoke barrel's origin is its lid, where the puffs come out.
        smokeBarrel = Later("smoke-barrel", BarrelBounds, p => DrawBarrel(p, smoke: true), new(0, SmokeBarrelLid));
        bomb1 = Later("bomb1", Bomb1Bounds, DrawBomb1);
        bomb2 = Later("bomb2", Bomb2Bounds, DrawBomb2);
        mortarShell = Later("mortar-shell", new(-0.14f, -0.23f, 0.14f, 0.2f), DrawMortarShell);
        tank = Later("tank", TankBounds, DrawTank);
        tankShell = Later("tank-shell", new(-0.17f, -0.07f, 0.17f, 0.07f), DrawTankShell);
        car = Later("car", CarBounds, DrawCar);
        // Drawn with on set to true although this is the resting look: a placed magnet is red in
        // both states and only the arcs tell them apart. The grey version is used for the off
        // button.
        magnet = Later("magnet", MagnetBounds, p => DrawMagnet(p, on: true));
        // The top is raised to 1.1 because the outer arc reaches 0.68 + 0.34 + 0.025 = 1.045, well
        // above the plain magnet's 0.72.
        magnetOn = Later("magnet-on", MagnetBounds with { Top = 1.1f }, p => { DrawMagnet(p, on: true); Field(p); });
    }

    // ---- pictures ----

    private static readonly Area BarrelBounds = new(-0.48f, -0.66f, 0.48f, 0.8f);
    private static readonly Area Bomb1Bounds = new(-0.4f, -0.4f, 0.42f, 0.64f);
    private static readonly Area Bomb2Bounds = new(-0.41f, -0.42f, 0.41f, 0.52f);
    /// <summary>
    /// Fits the mortar at rest. The firing pictures raise the top to 1.4, because the smoke over a
    /// mouth at y 0.95 climbs to about 1.32 before its soft edge.
    /// </summary>
    private static readonly Area MortarBounds = new(-0.76f, -0.48f, 0.76f, 1.0f);
    /// <summary>
    /// Lopsided because the origin is the middle of the hull, not of the whole tank: the muzzle
    /// ends at 2.46 + 0.09 = 2.55 on the right, while the hull ends at -1.97 on the left.
    /// </summary>
    private static readonly Area TankBounds = new(-2.02f, -0.8f, 2.6f, 1.25f);
    private static readonly Area CarBounds = new(-1.42f, -0.72f, 1.42f, 0.68f);
    private static readonly Area MagnetBounds = new(-0.66f, -0.66f, 0.66f, 0.72f);

    /// <summary>Height of the smoke barrel's lid above the middle of the barrel.</summary>
    public const float SmokeBarrelLid = 0.6f;

    // A lit cylinder seen from the side: bright a little left of the middle, dark towards the edges.
    private static Func<Vector2, Color> Cylinder(Color c, float halfWidth, float centreX = 0f) => p =>
    {
        // The shift of 0.35 puts the brightest line at 0.35 of the half width left of the centre.
        // For the barrel (half width 0.45) that is x = -0.16 with shade 0.24; the left edge gets
        // 0.07 and the right edge -0.49.
        float t = (p.X - centreX) / halfWidth + 0.35f;
        return Palette.Shade(c, 0.24f - t * t * 0.4f);
    };

    private static void DrawBarrel(Pic p, bool smoke)
    {
        var fill = smoke ? Palette.Olive : Palette.Red;
        var dark = Palette.Shade(fill, -0.4f);
        // Kept in a variable because it is also the clipping outline: the hoops below are 0.02
        // wider than the barrel on each side and are cut back to it.
        var body = Shape.Box(new(0, 0), new(0.45f, 0.625f), 0.09f);
        p.Fill(body, Cylinder(fill, 0.45f));
        foreach (float y in new[] { -0.33f, 0.33f })
            p.Fill(Shape.Box(new(0, y), new(0.47f, 0.032f)).Clip(body), Cylinder(dark, 0.45f), Ink, Thin);
        p.Fill(Shape.Box(new(0, 0.585f), new(0.4f, 0.028f), 0.02f), dark, Ink, Thin);
        if (!smoke)
        {
            // A warning diamond with a flame.
            var diamond = Shape.Polygon(new Vector2(0, 0.23f), new(-0.23f, 0), new(0, -0.23f), new(0.23f, 0));
            p.Fill(diamond, Palette.Yellow, Ink, Line);
            // A circle and a triangle joined into one shape, so the flame is filled as a single
            // silhouette.
            var flame = Shape.Circle(new(0, -0.06f), 0.075f).Union(Shape.Polygon(new Vector2(-0.07f, -0.045f), new(0.07f, -0.045f), new(0.015f, 0.13f)));
            p.Fill(flame, Ink);
        }
        else
        {
            // A skull on a sickly label, green ooze over the lid, and a vent.
            p.Fill(Shape.Circle(new(0, 0), 0.2f), Palette.Toxic, Ink, Line);
            var skull = Shape.Circle(new(0, 0.03f), 0.105f).Union(Shape.Box(new(0, -0.075f), new(0.06f, 0.05f), 0.015f));
            p.Fill(skull, Ink);
            // The eyes are painted in the label's own colour over the skull, which makes them look
            // like holes through it.
            foreach (float x in new[] { -0.043f, 0.043f }) p.Fill(Shape.Circle(new(x, 0.03f), 0.03f), Palette.Toxic);
            p.Fill(Shape.Box(new(0, 0.66f), new(0.1f, 0.06f), 0.02f), Palette.Iron, Ink, Line);
            // Painted after the hoops so the drips run over the upper one. They differ in length,
            // and the longest ends near y 0.27, clear of the label's top at 0.2. The clip keeps
            // the ooze to the barrel, with a box added to allow for the part above the lid.
            var ooze = Shape.Box(new(0, 0.57f), new(0.44f, 0.05f), 0.04f)
                .Union(Shape.Segment(new(-0.25f, 0.55f), new(-0.25f, 0.38f), 0.035f))
                .Union(Shape.Segment(new(0.12f, 0.55f), new(0.12f, 0.44f), 0.03f))
                .Union(Shape.Segment(new(0.32f, 0.55f), new(0.32f, 0.3f), 0.03f))
                .Clip(body.Grow(0.01f).Union(Shape.Box(new(0, 0.6f), new(0.45f, 0.08f))));
            p.Fill(ooze, Palette.GreenLight, Palette.Shade(Palette.Green, -0.3f), Thin);
            p.Fill(Shape.Circle(new(-0.16f, 0.59f), 0.03f), Palette.Shade(Palette.GreenLight, 0.5f));
        }
    }

    private static void DrawBomb1(Pic p)
    {
        var ball = Shape.Circle(new(0, 0), 0.34f);
        p.Fill(ball, q =>
        {
            // Distance from the highlight, scaled so the shade runs out at the far rim: the
            // highlight is 0.17 from the centre, so the lower right rim is 0.17 + 0.34 = 0.51
            // away, giving 1.02, which the clamp holds at 1.
            float d = Vector2.Distance(q, new(-0.12f, 0.12f)) / 0.5f;
            return Color.Lerp(Palette.GunLight, Palette.GunDark, Math.Clamp(d, 0, 1));
        });
        p.Soft(Shape.Circle(new(-0.13f, 0.13f), 0.06f), Palette.Shine, 0.05f);
        p.Fill(Shape.Box(new(0.16f, 0.27f), new(0.085f, 0.06f), 0.015f, 38f), Palette.Steel, Ink, Line);
        // Two segments sharing the point (0.3, 0.4) make a bent fuse; its end at (0.27, 0.5) lies
        // under the spark drawn last.
        var fuse = Shape.Segment(new(0.2f, 0.32f), new(0.3f, 0.4f), 0.022f).Union(Shape.Segment(new(0.3f, 0.4f), new(0.27f, 0.5f), 0.022f));
        p.Fill(fuse, Palette.WoodLight);
        Spark(p, new(0.27f, 0.53f), 0.1f);
    }

    private static void Spark(Pic p, Vector2 c, float r)
    {
        for (int i = 0; i < 8; i++)
        {
            // Rays stand 45 degrees apart. Even ones, along the axes, have the full length and odd
            // ones, on the diagonals, 0.6 of it: 0.1 and 0.06 for the bomb's spark.
            float a = i * MathF.PI / 4, len = i % 2 == 0 ? r : r * 0.6f;
            p.Fill(Shape.Segment(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * len, r * 0.12f), Palette.FireOrange);
        }
        p.Fill(Shape.Circle(c, r * 0.35f), Palette.FireYellow);
    }

    private static void DrawBomb2(Pic p)
    {
        foreach (float x in new[] { -0.25f, 0.25f, 0f })
        {
            // Passing x as the cylinder's centre gives each stick its own highlight; the stick at
            // 0.25 is brightest at about 0.21. Without it the outer sticks would be shaded as
            // parts of one wide tube.
            p.Fill(Shape.Box(new(x, 0), new(0.115f, 0.38f), 0.05f), Cylinder(Palette.Red, 0.115f, x), Ink, Line);
            p.Fill(Shape.Box(new(x, 0.36f), new(0.07f, 0.02f), 0.01f), Palette.Skin);
        }
        p.Fill(Shape.Box(new(0, 0.03f), new(0.38f, 0.075f), 0.02f), Palette.Rubber);
        p.Fill(Shape.Box(new(0, 0.03f), new(0.17f, 0.11f), 0.03f), Palette.OliveDark, Ink, Line);
        // The bars stand in two pairs, leaving a gap around x = 0.005 where the next fill puts the
        // two dots of a clock's colon.
        foreach (float x in new[] { -0.09f, -0.035f, 0.045f, 0.1f })
            p.Fill(Shape.Box(new(x, 0.03f), new(0.018f, 0.045f), 0.005f), Palette.UiStop);
        p.Fill(Shape.Circle(new(0.005f, 0.05f), 0.01f).Union(Shape.Circle(new(0.005f, 0.01f), 0.01f)), Palette.UiStop);
        // The wires run from the timer's top edge (0.03 + 0.11 = 0.14) to the tops of the outer
        // sticks, so they depend on both positions.
        p.Fill(Shape.Segment(new(-0.12f, 0.14f), new(-0.25f, 0.38f), 0.016f), Palette.Blue);
        p.Fill(Shape.Segment(new(0.12f, 0.14f), new(0.25f, 0.38f), 0.016f), Palette.Yellow);
    }

    /// <summary>
    /// Picture 0 is the mortar at rest, 1 has the right tube firing, and 2 has the left tube firing
    /// while the right still smokes. The body is the same in all three, so swapping them changes
    /// only what is over the mouths.
    /// </summary>
    private static void DrawMortar(Pic p, int picture)
    {
        var olive = Palette.Olive;
        var plate = Shape.Polygon(new Vector2(-0.72f, -0.46f), new(0.72f, -0.46f), new(0.56f, -0.3f), new(-0.56f, -0.3f));
        p.Fill(plate, Palette.IronDark, Ink, Line);
        foreach (float side in new[] { -1f, 1f })
        {
            var a = new Vector2(0.02f * side, -0.22f);
            var b = new Vector2(0.45f * side, 0.82f);
            // The term 0.3 * side moves the highlight to the outer side of each tube, so the pair
            // is lit as mirror images. For both, the outer edge gets a shade of about -0.12 and
            // the inner edge about -0.39.
            p.Fill(Shape.Segment(a, b, 0.115f), q => Palette.Shade(olive, 0.2f - 0.45f * MathF.Abs(Offset(q, a, b) / 0.115f + 0.3f * side)), Ink, Line);
            var dir = Vector2.Normalize(b - a);
            p.Fill(Shape.Segment(a + dir * 0.45f, a + dir * 0.52f, 0.12f), Palette.OliveDark, Ink, Thin);
            p.Fill(Shape.Circle(b, 0.075f), Palette.Shade(Palette.OliveDark, -0.6f));
        }
        // Painted after the tubes to cover their lower ends, which start at y -0.22 inside this
        // block.
        p.Fill(Shape.Box(new(0, -0.2f), new(0.26f, 0.12f), 0.04f), Palette.Gunmetal, Ink, Line);
        // The flash sits about 0.14 past the bore's centre along the tube's direction; if the
        // tubes' end points move, these fixed mouth positions must follow.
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
        // The unit direction makes the cross product below a true distance: positive to the left
        // of the way from a to b, negative to the right. For a tube going straight up, a point 0.1
        // to its right gives -0.1. The two ends must differ, since a zero vector normalizes to
        // NaN.
        var d = Vector2.Normalize(b - a);
        var w = q - a;
        return d.X * w.Y - d.Y * w.X;
    }

    private static void Flash(Pic p, Vector2 c, float k)
    {
        // Smoke goes first so that the flame and its yellow core stay bright in front of it.
        Smoke(p, c + new Vector2(0, 0.06f), 0.9f * k);
        p.Fill(Shape.Circle(c, 0.16f * k).Union(Shape.Polygon(c + new Vector2(-0.1f, 0.05f) * k, c + new Vector2(0.1f, 0.05f) * k, c + new Vector2(0, 0.3f) * k)), Palette.FireOrange);
        p.Fill(Shape.Circle(c, 0.09f * k), Palette.FireYellow);
    }

    private static void Smoke(Pic p, Vector2 c, float k)
    {
        // The puffs are joined before filling because the colour is partly transparent; filled one
        // by one, they would show denser patches where they overlap.
        var cloud = Shape.Circle(c + new Vector2(-0.1f, 0.08f) * k, 0.14f * k).Union(Shape.Circle(c + new Vector2(0.1f, 0.1f) * k, 0.15f * k))
            .Union(Shape.Circle(c + new Vector2(0, 0.2f) * k, 0.14f * k));
        p.Soft(cloud, Palette.SmokeLight.WithAlpha(0.85f), 0.06f);
    }

    private static void DrawMortarShell(Pic p)
    {
        // The fins are painted first so the body covers their narrow upper end and the two read as
        // one piece.
        p.Fill(Shape.Polygon(new Vector2(-0.12f, -0.21f), new(0.12f, -0.21f), new(0.05f, -0.07f), new(-0.05f, -0.07f)), Palette.Steel, Ink, Thin);
        var body = Shape.Ellipse(new(0, 0.01f), 0.095f, 0.17f);
        p.Fill(body, Cylinder(Palette.Olive, 0.095f));
        p.Fill(Shape.Box(new(0, 0.02f), new(0.09f, 0.018f)).Clip(body), Palette.Brass);
    }

    private static void DrawTank(Pic p)
    {
        var olive = Palette.Olive;
        p.Fill(Shape.Box(new(0, -0.48f), new(1.78f, 0.28f), 0.27f), Palette.GunDark, Ink, Line);
        for (int i = 0; i < 6; i++)
        {
            // Six wheels at steps of 0.54 run from -1.35 to 1.35, centred under the hull; changing
            // the count means changing the start or the step too.
            var c = new Vector2(-1.35f + i * 0.54f, -0.5f);
            p.Fill(Shape.Circle(c, 0.17f), Palette.SteelDark, Ink, Line);
            p.Fill(Shape.Circle(c, 0.05f), Palette.Gunmetal);
        }
        var hull = Shape.Polygon(new Vector2(-1.85f, -0.22f), new(1.62f, -0.22f), new(1.97f, 0.1f), new(1.72f, 0.42f), new(-1.8f, 0.42f), new(-1.97f, 0.14f));
        // Shading by height, neutral at y 0.1: the bottom edge at -0.22 gets -0.11 and the top at
        // 0.42 gets +0.11, as if lit from above.
        p.Fill(hull, q => Palette.Shade(olive, (q.Y - 0.1f) * 0.35f), Ink, Line);
        p.Fill(Shape.Box(new(-0.05f, 0.02f), new(1.7f, 0.03f)).Clip(hull), Palette.OliveDark);
        // The gun goes down before the turret, which then hides its inner end: the gun starts at x
        // 0.78 and the turret reaches 0.97.
        p.Fill(Shape.Box(new(1.62f, 0.85f), new(0.84f, 0.075f), 0.02f), q => Palette.Shade(olive, (q.Y - 0.83f) * 3f), Ink, Line);
        p.Fill(Shape.Box(new(2.46f, 0.85f), new(0.09f, 0.115f), 0.02f), Palette.OliveDark, Ink, Line);
        var turret = Shape.Polygon(new Vector2(-0.95f, 0.42f), new(0.75f, 0.42f), new(0.97f, 0.7f), new(0.72f, 1.12f), new(-0.72f, 1.12f), new(-1.0f, 0.8f));
        p.Fill(turret, q => Palette.Shade(olive, (q.Y - 0.6f) * 0.4f + 0.05f), Ink, Line);
        p.Fill(Shape.Box(new(-0.35f, 1.16f), new(0.22f, 0.05f), 0.03f), Palette.OliveDark, Ink, Thin);
        p.Fill(Shape.Star(new(0.05f, 0.77f), 5, 0.17f, 0.17f * 0.42f), Palette.Enamel);
    }

    private static void DrawTankShell(Pic p)
    {
        var shell = Shape.Polygon(new Vector2(-0.15f, -0.05f), new(0.05f, -0.05f), new(0.15f, 0), new(0.05f, 0.05f), new(-0.15f, 0.05f));
        // Brightest just above the middle, at y 0.015 with shade 0.3, falling to 0.09 at the top
        // edge and -0.09 at the bottom.
        p.Fill(shell, q => Palette.Shade(Palette.Brass, 0.3f - MathF.Abs(q.Y - 0.015f) * 6f));
        p.Fill(Shape.Box(new(-0.07f, 0), new(0.015f, 0.045f)), Palette.Copper);
    }

    private static void DrawCar(Pic p)
    {
        var blue = Palette.Blue;
        // Used for cutting the arches and again for placing the wheels, so both move together. The
        // arch radius of 0.36 leaves a gap of 0.06 around a wheel of 0.3.
        var wheels = new[] { new Vector2(-0.85f, -0.38f), new Vector2(0.85f, -0.38f) };
        var body = Shape.Box(new(0, -0.07f), new(1.31f, 0.27f), 0.14f);
        foreach (var w in wheels) body = body.Minus(Shape.Circle(w, 0.36f));
        // Its base at y 0.1 lies inside the body, whose top is at 0.2, so the union has no seam.
        // The base must also stay above the arches' tops at -0.02, or the cabin would fill them in
        // again.
        var cabin = Shape.Polygon(new Vector2(-0.78f, 0.1f), new(0.98f, 0.1f), new(0.84f, 0.6f), new(-0.36f, 0.6f));
        var shell = body.Union(cabin);
        p.Fill(shell, q => Palette.Shade(blue, (q.Y + 0.05f) * 0.45f));
        p.Fill(Shape.Box(new(0, 0.0f), new(1.28f, 0.025f)).Clip(shell), Palette.BlueLight);
        p.Fill(Shape.Polygon(new Vector2(-0.64f, 0.22f), new(0.04f, 0.22f), new(0.04f, 0.52f), new(-0.3f, 0.52f)), Palette.BlueLight, Ink, Line);
        p.Fill(Shape.Polygon(new Vector2(0.14f, 0.22f), new(0.84f, 0.22f), new(0.73f, 0.52f), new(0.14f, 0.52f)), Palette.BlueLight, Ink, Line);
        p.Fill(Shape.Segment(new(-0.55f, 0.27f), new(-0.35f, 0.47f), 0.02f), Palette.Shine);
        p.Fill(Shape.Segment(new(0.09f, 0.18f), new(0.09f, -0.25f), 0.012f), Palette.BlueDark);
        p.Fill(Shape.Box(new(-0.12f, 0.06f), new(0.07f, 0.018f), 0.01f), Palette.BlueDark);
        // The headlight is on the left and the red tail light on the right: the car faces left,
        // which is why the speed lines trail off to the right.
        p.Fill(Shape.Ellipse(new(-1.26f, 0.0f), 0.05f, 0.07f), Palette.YellowLight, Ink, Thin);
        p.Fill(Shape.Box(new(1.28f, 0.02f), new(0.03f, 0.07f), 0.01f), Palette.Red, Ink, Thin);
        foreach (var w in wheels)
        {
            p.Fill(Shape.Circle(w, 0.3f), Palette.Rubber, Ink, Line);
            p.Fill(Shape.Circle(w, 0.15f), Palette.Steel, Ink, Thin);
            p.Fill(Shape.Circle(w, 0.05f), Palette.SteelDark);
        }
    }

    private static Shape MagnetShape()
    {
        // A signed distance, negative inside: a ring of radius 0.44 and half thickness 0.16, cut
        // by q.Y to its lower half. The point (0, -0.5) gives max(-0.10, -0.5) = -0.10 and is
        // inside; the centre gives 0.28 and is outside. The four numbers after the function bound
        // the half ring and must grow with it.
        var bend = new Shape(q => MathF.Max(MathF.Abs(q.Length() - 0.44f) - 0.16f, q.Y), -0.6f, -0.6f, 0.6f, 0f);
        // The legs are as thick as the ring and start at y 0, exactly where the bend is cut off,
        // so the three pieces join flush.
        return bend.Union(Shape.Box(new(-0.44f, 0.25f), new(0.16f, 0.25f))).Union(Shape.Box(new(0.44f, 0.25f), new(0.16f, 0.25f)));
    }

    private static void DrawMagnet(Pic p, bool on)
    {
        var red = on ? Palette.Red : Palette.SteelDark;
        // Lit along the bend: bright on the outer left, dark on the inside.
        p.Fill(MagnetShape(), q =>
        {
            // Radius around the bend, and distance from the middle line along the straight legs.
            // Both equal |x| at y = 0, so the shading passes from bend to leg without a step.
            float r = q.Y <= 0 ? q.Length() : MathF.Abs(q.X);
            return Palette.Shade(red, 0.25f - MathF.Abs((r - 0.5f) / 0.16f) * 0.3f);
        });
        foreach (float x in new[] { -0.44f, 0.44f })
            p.Fill(Shape.Box(new(x, 0.6f), new(0.16f, 0.1f), 0.02f), q => Palette.Shade(Palette.SteelLight, 0.2f - MathF.Abs(q.X - x) * 2f), Ink, Line);
    }

    private static void Field(Pic p)
    {
        foreach (float r in new[] { 0.2f, 0.34f })
        {
            // A thin ring around a point between the poles, with only the part above y 0.7 kept,
            // the height of the pole tips. The larger arc ends on the tips, which span 0.28 to 0.6
            // from the middle. The bounds leave 0.05 around a ring only 0.025 thick to each side.
            var arc = new Shape(q => MathF.Max(MathF.Abs(Vector2.Distance(q, new(0, 0.68f)) - r) - 0.025f, 0.7f - q.Y), -r - 0.05f, 0.65f, r + 0.05f, 0.68f + r + 0.05f);
            p.Fill(arc, Palette.Spark);
        }
    }

    private static void Burst(Pic p, Vector2 c, float r)
    {
        // The inner star has the same proportions at 0.6 of the size (0.6 * 0.55 = 0.33), so an
        // even orange border is left around the yellow.
        p.Fill(Shape.Star(c, 8, r, r * 0.55f, 0f), Palette.FireOrange, Ink, Line);
        p.Fill(Shape.Star(c, 8, r * 0.6f, r * 0.33f, 0f), Palette.FireYellow);
    }

    private static void SpeedLines(Pic p)
    {
        // Each pair is a height and a length. The lines begin at x 1.45, just past the car's right
        // bound of 1.42, so they never touch the body.
        foreach (var (y, len) in new[] { (0.35f, 0.5f), (0.05f, 0.7f), (-0.25f, 0.45f) })
            p.Fill(Shape.Segment(new(1.45f, y), new(1.45f + len, y), 0.05f), Palette.UiText);
    }
}
