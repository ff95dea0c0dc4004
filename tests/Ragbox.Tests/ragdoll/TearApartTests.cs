/*
 * Tears a figure apart with deleteJoints, then disturbs it again, by the same call or by dropping
 * one loose part onto a saw. The cut sounds counted before and after must match, and the parts,
 * listed while the figure is whole, must all go with it.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Physics;
using Ragbox.Tests.Hazards;
using Xunit;

namespace Ragbox.Tests.Ragdoll;

/// <summary>A figure torn apart a second time: nothing is torn twice and it still goes two seconds after the first tear.</summary>
public class TearApartTests
{
    [Theory]
    [InlineData("again")]
    [InlineData("saw")]
    public void ASecondTearChangesNothingAndTheFigureGoesTwoSecondsAfterTheFirst(string second)
    {
        var g = new TestGame();
        var saw = g.Machine("circularSaw", 6f);
        var figure = g.Figure(new Vector2(-3f, RagboxGame.GroundTop + 0.5f));
        g.RunFor(0.5f);
        var parts = figure.childrens.Select(c => c.GameObject).ToList();
        figure.deleteJoints();
        double tornAt = g.Engine.Time.Time;
        g.RunFor(0.8f);
        int cuts = g.Played("cut1") + g.Played("cut2");

        if (second == "again") figure.deleteJoints();
        else
        {
            // A loose part dropped onto the blade.
            var part = parts[1];
            part.Transform.Position = saw.Transform.Position + new Vector3(0, 1.6f, 0);
            Assert.True(g.RunUntil(() => g.Played("blood") > 0, 0.6f), "the part never reached the blade");
        }
        Assert.Equal(cuts, g.Played("cut1") + g.Played("cut2"));
        Assert.All(parts, p => Assert.Null(p.GetComponent<HingeJoint>()));

        // About 0.8 seconds or more have passed since the tear, so a removal restarted by the
        // second one would come near 2.8 seconds and miss the range below.
        Assert.True(g.RunUntil(() => !figure.GameObject.IsAlive, 2f));
        Assert.InRange(g.Engine.Time.Time - tornAt, 1.98, 2.05);
        Assert.All(parts, p => Assert.False(p.IsAlive));
    }
}
