using System.Numerics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Platform.Physics;

public readonly record struct ContactPoint(Vector2 Point, Vector2 Normal);

/// <summary>A collision that began in the last physics step, seen from one of the two colliders.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] contacts;

    internal Collision(Collider own, Collider other, ContactPoint[] contacts, Vector2 relativeVelocity)
    {
        OwnCollider = own;
        Collider = other;
        this.contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public Collider OwnCollider { get; }
    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector2 RelativeVelocity { get; }
    public int ContactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
}
