/*
 * Plays a tank, a car and a magnet as a player would: most tests touch the vehicle to select it,
 * click the button that then shows, run game time and read velocities, sounds and flags. The touch
 * has to come first, because it brings up the button that the click needs. The tank's ramming test
 * uses no button and sets the body's velocity directly. Every test builds its own TestGame, so
 * nothing carries over between them.
 */
using System.Numerics;
using Ragbox.Game.Explosives;
using Ragbox.Game.Weapons;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Explosives;

public class VehicleTests
{
    /// <summary>
    /// Sideways the figure survives 5.5 units a second and dies at 7; from above it survives 3.5
    /// and dies at 5. The two directions therefore have different limits, and a change to either
    /// must keep its own pair of rows apart.
    /// </summary>
    [Theory]
    [InlineData(-5.5f, 0f, false)]
    [InlineData(-7f, 0f, true)]
    [InlineData(0f, -3.5f, false)]
    [InlineData(0f, -5f, true)]
    public void TankKillsOnlyWhenFast(float vx, float vy, bool kills)
    {
        var g = new TestGame();
        var figure = g.Figure(new Vector2(0, Kit.Ground + 0.5f));
        g.RunFor(0.5f);
        // Floating, so its speed is what the case gives: from the right at chest height, or from above.
        var at = vx != 0 ? new Vector2(2.6f, Kit.Ground + 1.7f) : new Vector2(0.6f, Kit.Ground + 3.95f);
        var tank = g.Place("tank1", at.X, at.Y);
        var rb = tank.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector2(vx, vy);
        g.RunFor(0.6f);

        // Without this the two sparing rows would also pass for a tank that never set off.
        Assert.True(tank.Transform.Position.XY() != at);
        Assert.Equal(!kills, figure.stay);
        Assert.Equal(kills ? 1 : 0, g.Splashes());
        // Either death sound may play, so the two counts are added; a sum of one also shows that
        // the figure did not die twice.
        Assert.Equal(kills ? 1 : 0, g.Played("death1") + g.Played("death2"));
    }

    [Fact]
    public void TankShotLeavesTheTurnedMuzzle()
    {
        var g = new TestGame();
        var tank = g.Place("tank1", 0, 0.5f);
        var rb = tank.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        tank.Transform.RotationZ = 30f;
        g.Run();
        g.Touch(tank);
        g.Click(g.Hub.tenkButton!);

        var shot = Assert.Single(g.Named("metakTank(Clone)"));
        var t = tank.Transform.Position.XY();
        // Turned by 30 degrees, the offset (2.7, 0.85) becomes about (1.91, 2.09) from the tank's
        // position.
        var muzzle = t + MathX.Rotate(new Vector2(2.7f, 0.85f), 30f);
        // The line of fire starts 0.83 straight above the tank in world axes, and that offset does
        // not turn with it. Here the way is about (1.91, 1.26), some 33 degrees, so the shot flies
        // a little steeper than the 30 degrees at which it is turned.
        var way = Vector2.Normalize(muzzle - (t + new Vector2(0, 0.83f)));
        var v = shot.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(Vector2.Dot(Vector2.Normalize(v), way) > 0.999f, $"shot goes {v}, muzzle way {way}");
        // Since the click it has flown at most one step from the muzzle, along that way.
        var flown = shot.Transform.Position.XY() - muzzle;
        // As the way has length one, the cross product is the shot's distance from the line of
        // fire. The second bound is the path flown in 0.02 seconds plus a small margin, 1.21 units
        // at a speed of 60.
        Assert.True(MathF.Abs(flown.X * way.Y - flown.Y * way.X) < 0.01f && flown.Length() <= v.Length() * 0.02f + 0.01f, $"shot at {shot.Transform.Position}, muzzle {muzzle}");
        Assert.Equal(30f, shot.Transform.RotationZ, 0.5f);
        Assert.Equal(tank, shot.GetComponent<metak1>()!.father);
        Assert.Equal(1, g.Played("explosionBig"));
        // A flash at the muzzle, four times the fireball's own size.
        var flash = Assert.Single(g.Engine.Scene.Objects, o => o.Parent == null && o.Name.StartsWith("fireball"));
        Assert.True(Vector2.Distance(flash.Transform.Position.XY(), muzzle) < 0.2f, $"flash at {flash.Transform.Position}, muzzle {muzzle}");
        Assert.InRange(flash.Transform.LocalScale.X, 4f, 4.3f);
    }

    /// <summary>
    /// Upside down the car must still go left, so its drive follows the world's axes and not its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    public void CarDrivesLeftForTwoSecondsAndIgnoresAPressWhileDriving(float turned)
    {
        var g = new TestGame();
        var car = g.Place("car1", 4f, Kit.Ground + 0.75f);
        car.Transform.RotationZ = turned;
        g.RunFor(1f);
        var a = car.GetComponent<auto>()!;
        double? started = null, stopped = null;
        // Hooked up before the press so the first driving frame is not missed. The null checks
        // keep only the first start and the first stop after it.
        g.Engine.Loop.FrameDone += () =>
        {
            if (a.go && started == null) started = g.Engine.Time.Time;
            if (!a.go && started != null && stopped == null) stopped = g.Engine.Time.Time;
        };

        g.Touch(car);
        g.Click(g.Hub.autoButton!);
        Assert.True(a.go);
        Assert.Empty(g.Shown());
        g.RunFor(0.6f);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.X < -1f);

        // Pressed again about 0.6 seconds into the drive. If that restarted the clock, the stop
        // would come near 2.6 seconds and fall outside the range checked below.
        g.Touch(car);
        g.Click(g.Hub.autoButton!);
        Assert.Equal(new[] { g.Hub.autoButton }, g.Shown());
        g.RunFor(2f);
        Assert.InRange(stopped!.Value - started!.Value, 2.0, 2.0 + 2f / 60);
        Assert.True(car.Transform.Position.X < 0f);
    }

    [Fact]
    public void MagnetPullsWhatIsNearButNotBlood()
    {
        var g = new TestGame();
        var magnet = g.Place("magnet1", 0, Kit.Ground + 0.7f);
        g.Spawn(g.Content.Blood, new Vector2(-5f, Kit.Ground + 0.3f), register: false);
        // This probe floats about 5.5 units from the magnet and the other 11.8, beyond its reach.
        // Neither has gravity, so any speed they gain comes from the pull.
        var near = g.Probe(5f, Kit.Ground + 3f);
        var far = g.Probe(11.8f, Kit.Ground + 0.7f);
        g.RunFor(1f);
        var drops = g.Named("blood(Clone)").Select(o => o.GetComponent<Rigidbody>()).OfType<Rigidbody>().ToArray();
        // Blood moves by itself, so only the change from these velocities can tell whether the
        // magnet acted on it.
        var dropsWere = drops.Select(d => d.Velocity).ToArray();

        g.Touch(magnet);
        g.Click(g.Hub.magnetButton!);
        Assert.True(magnet.GetComponent<magnet>()!.magnetOn);
        g.RunFor(0.3f);

        var m = magnet.Transform.Position.XY();
        var pull = near.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(Vector2.Dot(pull, Vector2.Normalize(m - near.Transform.Position.XY())) > 1f, $"near probe moves {pull}");
        Assert.True(far.GetComponent<Rigidbody>()!.Velocity.Length() < 1e-3f);
        for (int i = 0; i < drops.Length; i++)
            if (drops[i].Alive()) Assert.True(Vector2.Dot(drops[i].Velocity - dropsWere[i], Vector2.Normalize(m - drops[i].Position)) < 1f, "blood was pulled");
    }
}
