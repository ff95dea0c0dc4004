/*
 * Checks what a weapon does to a figure when it is held against it, fired, or merely dropped on
 * it. The melee tests share one path: Hands.Put spawns the item with a ContactProbe, Grab presses
 * it, and Poke carries it frame by frame until the probe records a touch. That Collision can be
 * passed to the weapon's puska.CollisionBegin again, which repeats the hit at a chosen time.
 * Results are read from the figure's health, stay and joint, from the sounds played and from the
 * root objects left in the scene. Each test builds its own Hands, and with it a new game.
 */
using System.Numerics;
using Ragbox.Game.Weapons;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Weapons;

public class HandWeaponTests
{
    /// <summary>
    /// What a touch leaves behind. Blood is expected at the contact point, Spark on the figure's
    /// head with the head's rotation, and the other kind must be absent.
    /// </summary>
    public enum Left { Blood, Spark }

    /// <summary>
    /// A fresh figure has 10 health, so 6 for noz1 means 4 taken and 7 for suriken1 means 3. soker1
    /// and busilica1 take it all, and busilica1 also breaks the joints, even of a figure already
    /// down. The dead rows still expect the sound and the blood or spark, but no cry.
    /// </summary>
    [Theory]
    [InlineData("noz1", false, 6, true, true, Left.Blood, "knife")]
    [InlineData("noz2", false, 6, true, true, Left.Blood, "cleaver")]
    [InlineData("suriken1", false, 7, true, true, Left.Blood, "shuriken")]
    [InlineData("sekira1", false, 5, true, true, Left.Blood, "axe")]
    [InlineData("hokejStap1", false, 8, true, true, Left.Blood, "hockey")]
    [InlineData("soker1", false, 0, false, true, Left.Spark, "zap")]
    [InlineData("busilica1", false, 0, false, false, Left.Blood, "drill")]
    [InlineData("noz1", true, 0, false, true, Left.Blood, "knife")]
    [InlineData("soker1", true, 0, false, true, Left.Spark, "zap")]
    [InlineData("busilica1", true, 0, false, false, Left.Blood, "drill")]
    public void HeldMeleeWeaponTouchingAFigure(string weapon, bool dead, int health, bool stays, bool joints, Left left, string sound)
    {
        var h = new Hands();
        var figure = h.Figure();
        if (dead) figure.stayOff();
        // Poke moves 0.06 a frame at its default speed, so 1.3 is at most about 22 frames of
        // travel, well inside its limit of 150.
        var (item, probe) = h.Put(weapon, Hands.Chest(figure) + new Vector2(-1.3f, 0.1f));
        h.Grab(item);
        // The target is a function because Poke reads it anew each frame, and the figure can move
        // while the item approaches.
        var touch = h.Poke(probe, () => Hands.Chest(figure));

        Assert.Equal(health, figure.health);
        Assert.Equal(stays, figure.stay);
        Assert.Equal(joints, figure.joint);
        Assert.Equal(dead ? 0 : 1, h.Cries);
        Assert.Equal(1, h.G.Played(sound));
        var blood = h.Roots("blood(Clone)");
        var sparks = h.Roots("struja(Clone)");
        if (left == Left.Blood)
        {
            Assert.Empty(sparks);
            var at = Assert.Single(blood).Transform.Position.XY();
            Assert.True(Vector2.Distance(at, touch.GetContact(0).Point) < 1e-4f, $"blood at {at}, touch at {touch.GetContact(0).Point}");
        }
        else
        {
            Assert.Empty(blood);
            var head = figure.GameObject.GetChild(1).Transform;
            var spark = Assert.Single(sparks).Transform;
            Assert.True(Vector2.Distance(spark.Position.XY(), head.Position.XY()) < 1e-4f);
            Assert.Equal(head.RotationZ, spark.RotationZ, 3);
        }
    }

    [Theory]
    // Head, chest or another part: each is the figure.
    [InlineData("glava")]
    [InlineData("telo1")]
    [InlineData("stick")]
    public void AHeldKnifeHurtsTheFigureWhereverItTouchesIt(string tag)
    {
        var h = new Hands();
        var figure = h.Figure();
        // The figure settles first, since both the choice of the lowest part and the knife's
        // starting point come from positions read once, just below.
        h.G.RunFor(0.3f);
        // The lowest of its kind: for a limb, a leg, clear of the chest.
        var part = figure.childrens.Select(c => c.GameObject).Where(o => o.Tag == tag).MinBy(o => o.Transform.Position.Y)!;
        // The head from above, the rest from the side.
        var from = tag == "glava" ? new Vector2(0f, 1.3f) : new Vector2(-1.3f, 0.1f);
        var (knife, probe) = h.Put("noz1", part.Transform.Position.XY() + from);
        h.Grab(knife);
        var touch = h.Poke(probe, () => part.Transform.Position.XY());

        // Guards the case itself: a knife that met another kind of part first would still take the
        // same 4 health and pass the checks below.
        Assert.Equal(tag, touch.GameObject.Tag);
        Assert.Equal(6, figure.health);
        Assert.Equal(1, h.Cries);
        Assert.Single(h.Roots("blood(Clone)"));
    }

    [Fact]
    public void KnifeHitsOncePerCoolDownAndThenOnlyDrawsBlood()
    {
        var h = new Hands();
        var figure = h.Figure();
        var (knife, probe) = h.Put("noz1", Hands.Chest(figure) + new Vector2(-1.3f, 0.1f));
        h.Grab(knife);
        var touch = h.Poke(probe, () => Hands.Chest(figure));
        Assert.Equal(6, figure.health);

        // Pull the knife well away, still held, and touch again with the same contact at chosen step times.
        h.HoldAt(Hands.Chest(figure) + new Vector2(-3f, 0.5f));
        var hook = knife.GetComponent<puska>()!;
        // Nine steps of 0.02 s make 0.18 s, short of the 0.2 s cool-down, so the next touch is
        // ignored. Three more make 0.24 s, and the one after it counts.
        h.Steps(9);
        hook.CollisionBegin(touch);
        Assert.Equal(6, figure.health);
        h.Steps(3);
        hook.CollisionBegin(touch);
        Assert.Equal(2, figure.health);
        Assert.True(figure.stay);
        h.Steps(12);
        // Only 2 health is left for a hit of 4, so it must stop at 0 rather than go to -2, and the
        // figure no longer stands.
        hook.CollisionBegin(touch);
        Assert.False(figure.stay);
        Assert.Equal(0, figure.health);
        Assert.Equal(3, h.Cries);

        // The figure is down by now, so this hit adds a sound and blood but no cry. The totals of
        // 4 leave out the touch ignored during the cool-down.
        h.Steps(12);
        hook.CollisionBegin(touch);
        Assert.Equal(0, figure.health);
        Assert.Equal(3, h.Cries);
        Assert.Equal(4, h.G.Played("knife"));
        Assert.Equal(4, h.Roots("blood(Clone)").Count);
    }

    [Fact]
    public void AHeldKnifeKeepsToItsAimAfterItHits()
    {
        // A hit used to leave the knife spinning: its aim set the angle each step, and the spin turned it away again.
        var h = new Hands();
        var figure = h.Figure();
        var (knife, probe) = h.Put("noz1", Hands.Chest(figure) + new Vector2(-1.3f, 0.1f));
        h.Grab(knife);
        h.Poke(probe, () => Hands.Chest(figure));
        var aim = knife.GetComponent<puska>()!;
        float worst = 0;
        for (int i = 0; i < 40; i++)
        {
            h.G.Run();
            // Wraps the difference into -180 to 180 before taking its size, so that angles on
            // either side of a full turn count as close. A difference of 350 gives 890 % 360 =
            // 170, then -10, hence 10 degrees off. Adding 540 keeps the value positive, as % keeps
            // the sign in C#.
            float off = MathF.Abs(((knife.Transform.RotationZ - aim.rot_z) % 360f + 540f) % 360f - 180f);
            // The first five frames are not judged, which gives the knife time to come back to its
            // aim after the hit.
            if (i >= 5) worst = MathF.Max(worst, off);
        }
        Assert.True(worst < 3f, $"the knife turned {worst:F1} degrees from its aim");
    }

    [Fact]
    public void GunPressedAgainstAFigureDoesNothingToIt()
    {
        var h = new Hands();
        var figure = h.Figure();
        var (gun, probe) = h.Put("puska1", Hands.Chest(figure) + new Vector2(-0.9f, 0f));
        h.Grab(gun);
        var touch = h.Poke(probe, () => Hands.Chest(figure));
        // Poke has already made one real contact; passing it in again makes a second, and neither
        // may cost health, draw blood or raise a cry.
        gun.GetComponent<puska>()!.CollisionBegin(touch);

        Assert.Equal(10, figure.health);
        Assert.True(figure.stay);
        Assert.Empty(h.Roots("blood(Clone)"));
        Assert.Equal(0, h.Cries);
    }

    [Fact]
    public void HeldGunWithNoFigureKeepsItsAimAndFiresEveryHalfSecondAlongIt()
    {
        var h = new Hands();
        var (gun, _) = h.Put("puska3", new Vector2(0, 0.5f));
        // With no figure to aim at, this angle must survive the hold and set the direction of the
        // shots.
        gun.Transform.RotationZ = 30f;
        h.Grab(gun);

        // Each bullet as first seen, in the frame of its shot.
        var shots = new List<(metak1 bullet, Vector2 offset, Vector2 velocity, float turn, double time)>();
        var seen = new HashSet<GameObject>();
        double start = h.G.Engine.Time.Time;
        // In 1.6 s there is room for shots near 0.5, 1.0 and 1.5 s but not for a fourth. Looking
        // after every frame catches a bullet close to the gun, and the seen set keeps one still in
        // flight from being recorded twice.
        while (h.G.Engine.Time.Time - start < 1.6)
        {
            h.G.Run();
            foreach (var b in h.Roots("metak(Clone)"))
                if (seen.Add(b))
                    shots.Add((b.GetComponent<metak1>()!, b.Transform.Position.XY() - gun.Transform.Position.XY(),
                        b.GetComponent<Rigidbody>()!.Velocity, b.Transform.RotationZ, h.G.Engine.Time.Time - start));
        }

        Assert.Equal(30f, gun.Transform.RotationZ, 2);
        Assert.Equal(3, shots.Count);
        Assert.Equal(3, h.G.Played("gunshot3"));
        for (int i = 1; i < shots.Count; i++) Assert.InRange(shots[i].time - shots[i - 1].time, 0.49, 0.55);
        foreach (var (bullet, offset, velocity, turn, _) in shots)
        {
            // Place, velocity and rotation of the bullet must all agree with the gun's 30 degrees.
            // Precision 0 compares them rounded to whole degrees.
            Assert.Equal(30f, MathF.Atan2(offset.Y, offset.X) * MathX.Rad2Deg, 0);
            Assert.Equal(30f, MathF.Atan2(velocity.Y, velocity.X) * MathX.Rad2Deg, 0);
            Assert.Equal(30f, turn, 0);
            Assert.InRange(velocity.Length(), 60f, 90f);
            Assert.Same(gun, bullet.father);
        }
    }

    [Fact]
    public void ItemsNobodyHoldsDoNothingToAFigureTheyHit()
    {
        var h = new Hands();
        var figure = h.Figure();
        h.G.RunFor(0.5f);
        var head = figure.childrens[1].Transform.Position.XY();
        foreach (var name in new[] { "noz1", "soker1", "busilica1", "puska1", "spric1", "spric4" })
        {
            var (_, probe) = h.Put(name, head + new Vector2(0.05f, 0.6f));
            for (int i = 0; i < 90 && probe.Figure.Count == 0; i++) h.G.Run();
            // Without a real touch the checks below would prove nothing. The 0.6 s that follows
            // outlasts both the melee cool-down and the half second between shots, so a weapon
            // acting unheld would have time to show it.
            Assert.NotEmpty(probe.Figure);
            h.G.RunFor(0.6f);
        }

        Assert.Equal(10, figure.health);
        Assert.True(figure.stay);
        Assert.True(figure.joint);
        Assert.Equal(1, figure.stickSkin);
        Assert.Empty(h.Roots("blood(Clone)"));
        Assert.Empty(h.Roots("metak(Clone)"));
        Assert.Equal(0, h.Cries);
        foreach (var sound in new[] { "knife", "zap", "drill", "gunshot1", "inject" }) Assert.Equal(0, h.G.Played(sound));
    }
}
