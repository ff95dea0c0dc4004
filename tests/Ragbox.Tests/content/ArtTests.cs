/*
 * Checks the game's drawn pictures by reading their pixels: nothing cut off at an edge, icons that
 * fill their cell, two skins of different colour, and a painter whose shortcut changes nothing. A
 * sprite is a window into a texture, so Alpha and Mean add the sprite's X and Y before indexing
 * the texture's rows. WorldSprites finds pictures by spawning the items and what they make, and
 * the edge test adds the icons, skins and explosion to them.
 */
using System.Numerics;
using System.Reflection;
using Ragbox.Game.Content;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Content;

public class ArtTests
{
    /// <summary>
    /// Pixels are stored row by row, four bytes each with alpha last. For a sprite at (10, 5) in a
    /// texture 100 wide, its pixel (2, 1) is at (6 * 100 + 12) * 4 + 3 = 2451.
    /// </summary>
    private static int Alpha(Sprite s, int x, int y) => s.Texture.Pixels[((s.Y + y) * s.Texture.Width + s.X + x) * 4 + 3];

    /// <summary>The box of a sprite's visible pixels, in its own pixels.</summary>
    private static (int x0, int y0, int x1, int y1) Visible(Sprite s, int threshold = 16)
    {
        // The box starts inside out, so the first visible pixel sets all four sides. If none is
        // found x1 stays -1, which the icon test reads as empty. Both ends are inclusive, so the
        // width is x1 - x0 + 1.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < s.Height; y++)
        for (int x = 0; x < s.Width; x++)
            if (Alpha(s, x, y) > threshold) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        return (x0, y0, x1, y1);
    }

    /// <summary>Every picture a placed item, and whatever it makes, shows in the world.</summary>
    private static IEnumerable<(string where, Sprite sprite)> WorldSprites(TestGame g)
    {
        // This is an iterator, so the spawning happens when the result is enumerated, and
        // enumerating it twice would spawn everything twice.
        var roots = g.SpawnEveryItemAndWhatItMakes();
        foreach (var r in roots)
            foreach (var b in r.SelfAndDescendants().SelectMany(o => o.GetComponents<Behaviour>()))
                foreach (var f in b.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                    if (f.GetValue(b) is Sprite[] frames) foreach (var s in frames) yield return ($"{b.GetType().Name}.{f.Name}", s);
        // The pass above finds animation frames that no renderer may be showing yet; this one adds
        // what each renderer shows now.
        foreach (var r in roots)
            foreach (var o in r.SelfAndDescendants())
                foreach (var sr in o.GetComponents<SpriteRenderer>())
                    if (sr.Sprite != null) yield return (o.Name, sr.Sprite);
    }

    [Fact]
    public void NoPictureIsCutOffAtTheEdgeOfItsCanvas()
    {
        var g = new TestGame();
        var all = WorldSprites(g).Concat(g.World.Items.Select(i => ($"the icon of {i.Template.Name}", i.Icon!)))
            .Concat(g.Content.HumanSkin.Parts.Concat(g.Content.ZombieSkin.Parts).Select(s => ("a figure", s)))
            .Concat(g.Content.Art.Effects.Explosion.Select(s => ("the explosion", s)));
        var cut = new List<string>();
        // A sprite used in several places is checked once and reported under the first place
        // found.
        foreach (var (where, s) in all.DistinctBy(p => p.Item2))
        {
            int edge = 0;
            for (int x = 0; x < s.Width; x++) edge = Math.Max(edge, Math.Max(Alpha(s, x, 0), Alpha(s, x, s.Height - 1)));
            for (int y = 0; y < s.Height; y++) edge = Math.Max(edge, Math.Max(Alpha(s, 0, y), Alpha(s, s.Width - 1, y)));
            // Takes the strongest alpha on the four border lines and tolerates up to 8 of 255.
            // Failures are collected so that one run names all the cut pictures.
            if (edge > 8) cut.Add($"'{s.Name}' ({where}, alpha {edge})");
        }
        Assert.True(cut.Count == 0, "cut off at the edge: " + string.Join(", ", cut));
    }

    [Fact]
    public void EveryIconFillsMostOfItsCell()
    {
        var g = new TestGame();
        foreach (var item in g.World.Items)
        {
            var icon = item.Icon!;
            var (x0, y0, x1, y1) = Visible(icon);
            Assert.True(x1 >= 0, $"the icon of {item.Template.Name} is empty");
            // Compares longer side with longer side, so a long thin picture can pass: 72 visible
            // pixels across a 96 square give exactly 0.75, however low the picture is.
            float span = MathF.Max(x1 - x0 + 1, y1 - y0 + 1) / MathF.Max(icon.Width, icon.Height);
            Assert.True(span >= 0.75f, $"the icon of {item.Template.Name} spans only {span:P0} of its square");
        }
    }

    [Fact]
    public void TheTwoSkinsArePlainlyDifferent()
    {
        // Averages colour weighted by alpha, so clear pixels do not darken it: one opaque red
        // pixel beside a clear one gives (1, 0, 0). A wholly clear sprite divides zero by zero,
        // and the NaN fails both comparisons below.
        static Vector3 Mean(Sprite s)
        {
            var sum = Vector3.Zero;
            float n = 0;
            for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                int i = ((s.Y + y) * s.Texture.Width + s.X + x) * 4;
                float a = s.Texture.Pixels[i + 3] / 255f;
                sum += new Vector3(s.Texture.Pixels[i], s.Texture.Pixels[i + 1], s.Texture.Pixels[i + 2]) / 255f * a;
                n += a;
            }
            return sum / n;
        }
        var g = new TestGame();
        // Relies on both skins listing their parts in the order of FigureTemplates.Parts.
        for (int i = 0; i < FigureTemplates.Parts.Length; i++)
        {
            var human = Mean(g.Content.HumanSkin.Parts[i]);
            var zombie = Mean(g.Content.ZombieSkin.Parts[i]);
            // The zombie is green through and through; the living figure is not green anywhere.
            Assert.True(zombie.Y > zombie.X * 1.25f && zombie.Y > zombie.Z * 1.25f, $"{FigureTemplates.Parts[i].Name} of the zombie is not green: {zombie}");
            // The slack of 0.05 lets greys through, where green equals red.
            Assert.True(human.Y < human.X + 0.05f, $"{FigureTemplates.Parts[i].Name} of the living figure looks green: {human}");
        }
    }

    [Fact]
    public void SkippingBlocksPaintsTheSamePixels()
    {
        // The same shapes, once as exact distances (blocks far from the edge are skipped or filled whole) and once
        // wrapped so the painter must look at every pixel.
        var shapes = new[]
        {
            Shape.Circle(new(0.1f, 0.2f), 0.55f),
            Shape.Box(new(-0.3f, -0.2f), new(0.4f, 0.25f), 0.05f, 30f).Minus(Shape.Circle(new(-0.3f, -0.2f), 0.12f)),
            Shape.Ring(new(0.2f, -0.1f), 0.4f, 0.03f).Union(Shape.Segment(new(-0.7f, 0.6f), new(0.6f, -0.6f), 0.04f)),
            Shape.Polygon(new Vector2(-0.6f, -0.6f), new(0.7f, -0.5f), new(0.1f, 0.7f)).Clip(Shape.Ellipse(Vector2.Zero, 0.5f, 0.3f, 0.4f)),
        };
        foreach (bool icon in new[] { false, true })
        {
            var area = new Area(-0.8f, -0.8f, 0.8f, 0.8f);
            // Two separate canvases with identical framing, so the only difference between them is
            // the kind of shape painted.
            Pic fast = icon ? Pic.Fit(area, 96, 6, 25f) : Pic.For(area, 90f), slow = icon ? Pic.Fit(area, 96, 6, 25f) : Pic.For(area, 90f);
            foreach (var s in shapes)
            {
                // Rebuilt from the distance function and bounds alone, which is what makes the
                // painter treat the distances as not exact.
                var loose = new Shape(s.D, s.Min, s.Max);
                fast.Fill(s, Palette.Red, Palette.Ink, Style.Detail);
                slow.Fill(loose, Palette.Red, Palette.Ink, Style.Detail);
                fast.Soft(s, Palette.Smoke.WithAlpha(0.5f), 0.1f);
                slow.Soft(loose, Palette.Smoke.WithAlpha(0.5f), 0.1f);
            }
            // Compared after all the shapes are laid over each other in the same order on both
            // canvases, byte for byte with no tolerance.
            Assert.Equal(slow.Painting.Pixels, fast.Painting.Pixels);
        }
    }
}
