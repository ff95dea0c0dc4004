using System.Runtime.CompilerServices;
using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Content;

/// <summary>
/// The interface's faces and glyphs: every button, cell and panel is a rounded face of the same corner, lit from the
/// top and edged dark, drawn at the size it is shown at so its corners stay round; glyphs are pale strokes with a
/// shadow towards the bottom right, as the world's objects are lit from the top left.
/// </summary>
public static class UiArt
{
    /// <summary>The colour of every label.</summary>
    public static readonly Color Text = Palette.UiText;

    /// <summary>The icon of the tool bar's buttons, their face drawn with it.</summary>
    public const float ToolSize = 84f;

    /// <summary>A face of a size in canvas units: a dark edge, a body lit from the top, a thin light along its top.</summary>
    public static Painting FaceRaster(float w, float h, Color fill, float edge = 2.5f, Color? edgeColour = null, float scale = Style.UiScale)
    {
        float k = scale;
        int pw = Math.Max(4, (int)MathF.Round(w * k)), ph = Math.Max(4, (int)MathF.Round(h * k));
        var r = new Painting(pw, ph);
        float rad = MathF.Min(Style.UiCorner * k, MathF.Min(pw, ph) / 2f);
        float e = edge * k;
        r.FillRoundedRect(0, 0, pw, ph, rad, edgeColour ?? Palette.UiEdge);
        r.FillRoundedRect(e, e, pw - 2 * e, ph - 2 * e, MathF.Max(0, rad - e), fill);
        LightRows(r, e, ph - e, 0.1f, -0.12f);
        // A thin light just inside the top edge.
        float inset = rad * 0.8f;
        if (pw > 2 * inset + 2) r.Line(inset, e + 1.2f * k, pw - inset, e + 1.2f * k, 1.2f * k, Color.white.WithAlpha(0.14f));
        return r;
    }

    public static Sprite Face(string name, float w, float h, Color fill, float edge = 2.5f, Color? edgeColour = null) =>
        ToSprite(FaceRaster(w, h, fill, edge, edgeColour), name);

    /// <summary>
    /// The see-through panel the inventory, settings and prompts sit on: plain, so drawn at a lower resolution.
    /// </summary>
    public static Sprite Panel(string name, float w, float h) =>
        ToSprite(FaceRaster(w, h, Palette.UiPanel, 2f, Palette.UiEdge.WithAlpha(0.9f), PanelScale), name, PanelScale);

    private const float PanelScale = 0.75f;

    /// <summary>A plain button face, for buttons that carry a label.</summary>
    public static Sprite Wide(string name, float w, float h, Color? fill = null) => Face(name, w, h, fill ?? Palette.UiFace);

    public static Sprite ToSprite(Painting r, string name, float scale = Style.UiScale)
    {
        Art.Bleed(r);
        return new(new Texture(r.Width, r.Height, r.Pixels, name), name, scale);
    }

    /// <summary>Brightens the rows of a face towards its top and darkens them towards its bottom.</summary>
    internal static void LightRows(Painting r, float from, float to, float top, float bottom)
    {
        var px = r.Pixels;
        for (int y = 0; y < r.Height; y++)
        {
            float t = Math.Clamp((y + 0.5f - from) / MathF.Max(1f, to - from), 0f, 1f);
            float k = top + (bottom - top) * t;
            for (int x = 0; x < r.Width; x++)
            {
                int i = (y * r.Width + x) * 4;
                if (px[i + 3] == 0) continue;
                for (int c = 0; c < 3; c++)
                    px[i + c] = (byte)Math.Clamp(k >= 0 ? px[i + c] + (255 - px[i + c]) * k : px[i + c] * (1 + k), 0, 255);
            }
        }
    }

    /// <summary>A glyph on a face: drawn pale by the caller on its own layer, then laid on with its shadow.</summary>
    public static Sprite Glyph(string name, float size, Action<Painting, float> draw, Color? fill = null)
    {
        var face = FaceRaster(size, size, fill ?? Palette.UiFace);
        var g = new Painting(face.Width, face.Height);
        draw(g, face.Width);
        Lay(face, g);
        return ToSprite(face, name);
    }

    /// <summary>Lays a layer over a face with a soft shadow cast towards the bottom right.</summary>
    internal static void Lay(Painting face, Painting layer)
    {
        int off = Math.Max(1, (int)MathF.Round(face.Width * 0.025f));
        var shadow = new Painting(layer.Width, layer.Height);
        var s = shadow.Pixels;
        var l = layer.Pixels;
        for (int i = 0; i < s.Length; i += 4)
        {
            s[i] = 10; s[i + 1] = 11; s[i + 2] = 16;
            s[i + 3] = (byte)(l[i + 3] * 0.55f);
        }
        Art.Over(face, shadow, off, off);
        Art.Over(face, layer);
    }

    /// <summary>An item's picture on a button face (the action bar): the item drawn at the face's own resolution.</summary>
    internal static Sprite ItemButton(string name, Area area, Action<Pic> draw, float size = 140f)
    {
        var face = FaceRaster(size, size, Palette.UiFace);
        var icon = Pic.Fit(area, face.Width, face.Width * 0.16f);
        draw(icon);
        icon.Finish();
        Art.Over(face, icon.Painting);
        return ToSprite(face, name);
    }

    // ---- glyphs, drawn on a layer of side s pixels ----

    private static readonly Color Ink = Palette.UiText;

    internal static void Plus(Painting r, float s, float w)
    {
        r.Line(s * 0.3f, s * 0.5f, s * 0.7f, s * 0.5f, w, Ink);
        r.Line(s * 0.5f, s * 0.3f, s * 0.5f, s * 0.7f, w, Ink);
    }

    internal static void Minus(Painting r, float s, float w) => r.Line(s * 0.3f, s * 0.5f, s * 0.7f, s * 0.5f, w, Ink);

    private static void Magnifier(Painting r, float s, bool plus)
    {
        float w = s * 0.075f;
        r.StrokeCircle(s * 0.43f, s * 0.43f, s * 0.2f, w, Ink);
        r.Line(s * 0.58f, s * 0.58f, s * 0.76f, s * 0.76f, w * 1.5f, Ink);
        r.Line(s * 0.33f, s * 0.43f, s * 0.53f, s * 0.43f, w * 0.85f, Ink);
        if (plus) r.Line(s * 0.43f, s * 0.33f, s * 0.43f, s * 0.53f, w * 0.85f, Ink);
    }

    private static void Arrows(Painting r, float s, Color c)
    {
        float w = s * 0.07f, m = s / 2f;
        r.Line(s * 0.24f, m, s * 0.76f, m, w, c);
        r.Line(m, s * 0.24f, m, s * 0.76f, w, c);
        foreach (var (dx, dy) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f) })
        {
            var tip = new Vector2(m + dx * s * 0.3f, m + dy * s * 0.3f);
            var side = new Vector2(-dy, dx) * s * 0.1f;
            var back = new Vector2(dx, dy) * s * -0.12f;
            r.FillPolygon(new[] { tip, tip + back + side, tip + back - side }, c);
        }
    }

    private static void RopeCurve(Painting r, float s, bool cut)
    {
        float w = s * 0.075f;
        var pts = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f;
            pts.Add(new Vector2(s * (0.2f + t * 0.6f), s * (0.68f - t * 0.36f + MathF.Sin(t * MathF.Tau) * 0.07f)));
        }
        for (int i = 0; i < pts.Count - 1; i++) r.Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, w, Palette.Ash);
        // The twist of the strands.
        for (int i = 1; i < pts.Count - 1; i += 2) r.Line(pts[i].X - w * 0.3f, pts[i].Y - w * 0.4f, pts[i].X + w * 0.3f, pts[i].Y + w * 0.4f, w * 0.3f, Palette.WoodDark);
        r.FillCircle(pts[0].X, pts[0].Y, w * 0.9f, Ink);
        r.FillCircle(pts[^1].X, pts[^1].Y, w * 0.9f, Ink);
        if (!cut) return;
        r.Line(s * 0.34f, s * 0.3f, s * 0.66f, s * 0.7f, w * 0.8f, Palette.UiStop);
        r.Line(s * 0.66f, s * 0.3f, s * 0.34f, s * 0.7f, w * 0.8f, Palette.UiStop);
    }

    private static void DrawTrash(Painting r, float s)
    {
        float w = s * 0.065f;
        r.Line(s * 0.27f, s * 0.3f, s * 0.73f, s * 0.3f, w, Ink);
        r.Line(s * 0.42f, s * 0.23f, s * 0.58f, s * 0.23f, w, Ink);
        r.FillPolygon(new Vector2[] { new(s * 0.32f, s * 0.36f), new(s * 0.68f, s * 0.36f), new(s * 0.64f, s * 0.78f), new(s * 0.36f, s * 0.78f) }, Ink);
        var slot = Palette.UiFace;
        for (int i = 0; i < 3; i++)
        {
            float x = s * (0.42f + i * 0.08f);
            r.Line(x, s * 0.44f, x, s * 0.7f, w * 0.55f, slot);
        }
    }

    // Two heads pointing back (rewind), or one pointing on (play).
    private static void Triangles(Painting r, float s, bool back)
    {
        if (!back)
        {
            r.FillPolygon(new Vector2[] { new(s * 0.36f, s * 0.28f), new(s * 0.72f, s * 0.5f), new(s * 0.36f, s * 0.72f) }, Ink);
            return;
        }
        for (int i = 0; i < 2; i++)
        {
            float x = s * (0.24f + i * 0.26f);
            r.FillPolygon(new Vector2[] { new(x, s * 0.5f), new(x + s * 0.26f, s * 0.3f), new(x + s * 0.26f, s * 0.7f) }, Ink);
        }
    }

    private static void FilmFrame(Painting r, float s)
    {
        float w = s * 0.07f;
        r.FillRect(s * 0.22f, s * 0.3f, s * 0.56f, s * 0.4f, Ink);
        r.FillRect(s * 0.3f, s * 0.37f, s * 0.4f, s * 0.26f, Palette.UiFace);
        for (int i = 0; i < 4; i++)
        {
            float x = s * (0.27f + i * 0.14f);
            r.FillRect(x, s * 0.31f, w * 0.6f, w * 0.5f, Palette.UiFace);
            r.FillRect(x, s * 0.65f, w * 0.6f, w * 0.5f, Palette.UiFace);
        }
    }

    private static void Chevron(Painting r, float s)
    {
        float w = s * 0.09f;
        r.Line(s * 0.3f, s * 0.42f, s * 0.5f, s * 0.62f, w, Ink);
        r.Line(s * 0.7f, s * 0.42f, s * 0.5f, s * 0.62f, w, Ink);
    }

    private static void Pips(Painting r, float s, int n)
    {
        // Pips rather than digits: one, two or three dots.
        for (int i = 0; i < n; i++) r.FillCircle(s * (0.5f + (i - (n - 1) / 2f) * 0.22f), s * 0.5f, s * 0.085f, Ink);
    }

    private static void DrawGear(Painting r, float s)
    {
        float c = s / 2f;
        var pts = new Vector2[32];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.Tau / pts.Length;
            float rad = (i / 2) % 2 == 0 ? s * 0.3f : s * 0.22f;
            pts[i] = new Vector2(c + MathF.Cos(a) * rad, c + MathF.Sin(a) * rad);
        }
        r.FillPolygon(pts, Ink);
        r.FillCircle(c, c, s * 0.1f, Palette.UiFace);
    }

    /// <summary>The tool bar's faces, drawn once a game; each glyph is pale on the house face.</summary>
    internal sealed class Faces
    {
        public Faces()
        {
            var s = Art.Parallel(
                () => Glyph("icon-zoom-in", ToolSize, (r, w) => Magnifier(r, w, plus: true)),
                () => Glyph("icon-zoom-out", ToolSize, (r, w) => Magnifier(r, w, plus: false)),
                () => Glyph("icon-move-off", ToolSize, (r, w) => Arrows(r, w, Ink)),
                () => Glyph("icon-move-on", ToolSize, (r, w) => Arrows(r, w, Palette.UiGo)),
                () => Glyph("icon-rope", ToolSize, (r, w) => RopeCurve(r, w, cut: false)),
                () => Glyph("icon-rope-cut", ToolSize, (r, w) => RopeCurve(r, w, cut: true)),
                () => Glyph("icon-delete-all", ToolSize, DrawTrash),
                () => Glyph("icon-inventory", 72f, Chevron),
                () => Glyph("icon-page-1", 72f, (r, w) => Pips(r, w, 1)),
                () => Glyph("icon-page-2", 72f, (r, w) => Pips(r, w, 2)),
                () => Glyph("icon-page-3", 72f, (r, w) => Pips(r, w, 3)),
                () => Glyph("icon-settings", ToolSize, DrawGear),
                () => Glyph("icon-minus", 56f, (r, w) => Minus(r, w, w * 0.1f)),
                () => Glyph("icon-plus", 56f, (r, w) => Plus(r, w, w * 0.1f)),
                () => Glyph("icon-rewind", ToolSize, (r, w) => Triangles(r, w, back: true)),
                () => Glyph("icon-play", 56f, (r, w) => Triangles(r, w, back: false)),
                () => Glyph("icon-clip", 56f, FilmFrame));
            int k = 0;
            ZoomIn = s[k++]; ZoomOut = s[k++]; MoveOff = s[k++]; MoveOn = s[k++]; Rope = s[k++]; RopeCut = s[k++];
            Trash = s[k++]; Arrow = s[k++]; Pages = new[] { s[k++], s[k++], s[k++] }; Gear = s[k++]; Minus = s[k++]; Plus = s[k++];
            Rewind = s[k++]; Play = s[k++]; Clip = s[k++];
        }

        public Sprite Rewind { get; }
        public Sprite Play { get; }
        public Sprite Clip { get; }

        public Sprite ZoomIn { get; }
        public Sprite ZoomOut { get; }
        public Sprite MoveOff { get; }
        public Sprite MoveOn { get; }
        public Sprite Rope { get; }
        public Sprite RopeCut { get; }
        public Sprite Trash { get; }
        public Sprite Arrow { get; }
        public Sprite[] Pages { get; }
        public Sprite Gear { get; }
        public Sprite Minus { get; }
        public Sprite Plus { get; }
    }
}
