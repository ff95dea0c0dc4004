using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Platform;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// The menu a right click (a press and release of the right button without a drag) opens over a spawned object:
/// freeze or unfreeze, flip, duplicate, delete, all on the whole object (on everything picked, when it is picked). It closes with Esc, a click elsewhere, or once its
/// object is gone, and pauses nothing. A right drag still moves the camera.
/// </summary>
public sealed class contextMenu : Behaviour, IFrame, IRunsWhilePaused
{
    /// <summary>How far the pointer may move, in pixels, between the right press and release of a click.</summary>
    public const float ClickSlop = 6f;

    public GameObject? panel;
    public Text? freezeText;
    public GameObject? target;
    /// <summary>The pin a frozen object shows.</summary>
    public Sprite? pinSprite;

    // Each element of the menu with its place from the panel's centre, to move them together.
    internal readonly List<(UIElement element, Vector2 offset)> parts = new();
    private bool rightWas;
    private Vector2 rightFrom;
    private GameObject? rightOn;

    public bool IsOpen => panel.Alive() && panel!.ActiveSelf;

    public static contextMenu? Of(Engine engine) => engine.Scene.MainCamera?.GetComponent<contextMenu>() is { IsAlive: true } m ? m : null;

    public void Frame()
    {
        var hub = display.Of(Engine);
        if (hub == null) return;
        bool right = Input.SecondaryHeld;
        if (right && !rightWas)
        {
            rightFrom = Input.PointerPosition;
            rightOn = Engine.Pointer.HoveredUI == null ? Engine.Pointer.Hovered : null;
        }
        if (!right && rightWas && Vector2.Distance(Input.PointerPosition, rightFrom) <= ClickSlop)
        {
            if (Handling.SpawnedRoot(hub, rightOn) is { } root) Open(root, rightFrom);
            else Close();
        }
        rightWas = right;

        if (!IsOpen) return;
        if (!target.Alive() || !target!.ActiveSelf || Input.KeyPressed(Key.Escape)) Close();
        else if (Input.TouchBegan && !Over()) Close();
    }

    /// <summary>Opens the menu for an object's root with its top left corner at a window point, kept on screen.</summary>
    public void Open(GameObject root, Vector2 screen)
    {
        if (!panel.Alive()) return;
        target = root;
        if (freezeText != null) freezeText.Value = Freezing.IsFrozen(root) ? "Unfreeze" : "Freeze";
        var size = panel!.GetComponent<UIElement>()!.Size;
        var canvas = Engine.Canvas;
        var at = canvas.FromScreen(screen) + new Vector2(size.X / 2 + 8f, -size.Y / 2 - 8f);
        var half = canvas.VisibleSize / 2;
        var (top, bottom) = canvas.VisibleY;
        at.X = Math.Clamp(at.X, -half.X + size.X / 2, Math.Max(-half.X + size.X / 2, half.X - size.X / 2));
        at.Y = Math.Clamp(at.Y, Math.Min(bottom + size.Y / 2, top - size.Y / 2), top - size.Y / 2);
        foreach (var (e, offset) in parts) e.AnchoredPosition = at + offset;
        panel.SetActive(true);
    }

    public void Close()
    {
        target = null;
        panel.OrNull()?.SetActive(false);
    }

    private bool Over()
    {
        for (var o = Engine.Pointer.HoveredUI?.GameObject; o != null; o = o.Parent)
            if (o == panel) return true;
        return false;
    }

    // On a picked thing, the menu acts on everything picked.
    private List<GameObject> Targets()
    {
        if (!target.Alive()) return new List<GameObject>();
        if (selection.Of(Engine) is { } s && s.picked.Contains(target!)) return s.picked.ToList();
        return new List<GameObject> { target! };
    }

    public void onFreezeClick() => Do(h => Handling.ToggleFreeze(h, Targets()));
    public void onFlipClick() => Do(h => Handling.Flip(h, Targets()));
    public void onDuplicateClick() => Do(h => Handling.Duplicate(h, Targets()));
    public void onDeleteClick() => Do(h => Handling.Delete(h, Targets()));

    private void Do(Action<display> act)
    {
        if (display.Of(Engine) is { } hub && target.Alive()) act(hub);
        Close();
    }
}
