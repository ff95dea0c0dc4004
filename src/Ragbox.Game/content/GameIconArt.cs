using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Content;

/// <summary>
/// The game's icon for the desktop and the window: a figure leaping up, arms high, on a tile of the game's sky and
/// grass, lit and outlined like everything else. Lines grow with the size, so the 16-pixel icon still reads.
/// </summary>
public static class GameIconArt
{
    /// <summary>The sizes desktops look for.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The icon at one size, as a square of straight-alpha pixels.</summary>
    public static Texture Draw(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), "an icon is at least 8 pixels");
        var p = Pic.Fit(new Area(-1, -1, 1, 1), size, MathF.Max(0.5f, size / 40f));
        // Inner lines in pixels of this icon: a fixed share of its size, never under a pixel.
        float px = size <= 24 ? 0.75f : MathF.Max(1.1f, size / 40f);
        float line = Style.Detail * px / Style.IconDetail;
        bool small = size <= 24;

        var tile = Shape.Rect(-1, -1, 1, 1, 0.34f);
        p.Fill(tile, q => Color.Lerp(Palette.SkyLow, Palette.SkyTop, Math.Clamp((q.Y + 0.6f) / 1.6f, 0, 1)));
        p.Fill(Shape.Rect(-1.1f, -1.1f, 1.1f, -0.58f).Clip(tile), q => Color.Lerp(Palette.Grass, Palette.GrassDark, Math.Clamp((-0.58f - q.Y) / 0.42f, 0, 1)));
        if (!small) p.Fill(Shape.Rect(-1.1f, -0.64f, 1.1f, -0.58f).Clip(tile), Palette.GrassLight);

        float limb = small ? 0.1f : 0.075f;
        // Far limbs first and a shade darker, as the figures in the game are drawn.
        var far = Palette.Shade(Palette.Charcoal, -0.18f);
        p.Fill(Shape.Segment(new(-0.03f, 0.12f), new(-0.52f, 0.56f), limb), far, Palette.Ink, line);
        p.Fill(Shape.Segment(new(-0.04f, -0.22f), new(-0.4f, -0.72f), limb + 0.01f), far, Palette.Ink, line);
        p.Fill(Shape.Segment(new(0, -0.24f), new(0, 0.14f), small ? 0.16f : 0.13f), Palette.CharcoalLight, Palette.Ink, line);
        p.Fill(Shape.Segment(new(0.04f, -0.22f), new(0.36f, -0.74f), limb + 0.01f), Palette.Charcoal, Palette.Ink, line);
        p.Fill(Shape.Segment(new(0.03f, 0.12f), new(0.56f, 0.6f), limb), Palette.Charcoal, Palette.Ink, line);

        var head = new Vector2(0.02f, 0.46f);
        float r = small ? 0.3f : 0.25f;
        p.Fill(Shape.Circle(head, r), Palette.Skin, Palette.Ink, line);
        // The face looks out at the player: wide eyes and an open mouth, mid-leap.
        float eye = MathF.Max(0.04f, 0.045f * (64f / MathF.Max(size, 64)) + 0.01f);
        if (size >= 24)
            foreach (float ex in new[] { -0.08f, 0.1f })
                p.Fill(Shape.Circle(head + new Vector2(ex, 0.04f), small ? 0.06f : eye), Palette.Eye);
        if (!small) p.Fill(Shape.Ellipse(head + new Vector2(0.01f, -0.12f), 0.06f, 0.045f), Palette.BloodDark, Palette.Ink, line * 0.6f);

        Art.Shade(p.Painting, MathF.Max(1f, size / 22f));
        OutlinePass.Apply(p.Painting, Palette.Ink, MathF.Max(1f, size / 48f));
        return p.Painting.ToTexture($"icon-{size}");
    }
}
