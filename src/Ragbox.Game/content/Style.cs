using System.Numerics;
using System.Runtime.CompilerServices;
using Ragbox.Platform.Core;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Content;

/// <summary>
/// The one drawing style of the game. Every object in the world is painted from shapes in its own world units, then
/// lit from the top left and given the same dark outline, so a gun, a saw and a zombie look drawn by one hand at
/// every zoom. Icons are the same drawings fitted into a square, with the same line in pixels of the cell.
/// </summary>
public static class Style
{
    /// <summary>Width of the outline round every world object, in world units (a figure stands 2.5 tall).</summary>
    public const float Line = 0.024f;
    /// <summary>Seams and inner lines of a world object, in world units.</summary>
    public const float Detail = 0.014f;
    /// <summary>Hairlines: rivets, grooves.</summary>
    public const float Thin = 0.009f;
    /// <summary>How far in from its edge an object's light and shadow reach, in world units.</summary>
    public const float ShadeReach = 0.07f;
    /// <summary>How much brighter the edges facing the light get, and how much darker those facing away.</summary>
    public const float Light = 0.22f, Shadow = 0.32f;

    /// <summary>Side of an item's icon in pixels, and the margin kept round the drawing inside it.</summary>
    public const int IconSize = 112;
    public const float IconMargin = 9f;
    /// <summary>An icon's outline and inner lines in its own pixels: the same on every icon, whatever the item's size.</summary>
    public const float IconLine = 3f, IconDetail = 1.7f, IconShadeReach = 5f;

    /// <summary>The rounding of every interface face (buttons, cells, panels), in canvas units.</summary>
    public const float UiCorner = 16f;
    /// <summary>Interface textures are drawn at this many pixels a canvas unit.</summary>
    public const float UiScale = 1.25f;

    /// <summary>Pixels a world unit for the objects' pictures; small hand items get more, so their details hold.</summary>
    public const float Ppu = 128f, SmallPpu = 192f;
}

/// <summary>A rectangle of the world (y up).</summary>
public readonly record struct Area(float Left, float Bottom, float Right, float Top)
{
    public float Width => Right - Left;
    public float Height => Top - Bottom;
    public Area Grow(float by) => new(Left - by, Bottom - by, Right + by, Top + by);
}

/// <summary>A shape as a signed distance in world units (negative inside), and a box outside which it is surely positive.</summary>
internal readonly struct Shape
{
    /// <param name="exact">
    /// The distance never changes faster than the point moves (a true distance, or a bound of one), which lets the
    /// painter skip whole blocks of pixels far from the edge. Shapes made from a function of one's own are not assumed so.
    /// </param>
    public Shape(Func<Vector2, float> distance, Vector2 min, Vector2 max, bool exact = false)
    {
        D = distance;
        Min = min;
        Max = max;
        Exact = exact;
    }

    public Shape(Func<Vector2, float> distance, float x0, float y0, float x1, float y1) : this(distance, new(x0, y0), new(x1, y1)) { }

    public bool Exact { get; }

    public Func<Vector2, float> D { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }

    public Shape Union(Shape o)
    {
        var (a, b) = (D, o.D);
        return new(q => MathF.Min(a(q), b(q)), Vector2.Min(Min, o.Min), Vector2.Max(Max, o.Max), Exact && o.Exact);
    }

    public Shape Minus(Shape o)
    {
        var (a, b) = (D, o.D);
        return new(q => MathF.Max(a(q), -b(q)), Min, Max, Exact && o.Exact);
    }

    /// <summary>Only where both shapes are.</summary>
    public Shape Clip(Shape o)
    {
        var (a, b) = (D, o.D);
        return new(q => MathF.Max(a(q), b(q)), Vector2.Max(Min, o.Min), Vector2.Min(Max, o.Max), Exact && o.Exact);
    }

    /// <summary>The shape grown (or, for a negative amount, shrunk) by a distance.</summary>
    public Shape Grow(float r)
    {
        var a = D;
        float g = MathF.Max(r, 0);
        return new(q => a(q) - r, Min - new Vector2(g), Max + new Vector2(g), Exact);
    }

    public Shape Inset(float by) => Grow(-by);

    public static Shape Circle(Vector2 c, float r) => new(q => (q - c).Length() - r, c - new Vector2(r), c + new Vector2(r), true);

    public static Shape Ring(Vector2 c, float r, float halfWidth) =>
        new(q => MathF.Abs((q - c).Length() - r) - halfWidth, c - new Vector2(r + halfWidth), c + new Vector2(r + halfWidth), true);

    /// <summary>A band along a circle from angle a0 to a1 (radians, counter-clockwise), with round ends.</summary>
    public static Shape Arc(Vector2 c, float r, float halfWidth, float a0, float a1)
    {
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return new(q =>
        {
            var d = q - c;
            float a = MathF.Atan2(d.Y, d.X);
            while (a < a0) a += MathF.Tau;
            while (a > a0 + MathF.Tau) a -= MathF.Tau;
            if (a <= a1) return MathF.Abs(d.Length() - r) - halfWidth;
            return MathF.Min((q - e0).Length(), (q - e1).Length()) - halfWidth;
        }, c - new Vector2(r + halfWidth), c + new Vector2(r + halfWidth), true);
    }

    /// <summary>A box by its centre and half size, with rounded corners, turned by some degrees.</summary>
    public static Shape Box(Vector2 c, Vector2 half, float round = 0f, float degrees = 0f)
    {
        float r = MathF.Min(round, MathF.Min(half.X, half.Y));
        var ext = degrees == 0 ? half : new Vector2(half.Length());
        return new(q =>
        {
            var l = degrees == 0 ? q - c : MathX.Rotate(q - c, -degrees);
            var d = Vector2.Abs(l) - half + new Vector2(r);
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - r;
        }, c - ext, c + ext, true);
    }

    /// <summary>A box by two corners.</summary>
    public static Shape Rect(float x0, float y0, float x1, float y1, float round = 0f) =>
        Box(new((x0 + x1) / 2, (y0 + y1) / 2), new(MathF.Abs(x1 - x0) / 2, MathF.Abs(y1 - y0) / 2), round);

    /// <summary>Every point within r of the segment from a to b.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float inv = 1f / MathF.Max(1e-9f, ab.LengthSquared());
        return new(q =>
        {
            float t = Math.Clamp(Vector2.Dot(q - a, ab) * inv, 0, 1);
            return (q - (a + ab * t)).Length() - r;
        }, Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r), true);
    }

    /// <summary>A bar whose radius runs from ra at a to rb at b (a good enough distance for gentle tapers).</summary>
    public static Shape Tapered(Vector2 a, float ra, Vector2 b, float rb)
    {
        var ab = b - a;
        float inv = 1f / MathF.Max(1e-9f, ab.LengthSquared());
        float m = MathF.Max(ra, rb);
        return new(q =>
        {
            float t = Math.Clamp(Vector2.Dot(q - a, ab) * inv, 0, 1);
            return (q - (a + ab * t)).Length() - (ra + (rb - ra) * t);
        }, Vector2.Min(a, b) - new Vector2(m), Vector2.Max(a, b) + new Vector2(m), true);
    }

    public static Shape Ellipse(Vector2 c, float rx, float ry, float angle = 0f)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var ext = angle == 0 ? new Vector2(rx, ry) : new Vector2(MathF.Max(rx, ry));
        return new(q =>
        {
            var d = q - c;
            var l = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            float k = new Vector2(l.X / rx, l.Y / ry).Length();
            return (k - 1f) * MathF.Min(rx, ry);
        }, c - ext, c + ext, true);
    }

    /// <summary>Any simple polygon (convex or not, either winding), by its corners.</summary>
    public static Shape Polygon(params Vector2[] v)
    {
        var min = v[0];
        var max = v[0];
        foreach (var p in v) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return new(q =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                var e = v[i] - v[j];
                var w = q - v[j];
                float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-12f, e.LengthSquared()), 0, 1);
                best = MathF.Min(best, (w - e * t).LengthSquared());
                if ((v[j].Y > q.Y) != (v[i].Y > q.Y) && q.X < v[j].X + (q.Y - v[j].Y) * e.X / e.Y) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        }, min, max, true);
    }

    /// <summary>A polygon from x, y pairs.</summary>
    public static Shape Poly(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return Polygon(pts);
    }

    /// <summary>A star of n points between an outer and an inner radius.</summary>
    public static Shape Star(Vector2 c, int points, float outer, float inner, float turn = MathF.PI / 2)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = turn + i * MathF.PI / points;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return Polygon(v);
    }
}

/// <summary>
/// A picture being painted in world units (y up, the object's origin at world (0, 0)), optionally turned, on a canvas
/// of straight-alpha pixels; shapes are antialiased by their distance to each pixel centre.
/// </summary>
internal sealed class Pic
{
    private readonly float ox, oy, cos, sin;

    private Pic(int w, int h, float ppu, float ox, float oy, float turnDegrees, float lineScale, bool icon)
    {
        IsIcon = icon;
        Painting = new Painting(w, h);
        Ppu = ppu;
        this.ox = ox;
        this.oy = oy;
        cos = MathF.Cos(turnDegrees * MathX.Deg2Rad);
        sin = MathF.Sin(turnDegrees * MathX.Deg2Rad);
        LineScale = lineScale;
    }

    public Painting Painting { get; }
    public int Width => Painting.Width;
    public int Height => Painting.Height;
    /// <summary>Pixels a world unit.</summary>
    public float Ppu { get; }
    /// <summary>Outline widths given to a fill are multiplied by this (icons keep their lines a fixed number of pixels).</summary>
    public float LineScale { get; }
    /// <summary>An icon keeps its lines and light a fixed number of its own pixels wide.</summary>
    public bool IsIcon { get; }

    /// <summary>A canvas holding the area at a resolution, with room round it for the outline.</summary>
    public static Pic For(Area a, float ppu)
    {
        var g = a.Grow(Style.Line + 2.5f / ppu);
        int w = Math.Max(1, (int)MathF.Ceiling(g.Width * ppu)), h = Math.Max(1, (int)MathF.Ceiling(g.Height * ppu));
        return new Pic(w, h, ppu, -g.Left * ppu, g.Top * ppu, 0f, 1f, false);
    }

    /// <summary>A square canvas with the area, turned by some degrees, fitted and centred inside a margin.</summary>
    public static Pic Fit(Area a, int size, float margin, float turnDegrees = 0f)
    {
        var (min, max) = Turned(a, turnDegrees);
        var span = max - min;
        float k = (size - 2 * margin) / MathF.Max(span.X, span.Y);
        var centre = (min + max) / 2;
        float lineScale = Style.IconDetail / (Style.Detail * k);
        return new Pic(size, size, k, size / 2f - centre.X * k, size / 2f + centre.Y * k, turnDegrees, lineScale, true);
    }

    private static (Vector2 min, Vector2 max) Turned(Area a, float degrees)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in new Vector2[] { new(a.Left, a.Bottom), new(a.Right, a.Bottom), new(a.Left, a.Top), new(a.Right, a.Top) })
        {
            var q = MathX.Rotate(c, degrees);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return (min, max);
    }

    /// <summary>The pixel position of a world point.</summary>
    public Vector2 ToPixel(Vector2 w)
    {
        var t = new Vector2(w.X * cos - w.Y * sin, w.X * sin + w.Y * cos);
        return new Vector2(ox + t.X * Ppu, oy - t.Y * Ppu);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector2 ToWorld(float px, float py)
    {
        float tx = (px - ox) / Ppu, ty = (oy - py) / Ppu;
        return new Vector2(tx * cos + ty * sin, -tx * sin + ty * cos);
    }

    private bool PixelBox(Shape s, float pad, out int x0, out int y0, out int x1, out int y1)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var c in new[] { s.Min, s.Max, new Vector2(s.Min.X, s.Max.Y), new Vector2(s.Max.X, s.Min.Y) })
        {
            var p = ToPixel(c);
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        x0 = Math.Max(0, (int)MathF.Floor(lo.X - pad));
        y0 = Math.Max(0, (int)MathF.Floor(lo.Y - pad));
        x1 = Math.Min(Width - 1, (int)MathF.Ceiling(hi.X + pad));
        y1 = Math.Min(Height - 1, (int)MathF.Ceiling(hi.Y + pad));
        return x0 <= x1 && y0 <= y1;
    }

    public void Fill(Shape s, Color fill, Color? line = null, float lineWidth = 0) => Paint(s, null, fill, line, lineWidth);

    /// <summary>Paints a shape, with an optional line of a width in world units drawn inside its edge.</summary>
    public void Fill(Shape s, Func<Vector2, Color> paint, Color? line = null, float lineWidth = 0) => Paint(s, paint, default, line, lineWidth);

    // Pixels are visited in square blocks; for an exact shape, one distance at a block's centre tells whether the
    // whole block lies outside (skipped) or deep inside (no edge to work out), which is most of a large picture.
    private const int Block = 8;

    /// <summary>Whether a block is all outside (-1), all well inside by a margin (1), or near the edge (0).</summary>
    private int Classify(Shape s, int bx, int by, int ex, int ey, float inside)
    {
        if (!s.Exact) return 0;
        float half = 0.5f * MathF.Sqrt((ex - bx) * (ex - bx) + (ey - by) * (ey - by));
        float dc = s.D(ToWorld((bx + ex + 1) * 0.5f, (by + ey + 1) * 0.5f)) * Ppu;
        if (dc - half > 0.5f) return -1;
        if (dc + half < -inside) return 1;
        return 0;
    }

    private void Paint(Shape s, Func<Vector2, Color>? paint, Color fill, Color? line, float lineWidth)
    {
        if (!PixelBox(s, 2f, out int x0, out int y0, out int x1, out int y1)) return;
        float lw = line is null ? 0f : lineWidth * Ppu * LineScale;
        var l = line ?? default;
        var d = s.D;
        for (int by = y0; by <= y1; by += Block)
        for (int bx = x0; bx <= x1; bx += Block)
        {
            int ex = Math.Min(bx + Block - 1, x1), ey = Math.Min(by + Block - 1, y1);
            int kind = Classify(s, bx, by, ex, ey, lw + 0.5f);
            if (kind < 0) continue;
            for (int y = by; y <= ey; y++)
            for (int x = bx; x <= ex; x++)
            {
                if (kind > 0)
                {
                    Blend(x, y, paint?.Invoke(ToWorld(x + 0.5f, y + 0.5f)) ?? fill, 1f);
                    continue;
                }
                var q = ToWorld(x + 0.5f, y + 0.5f);
                float dist = d(q) * Ppu;
                float cover = 0.5f - dist;
                if (cover <= 0f) continue;
                var c = paint?.Invoke(q) ?? fill;
                if (lw > 0f) c = Color.Lerp(l, c, Math.Clamp(-dist - lw + 0.5f, 0f, 1f));
                Blend(x, y, c, cover >= 1f ? 1f : cover);
            }
        }
    }

    /// <summary>A shape that fades out over a distance in world units inside its edge (smoke, glows).</summary>
    public void Soft(Shape s, Color c, float softness)
    {
        if (!PixelBox(s, 2f, out int x0, out int y0, out int x1, out int y1)) return;
        var d = s.D;
        for (int by = y0; by <= y1; by += Block)
        for (int bx = x0; bx <= x1; bx += Block)
        {
            int ex = Math.Min(bx + Block - 1, x1), ey = Math.Min(by + Block - 1, y1);
            int kind = Classify(s, bx, by, ex, ey, softness * Ppu);
            if (kind < 0) continue;
            for (int y = by; y <= ey; y++)
            for (int x = bx; x <= ex; x++)
            {
                float cover = kind > 0 ? 1f : -d(ToWorld(x + 0.5f, y + 0.5f)) / softness;
                if (cover > 0f) Blend(x, y, c, cover >= 1f ? 1f : cover);
            }
        }
    }

    /// <summary>Cuts a shape out of everything painted so far.</summary>
    public void Erase(Shape s)
    {
        if (!PixelBox(s, 2f, out int x0, out int y0, out int x1, out int y1)) return;
        var px = Painting.Pixels;
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float keep = Math.Clamp(s.D(ToWorld(x + 0.5f, y + 0.5f)) * Ppu + 0.5f, 0f, 1f);
            int i = (y * Width + x) * 4 + 3;
            px[i] = (byte)(px[i] * keep);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Blend(int x, int y, Color c, float cover) => Art.Blend(Painting.Pixels, (y * Width + x) * 4, c, cover);

    /// <summary>The house finish: light from the top left, then the outline, both as wide as the canvas's kind asks.</summary>
    public void Finish(bool outline = true)
    {
        bool icon = IsIcon;
        Art.Shade(Painting, icon ? Style.IconShadeReach : Style.ShadeReach * Ppu);
        if (outline) OutlinePass.Apply(Painting, Palette.Ink, icon ? Style.IconLine : Style.Line * Ppu);
    }

    /// <summary>The picture as a sprite turning about a world point, which becomes its object's origin.</summary>
    public Sprite ToSprite(string name, Vector2 pivot = default)
    {
        Art.Bleed(Painting);
        var p = ToPixel(pivot);
        var tex = new Texture(Width, Height, Painting.Pixels, name);
        return new Sprite(tex, name, Ppu, p.X / Width, 1f - p.Y / Height);
    }
}

/// <summary>What the pictures made later share.</summary>
internal static class Later
{
    /// <summary>
    /// Where pictures started without a pool go, for the work in progress: a game's library sends those (what only a
    /// placed object shows) behind everything its first frame needs.
    /// </summary>
    public static readonly AsyncLocal<TaskScheduler?> Background = new();
}

/// <summary>
/// A picture (or set of them) made once, by whichever comes first: a pool thread it was started on, or the first
/// thread that asks for it, which then draws it itself. Asking while another thread is drawing it waits for that
/// drawing alone, never for work that is only queued, and holds no lock meanwhile.
/// </summary>
internal sealed class Later<T> : ContentCopy.ILater
{
    private Func<T>? make;
    private readonly TaskCompletionSource<T> made = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int claimed;

    public Later(Func<T> make) => this.make = make;

    /// <summary>One made already.</summary>
    public Later(T value)
    {
        claimed = 1;
        made.SetResult(value);
    }

    // The value is awaited outside the copy's lock.
    object ContentCopy.ILater.Copied(ContentCopy copy) => new Later<T>(() => copy.Of(Value));

    public T Value
    {
        get
        {
            if (!made.Task.IsCompleted) TryMake();
            return made.Task.GetAwaiter().GetResult();
        }
    }

    /// <summary>Done when the value is made (or its making failed).</summary>
    public Task Made => made.Task;

    /// <summary>
    /// Queues the making on a pool, behind what was queued before it: the one given, or else the background of the work
    /// in progress, or else the pool the caller runs on.
    /// </summary>
    public Later<T> Start(TaskScheduler? pool = null)
    {
        Task.Factory.StartNew(TryMake, CancellationToken.None, TaskCreationOptions.PreferFairness, pool ?? Later.Background.Value ?? TaskScheduler.Current);
        return this;
    }

    private void TryMake()
    {
        if (Interlocked.Exchange(ref claimed, 1) != 0) return;
        var m = make!;
        make = null;
        // Not the scene's to pack, wherever it is drawn: other threads may be reading it meanwhile.
        using var aside = SpriteCollector.Aside();
        try { made.SetResult(m()); }
        catch (Exception e) { made.SetException(e); }
    }
}

/// <summary>The steps every picture shares: painting an object or an icon, lighting, blending, and building in parallel.</summary>
internal static class Art
{
    /// <summary>A world object's picture: painted, lit, outlined; its origin stays the sprite's pivot unless another is given.</summary>
    public static Sprite Object(string name, Area area, Action<Pic> draw, float ppu = Style.Ppu, Vector2 pivot = default)
    {
        var p = Pic.For(area, ppu);
        draw(p);
        p.Finish();
        return p.ToSprite(name, pivot);
    }

    /// <summary>An item's icon: the same drawing fitted into a square, with the icon's own line.</summary>
    public static Sprite Icon(string name, Area area, Action<Pic> draw, float turnDegrees = 0f, int size = Style.IconSize)
    {
        var p = Pic.Fit(area, size, Style.IconMargin * size / Style.IconSize, turnDegrees);
        draw(p);
        p.Finish();
        return p.ToSprite(name);
    }

    /// <summary>An effect (fire, smoke, sparks): painted as it is, without light or outline.</summary>
    public static Sprite Effect(string name, Area area, Action<Pic> draw, float ppu = Style.Ppu)
    {
        var p = Pic.For(area, ppu);
        draw(p);
        return p.ToSprite(name);
    }

    /// <summary>For parallel loops inside a recipe: the ordinary thread pool, the caller doing what no pool thread took.</summary>
    public static readonly ParallelOptions OnWorkers = SideBySide.Options;

    /// <summary>Runs independent jobs side by side; the pictures are pure data, so their order does not matter.</summary>
    public static T[] Parallel<T>(params Func<T>[] jobs) => SideBySide.Run(jobs);

    /// <summary>Source over on straight alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Blend(byte[] px, int i, Color c, float cover)
    {
        float a = Math.Clamp(c.a, 0f, 1f) * cover;
        if (a <= 0f) return;
        float r = Math.Clamp(c.r, 0f, 1f) * 255f, g = Math.Clamp(c.g, 0f, 1f) * 255f, b = Math.Clamp(c.b, 0f, 1f) * 255f;
        float da = px[i + 3] * (1f / 255f);
        float keep = da * (1f - a);
        float oa = a + keep;
        if (oa <= 0f) return;
        float inv = 1f / oa;
        px[i] = (byte)((r * a + px[i] * keep) * inv + 0.5f);
        px[i + 1] = (byte)((g * a + px[i + 1] * keep) * inv + 0.5f);
        px[i + 2] = (byte)((b * a + px[i + 2] * keep) * inv + 0.5f);
        px[i + 3] = (byte)(oa * 255f + 0.5f);
    }

    /// <summary>
    /// Gives the invisible pixels the colours of their visible neighbours (and the rest the picture's average), so that
    /// filtering and the smaller copies drawn when zoomed out blend edges with the picture's own colours, not black.
    /// </summary>
    public static void Bleed(Painting r)
    {
        int w = r.Width, h = r.Height;
        var px = r.Pixels;
        var done = new bool[w * h];
        double sr = 0, sg = 0, sb = 0, sa = 0;
        for (int i = 0; i < done.Length; i++)
        {
            float a = px[i * 4 + 3];
            if (a == 0) continue;
            done[i] = true;
            sr += px[i * 4] * a; sg += px[i * 4 + 1] * a; sb += px[i * 4 + 2] * a; sa += a;
        }
        if (sa == 0) return;
        var next = new List<int>();
        for (int pass = 0; pass < 3; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (done[i]) continue;
                int from = x > 0 && done[i - 1] ? i - 1 : x + 1 < w && done[i + 1] ? i + 1 : y > 0 && done[i - w] ? i - w : y + 1 < h && done[i + w] ? i + w : -1;
                if (from < 0) continue;
                px[i * 4] = px[from * 4]; px[i * 4 + 1] = px[from * 4 + 1]; px[i * 4 + 2] = px[from * 4 + 2];
                next.Add(i);
            }
            foreach (int i in next) done[i] = true;
        }
        byte ar = (byte)(sr / sa), ag = (byte)(sg / sa), ab = (byte)(sb / sa);
        for (int i = 0; i < done.Length; i++)
        {
            if (done[i]) continue;
            px[i * 4] = ar; px[i * 4 + 1] = ag; px[i * 4 + 2] = ab;
        }
    }

    /// <summary>Lays one canvas over another of the same size, or at an offset.</summary>
    public static void Over(Painting dst, Painting src, int dx = 0, int dy = 0)
    {
        var d = dst.Pixels;
        var s = src.Pixels;
        for (int y = 0; y < src.Height; y++)
        {
            int ty = y + dy;
            if (ty < 0 || ty >= dst.Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + dx;
                if (tx < 0 || tx >= dst.Width) continue;
                int si = (y * src.Width + x) * 4;
                if (s[si + 3] == 0) continue;
                Blend(d, (ty * dst.Width + tx) * 4, new Color(s[si] / 255f, s[si + 1] / 255f, s[si + 2] / 255f), s[si + 3] / 255f);
            }
        }
    }

    /// <summary>
    /// The light from the top left: the silhouette is blurred into a soft height, and each pixel brightens or darkens by
    /// how its slope faces the light, so edges towards the top left catch the light and the others fall into shadow.
    /// </summary>
    public static void Shade(Painting r, float reachPx, float light = Style.Light, float shadow = Style.Shadow)
    {
        int w = r.Width, h = r.Height;
        var px = r.Pixels;
        int radius = Math.Max(1, (int)MathF.Round(reachPx / 2f));
        var a = new float[w * h];
        for (int i = 0; i < a.Length; i++) a[i] = px[i * 4 + 3] * (1f / 255f);
        var tmp = new float[Math.Max(w, h)];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int y = 0; y < h; y++) BoxBlur(a, y * w, 1, w, radius, tmp);
            for (int x = 0; x < w; x++) BoxBlur(a, x, w, h, radius, tmp);
        }
        // A full edge ramp over the blur's width has a slope of about 1 / radius a pixel.
        float k = radius * 0.5f * 0.7071f * 1.6f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = y * w + x;
            if (px[i * 4 + 3] == 0) continue;
            float gx = (x + 1 < w ? a[i + 1] : 0f) - (x > 0 ? a[i - 1] : 0f);
            float gy = (y + 1 < h ? a[i + w] : 0f) - (y > 0 ? a[i - w] : 0f);
            float s = Math.Clamp((gx + gy) * k, -1f, 1f);
            int j = i * 4;
            if (s > 0f)
            {
                float t = s * light;
                px[j] = (byte)(px[j] + (255 - px[j]) * t);
                px[j + 1] = (byte)(px[j + 1] + (255 - px[j + 1]) * t);
                px[j + 2] = (byte)(px[j + 2] + (255 - px[j + 2]) * t);
            }
            else if (s < 0f)
            {
                float t = 1f + s * shadow;
                px[j] = (byte)(px[j] * t);
                px[j + 1] = (byte)(px[j + 1] * t);
                px[j + 2] = (byte)(px[j + 2] * t);
            }
        }
    }

    // A running box average along one row or column, with nothing beyond the edges.
    private static void BoxBlur(float[] a, int start, int stride, int n, int radius, float[] tmp)
    {
        float sum = 0f, inv = 1f / (2 * radius + 1);
        for (int k = 0; k < radius && k < n; k++) sum += a[start + k * stride];
        for (int k = 0; k < n; k++)
        {
            int add = k + radius, drop = k - radius - 1;
            if (add < n) sum += a[start + add * stride];
            if (drop >= 0) sum -= a[start + drop * stride];
            tmp[k] = sum * inv;
        }
        for (int k = 0; k < n; k++) a[start + k * stride] = tmp[k];
    }
}
