using System.Numerics;

namespace Ragbox.Platform.Input;

/// <summary>
/// Touch 0 made from the mouse: press is began, held is moved or stationary, release is ended.
/// Also the wheel, the other buttons and the keys of this frame.
/// </summary>
public sealed class InputState
{
    private bool wasDown;
    private Touch touch;
    private int touchCount;
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> down = new();

    public int TouchCount => touchCount;

    public Touch GetTouch(int index) =>
        index == 0 && touchCount > 0 ? touch : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The mouse position, whether or not a button is held.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary pointer is held this frame.</summary>
    public bool PrimaryHeld { get; private set; }
    public bool SecondaryHeld { get; private set; }
    public bool MiddleHeld { get; private set; }
    public float Wheel { get; private set; }

    private bool keysTaken;
    private object? textOwner;

    /// <summary>
    /// A text box has the keyboard: the keys answer nobody but <see cref="TextKeyPressed"/>, so typing "s" opens no
    /// settings. Let go mid-frame (Esc), the keys stay taken to the frame's end, or the same Esc would close a panel.
    /// </summary>
    public bool TextFocus => textOwner != null;

    /// <summary>Which text box has the keyboard, if one does: there is one at a time.</summary>
    public object? TextOwner
    {
        get => textOwner;
        set
        {
            textOwner = value;
            keysTaken |= value != null;
        }
    }

    /// <summary>Lets go of the keyboard, if this box has it.</summary>
    public void ReleaseText(object owner)
    {
        if (textOwner == owner) textOwner = null;
    }

    /// <summary>The characters typed this frame, in order.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>A key pressed this frame, whoever has the keyboard: for the text box itself.</summary>
    public bool TextKeyPressed(Key k) => pressed.Contains(k);

    public bool KeyPressed(Key k) => !keysTaken && pressed.Contains(k);
    /// <summary>The keys pressed this frame.</summary>
    public IReadOnlyCollection<Key> KeysPressed => keysTaken ? Array.Empty<Key>() : pressed;
    public bool KeyDown(Key k) => !keysTaken && down.Contains(k);
    public bool Ctrl => KeyDown(Key.LeftControl) || KeyDown(Key.RightControl);
    public bool Shift => KeyDown(Key.LeftShift) || KeyDown(Key.RightShift);
    public bool Alt => KeyDown(Key.LeftAlt) || KeyDown(Key.RightAlt);

    internal void Advance(PointerSample s)
    {
        PointerPosition = s.Position;
        PrimaryHeld = s.PrimaryDown && !s.Cancel;
        SecondaryHeld = s.SecondaryDown;
        MiddleHeld = s.MiddleDown;
        Wheel = s.Wheel;
        Typed = s.Typed ?? "";
        keysTaken = textOwner != null;
        pressed.Clear();
        down.Clear();
        if (s.KeysPressed != null) foreach (var k in s.KeysPressed) pressed.Add(k);
        if (s.KeysDown != null) foreach (var k in s.KeysDown) down.Add(k);
        foreach (var k in pressed) down.Add(k);

        if (s.Cancel && wasDown)
        {
            touch = new Touch(s.Position, TouchPhase.Canceled);
            touchCount = 1;
            wasDown = false;
            return;
        }
        if (s.PrimaryDown)
        {
            var phase = !wasDown ? TouchPhase.Began
                : touch.Position != s.Position ? TouchPhase.Moved : TouchPhase.Stationary;
            touch = new Touch(s.Position, phase);
            touchCount = 1;
        }
        else if (wasDown)
        {
            touch = new Touch(s.Position, TouchPhase.Ended);
            touchCount = 1;
        }
        else touchCount = 0;
        wasDown = s.PrimaryDown;
    }

    /// <summary>True in the frame a touch begins.</summary>
    public bool TouchBegan => touchCount > 0 && touch.Phase == TouchPhase.Began;
    public bool TouchEnded => touchCount > 0 && touch.Phase == TouchPhase.Ended;
}
