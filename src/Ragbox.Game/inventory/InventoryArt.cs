using System.Runtime.CompilerServices;
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Core;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Inventory;

/// <summary>The inventory's faces: the panel, the cells with their item pictures, the bin and the panel's top strip.</summary>
public static class InventoryArt
{
    /// <summary>Pixels a canvas unit of a cell's face: an icon of <see cref="Style.IconSize"/> fills 80% of a 100-unit cell exactly.</summary>
    private const float CellScale = Style.IconSize / 80f;

    /// <summary>A cell: a raised face with the item's picture laid on it, or a plain face without one.</summary>
    public static Sprite Cell(Sprite? icon) => DrawCell(icon == null ? "cell" : "cell-" + icon.Name, icon);

    private static Sprite DrawCell(string name, Sprite? icon)
    {
        var face = UiArt.FaceRaster(100f, 100f, Palette.UiCell, scale: CellScale);
        // A soft pool of light behind the item.
        for (int i = 0; i < 8; i++)
            face.FillCircle(face.Width * 0.47f, face.Height * 0.45f, face.Width * (0.4f - i * 0.04f), Color.white.WithAlpha(0.024f));
        if (icon != null) Blit(face, icon, face.Width * 0.8f);
        Art.Bleed(face);
        return new Sprite(new Texture(face.Width, face.Height, face.Pixels, name), name, CellScale);
    }

    /// <summary>Lays a sprite centred on a canvas, fitted into a square of the given side, averaging where it shrinks.</summary>
    public static void Blit(Painting into, Sprite icon, float box)
    {
        var src = icon.Texture;
        float k = MathF.Min(box / icon.Width, box / icon.Height);
        if (k == 1f && icon.X == 0 && icon.Y == 0 && icon.Width == src.Width && icon.Height == src.Height)
        {
            // Drawn at the cell's own size: laid on pixel for pixel.
            var whole = new Painting(src.Width, src.Height);
            src.Pixels.CopyTo(whole.Pixels, 0);
            Art.Over(into, whole, (into.Width - src.Width) / 2, (into.Height - src.Height) / 2);
            return;
        }
        float dw = icon.Width * k, dh = icon.Height * k;
        float ox = MathF.Round((into.Width - dw) / 2), oy = MathF.Round((into.Height - dh) / 2);
        const int n = 4;
        for (int y = (int)oy; y < (int)MathF.Ceiling(oy + dh); y++)
        for (int x = (int)ox; x < (int)MathF.Ceiling(ox + dw); x++)
        {
            if (x < 0 || y < 0 || x >= into.Width || y >= into.Height) continue;
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < n; sy++)
            for (int sx = 0; sx < n; sx++)
            {
                float u = (x + (sx + 0.5f) / n - ox) / k, v = (y + (sy + 0.5f) / n - oy) / k;
                if (u < 0 || v < 0 || u >= icon.Width || v >= icon.Height) continue;
                int i = ((icon.Y + (int)v) * src.Width + icon.X + (int)u) * 4;
                float pa = src.Pixels[i + 3] / 255f;
                r += src.Pixels[i] / 255f * pa; g += src.Pixels[i + 1] / 255f * pa; b += src.Pixels[i + 2] / 255f * pa; a += pa;
            }
            if (a <= 0) continue;
            Art.Blend(into.Pixels, (y * into.Width + x) * 4, new Color(r / a, g / a, b / a, 1f), a / (n * n));
        }
    }

    /// <summary>The bin: a red face with a lidded can on it.</summary>
    public static Sprite Bin()
    {
        var face = UiArt.FaceRaster(120f, 120f, Palette.Red.WithAlpha(0.9f));
        float s = face.Width;
        var can = new Painting(face.Width, face.Height);
        var ink = Palette.UiText;
        float w = s * 0.055f;
        // Can: slightly narrower at the foot, with three ribs.
        can.FillPolygon(new Vector2[] { new(s * 0.31f, s * 0.36f), new(s * 0.69f, s * 0.36f), new(s * 0.65f, s * 0.8f), new(s * 0.35f, s * 0.8f) }, ink);
        for (int i = 0; i < 3; i++)
        {
            float x = s * (0.41f + i * 0.09f);
            can.Line(x, s * 0.45f, x, s * 0.71f, w * 0.6f, Palette.RedDark);
        }
        // Lid and handle.
        can.Line(s * 0.25f, s * 0.29f, s * 0.75f, s * 0.29f, w, ink);
        can.Line(s * 0.42f, s * 0.22f, s * 0.58f, s * 0.22f, w * 0.8f, ink);
        can.Line(s * 0.42f, s * 0.22f, s * 0.42f, s * 0.27f, w * 0.7f, ink);
        can.Line(s * 0.58f, s * 0.22f, s * 0.58f, s * 0.27f, w * 0.7f, ink);
        UiArt.Lay(face, can);
        return UiArt.ToSprite(face, "bin");
    }

    /// <summary>The gold seam along the open panel's top.</summary>
    public static Sprite Strip()
    {
        var r = new Painting(64, 8);
        r.FillRoundedRect(0, 0, 64, 8, 4, Palette.UiAccent);
        UiArt.LightRows(r, 0, 8, 0.25f, -0.15f);
        return UiArt.ToSprite(r, "inventory-line");
    }
}
