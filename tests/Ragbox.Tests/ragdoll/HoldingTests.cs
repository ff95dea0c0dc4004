using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Inventory;
using Xunit;
using Xunit.Abstractions;
using nkast.Aether.Physics2D.Dynamics.Joints;
using static Ragbox.Tests.Hazards.HazardKit;

namespace Ragbox.Tests.Ragdoll;

/// <summary>What the finger holds: figures in one piece, ropes at their length, a stop that drops and a flick that throws.</summary>
public class HoldingTests
{
    private readonly ITestOutputHelper output;
    public HoldingTests(ITestOutputHelper output) => this.output = output;

    // 6 units a second, a frame at a time.
    private const float Pace = 0.1f;

    /// <summary>
    /// The finger comes down on empty sky and the object is handed to it, as the inventory hands over what it creates:
    /// so any part can be held, also one that others cover.
    /// </summary>
    private static void HandOver(TestGame g, GameObject o)
    {
        g.Pointer.Down(g.ScreenOf(new Vector2(6f, 2f)));
        g.Run();
        Assert.Null(g.Engine.Pointer.Hovered);
        Assert.Null(g.Engine.Pointer.HoveredUI);
        o.GetComponent<stickPress>()!.press = true;
        g.Hub.pressedInst = o;
        g.Pointer.MoveTo(g.ScreenOf(o));
        g.Run();
    }

    /// <summary>Moves the held finger in a straight line at the pace, a frame at a time, reading something each frame.</summary>
    private static void Carry(TestGame g, Vector2 by, Action? each = null)
    {
        var from = g.Camera.ScreenToWorld(g.Pointer.Position);
        int frames = (int)MathF.Round(by.Length() / Pace);
        for (int i = 1; i <= frames; i++)
        {
            g.Pointer.MoveTo(g.ScreenOf(from + by * (i / (float)frames)));
            g.Run();
            each?.Invoke();
        }
    }

    private static void Still(TestGame g, int frames, Action? each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            g.Run();
            each?.Invoke();
        }
    }

    /// <summary>The widest a hinge of the figure stands open: the distance between the two bodies' anchor points.</summary>
    private static float WorstGap(stick f) => f.childrens
        .Select(c => c.GameObject.GetComponent<HingeJoint>()?.joint)
        .OfType<RevoluteJoint>()
        .Max(j => (j.WorldAnchorA - j.WorldAnchorB).Length());

    [Theory]
    [InlineData(0, "chest")]
    [InlineData(1, "head")]
    [InlineData(2, "belly")]
    [InlineData(3, "back upper arm")]
    [InlineData(4, "back hand")]
    [InlineData(5, "front upper arm")]
    [InlineData(6, "front hand")]
    [InlineData(7, "back thigh")]
    [InlineData(8, "back foot")]
    [InlineData(9, "front thigh")]
    [InlineData(10, "front foot")]
    public void AFigureHeldByAnyPartHangsInOnePiece(int part, string name)
    {
        var g = new TestGame();
        var f = g.Figure(new Vector2(0, Ground + 0.5f));
        g.RunFor(0.5f);
        HandOver(g, f.childrens[part].GameObject);
        float moving = 0, still = 0;
        void Moving() => moving = MathF.Max(moving, WorstGap(f));
        void Held() => still = MathF.Max(still, WorstGap(f));

        // Taken where it stands and held there; then lifted, carried about and stopped, the swing included; then held.
        Still(g, 30, Held);
        Carry(g, new Vector2(0, 3.5f), Moving);
        Carry(g, new Vector2(3f, 0), Moving);
        Carry(g, new Vector2(-1.5f, -1f), Moving);
        Still(g, 30, Moving);
        Still(g, 60, Held);
        output.WriteLine($"{name}: widest open {moving:F3} moving, {still:F3} held still");
        Assert.True(moving <= 0.15f, $"held by the {name} and carried, a hinge opened {moving:F3}");
        Assert.True(still <= 0.05f, $"held still by the {name}, a hinge opened {still:F3}");
    }

    private static float Turned(float from, float to)
    {
        float d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Theory]
    // Q or E held half a second, or notches of the wheel (up is counter-clockwise), and the turn that makes.
    [InlineData("Q", 90f)]
    [InlineData("E", -90f)]
    [InlineData("wheel 3", 45f)]
    [InlineData("wheel -3", -45f)]
    [InlineData("wheel 14", 210f)]
    public void WhatIsHeldTurnsByTheKeysOrTheWheelAndThenStaysAsTurned(string input, float turn)
    {
        var g = new TestGame();
        // Held at its middle, so its own weight does not turn it.
        var crate = g.Spawn(Play.Crate, new Vector2(0, Ground + 3f));
        g.Run();
        HandOver(g, crate);
        Still(g, 20);
        float total = 0, last = crate.Transform.RotationZ;
        void Track()
        {
            total += Turned(last, crate.Transform.RotationZ);
            last = crate.Transform.RotationZ;
        }

        if (input is "Q" or "E")
        {
            var key = input == "Q" ? Key.Q : Key.E;
            g.Pointer.Hold(key);
            Still(g, 30, Track);
            g.Pointer.Hold(key, false);
        }
        else
        {
            int notches = int.Parse(input.Split(' ')[1]);
            for (int i = 0; i < Math.Abs(notches); i++)
            {
                g.Pointer.Wheel(Math.Sign(notches));
                g.Run();
                Track();
            }
        }
        Still(g, 30, Track);
        float turned = total;
        Still(g, 30, Track);

        output.WriteLine($"{input}: turned {turned:F1}, then {total - turned:F2} more");
        Assert.InRange(turned, turn - MathF.Abs(turn) * 0.1f - 2f, turn + MathF.Abs(turn) * 0.1f + 2f);
        // The turn ends with the input: nothing spins on.
        Assert.InRange(total - turned, -1f, 1f);
    }

    [Theory]
    [InlineData(0, "chest")]
    [InlineData(1, "head")]
    [InlineData(4, "back hand")]
    [InlineData(5, "front upper arm")]
    public void AHeldFigureTurnsWithQEAndTheWheelInOnePiece(int part, string name)
    {
        var g = new TestGame();
        var f = g.Figure(new Vector2(0, Ground + 0.5f));
        g.RunFor(0.5f);
        var held = f.childrens[part].GameObject;
        HandOver(g, held);
        Carry(g, new Vector2(0, 3f));
        float widest = 0, size = g.Camera.OrthographicSize;
        void Watch() => widest = MathF.Max(widest, WorstGap(f));

        // Half a second of Q, then of E: a quarter turn each way and back where it was.
        float start = held.Transform.RotationZ;
        g.Pointer.Hold(Key.Q);
        Still(g, 30, Watch);
        g.Pointer.Hold(Key.Q, false);
        Still(g, 2, Watch);
        float afterQ = Turned(start, held.Transform.RotationZ);
        g.Pointer.Hold(Key.E);
        Still(g, 30, Watch);
        g.Pointer.Hold(Key.E, false);
        Still(g, 2, Watch);
        float afterE = Turned(start, held.Transform.RotationZ);

        // Three notches of the wheel: 45 degrees, and the camera keeps its zoom.
        float before = held.Transform.RotationZ;
        for (int i = 0; i < 3; i++) { g.Pointer.Wheel(1); g.Run(); Watch(); }
        Still(g, 30, Watch);
        float wheeled = Turned(before, held.Transform.RotationZ);

        output.WriteLine($"{name}: Q {afterQ:F1}, then E {afterE:F1}, wheel {wheeled:F1} degrees; widest open {widest:F3}");
        Assert.InRange(afterQ, 80f, 100f);
        Assert.InRange(afterE, -10f, 10f);
        Assert.InRange(wheeled, 40f, 50f);
        Assert.Equal(size, g.Camera.OrthographicSize);
        Assert.True(widest <= 0.15f, $"held by the {name} and turned, a hinge opened {widest:F3}");
    }

    [Fact]
    public void AFigurePulledOutOfThePanelHangsInOnePiece()
    {
        var g = new TestGame();
        var cell = g.CellOf(g.Content.Stick);
        g.Run();
        var start = cell.rec!.AnchoredPosition;
        g.Pointer.Down(g.ScreenOfUi(start));
        g.Run();
        stick? f = null;
        for (int i = 1; i <= 20 && f == null; i++)
        {
            g.Pointer.MoveTo(g.ScreenOfUi(start + new Vector2(30f * i, 0)));
            g.Run();
            f = g.Clones().SingleOrDefault()?.GetComponent<stick>();
        }
        Assert.NotNull(f);
        float widest = 0;
        Carry(g, new Vector2(4f, -1f), () => widest = MathF.Max(widest, WorstGap(f!)));
        Still(g, 60, () => widest = MathF.Max(widest, WorstGap(f!)));
        Assert.True(widest <= 0.15f, $"pulled out and carried, a hinge opened {widest:F3}");
    }

    /// <summary>An object to tie: a machine or the coin on the ground, or a standing figure's head.</summary>
    private static GameObject End(TestGame g, string what, float x)
    {
        if (what == "head") return g.Figure(new Vector2(x, Ground + 0.5f)).childrens[1].GameObject;
        return g.Machine(what, x);
    }

    [Theory]
    [InlineData("coin", "washingMachine", true)]
    [InlineData("coin", "washingMachine", false)]
    [InlineData("washingMachine", "coin", true)]
    [InlineData("washingMachine", "coin", false)]
    [InlineData("head", "head", true)]
    [InlineData("head", "washingMachine", true)]
    public void ARopeHoldsItsLengthWhileAnEndIsCarried(string first, string second, bool carryFirst)
    {
        var g = new TestGame();
        var a = End(g, first, -2f);
        var b = End(g, second, 2f);
        g.RunFor(0.3f);
        var rope = RopeTool.Attach(g.Hub, a, b);
        float length = rope.Distance;
        var (held, other) = carryFirst ? (a, b) : (b, a);
        float away = MathF.Sign(held.Transform.Position.X - other.Transform.Position.X);
        float longest = 0;
        void Measure() => longest = MathF.Max(longest, Vector2.Distance(a.Transform.Position.XY(), b.Transform.Position.XY()));

        HandOver(g, held);
        Still(g, 30, Measure);
        Carry(g, new Vector2(3f * away, 0), Measure);
        Carry(g, new Vector2(0, 2.5f), Measure);
        Carry(g, new Vector2(2f * away, 0), Measure);
        Still(g, 60, Measure);
        output.WriteLine($"{first} to {second}, {(carryFirst ? "first" : "second")} carried: {length:F2} long, ends at most {longest:F2} apart");
        Assert.True(longest <= length * 1.05f, $"a rope {length:F2} long let its ends {longest:F2} apart");
    }

    // Where the smoke barrel's origin stands over the ground, lying or upright, with room to spare.
    private const float Resting = 1.4f;

    /// <summary>A barrel held in the sky by the finger, as the inventory hands it over.</summary>
    private static (TestGame g, GameObject barrel) Barrel(Vector2 at)
    {
        var g = new TestGame();
        var barrel = g.Spawn(g.Template("bure1"), at);
        g.Run();
        HandOver(g, barrel);
        return (g, barrel);
    }

    /// <summary>A barrel, or a figure by its head or its hand, held by the finger over the ground at the left.</summary>
    private static (TestGame g, GameObject held) Held(string what)
    {
        if (what == "barrel") return Barrel(new Vector2(-3f, 0f));
        var g = new TestGame();
        var f = g.Figure(new Vector2(-3f, Ground + 0.5f));
        g.RunFor(0.3f);
        var part = f.childrens[what == "head" ? 1 : 6].GameObject;
        HandOver(g, part);
        // Lifted clear of the ground and left to hang still.
        Carry(g, new Vector2(0, 3f));
        Still(g, 90);
        return (g, part);
    }

    /// <summary>Where what was held has its weight, across: a figure's middle when a part of it was held.</summary>
    private static float Middle(GameObject held)
    {
        var bodies = (held.Parent?.Tag == "stick" ? held.Parent : held).GetComponentsInChildren<Rigidbody>();
        return bodies.Sum(b => b.Position.X * b.Mass) / bodies.Sum(b => b.Mass);
    }

    [Theory]
    [InlineData("barrel", 6, 0f, 0.5f)]
    [InlineData("barrel", 0, 2f, 99f)]
    [InlineData("head", 6, 0f, 0.5f)]
    [InlineData("head", 12, 0f, 0.5f)]
    [InlineData("head", 0, 2f, 99f)]
    [InlineData("hand", 6, 0f, 0.5f)]
    [InlineData("hand", 0, 2f, 99f)]
    public void LettingGoDropsWhereTheFingerStoppedAndAFlickThrows(string what, int stoppedFrames, float least, float most)
    {
        var (g, held) = Held(what);
        // A quick swing to the right at 18 units a second, then the finger rests as long as asked before it lets go.
        var from = g.Camera.ScreenToWorld(g.Pointer.Position);
        for (int i = 1; i <= 8; i++)
        {
            g.Pointer.MoveTo(g.ScreenOf(from + new Vector2((stoppedFrames == 0 ? 0.3f : Pace) * i, 0f)));
            g.Run();
        }
        Still(g, stoppedFrames);
        float letGo = Middle(held);
        g.Release();
        g.RunFor(2.5f);
        float moved = Middle(held) - letGo;
        output.WriteLine($"{what}, stopped {stoppedFrames} frames: its weight came down {moved:F2} to the right of where it was let go");
        Assert.InRange(MathF.Abs(moved), least, most);
    }

    [Fact]
    public void APropHeldStillForAnyTimeFallsWhenLetGo()
    {
        // Held still, a body used to fall asleep in the hand now and then, and one let go on that step hung in the air.
        for (int frames = 25; frames <= 62; frames++)
        {
            var (g, barrel) = Barrel(new Vector2(0f, 1f));
            Still(g, frames);
            g.Release();
            g.RunFor(1.5f);
            var rb = barrel.GetComponent<Rigidbody>()!;
            Assert.True(barrel.Transform.Position.Y < Ground + Resting && rb.Velocity.Length() < 0.1f,
                $"held {frames} frames and let go, it is at {barrel.Transform.Position.Y:F2}, moving {rb.Velocity.Length():F2}");
        }
    }
}
