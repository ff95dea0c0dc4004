namespace Ragbox.Platform;

/// <summary>Files in the persistent data folder, and where that folder and the per-user data folder are.</summary>
public sealed class FileStore
{
    public FileStore(string? dataDir)
    {
        DataDir = dataDir;
        // Inside our own data folder, so that files named by appending to its path still land in our folder.
        PersistentDataPath = dataDir == null ? "" : System.IO.Path.Combine(dataDir, "persistent");
        // What a write killed half-way left behind goes before anything reads the folder.
        if (dataDir != null) AtomicFile.RemoveStaleIn(dataDir);
    }

    /// <summary>The per-user data folder, or none when nothing may be written.</summary>
    public string? DataDir { get; }
    public string PersistentDataPath { get; }

    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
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
