using System.Globalization;
using System.Numerics;
using Ragbox.Platform.Input;

namespace Ragbox.Platform.Diagnostics;

/// <summary>
/// The last few seconds of the player's input, kept so a crash note can say what was being done. It is written as
/// lines of a script (see <see cref="Script"/>), which is both readable and something to replay.
/// </summary>
public sealed class InputTrail
{
    private readonly record struct Frame(Vector2 Pointer, bool Held, float Wheel, string[] Keys);

    private readonly Frame[] ring;
    private readonly object gate = new();
    private int next, count;
    private bool heldBefore;

    /// <param name="frames">How many frames to keep: 300 is five seconds at 60 a second.</param>
    public InputTrail(int frames = 300) => ring = new Frame[Math.Max(1, frames)];

    /// <summary>Records each frame's input of this engine from now on.</summary>
    public void Follow(Engine engine) => engine.Loop.FrameDone += () => Record(engine.Input);

    public void Record(InputState input)
    {
        var keys = input.KeysPressed.Count == 0 ? Array.Empty<string>() : KeyNames(input);
        lock (gate)
        {
            if (count == ring.Length) heldBefore = ring[next].Held;
            ring[next] = new Frame(input.PointerPosition, input.PrimaryHeld, input.Wheel, keys);
            next = (next + 1) % ring.Length;
            count = Math.Min(count + 1, ring.Length);
        }
    }

    public int Count { get { lock (gate) return count; } }

    /// <summary>The kept frames as script lines, oldest first.</summary>
    public IReadOnlyList<string> ToScript()
    {
        Frame[] frames;
        bool held;
        lock (gate)
        {
            frames = new Frame[count];
            for (int i = 0; i < count; i++) frames[i] = ring[(next - count + i + ring.Length) % ring.Length];
            held = heldBefore;
        }

        var lines = new List<string>();
        int idle = 0, sinceMove = 0;
        var last = new Vector2(float.NaN);
        void Flush()
        {
            if (idle > 0) lines.Add("wait " + idle);
            idle = 0;
        }
        int first = 0;
        if (held && frames.Length > 0)
        {
            // The press itself fell before the kept frames: a down in the first one stands for it.
            lines.Add("# the pointer was already held down here");
            lines.Add("down " + At(frames[0].Pointer));
            last = frames[0].Pointer;
            held = frames[0].Held;
            first = 1;
        }
        foreach (var f in frames.AsSpan(first))
        {
            bool press = f.Held && !held, release = !f.Held && held;
            held = f.Held;
            sinceMove++;
            var now = new List<string>();
            bool moved = !(Vector2.DistanceSquared(f.Pointer, last) < 1f);
            bool busy = f.Keys.Length > 0 || f.Wheel != 0;
            if (moved && !press && (release || busy || (f.Held && sinceMove >= 4)))
            {
                now.Add("move " + At(f.Pointer));
                last = f.Pointer;
                sinceMove = 0;
            }
            if (f.Wheel != 0) now.Add("wheel " + f.Wheel.ToString("0.##", CultureInfo.InvariantCulture));
            foreach (var k in f.Keys) now.Add("key " + k);

            if (press || release)
            {
                Flush();
                lines.AddRange(now);
                lines.Add(press ? "down " + At(f.Pointer) : "up");
                last = f.Pointer;
                sinceMove = 0;
            }
            else if (now.Count > 0)
            {
                Flush();
                lines.AddRange(now);
                idle = 1;
            }
            else idle++;
        }
        Flush();
        return lines;
    }

    private static string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(p.X):0} {MathF.Round(p.Y):0}");

    private static string[] KeyNames(InputState input)
    {
        string mods = (input.Ctrl ? "Ctrl+" : "") + (input.Shift ? "Shift+" : "") + (input.Alt ? "Alt+" : "");
        var names = new List<string>();
        foreach (var k in input.KeysPressed)
        {
            if (k is Key.LeftControl or Key.RightControl or Key.LeftShift or Key.RightShift or Key.LeftAlt or Key.RightAlt) continue;
            names.Add(mods + k);
        }
        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }
}
