/*
 * Checks, on a 320 by 200 window, the two things that partial redrawing rests on. The first test
 * draws one call of each kind with the software renderer and compares the lit pixels with the
 * bounds the call claims. The others give ChangedArea.Find two lists of calls and judge its answer
 * without drawing: null stands for the whole frame, an empty list for nothing to draw, and
 * otherwise the rectangles must cover each pixel whose calls differ.
 */
using System.Numerics;
using Ragbox.Platform.Clips;
using Ragbox.Platform.Core;
using Ragbox.Platform.Raylib;
using Ragbox.Platform.Rendering;
using Xunit;

namespace Ragbox.Tests.Platform;

/// <summary>
/// The window draws again only where a frame's calls differ from the last frame's: everything left out must come out
/// as it was, and what is drawn again must stay small when little moved.
/// </summary>
[RunsLong]
public class ChangedAreaTests
{
    private const int W = 320, H = 200;
    /// <summary>
    /// Shared by cases that may run side by side, so nothing may write to it once it is filled.
    /// </summary>
    private static readonly Texture Paint = Solid();

    private static Texture Solid()
    {
        // All bytes at 255 make it opaque white, so a quad with a white tint lights the pixels it
        // covers on a black frame.
        var t = new Texture(8, 8);
        Array.Fill(t.Pixels, (byte)255);
        return t;
    }

    private static DrawCall Quad(float x, float y, float w, float h, float ox, float oy, float degrees, Color? tint = null) =>
        DrawCall.Quad(Paint, 0, 0, 8, 8, x, y, w, h, ox, oy, degrees, tint ?? Color.white, Blend.Alpha);

    /// <summary>
    /// Each name picks an arm of the switch in the test below; "text" has none of its own and falls
    /// to the last, as would a new name added only here.
    /// </summary>
    public static TheoryData<string> Calls() => new() { "plain", "turned about its middle", "turned about a far origin", "mirrored and turned", "line", "rect", "text" };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_draws_nothing_outside_its_bounds(string kind)
    {
        using var r = new SoftwareRenderer(W, H);
        var call = kind switch
        {
            "plain" => Quad(40, 30, 60, 20, 0, 0, 0),
            "turned about its middle" => Quad(160, 100, 90, 14, 45, 7, 33),
            "turned about a far origin" => Quad(160, 100, 50, 10, -30, 40, 200),
            "mirrored and turned" => DrawCall.Quad(Paint, 0, 0, -8, 8, 120, 80, 40, 60, 20, 50, -75, Color.white, Blend.Alpha),
            "line" => DrawCall.Line(new Vector2(30, 170), new Vector2(250, 40), 9, Color.white, new Color(1, 1, 1, 0.5f)),
            "rect" => DrawCall.Rect(200, 150, -60, -40, Color.white),
            _ => DrawCall.Words("Paused: Space plays on", 20, 60, 22, r.MeasureText("Paused: Space plays on", 22), Color.white),
        };
        r.BeginFrame(Color.black);
        // The fields change meaning with the kind: a line keeps its start in Sx, Sy, its end in
        // Sw, Sh and its width in Dx, while text keeps its size in Sw.
        switch (call.Kind)
        {
            case DrawKind.Quad: r.DrawQuad(Paint, call.Sx, call.Sy, call.Sw, call.Sh, call.Dx, call.Dy, call.Dw, call.Dh, call.Ox, call.Oy, call.Rotation, call.Tint, call.Blend); break;
            case DrawKind.Line: r.DrawLine(new Vector2(call.Sx, call.Sy), new Vector2(call.Sw, call.Sh), call.Dx, call.Tint, call.EndTint); break;
            case DrawKind.Rect: r.FillRect(call.Sx, call.Sy, call.Sw, call.Sh, call.Tint); break;
            default: r.DrawText(call.Text!, call.Sx, call.Sy, call.Sw, call.Tint); break;
        }
        r.EndFrame();
        int lit = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                if (r.Pixels[i] == 0 && r.Pixels[i + 1] == 0 && r.Pixels[i + 2] == 0) continue;
                lit++;
                // A pixel fills the square from x to x + 1 and need only share some of it with the
                // bounds: with Left at 40, pixel 40 passes and pixel 39 fails, since 39 + 1 is not
                // above 40.
                Assert.True(x + 1 > call.Left && x < call.Right && y + 1 > call.Top && y < call.Bottom, $"pixel {x},{y} lies outside {call.Left},{call.Top} – {call.Right},{call.Bottom}");
            }
        // Without this a call that drew nothing would pass, having no pixel to check.
        Assert.True(lit > 20, "the call drew next to nothing");
    }

    [Fact]
    public void Every_pixel_left_out_is_touched_by_the_same_calls_in_the_same_order()
    {
        int pieced = 0;
        for (int seed = 1; seed <= 30; seed++)
        {
            var rng = new Random(seed);
            var before = Enumerable.Range(0, 150).Select(_ => Random(rng)).ToList();
            var now = new List<DrawCall>(before);
            // A few moved, recoloured, gone and new, as in a pile where most things rest.
            for (int k = 0; k < 4; k++)
            {
                int i = rng.Next(now.Count);
                switch (rng.Next(4))
                {
                    // A shift of 0.3 is less than a pixel, yet it makes a different call, so the
                    // pixels under it count as changed.
                    case 0: var c = now[i]; now[i] = Quad(c.Dx + 0.3f, c.Dy, c.Dw, c.Dh, c.Ox, c.Oy, c.Rotation); break;
                    case 1: now[i] = now[i] with { Tint = new Color(1, 0, 0) }; break;
                    case 2: now.RemoveAt(i); break;
                    default: now.Insert(i, Random(rng)); break;
                }
            }
            // Drawn whole when too much changed, which leaves nothing out.
            if (ChangedArea.Find(before, now, W, H) is not { } parts) continue;
            pieced++;
            for (int a = 0; a < parts.Count; a++)
            {
                Assert.True(parts[a].X >= 0 && parts[a].Y >= 0 && parts[a].X + parts[a].W <= W && parts[a].Y + parts[a].H <= H, "a rectangle leaves the window");
                for (int b = a + 1; b < parts.Count; b++) Assert.False(Overlap(parts[a], parts[b]), $"seed {seed}: rectangles overlap, so their pixels would be blended twice");
            }
            // Every second pixel each way gives 16,000 samples a seed in place of 64,000, each of
            // which may scan both lists.
            for (int y = 0; y < H; y += 2)
                for (int x = 0; x < W; x += 2)
                {
                    if (parts.Any(p => x >= p.X && x < p.X + p.W && y >= p.Y && y < p.Y + p.H)) continue;
                    // Order counts as well as membership, because blending the same calls in
                    // another order can give another colour.
                    Assert.True(Touching(before, x, y).SequenceEqual(Touching(now, x, y)), $"seed {seed}: pixel {x},{y} was left out but its calls changed");
                }
        }
        // Seeds answered with null skip every check above, so enough of them must come out in
        // pieces for the test to mean something.
        Assert.True(pieced >= 20, $"only {pieced} of 30 frames were drawn in pieces");
    }

    [Fact]
    public void Little_change_draws_little_again_and_a_big_one_draws_all()
    {
        var row = Enumerable.Range(0, 40).Select(i => Quad(i * 8, 100, 6, 6, 0, 0, 0)).ToList();
        // The copy is another list with equal calls: the answer must be empty, not null, which
        // would draw everything.
        Assert.Empty(ChangedArea.Find(row, row.ToList(), W, H)!);

        // One call coming in early moves nothing after it: only its own tile is drawn again.
        var added = new List<DrawCall>(row);
        // The insertion pushes 37 equal calls one place on, so comparing index by index would see
        // them all as changed. The new quad spans 200 to 210 across and 20 to 30 down, inside the
        // 32-pixel tile that starts at 192, 0.
        added.Insert(3, Quad(200, 20, 10, 10, 0, 0, 0));
        var parts = ChangedArea.Find(row, added, W, H)!;
        Assert.Equal(new PixelRect(192, 0, 32, 32), Assert.Single(parts));

        // Everything moving: no pieces, the whole frame.
        var moved = Enumerable.Range(0, 40).Select(i => Quad(i * 8 + 1, 0, 8, 200, 0, 0, 0)).ToList();
        Assert.Null(ChangedArea.Find(row, moved, W, H));
    }

    /// <summary>
    /// Positions reach 20 pixels past the window's edges, so some quads lie partly or wholly
    /// outside it.
    /// </summary>
    private static DrawCall Random(Random rng) =>
        Quad(rng.Next(-20, W + 20), rng.Next(-20, H + 20), rng.Next(4, 40), rng.Next(4, 20), rng.Next(0, 20), rng.Next(0, 20), rng.Next(0, 360));

    private static IEnumerable<DrawCall> Touching(List<DrawCall> calls, int x, int y) =>
        calls.Where(c => c.Meets(new PixelRect(x, y, 1, 1)));

    /// <summary>
    /// Edges that only meet do not overlap: one rectangle ending at 32 and the next starting there
    /// share no pixel.
    /// </summary>
    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
