using System.Runtime.InteropServices;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// The GL's glFlush, which raylib does not export: a software GL (llvmpipe) starts filling pixels on its own threads
/// only once it is flushed, and returns at once. Without a GL library to find it in, the swap flushes instead.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush = Find();

    public static void Now()
    {
        if (flush != null) flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
