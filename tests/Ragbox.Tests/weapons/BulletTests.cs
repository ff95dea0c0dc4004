/*
 * Checks what a metak1 bullet does to a figure: damage by the shooter's name, one hit per bullet,
 * and a limited life. Gun rows fire a held gun; the other rows and the second test use Shoot,
 * which launches a copy of a gun's bullet with a chosen father. Both ways run frames until the
 * bullet's contact flag is set, and health, cries and blood are read after that.
 */
using System.Numerics;
using Ragbox.Game.Ragdoll;
using Ragbox.Game.Weapons;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Weapons;

public class BulletTests
{
    /// <summary>A bullet sent at a figure's chest from 1.5 to its left, fired by a stand-in of the given name.</summary>
    private static (metak1 bullet, ContactProbe probe) Shoot(Hands h, stick figure, GameObject? father)
    {
        var template = h.G.Spawn(h.Item("puska1"), new Vector2(-6, 3)).GetComponent<puska>()!.metak!;
        var bullet = h.G.Spawn(template, Hands.Chest(figure) + new Vector2(-1.5f, 0f), register: false);
        var probe = bullet.AddComponent<ContactProbe>();
        var shot = bullet.GetComponent<metak1>()!;
        // Set before the first frame runs, because the damage depends on the father at the moment
        // of contact.
        shot.father = father;
        bullet.GetComponent<Rigidbody>()!.AddForce(new Vector2(1500f, 0f));
        // Stops at the first contact. The limit of 60 frames makes a miss fail with a message
        // instead of looping on.
        for (int i = 0; i < 60 && !shot.contact; i++) h.G.Run();
        Assert.True(shot.contact, "the bullet missed");
        return (shot, probe);
    }

    [Theory]
    [InlineData("puska1", false, 6)]
    [InlineData("puska2", false, 6)]
    [InlineData("puska3", false, 6)]
    [InlineData("puska4", false, 7)]
    [InlineData("puska5", false, 7)]
    [InlineData("puska1", true, 0)]
    [InlineData("tank1(Clone)", false, 0)]
    [InlineData("bure2(Clone)", false, 10)]
    [InlineData("", false, 10)]
    public void BulletDamageGoesByWhatFiredIt(string shooter, bool dead, int health)
    {
        // The rows that expect 10 still expect one cry and one blood object, so a hit without
        // damage is not an ignored hit. A dead figure bleeds but does not cry.
        var h = new Hands();
        var figure = h.Figure();
        h.G.RunFor(0.3f);
        if (dead) figure.stayOff();
        if (shooter.StartsWith("puska"))
        {
            // A held gun turns to the figure and its first shot lands.
            var (gun, _) = h.Put(shooter, Hands.Chest(figure) + new Vector2(-3f, 0.2f));
            h.Grab(gun);
            metak1? shot = null;
            for (int i = 0; i < 60 && shot is not { contact: true }; i++)
            {
                h.G.Run();
                // Looked up again each frame, as the gun may not have fired yet; a null shot keeps
                // the loop going.
                shot = h.Roots("metak(Clone)").FirstOrDefault()?.GetComponent<metak1>();
            }
            Assert.True(shot is { contact: true }, "the gun's first bullet missed");
            Assert.Same(gun, shot!.father);
        }
        else
        {
            GameObject? father = null;
            if (shooter.Length > 0) father = h.G.Engine.Scene.Create(shooter);
            else
            {
                // A gun destroyed after firing: its bullet no longer knows its name.
                var gone = h.G.Engine.Scene.Create("puska1(Clone)");
                h.G.Engine.Scene.Destroy(gone);
                h.G.Run();
                // A destroyed object is still a non-null reference, so this is a different case
                // from a bullet whose father is null.
                father = gone;
            }
            Shoot(h, figure, father);
        }

        Assert.Equal(health, figure.health);
        Assert.Equal(health > 0, figure.stay);
        Assert.Equal(dead ? 0 : 1, h.Cries);
        Assert.Single(h.Roots("blood(Clone)"));
    }

    [Fact]
    public void BulletHitsOnceAndLivesOneAndAHalfSeconds()
    {
        var h = new Hands();
        var figure = h.Figure();
        var father = h.G.Engine.Scene.Create("puska4(Clone)");
        double fired = h.G.Engine.Time.Time;
        var (bullet, probe) = Shoot(h, figure, father);
        Assert.Equal(7, figure.health);

        // Replays each recorded contact with the figure twice. Health must stay at 7, with no
        // second cry or blood.
        foreach (var again in probe.Figure.Concat(probe.Figure)) bullet.CollisionBegin(again);
        Assert.Equal(7, figure.health);
        Assert.Single(h.Roots("blood(Clone)"));
        Assert.Equal(1, h.Cries);

        // Counts from the launch, not from the hit: if the flight took 0.1 seconds, this runs 1.35
        // more. The bullet must be alive at about 1.45 seconds and gone by about 1.55.
        h.G.RunFor((float)(fired + 1.45 - h.G.Engine.Time.Time));
        Assert.True(bullet.GameObject.IsAlive);
        h.G.RunFor(0.1f);
        Assert.False(bullet.GameObject.IsAlive);
    }
}
