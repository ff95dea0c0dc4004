using System.Numerics;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Xunit;
using static Ragbox.Tests.Hazards.HazardKit;

namespace Ragbox.Tests.Hazards;

public class SawAndCarouselTests
{
    [Fact]
    public void TheSawCutsAWholeFigureApartAtTheFirstTouchAndOnlyKnocksItsPartsAfterwards()
    {
        var g = new TestGame();
        var saw = g.Machine("circularSaw");
        // Holds ids, so a splash seen in many frames counts once; Count skips those that have a
        // parent.
        var splashes = new HashSet<int>();
        void Count() { foreach (var o in g.Named("blood(Clone)").Where(o => o.Parent == null)) splashes.Add(o.Id); }
        var figure = g.Figure(new Vector2(0.2f, Ground + 2.6f));
        Assert.True(g.RunUntil(() => !figure.joint, 2f));
        double cutAt = g.Engine.Time.Time;
        Count();

        Assert.All(figure.childrens, c => Assert.Null(c.GameObject.GetComponent<HingeJoint>()));
        var splash = g.Engine.Scene.Find(Assert.Single(splashes))!;
        // Exact equality works because the run stopped in the frame of the cut, before the parts
        // could move away from the splash.
        Assert.Contains(figure.childrens, c => c.Transform.Position.XY() == splash.Transform.Position.XY());
        Assert.False(figure.stay);
        Assert.True(figure.timer);
        Assert.Equal(1, g.Played("cut1") + g.Played("cut2"));

        // Returning false keeps it running for the full 1.95 seconds, with splashes counted after
        // each frame so that a short-lived one is not missed.
        g.RunUntil(() => { Count(); return false; }, 1.95f);
        Assert.True(figure.GameObject.IsAlive);
        Assert.True(g.RunUntil(() => !figure.GameObject.IsAlive, 0.07f));
        Assert.Single(splashes);
        Assert.Equal(1, g.Played("cut1") + g.Played("cut2"));
        // The blood sound starts again only once it has finished, so how often depends on its length.
        Assert.True(g.Played("blood") >= 1, $"blood sound {g.Played("blood")} times");
        Assert.InRange(g.Engine.Time.Time - cutAt, 1.95, 2.02);
    }

    public static TheoryData<string, bool> SawRows() => new()
    {
        { "stick", true }, { "telo1", true }, { "glava", true }, { "gun", false }, { "Untagged", false },
    };

    [Theory]
    [MemberData(nameof(SawRows))]
    public void TheSawKnocksFigurePartsSidewaysByTenThousandAndLeavesAllElseAlone(string tag, bool figurePart)
    {
        var g = new TestGame();
        var saw = g.Machine("circularSaw");
        const float mass = 10f;
        var at = saw.Transform.Position.XY() + new Vector2(0, 0.74f + 0.15f + 0.3f);
        var thing = g.Spawn(figurePart ? OnePart("part", tag, mass) : Item(tag, mass), at);
        var (vx, vy) = g.Peak(Body(thing), 40);
        if (figurePart)
        {
            // 10000 * 0.02 / 10 is 200, so 180 to 220 passes; the absolute value is taken because
            // the side is random.
            Assert.InRange(MathF.Abs(vx), 0.9f * 10000f * 0.02f / mass, 1.1f * 10000f * 0.02f / mass);
            Assert.True(vy < 2f, $"knocked upwards at {vy}");
            Assert.Equal(1, g.Played("cut1") + g.Played("cut2"));
            Assert.False(thing.GetComponent<stick>()!.joint);
        }
        else
        {
            Assert.InRange(vx, -1f, 1f);
            Assert.Equal(0, g.Played("cut1") + g.Played("cut2") + g.Played("blood"));
        }
    }

    public static TheoryData<string, float> CarouselRows()
    {
        var rows = new TheoryData<string, float>();
        foreach (var t in new[] { "stick", "glava", "telo1" }) rows.Add(t, 50000f);
        foreach (var t in new[] { "gun", "spric", "noz", "soker", "busilica", "bomb" }) rows.Add(t, 10000f);
        rows.Add("Untagged", 0f);
        return rows;
    }

    [Theory]
    [MemberData(nameof(CarouselRows))]
    public void TheCarouselKnocksFigurePartsByFiftyThousandAndHandItemsByTenThousand(string tag, float force)
    {
        var g = new TestGame();
        var carousel = g.Machine("carousel");
        var rotor = carousel.GetChild(0);
        // Stopped square, so the thing lands on the top seat and only the knock moves it sideways.
        rotor.GetComponent<HingeJoint>()!.MotorSpeed = 0f;
        rotor.Transform.RotationZ = 0f;
        g.RunFor(0.2f);
        const float mass = 20f;
        var at = rotor.Transform.Position.XY() + new Vector2(0, 1.25f + 0.27f + 0.15f + 0.3f);
        bool figurePart = force == 50000f;
        var thing = g.Spawn(figurePart ? OnePart("part", tag, mass) : Item(tag, mass), at);
        var (vx, vy) = g.Peak(Body(thing), 40);

        float expected = force * 0.02f / mass;
        // For mass 20, 50000 gives 50 and accepts 44.5 to 55.5, 10000 gives 10 and accepts 8.5 to
        // 11.5, and 0 accepts at most 0.5.
        Assert.InRange(MathF.Abs(vx), 0.9f * expected - 0.5f, 1.1f * expected + 0.5f);
        Assert.True(vy < 2f, $"knocked upwards at {vy}");
        Assert.Equal(force > 0, g.Played("carouselHit") > 0);
        if (figurePart)
        {
            Assert.False(thing.GetComponent<stick>()!.stay);
            // The carousel may hit more than once, so the cries are matched to the hits and not to
            // a fixed number.
            Assert.Equal(g.Played("carouselHit"), g.DeathCries());
        }
        else Assert.Equal(0, g.DeathCries());
    }

    [Fact]
    public void TheTurningCarouselDropsAStandingFigureThatScreamsAtEveryKnock()
    {
        var g = new TestGame();
        var carousel = g.Machine("carousel");
        var figure = g.Figure(new Vector2(1.6f, Ground + 0.5f));
        g.RunFor(3f);
        Assert.False(figure.stay);
        // Knocked down but still in one piece: unlike the saw, the carousel leaves the joints.
        Assert.True(figure.joint);
        Assert.True(g.Played("carouselHit") >= 2, $"{g.Played("carouselHit")} knocks");
        Assert.Equal(g.Played("carouselHit"), g.DeathCries());
        // Only the rotor child turns; the machine's own transform must stay upright.
        Assert.Equal(0f, carousel.Transform.RotationZ);
    }
}
