using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Core;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// The icons of the time and file buttons beside the tool bar: pause, play, one frame, speed, undo, redo, save, open.
/// Painted on the raster in the tool bar's look: a dark rounded face with a thin edge, pale strokes on it.
/// </summary>
public static class SandboxArt
{
    public const int Size = 96;
    public static readonly Color Amber = Color.FromHex(0xebcb8b);

    /// <summary>The tool bar's button face, then the icon on it; coordinates in 0..1 of the face.</summary>
    public static Sprite Icon(string name, Action<Painting, float> draw)
    {
        var r = new Painting(Size, Size);
        float s = Size, rad = s * 0.22f;
        r.FillRoundedRect(0.5f, 0.5f, s - 1f, s - 1f, rad, Palette.UiEdge);
        r.FillRoundedRect(3f, 3f, s - 6f, s - 6f, rad - 2.5f, Palette.UiFace);
        draw(r, s);
        return new Sprite(r.ToTexture(name), name, 1f);
    }

    public static Sprite Pause(bool paused) => paused
        ? Icon("icon-play", (r, s) => r.FillPolygon(new[] { P(s, 0.36f, 0.27f), P(s, 0.74f, 0.5f), P(s, 0.36f, 0.73f) }, Palette.UiText))
        : Icon("icon-pause", (r, s) =>
        {
            r.FillRoundedRect(s * 0.32f, s * 0.27f, s * 0.12f, s * 0.46f, s * 0.03f, Palette.UiText);
            r.FillRoundedRect(s * 0.56f, s * 0.27f, s * 0.12f, s * 0.46f, s * 0.03f, Palette.UiText);
        });

    public static Sprite Step() => Icon("icon-step", (r, s) =>
    {
        r.FillPolygon(new[] { P(s, 0.28f, 0.29f), P(s, 0.6f, 0.5f), P(s, 0.28f, 0.71f) }, Palette.UiText);
        r.FillRoundedRect(s * 0.62f, s * 0.29f, s * 0.1f, s * 0.42f, s * 0.03f, Palette.UiText);
    });

    /// <summary>A dial whose needle leans further right the faster the game runs.</summary>
    public static Sprite Speed(float factor) => Icon($"icon-speed-{(int)MathF.Round(factor * 100)}", (r, s) =>
    {
        var c = new Vector2(s * 0.5f, s * 0.56f);
        float radius = s * 0.26f;
        Arc(r, c, radius, MathF.PI, 2 * MathF.PI, s * 0.06f, Palette.UiText);
        for (int i = 0; i <= 4; i++)
        {
            float a = MathF.PI + i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p0 = c + d * (radius - s * 0.1f);
            var p1 = c + d * (radius - s * 0.05f);
            r.Line(p0.X, p0.Y, p1.X, p1.Y, s * 0.035f, Palette.UiText);
        }
        // 25 % far left, 100 % far right, on the dial's upper half (y grows downwards).
        float t = Math.Clamp((MathF.Log2(factor) + 2f) / 2f, 0f, 1f);
        float needle = MathF.PI + (0.15f + 0.7f * t) * MathF.PI;
        var tip = c + new Vector2(MathF.Cos(needle), MathF.Sin(needle)) * (radius - s * 0.04f);
        r.Line(c.X, c.Y, tip.X, tip.Y, s * 0.05f, factor < 1f ? Amber : Palette.UiText);
        r.FillCircle(c.X, c.Y, s * 0.055f, Palette.UiText);
    });

    public static Sprite Undo() => Icon("icon-undo", (r, s) => Curl(r, s, mirror: false));
    public static Sprite Redo() => Icon("icon-redo", (r, s) => Curl(r, s, mirror: true));

    // A hook-shaped arrow: over the top and down on the right, the head pointing back to the left.
    private static void Curl(Painting r, float s, bool mirror)
    {
        float X(float x) => mirror ? s - x : x;
        var c = new Vector2(X(s * 0.52f), s * 0.52f);
        float radius = s * 0.2f;
        // The round half faces away from the head: right for undo, left for redo.
        if (!mirror) Arc(r, c, radius, -MathF.PI * 0.5f, MathF.PI * 0.5f, s * 0.075f, Palette.UiText);
        else Arc(r, c, radius, MathF.PI * 0.5f, MathF.PI * 1.5f, s * 0.075f, Palette.UiText);
        float topY = c.Y - radius;
        r.Line(c.X, topY, X(s * 0.36f), topY, s * 0.075f, Palette.UiText);
        r.FillPolygon(new[] { new Vector2(X(s * 0.2f), topY), new Vector2(X(s * 0.38f), topY - s * 0.14f), new Vector2(X(s * 0.38f), topY + s * 0.14f) }, Palette.UiText);
    }

    public static Sprite Save() => Icon("icon-save", (r, s) =>
    {
        // An arrow down into a tray.
        r.Line(s * 0.5f, s * 0.22f, s * 0.5f, s * 0.56f, s * 0.075f, Palette.UiText);
        r.FillPolygon(new[] { P(s, 0.34f, 0.5f), P(s, 0.66f, 0.5f), P(s, 0.5f, 0.66f) }, Palette.UiText);
        r.Line(s * 0.24f, s * 0.6f, s * 0.24f, s * 0.76f, s * 0.07f, Palette.UiText);
        r.Line(s * 0.24f, s * 0.76f, s * 0.76f, s * 0.76f, s * 0.07f, Palette.UiText);
        r.Line(s * 0.76f, s * 0.76f, s * 0.76f, s * 0.6f, s * 0.07f, Palette.UiText);
    });

    public static Sprite Open() => Icon("icon-open", (r, s) =>
    {
        // A folder with its tab, the open flap lighter in front.
        r.FillPolygon(new[] { P(s, 0.2f, 0.28f), P(s, 0.42f, 0.28f), P(s, 0.48f, 0.35f), P(s, 0.8f, 0.35f), P(s, 0.8f, 0.74f), P(s, 0.2f, 0.74f) }, Palette.UiText);
        r.FillPolygon(new[] { P(s, 0.27f, 0.46f), P(s, 0.86f, 0.46f), P(s, 0.78f, 0.74f), P(s, 0.2f, 0.74f) }, Amber);
    });

    public static Sprite Close() => Icon("icon-close", (r, s) =>
    {
        r.Line(s * 0.32f, s * 0.32f, s * 0.68f, s * 0.68f, s * 0.08f, Palette.UiText);
        r.Line(s * 0.68f, s * 0.32f, s * 0.32f, s * 0.68f, s * 0.08f, Palette.UiText);
    });

    private static Vector2 P(float s, float x, float y) => new(s * x, s * y);

    // An arc as short round-capped strokes; angles on screen (y down), from a to b.
    private static void Arc(Painting r, Vector2 c, float radius, float a, float b, float width, Color ink)
    {
        int n = Math.Max(8, (int)(MathF.Abs(b - a) * radius / 3f));
        var last = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        for (int i = 1; i <= n; i++)
        {
            float t = a + (b - a) * i / n;
            var p = c + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius;
            r.Line(last.X, last.Y, p.X, p.Y, width, ink);
            last = p;
        }
    }
}
