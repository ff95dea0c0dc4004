namespace Ragbox.Platform.Storage;

/// <summary>Writes that never leave half a file: a temporary file beside the target, flushed, then renamed over it.</summary>
public static class AtomicFile
{
    private const string TempMark = ".tmp-";

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + TempMark + Environment.ProcessId;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Removes what a writer killed half-way left beside the file: temporary files of this process (it writes none
    /// before it has started) and of processes that are gone. A writer that is still running keeps its own.
    /// </summary>
    public static void RemoveStale(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            RemoveStaleIn(dir, Path.GetFileName(path) + TempMark + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    /// <summary>The same for a folder and the folders in it (saves and the like), never through a link.</summary>
    public static void RemoveStaleUnder(string dir)
    {
        RemoveStaleIn(dir);
        try
        {
            foreach (var sub in new DirectoryInfo(dir).EnumerateDirectories())
                if (sub.LinkTarget == null) RemoveStaleIn(sub.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    /// <summary>The same for every file of a folder.</summary>
    public static void RemoveStaleIn(string dir, string pattern = "*" + TempMark + "*")
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, pattern))
            {
                int at = f.LastIndexOf(TempMark, StringComparison.Ordinal);
                if (at < 0 || !int.TryParse(f.AsSpan(at + TempMark.Length), out int pid) || (pid != Environment.ProcessId && Running(pid))) continue;
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
