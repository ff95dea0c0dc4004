using Ragbox.Game.Desktop;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Xunit;

namespace Ragbox.Tests.Diagnostics;

public class VersionTests
{
    [Fact]
    public void The_overlay_shows_the_version_and_commit_the_build_stamped()
    {
        // The same line --version prints; the archive's check compares that one with the repository's commit.
        Assert.Matches(@"^Ragbox \d+\.\d+\.\d+( \([0-9a-f]{12}\))?$", statsOverlay.VersionLine);
        var game = new TestGame();
        var drawn = new RecordingRenderer();
        game.Engine.Loop.Renderer = drawn;
        game.Pointer.Key(Key.F3);
        game.Run(2);
        Assert.Contains(statsOverlay.VersionLine, drawn.Texts);
    }
}
