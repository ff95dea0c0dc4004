using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.UI;
using Xunit;

namespace Ragbox.Tests.Hub;

/// <summary>
/// The player's hold on the camera: the move button or its key turns left-button panning on and off, a right or
/// middle drag pans at any time, the wheel zooms.
/// </summary>
public class CameraControlTests
{
    /// <summary>A mouse with all three buttons, for drags the plain test pointer cannot make.</summary>
    private sealed class Mouse : IInputSource
    {
        public PointerSample Next;
        public PointerSample Read() => Next;
    }

    /// <summary>A left-button drag across empty sky; how far the camera moved.</summary>
    private static float DragAcrossTheSky(TestGame g)
    {
        var before = g.Camera.Transform.Position.XY();
        var start = new Vector2(900, 200);
        g.Pointer.Down(start); g.Run();
        for (int i = 1; i <= 6; i++) { g.Pointer.Down(start + new Vector2(-30 * i, 20 * i)); g.Run(); }
        g.Release();
        return Vector2.Distance(before, g.Camera.Transform.Position.XY());
    }

    [Theory]
    // Presses of the move button (b) or of its key (m) before the drag, and whether the drag pans.
    [InlineData("", false)]
    [InlineData("b", true)]
    [InlineData("bb", false)]
    [InlineData("m", true)]
    [InlineData("bm", false)]
    public void TheMoveButtonOrItsKeyTurnsLeftButtonPanningOnAndOff(string presses, bool pans)
    {
        var g = new TestGame();
        g.Run();
        var button = g.World.ToolBar.Move;
        var look = button.GetComponent<Image>()!.Sprite;
        foreach (char p in presses)
        {
            if (p == 'b') g.Click(button);
            else { g.Pointer.Key(Key.M); g.Run(); }
        }
        Assert.Equal(pans, g.Hub.move);
        // Its picture says which mode is on.
        Assert.Equal(pans, button.GetComponent<Image>()!.Sprite != look);

        float moved = DragAcrossTheSky(g);
        if (pans) Assert.True(moved > 1f, $"camera moved {moved}");
        else Assert.True(moved < 1e-4f, $"camera moved {moved}");
    }

    [Theory]
    // Notches of the wheel, one a frame, and the size the view is at, from 5: each notch up brings it about a
    // tenth closer, each notch down as far back, and the view stays between 3 and 10.
    [InlineData(new[] { 1f }, 4.45f, 4.55f)]
    [InlineData(new[] { -1f }, 5.5f, 5.6f)]
    [InlineData(new[] { 1f, 1f }, 4.0f, 4.1f)]
    [InlineData(new[] { -1f, -1f, -1f }, 6.8f, 6.9f)]
    [InlineData(new[] { 1f, -1f }, 4.95f, 5.05f)]
    [InlineData(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f }, 3f, 3f)]
    [InlineData(new[] { -1f, -1f, -1f, -1f, -1f, -1f, -1f, -1f, -1f, -1f }, 10f, 10f)]
    public void TheWheelZoomsInByTurningUpAndOutByTurningDown(float[] notches, float low, float high)
    {
        var g = new TestGame();
        g.Run();
        Assert.Equal(5f, g.Camera.OrthographicSize, 3);
        g.Pointer.MoveTo(new Vector2(700, 400));
        foreach (var n in notches) { g.Pointer.Wheel(n); g.Run(); }
        g.Run(30);
        Assert.InRange(g.Camera.OrthographicSize, low - 1e-4f, high + 1e-4f);
    }

    [Theory]
    // Which button drags, and whether the drag pans.
    [InlineData("right", true)]
    [InlineData("middle", true)]
    [InlineData("both", true)]
    [InlineData("none", false)]
    public void ARightOrMiddleDragPansAndKeepsThePointUnderThePointer(string button, bool pans)
    {
        var g = new TestGame();
        var mouse = new Mouse();
        g.Engine.Loop.Input = mouse;
        g.Run();
        var start = new Vector2(900, 250);
        var grabbed = g.Camera.ScreenToWorld(start);
        var before = g.Camera.Transform.Position.XY();
        void At(Vector2 p, bool down)
        {
            mouse.Next = new PointerSample
            {
                Position = p,
                SecondaryDown = down && button is "right" or "both",
                MiddleDown = down && button is "middle" or "both",
            };
            g.Run();
        }
        At(start, true);
        for (int i = 1; i <= 6; i++) At(start + new Vector2(-40 * i, 25 * i), true);
        var end = start + new Vector2(-240, 150);

        if (pans) Assert.InRange(Vector2.Distance(g.Camera.ScreenToWorld(end), grabbed), 0f, 0.01f);
        else Assert.Equal(before, g.Camera.Transform.Position.XY());
        // Let go, the pointer moves on and the view stays.
        At(end, false);
        var after = g.Camera.Transform.Position;
        At(start, false);
        Assert.Equal(after, g.Camera.Transform.Position);
    }

    [Fact]
    public void OnceThePointerHasLeftAZoomButtonADragPansAgain()
    {
        var g = new TestGame();
        g.Click(g.World.ToolBar.Move);
        var zoom = g.World.ToolBar.ZoomIn.GetComponent<UIElement>()!.ScreenCenter;
        g.Pointer.MoveTo(zoom); g.Run();
        g.Pointer.MoveTo(new Vector2(900, 200)); g.Run();
        Assert.True(DragAcrossTheSky(g) > 1f, "the drag did not pan");
    }
}
