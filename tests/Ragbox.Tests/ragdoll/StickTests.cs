using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Ragdoll;

public class StickTests
{
    private static readonly Vector2 Floor = new(0, RagboxGame.GroundTop + 0.5f);

    [Fact]
    public void StayOffIsDoneOnceAndLeavesHealthBelowZeroAlone()
    {
        var g = new TestGame();
        var f = g.Figure(Floor);
        g.Run();
        f.stayOff();
        Assert.False(f.stay);
        Assert.False(f.healthBar!.ActiveSelf);
        Assert.All(new[] { 0, 2, 7, 8, 9, 10 }, i => Assert.False(f.childrens[i].GameObject.GetComponent<HingeJoint>()!.UseMotor));
        Assert.All(new[] { 7, 8, 9, 10 }, i => Assert.False(f.childrens[i].GameObject.GetComponent<Rigidbody>()!.FreezeRotation));
        f.health = -7;
        f.stayOff();
        Assert.Equal(-7, f.health);
    }

    [Fact]
    public void MinusHealthShrinksTheBarAndLaysDownAtZero()
    {
        var g = new TestGame();
        var f = g.Figure(Floor);
        float full = f.healthBar!.Transform.LocalScale.X;
        Assert.Equal(10f / 5.7f, full, 4);
        f.health = 3;
        f.minusHealth(4);
        Assert.False(f.stay);
        Assert.Equal(0, f.health); // stayOff set it after -1
        f.minusHealth(4);
        Assert.Equal(-4, f.health);
        Assert.Equal(full - 8f / 5.7f, f.healthBar.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void OnePoisoningLeavesTwoHealthAndASecondKillsAtItsFirstTick()
    {
        var g = new TestGame();
        var f = g.Figure(Floor);
        f.deathing = true;
        g.RunFor(6f);
        Assert.Equal(2, f.health);
        Assert.True(f.stay);
        Assert.False(f.deathing);
        Assert.Equal(4, g.Played("death1") + g.Played("death2"));
        f.deathing = true;
        g.RunFor(1.1f);
        Assert.False(f.stay);
        Assert.True(f.deathing); // it died at the first tick, not the fourth
    }

    [Fact]
    public void DeleteJointsLaysDownThenRemovesTheFigureAtTheFirstFramePastTwoSeconds()
    {
        var g = new TestGame();
        var f = g.Figure(Floor);
        g.Run();
        f.deleteJoints();
        Assert.Equal(0, f.health);
        Assert.False(f.healthBar!.ActiveSelf);
        Assert.False(f.joint);
        Assert.All(f.childrens, c => Assert.Null(c.GameObject.GetComponent<HingeJoint>()));
        f.deleteJoints(); // again: does not restart the removal
        int frames = 0;
        while (f.GameObject.Alive() && frames < 400) { g.Run(); frames++; }
        Assert.Equal(121, frames); // 121 × 1/60 is the first sum above 2
    }

    [Fact]
    public void PartsOfOneFigureNeverCollideButHitOtherFigures()
    {
        var g = new TestGame();
        var a = g.Figure(Floor);
        var b = g.Figure(Floor + new Vector2(0.05f, 3f));
        g.Run();
        var phys = g.Engine.Physics;
        Assert.True(phys.IsIgnored(a.childrens[0], a.childrens[7]));
        Assert.False(phys.IsIgnored(a.childrens[0], b.childrens[7]));
        g.RunFor(0.6f);
        // The second figure lands on the first instead of falling through it, as its own parts would.
        Assert.True(b.childrens[8].Transform.Position.Y > a.childrens[1].Transform.Position.Y);
        // Nor do parts that met as the figure entered the world, before its first frame, go on touching: both legs
        // hang from one hip, and two contacts between them would push them apart for as long as they stand.
        var own = a.childrens.Concat(b.childrens).ToHashSet();
        var touching = phys.Aether.ContactList.Where(c => c.IsTouching && c.FixtureA.Tag is Collider x && c.FixtureB.Tag is Collider y
            && own.Contains(x) && own.Contains(y) && phys.IsIgnored(x, y)).ToList();
        Assert.Empty(touching);
    }

    [Fact]
    public void SkinChangesCopyThePartSpritesOfTheReferenceFigures()
    {
        var g = new TestGame();
        var f = g.Figure(Floor);
        f.changeZombie1();
        Assert.Equal(2, f.stickSkin);
        Assert.Same(g.Content.ZombieSkin.Parts[1], f.childrens[1].GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        f.changeZombie2();
        Assert.Equal(1, f.stickSkin);
        Assert.Same(g.Content.HumanSkin.Parts[4], f.childrens[4].GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(10, f.health);
    }
}
