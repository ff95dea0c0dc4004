using System.Numerics;
using System.Runtime.InteropServices;
using Ragbox.Platform.SceneGraph;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Ragbox.Platform.Physics;

/// <summary>
/// Contacts the library begins and ends during a step are counted per collider pair and collected; after the step
/// the collision-begin and trigger-entry events go to the behaviours of both sides.
/// A body settling or waking (<see cref="SettledUnits"/>) has its contacts dropped and made again by the library:
/// those ends are kept aside instead, and the begins that make them again are not news. A pair kept aside that the
/// library no longer has once it could (a side woke and went) has ended.
/// </summary>
internal sealed class ContactEvents
{
    private readonly Dictionary<long, int> touching = new();
    private readonly Dictionary<long, Kept> kept = new();
    private readonly List<long> parted = new();
    private readonly List<ContactEvent> collected = new();
    private readonly List<ContactEvent> dispatching = new();
    private bool keptChanged;
    private int sweepStep;
    private const int SweepEvery = 5;

    private struct Kept
    {
        public Collider A, B;
        public int Count;
    }

    internal SettledUnits? Settled;
    /// <summary>While set, ends are a body settling or waking, not a parting.</summary>
    internal bool Muted;

    // Up to two points where the contact began (the library's most), kept in the event itself: most begins in a crowd
    // reach no behaviour that listens, and then nothing is made of them.
    private readonly record struct ContactEvent(Collider A, Collider B, bool Trigger, int PointCount, ContactPoint P0, ContactPoint P1, Vector2 RelVel)
    {
        public ContactPoint[] Points() => PointCount == 1 ? new[] { P0 } : new[] { P0, P1 };
    }

    private static long Key(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    public bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        // A collider built of several shapes (a capsule) touches with each of them; only its first touch begins.
        long key = Key(a, b);
        if (kept.Count > 0 && kept.TryGetValue(key, out var k))
        {
            if (k.Count <= 1) kept.Remove(key);
            else kept[key] = k with { Count = k.Count - 1 };
            return true;
        }
        ref int touches = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, key, out _);
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        if (!trigger && Settled != null && Settled.Count > 0) HitSettled(contact);
        if (touches++ > 0) return true;
        int count;
        ContactPoint p0, p1 = default;
        if (!trigger && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out var n, out var wp);
            count = Math.Min(contact.Manifold.PointCount, 2);
            var normal = new Vector2(n.X, n.Y);
            p0 = new ContactPoint(new Vector2(wp[0].X, wp[0].Y), normal);
            if (count > 1) p1 = new ContactPoint(new Vector2(wp[1].X, wp[1].Y), normal);
        }
        else
        {
            var pa = contact.FixtureA.Body.Position;
            var pb = contact.FixtureB.Body.Position;
            count = 1;
            p0 = new ContactPoint(new Vector2((pa.X + pb.X) / 2, (pa.Y + pb.Y) / 2), Vector2.Zero);
        }
        var va = contact.FixtureA.Body.LinearVelocity;
        var vb = contact.FixtureB.Body.LinearVelocity;
        collected.Add(new ContactEvent(a, b, trigger, count, p0, p1, new Vector2(vb.X - va.X, vb.Y - va.Y)));
        return true;
    }

    // Something met a settled body in the step without its coming being seen before it (a new shape, a pair found in
    // the step): if it came hard, the body wakes as the step ends.
    private void HitSettled(Contact contact)
    {
        var ba = contact.FixtureA.Body;
        var bb = contact.FixtureB.Body;
        bool sa = SettledUnits.IsSettled(ba), sb = SettledUnits.IsSettled(bb);
        if (sa == sb) return;
        var (settled, other) = sa ? (ba, bb) : (bb, ba);
        if (other.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && SettledUnits.Approach(contact, settled, other) > SettledUnits.WakeSpeed)
            Settled!.WakeAfterStep(settled, SettledUnits.Why.HitInStep);
    }

    public void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        long key = Key(a, b);
        if (Muted)
        {
            ref var k = ref CollectionsMarshal.GetValueRefOrAddDefault(kept, key, out bool had);
            if (!had) { k.A = a; k.B = b; }
            k.Count++;
            return;
        }
        if (!touching.TryGetValue(key, out int n)) return;
        if (n <= 1) touching.Remove(key);
        else touching[key] = n - 1;
        // What a settled body lay on or leant against may be going: it must not hang there.
        if (Settled != null && !contact.FixtureA.IsSensor && !contact.FixtureB.IsSensor)
            Settled.Parted(contact.FixtureA.Body, contact.FixtureB.Body);
    }

    /// <summary>Bodies settled or woke: pairs kept aside are looked at after the next step.</summary>
    public void Changed() => keptChanged = true;

    /// <summary>
    /// After a step: a pair kept aside whose library contact could have come back and has not (one side is
    /// dynamic again, or a collider went) has parted.
    /// </summary>
    public void Sweep()
    {
        // Every fifth step: a settling pile changes every step, and the pairs kept aside run to thousands.
        if (!keptChanged || kept.Count == 0 || ++sweepStep < SweepEvery) return;
        sweepStep = 0;
        keptChanged = false;
        foreach (var (key, k) in kept)
            if (Loose(k.A) || Loose(k.B) || Moves(k.A) || Moves(k.B)) parted.Add(key);
        Release();
    }

    private static bool Loose(Collider c) => c.removed || c.fixtures.Count == 0 || c.fixtures[0].Body == null;

    private static bool Moves(Collider c) => c.fixtures[0].Body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic;

    /// <summary>The collider's shapes are going: its pairs kept aside end with them.</summary>
    public void Forget(Collider c)
    {
        if (kept.Count == 0) return;
        foreach (var (key, k) in kept)
            if (k.A == c || k.B == c) parted.Add(key);
        Release();
    }

    private void Release()
    {
        foreach (long key in parted)
        {
            var k = kept[key];
            // A side that woke and went without touching again: a settled other side has lost what it touched.
            if (!Loose(k.A)) Settled?.WakeAfterStep(k.A.fixtures[0].Body, SettledUnits.Why.Released);
            if (!Loose(k.B)) Settled?.WakeAfterStep(k.B.fixtures[0].Body, SettledUnits.Why.Released);
            int count = k.Count;
            kept.Remove(key);
            if (!touching.TryGetValue(key, out int n)) continue;
            if (n <= count) touching.Remove(key);
            else touching[key] = n - count;
        }
        parted.Clear();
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
                // Both sides see the same points.
                ContactPoint[]? points = null;
                SendCollision(e.A, e.B, e, ref points, e.RelVel);
                SendCollision(e.B, e.A, e, ref points, -e.RelVel);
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

    private static void SendCollision(Collider own, Collider other, in ContactEvent e, ref ContactPoint[]? points, Vector2 rel)
    {
        var o = own.GameObject;
        if (!o.IsAlive) return;
        var host = own.attached?.GameObject;
        if (host == o) host = null;
        // The collision is made only for a side with a behaviour that hears it.
        if (!Hears(o) && (host == null || !Hears(host))) return;
        var col = new Collision(own, other, points ??= e.Points(), rel);
        DeliverCollision(o, col);
        if (host != null) DeliverCollision(host, col);
    }

    private static bool Hears(GameObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ICollisionBegin and Behaviour b && Listens(b)) return true;
        return false;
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
