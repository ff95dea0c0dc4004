/*
 * Follows clips from their text to their files, both for the --export-clip option and for a
 * script's clip step. Bad steps and options must be refused with an exact message, and ScriptClips
 * must turn good steps into frame numbers and stretches of frames. The last test runs the whole
 * program and reads the GIFs back to check their size and length.
 */
using Ragbox.Platform.Loop;
using Ragbox.Testing;
using SixLabors.ImageSharp.PixelFormats;
using Xunit;

namespace Ragbox.Tests.Clips;

/// <summary>Clips of a headless run: the whole run from the command line, and a script's clip of the seconds before it.</summary>
[Collection("clips")]
[RunsLong]
public class HeadlessClipTests
{
    [Theory]
    [InlineData("clip 3", "expected \"clip SECONDS PATH\"")]
    [InlineData("clip 0 a.gif", "a clip lasts more than 0 and at most 600 seconds")]
    [InlineData("clip soon a.gif", "\"soon\" is not a number")]
    [InlineData("clip 2 a.png", "a clip is an .mp4 or a .gif file")]
    public void A_bad_clip_step_stops_the_script_before_any_frame(string line, string why)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse("wait 5\n" + line));
        Assert.Equal($"script:2: {why}", e.Message);
    }

    [Theory]
    [InlineData("--export-clip a.png --frames 5", "--export-clip makes an .mp4 or a .gif file")]
    [InlineData("--export-clip a.gif", "--export-clip needs --frames N or --script PATH")]
    [InlineData("--export-clip a.gif --frames 5 --screenshot b.png", "--export-clip plays headless: a screenshot needs the window")]
    [InlineData("--export-clip --frames 5", "--export-clip needs a file name")]
    public void The_command_line_refuses_a_clip_it_cannot_make(string args, string why)
    {
        Assert.Null(Ragbox.CommandLine.Parse(args.Split(' '), out var error));
        Assert.Equal(why, error);
    }

    [Fact]
    public void A_clip_step_falls_after_the_frame_that_reads_it_and_only_a_headless_run_takes_it()
    {
        var script = Script.Parse("wait 30\nclip 0.25 a b.gif\ndown 10 10\nup\nclip 9 c.mp4\nwait 4");
        var (clips, frames) = ScriptClips.Plan(script);
        // The clip steps take no frame of their own, while down and up take one each: 30 + 1 + 1 +
        // 4 = 36. The first clip is read on frame 31, together with the down; the up is frame 32,
        // so the second clip falls on 33.
        Assert.Equal(36, frames);
        Assert.Equal(new[] { ("a b.gif", 31), ("c.mp4", 33) }, clips.Select(c => (c.step.Path, c.frame)));
        // The result is the first frame and the count: 0.25 seconds at 60 frames a second is 15
        // frames, and 31 - 15 = 16.
        Assert.Equal((16, 15), ScriptClips.Stretch(0.25f, 31));
        // Asked for more than has been played: the clip starts at the first frame.
        Assert.Equal((0, 33), ScriptClips.Stretch(9, 33));

        var g = new TestGame(history: true);
        var e = Assert.Throws<ScriptException>(() => new ScriptRunner(g.Engine, script, shot: _ => { }));
        Assert.Equal("script:2: clip needs a headless run (--headless)", e.Message);

        // The window refuses it before it opens, as it does a bad line.
        var dir = Directory.CreateTempSubdirectory("ragbox-window-clip-").FullName;
        var path = Path.Combine(dir, "play.txt");
        File.WriteAllText(path, "wait 3\nclip 1 a.gif\n");
        // Exit code 2 and no crashes folder show that the script was refused as bad input, not
        // handled as a crash.
        Assert.Equal(2, Ragbox.Program.Main(new[] { "--script", path, "--data-dir", Path.Combine(dir, "data") }));
        Assert.False(Directory.Exists(Path.Combine(dir, "data", "crashes")));
    }

    [Fact]
    public void A_headless_run_writes_the_whole_run_and_each_clip_step_at_the_size_asked()
    {
        var dir = Directory.CreateTempSubdirectory("ragbox-headless-clip-").FullName;
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllText(script, $"wait 30\nclip 0.25 {Path.Combine(dir, "step.gif")}\nwait 10\n");
        int code = Ragbox.Program.Main(new[]
        {
            "--export-clip", Path.Combine(dir, "whole.gif"), "--script", script, "--size", "160x96", "--data-dir", Path.Combine(dir, "data"),
        });
        Assert.Equal(0, code);
        // The GIFs hold half the frames played: the run's 30 + 10 = 40 give 20, and the step's 15
        // give 8, rounded up.
        foreach (var (name, frames) in new[] { ("whole.gif", 20), ("step.gif", 8) })
        {
            using var gif = SixLabors.ImageSharp.Image.Load<Rgba32>(Path.Combine(dir, name));
            Assert.Equal((160, 96, frames), (gif.Width, gif.Height, gif.Frames.Count));
        }
    }
}
