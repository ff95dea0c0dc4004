using Ragbox.Platform.Rendering;

namespace Ragbox.Bench;

/// <summary>
/// The scene's own share of drawing the crowd: sorting and culling the sprites and making the calls, into a renderer
/// that draws nothing. What the window spends beyond it is raylib's and the GL's.
/// </summary>
internal static class DrawWork
{
    public static int Run()
    {
        var (engine, _) = Crowd.Build(200, 100);
        Crowd.Frames(engine, 120, 0);
        var r = new RecordingRenderer();
        for (int i = 0; i < 50; i++) engine.Drawing.Draw(r);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200; i++) engine.Drawing.Draw(r);
        Console.WriteLine($"drawing the crowd's scene: {sw.Elapsed.TotalMilliseconds / 200:F2} ms and {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 200} bytes a frame, {r.Quads} quads");
        return 0;
    }
}
