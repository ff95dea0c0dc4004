using System.Numerics;
using System.Runtime.InteropServices;
using Ragbox.Platform.SceneGraph;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Ragbox.Platform.Physics;

/// <summary>
/// Contacts the library begins and ends during a step are counted per collider pair and collected; after the step
/// the collision-begin and trigger-entry events go to the behaviours of both sides.
/// </summary>
internal sealed class ContactEvents
{
    private readonly Dictionary<long, int> touching = new();
    private readonly List<ContactEvent> collected = new();
    private readonly List<ContactEvent> dispatching = new();

    private readonly record struct ContactEvent(Collider A, Collider B, bool Trigger, ContactPoint[] Points, Vector2 RelVel);

    private static long Key(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    public bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        // A collider built of several shapes (a capsule) touches with each of them; only its first touch begins.
        long key = Key(a, b);
        ref int touches = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, key, out _);
        if (touches++ > 0) return true;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        ContactPoint[] points;
        if (!trigger && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out var n, out var wp);
            points = new ContactPoint[contact.Manifold.PointCount];
            for (int i = 0; i < points.Length; i++)
                points[i] = new ContactPoint(new Vector2(wp[i].X, wp[i].Y), new Vector2(n.X, n.Y));
        }
        else
        {
            var pa = contact.FixtureA.Body.Position;
            var pb = contact.FixtureB.Body.Position;
            points = new[] { new ContactPoint(new Vector2((pa.X + pb.X) / 2, (pa.Y + pb.Y) / 2), Vector2.Zero) };
        }
        var va = contact.FixtureA.Body.LinearVelocity;
        var vb = contact.FixtureB.Body.LinearVelocity;
        collected.Add(new ContactEvent(a, b, trigger, points, new Vector2(vb.X - va.X, vb.Y - va.Y)));
        return true;
    }

    public void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        long key = Key(a, b);
        if (!touching.TryGetValue(key, out int n)) return;
        if (n <= 1) touching.Remove(key);
        else touching[key] = n - 1;
    }

    /// <summary>Delivers the collision-begin and trigger-entry events of the last step.</summary>
    public void Dispatch()
    {
        if (collected.Count == 0) return;
        dispatching.Clear();
        dispatching.AddRange(collected);
        collected.Clear();
        foreach (var e in dispatching)
        {
            if (e.A.removed || e.B.removed) continue;
            if (e.Trigger)
            {
                SendTrigger(e.A, e.B);
                SendTrigger(e.B, e.A);
            }
            else
            {
                SendCollision(e.A, e.B, e.Points, e.RelVel);
                SendCollision(e.B, e.A, e.Points, -e.RelVel);
            }
        }
        dispatching.Clear();
    }

    private static void SendTrigger(Collider own, Collider other)
    {
        var o = own.GameObject;
        if (!o.IsAlive) return;
        DeliverTrigger(o, other);
        var host = own.attached?.GameObject;
        if (host != null && host != o) DeliverTrigger(host, other);
    }

    private static void SendCollision(Collider own, Collider other, ContactPoint[] points, Vector2 rel)
    {
        var o = own.GameObject;
        if (!o.IsAlive) return;
        var col = new Collision(own, other, points, rel);
        DeliverCollision(o, col);
        var host = own.attached?.GameObject;
        if (host != null && host != o) DeliverCollision(host, col);
    }

    // Plain loops, not a shared one taking a lambda: a crowd begins many contacts a step, and each lambda captured
    // its event afresh.
    private static void DeliverTrigger(GameObject o, Collider other)
    {
        if (!o.ActiveInHierarchy) return;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && Listens(b)) (b as ITriggerEntry)?.TriggerEntry(other);
    }

    private static void DeliverCollision(GameObject o, Collision col)
    {
        if (!o.ActiveInHierarchy) return;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && Listens(b)) (b as ICollisionBegin)?.CollisionBegin(col);
    }

    private static bool Listens(Behaviour b) => !b.removed && b.enabled && b.loaded;
}
