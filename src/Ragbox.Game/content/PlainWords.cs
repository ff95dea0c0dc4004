namespace Ragbox.Game.Content;

/// <summary>What the player reads: counts in the right number, and a file's trouble in words instead of the runtime's.</summary>
public static class PlainWords
{
    /// <summary>"1 step", "2 steps"; the plural given where it is not the word and an s.</summary>
    public static string Count(long n, string one, string? many = null) => n == 1 ? $"1 {one}" : $"{n} {many ?? one + "s"}";

    // The error numbers behind an IOException: Linux and macOS give errno, Windows its own codes.
    private const int NoSpaceUnix = 28, ReadOnlyUnix = 30, DiskFullWindows = 112, HandleDiskFullWindows = 39, WriteProtectWindows = 19;

    /// <summary>Why a file could not be written or read, said of the data folder it lives in.</summary>
    public static string Why(Exception e, bool writing) => e switch
    {
        UnauthorizedAccessException => writing ? "the data folder is read-only" : "the game may not read it",
        FileNotFoundException => "the file is gone",
        DirectoryNotFoundException => "its folder is gone",
        PathTooLongException => "its path is too long",
        ArgumentException or NotSupportedException => "its name is not one the system allows",
        IOException io when Code(io) is NoSpaceUnix && !OperatingSystem.IsWindows() => "the disk is full",
        IOException io when Code(io) is DiskFullWindows or HandleDiskFullWindows && OperatingSystem.IsWindows() => "the disk is full",
        IOException io when Code(io) is ReadOnlyUnix && !OperatingSystem.IsWindows() => "the data folder is read-only",
        IOException io when Code(io) is WriteProtectWindows && OperatingSystem.IsWindows() => "the data folder is read-only",
        IOException => writing ? "the system would not write it" : "the system would not read it",
        _ => "something went wrong",
    };

    private static int Code(IOException e) => e.HResult & 0xFFFF;
}
