/*
 * Checks the sheet of keyboard controls in a running test game: which keys open and close it, and
 * that it and the settings panel replace each other. A last test compares the sheet's text with
 * the key table in the repository's README, so a key added there must be added to
 * ControlsSheet.Columns too.
 */
using Ragbox.Game.Content;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Explosives;
using Xunit;

namespace Ragbox.Tests.Desktop;

public class ControlsSheetTests
{
    /// <summary>
    /// Single fails the test when no object, or more than one, has the name.
    /// </summary>
    private static GameObject Sheet(TestGame g) => g.Named("controlsPanel").Single();

    [Fact]
    public void F1OrQuestionMarkOpensTheSheetAndEachWayOfClosingItWorks()
    {
        var g = new TestGame();
        g.Run();
        Assert.False(Sheet(g).ActiveSelf);
        g.Pointer.Key(Key.F1); g.Run();
        Assert.True(Sheet(g).ActiveSelf);
        g.Pointer.Key(Key.Slash); g.Run();
        Assert.False(Sheet(g).ActiveSelf);

        g.Pointer.Key(Key.Slash); g.Run();
        g.Pointer.Key(Key.Escape); g.Run();
        Assert.False(Sheet(g).ActiveSelf);

        g.Pointer.Key(Key.F1); g.Run();
        g.Click(g.Named("controlsClose").Single());
        Assert.False(Sheet(g).ActiveSelf);
    }

    [Fact]
    public void OpeningTheSheetClosesTheSettingsAndTheSettingsCloseIt()
    {
        var g = new TestGame();
        var settings = g.Named("settingsPanel").Single();
        // Settings are opened first, so that F1 has a panel to close.
        g.Pointer.Key(Key.S); g.Run(2);
        g.Pointer.Key(Key.F1); g.Run(2);
        Assert.True(Sheet(g).ActiveSelf);
        Assert.False(settings.ActiveSelf);
        g.Pointer.Key(Key.S); g.Run(2);
        Assert.False(Sheet(g).ActiveSelf);
        Assert.True(settings.ActiveSelf);
    }

    [Fact]
    public void EveryKeyOfTheReadmesTableIsOnTheSheet()
    {
        // Climbs from the test binaries to the folder holding the solution; past the root dir
        // becomes null and the assert fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ragbox.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var rows = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"))
            .SkipWhile(l => l != "| key | does |").Skip(2).TakeWhile(l => l.StartsWith('|')).ToList();
        Assert.NotEmpty(rows);
        var sheet = string.Join("\n", ControlsSheet.Columns.SelectMany(c => c).Select(r => r.keys + " " + r.does));
        foreach (var row in rows)
        {
            // The row starts with a bar, so piece 0 is empty and piece 1 is the key column.
            var keys = row.Split('|')[1];
            foreach (var key in System.Text.RegularExpressions.Regex.Matches(keys, "`([^`]+)`").Select(m => m.Groups[1].Value))
                Assert.Contains(key, sheet);
        }
    }
}
