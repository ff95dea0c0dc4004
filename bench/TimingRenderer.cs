/*
 * Wraps the software renderer and passes each call on unchanged, adding its elapsed milliseconds
 * and a count to a table under the kind of call. The totals grow over all frames, since nothing
 * here clears them, so a mean is ms divided by n. The table is a plain dictionary without a lock,
 * so calls must not overlap.
 */
using System.Diagnostics;
using System.Numerics;
using Ragbox.Platform.Clips;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;

namespace Ragbox.Bench;

// The time of each kind of drawing call, for --clip --verbose.


internal sealed class TimingRenderer(SoftwareRenderer inner) : IRenderer
{
    public readonly Dictionary<string, (double ms, int n)> by = new();
    /// <summary>
    /// A kind not seen before starts from the tuple's default, zero time and zero calls.
    /// </summary>
    void Add(string k, long t) { var e = by.GetValueOrDefault(k); by[k] = (e.ms + Stopwatch.GetElapsedTime(t).TotalMilliseconds, e.n + 1); }
    public void BeginFrame(Color clear) { long t = Stopwatch.GetTimestamp(); inner.BeginFrame(clear); Add("begin", t); }
    /// <summary>
    /// Quads are split by texture, size, repeat and blend, so a costly combination shows as its own
    /// entry.
    /// </summary>
    public void DrawQuad(Texture texture, float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend blend)
    { long t = Stopwatch.GetTimestamp(); inner.DrawQuad(texture, sx, sy, sw, sh, dx, dy, dw, dh, ox, oy, rotation, tint, blend); Add($"quad {texture.Name} {texture.Width}x{texture.Height} rep={texture.Repeat} {blend}", t); }
    public void DrawLine(Vector2 a, Vector2 b, float width, Color s, Color e) { long t = Stopwatch.GetTimestamp(); inner.DrawLine(a, b, width, s, e); Add("line", t); }
    public void FillRect(float x, float y, float w, float h, Color c) { long t = Stopwatch.GetTimestamp(); inner.FillRect(x, y, w, h, c); Add("rect", t); }
    public void DrawText(string text, float x, float y, float size, Color color) { long t = Stopwatch.GetTimestamp(); inner.DrawText(text, x, y, size, color); Add("text", t); }
    public float MeasureText(string text, float size) { long t = Stopwatch.GetTimestamp(); var r = inner.MeasureText(text, size); Add("measure", t); return r; }
    public void EndFrame() { long t = Stopwatch.GetTimestamp(); inner.EndFrame(); Add("end", t); }
}
