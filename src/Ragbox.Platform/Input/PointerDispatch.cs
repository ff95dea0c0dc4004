/*
 * Turns the frame's pointer position and key presses into hover callbacks and button clicks.
 * Update first rebuilds the UI list by walking the canvas tree, then picks the topmost UI element
 * that takes the pointer, or failing that a world object with a collider there. The choice is
 * compared with the object remembered from the last frame to decide which leave, enter and over
 * calls go out. Buttons come last, and work from the same UI pick and the button list of the same
 * walk.
 */
using System.Numerics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Platform.Input;

/// <summary>
/// Each frame, before any per-frame work: which object is under the pointer (UI before the world),
/// its enter, over and leave notifications, and the presses and clicks of UI buttons.
/// </summary>
public sealed class PointerDispatch
{
    private readonly Engine engine;
    /// <summary>
    /// Carried between frames, so the object may have been destroyed or hidden since; Update checks
    /// for both before using it.
    /// </summary>
    private GameObject? hovered;
    /// <summary>
    /// The button a touch began on, kept until that touch ends or is cancelled.
    /// </summary>
    private Button? pressedButton;
    private readonly List<UIElement> uiOrder = new();
    private readonly List<Button> buttons = new();

    internal PointerDispatch(Engine engine) => this.engine = engine;

    /// <summary>The object getting pointer notifications this frame, or none.</summary>
    public GameObject? Hovered => hovered.OrNull();
    public UIElement? HoveredUI { get; private set; }
    /// <summary>Real seconds the pointer has rested on the hovered UI element.</summary>
    public float HoverTime { get; private set; }

    /// <summary>UI elements in drawing order, as of this frame.</summary>
    internal IReadOnlyList<UIElement> UIOrder => uiOrder;

    internal void Update()
    {
        var input = engine.Input;
        var pos = input.PointerPosition;
        CollectUI();

        UIElement? ui = null;
        // Backwards, because later elements are drawn over earlier ones: the first hit is the
        // topmost.
        for (int i = uiOrder.Count - 1; i >= 0; i--)
        {
            var e = uiOrder[i];
            if (!e.RaycastTarget) continue;
            var img = e.GameObject.GetComponent<Image>();
            // A disabled image lets the pointer through to what lies beneath, unless the object is
            // also a button.
            if (img != null && !img.Enabled && e.GameObject.GetComponent<Button>() == null) continue;
            if (e.Contains(pos)) { ui = e; break; }
        }
        if (ui != HoveredUI) HoverTime = 0; else HoverTime += engine.Time.UnscaledDeltaTime;
        HoveredUI = ui;

        GameObject? target = ui?.GameObject ?? PickWorld(pos);
        // A destroyed object is dropped without a leave call.
        if (hovered != null && !hovered.IsAlive) hovered = null;
        if (hovered != null && !hovered.ActiveInHierarchy)
        {
            // A hidden object no longer has the pointer over it: tell it, so no flag stays set.
            var gone = hovered;
            hovered = null;
            Notify(gone, b => (b as IPointerLeave)?.PointerLeave());
        }
        if (target != hovered)
        {
            var old = hovered;
            // Set before the callbacks run, so they already see the new target in Hovered.
            hovered = target;
            if (old != null) Notify(old, b => (b as IPointerLeave)?.PointerLeave());
            if (target != null) Notify(target, b => (b as IPointerEnter)?.PointerEnter());
        }
        if (target != null) Notify(target, b => (b as IPointerOver)?.PointerOver());

        UpdateButtons(ui);
    }

    private void UpdateButtons(UIElement? ui)
    {
        var input = engine.Input;
        var overButton = ui?.GameObject.GetComponent<Button>();
        foreach (var b in buttons) b.Hovered = b == overButton;
        if (input.TouchBegan && overButton is { Interactable: true })
        {
            pressedButton = overButton;
            overButton.Pressed = true;
        }
        // Only a touch that ends over the button it began on clicks; sliding off or a cancel just
        // clears the pressed state.
        if (input.TouchCount == 0 || input.TouchEnded || input.GetTouch(0).Phase == TouchPhase.Canceled)
        {
            var pb = pressedButton;
            pressedButton = null;
            if (pb != null)
            {
                pb.Pressed = false;
                if (input.TouchEnded && pb == overButton && pb.IsAlive && pb.GameObject.ActiveInHierarchy) pb.Click();
            }
        }
        // KeyPressed is false while a text box has the keyboard, so typing fires no shortcuts.
        foreach (var b in buttons.ToArray())
        {
            if (b.Shortcut == Key.None || !input.KeyPressed(b.Shortcut)) continue;
            // Ctrl must match exactly, held or not; a null ShortcutShift accepts either state of
            // Shift.
            if (b.ShortcutNeedsCtrl != input.Ctrl) continue;
            if (b.ShortcutShift is { } shift && shift != input.Shift) continue;
            // Checked at each button, since an earlier click in this loop may have destroyed or
            // hidden it.
            if (b.IsAlive && b.GameObject.ActiveInHierarchy) b.Click();
        }
    }

    private GameObject? PickWorld(Vector2 screen)
    {
        var cam = engine.Scene.MainCamera;
        if (cam == null) return null;
        var hits = engine.Physics.CollidersAt(cam.ScreenToWorld(screen));
        GameObject? best = null;
        (int layer, int order, int id) bestKey = default;
        foreach (var c in hits)
        {
            var o = c.GameObject;
            if (!o.ActiveInHierarchy) continue;
            var r = o.GetComponent<SpriteRenderer>();
            // Compared left to right: layer, then order, then id, so (1, 5, 10) beats (1, 0, 99).
            // An object without a sprite counts as layer 1, order 0.
            var key = (r?.LayerIndex ?? 1, r?.SortingOrder ?? 0, o.Id);
            if (best == null || key.CompareTo(bestKey) > 0) { best = o; bestKey = key; }
        }
        return best;
    }

    private void CollectUI()
    {
        uiOrder.Clear();
        buttons.Clear();
        Walk(engine.Canvas.Root);
    }

    private void Walk(GameObject o)
    {
        // An inactive object hides its whole subtree; otherwise a parent is listed before its
        // children, which therefore win the pick.
        if (!o.ActiveSelf) return;
        var e = o.GetComponent<UIElement>();
        if (e != null) uiOrder.Add(e);
        var b = o.GetComponent<Button>();
        if (b != null) buttons.Add(b);
        for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
    }

    private static void Notify(GameObject o, Action<Behaviour> call)
    {
        var list = o.components;
        // Indexed with Count read afresh, so a callback may add or remove components during the
        // loop.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && !b.removed && b.enabled && b.loaded) call(b);
    }
}
