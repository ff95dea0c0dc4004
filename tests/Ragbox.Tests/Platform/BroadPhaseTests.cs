using nkast.Aether.Physics2D.Collision;
using System.Numerics;
using Xunit;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Ragbox.Platform.Physics;

namespace Ragbox.Tests.Platform;

public class BroadPhaseTests
{
    private static AABB Box(float x, float y, float w, float h) => new(new AVec(x, y), new AVec(x + w, y + h));

    private static bool Overlap(AABB a, AABB b) =>
        a.LowerBound.X <= b.UpperBound.X && b.LowerBound.X <= a.UpperBound.X
        && a.LowerBound.Y <= b.UpperBound.Y && b.LowerBound.Y <= a.UpperBound.Y;

    [Fact]
    public void Every_pair_of_touching_boxes_is_found_once_as_they_move_appear_and_go()
    {
        // Thin boxes like limbs, jostled about: the case the shrunk-then-padded tree boxes must get right.
        var bp = new TightBroadPhase(0.03f);
        var rng = new Random(5);
        var boxes = new Dictionary<int, AABB>();
        var known = new HashSet<(int, int)>();
        for (int i = 0; i < 60; i++)
        {
            var b = Box((float)rng.NextDouble() * 6, (float)rng.NextDouble() * 6, 0.05f + (float)rng.NextDouble() * 0.5f, 0.05f + (float)rng.NextDouble() * 0.1f);
            boxes[bp.AddProxy(ref b)] = b;
        }
        // And a floor under them all that never moves, over many cells of the grid that finds pairs.
        var floor = Box(-1, 0, 8, 0.6f);
        int floorId = bp.AddProxy(ref floor);
        boxes[floorId] = floor;
        void Jiggle()
        {
            foreach (var id in boxes.Keys.Where(k => k != floorId).ToList())
            {
                var d = new AVec((float)(rng.NextDouble() - 0.5) * 0.08f, (float)(rng.NextDouble() - 0.5) * 0.08f);
                var b = boxes[id];
                var moved = new AABB(b.LowerBound + d, b.UpperBound + d);
                bp.MoveProxy(id, ref moved, d);
                boxes[id] = moved;
            }
        }
        for (int round = 0; round < 40; round++)
        {
            Jiggle();
            if (round % 10 == 5)
            {
                int gone = boxes.Keys.First(k => k != floorId);
                bp.RemoveProxy(gone);
                boxes.Remove(gone);
                known.RemoveWhere(p => p.Item1 == gone || p.Item2 == gone);
                var fresh = Box(3, 3, 0.4f, 0.1f);
                boxes[bp.AddProxy(ref fresh)] = fresh;
            }
            // Pairs the world already holds stay while their padded boxes overlap, as the contact manager keeps them;
            // it looks at them after the pairs of moved boxes are found, or (a body moved aside) before, and then the
            // boxes may move on before their pairs are found.
            if (round % 2 == 1)
            {
                known.RemoveWhere(p => !bp.TestOverlap(p.Item1, p.Item2));
                Jiggle();
            }
            var reported = new List<(int, int)>();
            bp.UpdatePairs((a, b) => reported.Add(a < b ? (a, b) : (b, a)));
            Assert.Equal(reported.Count, reported.Distinct().Count());
            known.UnionWith(reported);
            if (round % 2 == 0) known.RemoveWhere(p => !bp.TestOverlap(p.Item1, p.Item2));
            foreach (var (a, ba) in boxes)
                foreach (var (b, bb) in boxes)
                    if (a < b && Overlap(ba, bb))
                        Assert.True(known.Contains((a, b)), $"round {round}: boxes {a} and {b} overlap but were never paired");
        }
        Assert.Equal(boxes.Count, bp.ProxyCount);
    }

    [Fact]
    public void Queries_and_ray_casts_name_the_proxies_the_world_gave_out()
    {
        var bp = new TightBroadPhase(0.03f);
        var a = Box(0, 0, 1, 1);
        var b = Box(5, 0, 1, 1);
        int ia = bp.AddProxy(ref a), ib = bp.AddProxy(ref b);
        bp.RemoveProxy(ia);
        var c = Box(0, 0, 1, 1);
        int ic = bp.AddProxy(ref c);
        var hits = new List<int>();
        var all = Box(-1, -1, 8, 3);
        bp.Query(id => { hits.Add(id); return true; }, ref all);
        Assert.Equal(new[] { ib, ic }.Order(), hits.Order());

        var ray = new RayCastInput { Point1 = new AVec(-2, 0.5f), Point2 = new AVec(10, 0.5f), MaxFraction = 1 };
        var rayHits = new List<int>();
        bp.RayCast((ref RayCastInput _, int id) => { rayHits.Add(id); return 1; }, ref ray);
        Assert.Equal(new[] { ib, ic }.Order(), rayHits.Order());
    }

    [Theory]
    [InlineData("ignore taken back")]
    [InlineData("rope cut")]
    [InlineData("rope lets them touch")]
    public void A_pair_let_touch_while_passing_through_each_other_meets_at_once(string how)
    {
        // A box falls through a slab it may not touch; halfway into it, it may: it is pushed back out on top.
        var f = new EngineFixture();
        var slab = f.Box(new Vector2(0, -3.5f), new Vector2(6, 1));
        var box = f.Box(new Vector2(0, 0), new Vector2(1, 1));
        var physics = f.Engine.Physics;
        var (a, b) = (slab.GetComponent<Collider>()!, box.GetComponent<Collider>()!);
        DistanceJoint? rope = null;
        if (how == "ignore taken back") physics.IgnoreCollision(a, b);
        else
        {
            rope = box.AddComponent<DistanceJoint>();
            rope.MaxDistanceOnly = true;
            rope.ConnectedBody = slab.GetComponent<Rigidbody>();
        }
        for (int i = 0; i < 120 && box.Transform.Position.Y > -2.6f; i++) f.Run();
        Assert.InRange(box.Transform.Position.Y, -2.9f, -2.6f); // its lower edge inside the slab, still falling
        if (how == "ignore taken back") physics.IgnoreCollision(a, b, ignore: false);
        else if (how == "rope cut") f.Scene.Destroy(rope!);
        else rope!.EnableCollision = true;
        f.Run(90);
        Assert.InRange(box.Transform.Position.Y, -2.55f, -2.4f); // resting on the slab, not sunk through it
    }

    [Theory]
    [InlineData(false, 10f)] // a fifth of a unit a step, less than ball and wall are thick: plain steps catch it
    [InlineData(true, 140f)] // a bullet, nearly three units a step: the sweep must still find the wall's pair
    public void Moving_things_still_meet_a_thin_wall(bool bullet, float speed)
    {
        var f = new EngineFixture();
        f.Engine.Physics.Gravity = Vector2.Zero;
        var wall = f.Box(new Vector2(4, 0), new Vector2(0.2f, 4), dynamic: false, name: "wall");
        var ball = f.Ball(new Vector2(0, 0), 0.2f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Continuous = bullet;
        var probe = ball.AddComponent<Probe>();
        f.Run(1);
        rb.Velocity = new Vector2(speed, 0);
        f.Run(40);
        Assert.Contains(probe.Collisions, c => c.GameObject == wall);
        Assert.True(ball.Transform.Position.X < 4, $"the ball went through the wall to x {ball.Transform.Position.X}");
    }

    [Fact]
    public void Every_pair_of_shapes_that_touch_has_its_contact_while_a_heap_lands_fast()
    {
        // Without continuous collision a moved box holds the shape where it is now, not the path it swept: shapes
        // coming down hard among others must still have their contact by the end of the step they reach each other,
        // for the next step to find them touching.
        var f = new EngineFixture();
        f.Box(new Vector2(0, -0.5f), new Vector2(20, 1), dynamic: false, name: "ground");
        var rng = new Random(3);
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector2((float)(rng.NextDouble() * 4 - 2), 6 + i * 0.6f);
            if (i % 3 == 0) f.Ball(at, 0.15f + (float)rng.NextDouble() * 0.2f);
            else f.Box(at, new Vector2(0.1f + (float)rng.NextDouble() * 0.9f, 0.1f + (float)rng.NextDouble() * 0.3f));
        }
        var world = f.Engine.Physics.Aether;
        int touching = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            f.Run();
            var contacts = new HashSet<(nkast.Aether.Physics2D.Dynamics.Fixture, nkast.Aether.Physics2D.Dynamics.Fixture)>();
            foreach (var c in world.ContactList)
            {
                contacts.Add((c.FixtureA, c.FixtureB));
                contacts.Add((c.FixtureB, c.FixtureA));
            }
            var fixtures = world.BodyList.SelectMany(b => b.FixtureList).ToList();
            for (int i = 0; i < fixtures.Count; i++)
                for (int j = i + 1; j < fixtures.Count; j++)
                {
                    var (a, b) = (fixtures[i], fixtures[j]);
                    if (a.Body == b.Body || a.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && b.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) continue;
                    a.Body.GetTransform(out var ta);
                    b.Body.GetTransform(out var tb);
                    if (!nkast.Aether.Physics2D.Collision.Collision.TestOverlap(a.Shape, 0, b.Shape, 0, ref ta, ref tb)) continue;
                    touching++;
                    Assert.True(contacts.Contains((a, b)), $"frame {frame}: two shapes overlap at {a.Body.Position} and {b.Body.Position} without a contact");
                }
        }
        Assert.True(touching > 1000, $"the heap should have landed and touched throughout, {touching} touches seen");
    }
}
