using System.Numerics;
using Ragbox.Game;
using Ragbox.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Ragbox.Tests.ragdoll;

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
}
