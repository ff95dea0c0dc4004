/*
 * Checks that flipping mirrors a thing in place, in its looks, its motion and its save. Two tests
 * flip one of a pair and compare it with its unflipped twin after both have run on; the others
 * compare a sandbox with its own earlier view or with a reopened save. Flips go through the menu
 * where undo matters and straight through Handling.Flip elsewhere. After a flip the thing is
 * looked up again by its index among the spawned roots, so the order of placing matters.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Ragdoll;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Explosives;
using Ragbox.Tests.Saveload;
using Xunit;

namespace Ragbox.Tests.Sandbox;

public class FlipTests
{
    private static float Ground => RagboxGame.GroundTop;

    /// <summary>
    /// Relies on a flipped thing keeping its place in the spawned list, in the order things were
    /// placed.
    /// </summary>
    private static GameObject Root(TestGame g, int i) => SandboxScene.Spawned(g.Hub)[i];

    /// <summary>
    /// A flip shows in the sign of the X scale, so rotation alone would not give the direction.
    /// Turned 30 degrees, a thing points along (0.87, 0.5); its mirror has sign -1 and a turn of
    /// -30, giving (-0.87, 0.5).
    /// </summary>
    private static Vector2 Along(GameObject o) => MathX.Rotate(new Vector2(MathF.Sign(o.Transform.LossyScale.X), 0), o.Transform.RotationZ);

    [Fact]
    public void AFigureFlippedIsItsMirrorImageAndFlippedTwiceIsAsItWasAndEveryFlipUndoes()
    {
        var g = new TestGame();
        var figure = g.Figure(new Vector2(0, Ground + 0.5f));
        var gun = g.Place("puska1", 3, Ground + 1f);
        g.RunFor(1.5f);
        // Play is held still from here, since the positions are compared to within 0.01 after
        // several menu picks.
        g.Pointer.Key(Key.Space);
        g.Run(2);
        var never = SandboxView.Of(g);
        var parts = figure.GameObject.GetComponentsInChildren<Rigidbody>().Select(b => (b.GameObject.Name, b.Position)).ToList();
        float x0 = figure.GameObject.Transform.Position.X;
        var aim = Along(gun);

        g.MenuPick(figure.Part("chest"), "Flip");
        g.MenuPick(gun, "Flip");
        var flipped = SandboxView.Of(g);
        var mirror = Root(g, 0);
        foreach (var (name, at) in parts)
        {
            var now = mirror.SelfAndDescendants().Single(o => o.Name == name).GetComponent<Rigidbody>()!.Position;
            // The mirror line is the upright through the figure's root: with the root at x = 2, a
            // part at 2.3 belongs at 2 * 2 - 2.3 = 1.7, at the same height.
            Assert.True(Vector2.Distance(now, new Vector2(2 * x0 - at.X, at.Y)) < 0.01f, $"{name} is not where its mirror image is");
        }
        var turned = Along(Root(g, 1));
        Assert.True(Vector2.Distance(turned, new Vector2(-aim.X, aim.Y)) < 1e-3f, "the gun does not point the other way");

        g.MenuPick(Root(g, 0).SelfAndDescendants().Single(o => o.Name == "chest"), "Flip");
        g.MenuPick(Root(g, 1), "Flip");
        SandboxView.Same(never, SandboxView.Of(g));

        // Four flips, undone one by one: the sandbox comes back through each of its looks.
        var back = new List<List<string>>();
        for (int k = 0; k < 4; k++)
        {
            g.Ctrl(Key.Z);
            back.Add(SandboxView.Of(g));
        }
        // Undoing runs backwards through the four flips: back[1] has two undone, leaving the
        // figure and gun flipped once, and back[3] has all four undone.
        SandboxView.Same(flipped, back[1]);
        SandboxView.Same(never, back[3]);
    }

    [Fact]
    public void AFigureFlippedAsItFallsLandsAsTheMirrorImageOfItsTwin()
    {
        var g = new TestGame();
        var twin = g.Figure(new Vector2(-3, Ground + 2f));
        var other = g.Figure(new Vector2(3, Ground + 2f));
        g.Run();
        Handling.Flip(g.Hub, new[] { other.GameObject });
        g.RunFor(1.5f);
        var mirror = Root(g, 1);
        // The hanging arms swing as chance has it; the body and legs stand by their hinges' limits and servos.
        foreach (var rb in twin.GameObject.GetComponentsInChildren<Rigidbody>().Where(b => !b.GameObject.Name.Contains("Arm")))
        {
            // Places are taken relative to each figure's own root, which cancels the six units
            // between the twins.
            var at = rb.Position - twin.GameObject.Transform.Position.XY();
            var m = mirror.SelfAndDescendants().Single(o => o.Name == rb.GameObject.Name).GetComponent<Rigidbody>()!.Position - mirror.Transform.Position.XY();
            Assert.True(Vector2.Distance(m, new Vector2(-at.X, at.Y)) < 0.15f, $"{rb.GameObject.Name}: {m} is not the mirror of {at}");
        }
    }

    [Fact]
    public void AFlippedCarouselTurnsTheOtherWay()
    {
        var g = new TestGame();
        var ride = g.Place("carousel", -8, Ground + 1.5f);
        g.Place("carousel", 8, Ground + 1.5f);
        g.RunFor(0.5f);
        Handling.Flip(g.Hub, new[] { Root(g, 1) });
        g.RunFor(1f);
        float Spin(GameObject r) => r.SelfAndDescendants().Single(o => o.Name == "rotor").GetComponent<Rigidbody>()!.AngularVelocity;
        float a = Spin(ride), b = Spin(Root(g, 1));
        // Without this floor on the speed, two carousels standing still would pass the next check,
        // as their sum is zero too.
        Assert.True(MathF.Abs(a) > 10f, $"the carousel does not turn ({a})");
        // Opposite spins nearly cancel: 40 and -38 add to 2, under the limit of 4, while 40 and 40
        // add to 80 and fail.
        Assert.True(MathF.Abs(a + b) < 0.1f * MathF.Abs(a), $"the flipped carousel turns at {b} where its twin turns at {a}");
    }

    [Fact]
    public void AFlippedFigureStillStandsAndAFlippedSaveOpensFlipped()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragbox-flip-" + Guid.NewGuid().ToString("N"));
        try
        {
            var g = new TestGame(dataDir: dir);
            var figure = g.Figure(new Vector2(0, Ground + 0.5f));
            g.RunFor(1f);
            Handling.Flip(g.Hub, new[] { figure.GameObject });
            g.RunFor(3f);
            var mirror = Root(g, 0);
            var head = mirror.SelfAndDescendants().Single(o => o.Name == "head").Transform.Position.Y;
            Assert.True(head > Ground + 1.2f, $"a flipped figure fell over (head at {head})");
            Assert.True(mirror.GetComponent<stick>()!.stay);

            g.Pointer.Key(Key.Space);
            g.Run(2);
            var sb = sandbox.Of(g.Engine)!;
            sb.onSaveClick();
            // The data folder is new to this run, so exactly one save is expected in it.
            var path = Directory.GetFiles(Path.Combine(dir, "saves")).Single();
            var h = new TestGame(dataDir: dir);
            h.Run();
            h.Pointer.Key(Key.Space);
            h.Run();
            var back = sandbox.Of(h.Engine)!;
            // The save is read with the second game's own registry, so the flip has to come from
            // the file and not from anything the first game holds.
            SandboxScene.Load(h.Hub, back.Registry, SandboxFile.Read(path, back.Registry, dir));
            h.Run();
            Assert.True(Mirroring.IsFlipped(Root(h, 0)));
            SandboxView.Same(SandboxView.Of(g), SandboxView.Of(h));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
