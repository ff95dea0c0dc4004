namespace Ragbox.Platform.Storage;

/// <summary>Files in the persistent data folder, and where that folder and the per-user data folder are.</summary>
public sealed class FileStore
{
    public FileStore(string? dataDir)
    {
        DataDir = dataDir;
        // Inside our own data folder, so that files named by appending to its path still land in our folder.
        PersistentDataPath = dataDir == null ? "" : System.IO.Path.Combine(dataDir, "persistent");
        // What a write killed half-way left behind goes before anything reads the folder, in every folder written.
        if (dataDir != null) AtomicFile.RemoveStaleUnder(dataDir);
    }

    /// <summary>The per-user data folder, or none when nothing may be written.</summary>
    public string? DataDir { get; }
    public string PersistentDataPath { get; }

    public bool Exists(string path) => File.Exists(path);
    /// <summary>More than anything the game keeps; a file bigger than this is not one of ours.</summary>
    public const long MaxReadBytes = 16L * 1024 * 1024;

    /// <summary>A file's bytes, read as <see cref="DataFile.Read"/> does: a regular file inside the data folder, never more than the cap.</summary>
    public byte[] ReadAllBytes(string path, long maxBytes = MaxReadBytes) => DataFile.Read(path, maxBytes, DataDir);
    public void WriteAllBytes(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>The per-user data folder of this platform (XDG data home on Linux).</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : OperatingSystem.IsLinux()
                ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return System.IO.Path.Combine(baseDir, "Ragbox");
    }
}
