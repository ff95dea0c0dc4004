using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Rewind;

/// <summary>
/// What was drawn in each frame of live play, call by call, within a budget of memory: the newest frames are kept.
/// A finished frame never changes, so a clip made of them can be drawn again on any thread.
/// </summary>
public sealed class DrawRecord
{
    private readonly List<DrawnFrame> frames = new();
    private long bytes;

    // With the history's own budget, a 200-figure crowd stays under 150 MB in all.
    public long Budget { get; set; } = 32L << 20;

    /// <summary>Game seconds kept, as many as the history keeps.</summary>
    public double Seconds { get; set; } = PlayHistory.KeptSeconds;

    /// <summary>Frames are recorded only while this holds (not while the past is shown).</summary>
    public bool Active { get; set; } = true;

    /// <summary>Drops every kept frame.</summary>
    public void Clear()
    {
        frames.Clear();
        bytes = 0;
    }

    public long Bytes => bytes;
    public int FrameCount => frames.Count;

    /// <summary>At most this many frames a second of game time are kept: a clip plays at 60 at most.</summary>
    public float MaxFramesPerSecond { get; set; } = 60f;

    internal IRenderer Tee(IRenderer inner, double time, int width, int height)
    {
        // A window drawing faster than a clip plays keeps only the frames a clip would show.
        if (frames.Count > 0 && time >= frames[^1].Time && time < frames[^1].Time + 1.0 / MaxFramesPerSecond - 1e-4) return inner;
        return new Recorder(this, inner, time, width, height);
    }

    private void Add(DrawnFrame f)
    {
        // Played on from a moment of the past: what was drawn after it was of a future that is gone.
        while (frames.Count > 0 && frames[^1].Time >= f.Time)
        {
            bytes -= frames[^1].Bytes;
            frames.RemoveAt(frames.Count - 1);
        }
        frames.Add(f);
        bytes += f.Bytes;
        int drop = 0;
        long left = bytes;
        while (drop < frames.Count - 1 && (left > Budget || frames[drop].Time < f.Time - Seconds - 1e-6)) left -= frames[drop++].Bytes;
        if (drop > 0)
        {
            frames.RemoveRange(0, drop);
            bytes = left;
        }
    }

    /// <summary>The kept frames drawn between two game times, as a clip.</summary>
    public IClipSource Clip(double from, double to)
    {
        var pick = frames.Where(f => f.Time >= from - 1e-6 && f.Time <= to + 1e-6).ToArray();
        return new RecordedClip(pick);
    }

    internal enum Op : byte { Quad, Line, Rect, Text, BeginBackdrop, EndBackdrop }

    internal struct Call
    {
        public Op Op;
        public Blend Blend;
        public Texture? Texture;
        public string? Text;
        public float A, B, C, D, E, F, G, H, I, J, K;
        public Color Color, Color2;
    }

    internal sealed class DrawnFrame(double time, int width, int height, Color clear, Call[] calls)
    {
        public readonly double Time = time;
        public readonly int Width = width, Height = height;
        public readonly Color Clear = clear;
        public readonly Call[] Calls = calls;
        public long Bytes => 64 + Calls.Length * 96L;
    }

    private sealed class Recorder(DrawRecord record, IRenderer inner, double time, int width, int height) : IRenderer
    {
        private readonly List<Call> calls = new();
        private Color clear;

        public void BeginFrame(Color c) { clear = c; inner.BeginFrame(c); }
        public void DrawQuad(Texture t, float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend blend)
        {
            calls.Add(new Call { Op = Op.Quad, Texture = t, A = sx, B = sy, C = sw, D = sh, E = dx, F = dy, G = dw, H = dh, I = ox, J = oy, K = rotation, Color = tint, Blend = blend });
            inner.DrawQuad(t, sx, sy, sw, sh, dx, dy, dw, dh, ox, oy, rotation, tint, blend);
        }
        public void DrawLine(Vector2 a, Vector2 b, float w, Color c1, Color c2)
        {
            calls.Add(new Call { Op = Op.Line, A = a.X, B = a.Y, C = b.X, D = b.Y, E = w, Color = c1, Color2 = c2 });
            inner.DrawLine(a, b, w, c1, c2);
        }
        public void FillRect(float x, float y, float w, float h, Color c)
        {
            calls.Add(new Call { Op = Op.Rect, A = x, B = y, C = w, D = h, Color = c });
            inner.FillRect(x, y, w, h, c);
        }
        public void DrawText(string text, float x, float y, float size, Color c)
        {
            calls.Add(new Call { Op = Op.Text, Text = text, A = x, B = y, C = size, Color = c });
            inner.DrawText(text, x, y, size, c);
        }
        public float MeasureText(string text, float size) => inner.MeasureText(text, size);
        public void BeginBackdrop() { calls.Add(new Call { Op = Op.BeginBackdrop }); inner.BeginBackdrop(); }
        public void EndBackdrop() { calls.Add(new Call { Op = Op.EndBackdrop }); inner.EndBackdrop(); }
        public void EndFrame()
        {
            inner.EndFrame();
            record.Add(new DrawnFrame(time, width, height, clear, calls.ToArray()));
        }
    }

    private sealed class RecordedClip(DrawnFrame[] frames) : IClipSource
    {
        public int Width => frames.Length > 0 ? frames[^1].Width : 0;
        public int Height => frames.Length > 0 ? frames[^1].Height : 0;
        public int FrameCount => frames.Length;
        public float FramesPerSecond => frames.Length < 2 ? 60f
            : (float)Math.Clamp((frames.Length - 1) / Math.Max(1e-6, frames[^1].Time - frames[0].Time), 1, 240);

        public void DrawFrame(int index, IRenderer r)
        {
            var f = frames[index];
            r.BeginFrame(f.Clear);
            foreach (ref readonly var c in f.Calls.AsSpan())
            {
                switch (c.Op)
                {
                    case Op.Quad: r.DrawQuad(c.Texture!, c.A, c.B, c.C, c.D, c.E, c.F, c.G, c.H, c.I, c.J, c.K, c.Color, c.Blend); break;
                    case Op.Line: r.DrawLine(new Vector2(c.A, c.B), new Vector2(c.C, c.D), c.E, c.Color, c.Color2); break;
                    case Op.Rect: r.FillRect(c.A, c.B, c.C, c.D, c.Color); break;
                    case Op.Text: r.DrawText(c.Text!, c.A, c.B, c.C, c.Color); break;
                    case Op.BeginBackdrop: r.BeginBackdrop(); break;
                    case Op.EndBackdrop: r.EndBackdrop(); break;
                }
            }
            r.EndFrame();
        }
    }
}

/// <summary>A clip with no frames.</summary>
public sealed class EmptyClip : IClipSource
{
    public static readonly EmptyClip Instance = new();
    public int Width => 0;
    public int Height => 0;
    public int FrameCount => 0;
    public float FramesPerSecond => 60f;
    public void DrawFrame(int index, IRenderer renderer) => throw new ArgumentOutOfRangeException(nameof(index));
}

/// <summary>The timeline of the last seconds: where it stands, for the dump, and what a script may ask of it.</summary>
public interface ITimelineState
{
    /// <summary>"closed", "open" or "replay".</summary>
    string Mode { get; }
    double SecondsBack { get; }
    float Speed { get; }
    void Open();
    void Close();
    void ScrubTo(double secondsBack);
    void PlayOn();
    void Replay();
}
