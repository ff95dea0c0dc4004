using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Inventory;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Tests.Inventory;

/// <summary>What inventory and rope tests share: a plain draggable box, and a player's gestures in screen points.</summary>
public static class Play
{
    /// <summary>A draggable prop that is not a figure: its root carries the drag.</summary>
    public static readonly Template Crate = new("crate", root =>
    {
        root.With<BoxCollider>(c => c.Size = new Vector2(0.6f, 0.6f));
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        root.AddComponent<stickPress>().rig = rb;
    });

    public static cameraButton Toggle(this TestGame g) => g.World.ToolBar.Toggle.GetComponent<cameraButton>()!;

    public static Vector2 ScreenOfUi(this TestGame g, Vector2 anchored) => g.Engine.Canvas.ToScreen(anchored);

    public static UIElement Ui(this GameObject o) => o.GetComponent<UIElement>()!;

    public static createInstance CellOf(this TestGame g, Template t) =>
        g.Engine.Canvas.Root.GetComponentsInChildren<createInstance>().Single(c => c.realItem == t);

    /// <summary>Presses at a screen point and slides to another in even steps, a frame each, without lifting.</summary>
    public static void Slide(this TestGame g, Vector2 from, Vector2 to, int steps = 8)
    {
        g.Pointer.Down(from);
        g.Run();
        g.SlideTo(to, steps);
    }

    /// <summary>Moves the pointer on from where it is, held or not.</summary>
    public static void SlideTo(this TestGame g, Vector2 to, int steps = 8)
    {
        var from = g.Pointer.Position;
        for (int i = 1; i <= steps; i++)
        {
            g.Pointer.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            g.Run();
        }
    }

    public static void Tap(this TestGame g, GameObject o)
    {
        g.Pointer.Down(g.ScreenOf(o)); g.Run();
        g.Pointer.Up(); g.Run();
    }

    public static IEnumerable<GameObject> Clones(this TestGame g) => g.Engine.Scene.Objects.Where(o => o.Name.EndsWith("(Clone)"));
}
