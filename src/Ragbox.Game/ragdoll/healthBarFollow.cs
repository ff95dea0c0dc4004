using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>Keeps a figure's health bar floating level above its head, wherever the body has gone.</summary>
public sealed class healthBarFollow : Behaviour, IFrame
{
    public Transform? target;
    public Vector2 offset = new(0, 0.45f);

    public void Frame()
    {
        if (target == null || !target.GameObject.IsAlive) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
        Transform.RotationZ = 0f;
    }
}
