using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;

namespace Ragbox.Platform.Physics;

/// <summary>What lies at a point or within a circle, asked of the library's tree and then tested exactly.</summary>
internal sealed class PhysicsQueries
{
    private readonly World world;
    private int queryRound;

    public PhysicsQueries(World world) => this.world = world;

    /// <summary>Every collider (triggers included) that overlaps the circle, exactly, each once, in query order.</summary>
    public List<Collider> OverlapCircle(Vector2 center, float radius)
    {
        var result = new List<Collider>();
        queryRound++;
        queryCenter = new AVec(center.X, center.Y);
        queryRadius = radius;
        queryResult = result;
        var aabb = new AABB(new AVec(center.X - radius, center.Y - radius), new AVec(center.X + radius, center.Y + radius));
        world.QueryAABB(overlapVisitor ??= OverlapVisit, ref aabb);
        queryResult = null;
        return result;
    }

    private AVec queryCenter;
    private float queryRadius;
    private List<Collider>? queryResult;
    private QueryReportFixtureDelegate? overlapVisitor;

    // A blast's query runs seldom, so it would run unoptimised code each time: optimised from its first call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private bool OverlapVisit(Fixture f)
    {
        if (f.Tag is not Collider c || c.foundBy == queryRound) return true;
        if (CircleTouches(f, queryCenter, queryRadius))
        {
            c.foundBy = queryRound;
            queryResult!.Add(c);
        }
        return true;
    }

    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;
    private static float Dist2(AVec a, AVec b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);

    // Exact circle-against-shape tests for the shapes colliders make: circles and convex polygons.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool CircleTouches(Fixture f, AVec c, float r)
    {
        f.Body.GetTransform(out var xf);
        switch (f.Shape)
        {
            case CircleShape circle:
            {
                var p = ATransform.Multiply(circle.Position, ref xf);
                float rr = r + circle.Radius;
                return Dist2(p, c) <= rr * rr;
            }
            case PolygonShape poly:
            {
                // The centre in the polygon's own frame; the deepest edge decides unless it is near a corner.
                float dx = c.X - xf.p.X, dy = c.Y - xf.p.Y;
                float cos = xf.q.R, sin = xf.q.i;
                var local = new AVec(cos * dx + sin * dy, -sin * dx + cos * dy);
                var v = poly.Vertices;
                var n = poly.Normals;
                float reach = r + poly.Radius, maxSep = float.MinValue;
                int edge = 0;
                for (int i = 0; i < v.Count; i++)
                {
                    float sep = n[i].X * (local.X - v[i].X) + n[i].Y * (local.Y - v[i].Y);
                    if (sep > reach) return false;
                    if (sep > maxSep) { maxSep = sep; edge = i; }
                }
                if (maxSep <= 0) return true;
                // Outside one edge by less than the reach: the nearest point of that edge and its neighbours decides.
                float best = float.MaxValue;
                for (int k = -1; k <= 1; k++)
                {
                    int i = (edge + k + v.Count) % v.Count;
                    var a = v[i];
                    var ab = v[(i + 1) % v.Count] - a;
                    float t = Math.Clamp(Dot(local - a, ab) / MathF.Max(1e-12f, ab.LengthSquared()), 0f, 1f);
                    best = MathF.Min(best, Dist2(a + ab * t, local));
                }
                return best <= reach * reach;
            }
            default:
            {
                var circle = new CircleShape(r, 0);
                var cx = new ATransform(c, 0f);
                return AetherCollision.TestOverlap(circle, 0, f.Shape, 0, ref cx, ref xf);
            }
        }
    }

    /// <summary>The solid colliders under a world point.</summary>
    public List<Collider> CollidersAt(Vector2 point)
    {
        var result = new List<Collider>();
        var p = new AVec(point.X, point.Y);
        var aabb = new AABB(new AVec(point.X - 0.001f, point.Y - 0.001f), new AVec(point.X + 0.001f, point.Y + 0.001f));
        world.QueryAABB(f =>
        {
            if (f.Tag is Collider c && !f.IsSensor && !result.Contains(c) && f.TestPoint(ref p)) result.Add(c);
            return true;
        }, ref aabb);
        return result;
    }
}
