using System.Numerics;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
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

    // What an engine numbers as it goes (colliders, draw order, figures) counts from its own start, so a game built
    // after others in the same process plays and draws like the first, and a copied engine keeps its own count.
    [Fact]
    public void AGameNumbersItsPartsAsAnyOtherWhateverRanBefore()
    {
        static (string dump, int[] colliders, int[] sprites, int[] lines) Play()
        {
            var g = new TestGame(5);
            for (int i = 0; i < 3; i++) g.Figure(new Vector2(-2 + i * 2f, 2));
            g.Run(30);
            var parts = g.Engine.Scene.Objects.ToList();
            return (SceneDump.ToJson(g.Engine),
                parts.SelectMany(o => o.GetComponents<Collider>()).Select(c => c.id).ToArray(),
                parts.SelectMany(o => o.GetComponents<SpriteRenderer>()).Select(r => r.seq).ToArray(),
                parts.SelectMany(o => o.GetComponents<LineRenderer>()).Select(r => r.seq).ToArray());
        }
        var first = Play();
        var second = Play();
        Assert.NotEmpty(first.colliders);
        Assert.Equal(first.colliders, second.colliders);
        Assert.Equal(first.sprites, second.sprites);
        Assert.Equal(first.lines, second.lines);
        Assert.Equal(first.dump, second.dump);
    }
}
