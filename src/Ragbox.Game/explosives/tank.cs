using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Explosives;

/// <summary>The tank crushes a standing figure that it hits while moving fast; its gun is fired from the action bar.</summary>
public sealed class tank : Behaviour, ICollisionBegin
{
    public void CollisionBegin(Collision collision)
    {
        var o = collision.GameObject;
        if (o.Tag is not ("telo1" or "stick" or "glava")) return;
        var rb = GetComponent<Rigidbody>();
        if (rb == null) return;
        var v = rb.Velocity;
        if (MathF.Abs(v.Y) <= 4f && MathF.Abs(v.X) <= 6f) return;
        var figure = o.Parent?.GetComponent<stick>();
        if (figure is not { stay: true }) return;
        figure.DeathCry();
        figure.stayOff();
        figure.createKrv(o.Transform.Position.XY());
    }
}
