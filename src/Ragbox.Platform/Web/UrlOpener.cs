using System.Diagnostics;

namespace Ragbox.Platform.Web;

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
    private readonly string program;
    private readonly Lazy<bool> canOpen;

    public SystemUrlOpener(Action<string> warn)
        : this(warn, OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { }

    internal SystemUrlOpener(Action<string> warn, string program)
    {
        this.warn = warn;
        this.program = program;
        canOpen = new Lazy<bool>(() => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || Path.IsPathRooted(program) && File.Exists(program) || OnPath(program));
    }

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
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(new Uri(url).AbsoluteUri);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            warn($"could not open the page: {e.Message}");
            return;
        }
        if (p == null) return;
        // An opener that talks (xdg-open and the browsers it starts often do) must not fail on a closed pipe: what it
        // writes is read and dropped until it ends, off the game thread, and then it is let go.
        p.StandardInput.Close();
        var output = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        var errors = p.StandardError.BaseStream.CopyToAsync(Stream.Null);
        _ = Task.WhenAll(output, errors, p.WaitForExitAsync()).ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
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
