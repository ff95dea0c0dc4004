/*
 * Drags figures by the head into a cannon or a washing machine that must refuse them, once because
 * it is already loaded and once because the figure has no template. A ContactCounter on the
 * machine tells a refusal from a drag that missed. Each test then runs 2.5 seconds more, past the
 * cannon's two-second countdown, so a figure taken by mistake would show in the count.
 */
using System.Numerics;
using Ragbox.Platform.Core;
using Xunit;
using static Ragbox.Tests.Hazards.HazardKit;

namespace Ragbox.Tests.Hazards;

/// <summary>A machine that holds a figure takes no second one, however it is shoved in, and throws out one copy.</summary>
public class BusyMachineTests
{
    [Theory]
    [InlineData("cannon", "cannon")]
    [InlineData("washingMachine", "wash")]
    public void ABusyMachineTakesNoSecondFigure(string machine, string sound)
    {
        var g = new TestGame();
        var m = g.Machine(machine);
        var contacts = m.AddComponent<ContactCounter>();
        var first = g.Figure(new Vector2(-4f, Ground + 0.5f));
        var second = g.Figure(new Vector2(4f, Ground + 0.5f));
        g.RunFor(0.3f);
        // Worked out anew on each call, so the aim follows the machine if the figures shove it
        // along.
        var into = () => m.Transform.Position.XY() + new Vector2(0.2f, 0.8f);

        g.HoldByHead(first);
        Assert.True(g.DragUntil(into, () => !first.GameObject.IsAlive, 2f), "the first figure was not taken");
        g.Release();

        // Shoved in and out again while the first is inside.
        g.HoldByHead(second);
        // Read after the first figure went in, so the contacts it made do not count for the
        // second.
        int before = contacts.count;
        for (int i = 0; i < 50; i++) g.DragWorld(into() + new Vector2(0, i % 25 < 12 ? 2f : 0f));
        g.Release();
        Assert.True(contacts.count > before, "the second figure never touched the machine");
        Assert.True(second.GameObject.IsAlive);

        g.RunFor(2.5f);
        Assert.Equal(1, g.Played(sound));
        // One is the refused second figure, the other the copy thrown out for the first.
        Assert.Equal(2, g.Named("Stick(Clone)").Count());
    }

    [Theory]
    [InlineData("cannon")]
    [InlineData("washingMachine")]
    public void AFigureThatKnowsNoTemplateIsLeftWhereItIs(string machine)
    {
        var g = new TestGame();
        var m = g.Machine(machine);
        var contacts = m.AddComponent<ContactCounter>();
        var figure = g.Figure(new Vector2(4f, Ground + 0.5f));
        // Made by no template, it could never come out again.
        figure.myCopy = null;
        g.RunFor(0.3f);
        g.HoldByHead(figure);
        for (int i = 0; i < 40; i++) g.DragWorld(m.Transform.Position.XY() + new Vector2(0.2f, i % 20 < 10 ? 2.6f : 0.8f));
        g.Release();
        Assert.True(contacts.count > 0, "the figure never touched the machine");
        Assert.True(figure.GameObject.IsAlive);
        g.RunFor(2.5f);
        // Exactly one left means the figure was neither swallowed nor copied.
        Assert.Single(g.Named("Stick(Clone)"));
    }
}
