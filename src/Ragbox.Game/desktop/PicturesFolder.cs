
namespace Ragbox.Game.Desktop;

/// <summary>
/// Where screenshots go: the desktop's pictures folder (XDG's on Linux, the system's own elsewhere), else the home
/// folder; never the working folder, which may be anywhere the game was started from.
/// </summary>
public static class PicturesFolder
{
    public static string Find() => Find(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());

    /// <summary>The folder, from these environment variables; <paramref name="systemFolders"/>: ask the system instead of XDG.</summary>
    public static string Find(Func<string, string?> env, bool systemFolders)
    {
        string home = env("HOME") is { Length: > 0 } h && Path.IsPathRooted(h) ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (systemFolders)
        {
            var mine = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return Directory.Exists(mine) ? mine : home;
        }
        var xdg = env("XDG_PICTURES_DIR") is { Length: > 0 } v ? Expand(v, home) : FromUserDirs(env, home);
        // Unset, the usual Pictures; a folder that is not there, or the home folder itself (""), means none.
        xdg ??= Path.Combine(home, "Pictures");
        return xdg.Length > 0 && Path.IsPathRooted(xdg) && Directory.Exists(xdg) ? xdg : home;
    }

    // user-dirs.dirs holds lines such as XDG_PICTURES_DIR="$HOME/Pictures".
    private static string? FromUserDirs(Func<string, string?> env, string home)
    {
        string config = env("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                return Expand(value, home);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private static string Expand(string value, string home)
    {
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
        value = value.TrimEnd('/');
        return value.Length == 0 || value == home.TrimEnd('/') ? "" : value;
    }

    /// <summary>A name for a new screenshot there, taken by no file yet.</summary>
    public static string NewShot(string folder, DateTime now) => NewFile(folder, "Ragbox", now, "png");

    /// <summary>A name stamped with the time, numbered where a file has it already.</summary>
    public static string NewFile(string folder, string stem, DateTime now, string extension)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"{stem}-{stamp}.{extension}");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{stamp}-{n}.{extension}");
        return path;
    }

    /// <summary>A saved file's path with the home folder as ~, so a line that names it still fits.</summary>
    public static string Shown(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}
