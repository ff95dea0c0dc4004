using System.Numerics;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Inventory;

/// <summary>Shows a UI element at its slot's place, moved up or in just enough to stay inside the window.</summary>
public sealed class keepOnScreen : Behaviour, IFirstFrame, IFrame, IRunsWhilePaused
{
    public UIElement? slot;
    public float margin = 16f;

    public void FirstFrame() => Frame();

    public void Frame()
    {
        var me = GetComponent<UIElement>();
        if (slot == null || me == null) return;
        var half = Engine.Canvas.VisibleSize / 2;
        var (top, bottom) = Engine.Canvas.VisibleY;
        var size = me.Size * new Vector2(MathF.Abs(me.Scale.X), MathF.Abs(me.Scale.Y)) / 2;
        var p = slot.AnchoredPosition;
        me.AnchoredPosition = new Vector2(
            Math.Clamp(p.X, -half.X + size.X + margin, half.X - size.X - margin),
            Math.Clamp(p.Y, bottom + size.Y + margin, top - size.Y - margin));
    }
}
