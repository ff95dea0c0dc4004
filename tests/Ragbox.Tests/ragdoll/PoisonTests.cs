using System.Numerics;
using Ragbox.Game.Content;
using Xunit;

namespace Ragbox.Tests.Ragdoll;

/// <summary>The slow poison: what it takes a second at a time, and that it stops once the figure is down.</summary>
public class PoisonTests
{
    public enum Before { Fresh, Hurt, KilledAfterATick }

    [Theory]
    // What the figure went through, then after six seconds: health, standing, death cries heard.
    [InlineData(Before.Fresh, 2, true, 4)]
    [InlineData(Before.Hurt, 0, false, 2)]
    [InlineData(Before.KilledAfterATick, 0, false, 1)]
    public void PoisonTakesTwoASecondFourTimesAndStopsOnADeadFigure(Before before, int health, bool stands, int cries)
    {
        var g = new TestGame();
        var figure = g.Figure(new Vector2(0, RagboxGame.GroundTop + 0.5f));
        g.RunFor(0.3f);
        if (before == Before.Hurt) figure.minusHealth(6);
        // As a poison syringe leaves it.
        figure.deathing = true;
        int Cries() => g.Played("death1") + g.Played("death2");

        var heard = new List<double>();
        double start = g.Engine.Time.Time;
        g.Engine.Loop.FrameDone += () =>
        {
            while (heard.Count < Cries()) heard.Add(g.Engine.Time.Time - start);
        };
        if (before == Before.KilledAfterATick)
        {
            g.RunFor(1.5f);
            Assert.Equal(8, figure.health);
            figure.stayOff();
        }
        g.RunFor(6f - (float)(g.Engine.Time.Time - start));

        Assert.Equal(health, figure.health);
        Assert.Equal(stands, figure.stay);
        Assert.Equal(cries, Cries());
        // A cry at each tick, a second apart; each tick drops what its last frame ran over.
        for (int i = 0; i < heard.Count; i++) Assert.InRange(heard[i], i + 1, i + 1 + (i + 1) / 60.0 + 1e-3);
        Assert.False(figure.stay && figure.deathing, "a standing figure is still poisoned after six seconds");
    }
}
