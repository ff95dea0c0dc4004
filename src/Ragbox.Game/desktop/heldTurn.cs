using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Input;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Desktop;

/// <summary>
/// Turns what the player holds: Q counter-clockwise and E clockwise while they are down, each notch of the wheel by a
/// fixed angle. The turn is the held body's own spin, which the solver carries to what is hinged to it; nothing is
/// set by hand on the parts that hang from it.
/// </summary>
public sealed class heldTurn : Behaviour, IFrame
{
    /// <summary>Degrees a second while Q or E is down.</summary>
    public const float KeyRate = 180f;
    /// <summary>Degrees a notch of the wheel turns.</summary>
    public const float WheelDegrees = 15f;
    // The wheel's turn is spread over about this long, so a notch is a quick turn and not a jump.
    private const float Lead = 0.1f;

    private Rigidbody? turning;
    private float pending;
    private float lastAngle;

    /// <summary>The body of what the finger holds now, or none.</summary>
    public static Rigidbody? Held(display hub) =>
        hub.pressedInst.Alive() && hub.pressedInst!.GetComponent<stickPress>() is { press: true, rig: { } rb } && rb.IsAlive ? rb : null;

    public void Frame()
    {
        var hub = display.Of(Engine);
        var rb = hub == null ? null : Held(hub);
        if (rb != turning)
        {
            turning = rb;
            pending = 0f;
            if (rb != null) lastAngle = rb.Transform.RotationZ;
        }
        if (rb == null) return;

        float angle = rb.Transform.RotationZ;
        float turned = DeltaAngle(lastAngle, angle);
        lastAngle = angle;

        float keys = (Input.KeyDown(Key.Q) ? 1f : 0f) - (Input.KeyDown(Key.E) ? 1f : 0f);
        bool wasTurning = pending != 0f;
        if (keys != 0f) pending = 0f;
        else if (pending != 0f)
        {
            // What the body turned since the last frame pays off the wheel's turn; past it, the turn is done.
            float left = pending - turned;
            pending = MathF.Sign(left) == MathF.Sign(pending) && MathF.Abs(left) > 0.5f ? left : 0f;
        }
        pending += Input.Wheel * WheelDegrees;

        if (keys != 0f) rb.AngularVelocity = keys * KeyRate;
        else if (pending != 0f) rb.AngularVelocity = Math.Clamp(pending / Lead, -4f * KeyRate, 4f * KeyRate);
        else if (wasTurning || keysLastFrame) rb.AngularVelocity = 0f;
        keysLastFrame = keys != 0f;
    }

    private bool keysLastFrame;

    /// <summary>The shortest turn from one angle to the other, in degrees, -180 to 180.</summary>
    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
