/*
 * Checks the names that inventory cells show as tooltips. The first test compares the cells'
 * tooltips with ItemNames and requires them to be filled in and distinct; the second rests the
 * pointer on a cell, waits for the name to be drawn and checks where it lands.
 */
using Ragbox.Game.Inventory;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.UI;
using Xunit;

namespace Ragbox.Tests.Inventory;

public class ItemNameTests
{
    [Fact]
    public void EveryCellNamesItsItemInThePlayersWordsOnceEach()
    {
        var g = new TestGame();
        var cells = g.Engine.Scene.Objects.SelectMany(o => o.GetComponents<createInstance>()).ToList();
        Assert.Equal(g.World.Items.Count, cells.Count);
        foreach (var c in cells)
        {
            var name = c.rec!.Tooltip;
            Assert.False(string.IsNullOrWhiteSpace(name), c.realItem!.Name);
            Assert.Equal(ItemNames.Of(c.realItem!.Name), name);
        }
        var names = cells.Select(c => c.rec!.Tooltip).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Contains("Pistol", names);
        Assert.Contains("Washing machine", names);
        // A spawned object's name, with its "(Clone)" ending, gives the same item name.
        Assert.Equal("Pistol", ItemNames.OfObject("puska1(Clone)"));
    }

    [Theory]
    [InlineData(1, "Figure")]
    [InlineData(2, "Pistol")]
    [InlineData(3, "Washing machine")]
    public void Resting_the_pointer_on_a_cell_shows_its_name_beside_the_panel_over_no_other_cell(int page, string name)
    {
        var g = new TestGame();
        var r = new RecordingRenderer();
        g.Engine.Loop.Renderer = r;
        g.Click(g.World.ToolBar.Pages[page - 1]);
        // Single needs the active filter and the exact name to settle on one cell of the open
        // page.
        var cell = g.Engine.Scene.Objects.SelectMany(o => o.GetComponents<createInstance>())
            .Single(c => c.rec!.Tooltip == name && c.GameObject.ActiveInHierarchy).rec!;
        g.Pointer.MoveTo(cell.ScreenCenter);
        // The name waits for the pointer to rest: absent after 20 frames, drawn by 60.
        g.Run(20);
        Assert.DoesNotContain(name, r.Texts);
        g.Run(40);
        Assert.Contains(name, r.Texts);

        var tip = g.Engine.Drawing.TooltipRect(r, cell, name, out _);
        var others = g.Engine.Scene.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<createInstance>() != null)
            .Select(o => o.GetComponent<UIElement>()!.ScreenRect);
        // Two rectangles overlap only if they do so on both axes, and touching edges pass. The
        // hovered cell is in the list too, so the name may not cover it either.
        foreach (var o in others)
            Assert.False(tip.x < o.x + o.w && o.x < tip.x + tip.w && tip.y < o.y + o.h && o.y < tip.y + tip.h, $"{name}'s name covers a cell");
        Assert.InRange(tip.x + tip.w, 0, g.Engine.Screen.Width);
    }
}
