using System.Numerics;
using Ragbox.Platform.Raylib;
using Ragbox.Platform.Rendering;
using Xunit;

namespace Ragbox.Tests.Platform;

/// <summary>
/// The window cuts a sprite's quad down to the texels that show. What stays must show each texel where it showed
/// before, and every pixel cut away must be one whose read reached only clear texels, so the picture is the same.
/// </summary>
public class TightQuadTests
{
    // Clear round a block of texels at [10, 24) × [6, 20), off the middle so that a mirror shows.
    private static Texture Blob(bool any = true)
    {
        var t = new Texture(40, 30);
        if (any)
            for (int y = 6; y < 20; y++)
                for (int x = 10; x < 24; x++)
                    for (int k = 0; k < 4; k++) t.Pixels[(y * 40 + x) * 4 + k] = 255;
        return t;
    }

    // Where a screen point falls in a quad's texels, as raylib lays a quad out: the destination's corner at -origin from
    // (dx, dy), turned clockwise by the rotation about (dx, dy); a negative source size mirrors.
    private static Vector2 Texel(TightQuad.Quad q, Vector2 d, float degrees, Vector2 p, out bool inside)
    {
        float r = -degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        var rel = p - d;
        float lx = rel.X * c - rel.Y * s + q.Ox, ly = rel.X * s + rel.Y * c + q.Oy;
        inside = lx >= 0 && lx <= q.Dw && ly >= 0 && ly <= q.Dh;
        float aw = MathF.Abs(q.Sw), ah = MathF.Abs(q.Sh);
        float u = q.Sw < 0 ? q.Sx + aw - lx / q.Dw * aw : q.Sx + lx / q.Dw * aw;
        float v = q.Sh < 0 ? q.Sy + ah - ly / q.Dh * ah : q.Sy + ly / q.Dh * ah;
        return new Vector2(u, v);
    }

    public static TheoryData<string, float, float, float, float, float, float, float> Quads() => new()
    {
        // name, source width and height (sign mirrors), destination size, origin, degrees
        { "a texel a pixel", 40, 30, 40, 30, 20, 15, 0 },
        { "two texels a pixel, turned", 40, 30, 20, 15, 10, 7.5f, 33 },
        { "mirrored both ways, far origin", -40, -30, 26, 19, -12, 30, -140 },
        { "magnified, mirrored across", -40, 30, 120, 90, 60, 0, 95 },
        { "four texels a pixel", 40, 30, 10, 7.5f, 5, 3.75f, 10 },
        { "squashed along one side", 40, 30, 40, 8, 0, 4, 200 },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void What_is_cut_away_reads_only_clear_texels_and_what_stays_is_where_it_was(string name, float sw, float sh, float dw, float dh, float ox, float oy, float degrees)
    {
        var t = Blob();
        var d = new Vector2(300, 200);
        var before = new TightQuad.Quad(0, 0, sw, sh, dw, dh, ox, oy);
        var after = before;
        Assert.True(TightQuad.Cut(t, onPage: true, ref after, out bool empty), name);
        Assert.False(empty);
        Assert.True(after.Dw * after.Dh < before.Dw * before.Dh, $"{name}: nothing cut");
        // The sampler reads the smaller copy nearest in size, two of its texels either way of a pixel's centre.
        float lod = MathF.Log2(MathF.Max(MathF.Abs(sw) / dw, MathF.Abs(sh) / dh));
        int level = lod <= 0.5f ? 0 : Math.Min(4, (int)MathF.Floor(lod + 0.5f));
        float reach = 1.5f * (1 << level);
        int kept = 0, cut = 0;
        for (float y = 0; y < 400; y += 1)
            for (float x = 100; x < 500; x += 1)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var was = Texel(before, d, degrees, p, out bool inBefore);
                var now = Texel(after, d, degrees, p, out bool inAfter);
                if (inAfter)
                {
                    Assert.True(inBefore, $"{name}: the cut quad reaches outside the quad at {p}");
                    Assert.True(Vector2.Distance(was, now) < 1e-3f, $"{name}: texel {now} shown where {was} was");
                    kept++;
                }
                else if (inBefore)
                {
                    // The read's square round the centre misses every texel that shows.
                    bool misses = was.X + reach <= 10 || was.X - reach >= 24 || was.Y + reach <= 6 || was.Y - reach >= 20;
                    Assert.True(misses, $"{name}: a pixel at {p} reading texel {was} was cut away");
                    cut++;
                }
            }
        Assert.True(kept > 0 && cut > 0, name);
    }

    [Fact]
    public void A_quad_of_clear_texels_is_not_drawn_and_one_that_cannot_be_cut_is_left_as_it_is()
    {
        var q = new TightQuad.Quad(0, 0, 40, 30, 40, 30, 0, 0);
        Assert.True(TightQuad.Cut(Blob(any: false), onPage: true, ref q, out bool empty));
        Assert.True(empty);

        var repeat = Blob();
        repeat.Repeat = true;
        var tiled = new TightQuad.Quad(0, 0, 400, 30, 400, 30, 0, 0);
        // A repeated texture, a texture of its own (whose smaller copies need not halve exactly), a source past the edge.
        Assert.False(TightQuad.Cut(repeat, onPage: true, ref q, out _));
        Assert.False(TightQuad.Cut(Blob(), onPage: false, ref q, out _));
        Assert.False(TightQuad.Cut(Blob(), onPage: true, ref tiled, out _));
        // Zoomed far out the read reaches past the margin: nothing to cut.
        var far = new TightQuad.Quad(0, 0, 40, 30, 2.5f, 1.875f, 0, 0);
        Assert.False(TightQuad.Cut(Blob(), onPage: true, ref far, out _));
    }
}
