/*
 * Holds the shared colour constants that the drawing code mixes, fills and outlines with, along
 * with one function that derives further tones from them. The fields are built once, through Hex,
 * when the class is initialised, and are read-only after that, so an edit here reaches every user
 * of that field. Shade works at call time: a positive amount blends towards white, a negative one
 * towards its own near-black 0x0c0d12, which is darker than Ink, and the input's alpha is then put
 * back. Where a material has no dark or light field of its own, Shade can supply one.
 */
using Ragbox.Platform.Core;

namespace Ragbox.Game.Content;

/// <summary>
/// Every colour the game draws with. Materials come in a dark, a middle and a light tone, so that shading across
/// figures, weapons, machines, props, effects and the interface moves the same way everywhere.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Takes red, green and blue from the high byte down, so 0xd6413a is 214, 65, 58. Opacity does
    /// not belong in the number: it is the second argument, from 0 to 1, and leaving it out gives
    /// an opaque colour.
    /// </summary>
    private static Color Hex(uint rgb, float a = 1f) => Color.FromHex(rgb, a);

    // ---- line --------------------------------------------------------------------------------
    /// <summary>The outline round every object and icon.</summary>
    public static readonly Color Ink = Hex(0x1a1c24);
    /// <summary>Seams and inner lines, a touch lighter than the outline.</summary>
    public static readonly Color InkSoft = Hex(0x2a2e3a);

    // ---- metals ------------------------------------------------------------------------------
    public static readonly Color GunDark = Hex(0x262a32);
    public static readonly Color Gunmetal = Hex(0x3c424d);
    public static readonly Color GunLight = Hex(0x4e5663);
    public static readonly Color IronDark = Hex(0x343a46);
    public static readonly Color Iron = Hex(0x525b6a);
    /// <summary>
    /// Lighter than SteelDark (0x88 against 0x7b in red), so the iron and steel ramps overlap and
    /// cannot be used as one long scale from dark to light.
    /// </summary>
    public static readonly Color IronLight = Hex(0x8893a4);
    public static readonly Color SteelDark = Hex(0x7b8594);
    public static readonly Color Steel = Hex(0xaeb7c3);
    public static readonly Color SteelLight = Hex(0xd5dbe2);
    public static readonly Color Chrome = Hex(0xeef2f6);
    /// <summary>
    /// Not opaque: with ordinary alpha blending, 15% of the metal beneath shows through. Over
    /// Steel, red comes to 0.85 × 246 + 0.15 × 174, about 235.
    /// </summary>
    public static readonly Color Shine = Hex(0xf6f8fb, 0.85f);

    // ---- wood, rubber, enamel ----------------------------------------------------------------
    public static readonly Color WoodDark = Hex(0x5c3a1d);
    public static readonly Color Wood = Hex(0x8f5a2e);
    public static readonly Color WoodLight = Hex(0xc38c52);
    public static readonly Color Ash = Hex(0xd8b27a);
    public static readonly Color Rubber = Hex(0x202329);
    public static readonly Color Enamel = Hex(0xf0f3f7);
    public static readonly Color EnamelShade = Hex(0xc6ceda);

    // ---- paints ------------------------------------------------------------------------------
    public static readonly Color RedDark = Hex(0x8c2420);
    public static readonly Color Red = Hex(0xd6413a);
    /// <summary>
    /// Picked by hand and not a blend to white. Shade(Red, 0.63) reaches the same red of 240 but
    /// gives about 185 in green where this has 115, so replacing it with Shade would wash the paint
    /// out.
    /// </summary>
    public static readonly Color RedLight = Hex(0xf0736a);
    public static readonly Color Orange = Hex(0xf08a24);
    public static readonly Color YellowDark = Hex(0xb8860f);
    public static readonly Color Yellow = Hex(0xf2c230);
    public static readonly Color YellowLight = Hex(0xffe27a);
    public static readonly Color OliveDark = Hex(0x38421f);
    public static readonly Color Olive = Hex(0x5b6a31);
    public static readonly Color OliveLight = Hex(0x7f8f4a);
    public static readonly Color Green = Hex(0x52a84a);
    public static readonly Color GreenLight = Hex(0x9ee36a);
    public static readonly Color BlueDark = Hex(0x1c4a82);
    public static readonly Color Blue = Hex(0x2f78c4);
    public static readonly Color BlueLight = Hex(0x8ccaf0);
    public static readonly Color Violet = Hex(0x9b50d8);
    public static readonly Color GoldDark = Hex(0xa8761a);
    /// <summary>
    /// UiAccent copies this field, so a change here also recolours the interface's accent. It must
    /// stay above UiAccent, because static fields are initialised in the order they are written;
    /// below it, the accent would copy a colour not yet set.
    /// </summary>
    public static readonly Color Gold = Hex(0xf2c53d);
    public static readonly Color GoldLight = Hex(0xfff1b0);
    public static readonly Color CopperDark = Hex(0x84491d);
    public static readonly Color Copper = Hex(0xcc7d3c);
    public static readonly Color Brass = Hex(0xd9a441);
    /// <summary>
    /// Translucency is why Shade restores alpha: a half blend to opaque white would otherwise lift
    /// 0.62 to 0.81 and make the lit part of the glass more solid than the rest.
    /// </summary>
    public static readonly Color Glass = Hex(0xa9d6f2, 0.62f);
    public static readonly Color GlassDeep = Hex(0x3e78b0, 0.72f);
    public static readonly Color Toxic = Hex(0xb8f23a);
    /// <summary>
    /// The middle tone comes first here, then the hot one, then the dark one, unlike the ramps
    /// written from dark to light.
    /// </summary>
    public static readonly Color Lava = Hex(0xff7a1a);
    public static readonly Color LavaHot = Hex(0xffd94a);
    public static readonly Color LavaDark = Hex(0xb1300e);

    // ---- figures -----------------------------------------------------------------------------
    /// <summary>The living figure: charcoal limbs and a pale head.</summary>
    public static readonly Color Charcoal = Hex(0x2d303b);
    /// <summary>
    /// The icon's torso uses this, its near limbs Charcoal, and its far limbs Shade(Charcoal,
    /// -0.18), which takes 45, 48, 59 to about 39, 42, 52. Keep the three apart in brightness, or
    /// the limbs merge with the body.
    /// </summary>
    public static readonly Color CharcoalLight = Hex(0x3d4150);
    public static readonly Color Skin = Hex(0xf3e7d5);
    public static readonly Color SkinShade = Hex(0xd9c6ab);
    /// <summary>
    /// Within one step of Ink in each channel, yet a separate value, so recolouring the outline
    /// leaves the eyes as they are.
    /// </summary>
    public static readonly Color Eye = Hex(0x1b1c23);
    /// <summary>The zombie: green all over, darker seams, red eyes.</summary>
    public static readonly Color ZombieDark = Hex(0x3f6a2b);
    public static readonly Color Zombie = Hex(0x67a345);
    public static readonly Color ZombieLight = Hex(0x8cc463);
    public static readonly Color ZombieEye = Hex(0xe5322a);
    public static readonly Color Health = Hex(0x4ede5c);
    public static readonly Color HealthTrack = Hex(0x16181f, 0.8f);

    // ---- effects -----------------------------------------------------------------------------
    public static readonly Color Blood = Hex(0xb8141e);
    public static readonly Color BloodDark = Hex(0x640610);
    public static readonly Color BloodShine = Hex(0xff8a8a, 0.8f);
    /// <summary>
    /// The fire tones run from hottest to coolest. Red holds at 255 for the first three while green
    /// falls through 251, 211 and 138; only then does red drop, to 216 and 109. A tone added
    /// between them should keep that order.
    /// </summary>
    public static readonly Color FireWhite = Hex(0xfffbe8);
    public static readonly Color FireYellow = Hex(0xffd34a);
    public static readonly Color FireOrange = Hex(0xff8a1a);
    public static readonly Color FireRed = Hex(0xd8391a);
    public static readonly Color Ember = Hex(0x6d2a16);
    public static readonly Color SmokeDark = Hex(0x4b4d55);
    public static readonly Color Smoke = Hex(0x8c8f98);
    public static readonly Color SmokeLight = Hex(0xd3d6dc);
    public static readonly Color SparkGlow = Hex(0x2f6bff);
    public static readonly Color Spark = Hex(0x8fd6ff);
    public static readonly Color SparkCore = Hex(0xf4fbff);

    // ---- backdrop ----------------------------------------------------------------------------
    public static readonly Color SkyTop = Hex(0x4a88c9);
    /// <summary>
    /// The icon's sky is this colour up to a height of -0.6 and blends to SkyTop at 1. At 0.2 the
    /// blend is half way, about 144, 186, 223.
    /// </summary>
    public static readonly Color SkyLow = Hex(0xd5ebf5);
    public static readonly Color Haze = Hex(0xe8f3f6);
    public static readonly Color Mountain = Hex(0xa6bccb);
    public static readonly Color MountainLight = Hex(0xc3d4de);
    public static readonly Color HillFar = Hex(0x9fc2ac);
    public static readonly Color HillFarLight = Hex(0xbcd8c4);
    public static readonly Color HillNear = Hex(0x7fae74);
    public static readonly Color HillNearLight = Hex(0x9dc790);
    public static readonly Color Tree = Hex(0x5f8f5a);
    public static readonly Color SoilDark = Hex(0x5e3f26);
    public static readonly Color Soil = Hex(0x7a5536);
    public static readonly Color SoilLight = Hex(0x94694a);
    public static readonly Color GrassDark = Hex(0x467a2c);
    public static readonly Color Grass = Hex(0x5f9e3c);
    public static readonly Color GrassLight = Hex(0x82c255);
    public static readonly Color Cloud = Hex(0xffffff, 0.92f);
    /// <summary>
    /// Has the same alpha as Cloud, so a cloud's shaded part lets through as much sky as its lit
    /// part. Change the two together.
    /// </summary>
    public static readonly Color CloudShade = Hex(0xdde8f1, 0.92f);

    // ---- interface ---------------------------------------------------------------------------
    public static readonly Color UiPanel = Hex(0x2a3242, 0.72f);
    public static readonly Color UiFace = Hex(0x353c4c);
    /// <summary>The inventory's cells: lighter than the buttons, so dark items stand out on them.</summary>
    public static readonly Color UiCell = Hex(0x5d6880);
    public static readonly Color UiFaceLight = Hex(0x454d60);
    public static readonly Color UiEdge = Hex(0x11141b);
    public static readonly Color UiText = Hex(0xeef0f4);
    public static readonly Color UiDim = Hex(0x9aa3b4);
    /// <summary>The gold of the coin, used for the interface's one accent.</summary>
    public static readonly Color UiAccent = Gold;
    public static readonly Color UiGo = Hex(0x8fdc6a);
    public static readonly Color UiStop = Hex(0xff6b5b);

    /// <summary>A colour moved towards white (k &gt; 0) or towards the ink (k &lt; 0), keeping its alpha.</summary>
    public static Color Shade(Color c, float k) =>
        (k >= 0 ? Color.Lerp(c, Color.white, k) : Color.Lerp(c, Hex(0x0c0d12), -k)).WithAlpha(c.a);
}
