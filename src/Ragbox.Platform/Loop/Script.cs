using System.Globalization;
using System.Numerics;
using Ragbox.Platform.Input;
using Ragbox.Platform.Storage;

namespace Ragbox.Platform.Loop;

/// <summary>
/// Scripted input: a text file of steps, one a line, played into the frame loop as if a player did them.
/// <code>
///   wait FRAMES          nothing new for that many frames
///   down X Y             press at a window point (X Y in window pixels, origin top-left)
///   move X Y [FRAMES]    put the pointer there; with FRAMES, glide there in a straight line over that many frames
///   up                   release
///   rdown X Y / rup      press and release the right button there
///   hold NAME / let NAME a key (Shift, Ctrl, Alt or any other) held down from this frame on, let go
///   cancel               the system takes the touch away
///   wheel AMOUNT         turn the wheel this frame
///   key NAME             a key pressed for one frame (a name of <see cref="Platform.Key"/>, any case); with
///                        modifiers before it, held in that frame: key Ctrl+S, key Ctrl+Shift+Z, key Alt+Enter
///   type TEXT            the text typed in this frame (everything after the verb, spaces between words kept as one)
///   shot PATH            a picture of this frame (window only)
///   dump PATH            the scene as JSON after this frame's work
///   clip SECONDS PATH    the last SECONDS seconds up to this frame as a video (.mp4) or an animated GIF (.gif)
///   # a comment; blank lines are ignored
/// </code>
/// Timing: each frame reads steps in order until it has read one that takes time, and that step's time begins in
/// the same frame. `wait N` takes N frames. `move X Y N` takes N frames, the pointer being 1/N, 2/N ... N/N of the
/// way there in them. `down`, `up` and `cancel` take one frame each, so a press and its release never fall in one
/// frame. The other steps take none and join the frame of the next step that does. So "down 10 10 / move 90 10 4 / up"
/// presses in frame 1, glides in frames 2 to 5, releases in frame 6. A shot or dump read in a frame is taken after
/// that frame's work, and the run of a script ends after the frame that finishes its last step.
/// </summary>
public sealed class Script
{
    private Script(List<ScriptStep> steps) => Steps = steps;

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The longest clip a script may ask for.</summary>
    public const float MaxClipSeconds = 600f;

    public static Script Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads every line first, so a bad line is reported before anything runs.</summary>
    /// <exception cref="ScriptException">The first bad line, with its number.</exception>
    public static Script Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            steps.Add(ParseStep(lineNo, words));
        }
        return new Script(steps);
    }

    private static ScriptStep ParseStep(int line, string[] w)
    {
        string verb = w[0].ToLowerInvariant();
        void Args(int min, int max, string usage)
        {
            if (w.Length - 1 < min || w.Length - 1 > max) throw new ScriptException(line, $"expected \"{usage}\"");
        }
        float Number(int i)
        {
            if (float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
            throw new ScriptException(line, $"\"{w[i]}\" is not a number");
        }
        int Frames(int i)
        {
            if (int.TryParse(w[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 1) return v;
            throw new ScriptException(line, $"\"{w[i]}\" is not a number of frames (1 or more)");
        }

        switch (verb)
        {
            case "wait":
                Args(1, 1, "wait FRAMES");
                return new ScriptStep(line, StepKind.Wait) { Frames = Frames(1) };
            case "down":
                Args(2, 2, "down X Y");
                return new ScriptStep(line, StepKind.Down) { Point = new Vector2(Number(1), Number(2)) };
            case "move":
                Args(2, 3, "move X Y [FRAMES]");
                return new ScriptStep(line, StepKind.Move) { Point = new Vector2(Number(1), Number(2)), Frames = w.Length > 3 ? Frames(3) : 0 };
            case "up":
                Args(0, 0, "up");
                return new ScriptStep(line, StepKind.Up);
            case "rdown":
                Args(2, 2, "rdown X Y");
                return new ScriptStep(line, StepKind.RightDown) { Point = new Vector2(Number(1), Number(2)) };
            case "rup":
                Args(0, 0, "rup");
                return new ScriptStep(line, StepKind.RightUp);
            case "hold":
            case "let":
            {
                Args(1, 1, verb + " NAME");
                var k = w[1].ToLowerInvariant() switch
                {
                    "ctrl" or "control" => Ragbox.Platform.Input.Key.LeftControl,
                    "shift" => Ragbox.Platform.Input.Key.LeftShift,
                    "alt" => Ragbox.Platform.Input.Key.LeftAlt,
                    _ => Enum.GetNames<Key>().FirstOrDefault(n => n != nameof(Ragbox.Platform.Input.Key.None) && string.Equals(n, w[1], StringComparison.OrdinalIgnoreCase)) is { } n
                        ? Enum.Parse<Key>(n) : throw new ScriptException(line, $"unknown key \"{w[1]}\""),
                };
                return new ScriptStep(line, verb == "hold" ? StepKind.Hold : StepKind.Let) { Key = k };
            }
            case "cancel":
                Args(0, 0, "cancel");
                return new ScriptStep(line, StepKind.Cancel);
            case "wheel":
                Args(1, 1, "wheel AMOUNT");
                return new ScriptStep(line, StepKind.Wheel) { Amount = Number(1) };
            case "key":
            {
                Args(1, 1, "key NAME");
                var parts = w[1].Split('+');
                var held = new List<Key>();
                foreach (var m in parts[..^1])
                {
                    var mod = m.ToLowerInvariant() switch
                    {
                        "ctrl" or "control" => Ragbox.Platform.Input.Key.LeftControl,
                        "shift" => Ragbox.Platform.Input.Key.LeftShift,
                        "alt" => Ragbox.Platform.Input.Key.LeftAlt,
                        _ => throw new ScriptException(line, $"unknown modifier \"{m}\" (Ctrl, Shift or Alt)"),
                    };
                    if (!held.Contains(mod)) held.Add(mod);
                }
                // By name only: the enum parser would also take numbers and lists.
                var name = Enum.GetNames<Key>().FirstOrDefault(n => n != nameof(Ragbox.Platform.Input.Key.None) && string.Equals(n, parts[^1], StringComparison.OrdinalIgnoreCase));
                if (name == null) throw new ScriptException(line, $"unknown key \"{parts[^1]}\"");
                return new ScriptStep(line, StepKind.Key) { Key = Enum.Parse<Key>(name), Modifiers = held };
            }
            case "type":
                if (w.Length < 2) throw new ScriptException(line, "expected \"type TEXT\"");
                return new ScriptStep(line, StepKind.Type) { Path = string.Join(' ', w[1..]) };
            case "clip":
            {
                // clip SECONDS PATH: paths may hold spaces too.
                if (w.Length < 3) throw new ScriptException(line, "expected \"clip SECONDS PATH\"");
                float seconds = Number(1);
                if (seconds <= 0 || seconds > MaxClipSeconds) throw new ScriptException(line, $"a clip lasts more than 0 and at most {MaxClipSeconds} seconds");
                var path = string.Join(' ', w[2..]);
                if (Path.GetExtension(path).ToLowerInvariant() is not (".mp4" or ".gif")) throw new ScriptException(line, "a clip is an .mp4 or a .gif file");
                return new ScriptStep(line, StepKind.Clip) { Amount = seconds, Path = path };
            }
            case "shot":
            case "dump":
                // Paths may hold spaces: everything after the verb.
                if (w.Length < 2) throw new ScriptException(line, $"expected \"{verb} PATH\"");
                return new ScriptStep(line, verb == "shot" ? StepKind.Shot : StepKind.Dump) { Path = string.Join(' ', w[1..]) };
            default:
                throw new ScriptException(line, $"unknown step \"{w[0]}\"");
        }
    }
}

public enum StepKind { Wait, Down, Move, Up, Cancel, Wheel, Key, Type, Shot, Dump, RightDown, RightUp, Hold, Let, Clip }

public sealed record ScriptStep(int Line, StepKind Kind)
{
    public Vector2 Point { get; init; }
    /// <summary>Frames a wait or a glide takes (0: a move at once).</summary>
    public int Frames { get; init; }
    public float Amount { get; init; }
    public Key Key { get; init; }
    /// <summary>Keys held in the frame of a key step (Ctrl, Shift, Alt).</summary>
    public IReadOnlyList<Key> Modifiers { get; init; } = Array.Empty<Key>();
    /// <summary>The file of a shot or dump; the text of a type step.</summary>
    public string Path { get; init; } = "";
}

/// <summary>A bad script line; the message reads "script:LINE: what is wrong".</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base($"script:{line}: {message}")
    {
        Line = line;
        Reason = message;
    }

    public int Line { get; }
    public string Reason { get; }
}
