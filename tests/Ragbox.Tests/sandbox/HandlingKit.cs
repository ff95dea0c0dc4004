using System.Numerics;
using Ragbox.Game.Ragdoll;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Tests.Sandbox;

/// <summary>The right button, the menu and the shortcuts, as a player at the desk uses them.</summary>
internal static class HandlingKit
{
    public static contextMenu Menu(this TestGame g) => contextMenu.Of(g.Engine)!;

    /// <summary>A right click on a world point: press, a frame held, release.</summary>
    public static void RightClick(this TestGame g, Vector2 world)
    {
        var p = g.ScreenOf(world);
        g.Pointer.MoveTo(p); g.Run();
        g.Pointer.RightDown(p); g.Run();
        g.Pointer.RightUp(); g.Run();
    }

    /// <summary>Opens the menu on an object and clicks the row that reads as given.</summary>
    public static void MenuPick(this TestGame g, GameObject on, string row)
    {
        g.RightClick(on.Transform.Position.XY());
        var menu = g.Menu();
        if (!menu.IsOpen) throw new InvalidOperationException("the menu did not open on " + on.Name);
        var button = menu.panel!.SelfAndDescendants().Single(o => o.GetComponent<Text>()?.Value == row).Parent!;
        g.Click(button);
    }

    public static void Ctrl(this TestGame g, Key key, bool shift = false)
    {
        g.Pointer.Hold(Key.LeftControl);
        if (shift) g.Pointer.Hold(Key.LeftShift);
        g.Pointer.Key(key);
        g.Run();
        g.Pointer.Hold(Key.LeftControl, false);
        g.Pointer.Hold(Key.LeftShift, false);
    }

    /// <summary>The part of a figure that carries its pin and takes a right click.</summary>
    public static GameObject Part(this stick s, string name) => s.GameObject.SelfAndDescendants().Single(o => o.Name == name);
}
