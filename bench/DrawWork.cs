/*
 * Draws one crowd into several renderers that put nothing on screen, each answering a different
 * question. Run times the drawing with a RecordingRenderer, then draws once into FillCount to add
 * up covered pixels by texture and texel density. Last it records two successive frames in
 * CallLists and lets ChangedArea compare them. The engine is stepped only between those two
 * recordings, so the repeated draws in each timed loop show the same scene.
 */
using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Raylib;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.UI;

namespace Ragbox.Bench;

/// <summary>
/// The scene's own share of drawing the crowd: sorting and culling the sprites and making the calls, into a renderer
/// that draws nothing. What the window spends beyond it is raylib's and the GL's, most of it filling pixels, so the
/// pixels the calls cover are counted too.
/// </summary>
internal static class DrawWork
{
    public static int Run()
    {
        var (engine, _) = Crowd.Build(200, 100);
        Crowd.Frames(engine, 120, 0);
        var r = new RecordingRenderer();
        // Fifty untimed draws first, so compiling and the growth of buffers fall mostly outside
        // the 200 that are measured.
        for (int i = 0; i < 50; i++) engine.Drawing.Draw(r);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200; i++) engine.Drawing.Draw(r);
        Console.WriteLine($"drawing the crowd's scene: {sw.Elapsed.TotalMilliseconds / 200:F2} ms and {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 200} bytes a frame, {r.Quads} quads");

        var fill = new FillCount(engine.Screen.Width, engine.Screen.Height);
        engine.Drawing.Draw(fill);
        // The unit of the area figures: they are divided by it, so 2.00 means as many pixels as
        // two full windows. Overlapping quads each count, which is how the sum can pass 1.
        double window = engine.Screen.Width * (double)engine.Screen.Height;
        Console.WriteLine($"pixels covered: {fill.Total / window:F2} windows' worth ({engine.Screen.Width}×{engine.Screen.Height}), " +
            $"{fill.Clear / Math.Max(1, fill.Total):P0} of it by fully clear texels; texels a pixel: " +
            string.Join(", ", FillCount.Steps.Select((s, i) => $"{s} {fill.ByDensity[i] / window:F2}")));
        Console.WriteLine($"quads cut to the texels that show (as the window draws them): {fill.Cut / window:F3} windows' worth less, {fill.Cut / Math.Max(1, fill.Total):P1} of the pixels covered");
        foreach (var (name, (area, clear, n)) in fill.ByTexture.OrderByDescending(kv => kv.Value.area).Take(12))
            Console.WriteLine($"  {name,-24} {n,5} quads {area / window,6:F3} windows, {clear / Math.Max(1, area):P0} clear");

        // What the window adds to keep the calls and find where two frames differ, and how much differs a frame.
        var before = new CallList();
        engine.Drawing.Draw(before);
        // One step apart, so the two recordings differ by exactly one frame of play.
        Crowd.Frames(engine, 1, 0);
        var now = new CallList();
        engine.Drawing.Draw(now);
        var parts = ChangedArea.Find(before.Calls, now.Calls, engine.Screen.Width, engine.Screen.Height);
        // A null from Find is counted as the whole window having changed.
        double changed = parts == null ? 1 : parts.Sum(p => (double)p.W * p.H) / window;
        sw.Restart();
        for (int i = 0; i < 200; i++)
        {
            // Without clearing, each draw would append to the last and Find would compare one
            // frame with several. The list keeps its capacity, so refilling it need not allocate
            // again.
            now.Calls.Clear();
            engine.Drawing.Draw(now);
            ChangedArea.Find(before.Calls, now.Calls, engine.Screen.Width, engine.Screen.Height);
        }
        Console.WriteLine($"keeping the calls and finding what changed: {sw.Elapsed.TotalMilliseconds / 200:F2} ms a frame (the scene's drawing included); " +
            $"{changed:P0} of the window changed from one frame to the next");
        return 0;
    }

    // Keeps the calls as the window does.
    private sealed class CallList : IRenderer
    {
        public readonly List<DrawCall> Calls = new();
        public void BeginFrame(Color clear) { }
        public void DrawQuad(Texture t, float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend blend) =>
            Calls.Add(DrawCall.Quad(t, sx, sy, sw, sh, dx, dy, dw, dh, ox, oy, rotation, tint, blend));
        public void DrawLine(Vector2 a, Vector2 b, float w, Color c0, Color c1) => Calls.Add(DrawCall.Line(a, b, w, c0, c1));
        public void FillRect(float x, float y, float w, float h, Color color) => Calls.Add(DrawCall.Rect(x, y, w, h, color));
        /// <summary>
        /// The width is measured while recording, so the stored call carries the text's extent with
        /// it.
        /// </summary>
        public void DrawText(string text, float x, float y, float size, Color color) => Calls.Add(DrawCall.Words(text, x, y, size, MeasureText(text, size), color));
        public float MeasureText(string text, float size) => SansMetrics.Measure(text, size);
        public void EndFrame() { }
    }

    /// <summary>The window area each texture covers (unturned quads cut to the window), and how much of it is clear.</summary>
    private sealed class FillCount(float width, float height) : IRenderer
    {
        public static readonly string[] Steps = { "up to 1", "to 1.5", "to 2", "more" };
        /// <summary>
        /// Sums in window pixels. Total takes quads, lines and filled rectangles, but Clear, Cut
        /// and ByDensity take quads only, so the density steps can add up to less than Total. Text
        /// is not counted at all.
        /// </summary>
        public double Total, Clear, Cut;
        public readonly double[] ByDensity = new double[Steps.Length];
        public readonly Dictionary<string, (double area, double clear, int n)> ByTexture = new();
        /// <summary>
        /// ClearShare reads every texel of a source rectangle, so its result is kept by texture and
        /// rectangle; sprites repeated across the crowd are scanned once.
        /// </summary>
        private readonly Dictionary<(Texture, int, int, int, int), double> clearShare = new();

        public void BeginFrame(Color clear) { }
        public void DrawQuad(Texture t, float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend blend)
        {
            double area = Math.Abs(dw * dh);
            if (rotation == 0)
            {
                // The quad's corner is its position less its origin. In a 1280 wide window, a quad
                // 100 wide starting at -20 counts 80. Each side is held at 0 or more, as two
                // negative sides would multiply to a positive area for a quad beyond a corner.
                // Turned quads keep their full area, even outside the window.
                float x0 = dx - ox, y0 = dy - oy;
                area = Math.Max(0, Math.Min(x0 + dw, width) - Math.Max(x0, 0)) * (double)Math.Max(0, Math.Min(y0 + dh, height) - Math.Max(y0, 0));
            }
            var key = (t, (int)sx, (int)sy, (int)MathF.Abs(sw), (int)MathF.Abs(sh));
            if (!clearShare.TryGetValue(key, out double share)) clearShare[key] = share = ClearShare(t, key.Item2, key.Item3, key.Item4, key.Item5);
            Total += area;
            // The share is that of the whole source rectangle, applied to the visible area as if
            // clear texels were spread evenly.
            Clear += area * share;
            // What the window leaves out by cutting the quad to the texels that show and what the sampler reads round them.
            var q = new TightQuad.Quad(sx, sy, sw, sh, dw, dh, ox, oy);
            // Cut shrinks q in place. A 100×100 quad cut to 80×50 saves 1 - 4000/10000, or 0.6 of
            // its area; an empty one saves all of it, and a false result adds nothing.
            if (TightQuad.Cut(t, TightQuad.OnSharedPage(t), ref q, out bool empty)) Cut += empty ? area : area * (1 - q.Dw * q.Dh / (dw * dh));
            // Source texels for each window pixel, on the denser axis. 64 texels over 40 pixels
            // give 1.6, which falls in "to 2"; the upper bounds belong to their step, and the
            // index must follow the order of Steps.
            double density = Math.Max(Math.Abs(sw / dw), Math.Abs(sh / dh));
            ByDensity[density <= 1 ? 0 : density <= 1.5 ? 1 : density <= 2 ? 2 : 3] += area;
            // Unnamed textures go by their size, so those of equal size share one row.
            var name = t.Name.Length > 0 ? t.Name : $"{t.Width}x{t.Height}";
            // A missing name leaves e all zeros, so the first quad needs no case of its own.
            ByTexture.TryGetValue(name, out var e);
            ByTexture[name] = (e.area + area, e.clear + area * share, e.n + 1);
        }
        public void DrawLine(Vector2 a, Vector2 b, float w, Color startColor, Color endColor)
        {
            double area = (b - a).Length() * w;
            Total += area;
            ByTexture.TryGetValue("(lines)", out var e);
            ByTexture["(lines)"] = (e.area + area, e.clear, e.n + 1);
        }
        public void FillRect(float x, float y, float w, float h, Color color) => Total += Math.Abs(w * h);
        public void DrawText(string text, float x, float y, float size, Color color) { }
        public float MeasureText(string text, float size) => SansMetrics.Measure(text, size);
        public void EndFrame() { }

        private static double ClearShare(Texture t, int x0, int y0, int w, int h)
        {
            int clear = 0, all = 0;
            // The rectangle is held to the texture, so one reaching past the edge reads only
            // texels that exist.
            for (int y = Math.Max(0, y0); y < Math.Min(t.Height, y0 + h); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(t.Width, x0 + w); x++, all++)
                    if (t.Pixels[(y * t.Width + x) * 4 + 3] == 0) clear++;
            // A rectangle with no texels inside the texture counts as not clear, which also avoids
            // dividing zero by zero.
            return all == 0 ? 0 : clear / (double)all;
        }
    }
}
