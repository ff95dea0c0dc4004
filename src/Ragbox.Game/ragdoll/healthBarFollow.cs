using System.Numerics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Ragdoll;

/// <summary>
/// Keeps a figure's health bar floating level above its head, wherever the body has gone, and its dark track at full
/// length behind it while the bar's own scale, the gauge, shrinks.
/// </summary>
public sealed class healthBarFollow : Behaviour, IFrame
{
    public Transform? target;
    public Vector2 offset = new(0, 0.45f);
    /// <summary>A child of the bar that shows the whole gauge's length.</summary>
    public Transform? track;

    public void Frame()
    {
        if (target == null || !target.GameObject.IsAlive) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
        Transform.RotationZ = 0f;
        if (track == null || !track.GameObject.IsAlive) return;
        // The child inherits the bar's scale; undo it so the track stays one unit long.
        float s = Transform.LocalScale.X;
        var renderer = track.GameObject.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Enabled = s > 1e-3f;
        if (s > 1e-3f) track.LocalScale = new Vector3(1f / s, 1f, 1f);
    }
}
