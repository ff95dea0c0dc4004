using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Platform.UI;

/// <summary>
/// A rectangle on the canvas, placed by its anchored position (UI units from the canvas centre).
/// Its world position is the world point under its place on the screen, so it can be moved to the pointer's world point.
/// </summary>
public sealed class UIElement : Component, IColliderPlacement
{
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 100);
    /// <summary>Takes the pointer (and so keeps it from the world) where it shows.</summary>
    public bool RaycastTarget = true;
    /// <summary>A hint shown after the pointer rests on the element.</summary>
    public string? Tooltip;
    /// <summary>
    /// The hint shows beside this element instead, level with the hovered one or just below it (a cell's or a page
    /// button's, beside the inventory panel, clear of the other cells and buttons).
    /// </summary>
    public UIElement? TooltipBeside;

    private Canvas Canvas => Engine.Canvas;

    /// <summary>The element's own scale times that of the UI elements above it.</summary>
    public Vector2 Scale
    {
        get
        {
            var s = Vector2.One;
            for (var o = GameObject; o != null; o = o.Parent)
            {
                var ls = o.Transform.LocalScale;
                s *= new Vector2(ls.X, ls.Y);
            }
            return s;
        }
    }

    public Vector2 ScreenCenter => Canvas.ToScreen(AnchoredPosition);

    /// <summary>Left, top, width, height in window pixels (mirroring does not turn the size negative).</summary>
    public (float x, float y, float w, float h) ScreenRect
    {
        get
        {
            var c = ScreenCenter;
            var s = Scale;
            float w = MathF.Abs(Size.X * s.X) * Canvas.ScaleFactor, h = MathF.Abs(Size.Y * s.Y) * Canvas.ScaleFactor;
            return (c.X - w / 2, c.Y - h / 2, w, h);
        }
    }

    public bool Contains(Vector2 screen)
    {
        var r = ScreenRect;
        return screen.X >= r.x && screen.X <= r.x + r.w && screen.Y >= r.y && screen.Y <= r.y + r.h;
    }

    public Vector2 WorldPosition
    {
        get => Engine.Scene.MainCamera?.ScreenToWorld(ScreenCenter) ?? AnchoredPosition;
        set
        {
            var cam = Engine.Scene.MainCamera;
            if (cam == null) return;
            AnchoredPosition = Canvas.FromScreen(cam.WorldToScreen(value));
        }
    }

    bool IColliderPlacement.TryGetPlacement(out Vector2 center, out Vector2 scale)
    {
        var cam = Engine.Scene.MainCamera;
        center = WorldPosition;
        scale = Vector2.One;
        if (cam == null) return false;
        // Colliders of UI elements are sized in UI units: one UI unit is this many world units now.
        float worldPerUnit = Canvas.ScaleFactor / cam.PixelsPerUnit;
        var s = Scale;
        scale = new Vector2(MathF.Abs(s.X) * worldPerUnit, MathF.Abs(s.Y) * worldPerUnit);
        return true;
    }
}

public sealed class Image : Component
{
    public Sprite? Sprite;
    public Color Color = Color.white;
    public bool Enabled = true;
    public bool PreserveAspect;
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Component
{
    public string Value = "";
    /// <summary>Letter height in UI units.</summary>
    public float FontSize = 32;
    public Color Color = Color.white;
    public bool Enabled = true;
    public TextAlign Align = TextAlign.Center;
}

/// <summary>A pressable element: a press and release over it calls its operation.</summary>
public sealed class Button : Component
{
    public Action? OnClick;
    public bool Interactable = true;
    public Color HoverTint = new(1.12f, 1.12f, 1.12f, 1f);
    public Color PressedTint = new(0.75f, 0.75f, 0.75f, 1f);
    /// <summary>A key that presses the button as a click does.</summary>
    public Key Shortcut = Key.None;
    public bool ShortcutNeedsCtrl;
    /// <summary>Shift must be held (true) or must not be (false) for the shortcut; none: either way.</summary>
    public bool? ShortcutShift;

    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    public void Click() { if (Interactable) OnClick?.Invoke(); }
}
