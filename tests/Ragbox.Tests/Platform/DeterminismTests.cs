using System.Numerics;
using Xunit;

namespace Ragbox.Tests.Platform;

public class DeterminismTests
{
    private static List<(int id, Vector3 p, float r)> Run(int seed, bool drawBeside = false)
    {
        var g = new TestGame(seed);
        var renderer = new Ragbox.Platform.Rendering.RecordingRenderer();
        var frames = new Ragbox.Platform.Loop.FrameHost(g.Engine, renderer) { DrawBesidePhysics = drawBeside };
        for (int i = 0; i < 6; i++) g.Figure(new Vector2(-3 + i * 0.4f, 1 + i * 1.5f));
        frames.RunFrames(20);
        g.Figure(new Vector2(0, 4)).createKrv(new Vector2(0, 0));
        frames.RunFrames(150);
        Assert.InRange(renderer.Frames, 169, 171);
        return g.Engine.Scene.Objects.Select(o => (o.Id, o.Transform.Position, o.Transform.RotationZ)).ToList();
    }

    [Fact]
    public void TheSameSeedGivesTheSameWorld() => Assert.Equal(Run(3), Run(3));

    // The window draws while the library steps on another core: the world must come out exactly as drawn in line.
    [Fact]
    public void DrawingBesideThePhysicsChangesNothingOfTheWorld() => Assert.Equal(Run(4), Run(4, drawBeside: true));
}
