using System.Numerics;
using Ragbox.Platform.Input;
using Ragbox.Platform.Loop;

namespace Ragbox.Testing;

/// <summary>
/// A pointer and keyboard driven by code or by a <see cref="Script"/>, read by the frame loop as the player's input.
/// Points are window pixels, origin top-left. The calls set what the next frame reads: the pointer's place, its
/// buttons and held keys stay as set; the wheel, pressed keys, typed text and a cancel last one frame.
/// </summary>
public sealed class InputDriver : IInputSource
{
    private readonly Script? script;
    private int next;
    private ScriptStep? busy;
    private int busyLeft;
    private Vector2 glideFrom;
    private Vector2 position;
    private bool held;
    private bool rightHeld;
    private bool cancel;
    private float wheel;
    private readonly List<Key> keys = new();
    private readonly List<Key> keysHeld = new();
    private readonly List<Key> keysHeldOnce = new();
    private string typed = "";
    private readonly List<ScriptStep> reached = new();

    public InputDriver(Script? script = null) => this.script = script;

    public Vector2 Position => position;
    public bool IsDown => held;

    /// <summary>Every step of the script has been read and its frames have passed.</summary>
    public bool Finished => script == null || (next >= script.Steps.Count && busyLeft == 0);

    /// <summary>The shot and dump steps read by the last frame, in script order.</summary>
    public IReadOnlyList<ScriptStep> Reached => reached;

    public void Down(float x, float y) { position = new Vector2(x, y); held = true; }
    public void Down(Vector2 p) => Down(p.X, p.Y);
    public void MoveTo(float x, float y) => position = new Vector2(x, y);
    public void MoveTo(Vector2 p) => MoveTo(p.X, p.Y);
    public void Up() => held = false;
    public void RightDown(Vector2 p) { position = p; rightHeld = true; }
    public void RightUp() => rightHeld = false;
    /// <summary>The system takes the touch away.</summary>
    public void Cancel() { cancel = held; held = false; }
    public void Wheel(float amount) => wheel += amount;
    public void Key(Key k) => keys.Add(k);
    /// <summary>Text typed in the next frame.</summary>
    public void Type(string text) => typed += text;

    /// <summary>Holds a key (a modifier such as Ctrl) across frames until let go.</summary>
    public void Hold(Key k, bool down = true)
    {
        if (down) { if (!keysHeld.Contains(k)) keysHeld.Add(k); }
        else keysHeld.Remove(k);
    }

    public PointerSample Read()
    {
        reached.Clear();
        if (script != null) Advance(script);
        var s = new PointerSample
        {
            Position = position,
            PrimaryDown = held,
            SecondaryDown = rightHeld,
            Cancel = cancel,
            Wheel = wheel,
            KeysPressed = keys.Count > 0 ? new List<Key>(keys) : null,
            KeysDown = keysHeld.Count + keysHeldOnce.Count > 0 ? keysHeld.Union(keysHeldOnce).ToList() : null,
            Typed = typed.Length > 0 ? typed : null,
        };
        typed = "";
        cancel = false;
        wheel = 0;
        keys.Clear();
        keysHeldOnce.Clear();
        return s;
    }

    private void Advance(Script s)
    {
        if (busyLeft > 0 && Continue()) return;
        while (next < s.Steps.Count)
        {
            var step = s.Steps[next++];
            if (Apply(step)) return;
        }
    }

    // True when the step takes this frame.
    private bool Apply(ScriptStep step)
    {
        switch (step.Kind)
        {
            case StepKind.Wait:
                Begin(step, step.Frames);
                return true;
            case StepKind.Down:
                Down(step.Point);
                return true;
            case StepKind.Up:
                Up();
                return true;
            case StepKind.Cancel:
                Cancel();
                return true;
            case StepKind.RightDown:
                RightDown(step.Point);
                return true;
            case StepKind.RightUp:
                RightUp();
                return true;
            case StepKind.Hold:
                Hold(step.Key);
                return false;
            case StepKind.Let:
                Hold(step.Key, false);
                return false;
            case StepKind.Move when step.Frames > 0:
                glideFrom = position;
                Begin(step, step.Frames);
                return true;
            case StepKind.Move:
                MoveTo(step.Point);
                return false;
            case StepKind.Wheel:
                Wheel(step.Amount);
                return false;
            case StepKind.Type:
                Type(step.Path);
                return false;
            case StepKind.Key:
                Key(step.Key);
                foreach (var m in step.Modifiers) if (!keysHeldOnce.Contains(m)) keysHeldOnce.Add(m);
                return false;
            default:
                reached.Add(step);
                return false;
        }
    }

    private void Begin(ScriptStep step, int frames)
    {
        busy = step;
        busyLeft = frames;
        Continue();
    }

    // Spends one frame of the step under way; true when this frame belonged to it.
    private bool Continue()
    {
        if (busy == null || busyLeft == 0) return false;
        if (busy.Kind == StepKind.Move)
        {
            int done = busy.Frames - busyLeft + 1;
            position = done == busy.Frames ? busy.Point : Vector2.Lerp(glideFrom, busy.Point, done / (float)busy.Frames);
        }
        busyLeft--;
        if (busyLeft == 0) busy = null;
        return true;
    }
}
