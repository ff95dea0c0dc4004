using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The inventory's faces: the panel, the cells with their item pictures, the bin and the panel's top strip.</summary>
public static class InventoryArt
{
    public static readonly Color CellFill = Color.FromHex(0x3b4252);
    public static readonly Color CellEdge = Color.FromHex(0x1c2029);
    public static readonly Color Accent = Color.FromHex(0xebcb8b);
    private static readonly Color BinRed = Color.FromHex(0xbf616a);

    /// <summary>A rounded rectangle of any size, antialiased, with an outline.</summary>
    public static Texture RoundedRect(string name, int w, int h, float radius, float edge, Color fill, Color line)
    {
        var px = new byte[w * h * 4];
        float hw = w / 2f, hh = h / 2f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float qx = MathF.Abs(x + 0.5f - hw) - (hw - radius - 0.5f), qy = MathF.Abs(y + 0.5f - hh) - (hh - radius - 0.5f);
            float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            float cover = Math.Clamp(0.5f - d, 0, 1);
            if (cover <= 0) continue;
            UiArt.Plot(px, w, x, y, Color.Lerp(line, fill, Math.Clamp(-d - edge, 0, 1)), cover);
        }
        return new Texture(w, h, px, name);
    }

    /// <summary>The panel's face, drawn at half the UI size it is shown at.</summary>
    public static Sprite PanelFace(string name, float uiWidth, float uiHeight)
    {
        int w = Math.Max(8, (int)(uiWidth / 2)), h = Math.Max(8, (int)(uiHeight / 2));
        return new Sprite(RoundedRect(name, w, h, 12, 1.5f, UiArt.Panel, new Color(0.05f, 0.06f, 0.09f, 0.9f)), name, 1f);
    }

    /// <summary>A cell: a raised square with the item's picture fitted into it.</summary>
    public static Sprite Cell(string name, Sprite? icon)
    {
        const int size = 112;
        var tex = RoundedRect(name, size, size, 18, 2.5f, CellFill, CellEdge);
        // A lighter top edge, so cells read as things to pick up rather than holes.
        for (int x = 20; x < size - 20; x++) UiArt.Plot(tex.Pixels, size, x, 4, Color.white, 0.18f);
        if (icon != null) Blit(tex, icon, size * 0.78f);
        tex.Touch();
        return new Sprite(tex, name, 1f);
    }

    /// <summary>Draws a sprite centred into a texture, fitted into a square of the given side, averaging when it shrinks.</summary>
    public static void Blit(Texture into, Sprite icon, float box)
    {
        var src = icon.Texture;
        float k = MathF.Min(box / icon.Width, box / icon.Height);
        float dw = icon.Width * k, dh = icon.Height * k;
        float ox = (into.Width - dw) / 2, oy = (into.Height - dh) / 2;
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
            UiArt.Plot(into.Pixels, into.Width, x, y, new Color(r / a, g / a, b / a, 1f), a / (n * n));
        }
    }

    /// <summary>The bin: a red tile with a lidded can on it.</summary>
    public static Sprite Bin()
    {
        const int s = 128;
        var tex = RoundedRect("bin", s, s, 26, 3f, BinRed.WithAlpha(0.85f), Color.FromHex(0x5c2a30));
        var ink = UiArt.Ink;
        // Can: slightly narrower at the foot, with three ribs.
        UiArt.Stroke(tex, s * 0.30f, s * 0.36f, s * 0.35f, s * 0.80f, 7, ink);
        UiArt.Stroke(tex, s * 0.70f, s * 0.36f, s * 0.65f, s * 0.80f, 7, ink);
        UiArt.Stroke(tex, s * 0.35f, s * 0.80f, s * 0.65f, s * 0.80f, 7, ink);
        for (int i = 0; i < 3; i++)
        {
            float x = s * (0.41f + i * 0.09f);
            UiArt.Stroke(tex, x, s * 0.44f, x, s * 0.72f, 4, ink);
        }
        // Lid and handle.
        UiArt.Stroke(tex, s * 0.24f, s * 0.29f, s * 0.76f, s * 0.29f, 7, ink);
        UiArt.Stroke(tex, s * 0.42f, s * 0.21f, s * 0.58f, s * 0.21f, 6, ink);
        UiArt.Stroke(tex, s * 0.42f, s * 0.21f, s * 0.42f, s * 0.27f, 5, ink);
        UiArt.Stroke(tex, s * 0.58f, s * 0.21f, s * 0.58f, s * 0.27f, 5, ink);
        tex.Touch();
        return new Sprite(tex, "bin", 1f);
    }

    public static Sprite Strip() => new(Shapes.Solid("inventory-line", 4, 4, Accent), "inventory-line", 1f);
}
