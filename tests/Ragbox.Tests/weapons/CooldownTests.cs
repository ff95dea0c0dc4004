using System.Numerics;
using Ragbox.Game.Weapons;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Xunit;

namespace Ragbox.Tests.Weapons;

/// <summary>When a held weapon may fire or hit again, and where a held weapon points.</summary>
public class CooldownTests
{
    private static readonly Vector2 GunAt = new(0, 1.5f);

    /// <summary>
    /// Holds and lets go of a gun by a script of "hold s" and "free s" in game seconds, in exact 0.02 s steps,
    /// with no figure about; the number of shots.
    /// </summary>
    [Theory]
    [InlineData("hold 0.4", 0)]
    [InlineData("hold 0.6", 1)]
    [InlineData("hold 1.1", 2)]
    // Let go, the firing time stands still; held again, it goes on from where it stood.
    [InlineData("hold 0.3|free 1|hold 0.15", 0)]
    [InlineData("hold 0.3|free 1|hold 0.3", 1)]
    [InlineData("hold 0.3|free 0.5|hold 0.3|free 0.5|hold 0.3", 1)]
    public void AHeldGunFiresEveryHalfSecondOfHoldingOnly(string script, int shots)
    {
        var h = new Hands();
        var (gun, _) = h.Put("puska1", GunAt);
        h.G.Run();
        foreach (var part in script.Split('|'))
        {
            var words = part.Split(' ');
            int steps = (int)MathF.Round(float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture) / 0.02f);
            if (words[0] == "hold")
            {
                h.Grab(gun);
                h.HoldAt(GunAt);
                // The press itself took one frame of holding.
                h.Steps(steps - 1);
                h.G.Release();
            }
            else h.Steps(steps);
        }
        Assert.Equal(shots, h.G.Played("gunshot1"));
        Assert.Equal(shots, h.Roots("metak(Clone)").Count);
    }

    [Theory]
    // The weapon, the wait in game seconds between the first hit and a second touch, whether it is let go meanwhile,
    // and how many hits that makes (each hit sounds once).
    [InlineData("noz1", 0.1f, false, 1)]
    [InlineData("noz1", 0.3f, false, 2)]
    [InlineData("noz1", 0.1f, true, 1)]
    [InlineData("noz1", 0.3f, true, 2)]
    // The shocker and the drill fire nothing, so their cool-down is theirs alone, as a knife's is.
    [InlineData("soker1", 0.1f, false, 1)]
    [InlineData("soker1", 0.3f, false, 2)]
    [InlineData("busilica1", 0.1f, false, 1)]
    [InlineData("busilica1", 0.3f, true, 2)]
    public void AMeleeWeaponCoolsDownForAFifthOfASecondHeldOrNot(string weapon, float wait, bool letGo, int hits)
    {
        var h = new Hands();
        var figure = h.Figure();
        var (item, probe) = h.Put(weapon, Hands.Chest(figure) + new Vector2(-1.3f, 0.1f));
        string sound = item.GetComponent<AudioSource>()!.Clip!.Name;
        h.Grab(item);
        var touch = h.Poke(probe, () => Hands.Chest(figure));
        Assert.Equal(1, h.G.Played(sound));

        var away = Hands.Chest(figure) + new Vector2(-3f, 0.5f);
        h.HoldAt(away);
        h.Steps(2);
        if (letGo) h.G.Release();
        h.Steps((int)MathF.Round(wait / 0.02f) - 2);
        if (letGo)
        {
            h.Grab(item);
            h.HoldAt(item.Transform.Position.XY());
        }
        // The same touch once more, now that the cool-down has or has not run out.
        item.GetComponent<puska>()!.CollisionBegin(touch);
        Assert.Equal(hits, h.G.Played(sound));
        // A knife takes 4 a hit from a fresh figure.
        if (weapon == "noz1") Assert.Equal(10 - 4 * hits, figure.health);
    }

    public static TheoryData<string, float, float> AimRows() => new()
    {
        { "puska1", -3f, 0f },
        { "puska1", 3f, 0.5f },
        { "puska1", -2f, 2.5f },
        { "puska1", 3.5f, -0.8f },
        { "noz1", -2.5f, 1f },
        { "noz1", 2.5f, 2f },
    };

    [Theory]
    [MemberData(nameof(AimRows))]
    public void AHeldWeaponTurnsToPointAtTheFigure(string weapon, float dx, float dy)
    {
        var h = new Hands();
        var figure = h.Figure();
        h.G.RunFor(0.3f);
        var hand = Hands.Chest(figure) + new Vector2(dx, dy);
        var (item, _) = h.Put(weapon, hand);
        item.Transform.RotationZ = 123f;
        h.G.Run();
        h.Grab(item);
        h.HoldAt(hand);
        h.Steps(10);

        // It points its own x axis at the nearest body part of the figure.
        var here = item.Transform.Position.XY();
        var part = figure.childrens.Select(c => c.GameObject).Where(o => o.Tag == "telo1")
            .MinBy(o => Vector2.Distance(o.Transform.Position.XY(), here))!;
        var to = part.Transform.Position.XY() - here;
        float want = MathF.Atan2(to.Y, to.X) * MathX.Rad2Deg;
        float off = MathF.IEEERemainder(item.Transform.RotationZ - want, 360f);
        Assert.InRange(off, -3f, 3f);
    }

    [Fact]
    public void AHeldGunAimedAtAFigureShootsIt()
    {
        var h = new Hands();
        var figure = h.Figure();
        h.G.RunFor(0.3f);
        var hand = Hands.Chest(figure) + new Vector2(-4f, 1.5f);
        var (gun, _) = h.Put("puska1", hand);
        gun.Transform.RotationZ = 180f;
        h.G.Run();
        h.Grab(gun);
        h.HoldAt(hand);
        h.Steps(40);
        Assert.Equal(6, figure.health);
        Assert.True(figure.stay);
    }
}
