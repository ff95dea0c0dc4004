/*
 * Drives the timeline from a text script and reads where it stands from the JSON dumps the script
 * writes. Steps run as the game's frames advance, so the test runs frames until the runner has
 * finished, and only then opens the files. Malformed steps are refused while parsing, before a
 * game is needed.
 */
using System.Numerics;
using System.Text.Json;
using Ragbox.Platform.Loop;
using Ragbox.Testing;
using Xunit;

namespace Ragbox.Tests.Rewind;

public class TimelineScriptTests
{
    [Fact]
    public void A_script_looks_back_plays_on_and_replays_and_the_dump_says_where_the_timeline_stands()
    {
        var g = new TestGame(history: true);
        g.Figure(new Vector2(0, -2));
        var dir = Directory.CreateTempSubdirectory("ragbox-rewind-");
        try
        {
            string At(string n) => Path.Combine(dir.FullName, n);
            // Each timeline step gets two frames before its dump, and the opening wait of 120
            // gives the 1.5 seconds back some play to reach into.
            var runner = new ScriptRunner(g.Engine, Script.Parse(string.Join("\n",
                "wait 120", "timeline back 1.5", "wait 2", "dump " + At("open.json"), "wait 1",
                "timeline playon", "wait 2", "dump " + At("on.json"), "wait 1",
                "timeline replay", "wait 2", "dump " + At("replay.json"), "wait 1")), shot: null);
            while (!runner.Finished) g.Run();
            Assert.Empty(runner.Failures);
            JsonElement Timeline(string n) => JsonDocument.Parse(File.ReadAllText(At(n))).RootElement.GetProperty("timeline");
            // Spaces and line breaks are stripped so that the expected fragments match however the
            // dump is indented.
            string Line(string n) => Timeline(n).ToString().Replace(" ", "").Replace("\n", "");
            Assert.Contains("\"mode\":\"open\"", Line("open.json"));
            // The frame nearest after the time asked: within a frame of it.
            Assert.InRange(Timeline("open.json").GetProperty("secondsBack").GetDouble(), 1.48, 1.52);
            Assert.Contains("\"mode\":\"closed\"", Line("on.json"));
            Assert.Contains("\"mode\":\"replay\"", Line("replay.json"));
            Assert.Contains("\"speed\":1", Line("replay.json"));
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("timeline rewind", "expected \"timeline open|close|playon|replay\" or \"timeline back SECONDS\"")]
    [InlineData("timeline back soon", "\"soon\" is not a number")]
    public void A_bad_timeline_step_is_reported(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text));
        Assert.Contains(message, e.Message);
    }
}
