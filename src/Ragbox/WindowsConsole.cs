using System.Runtime.InteropServices;

namespace Ragbox;

/// <summary>
/// On Windows the game is built without a console of its own, so a double click opens only the window; started from
/// a terminal, it borrows that terminal, so --help, --version and its messages are still seen there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }
}
