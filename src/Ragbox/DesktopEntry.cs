using System.Text;
using Ragbox.Platform.Diagnostics;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Storage;

namespace Ragbox;

/// <summary>
/// Puts the game into this user's desktop menu on Linux: its icon at the usual sizes and a launcher that starts this
/// very executable, wherever the archive was unpacked. Nothing outside the user's own data folder is touched.
/// </summary>
internal static class DesktopEntry
{
    public const string Id = "ragbox";

    /// <summary>The window's title, which X also takes as its class: the launcher names it so the desktop matches them.</summary>
    public static string WindowTitle => "Ragbox " + BuildInfo.Version;

    public static int Install(TextWriter output, TextWriter err)
    {
        if (!OperatingSystem.IsLinux())
        {
            err.WriteLine("ragbox: --install-desktop is for Linux desktops");
            return 1;
        }
        var exe = Environment.ProcessPath;
        if (exe == null || Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            err.WriteLine("ragbox: --install-desktop needs the game's own executable (the one in the release archive)");
            return 1;
        }
        if (DataHome() is not { } home)
        {
            err.WriteLine("ragbox: cannot tell where this user's desktop files go (HOME is not set)");
            return 1;
        }
        return Install(home, exe, output, err);
    }

    /// <summary>Writes the icons and the launcher under a data home for an executable.</summary>
    public static int Install(string home, string exe, TextWriter output, TextWriter err)
    {
        if (Exec(exe) is not { } exec)
        {
            err.WriteLine("ragbox: the game's folder has a name a launcher cannot hold; move it and try again");
            return 1;
        }
        try
        {
            foreach (int size in Ragbox.Game.Content.GameIconArt.Sizes)
                AtomicFile.WriteAllBytes(Path.Combine(home, "icons", "hicolor", $"{size}x{size}", "apps", Id + ".png"), Pictures.EncodePng(Ragbox.Game.Content.GameIconArt.Draw(size)));
            var entry = Path.Combine(home, "applications", Id + ".desktop");
            AtomicFile.WriteAllBytes(entry, Encoding.UTF8.GetBytes(Launcher(exec)));
            output.WriteLine($"ragbox: added to the desktop menu ({entry}); run --install-desktop again after moving the game");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine("ragbox: cannot write the desktop files: " + e.Message);
            return 1;
        }
    }

    public static string Launcher(string exec) => $"""
        [Desktop Entry]
        Type=Application
        Name=Ragbox
        GenericName=Physics sandbox
        Comment=Pull figures, weapons and machines into a scene and let the physics play
        Exec={exec}
        Icon={Id}
        Terminal=false
        Categories=Game;Simulation;
        StartupWMClass={WindowTitle}
        X-Ragbox-Version={BuildInfo.Version}
        """ + "\n";

    // The data home as the desktop reads it: XDG_DATA_HOME if it is absolute, else ~/.local/share.
    private static string? DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share");
    }

    /// <summary>
    /// The executable's path as an Exec value, or null if it cannot be one (a control character). It is quoted, with
    /// the launcher's reserved characters escaped and then the file's own escapes on top, so a folder named with
    /// spaces, quotes, dollars or percent signs starts the game instead of running something else.
    /// </summary>
    public static string? Exec(string path)
    {
        var b = new StringBuilder("\"");
        foreach (char c in path)
        {
            if (char.IsControl(c)) return null;
            if (c is '"' or '`' or '$' or '\\') b.Append('\\');
            if (c == '%') b.Append('%');
            b.Append(c);
        }
        b.Append('"');
        // The value itself is read with \\ meaning one backslash.
        return b.ToString().Replace("\\", "\\\\");
    }
}
