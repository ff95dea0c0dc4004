using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Imaging;
using Xunit;

namespace Ragbox.Tests.Imaging;

public class PaintingTests
{
    private static int Alpha(Painting r, int x, int y) => r.Pixels[(y * r.Width + x) * 4 + 3];

    private static (int r, int g, int b, int a) At(Painting r, int x, int y)
    {
        int i = (y * r.Width + x) * 4;
        return (r.Pixels[i], r.Pixels[i + 1], r.Pixels[i + 2], r.Pixels[i + 3]);
    }

    private static double Area(Painting r)
    {
        double sum = 0;
        for (int i = 3; i < r.Pixels.Length; i += 4) sum += r.Pixels[i] / 255.0;
        return sum;
    }

    private static readonly Vector2[] ell =
        [new(10, 10), new(50, 10), new(50, 20), new(20, 20), new(20, 50), new(10, 50)];

    private static void Draw(Painting r, string shape)
    {
        var c = Color.white;
        switch (shape)
        {
            case "circle": r.FillCircle(32, 32, 10, c); break;
            case "rect": r.FillRect(10.5f, 10.25f, 20, 10, c); break;
            case "rounded rect": r.FillRoundedRect(10, 10, 40, 30, 8, c); break;
            case "ellipse": r.FillEllipse(32, 32, 20, 8, c); break;
            case "line": r.Line(10, 32, 50, 32, 8, c); break;
            case "ring": r.StrokeCircle(32, 32, 12, 4, c); break;
            case "concave polygon": r.FillPolygon(ell, c); break;
            case "concave polygon reversed": r.FillPolygon(ell.Reverse().ToArray(), c); break;
            default: throw new ArgumentException(shape);
        }
    }

    // A point well inside, a point in the shape's box but outside the shape, the area and the perimeter.
    // The outside points sit where a cruder shape would reach: the rounded corner, the notch of the L,
    // the corner a square line cap would fill, the hole of the ring.
    [Theory]
    [InlineData("circle", 32, 32, 23, 23, Math.PI * 100, Math.PI * 20)]
    [InlineData("rect", 20, 15, 31, 15, 200.0, 60.0)]
    [InlineData("rounded rect", 30, 25, 10, 10, 1200 - (4 - Math.PI) * 64, 140 - (8 - 2 * Math.PI) * 8)]
    [InlineData("ellipse", 50, 32, 32, 42, Math.PI * 160, 92.1)]
    [InlineData("line", 7, 32, 6, 28, 320 + Math.PI * 16, 80 + Math.PI * 8)]
    [InlineData("ring", 32, 20, 32, 32, Math.PI * 96, Math.PI * 48)]
    [InlineData("concave polygon", 15, 40, 35, 35, 700.0, 160.0)]
    [InlineData("concave polygon reversed", 15, 40, 35, 35, 700.0, 160.0)]
    public void ShapesCoverTheirInsideNotTheirOutsideWithTheRightAreaAndCrispEdges(
        string shape, int ix, int iy, int ox, int oy, double area, double perimeter)
    {
        var r = new Painting(64, 64);
        Draw(r, shape);
        Assert.Equal(255, Alpha(r, ix, iy));
        Assert.Equal(0, Alpha(r, ox, oy));
        // Antialiased coverage adds up to the true area (Skia's to within a few hundredths); a shape drawn a pixel too
        // big or without soft edges misses it by far more.
        Assert.InRange(Area(r), area * 0.97 - 1, area * 1.03 + 1);
        // And the soft part is a one-pixel band along the edge, not a blur.
        int partial = 0;
        for (int i = 3; i < r.Pixels.Length; i += 4) if (r.Pixels[i] is > 0 and < 255) partial++;
        Assert.True(partial <= perimeter * 1.15 + 4, $"{partial} partly covered pixels for a perimeter of {perimeter:F0}");
    }

    [Fact]
    public void ShapesClipAtTheEdgesWithoutWrappingIntoOtherRows()
    {
        var r = new Painting(20, 20);
        r.FillCircle(-3, 10, 8, Color.white);
        r.Line(-10, 2, 5, 2, 3, Color.white);
        r.FillPolygon([new(-30, 14), new(4, 14), new(4, 18), new(-30, 18)], Color.white);
        r.FillRoundedRect(-40, 5, 44, 3, 1, Color.white);
        r.FillEllipse(-1, 12, 4, 2, Color.white);
        r.FillCircle(float.NaN, 3, 4, Color.white);
        r.Line(0, 0, float.PositiveInfinity, 5, 2, Color.white);
        r.FillPolygon([new(1e30f, 1e30f), new(-1e30f, 1e30f), new(0, -1e30f)], Color.white);
        // Nothing reaches the right-hand half, where a row that wrapped would land.
        for (int y = 0; y < 20; y++)
            for (int x = 10; x < 20; x++)
                Assert.True(Alpha(r, x, y) == 0, $"pixel {x},{y}");
        Assert.Equal(255, Alpha(r, 0, 10));
    }

    // Straight (not premultiplied) alpha: a half-transparent red is still pure red, half opaque.
    [Theory]
    [InlineData(1f, 0f, 0f, 0.5f, 0f, 0f, 0f, 0f, 255, 0, 0, 128)]     // a coat on clear; an invisible one changes nothing
    [InlineData(1f, 0f, 0f, 0.5f, 0f, 0f, 1f, 0.5f, 85, 0, 170, 191)]  // over it, the new colour weighs twice the old
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 1f, 0.5f, 128, 128, 128, 255)] // half white on opaque black
    [InlineData(1f, 0f, 0f, 0.5f, 0f, 1f, 0f, 1f, 0, 255, 0, 255)]     // opaque replaces
    public void BlendingIsSourceOver(float r1, float g1, float b1, float a1, float r2, float g2, float b2, float a2,
        int er, int eg, int eb, int ea)
    {
        var r = new Painting(3, 3);
        r.FillRect(0, 0, 3, 3, new Color(r1, g1, b1, a1));
        r.FillRect(1, 1, 1, 1, new Color(r2, g2, b2, a2));
        var (pr, pg, pb, pa) = At(r, 1, 1);
        Assert.InRange(pr, er - 1, er + 1);
        Assert.InRange(pg, eg - 1, eg + 1);
        Assert.InRange(pb, eb - 1, eb + 1);
        Assert.InRange(pa, ea - 1, ea + 1);
    }

    [Fact]
    public void GradientFadesWithoutDarkeningTowardsClear()
    {
        var r = new Painting(2, 11);
        r.VerticalGradient(0, 0, 2, 11, Color.clear, Color.white);
        var top = At(r, 0, 0);
        var mid = At(r, 0, 5);
        var bottom = At(r, 0, 10);
        Assert.InRange(top.a, 0, 20);
        Assert.InRange(bottom.a, 235, 255);
        Assert.InRange(mid.a, 120, 136);
        // Mixing straight colours would make this grey.
        Assert.Equal((255, 255, 255), (mid.r, mid.g, mid.b));
    }

    [Fact]
    public void OutlineGoesAroundAndBehindTheShape()
    {
        var r = new Painting(41, 41);
        // Centred on a pixel centre, so along row and column 20 pixels lie a whole number of pixels from it.
        r.FillCircle(20.5f, 20.5f, 10, Color.white);
        var before = (byte[])r.Pixels.Clone();

        Ragbox.Game.Content.OutlinePass.Apply(r, Color.FromHex(0x333333), 2);

        for (int i = 0; i < before.Length; i += 4)
        {
            // Behind: what was opaque is untouched, and nothing gets more transparent.
            if (before[i + 3] == 255) Assert.Equal(before.AsSpan(i, 4).ToArray(), r.Pixels.AsSpan(i, 4).ToArray());
            Assert.True(r.Pixels[i + 3] >= before[i + 3], $"alpha fell at byte {i}");
        }
        Assert.Equal((255, 255, 255, 255), At(r, 20, 20));
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            // The half-covered edge pixel keeps its half of white over the outline's grey: 128 + 51 / 2.
            var edge = At(r, 20 + 10 * dx, 20 + 10 * dy);
            Assert.InRange(edge.r, 152, 154);
            Assert.Equal(255, edge.a);
            Assert.Equal((51, 51, 51, 255), At(r, 20 + 11 * dx, 20 + 11 * dy));   // one pixel out
            Assert.Equal((51, 51, 51, 255), At(r, 20 + 12 * dx, 20 + 12 * dy));   // two pixels out: the width
            Assert.Equal(0, Alpha(r, 20 + 13 * dx, 20 + 13 * dy));                 // past the band
        }
        // And the diagonals: the footprint is a disc of radius 10 + 2.
        double radius = Math.Sqrt(Area(r) / Math.PI);
        Assert.InRange(radius, 11.8, 12.4);
    }

    [Fact]
    public void NoiseKeepsAlphaStaysWithinItsAmountAndRepeatsForASeed()
    {
        static Painting Painted()
        {
            var r = new Painting(32, 32);
            r.FillRect(0, 0, 32, 16, new Color(0.5f, 0.5f, 0.5f, 0.4f));
            r.FillCircle(16, 24, 6, new Color(0.02f, 0.5f, 0.98f));
            return r;
        }
        var plain = Painted().Pixels;
        var a = Painted(); a.Noise(3, 0.1f);
        var b = Painted(); b.Noise(3, 0.1f);
        var c = Painted(); c.Noise(4, 0.1f);

        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotEqual(a.Pixels, c.Pixels);
        int changed = 0;
        for (int i = 0; i < plain.Length; i += 4)
        {
            Assert.Equal(plain[i + 3], a.Pixels[i + 3]);
            for (int k = 0; k < 3; k++)
            {
                int d = a.Pixels[i + k] - plain[i + k];
                Assert.InRange(d, -26, 26);
                if (plain[i + 3] == 0) Assert.Equal(0, d);
                if (d != 0) changed++;
            }
        }
        Assert.True(changed > plain.Length / 4, $"only {changed} channels changed");
    }

    [Fact]
    public void TextureIsASnapshot()
    {
        var r = new Painting(4, 3);
        r.Clear(Color.FromHex(0x336699));
        var t = r.ToTexture("sky");
        r.Clear(Color.clear);
        Assert.Equal(("sky", 4, 3), (t.Name, t.Width, t.Height));
        Assert.Equal(new byte[] { 0x33, 0x66, 0x99, 255 }, t.Pixels[..4]);
    }
}
