/*
 * Encodes RGBA frames as an MP4 by piping them into a child ffmpeg process. Calls run Open, Write
 * for each frame, Finish, then Dispose; Write and Finish throw while no input stream is open. A
 * background task collects ffmpeg's error output under a lock, and Stopped turns its last line
 * into the exception message when the pipe breaks or the exit code is not zero.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ragbox.Platform.Clips;

/// <summary>
/// An H.264 MP4 made by the system's ffmpeg, fed raw frames through its standard input. The program is started
/// directly with its arguments one by one, never through a shell.
/// </summary>
public sealed class FfmpegWriter : IClipWriter
{
    private const int KeptErrorChars = 4000;
    private readonly string program;
    private Process? process;
    private Stream? input;
    private readonly StringBuilder errors = new();
    private Task? errorReader;
    /// <summary>
    /// Incoming frames are measured by width and height; ffmpeg is told, and sent, only the even
    /// sizes.
    /// </summary>
    private int width, height, evenWidth, evenHeight;

    public FfmpegWriter(string program) => this.program = program;

    public string Extension => "mp4";
    public float MaxFramesPerSecond => 60f;

    /// <summary>The ffmpeg program on the PATH, or none.</summary>
    public static string? Find() => Find(Environment.GetEnvironmentVariable("PATH"));

    /// <summary>
    /// The first match in search order wins, and a folder that cannot be read is passed over like
    /// one without the program.
    /// </summary>
    public static string? Find(string? searchPath)
    {
        if (string.IsNullOrEmpty(searchPath)) return null;
        string name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Only whole paths: a relative entry would run whatever lies in the folder the game was started from.
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            try
            {
                if (!File.Exists(candidate)) continue;
                // Outside Windows a plain file of that name is not enough: at least one execute
                // bit must be set.
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0) continue;
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    public void Open(string path, int width, int height, float framesPerSecond)
    {
        // Players want the 4:2:0 picture, which needs even sides: an odd last row or column is left out.
        this.width = width;
        this.height = height;
        // Clearing the lowest bit rounds down: 853 becomes 852, and 1 becomes 0, which the check
        // below refuses.
        evenWidth = width & ~1;
        evenHeight = height & ~1;
        if (evenWidth < 2 || evenHeight < 2) throw new ClipWriteException("the picture is too small for a video");
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Raw video has no header, so pixel format, size and rate must stand before -i. The rate
        // is written with a point in every culture, and -n makes ffmpeg refuse a path that already
        // exists.
        foreach (var a in new[]
                 {
                     "-hide_banner", "-nostdin", "-loglevel", "error", "-n",
                     "-f", "rawvideo", "-pix_fmt", "rgba",
                     "-s", $"{evenWidth}x{evenHeight}",
                     "-framerate", framesPerSecond.ToString("0.###", CultureInfo.InvariantCulture),
                     "-i", "pipe:0",
                     "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p",
                     "-movflags", "+faststart", "-f", "mp4", path,
                 })
            info.ArgumentList.Add(a);
        try { process = Process.Start(info) ?? throw new ClipWriteException("ffmpeg would not start"); }
        catch (System.ComponentModel.Win32Exception e) { throw new ClipWriteException("ffmpeg would not start: " + e.Message, e); }
        process.StandardOutput.Close();
        // Must run while frames are written: with a full error pipe ffmpeg would block, stop
        // reading its input, and leave Write blocked too.
        errorReader = Task.Run(ReadErrors);
        input = process.StandardInput.BaseStream;
    }

    // ffmpeg says why it stopped on its error stream; the last of it is kept for the message.
    private async Task ReadErrors()
    {
        var reader = process!.StandardError;
        var buffer = new char[1024];
        int n;
        while ((n = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            lock (errors)
            {
                errors.Append(buffer, 0, n);
                // Drops the oldest text: at 4200 characters the first 200 go.
                if (errors.Length > KeptErrorChars) errors.Remove(0, errors.Length - KeptErrorChars);
            }
    }

    public void Write(ReadOnlySpan<byte> rgba)
    {
        if (input == null) throw new InvalidOperationException("the writer is not open");
        if (rgba.Length != width * height * 4) throw new ArgumentException("a frame of the wrong size");
        try
        {
            if (evenWidth == width && evenHeight == height) input.Write(rgba);
            else
            {
                // Sends each row without its odd last pixel. A 5x3 frame goes as 4x2: 16 bytes
                // from offset 0, then 16 from offset 20.
                for (int y = 0; y < evenHeight; y++) input.Write(rgba.Slice(y * width * 4, evenWidth * 4));
            }
        }
        catch (IOException e)
        {
            // A closed pipe: ffmpeg has stopped, and says why.
            throw new ClipWriteException(Stopped(), e);
        }
    }

    public void Finish()
    {
        if (process == null || input == null) throw new InvalidOperationException("the writer is not open");
        // The end of input tells ffmpeg to complete the file, so this must come before the wait
        // for its exit.
        try { input.Close(); }
        catch (IOException e) { throw new ClipWriteException(Stopped(), e); }
        input = null;
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            Kill();
            throw new ClipWriteException("ffmpeg took too long to finish the video");
        }
        // The process can exit before its last error text has been read; Stopped needs that text.
        errorReader?.Wait(TimeSpan.FromSeconds(5));
        if (process.ExitCode != 0) throw new ClipWriteException(Stopped());
    }

    private string Stopped()
    {
        // A broken pipe can show before ffmpeg has exited, so both it and the error reader get a
        // moment to end.
        try { process?.WaitForExit(TimeSpan.FromSeconds(5)); } catch (InvalidOperationException) { }
        errorReader?.Wait(TimeSpan.FromSeconds(2));
        string said;
        lock (errors) said = errors.ToString();
        var last = said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        if (last != null && last.Contains("No space left", StringComparison.OrdinalIgnoreCase)) return "the disk is full";
        return last != null ? "ffmpeg stopped: " + last : "ffmpeg stopped";
    }

    private void Kill()
    {
        // The process may exit between the check and the kill, hence the ignored exceptions.
        try { if (process is { HasExited: false }) process.Kill(); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        // Without Finish, closing the input lets ffmpeg end by itself within two seconds before it
        // is killed; whatever file it made is not deleted here.
        try { input?.Dispose(); } catch (IOException) { }
        input = null;
        if (process != null)
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(2))) Kill();
            process.Dispose();
            process = null;
        }
    }
}
