/*
 * Turns raylib's polled mouse and keyboard state into one PointerSample per call of Read. A key
 * table built once serves both ways: as it stands, to ask raylib for the state of each key's
 * codes, and inverted by code, to translate the queue of presses. Read drains raylib's key and
 * character queues and refills the same two lists, so a second call in a frame finds the queues
 * empty and overwrites the key lists of the first sample.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Ragbox.Platform.Input;

namespace Ragbox.Platform.Raylib;

/// <summary>The mouse and keyboard of the window, read once a frame (raylib polls them when the frame ends).</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key key, KeyboardKey[] raylib)[] map = BuildMap();
    /// <summary>
    /// Must stay below map, as static fields are initialised in the order they are written. A
    /// raylib code listed under two keys would make ToDictionary throw when the class is first
    /// used.
    /// </summary>
    private static readonly Dictionary<int, Key> byCode = map.SelectMany(m => m.raylib.Select(c => ((int)c, m.key))).ToDictionary(x => x.Item1, x => x.key);
    private readonly List<Key> pressed = new();
    private readonly List<Key> down = new();
    private readonly System.Text.StringBuilder typed = new();

    public PointerSample Read()
    {
        pressed.Clear();
        down.Clear();
        // A tap shorter than a frame is gone from the key states by now, but it waits in raylib's queue.
        for (int code = Rl.GetKeyPressed(), n = 0; code != 0 && n < 64; code = Rl.GetKeyPressed(), n++)
            if (byCode.TryGetValue(code, out var k) && !pressed.Contains(k)) pressed.Add(k);
        typed.Clear();
        // ConvertFromUtf32 throws on surrogates and on values past 0x10FFFF, so the test drops
        // them, along with control codes such as 8 and 127. A code above 0xFFFF adds two chars.
        for (int c = Rl.GetCharPressed(), n = 0; c != 0 && n < 64; c = Rl.GetCharPressed(), n++)
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        foreach (var (key, codes) in map)
        {
            bool isDown = false, isPressed = false;
            foreach (var c in codes)
            {
                // One code is enough: with Enter up and the keypad's Enter held, Key.Enter counts
                // as down.
                isDown |= Rl.IsKeyDown(c);
                isPressed |= Rl.IsKeyPressed(c);
            }
            // The queue may have named this key already; the check keeps it in the list once.
            if (isPressed && !pressed.Contains(key)) pressed.Add(key);
            if (isDown) down.Add(key);
        }
        return new PointerSample
        {
            Position = Rl.GetMousePosition(),
            PrimaryDown = Rl.IsMouseButtonDown(MouseButton.Left),
            SecondaryDown = Rl.IsMouseButtonDown(MouseButton.Right),
            MiddleDown = Rl.IsMouseButtonDown(MouseButton.Middle),
            Wheel = Rl.GetMouseWheelMove(),
            // The engine copies these out at once, so the lists can be reused.
            KeysPressed = pressed,
            KeysDown = down,
            Typed = typed.Length > 0 ? typed.ToString() : null,
        };
    }

    /// <summary>The raylib keys behind each of ours; numbers and signs answer from the keypad too.</summary>
    public static IReadOnlyList<(Key key, KeyboardKey[] raylib)> Map => map;

    private static (Key, KeyboardKey[])[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey[])>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            // The ranges go by offset, so both enums must number these runs in the same order
            // without gaps: Key.C is Key.A + 2 and gives KeyboardKey.A + 2.
            var codes = k switch
            {
                >= Key.A and <= Key.Z => [KeyboardKey.A + (k - Key.A)],
                >= Key.F1 and <= Key.F12 => [KeyboardKey.F1 + (k - Key.F1)],
                >= Key.D0 and <= Key.D9 => [KeyboardKey.Zero + (k - Key.D0), KeyboardKey.Kp0 + (k - Key.D0)],
                Key.Escape => [KeyboardKey.Escape],
                Key.Space => [KeyboardKey.Space],
                Key.Period => [KeyboardKey.Period, KeyboardKey.KpDecimal],
                Key.Enter => [KeyboardKey.Enter, KeyboardKey.KpEnter],
                Key.Tab => [KeyboardKey.Tab],
                Key.Backspace => [KeyboardKey.Backspace],
                Key.Delete => [KeyboardKey.Delete],
                Key.Up => [KeyboardKey.Up],
                Key.Down => [KeyboardKey.Down],
                Key.Left => [KeyboardKey.Left],
                Key.Right => [KeyboardKey.Right],
                // "+" shares its key with "=" on most layouts.
                Key.Plus => [KeyboardKey.Equal, KeyboardKey.KpAdd],
                Key.Minus => [KeyboardKey.Minus, KeyboardKey.KpSubtract],
                Key.LeftControl => [KeyboardKey.LeftControl],
                Key.RightControl => [KeyboardKey.RightControl],
                Key.LeftShift => [KeyboardKey.LeftShift],
                Key.RightShift => [KeyboardKey.RightShift],
                Key.LeftAlt => [KeyboardKey.LeftAlt],
                Key.RightAlt => [KeyboardKey.RightAlt],
                Key.Slash => [KeyboardKey.Slash, KeyboardKey.KpDivide],
                _ => Array.Empty<KeyboardKey>(),
            };
            // A key with no raylib code stays out of the table, so Read never reports it.
            if (codes.Length > 0) list.Add((k, codes));
        }
        return list.ToArray();
    }
}
