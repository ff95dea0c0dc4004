/*
 * Produces one sprite for each machine part and icon, drawn by code from filled shapes. The
 * constructor wraps each drawing in a Later: parts are started at once, icons wait until their
 * property is first read. Each Draw method fills a Pic from back to front, so the order of its
 * calls is part of the picture. A part with a sprite of its own takes an offset where the icon
 * must set it in place on the machine. The drawing methods keep no state between calls and seed
 * their own Random, so they can run side by side.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Hazards;

/// <summary>
/// The machines' pictures, drawn in world units around each object's origin so that they line up with the
/// colliders, and their inventory icons drawn from the same strokes.
/// </summary>
public sealed class HazardArt
{
    // The machines' colours, all from the game's one palette.
    private static readonly Color Ink = Palette.Ink;
    private static readonly Color IronDark = Palette.IronDark, Iron = Palette.Iron, IronLight = Palette.IronLight;
    private static readonly Color Steel = Palette.Steel, SteelDark = Palette.SteelDark;
    private static readonly Color Wood = Palette.Wood, WoodDark = Palette.WoodDark;
    private static readonly Color Enamel = Palette.Enamel, EnamelShade = Palette.EnamelShade;
    private static readonly Color Red = Palette.Red, Yellow = Palette.Yellow, Blue = Palette.Blue, Green = Palette.Green, Orange = Palette.Orange;
    private static readonly Color Copper = Palette.Copper, CopperDark = Palette.CopperDark;
    private static readonly Color Gold = Palette.Gold, GoldDark = Palette.GoldDark;
    private static readonly Color Lava = Palette.Lava, LavaHot = Palette.LavaHot, LavaDark = Palette.LavaDark;
    private const float Line = Style.Detail, Thin = Style.Thin;

    internal HazardArt()
    {
        // Nothing here shows before the player opens a page or places a machine: the icons are drawn when their cells
        // are, and the machines' pictures follow in the background.
        var washer = new Area(-0.9f, -0.95f, 0.9f, 0.95f);
        // The cells' icons are drawn only when a cell is first wanted: most sit on a page the first frame does not show.
        cannonIcon = IconLater("icon-cannon", new(-1.36f, -0.97f, 1.3f, 0.8f), DrawCannon);
        washerIcon = IconLater("icon-washer", washer, p =>
        {
            DrawWasher(p);
            // The hinge goes one radius left of the porthole, so the glass lands centred on it:
            // -0.62 + 0.62 = 0, at y -0.12.
            DrawDoor(p, new Vector2(-WasherDoorRadius, WasherDoorY));
        });
        // The area has to hold both parts: the stand's plate goes down to -1.13 and the blade's
        // teeth reach 0.8. The blade is drawn second and covers the axle boss.
        sawIcon = IconLater("icon-saw", new(-0.9f, -1.16f, 0.9f, 0.86f), p => { DrawSawStand(p); DrawSawBlade(p, Vector2.Zero); });
        carouselIcon = IconLater("icon-carousel", new(-1.56f, -2.0f, 1.56f, 1.56f), p => { DrawCarouselBase(p); DrawCarouselRotor(p, Vector2.Zero); });
        coilIcon = IconLater("icon-tesla-coil", new(-0.9f, -1.34f, 0.9f, 1.7f), p =>
        {
            DrawCoil(p);
            // The seeds 3 and 7 are fixed, so the two bolts differ from each other but the icon
            // comes out the same each time it is drawn.
            DrawBolt(p, new Vector2(-0.25f, 1.05f), new Vector2(-0.85f, 1.55f), 3, 0.06f);
            DrawBolt(p, new Vector2(0.25f, 1.1f), new Vector2(0.85f, 1.45f), 7, 0.06f);
        });
        bucketIcon = IconLater("icon-lava-bucket", new(-1.0f, -0.66f, 1.0f, 1.5f), p => { DrawBucketBack(p); DrawBucketFront(p); });
        trampolineIcon = IconLater("icon-trampoline", new(-1.3f, -0.66f, 1.3f, 1.3f), p =>
        {
            // A sag of 0.12 lies between the two in-game pictures, which use 0 at rest and 0.26
            // pressed.
            DrawTrampoline(p, 0.12f);
            // A bounce arrow, so the flat bed reads at cell size.
            p.Fill(Shape.Segment(new Vector2(0, 0.3f), new Vector2(0, 0.95f), 0.09f), Yellow, Ink, Line);
            // Filled after the shaft, whose round end reaches 1.04, so the head hides it. The tip
            // at 1.25 stays inside the icon's top of 1.3.
            p.Fill(Shape.Polygon(new Vector2(-0.32f, 0.85f), new(0.32f, 0.85f), new(0, 1.25f)), Yellow, Ink, Line);
        });
        conveyorIcon = IconLater("icon-conveyor", new(-1.72f, -0.9f, 1.72f, 0.44f), p =>
        {
            DrawConveyorFrame(p);
            // The loop uses the same positions as the frame's brackets, so a change to the table
            // moves both together.
            foreach (float x in ConveyorRollerXs) DrawRoller(p, new Vector2(x, ConveyorRollerY));
        });
        coinIcon = IconLater("icon-coin", new(-0.47f, -0.47f, 0.47f, 0.47f), DrawCoin);
        sparks = new Later<Sprite[]>(() => Art.Parallel(() => SparkSprite(0), () => SparkSprite(1), () => SparkSprite(2), () => SparkSprite(3))).Start();
        // Index 0 is the bed at rest and index 1 the pressed one. Both use the same area, so the
        // two pictures have equal bounds and can be swapped for each other.
        trampoline = new Later<Sprite[]>(() => Art.Parallel(
            () => Draw("trampoline", new(-1.3f, -0.66f, 1.3f, 0.16f), p => DrawTrampoline(p, 0f)),
            () => Draw("trampoline-pressed", new(-1.3f, -0.66f, 1.3f, 0.16f), p => DrawTrampoline(p, 0.26f)))).Start();

        cannon = Later("cannon", new(-1.36f, -0.97f, 1.3f, 0.8f), DrawCannon);
        washerBody = Later("washer", washer, DrawWasher);
        // The door's origin is its hinge, so mirroring it swings the door open to the left.
        washerDoor = Later("washer-door", new(-0.02f, -0.66f, 1.34f, 0.66f), p => DrawDoor(p, Vector2.Zero));
        // An area is wider than the strokes in it, to leave room for the outline: this plate
        // reaches 0.82 to each side and the area 0.85. Widen the area along with the shape.
        sawStand = Later("saw-stand", new(-0.85f, -1.16f, 0.85f, 0.2f), DrawSawStand);
        sawBlade = Later("saw-blade", new(-0.84f, -0.84f, 0.84f, 0.84f), p => DrawSawBlade(p, Vector2.Zero));
        carouselBase = Later("carousel-base", new(-1.15f, -2.0f, 1.15f, 0.2f), DrawCarouselBase);
        carouselRotor = Later("carousel-rotor", new(-1.56f, -1.56f, 1.56f, 1.56f), p => DrawCarouselRotor(p, Vector2.Zero));
        coil = Later("tesla-coil", new(-0.56f, -1.34f, 0.56f, 1.36f), DrawCoil);
        // Back and front share one origin and the same sides, so they line up when laid over each
        // other. The back needs more height, for the handle's top at about 1.45.
        bucketBack = Later("bucket-back", new(-1.0f, -0.66f, 1.0f, 1.5f), DrawBucketBack);
        bucketFront = Later("bucket-front", new(-1.0f, -0.66f, 1.0f, 0.78f), DrawBucketFront);
        conveyorFrame = Later("conveyor", new(-1.72f, -0.9f, 1.72f, 0.16f), DrawConveyorFrame);
        roller = Later("conveyor-roller", new(-0.27f, -0.27f, 0.27f, 0.27f), p => DrawRoller(p, Vector2.Zero));
        coin = Later("coin", new(-0.47f, -0.47f, 0.47f, 0.47f), DrawCoin);
    }

    private readonly Later<Sprite[]> sparks, trampoline;
    private readonly Later<Sprite> cannonIcon, washerIcon, sawIcon, carouselIcon, coilIcon, bucketIcon, trampolineIcon, conveyorIcon, coinIcon;
    private readonly Later<Sprite> cannon, washerBody, washerDoor, sawStand, sawBlade, carouselBase, carouselRotor, coil,
        bucketBack, bucketFront, conveyorFrame, roller, coin;

    /// <summary>
    /// Start sets the drawing going during construction, so the draw action must not depend on
    /// instance fields that are assigned further down the constructor.
    /// </summary>
    private static Later<Sprite> Later(string name, Area area, Action<Pic> draw) => new Later<Sprite>(() => Draw(name, area, draw)).Start();

    public Sprite Cannon => cannon.Value;
    public Sprite CannonIcon => cannonIcon.Value;
    public Sprite WasherBody => washerBody.Value;
    public Sprite WasherDoor => washerDoor.Value;
    public Sprite WasherIcon => washerIcon.Value;
    public Sprite SawStand => sawStand.Value;
    public Sprite SawBlade => sawBlade.Value;
    public Sprite SawIcon => sawIcon.Value;
    public Sprite CarouselBase => carouselBase.Value;
    public Sprite CarouselRotor => carouselRotor.Value;
    public Sprite CarouselIcon => carouselIcon.Value;
    public Sprite Coil => coil.Value;
    public Sprite CoilIcon => coilIcon.Value;
    /// <summary>Four lightning sparks, drawn white-hot for an additive material.</summary>
    public Sprite[] Sparks => sparks.Value;
    public Sprite BucketBack => bucketBack.Value;
    public Sprite BucketFront => bucketFront.Value;
    public Sprite BucketIcon => bucketIcon.Value;
    /// <summary>The trampoline at rest and pressed.</summary>
    public Sprite[] Trampoline => trampoline.Value;
    public Sprite TrampolineIcon => trampolineIcon.Value;
    public Sprite ConveyorFrame => conveyorFrame.Value;
    public Sprite Roller => roller.Value;
    public Sprite ConveyorIcon => conveyorIcon.Value;
    public Sprite Coin => coin.Value;
    public Sprite CoinIcon => coinIcon.Value;

    // Geometry the content shares with the pictures.
    public const float WasherDoorRadius = 0.62f;
    /// <summary>
    /// Used for the drum's opening in DrawWasher and for the door in the icon, so both move
    /// together when it changes.
    /// </summary>
    public const float WasherDoorY = -0.12f;
    /// <summary>
    /// Centres are 0.55 apart and a roller is 0.5 across, which leaves a gap of 0.05 between
    /// neighbours. A larger RollerRadius needs wider spacing. The array's elements can still be
    /// written despite readonly, so treat them as constants.
    /// </summary>
    public static readonly float[] ConveyorRollerXs = { -1.375f, -0.825f, -0.275f, 0.275f, 0.825f, 1.375f };
    /// <summary>
    /// With a radius of 0.25 the rollers' tops lie at 0.41, just under the conveyor icon's upper
    /// edge of 0.44.
    /// </summary>
    public const float ConveyorRollerY = 0.16f;
    public const float RollerRadius = 0.25f;

    private static Sprite Draw(string name, Area area, Action<Pic> draw) => Art.Object(name, area, draw);

    /// <summary>
    /// Unlike Later it leaves out Start, so the drawing waits for the first read of Value.
    /// </summary>
    private static Later<Sprite> IconLater(string name, Area area, Action<Pic> draw) => new(() => Art.Icon(name, area, draw));

    // ---- cannon: facing left, muzzle at about (-1.2, 0.5), breech at (0.85, 0.05) ----

    private static readonly Vector2 Breech = new(0.85f, 0.05f), Muzzle = new(-1.1f, 0.48f);

    private static void DrawCannon(Pic p)
    {
        // The wooden trail comes first because both the barrel and the wheel lie over it.
        var trail = Shape.Polygon(new(-0.5f, -0.22f), new(0.25f, -0.02f), new(1.12f, -0.76f), new(1.02f, -0.93f), new(0.7f, -0.93f), new(-0.5f, -0.52f));
        p.Fill(trail, Wood, Ink, Line);
        p.Fill(Shape.Segment(new(0.1f, -0.3f), new(0.95f, -0.8f), 0.025f), WoodDark);

        var dir = Vector2.Normalize(Muzzle - Breech);
        var barrel = Shape.Tapered(Breech, 0.28f, Muzzle, 0.2f);
        // The barrel's direction turned by a right angle. As the barrel points left, this one
        // points up, about (0.22, 0.98), so positive distances along it are the lit upper side
        // that Metal expects.
        var across = new Vector2(dir.Y, -dir.X);
        // One divisor, 0.26, serves the whole taper: at the breech the edge is 0.28 / 0.26, which
        // Metal clamps to 1, and at the muzzle it is 0.2 / 0.26, about 0.77.
        p.Fill(barrel, q => Metal(Vector2.Dot(q - Breech, across) / 0.26f, IronDark, Iron, IronLight), Ink, Line);
        foreach (float t in new[] { 0.28f, 0.62f })
        {
            var c = Vector2.Lerp(Breech, Muzzle, t);
            // The barrel's own radius at t, tapering from 0.28 to 0.2, plus 0.035 so that the band
            // stands out on both sides. At t = 0.28 that is about 0.293, at 0.62 about 0.265.
            // Change these numbers together with the barrel's.
            float r = 0.28f + (0.2f - 0.28f) * t + 0.035f;
            p.Fill(Shape.Segment(c - across * r, c + across * r, 0.035f), IronDark, Ink, Thin);
        }
        var lip = Shape.Polygon(Muzzle - across * 0.25f, Muzzle + dir * 0.1f - across * 0.25f, Muzzle + dir * 0.1f + across * 0.25f, Muzzle + across * 0.25f);
        p.Fill(lip, q => Metal(Vector2.Dot(q - Muzzle, across) / 0.25f, IronDark, Iron, IronLight), Ink, Line);
        // The bore seen nearly from the side: 0.04 along the barrel and 0.16 across it, turned to
        // the barrel's angle.
        p.Fill(Shape.Ellipse(Muzzle + dir * 0.1f, 0.04f, 0.16f, MathF.Atan2(dir.Y, dir.X)), Ink);
        // Set 0.3 behind the breech, beyond the barrel's radius of 0.28 there, so the knob shows.
        // Its right edge comes to about x 1.25, inside the area's 1.3.
        var knob = Breech - dir * 0.3f;
        p.Fill(Shape.Segment(Breech - dir * 0.1f, knob, 0.07f), IronDark, Ink, Line);
        p.Fill(Shape.Circle(knob, 0.11f), Iron, Ink, Line);
        // The touch hole the smoke curls from.
        p.Fill(Shape.Circle(Breech + across * 0.27f - dir * 0.05f, 0.04f), Ink);

        // The wheel is drawn last, in front of the barrel. Its lowest point, -0.5 - 0.44 = -0.94,
        // is nearly level with the trail's -0.93, so the cannon stands on flat ground.
        var w = new Vector2(0.15f, -0.5f);
        p.Fill(Shape.Circle(w, 0.44f), IronDark, Ink, Line);
        p.Fill(Shape.Circle(w, 0.37f), WoodDark);
        p.Fill(Shape.Circle(w, 0.33f), Wood);
        for (int i = 0; i < 8; i++)
        {
            // Eight spokes 45 degrees apart, all turned by 0.2 radians so that none stands upright
            // or lies level.
            float a = i * MathF.PI / 4 + 0.2f;
            p.Fill(Shape.Segment(w, w + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.36f, 0.035f), WoodDark);
        }
        p.Fill(Shape.Circle(w, 0.1f), Iron, Ink, Line);
    }

    /// <summary>A metal shade across a rounded bar: s runs from -1 (shadow side) to 1 (lit side), brightest near 0.65.</summary>
    private static Color Metal(float s, Color dark, Color mid, Color light)
    {
        // Callers divide by a rounded size, so s can pass 1 a little at an edge. The clamp keeps
        // the ramps below within their end colours.
        s = Math.Clamp(s, -1f, 1f);
        // The three ramps meet on equal colours, mid at 0.3 and light at 0.65, so no seam shows;
        // the last one falls back to mid at 1. For s = 0 the first gives 1 / 1.3, about 77% of the
        // way from dark to mid.
        if (s < 0.3f) return Color.Lerp(dark, mid, (s + 1f) / 1.3f);
        if (s < 0.65f) return Color.Lerp(mid, light, (s - 0.3f) / 0.35f);
        return Color.Lerp(light, mid, (s - 0.65f) / 0.35f);
    }

    // ---- washing machine: 1.7 x 1.8, porthole at (0, -0.12) ----

    private static void DrawWasher(Pic p)
    {
        var body = Shape.Box(Vector2.Zero, new Vector2(0.85f, 0.9f), 0.12f);
        // Weighted 0.7 across and 0.3 down: the top left corner gives 0, plain Enamel, and the
        // bottom right gives 1, full EnamelShade.
        p.Fill(body, q => Color.Lerp(Enamel, EnamelShade, Math.Clamp((q.X + 0.85f) / 1.7f * 0.7f + (0.9f - q.Y) / 1.8f * 0.3f, 0, 1)), Ink, Line);
        p.Fill(Shape.Box(new Vector2(0, 0.7f), new Vector2(0.78f, 0.15f), 0.05f), EnamelShade, SteelDark, Thin);
        p.Fill(Shape.Box(new Vector2(-0.45f, 0.7f), new Vector2(0.28f, 0.09f), 0.03f), Enamel, SteelDark, Thin);
        p.Fill(Shape.Segment(new Vector2(-0.6f, 0.66f), new Vector2(-0.3f, 0.66f), 0.012f), SteelDark);
        p.Fill(Shape.Box(new Vector2(0.12f, 0.7f), new Vector2(0.1f, 0.05f), 0.01f), Palette.OliveDark, Ink, Thin);
        p.Fill(Shape.Circle(new Vector2(0.12f, 0.7f), 0.025f), Palette.UiGo);
        // Each pair is a knob's x and the angle of its pointer in radians, counted anticlockwise
        // from the right.
        foreach (var (x, a) in new[] { (0.44f, 2.2f), (0.66f, 0.6f) })
        {
            var c = new Vector2(x, 0.7f);
            p.Fill(Shape.Circle(c, 0.09f), Steel, Ink, Thin);
            p.Fill(Shape.Segment(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.07f, 0.015f), Ink);
        }
        var hole = new Vector2(0, WasherDoorY);
        // The opening is drawn complete, since the door is a separate sprite and the drum has to
        // be there when it swings away. The door's radius of 0.62 covers this 0.6 ring when shut.
        p.Fill(Shape.Circle(hole, 0.6f), q => Metal((q.Y - hole.Y) / 0.6f, SteelDark, Steel, Enamel), Ink, Line);
        p.Fill(Shape.Circle(hole, 0.49f), Palette.GunDark, Ink, Thin);
        // Drum holes, so the dark drum reads as a drum.
        for (int ring = 1; ring <= 2; ring++)
            for (int i = 0; i < 6 * ring; i++)
            {
                // Ring 1 has 6 holes at 0.17 and ring 2 has 12 at 0.34, so the outermost edge is
                // 0.37, inside the drum's 0.49. The added ring * 0.3 turns the rings against each
                // other.
                float a = i * MathF.Tau / (6 * ring) + ring * 0.3f;
                p.Fill(Shape.Circle(hole + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.17f * ring), 0.03f), Palette.Gunmetal);
            }
        p.Fill(Shape.Box(new Vector2(-0.62f, -0.92f), new Vector2(0.12f, 0.03f), 0.01f), Ink);
        p.Fill(Shape.Box(new Vector2(0.62f, -0.92f), new Vector2(0.12f, 0.03f), 0.01f), Ink);
    }

    /// <summary>The porthole door, hinge at the origin (plus an offset), glass to its right.</summary>
    private static void DrawDoor(Pic p, Vector2 at)
    {
        var c = at + new Vector2(WasherDoorRadius, 0);
        p.Fill(Shape.Circle(c, WasherDoorRadius), q => Metal((q.Y - c.Y + q.X - c.X) / 0.8f, SteelDark, Steel, Palette.Chrome), Ink, Line);
        // The blend runs by height alone, from Glass at 0.45 above the centre to GlassDeep at 0.45
        // below it.
        p.Fill(Shape.Circle(c, 0.47f), q => Color.Lerp(Palette.Glass, Palette.GlassDeep, Math.Clamp(0.5f - (q.Y - c.Y) / 0.9f, 0, 1)), Ink, Thin);
        p.Fill(Shape.Arc(c, 0.36f, 0.05f, 1.9f, 2.9f), Palette.Chrome.WithAlpha(0.75f));
        p.Fill(Shape.Circle(c + new Vector2(0.2f, 0.24f), 0.04f), Palette.Chrome.WithAlpha(0.7f));
        p.Fill(Shape.Box(at + new Vector2(0.03f, 0), new Vector2(0.05f, 0.14f), 0.02f), IronDark, Ink, Thin);
        // The handle sits opposite the hinge and reaches 0.62 + 0.61 + 0.06 = 1.29 from it, which
        // is why the door's area extends to 1.34.
        p.Fill(Shape.Box(c + new Vector2(WasherDoorRadius - 0.01f, 0), new Vector2(0.06f, 0.16f), 0.04f), IronLight, Ink, Thin);
    }

    // ---- circular saw: axle at the origin, blade radius 0.74, base 1.1 below ----

    private static void DrawSawStand(Pic p)
    {
        p.Fill(Shape.Polygon(new(-0.16f, -0.95f), new(0.16f, -0.95f), new(0.1f, 0.02f), new(-0.1f, 0.02f)), q => Metal(q.X / 0.13f, IronDark, Iron, IronLight), Ink, Line);
        var plate = Shape.Box(new Vector2(0, -1.02f), new Vector2(0.82f, 0.11f), 0.04f);
        p.Fill(plate, Yellow, Ink, Line);
        // Hazard stripes on the plate.
        p.Fill(plate.Inset(0.03f), q => ((int)MathF.Floor((q.X - q.Y) / 0.14f) & 1) == 0 ? Ink : Yellow);
        p.Fill(Shape.Circle(Vector2.Zero, 0.13f), IronDark, Ink, Line);
    }

    private static void DrawSawBlade(Pic p, Vector2 at)
    {
        // Must stay a whole number: the angle jumps from pi to -pi on the left, and only a whole
        // count of teeth lets the pattern join up there.
        const int teeth = 22;
        // The shape is given as a function that is negative inside the blade and positive outside,
        // with a box around it. The box's 0.82 has to stay beyond the teeth's 0.8.
        var blade = new Shape(q =>
        {
            var d = q - at;
            float a = MathF.Atan2(d.Y, d.X);
            float f = (a / MathF.Tau * teeth) % 1f;
            // The C# remainder keeps the sign of its left side, so the lower half of the blade
            // gives negative values: -0.25 becomes 0.75, and the teeth lean the same way all
            // round.
            if (f < 0) f += 1f;
            // Within each tooth the radius climbs from 0.7 to 0.8 as the angle grows, then drops
            // straight back, which makes the hooked saw edge.
            return d.Length() - (0.7f + 0.1f * f);
        }, at - new Vector2(0.82f), at + new Vector2(0.82f));
        p.Fill(blade, q => Metal((q.Y - at.Y - (q.X - at.X)) / 1.2f, SteelDark, Steel, Palette.Chrome), Ink, Thin);
        p.Fill(Shape.Ring(at, 0.58f, 0.015f), SteelDark);
        // A red band and two slots, so the spin shows.
        p.Fill(Shape.Arc(at, 0.44f, 0.06f, 0.3f, 1.9f), Red);
        // The slots differ in length and place from the red band and from each other, so no turn
        // short of a full one repeats the picture.
        p.Fill(Shape.Arc(at, 0.44f, 0.03f, 3.4f, 4.6f), SteelDark);
        p.Fill(Shape.Arc(at, 0.3f, 0.03f, 4.9f, 5.9f), SteelDark);
        p.Fill(Shape.Circle(at, 0.16f), IronDark, Ink, Thin);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3;
            p.Fill(Shape.Circle(at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.09f, 0.025f), IronLight);
        }
    }

    // ---- carousel: axle at the origin, rotor arms 1.25, base 1.95 below ----

    private static void DrawCarouselBase(Pic p)
    {
        // The pole runs from 0 down to -1.74. The deck is drawn over it with its top at -1.7, so
        // the pole's end is hidden.
        var pole = Shape.Box(new Vector2(0, -0.87f), new Vector2(0.1f, 0.87f), 0.02f);
        // The pole lies below zero, so Floor and the bit test both matter: Floor keeps the bands
        // equally high across zero, and & 1 gives 0 or 1 for negative numbers too. On the centre
        // line y -0.1 gives -1, an Enamel band, and y -0.2 gives -2, a Red one.
        p.Fill(pole, q => ((int)MathF.Floor((q.Y + q.X * 0.8f) / 0.16f) & 1) == 0 ? Red : Enamel, Ink, Line);
        var deck = Shape.Polygon(new(-1.1f, -1.95f), new(1.1f, -1.95f), new(0.92f, -1.7f), new(-0.92f, -1.7f));
        p.Fill(deck, Blue, Ink, Line);
        p.Fill(Shape.Box(new Vector2(0, -1.72f), new Vector2(0.9f, 0.025f), 0), Yellow);
        for (int i = 0; i < 6; i++) p.Fill(Shape.Circle(new Vector2(-0.75f + i * 0.3f, -1.84f), 0.04f), Yellow);
    }

    /// <summary>
    /// Static fields are set in the order they are written, so this table has to stay below the
    /// colours it copies; above them it would hold default values.
    /// </summary>
    private static readonly Color[] SeatColours = { Red, Blue, Green, Orange };

    private static void DrawCarouselRotor(Pic p, Vector2 at)
    {
        // Arms go first, so the seats cover their outer ends and the hub, drawn last, covers the
        // place where they meet.
        for (int i = 0; i < 4; i++)
        {
            var d = new Vector2(MathF.Cos(i * MathF.PI / 2), MathF.Sin(i * MathF.PI / 2));
            p.Fill(Shape.Segment(at, at + d * 1.25f, 0.075f), Yellow, Ink, Line);
        }
        for (int i = 0; i < 4; i++)
        {
            var d = new Vector2(MathF.Cos(i * MathF.PI / 2), MathF.Sin(i * MathF.PI / 2));
            var c = at + d * 1.25f;
            // The highlight sits above the seat's middle: the centre gives 0, the top edge 0.45
            // and the bottom edge is clamped to 1, the plain seat colour. The function captures
            // the loop's one i, so it has to run before the loop moves on.
            p.Fill(Shape.Circle(c, 0.27f), q => Color.Lerp(Color.Lerp(SeatColours[i], Palette.Chrome, 0.35f), SeatColours[i], Math.Clamp(((q - c).Length() + (c.Y - q.Y) * 0.5f) / 0.3f, 0, 1)), Ink, Line);
            p.Fill(Shape.Circle(c, 0.08f), Yellow, Ink, Thin);
        }
        p.Fill(Shape.Circle(at, 0.22f), Red, Ink, Line);
        p.Fill(Shape.Circle(at, 0.08f), Yellow);
    }

    // ---- tesla coil: spans -1.3..1.3, top sphere at (0, 1.0) ----

    private static void DrawCoil(Pic p)
    {
        var column = Shape.Box(new Vector2(0, -0.12f), new Vector2(0.19f, 0.88f), 0.03f);
        p.Fill(column, q =>
        {
            // Each winding is 0.06 high, and Floor with & 1 keeps them alternating evenly below
            // zero as well.
            var stripe = ((int)MathF.Floor(q.Y / 0.06f) & 1) == 0 ? Copper : CopperDark;
            // A soft upright shine left of the middle: 35% Chrome at x -0.07, fading to nothing
            // about 0.12 to either side.
            return Color.Lerp(stripe, Palette.Chrome, Math.Clamp(0.35f - MathF.Abs(q.X + 0.07f) * 3f, 0, 0.35f));
        }, Ink, Line);
        // The neck spans 0.68 to 0.92 and so overlaps both the column's top at 0.76 and the
        // sphere's bottom at 0.74. The sphere is drawn over it.
        p.Fill(Shape.Box(new Vector2(0, 0.8f), new Vector2(0.07f, 0.12f), 0.02f), IronDark, Ink, Thin);
        var top = new Vector2(0, 1.0f);
        p.Fill(Shape.Ellipse(top, 0.34f, 0.26f, 0), q => Metal((q.Y - top.Y - (q.X - top.X) * 0.5f) / 0.3f, SteelDark, Steel, Palette.Chrome), Ink, Line);
        p.Fill(Shape.Circle(top + new Vector2(-0.1f, 0.1f), 0.06f), Palette.Chrome.WithAlpha(0.85f));
        var foot = Shape.Polygon(new(-0.52f, -1.3f), new(0.52f, -1.3f), new(0.42f, -1.0f), new(-0.42f, -1.0f));
        p.Fill(foot, IronDark, Ink, Line);
        DrawBoltShape(p, new Vector2(0, -1.15f), 0.11f, Yellow);
    }

    /// <summary>
    /// Two overlapping slanted pieces make the zigzag. The points are given for a sign reaching
    /// from -1 to 1, and s scales them: 0.11 makes it 0.22 high, which fits the coil's foot of 0.3.
    /// </summary>
    private static void DrawBoltShape(Pic p, Vector2 c, float s, Color colour)
    {
        p.Fill(Shape.Polygon(c + new Vector2(0.2f, 1f) * s, c + new Vector2(-0.45f, -0.1f) * s, c + new Vector2(0.05f, -0.1f) * s, c + new Vector2(0.15f, 0.95f) * s), colour);
        p.Fill(Shape.Polygon(c + new Vector2(-0.05f, 0.1f) * s, c + new Vector2(0.45f, 0.1f) * s, c + new Vector2(-0.2f, -1f) * s, c + new Vector2(-0.15f, -0.95f) * s), colour);
    }

    private static Sprite SparkSprite(int i)
    {
        const float half = 0.42f;
        return Art.Effect("spark" + i, new Area(-half, -half, half, half), p => DrawSpark(p, i), 120f);
    }

    private static void DrawSpark(Pic p, int i)
    {
        // The seeds are fixed, 17, 48, 79 and 110 for the four sparks, so each has its own tilt
        // and keeps it from run to run.
        var rnd = new Random(17 + i * 31);
        // Half a turn covers every tilt, because the bolt runs through the centre to both sides.
        float a = (float)rnd.NextDouble() * MathF.PI;
        var from = new Vector2(MathF.Cos(a), MathF.Sin(a)) * -0.36f;
        DrawBolt(p, from, -from, 11 + i * 5, 0.05f);
        // Sparks 1 and 3 get a thinner side branch from the centre, 1.2 radians away from the main
        // bolt.
        if (i % 2 == 1) DrawBolt(p, Vector2.Zero, new Vector2(MathF.Cos(a + 1.2f), MathF.Sin(a + 1.2f)) * 0.3f, 5 + i, 0.035f);
    }

    /// <summary>A jagged bolt: a deep blue glow under a thin white core (it is drawn adding light).</summary>
    private static void DrawBolt(Pic p, Vector2 from, Vector2 to, int seed, float width)
    {
        var rnd = new Random(seed);
        const int n = 7;
        var pts = new Vector2[n + 1];
        var d = to - from;
        // The two ends must differ: a zero length cannot be normalised and would put NaN into the
        // inner points.
        var across = Vector2.Normalize(new Vector2(-d.Y, d.X));
        for (int k = 0; k <= n; k++)
        {
            // The ends get no offset, so the bolt starts and stops exactly where asked. Points
            // between move sideways by up to 17.5% of the length, which is 0.126 for a main spark
            // of 0.72.
            float jag = k == 0 || k == n ? 0 : ((float)rnd.NextDouble() - 0.5f) * d.Length() * 0.35f;
            pts[k] = from + d * (k / (float)n) + across * jag;
        }
        // Each layer is finished along the whole bolt before the next begins; done segment by
        // segment, the glow of one would lie over its neighbour's core.
        for (int k = 0; k < n; k++) p.Fill(Shape.Segment(pts[k], pts[k + 1], width * 1.5f), Palette.SparkGlow.WithAlpha(0.3f));
        for (int k = 0; k < n; k++) p.Fill(Shape.Segment(pts[k], pts[k + 1], width * 0.7f), Palette.Spark.WithAlpha(0.75f));
        for (int k = 0; k < n; k++) p.Fill(Shape.Segment(pts[k], pts[k + 1], width * 0.28f), Palette.SparkCore);
    }

    // ---- lava bucket: 1.4 wide at the bottom, 1.8 at the rim, from -0.6 to 0.6 ----

    private static void DrawBucketBack(Pic p)
    {
        p.Fill(Shape.Arc(new Vector2(0, 0.55f), 0.9f, 0.035f, 0.15f, MathF.PI - 0.15f), IronDark, Ink, Thin);
        // The same outline as the front wall, so this dark inside never shows beyond it.
        p.Fill(Shape.Polygon(new(-0.7f, -0.6f), new(0.7f, -0.6f), new(0.9f, 0.6f), new(-0.9f, 0.6f)), Palette.Shade(Palette.Ember, -0.55f));
    }

    private static void DrawBucketFront(Pic p)
    {
        var rim = new Vector2(0, 0.6f);
        // The opening is cut out of the wall, so whatever lies behind the front sprite can be seen
        // there until the lava is filled in below.
        var wall = Shape.Polygon(new(-0.7f, -0.6f), new(0.7f, -0.6f), new(0.9f, 0.6f), new(-0.9f, 0.6f)).Minus(Shape.Ellipse(rim, 0.86f, 0.14f, 0));
        p.Fill(wall, q => Metal(-(q.X + 0.2f) / 0.8f, SteelDark, Steel, Palette.Chrome), Ink, Line);
        foreach (float y in new[] { -0.35f, 0.25f })
        {
            // The wall's half width at this height, widening from 0.7 at the bottom to 0.9 at the
            // rim: about 0.74 at y -0.35 and 0.84 at y 0.25. The bands and rivets thus follow the
            // slope; keep it in step with the wall's corners.
            float hw = 0.7f + (y + 0.6f) / 1.2f * 0.2f;
            p.Fill(Shape.Segment(new Vector2(-hw + 0.02f, y), new Vector2(hw - 0.02f, y), 0.03f), SteelDark);
            for (int i = 0; i < 5; i++) p.Fill(Shape.Circle(new Vector2(-hw * 0.8f + i * hw * 0.4f, y), 0.025f), IronDark);
        }
        var lava = Shape.Ellipse(rim, 0.84f, 0.12f, 0);
        // Hottest at the middle and far edge, cooling towards the sides and the near edge, where
        // the height alone adds 0.36.
        p.Fill(lava, q => Color.Lerp(LavaHot, Lava, Math.Clamp(MathF.Abs(q.X) / 0.84f + (rim.Y - q.Y) * 3f, 0, 1)), LavaDark, Thin);
        foreach (var (x, r) in new[] { (-0.45f, 0.05f), (0.1f, 0.07f), (0.5f, 0.04f) })
            p.Fill(Shape.Ellipse(rim + new Vector2(x, 0.01f), r, r * 0.6f, 0), LavaHot, LavaDark, Thin);
        // The rim's inner edge equals the lava's 0.84 by 0.12 and its outer edge passes the
        // cut-out's 0.86 by 0.14, so it closes the gap between lava and wall.
        p.Fill(Shape.Ellipse(rim, 0.88f, 0.15f, 0).Minus(Shape.Ellipse(rim, 0.84f, 0.12f, 0)), Steel, Ink, Thin);
    }

    // ---- trampoline: bed at y 0, legs to -0.6 ----

    private static void DrawTrampoline(Pic p, float sag)
    {
        // The factor s mirrors one leg to the other side. Both struts of a leg end at the same
        // foot, x 1.0 and y -0.58.
        foreach (float s in new[] { -1f, 1f })
        {
            p.Fill(Shape.Segment(new Vector2(s * 1.12f, -0.02f), new Vector2(s * 1.0f, -0.58f), 0.05f), Blue, Ink, Thin);
            p.Fill(Shape.Segment(new Vector2(s * 0.88f, -0.04f), new Vector2(s * 1.0f, -0.58f), 0.04f), Blue, Ink, Thin);
            p.Fill(Shape.Box(new Vector2(s * 1.0f, -0.6f), new Vector2(0.12f, 0.035f), 0.02f), Ink);
        }
        p.Fill(Shape.Segment(new Vector2(-1.2f, -0.03f), new Vector2(1.2f, -0.03f), 0.045f), Blue, Ink, Thin);
        // The bed, sagging in a smooth curve when pressed, hung on springs at both ends.
        var bed = new Shape(q =>
        {
            // Held at the bed's ends, because past them the sag formula would start to grow again.
            float x = Math.Clamp(q.X, -1.02f, 1.02f);
            float k = x / 1.02f;
            // The squared factor gives the full sag in the middle and none at the ends, where the
            // curve also runs level into the frame. With sag 0.26 the middle drops from 0.06 to
            // -0.2, and halfway out the drop is 0.5625 * 0.26, about 0.146.
            float y = 0.06f - sag * (1 - k * k) * (1 - k * k);
            // The larger of the two distances keeps only what is inside both limits: within 0.035
            // of the curve, measured straight up and down, and within 1.02 of the middle.
            return MathF.Max(MathF.Abs(q.Y - y) - 0.035f, MathF.Abs(q.X) - 1.02f);
        }, new Vector2(-1.1f, -0.4f), new Vector2(1.1f, 0.14f));
        p.Fill(bed, Palette.Rubber, Ink, Thin);
        // Three strokes of 0.05 a side join end to end, down, up and down, from the bed's edge at
        // 1.02 to 1.17, inside the rail's 1.2.
        foreach (float s in new[] { -1f, 1f })
            for (int i = 0; i < 3; i++)
                p.Fill(Shape.Segment(new Vector2(s * (1.02f + i * 0.05f), i % 2 == 0 ? 0.09f : 0.0f), new Vector2(s * (1.07f + i * 0.05f), i % 2 == 0 ? 0.0f : 0.09f), 0.015f), SteelDark);
    }

    // ---- conveyor: frame top at -0.05, rollers at y 0.16 ----

    private static void DrawConveyorFrame(Pic p)
    {
        foreach (float s in new[] { -1f, 1f })
        {
            // The leg's top, -0.6 + 0.25 = -0.35, meets the underside of the beam, -0.2 - 0.15, so
            // moving one means moving the other.
            p.Fill(Shape.Box(new Vector2(s * 1.4f, -0.6f), new Vector2(0.07f, 0.25f), 0.01f), Iron, Ink, Line);
            p.Fill(Shape.Box(new Vector2(s * 1.4f, -0.86f), new Vector2(0.16f, 0.035f), 0.015f), Ink);
        }
        var beam = Shape.Box(new Vector2(0, -0.2f), new Vector2(1.66f, 0.15f), 0.05f);
        p.Fill(beam, Yellow, Ink, Line);
        // Inset leaves a plain yellow border round the stripes.
        p.Fill(beam.Inset(0.04f), q => ((int)MathF.Floor((q.X + q.Y) / 0.16f) & 1) == 0 ? Ink : Yellow);
        foreach (float x in ConveyorRollerXs)
            p.Fill(Shape.Segment(new Vector2(x, -0.06f), new Vector2(x, ConveyorRollerY - 0.05f), 0.03f), IronDark);
    }

    private static void DrawRoller(Pic p, Vector2 at)
    {
        p.Fill(Shape.Circle(at, RollerRadius), q => Metal((q.Y - at.Y) / RollerRadius, SteelDark, Steel, Palette.Chrome), Ink, Thin);
        // At 85% of the radius the marks' ends, though off centre, stay inside the rim: about
        // 0.218 from the middle against 0.25.
        float r = RollerRadius * 0.85f;
        p.Fill(Shape.Segment(at + new Vector2(-r, 0.05f), at + new Vector2(r, 0.05f), 0.025f), IronDark);
        // Both marks miss the centre by 0.05, so the roller looks different at each quarter turn
        // and its spin can be seen.
        p.Fill(Shape.Segment(at + new Vector2(-0.05f, -r), at + new Vector2(-0.05f, r), 0.02f), Red);
        p.Fill(Shape.Circle(at, 0.05f), IronDark);
    }

    // ---- coin ----

    private static void DrawCoin(Pic p)
    {
        p.Fill(Shape.Circle(Vector2.Zero, 0.45f), q => Metal((q.Y - q.X) / 0.7f, GoldDark, Gold, Palette.GoldLight), Ink, Line);
        p.Fill(Shape.Ring(Vector2.Zero, 0.36f, 0.02f), GoldDark);
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at a quarter turn so that one tip points straight up, then steps 36 degrees,
            // with even points as tips at 0.26 and odd ones as notches at 0.11.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            star[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? 0.26f : 0.11f);
        }
        p.Fill(Shape.Polygon(star), GoldDark);
        // The shine sits off to one side, so the coin's flip shows.
        p.Fill(Shape.Arc(Vector2.Zero, 0.4f, 0.025f, 1.9f, 2.9f), Palette.Chrome.WithAlpha(0.8f));
    }
}
