/*
 * Draws button tiles, tool bar icons and panel backgrounds as sprites, and lends its brushes to
 * the other art classes. An icon method calls Make, which paints a rounded square, hands the
 * texture to the icon's draw callback and touches it once the strokes are in. Callbacks place
 * strokes at fractions of the tile size with y running down, and give stroke widths in pixels.
 * Stroke, Ring and RoundedSquare turn distance into coverage, and all three blend through Plot.
 */
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>Button faces and tool bar icons.</summary>
public static class UiArt
{
    public static readonly Color Panel = new(0.10f, 0.12f, 0.17f, 0.78f);
    public static readonly Color Face = Color.FromHex(0x2e3440);
    public static readonly Color Edge = Color.FromHex(0x141820);
    public static readonly Color Ink = Color.FromHex(0xeceff4);

    public static Sprite Make(string name, int size, Action<Texture, int> draw)
    {
        var tex = RoundedSquare(name, size, Face, Edge);
        draw(tex, size);
        tex.Touch();
        return new Sprite(tex, name, 1f);
    }

    public static Texture RoundedSquare(string name, int size, Color fill, Color line)
    {
        var px = new byte[size * size * 4];
        float r = size * 0.22f, half = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distance to a rounded box whose sides lie one pixel inside the texture, which leaves
            // room for the antialiased rim. For size 64, half - r - 1 is 32 - 14.08 - 1 = 16.92,
            // the half side of the inner square whose corners are the arc centres.
            float qx = MathF.Abs(x + 0.5f - half) - (half - r - 1), qy = MathF.Abs(y + 0.5f - half) - (half - r - 1);
            float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
            float cover = Math.Clamp(0.5f - d, 0, 1);
            if (cover <= 0) continue;
            // Pure outline down to 2.5 pixels inside the edge, blending to pure fill at 3.5.
            var c = Color.Lerp(line, fill, Math.Clamp(-d - 2.5f, 0, 1));
            Plot(px, size, x, y, c, cover);
        }
        return new Texture(size, size, px, name);
    }

    /// <summary>A thick antialiased stroke from (x0, y0) to (x1, y1), in pixels, y down.</summary>
    public static void Stroke(Texture t, float x0, float y0, float x1, float y1, float width, Color c)
    {
        int minX = (int)MathF.Max(0, MathF.Min(x0, x1) - width), maxX = (int)MathF.Min(t.Width - 1, MathF.Max(x0, x1) + width);
        int minY = (int)MathF.Max(0, MathF.Min(y0, y1) - width), maxY = (int)MathF.Min(t.Height - 1, MathF.Max(y0, y1) + width);
        // The floor on len2 keeps a zero-length stroke from dividing by zero; it comes out as a
        // round dot.
        float dx = x1 - x0, dy = y1 - y0, len2 = MathF.Max(1e-6f, dx * dx + dy * dy);
        for (int y = minY; y <= maxY; y++)
        for (int x = minX; x <= maxX; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            // Clamping k to the segment gives the stroke round ends, half a width beyond each end
            // point.
            float k = Math.Clamp(((px - x0) * dx + (py - y0) * dy) / len2, 0, 1);
            float ex = px - (x0 + k * dx), ey = py - (y0 + k * dy);
            float d = MathF.Sqrt(ex * ex + ey * ey) - width / 2;
            float cover = Math.Clamp(0.5f - d, 0, 1);
            if (cover > 0) Plot(t.Pixels, t.Width, x, y, c, cover);
        }
    }

    public static void Ring(Texture t, float cx, float cy, float r, float width, Color c)
    {
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++)
        {
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            // The band reaches width / 2 to either side of radius r, so a width of 2r closes the
            // middle and gives a solid dot, as in Page.
            float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - width / 2;
            float cover = Math.Clamp(0.5f - d, 0, 1);
            if (cover > 0) Plot(t.Pixels, t.Width, x, y, c, cover);
        }
    }

    /// <summary>
    /// Blends c over a pixel with straight, not premultiplied, alpha. Painting at 0.5 over an alpha
    /// of 0.5 gives 0.5 + 0.5 * 0.5 = 0.75, and the colour sum is divided by that result so a faint
    /// pixel keeps its full colour. The caller keeps x and y inside the texture; an x past the
    /// row's end would land in the next row.
    /// </summary>
    public static void Plot(byte[] px, int w, int x, int y, Color c, float alpha)
    {
        int i = (y * w + x) * 4;
        float a = Math.Clamp(c.a * alpha, 0, 1);
        float da = px[i + 3] / 255f;
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        for (int ch = 0; ch < 3; ch++)
        {
            float src = ch == 0 ? c.r : ch == 1 ? c.g : c.b;
            float dst = px[i + ch] / 255f;
            px[i + ch] = (byte)Math.Clamp((src * a + dst * da * (1 - a)) / oa * 255f, 0, 255);
        }
        px[i + 3] = (byte)(oa * 255f);
    }

    public static Sprite ZoomIn() => Make("icon-zoom-in", 96, (t, s) => { Magnifier(t, s); Stroke(t, s * 0.30f, s * 0.42f, s * 0.54f, s * 0.42f, 6, Ink); Stroke(t, s * 0.42f, s * 0.30f, s * 0.42f, s * 0.54f, 6, Ink); });
    public static Sprite ZoomOut() => Make("icon-zoom-out", 96, (t, s) => { Magnifier(t, s); Stroke(t, s * 0.30f, s * 0.42f, s * 0.54f, s * 0.42f, 6, Ink); });

    private static void Magnifier(Texture t, int s)
    {
        Ring(t, s * 0.42f, s * 0.42f, s * 0.2f, 6, Ink);
        Stroke(t, s * 0.57f, s * 0.57f, s * 0.76f, s * 0.76f, 9, Ink);
    }

    public static Sprite Move(bool on) => Make(on ? "icon-move-on" : "icon-move-off", 96, (t, s) =>
    {
        var c = on ? Color.FromHex(0x8fdc6a) : Ink;
        float m = s / 2f;
        Stroke(t, s * 0.2f, m, s * 0.8f, m, 6, c);
        Stroke(t, m, s * 0.2f, m, s * 0.8f, 6, c);
        foreach (var (ax, ay, bx, by) in new[] { (0.2f, 0.5f, 0.3f, 0.4f), (0.2f, 0.5f, 0.3f, 0.6f), (0.8f, 0.5f, 0.7f, 0.4f), (0.8f, 0.5f, 0.7f, 0.6f),
                                                (0.5f, 0.2f, 0.4f, 0.3f), (0.5f, 0.2f, 0.6f, 0.3f), (0.5f, 0.8f, 0.4f, 0.7f), (0.5f, 0.8f, 0.6f, 0.7f) })
            Stroke(t, ax * s, ay * s, bx * s, by * s, 6, c);
    });

    public static Sprite Rope(bool cut) => Make(cut ? "icon-rope-cut" : "icon-rope", 96, (t, s) =>
    {
        for (int i = 0; i < 6; i++)
        {
            // Each segment starts where the last one ended, so six strokes join into one rope: a
            // climb of 0.4 tiles with a sine over 6 radians, just under a full wave, laid on it.
            float a = i / 6f, b = (i + 1) / 6f;
            Stroke(t, s * (0.22f + a * 0.56f), s * (0.7f - MathF.Sin(a * 6f) * 0.08f - a * 0.4f), s * (0.22f + b * 0.56f), s * (0.7f - MathF.Sin(b * 6f) * 0.08f - b * 0.4f), 7, Ink);
        }
        if (cut)
        {
            Stroke(t, s * 0.35f, s * 0.3f, s * 0.65f, s * 0.7f, 5, Color.FromHex(0xff6b5b));
            Stroke(t, s * 0.65f, s * 0.3f, s * 0.35f, s * 0.7f, 5, Color.FromHex(0xff6b5b));
        }
    });

    public static Sprite Trash() => Make("icon-delete-all", 96, (t, s) =>
    {
        Stroke(t, s * 0.28f, s * 0.3f, s * 0.72f, s * 0.3f, 6, Ink);
        Stroke(t, s * 0.42f, s * 0.24f, s * 0.58f, s * 0.24f, 6, Ink);
        Stroke(t, s * 0.33f, s * 0.36f, s * 0.37f, s * 0.76f, 6, Ink);
        Stroke(t, s * 0.67f, s * 0.36f, s * 0.63f, s * 0.76f, 6, Ink);
        Stroke(t, s * 0.37f, s * 0.76f, s * 0.63f, s * 0.76f, 6, Ink);
        Stroke(t, s * 0.5f, s * 0.4f, s * 0.5f, s * 0.7f, 4, Ink);
    });

    public static Sprite Arrow() => Make("icon-inventory", 96, (t, s) =>
    {
        Stroke(t, s * 0.3f, s * 0.42f, s * 0.5f, s * 0.62f, 8, Ink);
        Stroke(t, s * 0.7f, s * 0.42f, s * 0.5f, s * 0.62f, 8, Ink);
    });

    public static Sprite Page(int n) => Make("icon-page-" + n, 96, (t, s) =>
    {
        // Pips rather than digits: one, two or three dots.
        for (int i = 0; i < n; i++)
        {
            // The row is centred on the tile: n = 3 gives 0.28, 0.5 and 0.72, n = 2 gives 0.39 and
            // 0.61.
            float cx = s * (0.5f + (i - (n - 1) / 2f) * 0.22f);
            Ring(t, cx, s * 0.5f, s * 0.05f, s * 0.1f, Ink);
        }
    });

    public static Sprite PanelBackground() => new(RoundedSquare("panel", 64, Panel, new Color(0.05f, 0.06f, 0.09f, 0.9f)), "panel", 1f);

    public static Sprite Glyph(string name, char glyph) => Make(name, 64, (t, s) =>
    {
        Stroke(t, s * 0.28f, s * 0.5f, s * 0.72f, s * 0.5f, 6, Ink);
        // Any char other than '+' leaves just the bar, a minus.
        if (glyph == '+') Stroke(t, s * 0.5f, s * 0.28f, s * 0.5f, s * 0.72f, 6, Ink);
    });

    public static Sprite Wide(string name)
    {
        var tex = RoundedSquare(name, 64, Face, Edge);
        return new Sprite(tex, name, 1f);
    }

    public static Sprite Gear() => Make("icon-settings", 96, (t, s) =>
    {
        float c = s / 2f;
        Ring(t, c, c, s * 0.17f, 7, Ink);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // The teeth start at 0.22 with an 8 pixel round stroke, so on a 96 pixel tile they
            // reach in to 17.1 pixels and overlap the ring, which ends at 19.8.
            Stroke(t, c + MathF.Cos(a) * s * 0.22f, c + MathF.Sin(a) * s * 0.22f, c + MathF.Cos(a) * s * 0.31f, c + MathF.Sin(a) * s * 0.31f, 8, Ink);
        }
    });
}
