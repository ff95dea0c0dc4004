/*
 * Drives the pointer against a standing figure and reads the result from the hub's pressedInst and
 * each part's stickPress flag. Standing builds the game and figure for each test, which then
 * presses, drags, cancels or releases and checks what is held, where it went and what else
 * changed. Destroying a part is tested without the pointer.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Ragdoll;

public class DragTests
{
    private static (TestGame g, stick f) Standing()
    {
        var g = new TestGame();
        var f = g.Figure(new Vector2(0, RagboxGame.GroundTop + 0.5f));
        // Half a second lets the figure settle, so the part positions read afterwards are those of
        // a standing pose.
        g.RunFor(0.5f);
        return (g, f);
    }

    [Fact]
    public void ATouchOffEveryObjectPressesNothing()
    {
        var (g, f) = Standing();
        g.PressWorld(new Vector2(3, 2));
        Assert.Null(g.Hub.pressedInst);
        Assert.All(f.childrens, c => Assert.False(c.GameObject.GetComponent<stickPress>()!.press));
    }

    [Fact]
    public void ADragFollowsTheFingerOffTheColliderAndReleasingThrows()
    {
        var (g, f) = Standing();
        var chest = f.childrens[1].GameObject; // the head: no limb lies over it
        // The pointer rests over the part for a frame before it goes down.
        g.Pointer.MoveTo(g.ScreenOf(chest)); g.Run();
        g.PressWorld(chest.Transform.Position.XY());
        Assert.Same(chest, g.Hub.pressedInst);
        // The target moves in small steps from (0.1, 1.05) to (3, 2.5), and the part may trail its
        // end by 0.35.
        for (int i = 1; i <= 30; i++) g.DragWorld(new Vector2(0.1f * i, 1f + 0.05f * i));
        Assert.InRange(Vector2.Distance(chest.Transform.Position.XY(), new Vector2(3f, 2.5f)), 0f, 0.35f);
        g.Release();
        Assert.Null(g.Hub.pressedInst);
        Assert.True(chest.GetComponent<Rigidbody>()!.Velocity.X > 2f, "released with the drag's velocity");
    }

    [Fact]
    public void ACancelledTouchDoesNotRelease()
    {
        var (g, f) = Standing();
        var chest = f.childrens[1].GameObject;
        g.Pointer.MoveTo(g.ScreenOf(chest)); g.Run();
        g.PressWorld(chest.Transform.Position.XY());
        // Cancelling ends the touch without a release, so the press flag stays set and the drag
        // below moves the part without a new press.
        g.Pointer.Cancel(); g.Run();
        var press = chest.GetComponent<stickPress>()!;
        Assert.True(press.press);
        g.DragWorld(new Vector2(2, 1), 30);
        Assert.InRange(chest.Transform.Position.X, 1.0f, 2.3f); // still following the later touch
        g.Release();
        Assert.False(press.press);
    }

    [Fact]
    public void DestroyingOnePartDestroysTheWholeFigure()
    {
        var (g, f) = Standing();
        g.Engine.Scene.Destroy(f.childrens[8].GameObject);
        // The frame lets the loss of one part reach the parent and the other parts before they are
        // checked.
        g.Run();
        Assert.False(f.GameObject.Alive());
        Assert.All(f.childrens, c => Assert.False(c.GameObject.Alive()));
    }

    [Fact]
    public void PressingHidesTheSixActionBarButtons()
    {
        var (g, f) = Standing();
        // Bare scene objects fill the hub's six button fields, as only their active state is read.
        var buttons = Enumerable.Range(0, 6).Select(i => g.Engine.Scene.Create("b" + i)).ToArray();
        (g.Hub.detonateButton, g.Hub.detonate2Button, g.Hub.autoButton, g.Hub.magnetButton, g.Hub.tenkButton, g.Hub.minobacacButton) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);
        var head = f.childrens[1].GameObject;
        g.Pointer.MoveTo(g.ScreenOf(head)); g.Run();
        g.PressWorld(head.Transform.Position.XY());
        // Checked with the finger still down, so this covers the hiding and not what a release
        // does.
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));
    }
}
