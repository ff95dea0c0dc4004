using System.Numerics;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Xunit;
using static Ragbox.Tests.Hazards.HazardKit;

namespace Ragbox.Tests.Hazards;

public class TeslaTests
{
    /// <summary>
    /// What a spark looked like in the frame it was first seen. Parts holds the figure's part
    /// positions from that same frame, because the figure goes on moving and may be gone when the
    /// checks run.
    /// </summary>
    private sealed record Spark(int Id, int Frame, Vector2 At, float Turn, Sprite? Sprite, Vector2[] Parts);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ShocksAFigureOncePerPartThatEntersWithFiveShortSparks(bool zombie, bool alreadyDown)
    {
        var g = new TestGame();
        var coil = g.Machine("teslaCoil");
        var figure = g.Figure(new Vector2(0.6f, Ground + 3.6f), zombie);
        if (alreadyDown) figure.stayOff();
        var sparks = new Dictionary<int, Spark>();
        var gone = new Dictionary<int, int>();
        for (int i = 0; i < 90; i++)
        {
            g.Run();
            int f = g.Engine.Time.FrameCount;
            var live = g.Named("struja(Clone)").ToList();
            foreach (var s in live.Where(s => !sparks.ContainsKey(s.Id)))
                sparks[s.Id] = new Spark(s.Id, f, s.Transform.Position.XY(), s.Transform.RotationZ, s.GetComponent<SpriteRenderer>()!.Sprite,
                    figure.GameObject.IsAlive ? figure.childrens.Select(c => c.Transform.Position.XY()).ToArray() : Array.Empty<Vector2>());
            // Notes the first frame in which a known spark is missing; later frames leave the
            // entry as it is.
            foreach (var id in sparks.Keys.Where(id => !gone.ContainsKey(id) && live.All(s => s.Id != id)).ToList()) gone[id] = f;
        }

        int shocks = g.Played("crackle");
        Assert.True(shocks >= 1, "nothing was shocked");
        Assert.Equal(shocks, g.Screams());
        Assert.Equal(5 * shocks, sparks.Count);
        Assert.Equal(0, figure.health);
        Assert.False(figure.stay);

        var c = coil.Transform.Position.XY();
        // The checks take ids as rising in the order of creation, so each run of five belongs to
        // one shock: four around the coil, then one at a part of the figure.
        var order = sparks.Values.OrderBy(s => s.Id).ToList();
        for (int k = 0; k < order.Count; k += 5)
        {
            foreach (var s in order.Skip(k).Take(4))
            {
                Assert.InRange(s.At.X - c.X, -1.5f, 1.5f);
                Assert.InRange(s.At.Y - c.Y, 0.6f - 1e-4f, 1.4f + 1e-4f);
            }
            var atPart = order[k + 4];
            Assert.Contains(atPart.Parts, p => p.Y == atPart.At.Y && MathF.Abs(p.X - atPart.At.X) <= 0.5f);
        }
        Assert.All(sparks.Values, s =>
        {
            Assert.InRange(s.Turn, 0f, 360f);
            Assert.Contains(s.Sprite, g.Hub.strujaEffects.Take(4));
            // Seen at the end of five frames, gone by the end of the sixth or seventh: just over a tenth of a second.
            Assert.InRange(gone[s.Id] - s.Frame, 5, 6);
        });
    }

    [Theory]
    [InlineData("Stick", 30000f)]
    [InlineData("Stick2", 30000f)]
    [InlineData("Other", 0f)]
    [InlineData("coin", 0f)]
    [InlineData("gun", 0f)]
    public void OnlyPartsOfTheGamesFiguresAreShocked(string what, float force)
    {
        var g = new TestGame();
        var coil = g.Machine("teslaCoil");
        const float mass = 20f;
        var template = what switch
        {
            "coin" => g.Template("coin"),
            "gun" => Item("gun", mass),
            _ => OnePart(what, "telo1", mass),
        };
        // Falls into the field beside the coil's top without touching the coil.
        var thing = g.Spawn(template, coil.Transform.Position.XY() + new Vector2(0.75f, 2.3f));
        var (vx, _) = g.Peak(Body(thing), 40);
        if (force > 0)
        {
            // 30000 * 0.02 / 20 is 30, so 27 to 33 to either side passes.
            float expected = force * 0.02f / mass;
            Assert.InRange(MathF.Abs(vx), 0.9f * expected, 1.1f * expected);
            Assert.Equal(0, thing.GetComponent<stick>()!.health);
            Assert.True(g.Played("crackle") >= 1);
        }
        else
        {
            // A coin landing on the coil's foot may roll a little; a shock would fling it at 30.
            Assert.InRange(vx, -2f, 2f);
            Assert.Equal(0, g.Played("crackle") + g.Screams());
        }
    }
}
