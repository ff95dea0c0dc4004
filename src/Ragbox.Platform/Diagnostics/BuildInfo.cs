using System.Reflection;

namespace Ragbox.Platform.Diagnostics;

/// <summary>The version this build carries and the commit it was made from, as the build stamped them.</summary>
public static class BuildInfo
{
    private static readonly (string version, string commit) stamp = Read();

    /// <summary>The release number, such as 1.0.0.</summary>
    public static string Version => stamp.version;

    /// <summary>The first twelve digits of the commit, or "" for a build made outside a repository.</summary>
    public static string Commit => stamp.commit;

    /// <summary>What the player and every crash note are shown: "1.0.0 (3f2a9c1d0b7e)".</summary>
    public static string Describe() => Commit.Length > 0 ? $"{Version} ({Commit})" : Version;

    // The build writes "1.0.0+<full commit>" into the informational version; all our assemblies share it.
    private static (string, string) Read()
    {
        var info = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        return Split(info);
    }

    internal static (string version, string commit) Split(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational, "");
        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length > 12 ? commit[..12] : commit);
    }
}
