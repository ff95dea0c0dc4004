using System.Diagnostics;

namespace Ragbox.Platform;

/// <summary>Opens an address with the system (a browser or a store application).</summary>
public interface IUrlOpener
{
    void Open(string url);
    /// <summary>The desktop has a way to open a page at all.</summary>
    bool CanOpen => true;
}

public static class WebAddress
{
    /// <summary>An absolute http or https address with a host, and nothing that could be read as an option or a command.</summary>
    public static bool IsWebUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        if (url != url.Trim() || url.StartsWith('-')) return false;
        foreach (char ch in url) if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var u)
               && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
               && !string.IsNullOrEmpty(u.Host);
    }
}

/// <summary>
/// The system's opener, given the address as one argument and never through a shell;
/// anything but an http or https address is ignored.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Action<string> warn;
    private readonly Lazy<bool> canOpen;

    public SystemUrlOpener(Action<string> warn)
    {
        this.warn = warn;
        canOpen = new Lazy<bool>(() => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OnPath(Program));
    }

    private static string Program => OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool CanOpen => canOpen.Value;

    /// <summary>An executable of that name in one of the folders of PATH.</summary>
    public static bool OnPath(string program, string? path = null)
    {
        foreach (var dir in (path ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var file = Path.Combine(dir, program);
                if (File.Exists(file) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                    return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return false;
    }

    public void Open(string url)
    {
        if (!WebAddress.IsWebUrl(url)) { warn("ignored an address that is not an http or https page"); return; }
        var psi = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(new Uri(url).AbsoluteUri);
        try { using var p = Process.Start(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            warn($"could not open the page: {e.Message}");
        }
    }
}

/// <summary>Remembers what would have been opened, for tests and headless runs.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    /// <summary>Whether the desktop it stands for has an opener; without one nothing is opened.</summary>
    public bool CanOpen { get; set; } = true;
    public void Open(string url)
    {
        if (CanOpen && WebAddress.IsWebUrl(url)) Opened.Add(url);
    }
}
