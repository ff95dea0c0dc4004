using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ragbox.Platform.Storage;

/// <summary>
/// Reading a file the game keeps (settings, saves, the cached picture) as something that may have been swapped for
/// anything: only a regular file is read, a link only when it ends at a regular file inside the folder given, the open
/// never waits (a FIFO with no writer would hold the game for good), and no more than the cap is read whatever size the
/// file claims (a device claims none and never ends).
/// </summary>
public static partial class DataFile
{
    /// <summary>The file's bytes.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="IOException">It is not a regular file, leads outside the folder, is over the cap, or cannot be read; the message says which.</exception>
    public static byte[] Read(string path, long maxBytes, string? within)
    {
        if (maxBytes < 0 || maxBytes > Array.MaxLength - 1) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        return OperatingSystem.IsLinux() ? ReadLinux(path, (int)maxBytes, within) : ReadPortable(path, (int)maxBytes, within);
    }

    // ---------------------------------------------------------------- Linux: one open handle for every check

    private const int ReadOnly = 0, NoControllingTty = 0x100, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000, WantType = 0x1, WantSize = 0x200;
    private const int TypeMask = 0xF000, RegularType = 0x8000;
    private const int ErrorNoEntry = 2, ErrorNoAccess = 13, ErrorLoop = 40;

    private static byte[] ReadLinux(string path, int maxBytes, string? within)
    {
        int fd = open(path, ReadOnly | NonBlocking | CloseOnExec | NoControllingTty);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                ErrorNoEntry => new FileNotFoundException($"there is no file {path}", path),
                ErrorNoAccess => new UnauthorizedAccessException($"it may not be read ({why})"),
                ErrorLoop => new IOException("it is a loop of links"),
                _ => new IOException($"it cannot be opened ({why})"),
            };
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        int mode = FileMode(fd);
        if ((mode & TypeMask) != RegularType) throw new IOException("it is not a regular file");
        if (within != null)
        {
            // Where the handle really leads, links and all: what was opened, not what the name said a moment ago.
            string real = ReadLink($"/proc/self/fd/{fd}") ?? throw new IOException("its place cannot be told");
            if (!Inside(real, RealPath(within) ?? Path.GetFullPath(within))) throw new IOException("it leads outside the data folder");
        }
        return ReadCapped(handle, maxBytes);
    }

    private static int FileMode(int fd)
    {
        // statx's layout is the same on every Linux architecture, unlike stat's.
        Span<byte> buf = stackalloc byte[256];
        if (statx(fd, "", EmptyPath, WantType | WantSize, ref MemoryMarshal.GetReference(buf)) != 0)
            throw new IOException($"it cannot be examined ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        return BitConverter.ToUInt16(buf[28..30]);
    }

    private static byte[] ReadCapped(SafeFileHandle handle, int maxBytes)
    {
        // One more than the cap tells "exactly the cap" from "more than it", without believing any size.
        var buf = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int n = 0;
        while (true)
        {
            if (n == buf.Length)
            {
                if (n > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
                Array.Resize(ref buf, (int)Math.Min((long)maxBytes + 1, (long)buf.Length * 2));
            }
            int r = RandomAccess.Read(handle, buf.AsSpan(n), n);
            if (r <= 0) break;
            n += r;
        }
        if (n > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
        return n == buf.Length ? buf : buf[..n];
    }

    private static bool Inside(string path, string dir)
    {
        dir = Path.TrimEndingDirectorySeparator(dir);
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.Length > dir.Length + 1 && path.StartsWith(dir, cmp) && (path[dir.Length] == Path.DirectorySeparatorChar || path[dir.Length] == Path.AltDirectorySeparatorChar);
    }

    private static string? ReadLink(string link)
    {
        try { return new FileInfo(link).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        nint p = realpath(path, 0);
        if (p == 0) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, int mask, ref byte buffer);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc")]
    private static partial void free(nint p);

    // ---------------------------------------------------------------- elsewhere: the same checks by name

    private static byte[] ReadPortable(string path, int maxBytes, string? within)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"there is no file {path}", path);
        string real = info.FullName;
        if (info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? throw new IOException("it is not a regular file");
            real = target.FullName;
            info = target;
        }
        if (info.Attributes.HasFlag(FileAttributes.Device) || info.Attributes.HasFlag(FileAttributes.Directory)) throw new IOException("it is not a regular file");
        if (within != null && !Inside(real, Path.GetFullPath(within))) throw new IOException("it leads outside the data folder");
        using var handle = File.OpenHandle(real, System.IO.FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadCapped(handle, maxBytes);
    }
}
