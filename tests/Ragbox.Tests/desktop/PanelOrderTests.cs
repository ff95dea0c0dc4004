/*
 * Plays a second start of the game on the data folder of a first one and follows which of four
 * panels is showing. The offer and rate prompts wait for each other and for panels the player
 * opens, and every frame run through Frames is checked for two panels at once.
 */
using Ragbox.Game.Content;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Explosives;
using Xunit;

namespace Ragbox.Tests.Desktop;

public sealed class PanelOrderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ragbox-panels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    private static string[] Shown(TestGame g)
    {
        // Names come back in the order of this array, and a panel under a hidden parent counts as
        // hidden.
        var sb = sandbox.Of(g.Engine)!;
        var all = new (string name, GameObject? o)[]
        {
            ("offer", sb.offerPanel), ("rate", g.Hub.rateObject), ("saves", sb.savesPanel), ("settings", g.Named("settingsPanel").Single()),
        };
        return all.Where(p => p.o!.ActiveInHierarchy).Select(p => p.name).ToArray();
    }

    private static void Frames(TestGame g, int n)
    {
        // Checking after each single frame catches an overlap that lasts one frame, which a check
        // after Run(n) would miss.
        for (int i = 0; i < n; i++)
        {
            g.Run();
            Assert.True(Shown(g).Length <= 1, string.Join(" and ", Shown(g)) + " at once");
        }
    }

    [Fact]
    public void TheStartsPromptsComeOneAtATimeAndAPanelOpenedPutsThemBackInLine()
    {
        // The second start, with a session kept from the first: both the offer and the rate prompt want to show.
        var first = new TestGame(dataDir: dir);
        first.Place("bure2", 3, RagboxGame.GroundTop + 0.7f);
        first.Run(3);
        // The first game is not closed, so its session and settings are written out here before
        // the second game reads the same folder.
        sandbox.Of(first.Engine)!.SaveOnExit();
        first.Engine.Settings.Flush();

        var g = new TestGame(dataDir: dir);
        Frames(g, 3);
        Assert.Equal(new[] { "offer" }, Shown(g));

        // Settings opened over the offer: the offer waits, and comes back when settings close.
        g.Pointer.Key(Key.S);
        Frames(g, 2);
        Assert.Equal(new[] { "settings" }, Shown(g));
        g.Click(g.Named("settingsClose").Single());
        Frames(g, 2);
        Assert.Equal(new[] { "offer" }, Shown(g));

        g.Click(g.Named("offerDismiss").Single());
        Frames(g, 2);
        Assert.Equal(new[] { "rate" }, Shown(g));

        // The saves list over settings: the newer panel stays.
        g.Pointer.Key(Key.S);
        Frames(g, 2);
        g.Pointer.Hold(Key.LeftControl);
        g.Pointer.Key(Key.O);
        Frames(g, 1);
        // Control is let go once the saves list is open, so the Escape below comes as a plain key.
        g.Pointer.Hold(Key.LeftControl, false);
        Frames(g, 2);
        Assert.Equal(new[] { "saves" }, Shown(g));
        g.Pointer.Key(Key.Escape);
        Frames(g, 2);
        // Settings, replaced by the saves list, do not return; the waiting rate prompt does.
        Assert.Equal(new[] { "rate" }, Shown(g));
        g.Click(g.Named("rateNo").Single());
        Frames(g, 5);
        Assert.Empty(Shown(g));
    }
}
