/*
 * Drives the inventory's search box with simulated clicks, typing and keys, and reads the result
 * from the cells that are active in the panel. `Focus` comes before any typing and fails at once
 * if the box did not take the keyboard. `CellsOnShow` then gives the cells a search, a page or the
 * recent row leaves visible, and `PullOut` drags one of them out to check that it spawns its
 * object.
 */
using System.Numerics;
using Ragbox.Game.Inventory;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;
using Ragbox.Tests.Explosives;
using Xunit;

namespace Ragbox.Tests.Inventory;

public sealed class SearchTests
{
    private static inventorySearch Search(TestGame g) => inventorySearch.Of(g.Engine)!;

    private static void Focus(TestGame g)
    {
        g.Run();
        g.Click(Search(g).GameObject);
        Assert.True(g.Engine.Input.TextFocus);
    }

    // The cells a player can see and grab in the panel right now.
    private static List<createInstance> CellsOnShow(TestGame g) =>
        g.Engine.Canvas.Root.GetComponentsInChildren<createInstance>().Where(c => c.GameObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// The rows also fix how text is matched: "SYR" finds names in lower case, and " gun" finds
    /// "Shotgun", which has no space before "gun", so the leading space does not count.
    /// </summary>
    [Theory]
    [InlineData("saw", new[] { "Circular saw" })]
    [InlineData("SYR", new[] { "Deadly syringe", "Zombie syringe", "Cure syringe", "Tearing syringe", "Poison syringe" })]
    [InlineData(" gun", new[] { "Shotgun", "Submachine gun" })]
    [InlineData("zomb", new[] { "Zombie", "Zombie syringe" })]
    [InlineData("zzz", new string[0])]
    public void APartialNameShowsExactlyTheMatchingCellsFromEveryPage(string typed, string[] names)
    {
        var g = new TestGame();
        Focus(g);
        g.Pointer.Type(typed);
        g.Run(2);
        // Both sides are sorted, so this checks which cells show and not the order they stand in.
        Assert.Equal(names.Order(), CellsOnShow(g).Select(c => ItemNames.Of(c.realItem!.Name)!).Order());
        Assert.Equal(names.Length == 0, g.Named("inventorySearchNote").Single().GetComponent<Text>()!.Enabled);

        // Backspace to nothing and out with Esc: the page's own cells come back.
        for (int i = 0; i < typed.Length; i++) { g.Pointer.Key(Key.Backspace); g.Run(); }
        Assert.Equal("", Search(g).Query);
        g.Pointer.Key(Key.Escape);
        g.Run(2);
        Assert.False(g.Engine.Input.TextFocus);
        // Here the order counts too: the cells must come back in the sequence of the first page's
        // items.
        Assert.Equal(g.World.Items.Where(i => i.Page == 1).Select(i => i.Template), CellsOnShow(g).Select(c => c.realItem));
    }

    [Fact]
    public void ShortcutsWaitWhileTheBoxHasTheKeyboard()
    {
        var g = new TestGame();
        Focus(g);
        var settings = g.Named("settingsPanel").Single();
        var speed = g.Engine.Time.SpeedFactor;
        bool paused = g.Engine.Time.Paused;
        // Each key gets a frame of its own, so one key's effect cannot hide another's.
        foreach (var k in new[] { Key.S, Key.R, Key.T, Key.I, Key.M, Key.C, Key.D2, Key.Space, Key.Delete, Key.F1, Key.Period })
        {
            g.Pointer.Key(k);
            g.Run();
        }
        g.Pointer.Type("srt 2");
        g.Run(2);
        // An exact match also shows that the key presses above put no characters of their own into
        // the box.
        Assert.Equal("srt 2", Search(g).Query);
        Assert.False(settings.ActiveSelf);
        Assert.False(g.Named("controlsPanel").Single().ActiveSelf);
        Assert.Equal(speed, g.Engine.Time.SpeedFactor);
        Assert.Equal(paused, g.Engine.Time.Paused);
        // Neither I nor 2 moved the panel.
        Assert.True(g.Toggle().invL1!.ActiveSelf);

        // Esc empties the box and leaves it, and closes nothing else in the same frame.
        g.Pointer.Key(Key.Escape);
        g.Run();
        Assert.Equal("", Search(g).Query);
        Assert.False(g.Engine.Input.TextFocus);
        // The same key that did nothing above now opens the settings, so it was the focus that
        // held it back.
        g.Pointer.Key(Key.S);
        g.Run();
        Assert.True(settings.ActiveSelf);
    }

    /// <summary>
    /// Drags a cell level to the right, towards a point 40 units past the creation line, and
    /// returns the object that appears. It stops moving at the first new clone and then lifts, so
    /// the next gesture starts with a free pointer.
    /// </summary>
    private static GameObject PullOut(TestGame g, createInstance cell)
    {
        var start = cell.rec!.AnchoredPosition;
        var target = new Vector2(g.Hub.createWidthLine + 40, start.Y);
        g.Pointer.Down(g.ScreenOfUi(start));
        g.Run();
        // Objects from earlier pulls stay in the scene and are clones as well, so only one missing
        // from this set counts as new.
        var before = g.Clones().ToHashSet();
        GameObject? copy = null;
        for (int i = 1; i <= 20 && copy == null; i++)
        {
            g.Pointer.MoveTo(g.ScreenOfUi(Vector2.Lerp(start, target, i / 20f)));
            g.Run();
            // Throws if a single step creates two objects.
            copy = g.Clones().SingleOrDefault(c => !before.Contains(c));
        }
        g.Pointer.Up();
        g.Run();
        Assert.NotNull(copy);
        return copy!;
    }

    [Fact]
    public void FoundAndRecentCellsSpawnAsTheirPagesDo()
    {
        var g = new TestGame();
        Focus(g);
        g.Pointer.Type("figu");
        g.Run(2);
        var found = Assert.Single(CellsOnShow(g));
        var figure = PullOut(g, found);
        Assert.Equal("Stick(Clone)", figure.Name);
        Assert.Same(g.Content.Stick, figure.GetComponent<stick>()!.myCopy);
        Assert.Equal(new[] { figure }, g.Hub.globalList);

        // A page turned mid-search shows that page; a pistol from it, then the box empty and in use: the row of
        // recent items, latest first.
        g.Click(g.World.ToolBar.Pages[1]);
        g.Run();
        var pistol = g.World.Items.Single(i => i.Name == "Pistol").Template;
        PullOut(g, CellsOnShow(g).Single(c => c.realItem == pistol));
        Focus(g);
        g.Run();
        Assert.Equal(new[] { pistol, g.Content.Stick }, CellsOnShow(g).Select(c => c.realItem));

        var again = PullOut(g, CellsOnShow(g).First());
        Assert.Equal(pistol.Name + "(Clone)", again.Name);
        // The figure, the first pistol and the one pulled from the recent row.
        Assert.Equal(3, g.Hub.globalList.Count);
    }
}
