using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Ragbox.Platform.Storage;

namespace Ragbox.Platform.Diagnostics;

/// <summary>
/// Short notes a crash leaves in the data folder, and the mark that lets the next start say once that it happened.
/// A note holds no path outside the data folder and nothing about the player beyond what they did with the mouse.
/// </summary>
public static partial class CrashNotes
{
    public const string Folder = "crashes";
    private const string Unreported = "unreported";
    /// <summary>Notes kept; older ones go so a game that crashes at every start cannot fill the disk.</summary>
    private const int Kept = 10;

    /// <summary>Writes the note; its full path, or null when there is no data folder or it cannot be written.</summary>
    public static string? Write(string? dataDir, Exception e, IReadOnlyList<string>? input, DateTime utc, string where = "the game's thread")
    {
        if (dataDir == null) return null;
        try
        {
            var dir = Path.Combine(dataDir, Folder);
            Directory.CreateDirectory(dir);
            var stem = "crash-" + utc.ToString("yyyy-MM-dd'T'HH-mm-ss'Z'", CultureInfo.InvariantCulture);
            var path = Path.Combine(dir, stem + ".txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{stem}-{n}.txt");
            var name = Path.GetFileName(path);
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(Compose(e, dataDir, input, utc, where)));
            AtomicFile.WriteAllBytes(Path.Combine(dir, Unreported), Encoding.UTF8.GetBytes(name));
            Prune(dir);
            return path;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The note's text, scrubbed.</summary>
    public static string Compose(Exception e, string? dataDir, IReadOnlyList<string>? input, DateTime utc, string where = "the game's thread")
    {
        var b = new StringBuilder();
        b.AppendLine("Ragbox crashed.");
        b.AppendLine("time: " + utc.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture));
        b.AppendLine("version: " + BuildInfo.Describe());
        b.AppendLine($"system: {RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.FrameworkDescription}");
        b.AppendLine("on: " + where);
        b.AppendLine();
        b.AppendLine(e.ToString());
        if (input is { Count: > 0 })
        {
            b.AppendLine();
            b.AppendLine("# The last seconds of input, as a script for --script (window pixels from the top left):");
            foreach (var l in input) b.AppendLine(l);
        }
        return Scrub(b.ToString(), dataDir);
    }

    /// <summary>
    /// The text with the data folder shown as "&lt;data&gt;", every other absolute path cut to its last part (the
    /// build machine's source paths in stack frames, the player's home), and the user's and machine's names hidden.
    /// </summary>
    public static string Scrub(string text, string? dataDir)
    {
        if (dataDir != null)
        {
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir));
            if (full.Length > 1) text = text.Replace(full, "<data>", StringComparison.Ordinal);
        }
        text = WindowsPath().Replace(text, "$1");
        text = UnixPath().Replace(text, "$1");
        foreach (var name in new[] { Environment.UserName, Environment.MachineName })
        {
            if (name is { Length: >= 3 })
                text = Regex.Replace(text, @"(?<![\w])" + Regex.Escape(name) + @"(?![\w])", "<private>");
        }
        return text;
    }

    // "/a/b/c" and "~/a/c" but not "<data>/saves/x" nor a relative "saves/x"; the last part is kept. Folders may
    // hold spaces ("My Games"); cutting a little too much of a sentence is the safe side.
    [GeneratedRegex(@"(?<![\w.>~\]])(?:~/|/)(?:[^/:""'()<>\[\],;\r\n]+/)+([^\s/:""'()<>\[\],;]*)")]
    private static partial Regex UnixPath();

    // "C:\Users\x\file", "C:/Users/x/file" and "\\server\share\file".
    [GeneratedRegex(@"(?<![\w])(?:[A-Za-z]:[\\/]|\\\\)(?:[^\\/:""'<>|,;\r\n]+[\\/])*([^\s\\/:""'<>|,;]*)")]
    private static partial Regex WindowsPath();

    /// <summary>
    /// The note the last run left unreported, as a full path, once: the mark is removed as it is read.
    /// </summary>
    public static string? TakeUnreported(string? dataDir)
    {
        if (dataDir == null) return null;
        var dir = Path.Combine(dataDir, Folder);
        var mark = Path.Combine(dir, Unreported);
        try
        {
            if (!File.Exists(mark)) return null;
            // Read as every file of the data folder is: a FIFO or a device put there must not hold or flood the start.
            var name = System.Text.Encoding.UTF8.GetString(DataFile.Read(mark, 256, dataDir)).Trim();
            File.Delete(mark);
            // Only a plain file name of ours: the mark is a file on disk like any other, not something to follow.
            if (!name.StartsWith("crash-", StringComparison.Ordinal) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
                return null;
            var note = Path.Combine(dir, name);
            return File.Exists(note) ? note : null;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Prune(string dir)
    {
        var notes = Directory.GetFiles(dir, "crash-*.txt");
        if (notes.Length <= Kept) return;
        Array.Sort(notes, (a, b) => File.GetLastWriteTimeUtc(a).CompareTo(File.GetLastWriteTimeUtc(b)));
        foreach (var old in notes.AsSpan(0, notes.Length - Kept))
        {
            try { File.Delete(old); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
