/*
 * Tests the rope tool by tapping crates and pressing its button, which moves ropeMode from 0 (off)
 * to 1 (tie) to 2 (cut) and back. Crates builds the scene and leaves the tool in tie mode, and
 * Script plays a string of taps. The checks compare the hub's two parallel rope lists with the
 * joints and lines on the crates, then try the rope's physics and the button's look.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Inventory;
using Xunit;

namespace Ragbox.Tests.Hub;

public class RopeToolTests
{
    /// <summary>Crates named A, B, C ... resting on the ground a unit apart, and the rope tool in tie mode.</summary>
    private static (TestGame g, Dictionary<char, GameObject> at) Crates(string names = "ABCDEX")
    {
        var g = new TestGame();
        var at = names.Select((n, i) => (n, o: g.Spawn(Play.Crate, new Vector2(-1 + i, RagboxGame.GroundTop + 0.31f)))).ToDictionary(x => x.n, x => x.o);
        g.Run(10);
        g.Click(g.World.ToolBar.Rope);
        Assert.Equal(1, g.Hub.ropeMode);
        return (g, at);
    }

    /// <summary>Letters tap crates, R presses the rope button.</summary>
    private static void Script(TestGame g, Dictionary<char, GameObject> at, string taps)
    {
        foreach (var t in taps.Replace(" ", ""))
            if (t == 'R') g.Click(g.World.ToolBar.Rope);
            else g.Tap(at[t]);
    }

    /// <summary>
    /// "A A B" shows that a second tap on the first pick does not finish a rope. In "A B A C D E" A
    /// already starts a rope, so the pair A C is used up without tying and D E ties next. "A R R R
    /// B" keeps the pick while the modes go round. In the long case X is an end of XA, BX and CX,
    /// so one cut removes all three and leaves DE.
    /// </summary>
    [Theory]
    [InlineData("A B", "AB")]
    [InlineData("A A B", "AB")]
    [InlineData("A B A C D E", "AB DE")]
    [InlineData("A B B A", "AB BA")]
    [InlineData("A R R R B", "AB")]
    [InlineData("A B B A R A", "")]
    [InlineData("A B B A R B", "")]
    [InlineData("X A B X C X D E R X", "DE")]
    [InlineData("A B R C", "AB")]
    public void TappingTiesAndCuts(string taps, string ropes)
    {
        var (g, at) = Crates();
        Script(g, at, taps);

        var expected = ropes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => (at[r[0]], at[r[1]])).ToList();
        // Ropes are compared in the order they were tied and with their direction, so AB and BA
        // are different ropes.
        Assert.Equal(expected, g.Hub.ropeList.Zip(g.Hub.ropeList2, (a, b) => (a!, b!)).ToList());
        foreach (var (name, o) in at)
        {
            // SingleOrDefault throws if a crate starts two expected ropes; a crate has at most one
            // joint, though it may be the second end of several.
            var rope = expected.Where(r => r.Item1 == o).Select(r => r.Item2).SingleOrDefault();
            var joint = o.GetComponent<DistanceJoint>();
            Assert.True((rope != null) == (joint != null), $"{name} joint");
            Assert.True((rope != null) == (o.GetComponent<LineRenderer>() != null), $"{name} line");
            if (rope != null) Assert.Same(rope.GetComponent<Rigidbody>(), joint!.ConnectedBody);
        }
        Assert.Null(g.Hub.preesedInstRope2);
    }

    [Fact]
    public void ARopeHoldsItsEndsNoFurtherApartAndLetsThemCollide()
    {
        var (g, at) = Crates("AB");
        GameObject a = at['A'], b = at['B'];
        Script(g, at, "A B");

        var joint = a.GetComponent<DistanceJoint>()!;
        // MaxDistanceOnly lets the rope go slack when its ends come closer, and EnableCollision
        // keeps the joined crates from passing through each other.
        Assert.True(joint.EnableCollision && joint.MaxDistanceOnly && joint.IsBuilt);
        var line = a.GetComponent<LineRenderer>()!;
        Assert.Equal(("ui", 50, 0.05f, 0.05f, Color.white, Color.white), (line.SortingLayer, line.SortingOrder, line.StartWidth, line.EndWidth, line.StartColor, line.EndColor));
        Assert.Same(g.Hub.lineMaterial, line.Material);
        Assert.Equal((a.Transform.Position, b.Transform.Position), (line.GetPosition(0), line.GetPosition(1)));
        float length = Vector2.Distance(a.Transform.Position.XY(), b.Transform.Position.XY());

        // Pushed towards A along the ground, B comes closer until the two touch (A may slide on a little when pushed).
        float closest = float.MaxValue;
        g.Pointer.Down(g.ScreenOf(b));
        g.Run();
        // Both points are fixed before the push. The pointer covers the way in 30 frames (i = 15
        // is halfway), then stays on A's old place for 30 more.
        var (from, to) = (b.Transform.Position.XY(), a.Transform.Position.XY());
        for (int i = 1; i <= 60; i++)
        {
            g.Pointer.MoveTo(g.ScreenOf(Vector2.Lerp(from, to, Math.Min(1f, i / 30f))));
            g.Run();
            closest = MathF.Min(closest, Vector2.Distance(a.Transform.Position.XY(), b.Transform.Position.XY()));
        }
        // The crates began about 1 apart. The upper bound shows that the rope let them approach,
        // the lower that they stopped on contact instead of overlapping.
        Assert.InRange(closest, 0.55f, 0.75f);

        // Dragged away, B pulls A along on the rope.
        g.SlideTo(g.ScreenOf(b.Transform.Position.XY() + new Vector2(4, 1)), 30);
        g.Run(30);
        // After 30 frames to settle, the rope is taut: A has followed, and the gap is close to the
        // tied length.
        Assert.InRange(Vector2.Distance(a.Transform.Position.XY(), b.Transform.Position.XY()), length - 0.1f, length + 0.05f);
        Assert.Equal((a.Transform.Position, b.Transform.Position), (line.GetPosition(0), line.GetPosition(1)));
        g.Release();
    }

    [Fact]
    public void TheRopeButtonCyclesItsLook()
    {
        var g = new TestGame();
        var button = g.World.ToolBar.Rope.GetComponent<cameraButton>()!;
        var img = button.img!;
        var steps = new[] { (button.cGreen, button.ropeSprites[0], 1), (button.cRed, button.ropeSprites[1], 2), (Color.white, button.ropeSprites[0], 0) };
        foreach (var (tint, sprite, mode) in steps)
        {
            g.Click(g.World.ToolBar.Rope);
            Assert.Equal((tint, sprite, mode), (img.Color, img.Sprite!, g.Hub.ropeMode));
        }
        // A mode outside the cycle is left as it is, while the button falls back to its white
        // look.
        g.Hub.ropeMode = 5;
        g.Click(g.World.ToolBar.Rope);
        Assert.Equal((Color.white, button.ropeSprites[0], 5), (img.Color, img.Sprite!, g.Hub.ropeMode));
    }
}
