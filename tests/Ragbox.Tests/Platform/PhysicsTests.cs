/*
 * Checks the engine's 2D physics through scene objects: contacts and triggers, mass, joints,
 * ignored pairs, overlap queries and moved bodies. Each test sets up an EngineFixture, runs enough
 * frames for things to fall or settle, and compares positions with values worked out by hand.
 * Those values rest on the fixture's gravity of 10 downwards, its ground top at y -4 and sixty
 * frames a second. Some tests also read the physics library's own body or joint, to see mass and
 * anchors that the scene does not show.
 */
using System.Numerics;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Platform;

public class PhysicsTests
{
    [Fact]
    public void CollisionBeginComesAfterTheStepWithItsContactPoint()
    {
        // The ball's underside starts at -3.5, half a unit above the ground, so it lands well
        // within the 90 frames. The hit must be reported once, not again for each step the ball
        // lies there.
        var f = new EngineFixture();
        var ball = f.Ball(new Vector2(0, -3));
        var p = ball.AddComponent<Probe>();
        // Handlers may change the world: nothing is locked when they run.
        p.OnFrame = _ => { };
        int hits = 0;
        var spawner = ball.AddComponent<SpawnOnHit>();
        // Creating a body from inside the handler is the point of the test: it would fail if the
        // physics world were still locked in its step. The new ball lands five units away and
        // never touches the first.
        spawner.onHit = () => { hits++; f.Ball(new Vector2(5, 0)); };
        f.Run(90);
        Assert.Single(p.Collisions);
        Assert.Equal(1, hits);
        var c = p.Collisions[0];
        Assert.Equal("ground", c.GameObject.Name);
        Assert.InRange(c.GetContact(0).Point.Y, -4.1f, -3.9f);
    }

    [Theory]
    [InlineData("own")]
    [InlineData("body")]
    [InlineData("ground")]
    public void ABoxLandingFlatIsHeardWithBothPointsWhereverItsListenerSits(string where)
    {
        var f = new EngineFixture();
        var t = new Template("crate", o =>
        {
            o.AddComponent<Rigidbody>();
            // The shape on a child: its collisions reach the body's object too.
            o.Child("shape").AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        });
        var crate = f.Scene.Instantiate(t, new Vector3(0, -3, 0));
        var listener = where switch
        {
            "own" => crate.GetChild(0),
            "body" => crate,
            _ => f.Ground,
        };
        var p = listener.AddComponent<Probe>();
        f.Run(90);
        var c = Assert.Single(p.Collisions);
        // The collision names the object holding the other collider, not the one holding its body:
        // the ground hears of "shape", not of the crate.
        Assert.Equal(where == "ground" ? "shape" : "ground", c.GameObject.Name);
        Assert.Equal(2, c.ContactCount);
        for (int i = 0; i < 2; i++)
        {
            Assert.InRange(c.GetContact(i).Point.Y, -4.1f, -3.9f);
            Assert.Equal(1f, c.GetContact(i).Normal.Length(), 3);
        }
        // The box is one unit wide, so its two bottom corners should be about 1 apart.
        Assert.True(MathF.Abs(c.GetContact(0).Point.X - c.GetContact(1).Point.X) > 0.5f, "the two corners, not one point twice");
    }

    /// <summary>
    /// The hook is assigned after the component is added, so a collision that comes while it is
    /// null does nothing.
    /// </summary>
    private sealed class SpawnOnHit : Behaviour, ICollisionBegin
    {
        public Action? onHit;
        public void CollisionBegin(Collision c) => onHit?.Invoke();
    }

    [Fact]
    public void TriggerEntryReachesBothSidesOnceAndTriggersDoNotBlock()
    {
        // The area spans y -2.5 to -1.5. The ball drops through it from 0 and rests at -3.7,
        // wholly below, so it enters once; had the area held it up, it would have stopped near
        // -1.2.
        var f = new EngineFixture();
        var area = f.Scene.Create("area", new Vector3(0, -2, 0));
        var box = area.AddComponent<BoxCollider>();
        box.Size = new Vector2(4, 1);
        box.IsTrigger = true;
        var areaProbe = area.AddComponent<Probe>();
        var ball = f.Ball(new Vector2(0, 0), 0.3f);
        var ballProbe = ball.AddComponent<Probe>();
        f.Run(120);
        Assert.Single(areaProbe.Triggers);
        Assert.Equal(ball, areaProbe.Triggers[0].GameObject);
        Assert.Single(ballProbe.Triggers);
        Assert.True(ball.Transform.Position.Y < -3.5f, "a trigger area must not hold the ball up");
    }

    [Fact]
    public void ABodyWithoutGravityHangsWhereItIsUntilPushedAndFallsOnceGravityIsBack()
    {
        var f = new EngineFixture();
        var ball = f.Ball(new Vector2(0, 2));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        f.Run(30);
        Assert.Equal(2f, ball.Transform.Position.Y, 3);
        rb.AddForce(new Vector2(60, 0));
        f.Run(10);
        Assert.True(ball.Transform.Position.X > 0.1f, "a force still moves a body without gravity");
        Assert.Equal(2f, ball.Transform.Position.Y, 3);
        rb.UseGravity = true;
        // Twenty frames are a third of a second, in which gravity of 10 brings it down about 0.55
        // from y 2. The limit of 1.5 is therefore close, and fewer frames would miss it.
        f.Run(20);
        Assert.True(ball.Transform.Position.Y < 1.5f, "with gravity back it falls");
    }

    [Theory]
    [InlineData(BodyKind.Static)]
    [InlineData(BodyKind.Kinematic)]
    public void ABodyMadeDynamicAgainWeighsWhatItWasGiven(BodyKind between)
    {
        var f = new EngineFixture();
        var rb = f.Ball(new Vector2(0, 2), mass: 3f).GetComponent<Rigidbody>()!;
        rb.Kind = between;
        f.Run(2);
        // A shape added while it was held still (a frozen thing that grew a part) counts too.
        var part = f.Scene.Create("part", new Vector3(0.6f, 2, 0));
        part.Transform.SetParent(rb.Transform);
        part.AddComponent<CircleCollider>().Radius = 0.3f;
        f.Run(1);
        rb.Kind = BodyKind.Dynamic;
        // The mass given is that of the whole body, however many shapes share it: the added circle
        // must not raise it above 3, nor may the time spent as another kind lose it.
        Assert.Equal(3f, rb.body!.Mass, 3);
    }

    // A ball pinned to the world a unit to its left, so it would swing down; each way of holding it is set on the made joint.
    [Theory]
    [InlineData("limits")]
    [InlineData("servo")]
    public void AHingeHonoursWhatIsSetOnItAfterItIsMade(string hold)
    {
        var f = new EngineFixture();
        var ball = f.Ball(new Vector2(1, 0), 0.2f);
        var hinge = ball.AddComponent<HingeJoint>();
        // The joint already exists here, so each property set below has to reach the live joint
        // and not only the next one built.
        Assert.True(hinge.IsBuilt);
        // The anchor is in the ball's own space: -1 from a ball at x 1 puts the pin at the world's
        // origin. No ConnectedBody is set, so it hangs from the world.
        hinge.Anchor = new Vector2(-1, 0);
        if (hold == "limits")
        {
            hinge.LowerAngle = -5;
            hinge.UpperAngle = 5;
            hinge.UseLimits = true;
        }
        else
        {
            hinge.MaxMotorTorque = 1000;
            hinge.UseMotor = true;
            hinge.ServoGain = 8;
        }
        f.Run(60);
        var p = ball.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), Vector2.Zero) is > 0.9f and < 1.1f, $"pinned at the new anchor: {p}");
        // Five degrees on an arm of length 1 lets the ball sink only about 0.09, so -0.3 leaves
        // room to spare while still telling a held ball from a swinging one.
        Assert.True(p.Y > -0.3f, $"held up by the {hold}: {p}");
        if (hold == "limits") hinge.UseLimits = false;
        else hinge.ServoGain = hinge.MaxMotorTorque = 0;
        // Held still, it fell asleep: a nudge wakes it.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector2(0, -1);
        // The lowest point is tracked frame by frame because the ball swings up again on the far
        // side; where it ends after 60 frames says nothing.
        float lowest = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Run();
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
        }
        Assert.True(lowest < -0.9f, $"let go, it swings down (lowest {lowest})");
    }

    [Fact]
    public void AShapeMadeATriggerAfterItIsPlacedNoLongerWeighs()
    {
        var f = new EngineFixture();
        var rb = f.Ball(new Vector2(0, 2), mass: 2f).GetComponent<Rigidbody>()!;
        var side = f.Scene.Create("side", new Vector3(2, 2, 0));
        side.Transform.SetParent(rb.Transform);
        var area = side.AddComponent<CircleCollider>();
        area.Radius = 0.5f;
        // Two circles of equal size at x 0 and 2 balance at 1. As a trigger the side circle stops
        // counting, so the centre goes back to 0 while the body keeps its full mass of 2. No frame
        // is run between, so the change must take effect at once.
        Assert.Equal(1f, rb.body!.WorldCenter.X, 2);
        area.IsTrigger = true;
        Assert.Equal(0f, rb.body!.WorldCenter.X, 2);
        Assert.Equal(2f, rb.body!.Mass, 3);
    }

    [Fact]
    public void RopeLimitsOnlyTheMaximumDistance()
    {
        var f = new EngineFixture();
        f.Engine.Physics.Gravity = Vector2.Zero;
        var a = f.Box(new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        a.GetComponent<Rigidbody>()!.Kind = BodyKind.Static;
        var b = f.Ball(new Vector2(3, 0), 0.25f);
        var rope = a.AddComponent<DistanceJoint>();
        rope.EnableCollision = true;
        rope.MaxDistanceOnly = true;
        rope.ConnectedBody = b.GetComponent<Rigidbody>();
        // No distance was set: it is taken from where the two bodies stand when they are
        // connected.
        Assert.Equal(3f, rope.Distance, 3);
        var rb = b.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector2(10, 0);
        // Unheld, the ball would be near x 13 after this second. Sent back at 2 a second for half
        // a second, it must come in to about 2, which a joint of fixed length would not allow.
        f.Run(60);
        Assert.InRange(b.Transform.Position.X, 2.8f, 3.1f);
        rb.Velocity = new Vector2(-2, 0);
        f.Run(30);
        Assert.InRange(b.Transform.Position.X, 0.5f, 2.5f);
    }

    [Fact]
    public void IgnoredPairsPassThroughEachOtherButStillHitOthers()
    {
        // The lower boxes already rest on the ground, centred at -3.5. The pair at x 3 is the
        // control: the same drop with no ignore, to show that only the named pair is let through.
        var f = new EngineFixture();
        var low = f.Box(new Vector2(0, -3.5f), new Vector2(1, 1));
        var high = f.Box(new Vector2(0, -1.5f), new Vector2(1, 1));
        var other = f.Box(new Vector2(3, -3.5f), new Vector2(1, 1));
        var higher = f.Box(new Vector2(3, -1.5f), new Vector2(1, 1));
        f.Engine.Physics.IgnoreCollision(low.GetComponent<Collider>()!, high.GetComponent<Collider>()!);
        f.Run(120);
        Assert.InRange(high.Transform.Position.Y, -3.6f, -3.4f); // fell into the box it ignores, onto the ground
        Assert.InRange(higher.Transform.Position.Y, -2.6f, -2.4f); // sits on the box it does not ignore
    }

    [Fact]
    public void ABodyUnderAMovedParentLandsWhereItFallsAndKeepsItsDepth()
    {
        var f = new EngineFixture();
        var parent = f.Scene.Create("holder", new Vector3(2, 1, 5));
        parent.Transform.RotationZ = 30;
        var ball = f.Ball(new Vector2(0, 0));
        // With worldPositionStays false the ball keeps its local values, and the next line sets
        // them. Turned by 30 degrees and moved by the parent, local (1, 0, 2) is world (2.866,
        // 1.5, 7), so it falls straight down at x 2.866.
        ball.Transform.SetParent(parent.Transform, worldPositionStays: false);
        ball.Transform.LocalPosition = new Vector3(1, 0, 2);
        f.Run(120);
        var p = ball.Transform.Position;
        Assert.InRange(p.Y, -3.6f, -3.4f); // resting on the ground, radius 0.5 above its top at -4
        Assert.InRange(p.X, 2f + MathF.Cos(MathF.PI / 6) - 0.05f, 2f + MathF.Cos(MathF.PI / 6) + 0.05f);
        Assert.Equal(7f, p.Z);
        Assert.Equal(2f, ball.Transform.LocalPosition.Z);
    }

    [Fact]
    public void PairsIgnoredWhileTheyTouchLetGoForGood()
    {
        var f = new EngineFixture();
        var low = f.Box(new Vector2(0, -3.5f), new Vector2(1, 1));
        var high = f.Box(new Vector2(0, -2.5f), new Vector2(1, 1));
        f.Run(60);
        Assert.InRange(high.Transform.Position.Y, -2.6f, -2.4f); // resting on the lower box
        // By now the pair has a live contact and has had a second to settle. The ignore has to end
        // that contact and get the upper box moving, not just keep new contacts from forming.
        f.Engine.Physics.IgnoreCollision(low.GetComponent<Collider>()!, high.GetComponent<Collider>()!);
        f.Run(120);
        Assert.InRange(high.Transform.Position.Y, -3.6f, -3.4f); // sank through it onto the ground
    }

    [Fact]
    public void AnIgnoreCanBeTakenBackAndDiesWithItsCollider()
    {
        var f = new EngineFixture();
        var low = f.Box(new Vector2(0, -3.5f), new Vector2(1, 1)).GetComponent<Collider>()!;
        var high = f.Box(new Vector2(0, 0.5f), new Vector2(1, 1)).GetComponent<Collider>()!;
        var gone = f.Box(new Vector2(5, -3.5f), new Vector2(1, 1)).GetComponent<Collider>()!;
        var physics = f.Engine.Physics;
        physics.IgnoreCollision(low, high);
        physics.IgnoreCollision(low, gone);
        physics.IgnoreCollision(high, low); // once is enough, from either side
        f.Scene.Destroy(gone.GameObject);
        // Destruction takes effect at the end of the frame, so one must run before the list is
        // read. It is too short for the upper box, a good three units up, to reach the lower one.
        f.Run();
        // Holds high once, though the pair was ignored twice, and no longer holds the destroyed
        // collider. Taking the ignore back below names the pair the other way round, which must
        // work just as well.
        Assert.Equal(new[] { high }, low.ignoring);
        physics.IgnoreCollision(high, low, ignore: false);
        Assert.False(physics.IsIgnored(low, high));
        f.Run(120);
        Assert.InRange(high.Transform.Position.Y, -2.6f, -2.4f); // lands on the box it no longer ignores
    }

    [Fact]
    public void OverlapCircleIsExactAndListsEachColliderOnce()
    {
        var f = new EngineFixture();
        f.Engine.Physics.Gravity = Vector2.Zero;
        // Its bounding box reaches into the circle, its shape does not (the empty corner of the circle's bounding box).
        var near = f.Box(new Vector2(2.8f, 2.8f), new Vector2(1, 1), dynamic: false, name: "corner");
        // Reaches in to 2.7 from the centre, within the radius of 3. The corner box's nearest
        // point is (2.3, 2.3), about 3.25 away, so it must be left out.
        var inside = f.Ball(new Vector2(2.9f, 0), 0.2f, name: "inside");
        var capsule = f.Scene.Create("capsule", new Vector3(-2, 0, 0));
        capsule.AddComponent<CapsuleCollider>().Size = new Vector2(0.4f, 2f);
        f.Run();
        var hits = f.Engine.Physics.OverlapCircle(Vector2.Zero, 3f).Select(c => c.GameObject.Name).ToList();
        Assert.Contains("inside(Clone)", hits);
        Assert.DoesNotContain("corner(Clone)", hits);
        Assert.Single(hits, "capsule");
    }

    [Fact]
    public void AMovedBodyReachesEachTargetWhateverHangsFromItAndLeavesAtTheTargetsPace()
    {
        var f = new EngineFixture();
        var hand = f.Ball(new Vector2(0, 0), 0.2f, mass: 1f, name: "hand");
        var load = f.Ball(new Vector2(0, -1), 0.3f, mass: 50f, name: "load");
        var hinge = load.AddComponent<HingeJoint>();
        // One above the load's centre, which is exactly where the hand is: the load hangs from the
        // hand's middle.
        hinge.Anchor = new Vector2(0, 1);
        hinge.ConnectedBody = hand.GetComponent<Rigidbody>();
        var rb = hand.GetComponent<Rigidbody>()!;
        var aj = (nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint)hinge.joint!;
        void Step() => f.Engine.Loop.RunFrames(1, 0.02f); // one physics step a frame
        Step();

        // The worst miss of a target and the widest gap between the hinge's two anchors over all
        // 40 steps; a check at the end alone would let a slip on the way go by.
        float off = 0, open = 0;
        for (int i = 1; i <= 40; i++)
        {
            var target = new Vector2(0.05f * i, 0.02f * i);
            rb.MovePosition(target);
            Step();
            off = MathF.Max(off, Vector2.Distance(rb.Position, target));
            open = MathF.Max(open, (aj.WorldAnchorA - aj.WorldAnchorB).Length());
        }
        Assert.True(off < 1e-3f, $"the hand was {off} off its target");
        Assert.True(open < 0.02f, $"the hinge opened {open}");
        // Pulling a load fifty times heavier must not leave the hand's own mass changed.
        Assert.Equal(1f, rb.body!.Mass);

        // The moves stop: hand and load leave together at the targets' pace, 2.5 across and 1 up a second.
        Step();
        var lb = load.GetComponent<Rigidbody>()!;
        // The average is weighted by mass because the hinge only passes momentum between the two
        // bodies: however the load swings, the pair's shared velocity stays the same but for
        // gravity. One step of that takes off 10 × 0.02 = 0.2, so about 0.8 upwards is expected.
        var pace = (rb.Velocity * 1f + lb.Velocity * 50f) / 51f;
        Assert.InRange(pace.X, 2.4f, 2.6f);
        Assert.InRange(pace.Y, 0.6f, 1f); // a step of falling taken off
        Assert.True(rb.IsAwake && lb.IsAwake);
    }

    [Fact]
    public void MovingAnObjectMovesItsBodyAndRotationLockHolds()
    {
        var f = new EngineFixture();
        var box = f.Box(new Vector2(0, 0), new Vector2(1, 0.2f));
        var rb = box.GetComponent<Rigidbody>()!;
        rb.FreezeRotation = true;
        // Set on the object, not the body, and the body must follow. From y -3 the box cannot
        // reach the ground in five frames, so it is the lock alone that keeps it from turning.
        box.Transform.Position = new Vector3(10, -3, 0);
        rb.AngularVelocity = 500;
        f.Run(5);
        Assert.InRange(box.Transform.Position.X, 9.99f, 10.01f);
        Assert.Equal(0f, box.Transform.RotationZ, 2);
    }
}
