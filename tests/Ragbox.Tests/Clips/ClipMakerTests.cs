/*
 * Runs the clip maker inside a test game and checks what the player sees (the bar, its text and
 * the message line) and what is left on disk. Each test takes a game, a maker and a fresh temp
 * folder from Game, then hands Export a gated source. The gate holds the job open while the test
 * looks at its unfinished state. Once it opens, RunUntilDone steps the game until Job is null, and
 * only then are the message and the folder checked.
 */
using Ragbox.Game.Clips;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Clips;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Xunit;

namespace Ragbox.Tests.Clips;

/// <summary>The game's side of a clip: a bar while it is made, then the line names the file or says why there is none.</summary>
[Collection("clips")]
public class ClipMakerTests
{
    /// <summary>Frames that wait for the test to let them be drawn.</summary>
    private sealed class Gated(int frames) : IClipSource
    {
        /// <summary>
        /// Starts closed, so the job stays at 0% until the test calls Set; after that it stays open
        /// for all later frames.
        /// </summary>
        public readonly ManualResetEventSlim Go = new();
        private static readonly Texture White = new(1, 1, new byte[] { 255, 255, 255, 255 });
        public int Width => 64;
        public int Height => 48;
        public int FrameCount => frames;
        public float FramesPerSecond => 30;
        public void DrawFrame(int index, IRenderer renderer)
        {
            // The time limit frees the drawing thread if a test fails before it opens the gate.
            Go.Wait(TimeSpan.FromSeconds(30));
            renderer.BeginFrame(Color.black);
            renderer.DrawQuad(White, 0, 0, 1, 1, index, 10, 8, 8, 0, 0, 0, Color.white, Blend.Alpha);
            renderer.EndFrame();
        }
    }

    private static (TestGame g, clipMaker maker, string dir) Game()
    {
        var g = new TestGame(history: true);
        g.Run(2);
        var dir = Directory.CreateTempSubdirectory("ragbox-clipmaker-").FullName;
        var maker = clipMaker.Of(g.Engine)!;
        maker.picturesFolder = () => dir;
        maker.writer = () => new GifWriter();
        return (g, maker, dir);
    }

    private static string Line(TestGame g) => sandbox.Of(g.Engine)!.messageText!.Value;

    private static void RunUntilDone(TestGame g, clipMaker maker)
    {
        // At most 3000 frames with a 1 ms pause in each: real time for the clip to be made, and a
        // failed assert instead of an endless loop if it never is.
        for (int i = 0; i < 3000 && maker.Job != null; i++)
        {
            g.Run();
            Thread.Sleep(1);
        }
        Assert.Null(maker.Job);
    }

    [Fact]
    public void A_clip_shows_its_bar_while_made_then_the_line_names_its_file_in_the_pictures_folder()
    {
        var (g, maker, dir) = Game();
        var source = new Gated(20);
        Assert.True(maker.Export(source));
        g.Run();
        Assert.True(maker.bar!.ActiveSelf);
        Assert.Equal("Making a clip: 0%", maker.barText!.Value);
        Assert.False(maker.Export(new Gated(1)));
        Assert.Equal("A clip is still being made", Line(g));

        source.Go.Set();
        RunUntilDone(g, maker);
        Assert.False(maker.bar.ActiveSelf);
        var file = Assert.Single(Directory.GetFiles(dir));
        Assert.Matches(@"^Ragbox-clip-\d{8}-\d{6}\.gif$", Path.GetFileName(file));
        // The line may shorten the home folder to ~, so that is put back before comparing with the
        // full path.
        Assert.Equal("Clip saved: " + file, Line(g).Replace("~", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
    }

    [Fact]
    public void A_stopped_clip_or_one_with_no_folder_to_go_to_says_so_and_leaves_no_file()
    {
        var (g, maker, dir) = Game();
        var source = new Gated(100);
        Assert.True(maker.Export(source));
        g.Run();
        var bar = maker.bar!;
        var stop = Enumerable.Range(0, bar.ChildCount).Select(bar.GetChild).Single(c => c.Name == "clipStop");
        // Pressed while the gate is still closed, so the stop surely comes before the 100 frames
        // are drawn.
        stop.GetComponent<Ragbox.Platform.UI.Button>()!.OnClick!();
        source.Go.Set();
        RunUntilDone(g, maker);
        Assert.Equal("Clip stopped: no file made", Line(g));
        Assert.Empty(Directory.GetFiles(dir));

        // A file where the folder should be.
        var notAFolder = Path.Combine(dir, "taken");
        File.WriteAllText(notAFolder, "");
        maker.picturesFolder = () => notAFolder;
        Assert.False(maker.Export(new Gated(1)));
        Assert.StartsWith("Cannot make a clip: ", Line(g));
    }
}
