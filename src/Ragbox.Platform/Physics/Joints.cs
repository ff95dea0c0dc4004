using System.Numerics;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using RevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;
using RopeJoint = nkast.Aether.Physics2D.Dynamics.Joints.RopeJoint;
using ADistanceJoint = nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.Core;

namespace Ragbox.Platform.Physics;

/// <summary>A joint from the body on its own object to a connected body (or to a fixed point of the world).</summary>
public abstract class Joint : Component
{
    private Rigidbody? connected;
    private bool collideConnected;
    internal AJoint? joint;

    public Rigidbody? ConnectedBody
    {
        get => connected;
        set { connected = value; Rebuild(); }
    }

    public bool EnableCollision
    {
        get => collideConnected;
        set
        {
            collideConnected = value;
            if (joint == null) return;
            joint.CollideConnected = value;
            if (value) TightBroadPhase.Recheck(joint.BodyA); // the pair it kept apart may touch now
        }
    }

    public bool IsBuilt => joint != null && joint.World != null;

    internal abstract AJoint? Create(Rigidbody own, Rigidbody? other, PhysicsWorld world);

    internal void Rebuild()
    {
        if (!GameObject.IsLive || removed) return;
        Engine.Physics.RebuildJoint(this);
    }

    internal override void OnLive() => Rebuild();
    internal override void OnActiveChanged(bool active) => Rebuild();
    internal override void OnRemoved() => Engine.Physics.RemoveJoint(this);
}

/// <summary>A hinge between this object's body and the connected body, at an anchor in this object's axes.</summary>
public sealed class HingeJoint : Joint
{
    private bool useMotor;
    private float motorSpeed;
    private float maxMotorTorque = 1000f;

    private Vector2 anchor;
    private float servoGain;
    private bool useLimits;
    private float lowerAngle, upperAngle;

    /// <summary>Where the two bodies are pinned together, in this object's axes; moving it remakes the joint.</summary>
    public Vector2 Anchor
    {
        get => anchor;
        set
        {
            if (anchor == value) return;
            anchor = value;
            if (IsBuilt) Rebuild();
        }
    }

    /// <summary>
    /// With a gain, the motor is a servo: its speed each step drives the joint towards this angle (degrees,
    /// the connected body's turn relative to this one as they stood when joined), so a motorised pose holds itself.
    /// </summary>
    public float ServoTarget;

    public float ServoGain
    {
        get => servoGain;
        set
        {
            servoGain = value;
            if (IsBuilt) Engine.Physics.ServoChanged(this);
        }
    }

    public bool UseLimits { get => useLimits; set { useLimits = value; ApplyLimits(); } }
    /// <summary>Limits of the connected body's turn relative to this one, in degrees.</summary>
    public float LowerAngle { get => lowerAngle; set { lowerAngle = value; ApplyLimits(); } }
    public float UpperAngle { get => upperAngle; set { upperAngle = value; ApplyLimits(); } }
    /// <summary>
    /// The hinge of a mirror image: its limits, servo target and motor speed keep the senses they were given in, and
    /// turn the other way in the world, as the mirror of the unmirrored hinge would. Set before the joint is made.
    /// </summary>
    public bool Mirrored;
    /// <summary>
    /// The torque a hinge without a motor sticks with once it has all but rested for <see cref="GripAfter"/> seconds
    /// (turning slower than <see cref="GripSpeed"/>): a swing runs free as before, but a limb left hanging stops, where a
    /// frictionless one would sway for a minute.
    /// </summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            if (IsBuilt) Engine.Physics.ServoChanged(this);
        }
    }
    private float friction;

    // Looked at before every step: a servo, or a hinge that may grip.
    internal bool Steered => servoGain > 0 || friction > 0;

    /// <summary>Radians a second between the two bodies below which a motorless hinge counts as resting.</summary>
    public const float GripSpeed = 1f;
    public const float GripAfter = 1f;
    private float slowFor;

    private float Sense => Mirrored ? -1f : 1f;
    // The library's motor, held at speed zero with the friction's torque, is the grip.
    private bool Gripping => joint is RevoluteJoint r && r.MotorEnabled && !useMotor;

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            if (joint is RevoluteJoint r)
            {
                if (Gripping)
                {
                    r.MotorSpeed = Sense * motorSpeed * MathX.Deg2Rad;
                    r.MaxMotorTorque = maxMotorTorque;
                }
                Engine.Physics.Wake(r.BodyA);
                r.MotorEnabled = value;
                r.BodyA.Awake = true;
            }
            useMotor = value;
            slowFor = 0f;
        }
    }

    /// <summary>Degrees per second.</summary>
    public float MotorSpeed
    {
        get => motorSpeed;
        set
        {
            motorSpeed = value;
            if (joint is not RevoluteJoint r || Gripping) return;
            Engine.Physics.Wake(r.BodyA);
            r.MotorSpeed = Sense * value * MathX.Deg2Rad;
        }
    }

    public float MaxMotorTorque
    {
        get => maxMotorTorque;
        set
        {
            maxMotorTorque = value;
            if (joint is not RevoluteJoint r || Gripping) return;
            Engine.Physics.Wake(r.BodyA);
            r.MaxMotorTorque = value;
        }
    }

    /// <summary>Before each step: the servo's speed towards its target, or the grip of a hinge without a motor.</summary>
    internal void Servo(Carried carried, float dt)
    {
        if (joint is not RevoluteJoint r) return;
        // A figure at rest sleeps holding its pose; setting the speed, even to what it was, would wake it.
        if (SettledUnits.Resting(r.BodyA) && SettledUnits.Resting(r.BodyB)) return;
        if (!useMotor)
        {
            Grip(r, carried, dt);
            return;
        }
        if (ServoGain <= 0f) return;
        float error = r.JointAngle - Sense * ServoTarget * MathX.Deg2Rad;
        float speed = Math.Clamp(-ServoGain * error, -20f, 20f);
        if (speed != r.MotorSpeed) r.MotorSpeed = speed;
    }

    private void Grip(RevoluteJoint r, Carried carried, float dt)
    {
        // What the finger carries swings as it always did.
        slowFor = friction > 0f && MathF.Abs(r.JointSpeed) < GripSpeed && !carried.Contains(r.BodyA) ? slowFor + dt : 0f;
        bool grip = slowFor >= GripAfter;
        if (grip == r.MotorEnabled) return;
        r.MotorSpeed = grip ? 0f : Sense * motorSpeed * MathX.Deg2Rad;
        r.MaxMotorTorque = grip ? friction : maxMotorTorque;
        r.MotorEnabled = grip;
    }

    internal override AJoint? Create(Rigidbody own, Rigidbody? other, PhysicsWorld world)
    {
        var a = own.body!;
        var b = other?.body ?? world.Anchor;
        var worldAnchor = Transform.TransformPoint(Anchor);
        var wa = new AVec(worldAnchor.X, worldAnchor.Y);
        var j = new RevoluteJoint(a, b, a.GetLocalPoint(wa), b.GetLocalPoint(wa))
        {
            CollideConnected = EnableCollision,
            MotorEnabled = useMotor,
            MotorSpeed = Sense * motorSpeed * MathX.Deg2Rad,
            MaxMotorTorque = maxMotorTorque,
        };
        // Reference angle: the turn between the two bodies as they stand now.
        j.ReferenceAngle = b.Rotation - a.Rotation;
        if (UseLimits) SetLimits(j);
        return j;
    }

    private void SetLimits(RevoluteJoint j)
    {
        if (Mirrored) j.SetLimits(-UpperAngle * MathX.Deg2Rad, -LowerAngle * MathX.Deg2Rad);
        else j.SetLimits(LowerAngle * MathX.Deg2Rad, UpperAngle * MathX.Deg2Rad);
        j.LimitEnabled = true;
    }

    // Limits changed on a joint already made take hold at once.
    private void ApplyLimits()
    {
        if (joint is not RevoluteJoint r || r.World == null) return;
        Engine.Physics.Wake(r.BodyA);
        if (useLimits) SetLimits(r);
        else r.LimitEnabled = false;
        r.BodyA.Awake = true;
    }
}

/// <summary>
/// A distance joint anchored at the two objects' origins, as long as they are apart when it is made.
/// With MaxDistanceOnly it is a rope: the ends may come closer but not go further apart.
/// </summary>
public sealed class DistanceJoint : Joint
{
    private bool maxOnly;

    public bool MaxDistanceOnly
    {
        get => maxOnly;
        set { maxOnly = value; Rebuild(); }
    }

    private float distance;
    private bool distanceSet;

    /// <summary>
    /// The length fixed when the joint was built. Setting it keeps that length instead, through later rebuilds too:
    /// a rope put back from a save or an undo is as long as it was, wherever its ends stand now.
    /// </summary>
    public float Distance
    {
        get => distance;
        set
        {
            if (!float.IsFinite(value) || value < 0f) return;
            distance = value;
            distanceSet = true;
            if (joint is RopeJoint r) r.MaxLength = Math.Max(value, 0.01f);
            else if (joint is ADistanceJoint d) d.Length = value;
            if (joint != null) Engine.Physics.Wake(joint.BodyA);
        }
    }

    internal override AJoint? Create(Rigidbody own, Rigidbody? other, PhysicsWorld world)
    {
        var a = own.body!;
        var b = other?.body ?? world.Anchor;
        var pa = a.Position;
        var pb = other != null ? b.Position : a.Position;
        // Measured between the objects as they stand, which the bodies follow only at the next step when the game has
        // just moved them (a copy put back by undo, say).
        if (!distanceSet) distance = other != null ? Vector2.Distance(Transform.Position.XY(), other.Transform.Position.XY()) : 0f;
        if (maxOnly)
            return new RopeJoint(a, b, AVec.Zero, b.GetLocalPoint(pb)) { MaxLength = Math.Max(distance, 0.01f), CollideConnected = EnableCollision };
        return new ADistanceJoint(a, b, AVec.Zero, b.GetLocalPoint(pb)) { Length = distance, CollideConnected = EnableCollision };
    }
}
