using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.Core;

namespace Ragbox.Platform.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>A rigid body on its object. Colliders on the object and on descendants without a body of their own ride on it.</summary>
public sealed class Rigidbody : Component
{
    private BodyKind kind = BodyKind.Dynamic;
    private float mass = 1f;
    private bool useGravity = true;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private bool freezeRotation;
    private bool continuous;
    private Vector2 pendingVelocity;
    private float pendingAngular;
    internal AetherBody? body;
    internal Vector2? moveTarget;
    /// <summary>The frame in which the game last moved the body; a move not renewed since the frame before has ended.</summary>
    internal int moveFrame;
    internal MoveTrail? trail;
    // The sleep keeper's: seconds of calm, how far the shapes reach from the centre (-1: not known), its last walk.
    internal float restTime;
    internal float reach = -1;
    internal long sleepWalk;
    // Where the keeper last saw it.
    internal AVec lookedAt;
    internal float lookedTurn;
    // Held still as a static body while it rests (SettledUnits), and its place in that list.
    internal bool settled;
    internal int settledAt;

    internal readonly List<Collider> colliders = new();

    public BodyKind Kind
    {
        get => kind;
        set
        {
            kind = value;
            if (body == null) return;
            Engine.Physics.Wake(body);
            body.BodyType = ToAether(value);
            // A static or kinematic body has no mass: made dynamic again it weighs what it was given.
            if (value == BodyKind.Dynamic) Engine.Physics.RefreshMass(this);
            // What settled on it while it was held still must fall with it now.
            Engine.Physics.WakeOverlapping(body);
        }
    }

    /// <summary>Total mass; spread over the solid colliders by area.</summary>
    public float Mass
    {
        get => mass;
        set { mass = Math.Max(1e-4f, value); if (body != null) Engine.Physics.RefreshMass(this); }
    }

    /// <summary>Whether the world's gravity pulls on the body; forces and contacts move it either way.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.IgnoreGravity = !value; }
    }

    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = value; if (body != null) body.LinearDamping = value; }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = value; if (body != null) body.AngularDamping = value; }
    }

    /// <summary>The rotation lock.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (body == null) return;
            Engine.Physics.Wake(body);
            body.FixedRotation = value;
            if (value) body.AngularVelocity = 0;
            body.Awake = true;
        }
    }

    /// <summary>Continuous collision, for fast small bodies such as bullets.</summary>
    public bool Continuous
    {
        get => continuous;
        set
        {
            if (continuous == value) return;
            continuous = value;
            if (body == null) return;
            Engine.Physics.continuousBodies += value ? 1 : -1;
            body.IsBullet = value;
            body.IgnoreCCD = !value;
        }
    }

    public Vector2 Velocity
    {
        get => body != null ? new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y) : pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (body == null) return;
            if (value != Vector2.Zero) Engine.Physics.Wake(body);
            body.LinearVelocity = new AVec(value.X, value.Y);
            if (value != Vector2.Zero) body.Awake = true;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => body != null ? body.AngularVelocity * MathX.Rad2Deg : pendingAngular;
        set
        {
            // A locked body does not turn, whatever is asked of it.
            pendingAngular = freezeRotation ? 0f : value;
            if (body == null) return;
            if (value != 0f) Engine.Physics.Wake(body);
            body.AngularVelocity = pendingAngular * MathX.Deg2Rad;
            if (value != 0f) body.Awake = true;
        }
    }

    public Vector2 Position => body != null ? new Vector2(body.Position.X, body.Position.Y) : Transform.Position.XY();

    public bool IsSimulated => body != null && body.Enabled;
    public bool IsAwake => body != null && body.Awake && !settled;

    /// <summary>A force in world axes, applied over the next physics step (impulse = force × step length).</summary>
    public void AddForce(Vector2 force)
    {
        if (body == null || kind != BodyKind.Dynamic) return;
        if (!MathX.IsFinite(force)) return;
        if (settled) Engine.Physics.Wake(body);
        body.ApplyForce(new AVec(force.X, force.Y));
    }

    /// <summary>
    /// Carries the body to the point in the next physics step as if nothing but the ground and walls could push it: its
    /// joints and ropes pull the rest after it, and it turns, slowly. Called each frame, it holds the body: a held body
    /// never sleeps, and once the calls stop it leaves at the pace of its targets' last tenth of a second, with what is
    /// hinged to it (<see cref="PhysicsWorld"/>).
    /// </summary>
    public void MovePosition(Vector2 target)
    {
        if (!MathX.IsFinite(target)) return;
        moveTarget = target;
        moveFrame = Engine.Time.FrameCount;
        if (body != null) Engine.Physics.RegisterMove(this);
    }

    internal static AetherBodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Static => AetherBodyType.Static,
        BodyKind.Kinematic => AetherBodyType.Kinematic,
        _ => AetherBodyType.Dynamic,
    };

    internal void ApplySettings()
    {
        if (body == null) return;
        body.BodyType = ToAether(kind);
        body.IgnoreGravity = !useGravity;
        body.LinearDamping = linearDamping;
        body.AngularDamping = angularDamping;
        body.FixedRotation = freezeRotation;
        body.IsBullet = continuous;
        body.IgnoreCCD = !continuous;
        body.LinearVelocity = new AVec(pendingVelocity.X, pendingVelocity.Y);
        body.AngularVelocity = pendingAngular * MathX.Deg2Rad;
    }

    internal override void OnLive() => Engine.Physics.AddBody(this);
    internal override void OnActiveChanged(bool active) => Engine.Physics.SetBodyActive(this, active);
    internal override void OnRemoved() => Engine.Physics.RemoveBody(this);
}
