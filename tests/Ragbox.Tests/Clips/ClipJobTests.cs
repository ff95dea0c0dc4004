/*
 * Tests clip export end to end, by running real jobs into fresh temp folders and then reading back
 * what is on disk. ClipJob.Start pairs a source, which draws frames by index, with a writer, which
 * encodes them; a test waits on the job's Completion and only then looks at its state, its failure
 * and the folder. Two tests record the game itself and check the finished GIF or MP4. The others
 * use small hand-made sources and writers to bring about failure, cancellation and name clashes,
 * where the folder's exact contents matter as much as the state.
 */
using System.Diagnostics;
using Ragbox.Platform.Clips;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using Xunit;

namespace Ragbox.Tests.Clips;

/// <summary>Runs only where ffmpeg is on the PATH, and says so when it is not (.ci/run installs it).</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        // xunit skips a fact whose Skip is not null and reports the text as the reason; left null,
        // the test runs.
        if (FfmpegWriter.Find() == null) Skip = "ffmpeg is not on the PATH (apt-get install ffmpeg; .ci/run installs it)";
    }
}

// One at a time: closing the game stops every clip of the process.
[Collection("clips")]
[RunsLong]
public class ClipJobTests
{
    /// <summary>
    /// Both sides are even, which the MP4's yuv420p needs: it stores colour at half the width and
    /// half the height.
    /// </summary>
    private const int Width = 320, Height = 180;

    /// <summary>
    /// The source covers 180 frames, which at 60 a second is the three seconds the tests expect.
    /// </summary>
    private static (TestGame game, SteppedClipSource source) ThreeSecondsOfPlay()
    {
        var game = new TestGame(setup: o => { o.Width = Width; o.Height = Height; }, history: true);
        game.Run(10);
        return (game, new SteppedClipSource(game.Engine, firstFrame: 0, frameCount: 180));
    }

    private static string NewFolder() => Directory.CreateTempSubdirectory("ragbox-clips-").FullName;

    /// <summary>
    /// False means the time ran out. A failed or cancelled job must still complete its task
    /// normally, since Wait would throw on a faulted one before the tests could read State.
    /// </summary>
    private static bool Ended(ClipJob job, int seconds) => job.Completion.Wait(TimeSpan.FromSeconds(seconds));

    private static ClipJob Made(ClipJob job)
    {
        // The wait comes first because state and progress are final only once the job has ended;
        // the failure is put in the message so a broken encoder explains itself.
        Assert.True(Ended(job, 120), "the clip took too long");
        Assert.True(job.State == ClipState.Done, $"the clip failed: {job.Failure}");
        Assert.Equal(1f, job.Progress);
        return job;
    }

    [Fact]
    public void Three_seconds_of_play_make_a_gif_of_ninety_frames_at_the_window_size_lasting_three_seconds()
    {
        var (_, source) = ThreeSecondsOfPlay();
        var dir = NewFolder();
        var job = Made(ClipJob.Start(source, new GifWriter(), Path.Combine(dir, "a.gif")));

        using var gif = SixLabors.ImageSharp.Image.Load<Rgba32>(job.Path);
        Assert.Equal((Width, Height), (gif.Width, gif.Height));
        Assert.Equal(90, gif.Frames.Count);
        // GIF delays are whole hundredths of a second, so three seconds is 300. Ninety equal
        // delays cannot give that (90 x 3 = 270, 90 x 4 = 360), so the writer has to mix lengths
        // to keep time.
        Assert.Equal(300, gif.Frames.Cast<SixLabors.ImageSharp.ImageFrame>().Sum(f => f.Metadata.GetFormatMetadata(GifFormat.Instance).FrameDelay));
        // The scene, not a blank: the sky's blue at the top, the ground's darker colours at the bottom.
        var top = gif.Frames[89][Width / 2, 50];
        var bottom = gif.Frames[89][Width / 2, Height - 5];
        Assert.True(top.B > top.R, $"sky {top}");
        Assert.NotEqual(top, bottom);
        // The exact listing also proves that no temporary file stays beside the clip.
        Assert.Equal(new[] { "a.gif" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [FfmpegFact]
    public void Three_seconds_of_play_make_an_mp4_that_ffprobe_reads_as_180_frames_at_the_window_size()
    {
        var (_, source) = ThreeSecondsOfPlay();
        var dir = NewFolder();
        var job = Made(ClipJob.Start(source, ClipWriters.Best(), Path.Combine(dir, "a.mp4")));

        var probe = Probe(job.Path);
        Assert.Equal("h264", probe["codec_name"]);
        Assert.Equal("yuv420p", probe["pix_fmt"]);
        Assert.Equal($"{Width}x{Height}", $"{probe["width"]}x{probe["height"]}");
        // The MP4 keeps all 180 source frames, where the GIF of the same play holds 90.
        Assert.Equal("180", probe["nb_read_frames"]);
        Assert.InRange(double.Parse(probe["duration"], System.Globalization.CultureInfo.InvariantCulture), 2.95, 3.05);
    }

    private static Dictionary<string, string> Probe(string path)
    {
        // Takes ffprobe from ffmpeg's own folder. Find cannot be null here, as the only caller is
        // skipped without ffmpeg.
        var ffprobe = Path.Combine(Path.GetDirectoryName(FfmpegWriter.Find()!)!, "ffprobe");
        var info = new ProcessStartInfo(ffprobe) { RedirectStandardOutput = true, UseShellExecute = false };
        // With -count_frames ffprobe decodes the whole stream to fill nb_read_frames, so the count
        // does not rest on the file's header. The output format gives bare key=value lines.
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-count_frames",
                     "-show_entries", "stream=codec_name,pix_fmt,width,height,nb_read_frames:format=duration", "-of", "default=noprint_wrappers=1", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before waiting: a child blocked on a full output pipe would never exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // A line such as "width=320" becomes the pair width, 320; lines without an equals sign are
        // dropped.
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => kv[1].Trim());
    }

    /// <summary>A plain source: a square that moves a pixel a frame.</summary>
    private sealed class Square(int frames) : IClipSource
    {
        private static readonly Texture White = new(1, 1, new byte[] { 255, 255, 255, 255 });
        public int Width => 64;
        public int Height => 48;
        public int FrameCount => frames;
        public float FramesPerSecond => 60;
        public void DrawFrame(int index, IRenderer renderer)
        {
            renderer.BeginFrame(Color.black);
            // The position wraps every 50 frames, so the 8 pixel square reaches at most 49 + 8 =
            // 57 and stays inside the 64 pixel width.
            renderer.DrawQuad(White, 0, 0, 1, 1, index % 50, 10, 8, 8, 0, 0, 0, Color.white, Blend.Alpha);
            renderer.EndFrame();
        }
    }

    /// <summary>Breaks as a full disk or a dead encoder would, at a frame or at the end.</summary>
    private sealed class BrokenWriter(int failAt, Exception error) : IClipWriter
    {
        private readonly GifWriter inner = new();
        private int frames;
        public string Extension => "gif";
        public float MaxFramesPerSecond => 60;
        public void Open(string path, int width, int height, float fps) => inner.Open(path, width, height, fps);
        public void Write(ReadOnlySpan<byte> rgba)
        {
            // The count is compared before it goes up, so failAt 5 lets five frames through and
            // throws on the sixth. A failAt of -1 never matches here and breaks in Finish instead.
            if (frames++ == failAt) throw error;
            inner.Write(rgba);
        }
        public void Finish()
        {
            // Throws before the inner writer finishes, so the job is left with an incomplete file
            // to clear.
            if (failAt < 0) throw error;
            inner.Finish();
        }
        public void Dispose() => inner.Dispose();
    }

    public static TheoryData<int, Exception> Breaks => new()
    {
        { 5, new IOException("No space left on device", 28) },
        { -1, new ClipWriteException("ffmpeg stopped: Conversion failed!") },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_writer_that_breaks_fails_the_clip_with_its_reason_and_leaves_no_file(int failAt, Exception error)
    {
        var dir = NewFolder();
        var job = ClipJob.Start(new Square(120), new BrokenWriter(failAt, error), Path.Combine(dir, "a.gif"));
        Assert.True(Ended(job, 60));
        Assert.Equal(ClipState.Failed, job.State);
        // The very same exception object must come back, not a wrapped copy, so callers can tell
        // causes apart by type.
        Assert.Same(error, job.Failure);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void An_encoder_that_stops_at_once_is_a_failure_not_a_clip()
    {
        // A program that reads nothing and exits 1, standing in for an ffmpeg that cannot run.
        if (!File.Exists("/bin/false")) return;
        var dir = NewFolder();
        var job = ClipJob.Start(new Square(600), new FfmpegWriter("/bin/false"), Path.Combine(dir, "a.mp4"));
        Assert.True(Ended(job, 60));
        Assert.Equal(ClipState.Failed, job.State);
        // IsType accepts only ClipWriteException itself, so a bare IOException from a broken pipe
        // would fail the test.
        Assert.StartsWith("ffmpeg stopped", Assert.IsType<ClipWriteException>(job.Failure).Message);
        Assert.Empty(Directory.GetFiles(dir));
    }

    /// <summary>Its frames wait until let go, as a source waiting for a game that has closed would.</summary>
    private sealed class Held : IClipSource
    {
        public readonly ManualResetEventSlim Go = new();
        public int Width => 64;
        public int Height => 48;
        public int FrameCount => 100;
        public float FramesPerSecond => 60;
        public void DrawFrame(int index, IRenderer renderer)
        {
            // Frames up to index 5 pass, so the job makes some progress and has a file open; any
            // later one blocks until Go is set.
            if (index > 5) Go.Wait();
            renderer.BeginFrame(Color.black);
            renderer.EndFrame();
        }
    }

    [Fact]
    public void Closing_the_game_stops_its_clips_and_clears_their_unfinished_files_even_while_a_frame_is_held()
    {
        var dir = NewFolder();
        var source = new Held();
        var job = ClipJob.Start(source, new GifWriter(), Path.Combine(dir, "a.gif"));
        while (job.Progress == 0) Thread.Sleep(5);
        // Newly made EnumerationOptions skip hidden and system files; clearing that makes an
        // unfinished file count even under a hidden name.
        Assert.NotEmpty(Directory.GetFiles(dir, "*", new EnumerationOptions { AttributesToSkip = 0 }));
        // Go is still unset here, so StopAll has to cancel the job and clear its file without
        // waiting for the held frame.
        ClipJob.StopAll(TimeSpan.FromSeconds(10));
        Assert.Equal(ClipState.Cancelled, job.State);
        Assert.Empty(Directory.GetFiles(dir, "*", new EnumerationOptions { AttributesToSkip = 0 }));
        // Set only after the checks, to release a drawing thread that may still be blocked.
        source.Go.Set();
    }

    [Fact]
    public void A_clip_never_overwrites_a_file_unless_told_and_a_stopped_one_leaves_nothing()
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, "a.gif");
        File.WriteAllText(path, "mine");
        var job = Made(ClipJob.Start(new Square(10), new GifWriter(), path));
        // With a.gif taken, the job picks a-2.gif, so callers must read job.Path rather than trust
        // the path they passed.
        Assert.Equal(Path.Combine(dir, "a-2.gif"), job.Path);
        Assert.Equal("mine", File.ReadAllText(path));
        Made(ClipJob.Start(new Square(10), new GifWriter(), path, overwrite: true));
        Assert.NotEqual("mine", File.ReadAllText(path));

        // So many frames that the job cannot plausibly finish before the cancel reaches it.
        var stopped = ClipJob.Start(new Square(100_000), new GifWriter(), Path.Combine(dir, "b.gif"));
        stopped.Cancel();
        Assert.True(Ended(stopped, 30));
        Assert.Equal(ClipState.Cancelled, stopped.State);
        Assert.False(File.Exists(Path.Combine(dir, "b.gif")));
        // Just a.gif and a-2.gif remain, which also rules out a leftover temporary file from the
        // stopped clip.
        Assert.Equal(2, Directory.GetFiles(dir).Length);
    }
}
