using System.Diagnostics;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// Where the system keeps a scalable sans face: fontconfig's choice on Linux, the UI face on Windows and macOS, then
/// the usual places of a few common faces. None when there is none; the window then draws raylib's own font.
/// </summary>
public static class SystemFont
{
    public static string? Find()
    {
        foreach (var path in Candidates())
            if (Usable(path)) return path;
        return null;
    }

    /// <summary>A file raylib can load as a face (one face a file: collections are not read).</summary>
    public static bool Usable(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var f in new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf" }) yield return Path.Combine(fonts, f);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/SFNS.ttf";
            yield return "/System/Library/Fonts/Supplemental/Arial.ttf";
            yield return "/Library/Fonts/Arial.ttf";
            yield break;
        }
        if (FontconfigSans() is { } chosen) yield return chosen;
        foreach (var f in new[]
                 {
                     "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
                     "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
                     "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
                 })
            yield return f;
    }

    // fc-match names the file of the face the desktop uses for "sans-serif".
    private static string? FontconfigSans()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-f", "%{file}", "sans-serif:style=Regular" }) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p == null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? read.Result.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
