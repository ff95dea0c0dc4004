/*
 * Tests how an inventory cell turns into an object in the scene when it is dragged over a creation
 * line, and when it must not. The tests press on a cell, move the pointer a frame at a time, and
 * then look at the clones, the hub's `globalList` and `pressedInst`, and the cell's own `press`
 * flag and position. Pulls to the right cross one shared width line, while pulls downwards cross a
 * height line that belongs to the page.
 */
using System.Numerics;
using Ragbox.Game.Inventory;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Inventory;

public class SpawningTests
{
    private static (TestGame g, GameObject barButton) NewGame()
    {
        var g = new TestGame();
        // Stands in for an action bar button, to see that creating hides the bar.
        var barButton = g.Engine.Scene.Create("detonateButton");
        g.Hub.detonateButton = barButton;
        return (g, barButton);
    }

    /// <summary>
    /// Adds a crate cell to the first page, giving the tests an item that is not a figure. The
    /// crate is dragged by its root, a figure by its first child.
    /// </summary>
    private static createInstance CrateCell(TestGame g) =>
        InventoryPanel.Cell(g.Toggle().invL1!, Play.Crate, 1, g.Content.Art.Cell(g.Content.HumanSkin.Parts[0]), new Vector2(-640, 150), 100, g.Content.Sounds.Get("swish"));

    /// <summary>
    /// The text in each row only labels the case; the two flags choose the item and the direction.
    /// </summary>
    [Theory]
    [InlineData("figure pulled right", false, true)]
    [InlineData("figure pulled down", false, false)]
    [InlineData("crate pulled right", true, true)]
    public void PullingACellOutCreatesOneCopyThatTheSameFingerDrags(string _, bool crate, bool right)
    {
        var (g, barButton) = NewGame();
        var cell = crate ? CrateCell(g) : g.CellOf(g.Content.Stick);
        g.Run();
        var start = cell.rec!.AnchoredPosition;
        // Aims 12 units past the line on one axis and leaves the other unchanged, so just one of
        // the two lines is crossed.
        var target = right ? new Vector2(g.Hub.createWidthLine + 12, start.Y) : new Vector2(start.X, g.Hub.createHeightLine1 - 12);

        g.Pointer.Down(g.ScreenOfUi(start));
        g.Run();
        GameObject? copy = null;
        Vector2 finger = default;
        for (int i = 1; i <= 20 && copy == null; i++)
        {
            g.Pointer.MoveTo(g.ScreenOfUi(Vector2.Lerp(start, target, i / 20f)));
            g.Run();
            copy = g.Clones().SingleOrDefault();
            // The loop ends on the frame the copy appears, so this keeps the finger's world
            // position at the moment of creation.
            finger = g.Camera.ScreenToWorld(g.Pointer.Position);
        }

        Assert.NotNull(copy);
        Assert.Equal(cell.realItem!.Name + "(Clone)", copy!.Name);
        Assert.Equal(new[] { copy }, g.Hub.globalList);
        Assert.Equal(1, g.Played("swish"));
        Assert.False(barButton.ActiveSelf);
        Assert.False(cell.press);
        // The cell goes back to its place as soon as the copy exists, while the finger is still
        // down.
        Assert.Equal(start, cell.rec.AnchoredPosition);
        var p = copy.Transform.Position;
        if (crate)
        {
            Assert.Same(copy, g.Hub.pressedInst);
            Assert.Equal(100f, p.Z);
            Assert.True(Vector2.Distance(finger, p.XY()) < 1e-3f, $"crate at {p}, finger at {finger}");
        }
        else
        {
            Assert.Same(copy.GetChild(0), g.Hub.pressedInst);
            Assert.Same(g.Content.Stick, copy.GetComponent<stick>()!.myCopy);
            Assert.Equal(0f, p.Z);
            // A figure's root is placed 1.2 units below the finger: with the finger at (2, 3) it
            // stands at (2, 1.8). A crate's root is placed right at the finger.
            Assert.True(Vector2.Distance(finger - new Vector2(0, 1.2f), p.XY()) < 1e-3f, $"figure at {p}, finger at {finger}");
        }
        Assert.True(g.Hub.pressedInst!.GetComponent<stickPress>()!.press);

        // The same touch goes on dragging the new object through the scene.
        var to = new Vector2(3f, 1f);
        g.SlideTo(g.ScreenOf(to), 12);
        g.Run(10);
        // The dragged part follows through physics, so it gets ten frames to catch up and may
        // still be 0.4 units off.
        Assert.True(Vector2.Distance(to, g.Hub.pressedInst.Transform.Position.XY()) < 0.4f, $"dragged part at {g.Hub.pressedInst.Transform.Position}");
        Assert.Single(g.Clones());
    }

    /// <summary>
    /// `pastLine` is added to the line's height, so -12 ends the pull 12 units below the line and
    /// 12 ends it as far above.
    /// </summary>
    [Theory]
    // Each page has its own line below: a cell pulled straight down past it creates its object, one stopped short does not.
    [InlineData(1, "Stick", -12, true)]
    [InlineData(2, "puska1", -12, true)]
    [InlineData(2, "puska1", 12, false)]
    [InlineData(3, "bure2", -12, true)]
    [InlineData(3, "bure2", 12, false)]
    public void ACellPulledDownPastItsPagesLineCreatesAndOneStoppedShortDoesNot(int page, string item, int pastLine, bool created)
    {
        var (g, _) = NewGame();
        var toggle = g.Toggle();
        if (page == 2) toggle.onInventory2Click();
        if (page == 3) toggle.onInventory3Click();
        g.Run();
        var cell = g.CellOf(g.World.Items.First(i => i.Template.Name == item).Template);
        var start = cell.rec!.AnchoredPosition;
        int line = page switch { 1 => g.Hub.createHeightLine1, 2 => g.Hub.createHeightLine2, _ => g.Hub.createHeightLine3 };
        // A cell that started at or below the stopping point would not be pulled down at all, and
        // the row would prove nothing.
        Assert.True(start.Y > line + 12, $"the {item} cell starts at {start.Y}, below its line {line}");

        g.Slide(g.ScreenOfUi(start), g.ScreenOfUi(new Vector2(start.X, line + pastLine)), 20);
        // Checked before the release, because the object is created while the finger is still
        // down.
        Assert.Equal(created, g.Clones().Any(c => c.Name == item + "(Clone)"));
        g.Release();
        if (!created) Assert.Empty(g.Hub.globalList);
    }

    [Fact]
    public void LiftingBeforeTheLineCreatesNothing()
    {
        var (g, barButton) = NewGame();
        var cell = g.CellOf(g.Content.Stick);
        g.Run();
        var start = cell.rec!.AnchoredPosition;
        g.Slide(g.ScreenOfUi(start), g.ScreenOfUi(start + new Vector2(60, -60)));
        // Shows that the cell really was held, so the empty results below come from lifting early
        // and not from a missed press.
        Assert.True(cell.press);
        g.Release();

        Assert.False(cell.press);
        Assert.Equal(start, cell.rec.AnchoredPosition);
        Assert.Empty(g.Clones());
        Assert.Empty(g.Hub.globalList);
        Assert.Equal(0, g.Played("swish"));
        Assert.True(barButton.ActiveSelf);
    }

    /// <summary>
    /// The row text steers the test: "plain" skips the preparation and "mid-hold" chooses the held
    /// variant, so rewording a row can change what it runs.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("page turned away under the pointer and back")]
    [InlineData("page turned away mid-hold, touch lifted, page back")]
    public void ATouchThatBeginsOutsideEveryCellHoldsNone(string before)
    {
        var (g, _) = NewGame();
        var cell = g.CellOf(g.Content.Stick);
        g.Run();
        var start = cell.rec!.AnchoredPosition;
        if (before != "plain")
        {
            // The page keys of the keyboard work while the mouse rests on, or holds, a cell.
            bool hold = before.Contains("mid-hold");
            if (hold) g.Slide(g.ScreenOfUi(start), g.ScreenOfUi(start + new Vector2(30, -30)), 3);
            else { g.Pointer.MoveTo(g.ScreenOfUi(start)); g.Run(); }
            // In the held variant the touch is lifted while the cell's page is turned away, so the
            // cell has to let go without being on show.
            g.Pointer.Key(Key.D2); g.Run();
            if (hold) g.Release();
            g.Pointer.Key(Key.D1); g.Run();
        }

        // The press lands away from the cell, then slides over it and on downwards without
        // lifting. A cell still marked as held from the preparation would move or spawn here.
        var outside = g.ScreenOfUi(new Vector2(-100, 300));
        g.Slide(outside, g.ScreenOfUi(start));
        g.SlideTo(g.ScreenOfUi(new Vector2(start.X, -200)));

        Assert.False(cell.press);
        Assert.Equal(start, cell.rec.AnchoredPosition);
        Assert.Empty(g.Clones());
    }
}
