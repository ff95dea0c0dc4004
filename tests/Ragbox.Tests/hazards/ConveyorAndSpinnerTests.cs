/*
 * Runs a conveyor and a coin in a simulated game and checks how they turn. Each test builds its
 * own TestGame, spawns what it needs, runs game time forward and then reads transforms or logged
 * spins, so no state passes between them.
 */
using System.Numerics;
using Ragbox.Platform.Core;
using Xunit;
using static Ragbox.Tests.Hazards.HazardKit;

namespace Ragbox.Tests.Hazards;

public class ConveyorAndSpinnerTests
{
    [Fact]
    public void EveryRollerIsBackAtFullSpinEachStepAndCarriesALoadAlong()
    {
        var g = new TestGame();
        var conveyor = g.Machine("conveyor");
        // Added after the machine has settled, so the logs cover only the one second run below:
        // about 50 steps of 0.02 seconds.
        var logs = Enumerable.Range(0, conveyor.ChildCount).Select(i => conveyor.GetChild(i).AddComponent<SpinLog>()).ToList();
        var load = g.Spawn(Item("Untagged", 40f, friction: 0.8f, width: 0.3f), conveyor.Transform.Position.XY() + new Vector2(-1.2f, 0.6f));
        float startX = load.Transform.Position.X;
        g.RunFor(1f);
        Assert.All(logs, log =>
        {
            Assert.InRange(log.readings.Count, 45, 55);
            Assert.All(log.readings, w => Assert.Equal(-2000f, w, 0.01f));
        });
        // Clockwise rollers carry what lies on them to the right.
        Assert.True(load.Transform.Position.X - startX > 1f, $"moved {load.Transform.Position.X - startX}");
    }

    [Fact]
    public void TheSpinningCoinTurnsOnceAboutTheVerticalIn3Point6SecondsWhateverElseTurnsIt()
    {
        var g = new TestGame();
        var coin = g.Spawn(g.Template("coin"), new Vector2(2f, Ground + 0.47f));
        g.RunFor(1f);
        coin.Transform.RotationZ = 40f;
        g.Run();
        Assert.Equal(0f, coin.Transform.EulerAngles.Z);
        // One second and one frame have already run, so this brings the total to 3.6 seconds.
        g.RunFor(3.6f - 1f - 1f / 60f);
        var e = coin.Transform.EulerAngles;
        Assert.Equal(360f, e.Y, 0.05f);
        Assert.Equal(0f, e.X);
        Assert.Equal(0f, e.Z);
    }
}
