using System.Numerics;
using Ragbox.Game.Explosives;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Explosives;

/// <summary>How far each explosive reaches, how hard it pushes and how big its fireball is, seen on floating probes.</summary>
public class BlastReachTests
{
    private const float Height = 4f;

    /// <summary>Sets off the explosive of that kind at x = 0 as a player does; returns once its blast has run.</summary>
    private static Vector2 SetOff(TestGame g, string kind)
    {
        switch (kind)
        {
            case "bomb1" or "bomb2":
            {
                var bomb = g.Place(kind, 0f, Kit.Ground + Height);
                bomb.GetComponent<Rigidbody>()!.UseGravity = false;
                g.Run();
                g.Touch(bomb);
                var at = bomb.Transform.Position.XY();
                g.Click(kind == "bomb1" ? g.Hub.detonateButton! : g.Hub.detonate2Button!);
                Assert.False(bomb.IsAlive);
                return at;
            }
            case "barrel":
            {
                var barrel = g.Place("bure2", 0f, Kit.Ground + Height);
                barrel.GetComponent<Rigidbody>()!.UseGravity = false;
                g.Run();
                barrel.GetComponent<bureExplode>()!.exp = 1;
                while (barrel.GetComponent<SpriteRenderer>()!.Enabled) g.Run();
                return barrel.Transform.Position.XY();
            }
            case "shell":
            {
                // A mortar's shell, floating until it meets a block just under it.
                var mortar = g.Place("minobacac1", -20f, Kit.Ground + 0.5f);
                var shell = g.Spawn(mortar.GetComponent<minobacac>()!.raketa!, new Vector2(0f, Kit.Ground + Height), register: false);
                shell.GetComponent<Rigidbody>()!.UseGravity = false;
                var block = g.Probe(0f, Kit.Ground + Height - 0.6f, "block");
                block.GetComponent<Rigidbody>()!.Kind = BodyKind.Static;
                shell.GetComponent<Rigidbody>()!.Velocity = new Vector2(0f, -2f);
                while (shell.GetComponent<SpriteRenderer>()!.Enabled) g.Run();
                return shell.Transform.Position.XY();
            }
            default: throw new ArgumentException(kind);
        }
    }

    public static TheoryData<string, float, bool> ReachRows() => new()
    {
        { "bomb1", 6.5f, true },
        { "bomb1", 7.6f, false },
        { "barrel", 6.5f, true },
        { "barrel", 7.6f, false },
        { "bomb2", 6.5f, true },
        { "bomb2", 10.5f, true },
        { "bomb2", 11.6f, false },
        { "shell", 6.5f, true },
        { "shell", 7.6f, false },
    };

    [Theory]
    [MemberData(nameof(ReachRows))]
    public void ABlastPushesWhatIsWithinItsReachAwayAndLeavesWhatIsBeyond(string kind, float distance, bool pushed)
    {
        var g = new TestGame();
        // One probe on each side, so a push towards the centre or along one axis only cannot pass.
        var left = g.Probe(-distance, Kit.Ground + Height);
        var right = g.Probe(distance, Kit.Ground + Height);
        g.Run();
        var centre = SetOff(g, kind);
        g.RunStep();

        foreach (var probe in new[] { left, right })
        {
            var rb = probe.GetComponent<Rigidbody>()!;
            var away = Vector2.Normalize(rb.Position - centre);
            float along = Vector2.Dot(rb.Velocity, away);
            if (pushed) Assert.True(along > 2f, $"{kind}: probe at {rb.Position.X} moves {rb.Velocity}");
            else Assert.True(rb.Velocity.Length() < 1e-3f, $"{kind}: probe at {rb.Position.X} beyond the reach moves {rb.Velocity}");
        }
    }

    [Theory]
    // The first step after a blast is a slowed one, a quarter of the length, except after a mortar shell's.
    [InlineData("bomb1", 10f)]
    [InlineData("bomb2", 10f)]
    [InlineData("barrel", 10f)]
    [InlineData("shell", 40f)]
    public void TheBlastPushIsTheSameHardShoveNearOrFarAndHeavierThingsFlySlower(string kind, float speed)
    {
        var g = new TestGame();
        var near = g.Probe(1.5f, Kit.Ground + Height);
        var far = g.Probe(-5.5f, Kit.Ground + Height);
        var heavy = g.Probe(0f, Kit.Ground + Height + 3f);
        heavy.GetComponent<Rigidbody>()!.Mass = 20f;
        g.Run();
        SetOff(g, kind);
        g.RunStep();

        // The push is one force whatever the distance: the near and the far probe leave at the same speed,
        // a 5 kg probe at the speed given after the first step, four times the mass a quarter of that.
        float nearSpeed = near.GetComponent<Rigidbody>()!.Velocity.Length();
        float farSpeed = far.GetComponent<Rigidbody>()!.Velocity.Length();
        float heavySpeed = heavy.GetComponent<Rigidbody>()!.Velocity.Length();
        Assert.InRange(nearSpeed, speed * 0.85f, speed * 1.15f);
        Assert.InRange(farSpeed, nearSpeed * 0.9f, nearSpeed * 1.1f);
        Assert.InRange(heavySpeed, nearSpeed / 4 * 0.8f, nearSpeed / 4 * 1.2f);
        Assert.True(heavy.GetComponent<Rigidbody>()!.Velocity.Y > 0f, "the probe above was not pushed up");

        // Thrown hard enough to be far off a second later.
        var from = near.Transform.Position.XY();
        g.RunFor(1f);
        Assert.True(near.Transform.Position.X - from.X > 3f, $"near probe went from {from} to {near.Transform.Position}");
    }

    [Theory]
    [InlineData("bomb1", 2f)]
    [InlineData("bomb2", 4f)]
    [InlineData("barrel", 4f)]
    [InlineData("shell", 4f)]
    public void EachExplosiveShowsItsFireballAtItsCentreAtItsOwnSize(string kind, float scale)
    {
        var g = new TestGame();
        var centre = SetOff(g, kind);
        var fire = g.Engine.Scene.Objects.Where(o => o.Parent == null && o.Name.StartsWith("fireball")).ToList();
        var shown = Assert.Single(fire);
        // It lifts a little as it burns, so it is only near the centre by now.
        Assert.True(Vector2.Distance(centre, shown.Transform.Position.XY()) < 0.1f, $"fireball at {shown.Transform.Position}, blast at {centre}");
        // It has begun to swell, by a hair.
        Assert.InRange(shown.Transform.LocalScale.X, scale, scale * 1.05f);
        Assert.Equal(shown.Transform.LocalScale.X, shown.Transform.LocalScale.Y, 4);
    }

    [Theory]
    [InlineData("bomb1")]
    [InlineData("bomb2")]
    [InlineData("barrel")]
    [InlineData("shell")]
    public void EachExplosiveKillsAStandingFigureInReachThatBleedsOnceAtOneOfItsParts(string kind)
    {
        var g = new TestGame();
        var figure = g.Figure(new Vector2(3f, Kit.Ground + 0.5f));
        g.RunFor(0.5f);
        Assert.True(figure.stay);
        var parts = figure.childrens.Select(c => c.Transform).ToList();
        var splashes = new List<(GameObject splash, float nearest)>();
        var seen = new HashSet<GameObject>();
        g.Engine.Loop.FrameDone += () =>
        {
            foreach (var s in g.Named("blood(Clone)").Where(o => o.Parent == null && seen.Add(o)))
                splashes.Add((s, parts.Min(p => Vector2.Distance(p.Position.XY(), s.Transform.Position.XY()))));
        };
        SetOff(g, kind);

        Assert.False(figure.stay);
        Assert.Equal(0, figure.health);
        var (splash, nearest) = Assert.Single(splashes);
        Assert.True(splash.ActiveSelf, "the splash was left hidden");
        // Made where a part was when the blast struck; by the frame's end that part has barely begun to fly.
        Assert.True(nearest < 0.5f, $"blood {nearest} from the nearest part");
    }
}
