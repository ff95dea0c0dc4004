/*
 * Tests the bar of action buttons for the six kinds of object that have one. Rows ties each kind
 * to its button, to the display member holding its current target, and to whether both outlast a
 * press, so one test body serves all kinds. Touching an object selects it and shows its button;
 * pressing the button acts on the last one touched. A second test checks that dragging an object
 * out of the inventory selects it without a further touch.
 */
using System.Numerics;
using Ragbox.Game.Explosives;
using Ragbox.Game.Hub;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;
using Ragbox.Tests.Inventory;
using Xunit;

namespace Ragbox.Tests.Explosives;

public class ActionBarTests
{
    /// <summary>
    /// Button and Target are functions because every test builds its own game, and they must read
    /// that game's display, at the moment of asking.
    /// </summary>
    private sealed record Row(Func<display, GameObject?> Button, Func<display, GameObject?> Target, bool Stays);

    /// <summary>
    /// Stays is true for the tank, which can fire again, and the magnet, which can be switched
    /// back; for the others a press hides the button and clears the target.
    /// </summary>
    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["bomb1"] = new(h => h.detonateButton, h => h.globalDetonate, false),
        ["bomb2"] = new(h => h.detonate2Button, h => h.globalDetonate2, false),
        ["tank1"] = new(h => h.tenkButton, h => h.globaltenkFire, true),
        ["minobacac1"] = new(h => h.minobacacButton, h => h.globalminobacacFire, false),
        ["magnet1"] = new(h => h.magnetButton, h => h.globalmagnetGo, true),
        ["car1"] = new(h => h.autoButton, h => h.globalautoGo, false),
    };

    public static TheoryData<string> Kinds => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void LastTouchedOfAKindIsTheTarget(string kind)
    {
        var row = Rows[kind];
        var g = new TestGame();
        var hub = g.Hub;
        var button = row.Button(hub)!;
        Assert.Empty(g.Shown());
        var first = g.Place(kind, -4f, Kit.Ground + 1.2f); // clear of the bin, which takes the pointer first
        var second = g.Place(kind, 6f, Kit.Ground + 1.2f);
        // The figure has no button, so touching one of its parts serves as selecting something
        // else.
        var figure = g.Figure(new Vector2(0, Kit.Ground + 0.5f));
        g.RunFor(1f);

        g.Touch(first);
        Assert.Equal(new[] { button }, g.Shown());
        Assert.Equal(first, row.Target(hub));
        g.Touch(second);
        Assert.Equal(second, row.Target(hub));
        // Any other object hides the bar but keeps the target.
        g.Touch(figure.childrens[0].GameObject);
        Assert.Empty(g.Shown());
        Assert.Equal(second, row.Target(hub));

        g.Touch(second);
        g.Click(button);
        Assert.Equal(row.Stays ? new[] { button } : Array.Empty<GameObject>(), g.Shown());
        Assert.Equal(row.Stays ? second : null, row.Target(hub).OrNull());
        // Only the second object was the target, so the first must survive the press.
        Assert.True(first.Alive());
        switch (kind)
        {
            case "bomb1" or "bomb2":
                g.Run();
                Assert.False(second.Alive());
                break;
            case "minobacac1":
                Assert.True(second.GetComponent<minobacac>()!.go);
                break;
            case "car1":
                Assert.True(second.GetComponent<auto>()!.go);
                break;
            case "tank1":
                // One press fires exactly one shell.
                Assert.Single(g.Named("metakTank(Clone)"));
                break;
            case "magnet1":
                // The picture follows the magnet, also when it is selected again.
                Assert.True(second.GetComponent<magnet>()!.magnetOn);
                // Picture 1 means on and picture 0 off. Below, the button goes to 0 for the
                // untouched first magnet, back to 1 for the second, and to 0 once that is switched
                // off.
                Assert.Equal(hub.magnetOn[1], button.GetComponent<Image>()!.Sprite);
                // The magnet itself shows its field while it is on, and only that one.
                g.Run();
                var look = second.GetComponent<SpriteRenderer>()!;
                Assert.Equal(second.GetComponent<magnet>()!.onLook, look.Sprite);
                Assert.Equal(first.GetComponent<magnet>()!.offLook, first.GetComponent<SpriteRenderer>()!.Sprite);
                g.Touch(first);
                Assert.Equal(hub.magnetOn[0], button.GetComponent<Image>()!.Sprite);
                g.Touch(second);
                Assert.Equal(hub.magnetOn[1], button.GetComponent<Image>()!.Sprite);
                g.Click(button);
                Assert.Equal(hub.magnetOn[0], button.GetComponent<Image>()!.Sprite);
                Assert.Equal(second.GetComponent<magnet>()!.offLook, look.Sprite);
                break;
        }

        // A target that went some other way while its button showed: the press only hides the button.
        g.RunFor(1f);
        // Wherever the other's blast threw it, it is set down again clear of the bin.
        first.Transform.Position = new Vector3(-4f, Kit.Ground + 1.2f, first.Transform.Position.Z);
        g.Run();
        g.Touch(first);
        Assert.Equal(new[] { button }, g.Shown());
        // Destroyed directly, not through the button, so the bar is still showing when its target
        // is gone.
        g.Engine.Scene.Destroy(first);
        g.Run();
        // Counted just before the press, since the earlier part of the test may already have left
        // explosions and shells behind.
        int booms = g.Played("explosionBig"), shots = g.Named("metakTank(Clone)").Count;
        g.Click(button);
        Assert.Empty(g.Shown());
        Assert.Equal(booms, g.Played("explosionBig"));
        // Not an equality: a shell fired earlier may disappear in the meantime, but no new one may
        // appear.
        Assert.True(g.Named("metakTank(Clone)").Count <= shots);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WhatIsPulledOutOfThePanelIsSelectedAtOnce(string kind)
    {
        var row = Rows[kind];
        var g = new TestGame();
        var item = g.World.Items.First(i => i.Template.Name == kind);
        var toggle = g.Toggle();
        // The item's cell can only be grabbed on its own page; page 1 needs no click.
        if (item.Page == 2) toggle.onInventory2Click();
        if (item.Page == 3) toggle.onInventory3Click();
        g.Run();
        // The cell's position is in interface units, so both ends of the drag go through
        // ScreenOfUi before the pointer uses them.
        var start = g.CellOf(item.Template).rec!.AnchoredPosition;

        // Pulled out to the right, past the panel's edge, and still held.
        g.Slide(g.ScreenOfUi(start), g.ScreenOfUi(new Vector2(g.Hub.createWidthLine + 40, start.Y)), 12);
        var copy = Assert.Single(g.Clones(), c => c.Name == kind + "(Clone)");
        // No touch comes between the drag and this check, so the selection can only come from
        // pulling the copy out.
        Assert.Equal(new[] { row.Button(g.Hub) }, g.Shown());
        Assert.Equal(copy, row.Target(g.Hub));
    }
}
