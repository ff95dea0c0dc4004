using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Input;
using Ragbox.Tests.Explosives;
using Ragbox.Tests.Inventory;
using Xunit;

namespace Ragbox.Tests.Saveload;

/// <summary>Opening a save over the player's work is an act: Ctrl+Z brings the work back, with the acts before it.</summary>
[RunsLong]
public sealed class OpenUndoTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ragbox-openundo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    private static void Ctrl(TestGame g, Key key)
    {
        g.Pointer.Hold(Key.LeftControl);
        g.Pointer.Key(key);
        g.Run();
        g.Pointer.Hold(Key.LeftControl, false);
        g.Run();
    }

    [Theory]
    [InlineData("continue", 0)]
    [InlineData("open", 0)]
    // Big enough to come in over several frames, while the panels stay shut.
    [InlineData("open", 60)]
    public void OpeningOverNewWorkIsUndoneAndRedoneByTheKeys(string how, int figures)
    {
        var a = new TestGame(dataDir: dir);
        a.Place("bure2", 3, RagboxGame.GroundTop + 0.7f);
        for (int i = 0; i < figures; i++) a.Figure(new System.Numerics.Vector2(-20 + (i % 30) * 1.4f, RagboxGame.GroundTop + 2f + i / 30 * 3f));
        a.Run(5);
        sandbox.Of(a.Engine)!.SaveOnExit();

        var g = new TestGame(dataDir: dir);
        g.Run();
        var sb = sandbox.Of(g.Engine)!;
        Assert.True(sb.offerPanel!.ActiveSelf);
        g.Pointer.Key(Key.Space);
        g.Run(2);
        // New work with an act of its own: a figure pulled out of the panel.
        var cell = g.CellOf(g.Content.Stick);
        g.Pointer.Down(cell.rec!.ScreenCenter);
        g.Run();
        g.Pointer.MoveTo(g.ScreenOf(new Vector2(-2, 1)));
        g.Run();
        g.Release();
        var work = SandboxView.Of(g);
        Assert.NotEmpty(work);

        if (how == "continue") g.Click(g.Named("offerContinue").Single());
        else
        {
            Ctrl(g, Key.O);
            Assert.True(sb.savesPanel!.ActiveSelf);
            // The list is read on a worker.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (sb.Listing && DateTime.UtcNow < deadline) g.Run();
            g.Click(g.Named("saveRow1").Single());
            Assert.Equal(figures > 0, sb.Loading != null);
            // Its parse runs on a worker too, which a loaded machine can hold up for seconds of frames.
            deadline = DateTime.UtcNow.AddSeconds(60);
            while (sb.Loading != null && DateTime.UtcNow < deadline)
            {
                g.Run();
                Assert.False(sb.savesPanel.ActiveSelf || g.Named("settingsPanel").Single().ActiveSelf);
            }
            Assert.Null(sb.Loading);
        }
        var opened = SandboxView.Of(g);
        Assert.Contains(opened, l => l.Contains("bure2"));
        Assert.Equal(figures, opened.Count(l => l.Contains("Stick(Clone)") && l.StartsWith("#") && !l.Contains('/')));
        Assert.Contains("Ctrl+Z", sb.messageText!.Value);

        Ctrl(g, Key.Z);
        SandboxView.Same(work, SandboxView.Of(g));
        Assert.Equal("Undone: opening", sb.messageText.Value);
        // The act from before the opening still undoes: the figure goes, named as its cell names it.
        Ctrl(g, Key.Z);
        Assert.Empty(SandboxView.Of(g));
        Assert.Equal("Undone: Figure pulled out", sb.messageText.Value);
        Ctrl(g, Key.Y);
        SandboxView.Same(work, SandboxView.Of(g));
        Ctrl(g, Key.Y);
        SandboxView.Same(opened, SandboxView.Of(g));
    }
}
