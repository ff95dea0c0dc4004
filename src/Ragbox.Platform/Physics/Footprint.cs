using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Platform.Physics;

/// <summary>
/// Where a saved object's solid shapes would stand, worked out from its state and a copy of its template built aside,
/// before anything is made. Each shape is its core (shrunk about its centre): cores of two objects that overlap mean
/// the objects lie deep inside each other, which play never leaves behind, and a pile of such objects makes contacts
/// by the thousand in its first step.
/// </summary>
public sealed class Footprint
{
    /// <summary>How much of each shape is its core.</summary>
    public const float Core = 0.4f;

    private readonly List<(Shape shape, int category, int mask)> shapes = new();

    /// <summary>Bounds of the cores, with the shift applied.</summary>
    public float Left { get; private set; }
    public float Right { get; private set; }
    public float Bottom { get; private set; }
    public float Top { get; private set; }
    public bool IsEmpty => shapes.Count == 0;

    /// <summary>How far the object is moved from where its state puts it.</summary>
    public System.Numerics.Vector2 Shift { get; private set; }

    public static Footprint Of(ObjectState state, GameObject detached) => Of(state, detached, Core);

    public static Footprint Of(ObjectState state, GameObject detached, float core)
    {
        var fp = new Footprint();
        var index = ObjectStates.Index(detached).ToDictionary(x => x.path, x => x.node, StringComparer.Ordinal);
        var saved = state.Nodes.ToDictionary(n => n.Path, StringComparer.Ordinal);
        var world = new Dictionary<string, (AVec pos, float angle, System.Numerics.Vector2 scale)>(StringComparer.Ordinal);
        // Parents come before their children in a state, as they do in the tree.
        foreach (var n in state.Nodes)
        {
            if (!n.Active || !index.TryGetValue(n.Path, out var node)) continue;
            int cut = n.Path.LastIndexOf('/');
            string parent = cut < 0 ? "" : n.Path[..cut];
            var local = (pos: new AVec(n.Position[0], n.Position[1]), angle: n.Rotation[2] * MathF.PI / 180f, scale: new System.Numerics.Vector2(n.Scale[0], n.Scale[1]));
            if (n.Path.Length == 0) world[""] = local;
            else if (world.TryGetValue(parent, out var p))
                world[n.Path] = (p.pos + BoxCollider.Rot(new AVec(local.pos.X * p.scale.X, local.pos.Y * p.scale.Y), p.angle), p.angle + local.angle, p.scale * local.scale);
            else continue; // under a node that is switched off
            var (pos, angle, scale) = world[n.Path];
            var cols = node.GetComponents<Collider>();
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                bool on = n.Colliders is { } flags && i < flags.Count ? flags[i] : c.Enabled;
                if (!on || c.IsTrigger) continue;
                foreach (var s in c.BuildShapes(pos, angle, scale)) fp.shapes.Add((Shrunk(s, core), c.Category, c.Mask));
            }
        }
        fp.Measure();
        return fp;
    }

    private static Shape Shrunk(Shape s, float core)
    {
        switch (s)
        {
            case CircleShape circle:
                return new CircleShape(circle.Radius * core, 1f) { Position = circle.Position };
            case PolygonShape poly:
                var c = AVec.Zero;
                foreach (var v in poly.Vertices) c += v;
                c /= poly.Vertices.Count;
                var shrunk = new Vertices();
                foreach (var v in poly.Vertices) shrunk.Add(c + (v - c) * core);
                return new PolygonShape(shrunk, 1f);
            default:
                return s;
        }
    }

    /// <summary>Moves the footprint by this much more.</summary>
    public void Move(System.Numerics.Vector2 by)
    {
        Shift += by;
        Measure();
    }

    private void Measure()
    {
        Left = Bottom = float.MaxValue;
        Right = Top = float.MinValue;
        var xf = Transform();
        foreach (var (s, _, _) in shapes)
        {
            s.ComputeAABB(out var box, ref xf, 0);
            Left = MathF.Min(Left, box.LowerBound.X);
            Bottom = MathF.Min(Bottom, box.LowerBound.Y);
            Right = MathF.Max(Right, box.UpperBound.X);
            Top = MathF.Max(Top, box.UpperBound.Y);
        }
    }

    private ATransform Transform() => new(new AVec(Shift.X, Shift.Y), 0f);

    /// <summary>Whether a core of this one overlaps a core of the other that it would collide with.</summary>
    public bool Overlaps(Footprint other)
    {
        if (IsEmpty || other.IsEmpty || Right < other.Left || other.Right < Left || Top < other.Bottom || other.Top < Bottom) return false;
        var xa = Transform();
        var xb = other.Transform();
        foreach (var (a, ca, ma) in shapes)
        {
            a.ComputeAABB(out var boxA, ref xa, 0);
            foreach (var (b, cb, mb) in other.shapes)
            {
                if ((ca & mb) == 0 || (cb & ma) == 0) continue;
                b.ComputeAABB(out var boxB, ref xb, 0);
                if (!AABB.TestOverlap(ref boxA, ref boxB)) continue;
                if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb)) return true;
            }
        }
        return false;
    }
}
