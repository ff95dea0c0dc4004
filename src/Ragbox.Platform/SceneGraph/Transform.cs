/*
 * Keeps pose values relative to the parent and works out world values on each read by recursing up
 * the parent chain, so nothing cached can go stale when an ancestor changes. World setters convert
 * back to local values first. Game-side changes end in Moved or Rescaled, which report this object
 * and its descendants to physics once it is live. SetPoseFromPhysics carries results the other way
 * and reports nothing.
 */
using System.Numerics;
using Ragbox.Platform.Core;

namespace Ragbox.Platform.SceneGraph;

/// <summary>
/// Position, three rotation angles (degrees) and scale, relative to the parent.
/// Positions compose in the plane with the parent's z turn and x/y scale; the x and y turns only squash drawing.
/// </summary>
public sealed class Transform
{
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Vector3 localEuler;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// A root gives 0, the same as a first child; otherwise this is a linear search of the parent's
    /// list.
    /// </summary>
    public int SiblingIndex => parent?.children.IndexOf(this) ?? 0;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Moved(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => localEuler;
        set { localEuler = value; Moved(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Rescaled(); }
    }

    public Vector3 Position
    {
        get
        {
            if (parent == null) return localPosition;
            var p = parent.Position;
            var s = parent.LossyScale;
            // Scale comes before the turn. With a parent at (10, 0), scale (2, 1) and turn 90,
            // local (3, 0) becomes (6, 0), then (0, 6), so world (10, 6).
            var xy = MathX.Rotate(new Vector2(localPosition.X * s.X, localPosition.Y * s.Y), parent.RotationZ);
            return new Vector3(p.X + xy.X, p.Y + xy.Y, p.Z + localPosition.Z);
        }
        set { localPosition = ToLocal(value); Moved(); }
    }

    /// <summary>World turn about z, in degrees.</summary>
    public float RotationZ
    {
        get => parent == null ? localEuler.Z : parent.RotationZ + localEuler.Z;
        // The difference is stored unwrapped: asking for 30 under a parent turned 90 stores -60.
        set { localEuler.Z = parent == null ? value : value - parent.RotationZ; Moved(); }
    }

    public Vector3 EulerAngles
    {
        get
        {
            if (parent == null) return localEuler;
            var pe = parent.EulerAngles;
            return new Vector3(pe.X + localEuler.X, pe.Y + localEuler.Y, pe.Z + localEuler.Z);
        }
        set
        {
            if (parent == null) localEuler = value;
            else { var pe = parent.EulerAngles; localEuler = value - pe; }
            Moved();
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            if (parent == null) return localScale;
            var p = parent.LossyScale;
            return new Vector3(p.X * localScale.X, p.Y * localScale.Y, p.Z * localScale.Z);
        }
    }

    /// <summary>
    /// Keeping the world pose covers position and z turn; local scale and the x and y turns stay as
    /// they are, so their world values follow the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Both must be read while the old parent is still linked, because they are computed
        // through it.
        var world = Position;
        var rot = RotationZ;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            // ToLocal works against the current parent field, so this has to follow the
            // reassignment.
            localPosition = ToLocal(world);
            localEuler.Z = newParent == null ? rot : rot - newParent.RotationZ;
        }
        Moved();
    }

    /// <summary>Turns the object about the z axis through a point, by degrees counter-clockwise.</summary>
    public void RotateAround(Vector2 point, float degrees)
    {
        var p = Position;
        // Turning (3, 0) by 90 about (1, 0) takes the offset (2, 0) to (0, 2), giving (1, 2).
        var d = MathX.Rotate(new Vector2(p.X - point.X, p.Y - point.Y), degrees);
        var rot = RotationZ + degrees;
        localPosition = ToLocal(new Vector3(point.X + d.X, point.Y + d.Y, p.Z));
        localEuler.Z = parent == null ? rot : rot - parent.RotationZ;
        Moved();
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        var p = Position;
        var s = LossyScale;
        var xy = MathX.Rotate(new Vector2(local.X * s.X, local.Y * s.Y), RotationZ);
        return new Vector2(p.X + xy.X, p.Y + xy.Y);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: shift, turn, then scale. An axis with zero scale
    /// cannot be inverted and yields 0 instead of a division by zero.
    /// </summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var p = Position;
        var s = LossyScale;
        var d = MathX.Rotate(new Vector2(world.X - p.X, world.Y - p.Y), -RotationZ);
        return new Vector2(s.X != 0 ? d.X / s.X : 0, s.Y != 0 ? d.Y / s.Y : 0);
    }

    private Vector3 ToLocal(Vector3 world)
    {
        if (parent == null) return world;
        var xy = parent.InverseTransformPoint(new Vector2(world.X, world.Y));
        // Depth is a plain offset from the parent, neither scaled nor turned, matching Position.
        return new Vector3(xy.X, xy.Y, world.Z - parent.Position.Z);
    }

    // Written back from the physics world: must not mark the body as moved by the game.
    internal void SetPoseFromPhysics(Vector2 position, float rotationZ)
    {
        // Physics moves things in the plane: the depth stays as it is.
        var xy = parent == null ? position : parent.InverseTransformPoint(position);
        // Assigns the fields directly, since the property setters would call Moved.
        localPosition = new Vector3(xy.X, xy.Y, localPosition.Z);
        localEuler.Z = parent == null ? rotationZ : rotationZ - parent.RotationZ;
    }

    /// <summary>
    /// Objects still being built report nothing. The flag is true for the transform that was
    /// changed itself and false for those carried along.
    /// </summary>
    private void Moved()
    {
        if (!GameObject.IsLive) return;
        GameObject.Engine.Physics.TransformMoved(this, true);
        foreach (var c in children) c.MovedWithParent();
    }

    private void MovedWithParent()
    {
        GameObject.Engine.Physics.TransformMoved(this, false);
        foreach (var c in children) c.MovedWithParent();
    }

    /// <summary>
    /// Recurses because a descendant's world scale includes this one; a child that is not live ends
    /// its branch.
    /// </summary>
    private void Rescaled()
    {
        if (!GameObject.IsLive) return;
        GameObject.Engine.Physics.TransformRescaled(this);
        foreach (var c in children) c.Rescaled();
    }
}
