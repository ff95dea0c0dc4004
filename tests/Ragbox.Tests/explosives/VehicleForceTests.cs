using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Tests.Hazards;
using Xunit;

namespace Ragbox.Tests.Explosives;

/// <summary>How strongly the magnet pulls and how far, and how hard the tank's gun shoots, measured on what they move.</summary>
public class VehicleForceTests
{
    private const float Height = 4f;

    public static TheoryData<float, bool> MagnetRows() => new()
    {
        { 5f, true },
        { 10.4f, true },
        { 11.6f, false },
    };

    [Theory]
    [MemberData(nameof(MagnetRows))]
    public void TheMagnetPullsEvenlyAsFarAsItReachesAndNotFurther(float distance, bool pulled)
    {
        var g = new TestGame();
        var magnet = g.Place("magnet1", 0, Kit.Ground + Height);
        magnet.GetComponent<Rigidbody>()!.Kind = BodyKind.Kinematic;
        var left = g.Probe(-distance, Kit.Ground + Height);
        var right = g.Probe(distance, Kit.Ground + Height);
        g.Run();
        g.Touch(magnet);
        g.Click(g.Hub.magnetButton!);
        var from = g.Engine.Time.Time;
        g.RunFor(0.4f);
        float seconds = (float)(g.Engine.Time.Time - from);

        var m = magnet.Transform.Position.XY();
        foreach (var probe in new[] { left, right })
        {
            var rb = probe.GetComponent<Rigidbody>()!;
            float towards = Vector2.Dot(rb.Velocity, Vector2.Normalize(m - rb.Position));
            // A steady pull, the same near and far: at sixty frames a second a 5 kg probe gains about 19 units a second each second.
            if (pulled) Assert.InRange(towards / seconds, 16.5f, 22f);
            else Assert.True(rb.Velocity.Length() < 1e-3f, $"probe at {rb.Position.X} beyond the reach moves {rb.Velocity}");
        }
    }

    [Fact]
    public void TheTankShotCrossesTheSceneFastAndKillsAFigureFarAhead()
    {
        var g = new TestGame();
        var tank = g.Place("tank1", -10f, Kit.Ground + 1f);
        var figure = g.Figure(new Vector2(2f, Kit.Ground + 0.5f));
        g.RunFor(1f);
        Assert.True(figure.stay);
        g.Touch(tank);
        g.Click(g.Hub.tenkButton!);
        var shell = Assert.Single(g.Named("metakTank(Clone)"));
        g.RunStep();
        // Fired, not lobbed: some sixty units a second, across a screen in a fifth of a second.
        var v = shell.GetComponent<Rigidbody>()!.Velocity;
        Assert.InRange(v.X, 50f, 85f);
        Assert.InRange(MathF.Abs(v.Y), 0f, 0.2f * v.X);

        Assert.True(g.RunUntil(() => !figure.stay, 0.5f), "the figure twelve units ahead still stands");
        Assert.Equal(0, figure.health);
    }
}
