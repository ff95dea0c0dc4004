/*
 * Checks which things the inventory bin destroys: something being dragged goes, whether the finger
 * or a dragged part reaches the bin, while thrown or falling things survive. HeldFigure supplies a
 * figure still under the pointer, each case moves it or a crate, and the end checks the whole
 * figure, part by part. InBin works out independently whether a body really crossed the bin.
 */
using System.Numerics;
using Ragbox.Game.Inventory;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;
using Xunit;

namespace Ragbox.Tests.Inventory;

public class BinTests
{
    /// <summary>A figure pulled out of page 1 and still held.</summary>
    private static (TestGame g, GameObject figure, UIElement bin) HeldFigure()
    {
        var g = new TestGame();
        var cell = g.CellOf(g.Content.Stick);
        g.Run();
        var start = cell.rec!.AnchoredPosition;
        // Slides straight down from the cell to -60, past the -14 where page 1's panel face ends,
        // which pulls a figure out. The pointer stays down, so callers receive it still held.
        g.Slide(g.ScreenOfUi(start), g.ScreenOfUi(new Vector2(start.X, -60)));
        return (g, g.Clones().Single(), g.Toggle().bin!.GetChild(0).Ui());
    }

    private static bool InBin(TestGame g, UIElement bin, GameObject figure, bool self = false)
    {
        var r = bin.ScreenRect;
        // Looks at the centres of rigid bodies on the screen, edges included. The root is skipped
        // unless self is set, as it must be for a crate, whose root is the body to follow.
        return figure.SelfAndDescendants().Skip(self ? 0 : 1).Where(o => o.GetComponent<Rigidbody>() != null)
            .Select(o => g.ScreenOf(o)).Any(p => p.X >= r.x && p.X <= r.x + r.w && p.Y >= r.y && p.Y <= r.y + r.h);
    }

    [Theory]
    [InlineData("finger carried over the bin", true)]
    [InlineData("dragged part touches the bin beside the finger", true)]
    [InlineData("thrown into the bin", false)]
    [InlineData("another thing falls into the bin while it is dragged", false)]
    public void TheBinTakesWhatIsBeingDragged(string how, bool removed)
    {
        var (g, figure, bin) = HeldFigure();
        var at = bin.AnchoredPosition;
        bool entered = false;
        switch (how)
        {
            case "finger carried over the bin":
                g.SlideTo(g.ScreenOfUi(at), 12);
                g.Run(2);
                break;
            case "dragged part touches the bin beside the finger":
                // The finger stops 10 units above the bin's top edge, so only the figure's parts
                // can touch the bin; the check on over confirms it.
                g.SlideTo(g.ScreenOfUi(at + new Vector2(0, bin.Size.Y / 2 + 10)), 12);
                g.Run(5);
                Assert.False(bin.GetComponent<bin>()!.over);
                break;
            case "another thing falls into the bin while it is dragged":
            {
                // The figure stays under the finger, well away from the bin; a crate drops through the bin.
                var binAt = g.Camera.ScreenToWorld(bin.ScreenCenter);
                var crate = g.Spawn(Play.Crate, binAt + new Vector2(0, 1.5f));
                for (int i = 0; i < 90 && !entered; i++) { g.Run(); entered = InBin(g, bin, crate, self: true); }
                // Survival proves nothing unless the crate was really inside the bin.
                Assert.True(entered, "the crate missed the bin");
                g.Run(3);
                Assert.True(crate.IsAlive, "a crate nobody drags was thrown away");
                Assert.NotNull(g.Hub.pressedInst);
                break;
            }
            default:
                // Carries the figure well away and lets it settle, then swings it back towards the
                // bin in two steps and releases it short of the bin, so only its own speed takes
                // it in.
                g.SlideTo(g.ScreenOfUi(at + new Vector2(300, 260)), 12);
                g.Run(20);
                g.SlideTo(g.ScreenOfUi(at + new Vector2(120, 100)), 2);
                g.Release();
                for (int i = 0; i < 90; i++) { g.Run(); entered |= InBin(g, bin, figure); }
                Assert.True(entered, "the throw missed the bin");
                break;
        }

        var whole = figure.SelfAndDescendants().ToList();
        if (removed)
        {
            // The bin must take the figure whole, with no limb left behind.
            Assert.All(whole, o => Assert.False(o.IsAlive, o.Name));
            Assert.Null(g.Hub.pressedInst);
        }
        else Assert.All(whole, o => Assert.True(o.IsAlive, o.Name));
    }

    [Fact]
    public void WithNothingDraggedTheBinOnlyGrowsWhileHovered()
    {
        var (g, figure, bin) = HeldFigure();
        g.Release();
        var over = g.ScreenOfUi(bin.AnchoredPosition);
        g.Pointer.MoveTo(over); g.Run();
        Assert.Equal(new Vector3(1.15f, 1.15f, 1f), bin.Transform.LocalScale);
        // A press on the bin with nothing dragged must not throw away the released figure.
        g.Pointer.Down(over); g.Run(3);
        g.Release();
        g.Pointer.MoveTo(g.ScreenOf(new Vector2(2, 0))); g.Run();
        Assert.Equal(Vector3.One, bin.Transform.LocalScale);
        Assert.True(figure.IsAlive);
    }
}
