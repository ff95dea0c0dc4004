using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Inventory;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.UI;
using Ragbox.Tests.Explosives;
using Xunit;

namespace Ragbox.Tests.Inventory;

/// <summary>The bin's other way in: the finger that drags something reaching it, with the dragged thing still far off.</summary>
public class BinFingerTests
{
    [Theory]
    // What is dragged, whether the finger is still down when it reaches the bin, and whether that takes it.
    [InlineData("crate", true, true)]
    [InlineData("crate", false, false)]
    [InlineData("bomb1", true, true)]
    public void DuringAPauseOnlyADraggingFingerOverTheBinThrowsAway(string thing, bool held, bool removed)
    {
        var g = new TestGame();
        var at = new Vector2(2, RagboxGame.GroundTop + 0.5f);
        var crate = thing == "crate" ? g.Spawn(Play.Crate, at) : g.Place(thing, at.X, at.Y);
        g.Run(30);
        g.PressWorld(crate.Transform.Position.XY());
        Assert.Same(crate, g.Hub.pressedInst);
        int shown = g.Shown().Length;
        // Paused, nothing moves, so the crate never reaches the bin itself: only the finger can.
        g.Pointer.Key(Key.Space);
        g.Run();
        var bin = g.Toggle().bin!.GetChild(0);
        var over = bin.GetComponent<UIElement>()!.ScreenCenter;
        g.SlideTo(over - new Vector2(0, 200), 4);
        Assert.True(crate.IsAlive);
        g.Pointer.MoveTo(over);
        if (!held) g.Pointer.Up();
        g.Run(3);

        Assert.Equal(removed, !crate.IsAlive);
        if (removed) Assert.Null(g.Hub.pressedInst);
        // A bomb thrown away takes its detonate button with it.
        Assert.Equal(removed ? 0 : shown, g.Shown().Length);
        Assert.True(bin.GetComponent<bin>()!.over);
    }
}
