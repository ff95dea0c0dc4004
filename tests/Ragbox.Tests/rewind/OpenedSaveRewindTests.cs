using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Loop;
using Ragbox.Tests.Saveload;
using Xunit;

namespace Ragbox.Tests.Rewind;

/// <summary>
/// A big save comes in over frames that hang on a worker: the timeline then starts after it, and what it keeps of the
/// opened sandbox comes back exactly.
/// </summary>
[RunsLong]
public sealed class OpenedSaveRewindTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ragbox-openrewind-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    // The bodies' places and turns: the opened sandbox as the physics has it.
    private static string Bodies(TestGame g)
    {
        var doc = System.Text.Json.JsonDocument.Parse(SceneDump.ToJson(g.Engine));
        return string.Join("\n", doc.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "Rigidbody"))
            .Select(o => o.GetProperty("position").ToString() + o.GetProperty("rotation")));
    }

    [Fact]
    public void The_timeline_starts_after_a_big_save_opens_and_gives_back_what_it_keeps_exactly()
    {
        var a = new TestGame(dataDir: dir);
        for (int i = 0; i < 60; i++) a.Figure(new Vector2(-20 + (i % 30) * 1.4f, RagboxGame.GroundTop + 2f + i / 30 * 3f));
        a.Run(5);
        var path = Path.Combine(dir, "pile.json");
        Assert.True(sandbox.Of(a.Engine)!.SaveTo(path).ok);
        Assert.True(new FileInfo(path).Length > SandboxLoading.ReadHereBytes);

        var g = new TestGame(dataDir: dir, history: true);
        g.Figure(new Vector2(0, 0));
        g.Run(90);
        var h = g.World.Timeline.History;
        Assert.True(h.Takings > 0);
        Assert.True(Opening.Open(g, path).ok);
        // Nothing from before the open can be had again, not even the sandbox it replaced.
        int opened = h.Present;
        Assert.True(h.Beginning);
        Assert.Equal(h.Present, h.Earliest);

        string? before = null;
        for (int frames = 0; h.Beginning && frames < 300; frames++)
        {
            before = Bodies(g);
            g.Run();
        }
        Assert.False(h.Beginning);
        Assert.True(h.Earliest > opened);
        g.Run(100);

        var now = Bodies(g);
        h.Open();
        h.Reach(h.Earliest);
        Assert.Equal(before, Bodies(g));
        h.Resimulate(h.Earliest, h.Present);
        Assert.Equal(now, Bodies(g));
        h.Close();
    }
}
