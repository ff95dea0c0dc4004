using Ragbox.Platform.Clips;
using Ragbox.Platform.Loop;
using Ragbox.Testing;
using Ragbox.Platform;

namespace Ragbox;

/// <summary>A clip a headless run makes as it plays: of the whole run (--export-clip), or a script's clip step.</summary>
public sealed record HeadlessClip(string Path, HandedClipSource Source, ClipJob Job)
{
    private const float FramesPerSecond = 60f;

    /// <summary>Starts a job for each clip the run asks for; false, with the reason on stderr, if one cannot be made.</summary>
    public static bool StartAll(CommandLine cl, Script? script, Engine engine, List<HeadlessClip> into)
    {
        var wanted = new List<(string path, int first, int count)>();
        var plan = script != null ? ScriptClips.Plan(script) : (clips: new List<(ScriptStep step, int frame)>(), frames: 0);
        int total = cl.Frames ?? plan.frames;
        if (cl.ExportClip != null) wanted.Add((cl.ExportClip, 0, total));
        foreach (var (step, frame) in plan.clips)
        {
            if (frame > total)
            {
                Console.Error.WriteLine($"ragbox: script:{step.Line}: the run ends at frame {total}, before this clip");
                continue;
            }
            var (first, count) = ScriptClips.Stretch(step.Amount, frame, FramesPerSecond);
            wanted.Add((step.Path, first, count));
        }
        foreach (var (path, first, count) in wanted)
        {
            if (ClipWriters.ForFile(path, out var error) is not { } writer)
            {
                Console.Error.WriteLine($"ragbox: cannot make the clip {path}: {error}");
                foreach (var c in into) c.Job.Cancel();
                return false;
            }
            var source = new HandedClipSource(engine, first, count, FramesPerSecond);
            // A file named on the command line or in a script is the user's to replace.
            into.Add(new HeadlessClip(path, source, ClipJob.Start(source, writer, path, overwrite: true)));
        }
        return true;
    }

    /// <summary>Waits for every clip to be written and says how each went; false if one failed.</summary>
    public static bool FinishAll(List<HeadlessClip> clips)
    {
        bool ok = true;
        foreach (var c in clips)
        {
            c.Job.Completion.GetAwaiter().GetResult();
            if (c.Job.State == ClipState.Done)
                Console.WriteLine($"ragbox: wrote the clip {c.Job.Path} ({c.Job.FrameCount} frames at {c.Job.FramesPerSecond:0.##} a second, {c.Source.Width}x{c.Source.Height})");
            else
            {
                ok = false;
                Console.Error.WriteLine($"ragbox: cannot make the clip {c.Path}: {Why(c.Job.Failure)}");
            }
        }
        return ok;
    }

    private static string Why(Exception? e) => e switch
    {
        null => "it was stopped",
        ClipWriteException w => w.Message,
        IOException io when (io.HResult & 0xFFFF) == 28 && !OperatingSystem.IsWindows() => "the disk is full",
        UnauthorizedAccessException => "its folder may not be written",
        DirectoryNotFoundException => "its folder is not there",
        _ => e.Message,
    };
}
