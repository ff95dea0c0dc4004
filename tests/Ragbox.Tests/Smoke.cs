/*
 * Builds the whole game on a default engine and checks that ten frames run and are counted.
 */
using Ragbox.Platform;
using Xunit;

namespace Ragbox.Tests;

public class Smoke
{
    [Fact]
    public void EmptySceneRuns()
    {
        var engine = new Engine();
        Ragbox.Game.Content.RagboxGame.Build(engine);
        engine.Loop.RunFrames(10);
        Assert.Equal(10, engine.Time.FrameCount);
    }
}
