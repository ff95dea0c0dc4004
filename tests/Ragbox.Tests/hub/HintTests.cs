/*
 * Checks the on-screen hints for the rope tool and for a gun held for the first time. The rope
 * test clicks and taps through a whole tie and compares the text, and the number of lines drawn,
 * at each stage. The gun test starts two games on one data directory, since the memory of a hint
 * already given has to outlast a game.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Desktop;
using Ragbox.Game.Hub;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.UI;
using Ragbox.Tests.Explosives;
using Ragbox.Tests.Inventory;
using Xunit;

namespace Ragbox.Tests.Hub;

public sealed class HintTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ragbox-hints-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // xUnit builds a new instance for each test, and the rope test never uses the directory,
        // so it may not exist here.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void TheRopeToolSaysWhatTheNextClickDoesAndRingsTheFirstPick()
    {
        var g = new TestGame();
        var r = new RecordingRenderer();
        g.Engine.Loop.Renderer = r;
        var a = g.Place("bure2", -2, RagboxGame.GroundTop + 0.7f);
        var b = g.Place("bure2", 2, RagboxGame.GroundTop + 0.7f);
        g.Run(5);
        var state = g.Named("ropeState").Single();
        // Null when the hint is hidden, so one comparison covers both visibility and wording.
        string? Shown() => state.ActiveInHierarchy ? state.GetComponentsInChildren<Text>().Single().Value : null;
        Assert.Null(Shown());

        var rope = g.World.ToolBar.Rope;
        g.Click(rope);
        Assert.Equal(ropeHint.TieFirst, Shown());
        // Counted with the tool on and nothing picked, so the five extra lines later come from the
        // pick alone.
        int plain = r.Lines;
        g.Tap(a);
        g.Run();
        Assert.Equal(ropeHint.TieSecond, Shown());
        // The ring's four sides and the line to the pointer.
        Assert.Equal(plain + 5, r.Lines);
        g.Tap(b);
        g.Run();
        Assert.Equal(ropeHint.TieFirst, Shown());
        Assert.Single(g.Hub.ropeList);
        g.Click(rope);
        Assert.Equal(ropeHint.CutNext, Shown());
        g.Click(rope);
        Assert.Null(Shown());
    }

    [Fact]
    public void HoldingAGunTheFirstTimeSaysToKeepHoldingOncePerPlayer()
    {
        string? HintOnPickUp()
        {
            var g = new TestGame(dataDir: dir);
            var gun = g.Place("puska1", 0, RagboxGame.GroundTop + 1f);
            g.Run(30);
            var sb = sandbox.Of(g.Engine)!;
            g.Pointer.Down(g.ScreenOf(gun));
            g.Run(3);
            var said = sb.messagePlate!.ActiveSelf ? sb.messageText!.Value : null;
            g.Release();
            g.Run(2);
            return said;
        }

        Assert.Equal(heldHints.Lines["gun"].line, HintOnPickUp());
        // The order matters: the first call leaves its mark in the shared directory, and the
        // second, in a new game, must stay silent.
        Assert.Null(HintOnPickUp());
    }
}
