using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using Vector2 = System.Numerics.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Platform.Physics;

/// <summary>A collision shape or trigger area of an object, in the object's own axes and scale.</summary>
public abstract class Collider : Component
{
    private bool enabled = true;
    private bool isTrigger;

    internal int id;
    internal readonly List<Fixture> fixtures = new(2);
    // The circle query that last found this collider: each is reported once however many shapes it has.
    internal int foundBy;
    // The colliders this one never touches (IgnoreCollision), kept on both sides.
    internal List<Collider>? ignoring;
    internal Rigidbody? attached;
    internal bool placedInWorld;

    private Vector2 offset;
    private float friction = 0.6f, restitution;
    private int category = 1, mask = -1;

    public Vector2 Offset { get => offset; set { offset = value; Changed(); } }
    public float Friction { get => friction; set { friction = value; foreach (var f in fixtures) f.Friction = value; } }
    public float Restitution { get => restitution; set { restitution = value; foreach (var f in fixtures) f.Restitution = value; } }
    /// <summary>Collision category bits of this collider.</summary>
    public int Category { get => category; set { category = value; Changed(); } }
    /// <summary>The categories it collides with.</summary>
    public int Mask { get => mask; set { mask = value; Changed(); } }

    /// <summary>A shape setting changed after the collider went live: it is rebuilt before the next step.</summary>
    protected void Changed()
    {
        var o = GameObjectOrNull;
        if (o != null && o.IsLive && !removed) o.Engine.Physics.ShapeChanged(this);
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            foreach (var f in fixtures) f.IsSensor = value;
            // A trigger weighs nothing: the body's mass is spread over its solid shapes only.
            if (attached != null && fixtures.Count > 0) Engine.Physics.RefreshMass(attached);
        }
    }

    /// <summary>Switching a collider off takes it out of the world: no contacts, no queries.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject.IsLive) Engine.Physics.ColliderChanged(this);
        }
    }

    /// <summary>The body this collider rides on, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>Shapes in the host body's frame: offset and turn of this object relative to it, and its scale.</summary>
    internal abstract IEnumerable<Shape> BuildShapes(AVec offset, float angle, Vector2 scale);

    internal abstract float Area(Vector2 scale);

    internal override void Attached() => id = Engine.NextColliderId();
    internal override void OnLive() => Engine.Physics.AddCollider(this);
    internal override void OnActiveChanged(bool active) => Engine.Physics.ColliderChanged(this);
    internal override void OnRemoved() => Engine.Physics.RemoveCollider(this);

    protected static Vertices Box(float hx, float hy, AVec center, float angle)
    {
        var v = PolygonTools.CreateRectangle(hx, hy, center, angle);
        return v;
    }
}

public sealed class BoxCollider : Collider
{
    private Vector2 size = Vector2.One;
    public Vector2 Size { get => size; set { size = value; Changed(); } }

    internal override IEnumerable<Shape> BuildShapes(AVec offset, float angle, Vector2 scale)
    {
        float hx = MathF.Max(0.005f, MathF.Abs(Size.X * scale.X) / 2), hy = MathF.Max(0.005f, MathF.Abs(Size.Y * scale.Y) / 2);
        var c = offset + Rot(new AVec(Offset.X * scale.X, Offset.Y * scale.Y), angle);
        yield return new PolygonShape(Box(hx, hy, c, angle), 1f);
    }

    internal override float Area(Vector2 scale) => MathF.Abs(Size.X * scale.X * Size.Y * scale.Y);

    internal static AVec Rot(AVec v, float a) =>
        new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
}

public sealed class CircleCollider : Collider
{
    private float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; Changed(); } }

    internal override IEnumerable<Shape> BuildShapes(AVec offset, float angle, Vector2 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var c = offset + BoxCollider.Rot(new AVec(Offset.X * scale.X, Offset.Y * scale.Y), angle);
        yield return new CircleShape(MathF.Max(0.005f, Radius * s), 1f) { Position = c };
    }

    internal override float Area(Vector2 scale)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return MathF.PI * r * r;
    }
}

/// <summary>
/// A rounded bar, as one eight-sided polygon with chamfered ends: one shape rather than a box and two circles,
/// which keeps contact pairs in a pile of figures down to a third.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 size = new(0.3f, 1f);
    public Vector2 Size { get => size; set { size = value; Changed(); } }

    internal override IEnumerable<Shape> BuildShapes(AVec offset, float angle, Vector2 scale)
    {
        float w = MathF.Max(0.01f, MathF.Abs(Size.X * scale.X)), h = MathF.Max(0.01f, MathF.Abs(Size.Y * scale.Y));
        var c = offset + BoxCollider.Rot(new AVec(Offset.X * scale.X, Offset.Y * scale.Y), angle);
        bool vertical = h >= w;
        float hl = (vertical ? h : w) / 2, hr = (vertical ? w : h) / 2;
        float cut = hr * 0.7f; // how far the ends are chamfered
        var pts = new (float along, float across)[]
        {
            (hl, hr * 0.35f), (hl - cut, hr), (-hl + cut, hr), (-hl, hr * 0.35f),
            (-hl, -hr * 0.35f), (-hl + cut, -hr), (hl - cut, -hr), (hl, -hr * 0.35f),
        };
        var v = new Vertices();
        foreach (var (along, across) in pts)
        {
            var local = vertical ? new AVec(-across, along) : new AVec(along, across);
            v.Add(c + BoxCollider.Rot(local, angle));
        }
        yield return new PolygonShape(v, 1f);
    }

    internal override float Area(Vector2 scale)
    {
        float w = MathF.Abs(Size.X * scale.X), h = MathF.Abs(Size.Y * scale.Y);
        float r = MathF.Min(w, h) / 2;
        return w * h - 2 * (r * 0.7f) * (r * 0.65f);
    }
}

/// <summary>A convex polygon (at most eight points, counter-clockwise).</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] points = Array.Empty<Vector2>();
    public Vector2[] Points { get => points; set { points = value; Changed(); } }

    internal override IEnumerable<Shape> BuildShapes(AVec offset, float angle, Vector2 scale)
    {
        var v = new Vertices();
        foreach (var p in Points)
            v.Add(offset + BoxCollider.Rot(new AVec((p.X + Offset.X) * scale.X, (p.Y + Offset.Y) * scale.Y), angle));
        if (scale.X * scale.Y < 0) v.Reverse();
        yield return new PolygonShape(v, 1f);
    }

    internal override float Area(Vector2 scale)
    {
        float a = 0;
        for (int i = 0; i < Points.Length; i++)
        {
            var p = Points[i]; var q = Points[(i + 1) % Points.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(a / 2 * scale.X * scale.Y);
    }
}
