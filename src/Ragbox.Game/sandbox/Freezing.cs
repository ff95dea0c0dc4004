using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// Freezing pins a whole object where it stands: every body of it turns static, so gravity, blasts, ropes and drags
/// of other things cannot move it, and the game's own pushes and pulls on it come to nothing. Unfreezing gives each
/// body back the kind and the motion it had, as if time had stood still for it.
/// </summary>
public static class Freezing
{
    public static bool IsFrozen(GameObject root) => root.GetComponent<pinned>() is { IsAlive: true };

    public static void Freeze(GameObject root)
    {
        if (!root.Alive() || IsFrozen(root)) return;
        var pin = root.AddComponent<pinned>();
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>())
        {
            pin.kinds.Add((rb, rb.Kind, rb.Velocity, rb.AngularVelocity));
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
            rb.Kind = BodyKind.Static;
        }
        if (contextMenu.Of(root.Engine)?.pinSprite is { } sprite)
        {
            var mark = root.Engine.Scene.Create("pin", default);
            var sr = mark.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingLayer = "effects";
            sr.SortingOrder = 100;
            pin.mark = mark;
            pin.Frame();
        }
    }

    public static void Unfreeze(GameObject root)
    {
        if (!root.Alive() || root.GetComponent<pinned>() is not { IsAlive: true } pin) return;
        foreach (var (rb, kind, velocity, spin) in pin.kinds)
        {
            if (!rb.IsAlive) continue;
            rb.Kind = kind;
            rb.Velocity = velocity;
            rb.AngularVelocity = spin;
        }
        if (pin.mark.Alive()) root.Engine.Scene.Destroy(pin.mark!);
        pin.mark = null;
        root.Engine.Scene.Destroy(pin);
    }

    /// <summary>The highest point of an object's bodies, or its root where it has none.</summary>
    public static Vector2 Top(GameObject root)
    {
        Vector2? best = null;
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>())
        {
            var p = rb.Position;
            if (best == null || p.Y > best.Value.Y) best = p;
        }
        return best ?? root.Transform.Position.XY();
    }

    /// <summary>An object as it is now, for undo, saves and copies, whether it is frozen included.</summary>
    public static ObjectState Capture(GameObject root, string template)
    {
        var state = ObjectStates.Capture(root, template);
        if (IsFrozen(root)) state.Frozen = true;
        return state;
    }
}
