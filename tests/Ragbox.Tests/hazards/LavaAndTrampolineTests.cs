/*
 * Drops figures, limbs and loose props onto the lava bucket and the trampoline and checks which of
 * them react, how hard and for how long. Each test settles a machine in its own TestGame, spawns
 * things above it and lets gravity bring them down. Results come from the figure's flags, counts
 * of sounds played, peak body speeds and, for entries, an EntryLog put on the trampoline.
 */
using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Xunit;
using static Ragbox.Tests.Hazards.HazardKit;

namespace Ragbox.Tests.Hazards;

public class LavaAndTrampolineTests
{
    [Fact]
    public void LavaTearsAWholeFigureApartOnceAndItIsGoneTwoSecondsLater()
    {
        var g = new TestGame();
        var bucket = g.Machine("lavaBucket");
        var figure = g.Figure(bucket.Transform.Position.XY() + new Vector2(0.2f, 1.5f));
        // Checked after each frame, so tornAt is the end of the first frame in which joint is
        // false, and the two-second count starts there.
        Assert.True(g.RunUntil(() => !figure.joint, 2f));
        double tornAt = g.Engine.Time.Time;
        Assert.All(figure.childrens, c => Assert.Null(c.GameObject.GetComponent<HingeJoint>()));
        Assert.False(figure.stay);
        Assert.Equal(1, g.DeathCries());
        Assert.Equal(1, g.Played("lava"));

        // The rest of the figure follows it in: nothing more happens.
        g.RunFor(1.95f);
        Assert.True(figure.GameObject.IsAlive);
        // 1.95 seconds have passed with the figure alive; 0.07 more closes the window at about
        // 2.02.
        Assert.True(g.RunUntil(() => !figure.GameObject.IsAlive, 0.07f));
        Assert.InRange(g.Engine.Time.Time - tornAt, 1.95, 2.02);
        Assert.Equal(1, g.DeathCries());
        Assert.Equal(1, g.Played("lava"));
    }

    [Theory]
    [InlineData("torn figure")]
    [InlineData("coin")]
    [InlineData("loose telo1")]
    public void LavaIgnoresWhatIsAlreadyInPiecesAndWhatIsNoFigure(string what)
    {
        var g = new TestGame();
        var bucket = g.Machine("lavaBucket");
        var above = bucket.Transform.Position.XY() + new Vector2(0.2f, 1.5f);
        // Torn before it falls, so its parts reach the lava with the joints already gone.
        if (what == "torn figure") g.Figure(above).deleteJoints();
        else g.Spawn(what == "coin" ? g.Template("coin") : Item("telo1", 5f), above);
        g.RunFor(1f);
        Assert.Equal(0, g.Played("lava"));
        Assert.Equal(0, g.DeathCries());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTrampolineThrowsFigurePartsUpAndLetsPropsThrough(bool figurePart)
    {
        var g = new TestGame();
        var trampoline = g.Machine("trampoline");
        const float mass = 20f;
        var thing = g.Spawn(figurePart ? OnePart("part", "stick", mass) : Item("gun", mass), trampoline.Transform.Position.XY() + new Vector2(0, 1f));
        // Peak keeps the highest upward speed, so a prop that only falls reports its first,
        // slowest frame: slightly below zero, or about zero once it lies still.
        var (_, vy) = g.Peak(Body(thing), 40);
        // Falling at about 4 when it enters; 20000 for a step adds 20.
        if (figurePart) Assert.InRange(vy, 14f, 18f);
        else Assert.InRange(vy, -1f, 0.5f);
    }

    [Fact]
    public void ALimbLandingOnTheTrampolineEntersItOnceAndIsThrownOnce()
    {
        var g = new TestGame();
        var trampoline = g.Machine("trampoline");
        var log = trampoline.AddComponent<EntryLog>();
        var limb = g.Spawn(OnePart("part", "stick", 20f, limb: true), trampoline.Transform.Position.XY() + new Vector2(0, 1.2f));
        var (_, vy) = g.Peak(Body(limb), 20);
        Assert.Single(log.frames);
        // One push of 20000; a second would throw it past 25.
        Assert.InRange(vy, 8f, 18f);
    }

    [Fact]
    public void TheTrampolineShowsItsPressedPictureForATenthFromTheEntryThatPressedIt()
    {
        var g = new TestGame();
        var trampoline = g.Machine("trampoline");
        var log = trampoline.AddComponent<EntryLog>();
        var sr = trampoline.GetComponent<SpriteRenderer>()!;
        var rest = g.Hub.skakaonica[0];
        var pressed = g.Hub.skakaonica[1];
        Assert.Same(rest, sr.Sprite);
        // Two parts, the second a little higher, land a few frames apart.
        var at = trampoline.Transform.Position.XY();
        g.Spawn(OnePart("part", "stick", 10f), at + new Vector2(-0.35f, 1f));
        g.Spawn(OnePart("part", "stick", 10f), at + new Vector2(0.35f, 1.15f));

        Assert.True(g.RunUntil(() => sr.Sprite == pressed, 1f));
        int pressedAt = g.Engine.Time.FrameCount;
        int restAt = -1;
        // If the picture does not revert within 12 frames, restAt stays -1 and the range check
        // below fails.
        for (int i = 0; i < 12 && restAt < 0; i++)
        {
            g.Run();
            if (sr.Sprite == rest) restAt = g.Engine.Time.FrameCount;
        }
        Assert.Equal(2, log.frames.Count);
        Assert.Equal(pressedAt, log.frames[0]);
        Assert.InRange(log.frames[1] - pressedAt, 2, 4);
        // A tenth of a second is six frames at 60 a second. Had the second entry, 2 to 4 frames
        // later, restarted the time, the picture would have lasted about 7 to 10 frames.
        Assert.InRange(restAt - pressedAt, 5, 6);
        Assert.Equal(1, g.Played("boing"));
    }
}
