/*
 * Checks what each of the five syringe kinds does to a figure in different conditions, and when a
 * touch has no effect. Prepare builds the figure, then Hands spawns the syringe, grabs it and
 * pokes the chest until a real contact comes back. The outcome is read from the figure's flags and
 * skin, the cries, the blood and the inject sound. The second test passes the saved contact to
 * spric.CollisionBegin directly, to touch again while the poison runs and after it is spent.
 */
using System.Numerics;
using Ragbox.Game.Ragdoll;
using Ragbox.Game.Weapons;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Xunit;

namespace Ragbox.Tests.Weapons;

public class SyringeTests
{
    public enum State { Standing, Dead, Skin2, TornApart, Poisoned }

    /// <summary>
    /// Puts the figure in one state before any syringe exists, so its effects are not those of an
    /// injection. Skin2 has to be chosen at creation, while the others change a fresh figure;
    /// Standing leaves it as it is.
    /// </summary>
    private static stick Prepare(Hands h, State state)
    {
        var figure = h.Figure(zombie: state == State.Skin2);
        if (state == State.Dead) figure.stayOff();
        if (state == State.TornApart) figure.deleteJoints();
        if (state == State.Poisoned) figure.deathing = true;
        return figure;
    }

    /// <summary>
    /// Part 1 of the skin matches childrens[1] of the figure, whose sprite the test compares by
    /// reference.
    /// </summary>
    private static Sprite Skin(Hands h, int skin) => (skin == 1 ? h.G.Content.HumanSkin : h.G.Content.ZombieSkin).Parts[1];

    /// <summary>
    /// Blood marks a touch that changed something: kind 2 bleeds a figure of skin 1, even a dead
    /// one, but not one that already has skin 2, and kind 3 is the reverse. Kind 5 does nothing to
    /// a figure that is dead, torn apart or already poisoned. Kind 4 needs whole joints, so it
    /// works on the dead but not on the torn apart.
    /// </summary>
    [Theory]
    // kind, figure, then after the touch: stands, skin, joints, poisoned, cried, bled
    [InlineData(1, State.Standing, false, 1, true, false, true, true)]
    [InlineData(1, State.Dead, false, 1, true, false, false, false)]
    [InlineData(1, State.Skin2, false, 2, true, false, true, true)]
    [InlineData(1, State.TornApart, false, 1, false, false, false, false)]
    [InlineData(1, State.Poisoned, false, 1, true, true, true, true)]
    [InlineData(2, State.Standing, true, 2, true, false, false, true)]
    [InlineData(2, State.Dead, false, 2, true, false, false, true)]
    [InlineData(2, State.Skin2, true, 2, true, false, false, false)]
    [InlineData(2, State.TornApart, false, 2, false, false, false, true)]
    [InlineData(2, State.Poisoned, true, 2, true, true, false, true)]
    [InlineData(3, State.Standing, true, 1, true, false, false, false)]
    [InlineData(3, State.Dead, false, 1, true, false, false, false)]
    [InlineData(3, State.Skin2, true, 1, true, false, false, true)]
    [InlineData(3, State.TornApart, false, 1, false, false, false, false)]
    [InlineData(3, State.Poisoned, true, 1, true, true, false, false)]
    [InlineData(4, State.Standing, false, 1, false, false, true, true)]
    [InlineData(4, State.Dead, false, 1, false, false, true, true)]
    [InlineData(4, State.Skin2, false, 2, false, false, true, true)]
    [InlineData(4, State.TornApart, false, 1, false, false, false, false)]
    [InlineData(4, State.Poisoned, false, 1, false, true, true, true)]
    [InlineData(5, State.Standing, true, 1, true, true, false, true)]
    [InlineData(5, State.Dead, false, 1, true, false, false, false)]
    [InlineData(5, State.Skin2, true, 2, true, true, false, true)]
    [InlineData(5, State.TornApart, false, 1, false, false, false, false)]
    [InlineData(5, State.Poisoned, true, 1, true, true, false, false)]
    public void HeldSyringeInjectsByKindWhenTheFigureIsFit(int kind, State state, bool stands, int skin, bool joints, bool poisoned, bool cried, bool bled)
    {
        var h = new Hands();
        var figure = Prepare(h, state);
        var (syringe, probe) = h.Put("spric" + kind, Hands.Chest(figure) + new Vector2(-1.2f, 0.4f));
        h.Grab(syringe);
        var touch = h.Poke(probe, () => Hands.Chest(figure));

        Assert.Equal(stands, figure.stay);
        Assert.Equal(skin, figure.stickSkin);
        Assert.Same(Skin(h, skin), figure.childrens[1].GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(joints, figure.joint);
        Assert.Equal(poisoned, figure.deathing);
        Assert.Equal(cried, h.Cries > 0);
        var blood = h.Roots("blood(Clone)");
        // One blood is expected even if the probe kept several contacts, and it must lie exactly
        // at the first of them.
        if (bled) Assert.Equal(touch.GetContact(0).Point, Assert.Single(blood).Transform.Position.XY());
        else Assert.Empty(blood);
        // The injection sounds at every touch of a figure while held, whatever it did.
        Assert.Equal(probe.Figure.Count, h.G.Played("inject"));
    }

    [Fact]
    public void HeldSyringePointsItsNeedleAtTheFigureAndPoisonsAgainOnlyAfterARunEnds()
    {
        var h = new Hands();
        var figure = h.Figure();
        var (syringe, probe) = h.Put("spric5", Hands.Chest(figure) + new Vector2(-1.5f, 1f));
        h.Grab(syringe);
        h.G.Run(3);
        // The needle lies along the syringe's own downward axis, so the aim is checked with (0,
        // -1) turned by its rotation, not with the x axis. A dot product above 0.999 allows about
        // 2.5 degrees of error.
        var needle = MathX.Rotate(new Vector2(0, -1), syringe.Transform.RotationZ);
        var towards = Vector2.Normalize(Hands.Chest(figure) - syringe.Transform.Position.XY());
        Assert.True(Vector2.Dot(needle, towards) > 0.999f, $"needle {needle}, figure {towards}");

        var touch = h.Poke(probe, () => Hands.Chest(figure));
        Assert.True(figure.deathing);
        // Held well away, the syringe touches nothing by itself, so the direct calls below decide
        // when a touch happens.
        h.HoldAt(Hands.Chest(figure) + new Vector2(-3f, 1f));
        var hook = syringe.GetComponent<spric>()!;
        // The figure is still poisoned, so this touch must add no second blood.
        hook.CollisionBegin(touch);
        Assert.Single(h.Roots("blood(Clone)"));

        // Four ticks of 2 leave a fresh figure standing on 2, and the poison spent.
        h.G.RunFor(4.3f);
        Assert.False(figure.deathing);
        Assert.Equal(2, figure.health);
        Assert.True(figure.stay);
        hook.CollisionBegin(touch);
        Assert.True(figure.deathing);
        // The two direct calls bypass the probe, hence the 2 added to its count. Both sound,
        // including the one that had no effect.
        Assert.Equal(probe.Figure.Count + 2, h.G.Played("inject"));
    }
}
