/*
 * Opens a raylib window, clears and presents one frame, and prints how long that took since the
 * process began.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Ragbox.Bench;

/// <summary>The yardstick of start-up: an empty raylib window's first frame.</summary>
internal static class EmptyWindow
{
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "empty");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        // Counted from the process's start, so loading the runtime is included.
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"empty window {ms:F0} ms");
        Raylib.CloseWindow();
        return 0;
    }
}
