using System.Numerics;
using Ragbox.Game.Hazards;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Xunit;
using static Ragbox.Tests.Hazards.HazardKit;

namespace Ragbox.Tests.Hazards;

/// <summary>How hard the machines throw or knock what they meet, and how fast the saw turns, as a player sees it.</summary>
public class MachineForceTests
{
    /// <summary>Drags a figure into the machine until it takes it, lets go, and returns the copy it throws out.</summary>
    private static stick LoadAndWait(TestGame g, GameObject machine, Func<bool> taken)
    {
        var figure = g.Figure(new Vector2(machine.Transform.Position.X + 4f, Ground + 0.5f));
        g.RunFor(0.3f);
        g.HoldByHead(figure);
        Assert.True(g.DragUntil(() => machine.Transform.Position.XY() + new Vector2(0.2f, 0.8f), taken, 2f));
        g.Release();
        stick? copy = null;
        Assert.True(g.RunUntil(() => (copy = g.Named("Stick(Clone)").Select(o => o.GetComponent<stick>()).FirstOrDefault()) != null, 2.5f));
        return copy!;
    }

    /// <summary>The farthest the figure's chest gets from a point, left or right, and how high above it, over some game time.</summary>
    private static (float left, float right, float up) Flight(TestGame g, stick figure, Vector2 from, float seconds)
    {
        float left = 0, right = 0, up = float.MinValue;
        var chest = figure.childrens[0].Transform;
        g.RunUntil(() =>
        {
            var d = chest.Position.XY() - from;
            left = MathF.Max(left, -d.X);
            right = MathF.Max(right, d.X);
            up = MathF.Max(up, d.Y);
            return false;
        }, seconds);
        return (left, right, up);
    }

    [Fact]
    public void TheCannonShootsItsLoadFarToTheLeftAndUp()
    {
        var g = new TestGame();
        var cannon = g.Machine("cannon", 8f);
        var shot = LoadAndWait(g, cannon, () => cannon.GetComponent<top>()!.topGo);
        var muzzle = shot.childrens[0].Transform.Position.XY();
        var (left, right, up) = Flight(g, shot, muzzle, 0.5f);
        // Half a second after the shot it is more than ten units off: a figure-length a frame.
        Assert.True(left > 10f, $"shot {left} units to the left");
        Assert.True(right < 0.5f, $"shot went {right} units to the right");
        Assert.True(up > 0.3f, $"rose only {up}");
    }

    [Fact]
    public void TheWasherThrowsItsLoadClearOfItselfSidewaysAndUp()
    {
        var g = new TestGame(seed: 3);
        var washer = g.Machine("washingMachine");
        var thrown = LoadAndWait(g, washer, () => washer.GetComponent<wash>()!.washGo);
        var top = thrown.childrens[0].Transform.Position.XY();
        var (left, right, up) = Flight(g, thrown, top, 0.8f);
        // Flung well clear, several figure-heights to one side within the first second.
        Assert.True(MathF.Max(left, right) > 4.5f, $"thrown {left} left, {right} right");
        Assert.True(MathF.Min(left, right) < 0.5f, $"thrown both ways: {left} left, {right} right");
        Assert.True(up > 0.3f, $"rose only {up}");
    }

    [Fact]
    public void TheSawBladeTurnsClockwiseAtAboutThreeTurnsASecond()
    {
        var g = new TestGame();
        var saw = g.Machine("circularSaw");
        var blade = saw.GetComponentsInChildren<cirkular>()[0].Transform;
        float turned = 0, last = blade.RotationZ;
        double start = g.Engine.Time.Time;
        g.RunUntil(() =>
        {
            float now = blade.RotationZ;
            turned += MathF.IEEERemainder(now - last, 360f);
            last = now;
            return false;
        }, 1f);
        double seconds = g.Engine.Time.Time - start;
        // Clockwise is a falling angle; 1000 degrees a second is a blur of almost three turns.
        Assert.InRange(turned / seconds, -1100, -900);
    }

    /// <summary>The sideways speed a figure-part stand-in of that mass leaves the machine with, in a game of that seed.</summary>
    private static float Knock(string machine, int seed, float mass)
    {
        var g = new TestGame(seed);
        var m = g.Machine(machine);
        Vector2 at;
        // The coil shocks parts of the game's own figures only, which it knows by their root's name.
        var part = OnePart(machine == "teslaCoil" ? "Stick" : "part", "stick", mass);
        if (machine == "teslaCoil") at = m.Transform.Position.XY() + new Vector2(0.75f, 2.3f);
        else if (machine == "carousel")
        {
            var rotor = m.GetChild(0);
            rotor.GetComponent<HingeJoint>()!.MotorSpeed = 0f;
            rotor.Transform.RotationZ = 0f;
            g.RunFor(0.2f);
            at = rotor.Transform.Position.XY() + new Vector2(0, 1.25f + 0.27f + 0.15f + 0.3f);
        }
        else at = m.Transform.Position.XY() + new Vector2(0, 0.74f + 0.15f + 0.3f);
        var thing = g.Spawn(part, at);
        return g.Peak(Body(thing), 40).vx;
    }

    [Theory]
    [InlineData("circularSaw", 10000f)]
    [InlineData("carousel", 50000f)]
    [InlineData("teslaCoil", 30000f)]
    public void EachMachineKnocksAPartToEitherSideAtRandomAlwaysAsHard(string machine, float force)
    {
        const float mass = 20f;
        var knocks = Enumerable.Range(1, 8).Select(seed => Knock(machine, seed, mass)).ToList();
        float expected = force * 0.02f / mass;
        Assert.All(knocks, vx => Assert.InRange(MathF.Abs(vx), 0.9f * expected - 0.5f, 1.1f * expected + 0.5f));
        // Eight even draws all to one side would happen once in 128 seeds; these do not.
        Assert.Contains(knocks, vx => vx > 0);
        Assert.Contains(knocks, vx => vx < 0);
    }
}
