/*
 * Covers how the washing machine, and in one test the cannon as well, takes in the figure under
 * the finger and gives back a copy. A contact starts the taking, but what goes in is the held
 * figure, even if another one touched. While washGo is true the washer is busy; after about two
 * seconds it spawns a copy from the figure's template, throws it and is ready again. The tests
 * drive this by holding, dragging and dropping figures, or by setting the washer's fields
 * directly.
 */
using System.Numerics;
using Ragbox.Game.Hazards;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Xunit;
using static Ragbox.Tests.Hazards.HazardKit;

namespace Ragbox.Tests.Hazards;

public class WasherTests
{
    [Fact]
    public void TakesTheHeldFigureInBehindTheClosedDoorThenThrowsALimpCopyOutAbove()
    {
        var g = new TestGame();
        var washer = g.Machine("washingMachine");
        var wash = washer.GetComponent<wash>()!;
        var door = washer.GetChild(0).Transform;
        float doorY = door.LocalScale.Y;
        // The door's X scale shows its state: -1 at rest, 1 while a figure is inside, -1 again
        // after the throw.
        Assert.Equal(-1f, door.LocalScale.X);
        var held = g.Figure(new Vector2(5f, Ground + 0.5f));
        g.RunFor(0.2f);
        g.HoldByHead(held);

        // This one lands on the machine and makes the contact, while the held one, five units
        // away, is what disappears.
        var dropped = g.Figure(new Vector2(0f, Ground + 2.6f));
        Assert.True(g.RunUntil(() => !held.GameObject.IsAlive, 2f));
        double takenAt = g.Engine.Time.Time;
        Assert.True(wash.washGo);
        Assert.Equal(new Vector2(1f, doorY), new Vector2(door.LocalScale.X, door.LocalScale.Y));
        Assert.Null(g.Hub.pressedInst);

        // Busy: more contacts (the dropped figure tumbling off, held and shoved back in) change nothing.
        g.HoldByHead(dropped);
        g.DragWorld(washer.Transform.Position.XY() + new Vector2(0.3f, 0.9f), 20);
        g.Release();
        Assert.True(dropped.GameObject.IsAlive);
        Assert.Equal(1, g.Played("wash"));

        Assert.True(g.RunUntil(() => !wash.washGo, 2.5f));
        Assert.InRange(g.Engine.Time.Time - takenAt, 1.97, 2.03);
        var thrown = g.Named("Stick(Clone)").Select(o => o.GetComponent<stick>()!).Single(s => s != dropped);
        Assert.Equal(washer.Transform.Position.XY() + new Vector2(0f, 1.5f), thrown.Transform.Position.XY());
        Assert.False(thrown.stay);
        Assert.Same(g.Content.Stick, thrown.myCopy);
        Assert.Contains(thrown.GameObject, g.Hub.globalList);
        Assert.Equal(1, g.Screams());
        Assert.Equal(-1f, door.LocalScale.X);

        // The thrown figure can be taken in again at once.
        g.Run();
        g.HoldByHead(thrown);
        Assert.True(g.DragUntil(() => washer.Transform.Position.XY() + new Vector2(0.2f, 0.8f), () => wash.washGo, 1.5f));
        Assert.Equal(2, g.Played("wash"));
    }

    [Fact]
    public void ThrowsLeftAndRightAboutEquallyOftenAndAlwaysUpwards()
    {
        var g = new TestGame(seed: 7);
        var washer = g.Machine("washingMachine");
        var wash = washer.GetComponent<wash>()!;
        int left = 0, right = 0;
        for (int i = 0; i < 200; i++)
        {
            // Loaded and about to throw, as two seconds after taking a figure in.
            wash.stickCopy = g.Content.Stick;
            wash.timer = 2f;
            wash.washGo = true;
            g.Run();
            var thrown = Assert.Single(g.Named("Stick(Clone)"));
            g.Run();
            var v = thrown.GetChild(0).GetComponent<Rigidbody>()!.Velocity;
            Assert.True(v.Y > 0f, $"throw {i} went {v}");
            if (v.X < 0) left++; else right++;
            g.Engine.Scene.Destroy(thrown);
            // Lets the destroyed copy leave the scene before the next round looks for exactly one.
            g.Run();
        }
        // An even draw gives 100 of 200 with a standard deviation of about 7, so 80 to 120 is
        // nearly three deviations each way; the fixed seed makes the outcome repeatable.
        Assert.InRange(left, 80, 120);
        Assert.Equal(200, left + right);
    }

    /// <summary>
    /// What the finger holds while another figure drops on the machine; Nothing has no case in the
    /// switch, so no press is made.
    /// </summary>
    public enum Hold { Nothing, AProp, TheMachine, AFigureWithNoTemplate }

    public static TheoryData<string, Hold> NotTaken()
    {
        var rows = new TheoryData<string, Hold>();
        foreach (var machine in new[] { "cannon", "washingMachine" })
            foreach (var hold in Enum.GetValues<Hold>()) rows.Add(machine, hold);
        return rows;
    }

    [Theory]
    [MemberData(nameof(NotTaken))]
    public void TakesNothingUnlessTheFingerHoldsAFigureThatCanComeOutAgain(string machineName, Hold hold)
    {
        var g = new TestGame();
        var machine = g.Machine(machineName);
        var standing = g.Figure(new Vector2(-5f, Ground + 0.5f));
        var coin = g.Machine("coin", 5f);
        g.RunFor(0.2f);
        switch (hold)
        {
            case Hold.AProp: g.PressWorld(coin.Transform.Position.XY()); break;
            case Hold.TheMachine: g.PressWorld(machine.Transform.Position.XY() + new Vector2(0.3f, -0.3f)); break;
            case Hold.AFigureWithNoTemplate: standing.myCopy = null; g.HoldByHead(standing); break;
        }
        if (hold == Hold.TheMachine) Assert.Same(machine, g.Hub.pressedInst);
        // Added after settling, so it counts just the contacts from here on and proves the machine
        // was touched yet took nothing.
        var counter = machine.AddComponent<ContactCounter>();
        var dropped = g.Figure(new Vector2(0.2f, Ground + 2.6f));
        g.RunFor(1.5f);

        Assert.True(counter.count > 0, "nothing touched the machine");
        Assert.True(standing.GameObject.IsAlive);
        Assert.True(dropped.GameObject.IsAlive);
        // The cannon has a top and the washer a wash, so the null fallback reads whichever flag
        // the machine has.
        Assert.False(machine.GetComponent<top>()?.topGo ?? machine.GetComponent<wash>()!.washGo);
        Assert.Equal(0, g.Played("wash"));
        Assert.Equal(0, g.Played("cannon"));
    }
}
