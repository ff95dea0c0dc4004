using System.Numerics;

namespace Ragbox.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A touch at a screen point (window pixels, origin top-left).</summary>
public readonly record struct Touch(Vector2 Position, TouchPhase Phase);

public enum Key
{
    None, Escape, Space, Period, Enter, Tab, Backspace, Delete,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Up, Down, Left, Right, Plus, Minus, LeftControl, RightControl, LeftShift, RightShift, LeftAlt, RightAlt,
    /// <summary>The key of / and ?.</summary>
    Slash,
}

/// <summary>What the host reads from the mouse and keyboard in one frame.</summary>
public struct PointerSample
{
    public Vector2 Position;
    public bool PrimaryDown;
    public bool SecondaryDown;
    public bool MiddleDown;
    /// <summary>The touch was taken away by the system rather than lifted.</summary>
    public bool Cancel;
    public float Wheel;
    public List<Key>? KeysPressed;
    public List<Key>? KeysDown;
    /// <summary>The characters typed in the frame (the keyboard layout's own, not key names).</summary>
    public string? Typed;
}

/// <summary>Where a frame's input comes from: the window, or a script in tests and headless runs.</summary>
public interface IInputSource
{
    PointerSample Read();
}
