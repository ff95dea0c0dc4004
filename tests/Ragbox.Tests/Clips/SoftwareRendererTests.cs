using System.Numerics;
using Ragbox.Platform.Clips;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Xunit;

namespace Ragbox.Tests.Clips;

/// <summary>The clip's renderer puts quads, lines and text where the window does: a small frame, pixel by pixel.</summary>
public class SoftwareRendererTests
{
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    private static Texture Solid(int w, int h, params Color[] columns)
    {
        var t = new Texture(w, h) { Smooth = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = columns[x * columns.Length / w];
                int i = (y * w + x) * 4;
                t.Pixels[i] = (byte)(c.r * 255); t.Pixels[i + 1] = (byte)(c.g * 255); t.Pixels[i + 2] = (byte)(c.b * 255); t.Pixels[i + 3] = 255;
            }
        return t;
    }

    private static (int r, int g, int b) At(SoftwareRenderer r, int x, int y)
    {
        int i = (y * r.Width + x) * 4;
        return (r.Pixels[i], r.Pixels[i + 1], r.Pixels[i + 2]);
    }

    [Fact]
    public void Quads_land_where_asked_turned_mirrored_tinted_and_added()
    {
        using var r = new SoftwareRenderer(80, 60);
        var halves = Solid(2, 2, Red, Blue);
        var white = Solid(2, 2, Color.white);
        r.BeginFrame(Color.black);
        // Straight: red on the left half of its place, blue on the right.
        r.DrawQuad(halves, 0, 0, 2, 2, 10, 10, 20, 10, 0, 0, 0, Color.white, Blend.Alpha);
        // Mirrored by a negative source width: blue on the left.
        r.DrawQuad(halves, 0, 0, -2, 2, 10, 30, 20, 10, 0, 0, 0, Color.white, Blend.Alpha);
        // A 20 × 4 bar turned 90° clockwise about its top-left corner hangs down from it, to its left.
        r.DrawQuad(white, 0, 0, 2, 2, 60, 5, 20, 4, 0, 0, 90, new Color(0, 1, 0), Blend.Alpha);
        // Additive: grey on grey comes out near white.
        r.FillRect(40, 45, 10, 10, new Color(0.5f, 0.5f, 0.5f));
        r.DrawQuad(white, 0, 0, 2, 2, 40, 45, 10, 10, 0, 0, 0, new Color(0.5f, 0.5f, 0.5f), Blend.Additive);
        r.EndFrame();

        Assert.Equal((255, 0, 0), At(r, 14, 15));
        Assert.Equal((0, 0, 255), At(r, 26, 15));
        Assert.Equal((0, 0, 0), At(r, 5, 5));
        Assert.Equal((0, 0, 255), At(r, 14, 35));
        Assert.Equal((255, 0, 0), At(r, 26, 35));
        Assert.Equal((0, 255, 0), At(r, 58, 15));
        Assert.Equal((0, 0, 0), At(r, 70, 6));
        var added = At(r, 45, 50);
        Assert.InRange(added.r, 250, 255);
        Assert.Equal(255, r.Pixels[(50 * 80 + 45) * 4 + 3]);
    }

    [Fact]
    public void Lines_fade_from_their_start_colour_to_their_end_and_text_stays_in_its_line()
    {
        using var r = new SoftwareRenderer(120, 60);
        r.BeginFrame(Color.black);
        r.DrawLine(new Vector2(10, 10), new Vector2(110, 10), 4, Red, Blue);
        r.DrawText("Hi", 20, 30, 20, Color.white);
        r.EndFrame();

        var start = At(r, 12, 10);
        var end = At(r, 108, 10);
        Assert.True(start.r > 200 && start.b < 50, $"start {start}");
        Assert.True(end.b > 200 && end.r < 50, $"end {end}");
        Assert.Equal((0, 0, 0), At(r, 60, 16));

        // The text's ink lies in its line (from y to y + size) and as wide as measured, from x.
        float width = r.MeasureText("Hi", 20);
        Assert.InRange(width, 15, 30);
        int inkLeft = int.MaxValue, inkRight = -1, inkTop = int.MaxValue, inkBottom = -1;
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < 120; x++)
                if (y > 14 && At(r, x, y).r > 128)
                {
                    inkLeft = Math.Min(inkLeft, x); inkRight = Math.Max(inkRight, x);
                    inkTop = Math.Min(inkTop, y); inkBottom = Math.Max(inkBottom, y);
                }
        Assert.InRange(inkLeft, 20, 24);
        Assert.InRange(inkRight, 30, 20 + (int)width);
        Assert.InRange(inkTop, 30, 36);
        Assert.InRange(inkBottom, 40, 50);
    }

    [Fact]
    public void A_kept_backdrop_is_shown_again_only_while_its_calls_are_the_same()
    {
        using var r = new SoftwareRenderer(40, 20);
        var red = Solid(2, 2, Red);
        var blue = Solid(2, 2, Blue);
        void Frame(Texture t)
        {
            r.BeginFrame(Color.black);
            r.BeginBackdrop();
            r.DrawQuad(t, 0, 0, 2, 2, 0, 0, 40, 20, 0, 0, 0, Color.white, Blend.Alpha);
            r.EndBackdrop();
            r.EndFrame();
        }
        Frame(red);
        Frame(red);
        Assert.Equal((255, 0, 0), At(r, 20, 10));
        Frame(blue);
        Assert.Equal((0, 0, 255), At(r, 20, 10));
        // New pixels in the same texture are a new picture too.
        blue.Pixels.AsSpan().Fill(255);
        blue.Touch();
        Frame(blue);
        Assert.Equal((255, 255, 255), At(r, 20, 10));
    }
}
