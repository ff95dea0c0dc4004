using System.Numerics;
using Ragbox.Game.Explosives;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Explosives;

public class BlastTests
{
    private const float SlowFrame = 0.25f / 60f;

    [Fact]
    public void BarrelsGoOffInTurnEachOnceAndSlowMotionIsNotLengthened()
    {
        var g = new TestGame();
        // The third lights the fourth, which the second has lit already: its fuse goes on and it still goes off once.
        var expected = new (float x, float delay)[] { (-6, 0f), (-1, 0.2f), (4, 0.4f), (6, 0.4f) };
        var barrels = expected.Select(e => g.Place("bure2", e.x, Kit.Ground + 0.63f)).ToArray();
        g.RunFor(0.5f);

        var wentOff = new double?[barrels.Length];
        double? normalAgain = null;
        g.Engine.Loop.FrameDone += () =>
        {
            for (int i = 0; i < barrels.Length; i++)
                if (wentOff[i] == null && barrels[i].Alive() && !barrels[i].GetComponent<SpriteRenderer>()!.Enabled) wentOff[i] = g.Engine.Time.Time;
            if (wentOff[0] != null && normalAgain == null && g.Engine.Time.TimeScale == 1f) normalAgain = g.Engine.Time.Time;
        };
        barrels[0].GetComponent<bureExplode>()!.exp = 1;
        g.RunFor(0.3f);
        double t0 = wentOff[0]!.Value;
        g.RunFor(3f);

        for (int i = 0; i < barrels.Length; i++)
        {
            Assert.NotNull(wentOff[i]);
            double late = wentOff[i]!.Value - t0 - expected[i].delay;
            // A fuse lit in the frame of the first blast already counts that frame, which still ran at normal speed.
            Assert.InRange(late, -1f / 60 - 1e-4, 5 * SlowFrame);
            Assert.False(barrels[i].Alive());
        }
        Assert.Equal(barrels.Length, g.Played("explosion"));
        // Slow motion ends half a second after the first blast, not after the last.
        Assert.InRange(normalAgain!.Value - t0, 0.5, 0.5 + 2 * SlowFrame);
    }

    [Fact]
    public void BlastKillsAStandingFigureOnceAndPushesItsPartsButNotBlood()
    {
        var g = new TestGame();
        var barrel = g.Place("bure2", 0, Kit.Ground + 0.63f);
        var figure = g.Figure(new Vector2(2.2f, Kit.Ground + 0.5f));
        // A barrel stuck fast (no body of its own) is still lit, and stays where it is.
        var stuck = g.Place("bure2", -3f, Kit.Ground + 0.63f);
        g.Engine.Scene.Destroy(stuck.GetComponent<Rigidbody>()!);
        g.RunFor(1.2f);
        g.Spawn(g.Content.Blood, new Vector2(-1.5f, Kit.Ground + 0.3f), register: false);
        g.RunFor(0.6f);

        var drops = g.Named("blood(Clone)").Select(o => o.GetComponent<Rigidbody>()).OfType<Rigidbody>().ToArray();
        Assert.NotEmpty(drops);
        var parts = figure.childrens.Select(c => c.GetComponent<Rigidbody>()!).ToArray();
        var stuckAt = stuck.Transform.Position;
        var centre = barrel.Transform.Position.XY();
        int splashes = g.Splashes();

        barrel.GetComponent<bureExplode>()!.exp = 1;
        while (barrel.GetComponent<SpriteRenderer>()!.Enabled) g.Run();
        Assert.Equal(1, stuck.GetComponent<bureExplode>()!.exp);
        // The pushes act in the next physics step.
        var before = parts.Concat(drops).ToDictionary(r => r, r => r.Velocity);
        g.RunStep();

        Assert.False(figure.stay);
        Assert.Equal(0, figure.health);
        Assert.Equal(splashes + 1, g.Splashes());
        foreach (var part in parts)
        {
            var away = part.Position - centre;
            Assert.True(Vector2.Dot(part.Velocity - before[part], Vector2.Normalize(away)) > 1f, $"{part.Name} not pushed away");
        }
        foreach (var drop in drops.Where(d => d.Alive()))
            Assert.True((drop.Velocity - before[drop]).Length() < 1f, "blood was pushed");

        g.RunFor(0.5f);
        Assert.Equal(2, g.Played("explosion"));
        Assert.Equal(stuckAt, stuck.Transform.Position);
    }

    [Fact]
    public void SmokeBarrelPuffsAndChokesOnlyAStandingFigure()
    {
        var g = new TestGame();
        var barrel = g.Place("bure1", 0, Kit.Ground + 1.25f);
        var puffs = new List<(Vector2 off, float z)>();
        var seen = new HashSet<GameObject>();
        g.Engine.Loop.FrameDone += () =>
        {
            foreach (var p in g.Named("dim(Clone)").Where(seen.Add)) puffs.Add((p.Transform.Position.XY() - barrel.Transform.Position.XY(), p.Transform.Position.Z));
        };
        g.RunFor(1.25f);
        Assert.Equal(4, puffs.Count);
        Assert.All(puffs, p => Assert.True(MathF.Abs(p.off.X) <= 0.4f && MathF.Abs(p.off.Y) <= 0.15f + 1e-4f && p.z == 0f));

        // Dropped into the smoke: the one already down is left alone, the standing one chokes.
        var down = g.Figure(new Vector2(-0.3f, Kit.Ground + 1.6f));
        down.stayOff();
        g.RunFor(0.5f);
        Assert.Equal(0, g.Played("smokeKill1") + g.Played("smokeKill2"));
        var standing = g.Figure(new Vector2(0.3f, Kit.Ground + 1.6f));
        g.RunFor(0.3f);
        Assert.False(standing.stay);
        Assert.Equal(0, standing.health);
        Assert.Equal(1, g.Played("smokeKill1") + g.Played("smokeKill2"));
        Assert.Equal(0, g.Splashes());
    }

    [Theory]
    // The length of a frame: a puff rises by the frame, not by the second, and lives two seconds of game time.
    [InlineData(1f / 60)]
    [InlineData(1f / 30)]
    public void APuffRisesAHundredthOfAUnitEachFrameAndGoesAfterTwoSeconds(float frame)
    {
        var g = new TestGame();
        g.Place("bure1", 0, Kit.Ground + 1.25f);
        GameObject? puff = null;
        for (int i = 0; i < 200 && puff == null; i++)
        {
            g.Engine.Loop.RunFrames(1, frame);
            puff = g.Named("dim(Clone)").FirstOrDefault();
        }
        Assert.NotNull(puff);
        double born = g.Engine.Time.Time;

        float y = puff!.Transform.Position.Y;
        g.Engine.Loop.RunFrames(20, frame);
        Assert.Equal(y + 0.2f, puff.Transform.Position.Y, 3);

        while (puff.IsAlive && g.Engine.Time.Time - born < 3) g.Engine.Loop.RunFrames(1, frame);
        Assert.False(puff.IsAlive);
        Assert.InRange(g.Engine.Time.Time - born, 2.0 - frame, 2.0 + 2 * frame);
    }
}
