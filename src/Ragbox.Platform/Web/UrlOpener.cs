using System.Diagnostics;

namespace Ragbox.Platform;

/// <summary>Opens an address with the system (a browser or a store application).</summary>
public interface IUrlOpener
{
    void Open(string url);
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
    public SystemUrlOpener(Action<string> warn) => this.warn = warn;

    public void Open(string url)
    {
        if (!WebAddress.IsWebUrl(url)) { warn("ignored an address that is not an http or https page"); return; }
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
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
    public void Open(string url)
    {
        if (WebAddress.IsWebUrl(url)) Opened.Add(url);
    }
}
