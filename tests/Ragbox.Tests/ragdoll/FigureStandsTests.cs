using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Physics;
using Xunit;
using Xunit.Abstractions;

namespace Ragbox.Tests.Ragdoll;

public class FigureStandsTests
{
    private readonly ITestOutputHelper output;
    public FigureStandsTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void StandingFigureStandsAndDownFigureGoesLimp()
    {
        var g = new TestGame();
        var f = g.Figure(new Vector2(0, RagboxGame.GroundTop + 0.5f));
        g.RunFor(3f);
        var head = f.childrens[1].Transform.Position;
        var chest = f.childrens[0].Transform.Position;
        output.WriteLine($"standing: head {head}, chest {chest}");
        Assert.True(head.Y > RagboxGame.GroundTop + 2.0f, $"head at {head.Y}");
        Assert.True(head.Y > chest.Y);

        // Bent over by a push, a standing figure straightens up again.
        f.childrens[1].GameObject.GetComponent<Rigidbody>()!.Velocity = new Vector2(12f, 0);
        g.RunFor(0.3f);
        g.RunFor(2.5f);
        Assert.InRange(MathF.Abs(f.childrens[0].Transform.RotationZ), 0f, 8f);
        Assert.True(f.childrens[1].Transform.Position.Y > RagboxGame.GroundTop + 2.0f);

        f.stayOff();
        g.RunFor(3f);
        head = f.childrens[1].Transform.Position;
        output.WriteLine($"down: head {head}");
        Assert.True(head.Y < RagboxGame.GroundTop + 1.2f, $"head at {head.Y}");
    }

    [Fact]
    public void StandingFiguresComeToRestWhereverTheyStand()
    {
        // Along the ground a too eager servo rocked some figures' upper bodies ten degrees each way, without end.
        var g = new TestGame();
        var figures = Enumerable.Range(0, 6).Select(i => g.Figure(new Vector2(-15 + i * 3, RagboxGame.GroundTop + 0.5f))).ToList();
        g.RunFor(5f);
        var low = figures.Select(_ => float.MaxValue).ToArray();
        var high = figures.Select(_ => float.MinValue).ToArray();
        for (int frame = 0; frame < 120; frame++)
        {
            g.Run();
            for (int i = 0; i < figures.Count; i++)
            {
                float r = figures[i].childrens[0].Transform.RotationZ;
                if (r > 180) r -= 360;
                low[i] = MathF.Min(low[i], r);
                high[i] = MathF.Max(high[i], r);
            }
        }
        for (int i = 0; i < figures.Count; i++)
            Assert.True(high[i] - low[i] < 1f, $"figure {i} rocks its chest between {low[i]:F1} and {high[i]:F1} degrees");
    }

    [Fact]
    public void AStandingFigureLeftAsleepStaysAsleep()
    {
        // Its servos hold the pose it fell asleep in; setting a motor's speed, even to the same, would wake it.
        var g = new TestGame();
        var f = g.Figure(new Vector2(0, RagboxGame.GroundTop + 0.5f));
        g.RunFor(3f);
        var bodies = f.childrens.Select(c => c.GameObject.GetComponent<Rigidbody>()!).ToList();
        foreach (var rb in bodies) rb.body!.Awake = false;
        g.Run(5); // shorter than the library's half second of calm before it lets a body sleep again
        Assert.All(bodies, rb => Assert.False(rb.IsAwake, rb.GameObject.Name + " woke"));
        Assert.True(f.stay);
    }
}
