/*
 * Turns scene components into library bodies, fixtures and joints, and carries later scene changes
 * over to them. Bodies, colliders and joints are made and dropped as soon as they are reported,
 * while moved transforms and changed shapes only queue in sets until SyncFromScene drains them.
 * Attach builds a collider's fixtures on the nearest body above it or on a static host, and Detach
 * undoes that; a change of shape or owner is the two in turn. Resting bodies may be held as static
 * ones by SettledUnits, so changes here also wake what they affect through it.
 */
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Ragbox.Platform.Core;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Platform.Physics;

/// <summary>
/// The library's bodies, fixtures and joints kept in step with the scene: made and dropped with their components,
/// colliders riding on the nearest body above them (or on a static host of their own), and what the game moved or
/// reshaped since the last step carried into the library before the next.
/// </summary>
internal sealed class SceneBinding
{
    private readonly PhysicsWorld owner;
    private readonly World world;
    private readonly HeldBodies holds;
    private readonly IgnoredPairs ignored;
    private readonly SettledUnits settled;
    /// <summary>
    /// Bodies for colliders with no Rigidbody above them, one per object and shared by its
    /// colliders. StaticHost makes them on demand.
    /// </summary>
    private readonly Dictionary<GameObject, Body> staticHosts = new();
    private readonly OrderedSet<Rigidbody> movedBodies = new();
    private readonly OrderedSet<GameObject> movedStatics = new();
    private readonly OrderedSet<Collider> dirtyShapes = new();
    private readonly OrderedSet<HingeJoint> servos = new();
    /// <summary>
    /// Colliders whose object has an IColliderPlacement. They are polled in SyncFromScene, and
    /// placedAt holds the centre and scale last built from, so an unchanged placement costs no
    /// rebuild.
    /// </summary>
    private readonly List<Collider> placed = new();
    private readonly Dictionary<Collider, (Vector2 c, Vector2 s)> placedAt = new();

    public SceneBinding(PhysicsWorld owner, World world, HeldBodies holds, IgnoredPairs ignored, SettledUnits settled)
    {
        this.settled = settled;
        this.owner = owner;
        this.world = world;
        this.holds = holds;
        this.ignored = ignored;
    }

    /// <summary>Hinges that drive themselves towards a target angle each step.</summary>
    public OrderedSet<HingeJoint> Servos => servos;

    public void AddBody(Rigidbody rb)
    {
        if (rb.body != null) return;
        var t = rb.Transform;
        var p = t.Position;
        var body = world.CreateBody(new AVec(p.X, p.Y), t.RotationZ * MathX.Deg2Rad, Rigidbody.ToAether(rb.Kind));
        body.Tag = rb;
        rb.body = body;
        // Needs rb.body set, as it returns at once without one. It also hands over the velocities
        // given before the body existed.
        rb.ApplySettings();
        // The Continuous setter counts only while there is a body, so making and removing the body
        // must settle the count themselves.
        if (rb.Continuous) owner.continuousBodies++;
        body.Enabled = rb.GameObject.ActiveInHierarchy;
        holds.Added(rb);
        // Colliders already live in this subtree now ride on the new body.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
            if (c.GameObject.IsLive && c.placedInWorld) Reattach(c);
    }

    public void SetBodyActive(Rigidbody rb, bool active)
    {
        if (rb.body == null) return;
        // Neighbours are found through the body's contacts and boxes, so they are woken while it
        // is still enabled. On the way back in, the pose is caught up with the transform first.
        if (!active) settled.WakeTouching(rb.body);
        if (active) SyncBody(rb);
        rb.body.Enabled = active;
    }

    public void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        var body = rb.body;
        // Cleared before the riders are attached again, so that FindBody passes over this
        // component and goes on to a body further up.
        rb.body = null;
        if (rb.Continuous) owner.continuousBodies--;
        holds.Removed(rb);
        movedBodies.Remove(rb);
        var riders = rb.colliders.ToArray();
        // The fixtures go with the library body, so only the references to them are dropped here;
        // the riders are attached elsewhere once it is gone.
        foreach (var c in riders) { c.fixtures.Clear(); c.placedInWorld = false; c.attached = null; }
        rb.colliders.Clear();
        settled.WakeTouching(body);
        world.Remove(body);
        foreach (var c in riders)
            if (!c.removed && c.GameObject.IsLive) Attach(c);
    }

    /// <summary>
    /// Spreads the mass as one density over the solid colliders that have fixtures: mass 6 over
    /// areas 2 and 1 gives density 2, so they weigh 4 and 2. Triggers weigh nothing.
    /// </summary>
    public void RefreshMass(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null || rb.Kind != BodyKind.Dynamic) return;
        float area = 0;
        foreach (var c in rb.colliders)
            if (!c.IsTrigger && c.fixtures.Count > 0) area += c.Area(Scale2(c.Transform));
        float density = area > 1e-6f ? rb.Mass / area : 0;
        foreach (var c in rb.colliders)
            foreach (var f in c.fixtures) f.Shape.Density = c.IsTrigger ? 0 : density;
        body.ResetMassData();
        // With no solid area the density is 0, so the mass is set directly, after the reset that
        // would overwrite it.
        if (area <= 1e-6f) body.Mass = rb.Mass;
        // The shapes may have changed, so the cached reach is marked unknown and measured again
        // when next needed.
        rb.reach = -1;
    }

    public void AddCollider(Collider c)
    {
        if (c.GameObject.GetComponent<IColliderPlacement>() != null && !placed.Contains(c)) placed.Add(c);
        Attach(c);
    }

    /// <summary>
    /// Only queued: several changes before a step cost one rebuild. ColliderChanged rebuilds at
    /// once instead.
    /// </summary>
    public void ShapeChanged(Collider c) => dirtyShapes.Add(c);

    public void ColliderChanged(Collider c)
    {
        if (c.removed || !c.GameObject.IsLive) return;
        Reattach(c);
    }

    public void RemoveCollider(Collider c)
    {
        Detach(c);
        placed.Remove(c);
        placedAt.Remove(c);
        dirtyShapes.Remove(c);
        ignored.Forget(c);
        // A host without fixtures may still serve colliders that are merely disabled, so it goes
        // only when all colliders on the object are marked removed.
        if (staticHosts.TryGetValue(c.GameObject, out var host) && host.FixtureList.Count == 0
            && c.GameObject.GetComponents<Collider>().All(o => o.removed))
        {
            staticHosts.Remove(c.GameObject);
            world.Remove(host);
        }
    }

    private void Reattach(Collider c)
    {
        Detach(c);
        Attach(c);
    }

    private void Detach(Collider c)
    {
        // Must come before the fixtures go: the contacts and boxes that lead to the neighbours go
        // with them.
        if (c.fixtures.Count > 0 && c.fixtures[0].Body is { } from) settled.WakeTouching(from);
        settled.Forget(c);
        foreach (var f in c.fixtures) f.Body?.Remove(f);
        c.fixtures.Clear();
        if (c.attached != null)
        {
            c.attached.colliders.Remove(c);
            // The body keeps its total mass, now spread over the colliders left on it.
            RefreshMass(c.attached);
        }
        c.attached = null;
        c.placedInWorld = false;
    }

    /// <summary>
    /// Expects a collider that is not attached: called twice without Detach, it would list the
    /// collider twice on its body and double its fixtures.
    /// </summary>
    private void Attach(Collider c)
    {
        if (c.removed) return;
        var rb = FindBody(c.GameObject);
        Body body;
        Transform frame;
        if (rb != null)
        {
            body = rb.body!;
            frame = rb.Transform;
            c.attached = rb;
            rb.colliders.Add(c);
        }
        else
        {
            body = StaticHost(c.GameObject);
            frame = c.Transform;
        }
        // Set even when no fixtures follow: a disabled or inactive collider still belongs to its
        // body or host, and AddBody moves over only colliders marked so.
        c.placedInWorld = true;
        if (!c.Enabled || !c.GameObject.ActiveInHierarchy) return;

        AVec offset = AVec.Zero;
        float angle = 0;
        Vector2 scale = Scale2(c.Transform);
        // A placement counts only without a body above. It moves the host to its centre, unturned,
        // and its scale replaces the transform's; if it gives none, the host stays put and the
        // transform's scale is used.
        if (c.GameObject.GetComponent<IColliderPlacement>() is { } placement && rb == null)
        {
            if (placement.TryGetPlacement(out var center, out var s))
            {
                scale = s;
                body.SetTransform(new AVec(center.X, center.Y), 0);
                placedAt[c] = (center, s);
            }
        }
        else if (frame != c.Transform)
        {
            // The world offset is turned back into the body's own axes, as the shapes turn with
            // the body. With the body at 90 degrees, a collider 2 units above it lies at (2, 0).
            var d = MathX.Rotate(c.Transform.Position.XY() - frame.Position.XY(), -frame.RotationZ);
            offset = new AVec(d.X, d.Y);
            angle = (c.Transform.RotationZ - frame.RotationZ) * MathX.Deg2Rad;
        }
        foreach (var shape in c.BuildShapes(offset, angle, scale))
        {
            var f = body.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Restitution;
            f.CollisionCategories = (Category)c.Category;
            f.CollidesWith = (Category)c.Mask;
            c.fixtures.Add(f);
        }
        // Comes after the fixtures are made, since colliders without any are left out of the area.
        if (rb != null) RefreshMass(rb);
        // A shape put where bodies sleep must still meet them: nothing would look at a pair of two resting things.
        settled.WakeOverlapping(c.fixtures);
    }

    private static Rigidbody? FindBody(GameObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            // A component whose library body is not made yet, or already dropped, is passed over,
            // so the collider rides on the next one up.
            var rb = x.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    private Body StaticHost(GameObject o)
    {
        if (staticHosts.TryGetValue(o, out var b)) return b;
        var p = o.Transform.Position;
        b = world.CreateBody(new AVec(p.X, p.Y), o.Transform.RotationZ * MathX.Deg2Rad, BodyType.Static);
        staticHosts[o] = b;
        return b;
    }

    private static Vector2 Scale2(Transform t)
    {
        var s = t.LossyScale;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A moved body takes its riders along, so it alone is queued. A rider moved directly needs new
    /// shapes, because its offset from the body is built into them.
    /// </summary>
    public void TransformMoved(Transform t, bool direct)
    {
        var o = t.GameObject;
        var rb = o.GetComponent<Rigidbody>();
        if (rb?.body != null) { movedBodies.Add(rb); return; }
        if (staticHosts.ContainsKey(o)) movedStatics.Add(o);
        if (direct)
            foreach (var c in o.components)
                if (c is Collider col && col.attached != null) dirtyShapes.Add(col);
    }

    /// <summary>
    /// Scale is built into the shapes, so colliders are rebuilt whether they ride on a body or on a
    /// static host.
    /// </summary>
    public void TransformRescaled(Transform t)
    {
        foreach (var c in t.GameObject.components)
            if (c is Collider col && !col.removed) dirtyShapes.Add(col);
    }

    private void SyncBody(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null) return;
        var p = rb.Transform.Position;
        float turn = rb.Transform.RotationZ * MathX.Deg2Rad;
        // An object turned about the screen's own axes only (a spinning coin) has not moved its body: were it woken,
        // it would wake whatever it touches every frame, and a pile with a coin in it would never sleep.
        if (SettledUnits.Resting(body) && SleepKeeper.Unmoved(body, p.X, p.Y, turn)) return;
        // Woken before it is moved: a settled body is static in the library, and its whole unit
        // turns dynamic again here.
        settled.Wake(body);
        body.SetTransform(new AVec(p.X, p.Y), turn);
        body.Awake = true;
        // Moved by the game it is not at rest, however slow its own speed: settled under a stack it was carrying
        // away, it would leave what lay on it hanging.
        rb.restTime = 0;
    }

    public void SyncFromScene()
    {
        if (movedBodies.Count > 0)
        {
            foreach (var rb in movedBodies) if (!rb.removed) SyncBody(rb);
            movedBodies.Clear();
        }
        if (movedStatics.Count > 0)
        {
            foreach (var o in movedStatics)
            {
                // The host may have gone since it was queued, and a placed collider's host takes
                // its pose from the placement, not from the transform.
                if (!staticHosts.TryGetValue(o, out var b) || o.GetComponent<IColliderPlacement>() != null) continue;
                var p = o.Transform.Position;
                b.SetTransform(new AVec(p.X, p.Y), o.Transform.RotationZ * MathX.Deg2Rad);
                settled.WakeOverlapping(b.FixtureList);
            }
            movedStatics.Clear();
        }
        foreach (var c in placed)
        {
            if (c.removed || !c.GameObject.ActiveInHierarchy) continue;
            var placement = c.GameObject.GetComponent<IColliderPlacement>();
            if (placement == null || !placement.TryGetPlacement(out var center, out var s)) continue;
            if (placedAt.TryGetValue(c, out var last) && last.c == center && last.s == s) continue;
            // Queued ahead of the drain below, so a changed placement is rebuilt in this same
            // pass.
            dirtyShapes.Add(c);
        }
        if (dirtyShapes.Count > 0)
        {
            foreach (var c in dirtyShapes.ToArray()) if (!c.removed && c.GameObject.IsLive) Reattach(c);
            dirtyShapes.Clear();
        }
    }

    /// <summary>
    /// Serves for making a joint as well as changing one. The old joint goes first, so an inactive
    /// object or a missing body on either side leaves none; a null ConnectedBody is allowed and
    /// passed on to Create.
    /// </summary>
    public void RebuildJoint(Joint j)
    {
        RemoveJoint(j);
        if (!j.GameObject.ActiveInHierarchy) return;
        var own = j.GameObject.GetComponent<Rigidbody>();
        if (own?.body == null) return;
        var other = j.ConnectedBody;
        if (other != null && (other.body == null || !other.IsAlive)) return;
        // A joint between a settled body and a moving one would hold the moving one as if nailed.
        settled.Wake(own.body);
        if (other != null) settled.Wake(other.body!);
        var aj = j.Create(own, other, owner);
        if (aj == null) return;
        world.Add(aj);
        j.joint = aj;
        if (j is HingeJoint h && h.Steered) servos.Add(h);
        own.body.Awake = true;
    }

    public void ServoChanged(HingeJoint h)
    {
        // Without a library joint there is nothing to drive yet; RebuildJoint lists a steered
        // hinge once it makes one.
        if (h.joint == null) return;
        if (h.Steered) servos.Add(h);
        else servos.Remove(h);
    }

    public void RemoveJoint(Joint j)
    {
        var aj = j.joint;
        j.joint = null;
        if (j is HingeJoint h) servos.Remove(h);
        // The library drops a body's joints along with the body, so this one may already be out of
        // the world.
        if (aj == null || aj.World == null) return;
        // What the joint held settled as one; each side may now go its own way.
        settled.Wake(aj.BodyA);
        if (aj.BodyB != null) settled.Wake(aj.BodyB);
        world.Remove(aj);
    }
}
