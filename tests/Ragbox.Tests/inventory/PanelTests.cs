/*
 * Checks the inventory panel's layout: the heights set by the page buttons, closing and reopening,
 * and the placing of item cells. Look gathers the visible state into one tuple, so a single
 * comparison catches any part that failed to follow. The layout tests then check real cells
 * against the hub's boundary lines, and InventoryPanel.Grid on its own with different counts.
 */
using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Inventory;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;
using Xunit;

namespace Ragbox.Tests.Inventory;

public class PanelTests
{
    private static GameObject?[] Pages(cameraButton b) => new[] { b.invL1, b.invL2, b.invL3 };

    /// <summary>Which page shows (0 for none), the two heights, the strip, and the face's bottom edge (NaN when hidden).</summary>
    private static (int page, float bg, float bin, bool line, float faceBottom) Look(TestGame g)
    {
        var b = g.Toggle();
        // Turns the active pages into page numbers. SingleOrDefault then gives 0 when none shows
        // and throws if two show at once.
        var shown = Pages(b).Select((p, i) => p!.ActiveSelf ? i + 1 : 0).Where(i => i > 0).ToArray();
        var face = b.inventoryBG!.GetChild(0);
        var fe = face.Ui();
        float bottom = face.GetComponent<Image>()!.Enabled ? fe.AnchoredPosition.Y - fe.Size.Y / 2 : float.NaN;
        return (shown.SingleOrDefault(), b.inventoryBG.Ui().AnchoredPosition.Y, b.bin!.Ui().AnchoredPosition.Y, b.lineInventory!.ActiveSelf, bottom);
    }

    [Theory]
    [InlineData(1, 16f, -313f, -14f)]
    [InlineData(2, -68f, -731f, -430f)]
    [InlineData(3, -49f, -637f, -330f)]
    public void EachPageSetsItsHeights(int page, float bg, float bin, float line)
    {
        var g = new TestGame();
        // Another page is opened first so that the heights must really change: 1 comes after 3,
        // and 3 after 1. For page 2 the index is its own, so it is pressed twice.
        g.Click(g.World.ToolBar.Pages[3 - page]);
        g.Click(g.World.ToolBar.Pages[page - 1]);
        Assert.Equal((page, bg, bin, true, line), Look(g));
        Assert.Equal(page, g.Hub.invPage);
        // The bin shows inside the window even where its slot lies below the edge.
        var face = g.Toggle().bin!.GetChild(0).Ui().ScreenRect;
        Assert.InRange(face.y + face.h, 0, g.Engine.Screen.Height);
    }

    [Fact]
    public void ClosingAndReopeningKeepsThePageAndIgnoresPageButtonsWhileClosed()
    {
        var g = new TestGame();
        var bar = g.World.ToolBar;
        float x = g.Toggle().inventoryBG!.Ui().AnchoredPosition.X;
        var flip = bar.Toggle.Transform.LocalScale;
        g.Click(bar.Pages[1]);

        g.Click(bar.Toggle);
        // The NaN for the hidden face matches because tuples compare floats with Equals, which
        // treats NaN as equal to itself, unlike ==.
        Assert.Equal((0, 52f, -136f, false, float.NaN), Look(g));
        Assert.False(g.Hub.inventoryIsEnabled);
        Assert.Equal(new Vector3(flip.X, -flip.Y, flip.Z), bar.Toggle.Transform.LocalScale);

        // Pressed while closed, page 3 must neither open the panel nor replace page 2 as the one
        // remembered.
        g.Click(bar.Pages[2]);
        Assert.Equal(2, g.Hub.invPage);
        Assert.Equal((0, 52f, -136f, false, float.NaN), Look(g));

        g.Click(bar.Toggle);
        Assert.Equal((2, -68f, -731f, true, -430f), Look(g));
        Assert.Equal(flip, bar.Toggle.Transform.LocalScale);
        // The bin keeps to the panel's X, which was read before anything was clicked.
        Assert.Equal(x, g.Toggle().bin!.Ui().AnchoredPosition.X);
    }

    [Fact]
    public void EveryItemHasACellOnItsPageInsideThePanel()
    {
        var g = new TestGame();
        var b = g.Toggle();
        float[] lines = { g.Hub.createHeightLine1, g.Hub.createHeightLine2, g.Hub.createHeightLine3 };
        var cells = Pages(b).SelectMany((p, i) => p!.GetComponentsInChildren<createInstance>().Select(c => (c, page: i + 1))).ToList();
        // An item must appear on the page object it belongs to, and its cell must carry the same
        // category.
        Assert.All(g.World.Items, item => Assert.Contains(cells, x => x.c.realItem == item.Template && x.c.category == item.Page && x.page == item.Page));
        foreach (var (c, page) in cells)
        {
            var e = c.rec!;
            // The cell's right edge stays left of the width line and its lower edge above its
            // page's height line.
            Assert.True(e.AnchoredPosition.X + e.Size.X / 2 < g.Hub.createWidthLine, c.Name);
            Assert.True(e.AnchoredPosition.Y - e.Size.Y / 2 > lines[page - 1], c.Name);
        }
    }

    /// <summary>
    /// The bottoms are the face edges of pages 1 to 3; adding 14 gives the grid's lower limit, so
    /// page 1 has from 436 down to 0.
    /// </summary>
    [Theory]
    [InlineData(2, -14f)]
    [InlineData(35, -430f)]
    [InlineData(90, -330f)]
    public void CellsNeverOverlapOrLeaveTheirArea(int count, float bottom)
    {
        var (centres, size) = InventoryPanel.Grid(count, -936, -344, 436, bottom + 14);
        Assert.All(centres, c => Assert.True(c.X - size / 2 >= -936 && c.X + size / 2 <= -344 && c.Y + size / 2 <= 436 && c.Y - size / 2 >= bottom + 14, $"{c}"));
        // Tries each pair once. Square cells are clear of each other when their centres are at
        // least one size apart on either axis.
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
                Assert.True(MathF.Abs(centres[i].X - centres[j].X) >= size || MathF.Abs(centres[i].Y - centres[j].Y) >= size);
    }
}
