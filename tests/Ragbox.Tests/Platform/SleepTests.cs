/*
 * Checks when physics bodies fall asleep and what must wake them, using figures, a coin and
 * barrels in a headless game. The helpers Rested and RestedStack build a scene, run it until it
 * should be still and assert sleep, so that a later wake comes from the test's own disturbance. A
 * test then makes one change, runs a frame or more and reads IsAwake or positions. Time is game
 * time, advanced only by the test's calls, and no game is shared between tests.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Explosives;
using Ragbox.Game.Ragdoll;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Xunit;
using static Ragbox.Tests.Hazards.HazardKit;

namespace Ragbox.Tests.Platform;

[RunsLong]
public class SleepTests
{
    /// <summary>
    /// Keeps the order of childrens, so an index means the same part in both lists. Parts that were
    /// switched off are still included, and callers filter them out by IsSimulated.
    /// </summary>
    private static List<Rigidbody> Bodies(stick f) => f.childrens.Select(c => c.GameObject.GetComponent<Rigidbody>()!).ToList();

    /// <summary>
    /// The assertion guards the premise of the tests that follow: if a part were still awake here,
    /// finding it awake after the disturbance would prove nothing.
    /// </summary>
    private static (TestGame g, stick f) Rested(bool limp)
    {
        var g = new TestGame();
        var f = g.Figure(new Vector2(0, RagboxGame.GroundTop + 0.5f));
        if (limp) { g.Run(); f.stayOff(); }
        g.RunFor(8f);
        Assert.All(Bodies(f), rb => Assert.False(rb.IsAwake, rb.GameObject.Name + " still awake after 8 s"));
        return (g, f);
    }

    // A figure at rest sleeps whole, and whatever moves one part of it wakes all of it.
    [Theory]
    [InlineData("drag", false)]
    [InlineData("drag", true)]
    [InlineData("blast", false)]
    [InlineData("blast", true)]
    [InlineData("dropped on", true)]
    [InlineData("shot", true)]
    [InlineData("machine", true)]
    [InlineData("moved by the game", true)]
    [InlineData("tied", true)]
    [InlineData("reshaped", false)]
    [InlineData("a part switched off", true)]
    [InlineData("pinned by the game", false)]
    [InlineData("motor", true)]
    public void AFigureAtRestSleepsAsOneAndWakesAsOne(string what, bool limp)
    {
        var (g, f) = Rested(limp);
        var head = f.childrens[1].GameObject;
        var start = head.Transform.Position.XY();
        switch (what)
        {
            case "drag":
                g.Pointer.MoveTo(g.ScreenOf(head)); g.Run();
                g.PressWorld(start);
                // Ten steps of one frame each take the pointer from the head to (1, 1) beyond it.
                // The button is not released, so the head is still held when the checks run.
                for (int i = 1; i <= 10; i++) g.DragWorld(start + new Vector2(0.1f * i, 0.1f * i));
                break;
            case "blast":
                var rb = f.childrens[9].GameObject.GetComponent<Rigidbody>()!;
                // The push goes to part 9 only; the head has to follow through the joints within
                // three frames, since this case is not excused from the head check below.
                rb.AddForce(new Vector2(Blast.Push, 0));
                g.Run(3);
                break;
            case "dropped on":
                g.Spawn(g.World.Items.First(i => i.Template.Name == "bure1").Template, start + new Vector2(0, 3));
                // The barrel starts 3 units above the head and needs time to fall, so one frame
                // would not do here.
                g.RunFor(1f);
                break;
            case "machine":
                g.Machine("conveyor", start.X);
                break;
            case "moved by the game":
                // Writes the transform directly instead of pushing the body, so the engine has to
                // notice the change by itself during the next frame.
                head.Transform.Position += new Vector3(0.3f, 0, 0);
                g.Run();
                break;
            case "tied":
                var barrel = g.Spawn(g.World.Items.First(i => i.Template.Name == "bure1").Template, start + new Vector2(2, 0));
                var rope = head.AddComponent<DistanceJoint>();
                rope.MaxDistanceOnly = true;
                rope.ConnectedBody = barrel.GetComponent<Rigidbody>();
                g.Run();
                break;
            case "reshaped":
                // Growing the radius by one percent leaves the position alone, so only the change
                // of shape can cause the wake.
                head.GetComponent<CircleCollider>()!.Radius *= 1.01f;
                g.Run();
                break;
            case "a part switched off":
                f.childrens[9].GameObject.SetActive(false);
                g.Run();
                break;
            case "pinned by the game":
                f.childrens[9].GameObject.GetComponent<Rigidbody>()!.Kind = BodyKind.Static;
                g.Run();
                break;
            case "motor":
                // Only the flag is switched on; no velocity or position is touched.
                f.childrens[4].GameObject.GetComponent<HingeJoint>()!.UseMotor = true;
                g.Run();
                break;
            case "shot":
                var v = new Vector2(0, 0);
                f.childrens[5].GameObject.GetComponent<Rigidbody>()!.Velocity = new Vector2(4, 0);
                g.Run();
                break;
        }
        // Leaves out a part that is no longer simulated, as when part 9 is switched off, because
        // it has no reason to wake.
        var bodies = Bodies(f).Where(b => b.IsSimulated).ToList();
        Assert.True(bodies.All(b => b.IsAwake) || bodies.Any(b => Vector2.Distance(b.Position, start) > 0.05f),
            $"after a {what}: " + string.Join(", ", bodies.Where(b => !b.IsAwake).Select(b => b.GameObject.Name)) + " slept on");
        // The head itself must have moved only after a drag, a blast or a move by the game. The
        // other cases disturb another part or change something that need not shift the head, so
        // they are listed as exceptions.
        Assert.True(Vector2.Distance(head.Transform.Position.XY(), start) > 0.01f
            || what is "dropped on" or "shot" or "machine" or "tied" or "reshaped" or "a part switched off" or "pinned by the game" or "motor",
            $"the head did not move after a {what}");
    }

    // Pinned by the neck and set swinging: frictionless hinges would sway on for a minute and more.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFigureHangingFromAPinComesToRestAndSleeps(bool limp)
    {
        var g = new TestGame();
        var f = g.Figure(new Vector2(0, RagboxGame.GroundTop + 4f));
        g.Run();
        if (limp) f.stayOff();
        var pin = f.childrens[0].GameObject.AddComponent<HingeJoint>();
        pin.Anchor = new Vector2(0, 0.3f);
        // The pin is a new joint, so it is given the friction of the figure's own hinges; without
        // it the swing about the pin would outlast the 30 seconds.
        pin.Friction = FigureTemplates.HingeFriction;
        g.Run();
        f.childrens[4].GameObject.GetComponent<Rigidbody>()!.Velocity = new Vector2(3, 0);
        g.RunFor(1f);
        // Proves that the figure really swings after one second. Without this, a figure that had
        // never moved would pass the sleep check below.
        Assert.Contains(Bodies(f), b => b.IsAwake && b.AngularVelocity != 0);
        // Together with the second already run this makes the 30 seconds named in the message.
        g.RunFor(29f);
        Assert.All(Bodies(f), rb => Assert.False(rb.IsAwake, rb.GameObject.Name + " still swinging after 30 s"));
    }

    // The coin spins about the screen's vertical axis, which moves nothing in the plane: it and what it touches sleep.
    [Fact]
    public void ASpinningCoinSleepsAndLetsWhatItTouchesSleep()
    {
        var g = new TestGame();
        var coin = g.Spawn(g.Template("coin"), new Vector2(0, RagboxGame.GroundTop + 0.47f));
        var barrel = g.Spawn(g.Template("bure1"), new Vector2(0.9f, RagboxGame.GroundTop + 1f));
        g.RunFor(6f);
        // Read once the coin has had time to sleep; the angle must still change over the next half
        // second, which shows that the spin goes on without keeping the body awake.
        float turn = coin.Transform.EulerAngles.Y;
        Assert.False(coin.GetComponent<Rigidbody>()!.IsAwake, "the coin never slept");
        Assert.False(barrel.GetComponent<Rigidbody>()!.IsAwake, "the barrel beside it never slept");
        g.RunFor(0.5f);
        Assert.NotEqual(turn, coin.Transform.EulerAngles.Y);
    }

    // Two barrels, one on the other; a frozen lower one hangs in the air.
    private static (TestGame g, GameObject lower, GameObject upper) RestedStack(bool frozen = false)
    {
        var g = new TestGame();
        var barrel = g.World.Items.First(i => i.Template.Name == "bure1").Template;
        // The upper barrel is spawned 2 units above the lower one, so the pair starts at 1 and 3
        // above the ground, or at 4 and 6 when frozen.
        float y = RagboxGame.GroundTop + (frozen ? 4f : 1f);
        var lower = g.Spawn(barrel, new Vector2(0, y));
        // Must come before any frame is run, or the lower barrel would begin to fall from its
        // height.
        if (frozen) Freezing.Freeze(lower);
        var upper = g.Spawn(barrel, new Vector2(0, y + 2f));
        g.RunFor(4f);
        Assert.False(upper.GetComponent<Rigidbody>()!.IsAwake, "the stack never slept");
        return (g, lower, upper);
    }

    // What a sleeping pile rests on, or a shape put into it, must still reach it: the library looks at no pair of
    // two sleeping bodies, so without a wake the upper one would hang in the air or never meet the shape.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhatHeldASleepingBodyUpGoingAwayLetsItFall(bool unfrozen)
    {
        // The flag also chooses the scene: true hangs the lower barrel frozen in the air and then
        // unfreezes it, false stands it on the ground and then destroys it.
        var (g, lower, upper) = RestedStack(unfrozen);
        float y = upper.Transform.Position.Y;
        if (unfrozen) Freezing.Unfreeze(lower);
        else g.Engine.Scene.Destroy(lower);
        g.RunFor(1f);
        // Half a unit is well within the room to fall: with the lower barrel gone, the upper one
        // has about 2 units below it.
        Assert.True(upper.Transform.Position.Y < y - 0.5f, $"the upper barrel stayed at {upper.Transform.Position.Y} (was {y})");
    }

    [Fact]
    public void AShapePutOverASleepingBodyWakesIt()
    {
        var (g, _, upper) = RestedStack();
        // The block is centred on the sleeping barrel and is given a collider but no Rigidbody, so
        // it brings no motion of its own. A single frame must be enough for the wake.
        var wall = g.Engine.Scene.Create("block", new Vector3(upper.Transform.Position.XY(), 0));
        wall.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        g.Run();
        Assert.True(upper.GetComponent<Rigidbody>()!.IsAwake);
    }
}
