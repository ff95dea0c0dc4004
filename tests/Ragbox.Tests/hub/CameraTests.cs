/*
 * Plays the hub's camera and upkeep logic through a TestGame, a frame at a time, and reads the
 * outcome from g.Hub, g.Camera and the scene. Zoom tests start a zoom by a button handler, a click
 * or the wheel, then run frames until it has moved or come to rest. The rest cover panning and its
 * bounds, slow motion, the search for the nearest figure, deleting everything and the upkeep of
 * the rope lists. Scene changes need a frame run after them before the checks, because destroyed
 * objects go only at the end of a frame.
 */
using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;
using Xunit;

namespace Ragbox.Tests.Hub;

public class CameraTests
{
    private static cameraButton Button(TestGame g, GameObject o) => o.GetComponent<cameraButton>()!;

    /// <summary>
    /// Runs until the hub clears both zoom flags. The cap of 200 frames turns a zoom that never
    /// ends into a failed assertion instead of a hung test.
    /// </summary>
    private static void ZoomToRest(TestGame g) { for (int i = 0; i < 200 && (g.Hub.zoomIn || g.Hub.zoomOut); i++) g.Run(); }

    /// <summary>
    /// A press aims 1.3 away and each frame moves 0.075. From 5 the target is 3.7: 17 steps give
    /// 3.725, still above, and the 18th rests at 3.65. From 3.05 the target would be 1.75, but one
    /// step to 2.975 passes the limit. From 9.5 the seventh step reaches 10.025 and ends it short
    /// of 10.8.
    /// </summary>
    [Theory]
    [InlineData(5f, true, 3.625f, 3.7f)]    // stops at the first size not above the target
    [InlineData(3.05f, true, 2.975f, 2.98f)] // the limit 3 ends it whatever the target
    [InlineData(9.5f, false, 10f, 10.075f)]  // never past 10 by more than a step
    public void ZoomStepsUntilTargetOrLimit(float start, bool zoomIn, float low, float high)
    {
        var g = new TestGame();
        g.Camera.OrthographicSize = start;
        var bar = g.World.ToolBar;
        if (zoomIn) Button(g, bar.ZoomIn).onZoomInClick(); else Button(g, bar.ZoomOut).onZoomOutClick();
        ZoomToRest(g);
        Assert.InRange(g.Camera.OrthographicSize, low, high);
    }

    [Fact]
    public void ASecondPressAimsFromTheCurrentSizeAndTheOtherButtonTakesOver()
    {
        var g = new TestGame();
        var bar = g.World.ToolBar;
        Button(g, bar.ZoomIn).onZoomInClick();
        g.Run(4); // 5 - 4 × 0.075 = 4.7
        Button(g, bar.ZoomIn).onZoomInClick();
        // The new target is 3.4, counted from the size reached. Counting from the old target of
        // 3.7 would give 2.4.
        Assert.Equal(4.7f - 1.3f, g.Hub.orthSize, 3);
        g.Run(2);
        float before = g.Camera.OrthographicSize;
        Button(g, bar.ZoomOut).onZoomOutClick();
        g.Run(); // zoom-in ends without a step
        Assert.Equal(before, g.Camera.OrthographicSize, 4);
        Assert.False(g.Hub.zoomIn);
        ZoomToRest(g);
        // The zoom out aims 1.3 above the size at the press and may overshoot by less than one
        // step of 0.075; the extra 0.001 absorbs rounding.
        Assert.InRange(g.Camera.OrthographicSize, before + 1.3f, before + 1.3f + 0.076f);
    }

    [Theory]
    [InlineData(640f, 360f, 1f)]
    [InlineData(100f, 80f, 1f)]     // near a corner: the camera follows the pointer, not the centre
    [InlineData(1200f, 650f, -1f)]  // out, with a stop at the far limit on the way
    [InlineData(300f, 500f, 0.5f)]  // a touchpad's half notches
    public void TheWheelZoomsAboutThePointUnderThePointer(float x, float y, float notch)
    {
        var g = new TestGame();
        var at = new Vector2(x, y);
        g.Pointer.MoveTo(at); g.Run();
        // Taken once, before any zooming, so drift from all ten turns adds up against the
        // one-pixel allowance.
        var under = g.Camera.ScreenToWorld(at);
        for (int i = 0; i < 10; i++)
        {
            g.Pointer.Wheel(notch); g.Run();
            float pixels = Vector2.Distance(g.ScreenOf(under), at);
            Assert.InRange(pixels, 0f, 1f);
            Assert.InRange(g.Camera.OrthographicSize, 3f, 10f);
        }
        // Without this, a wheel that did nothing would pass, since the point would stay put and 5
        // lies within the limits.
        Assert.NotEqual(5f, g.Camera.OrthographicSize);
    }

    [Fact]
    public void AWheelTurnTakesOverFromAButtonsZoom()
    {
        var g = new TestGame();
        Button(g, g.World.ToolBar.ZoomIn).onZoomInClick();
        g.Run(2);
        g.Pointer.Wheel(-1); g.Run();
        // Read after the wheel's own frame. The exact match five frames later shows that the
        // button's zoom was dropped, not merely held up for a frame.
        float after = g.Camera.OrthographicSize;
        g.Run(5);
        Assert.False(g.Hub.zoomIn);
        Assert.Equal(after, g.Camera.OrthographicSize);
    }

    [Fact]
    public void TheZoomInButtonAimsBelowTheCurrentSize()
    {
        var g = new TestGame();
        // Goes through the pointer and the UI, where the other zoom tests call the button's
        // handler directly.
        g.Click(g.World.ToolBar.ZoomIn);
        Assert.True(g.Hub.zoomIn);
        Assert.Equal(5f - 1.3f, g.Hub.orthSize, 3);
    }

    [Fact]
    public void PanKeepsTheTouchedPointUnderTheFingerWithinBounds()
    {
        var g = new TestGame();
        g.Hub.move = true;
        var start = new Vector2(640, 400);
        var grabbed = g.Camera.ScreenToWorld(start);
        g.Pointer.Down(start); g.Run();
        g.Pointer.Down(start + new Vector2(-200, 90)); g.Run();
        Assert.InRange(Vector2.Distance(g.Camera.ScreenToWorld(start + new Vector2(-200, 90)), grabbed), 0f, 0.01f);
        // Panning may change only X and Y; the camera keeps its depth.
        Assert.Equal(-10f, g.Camera.Transform.Position.Z);
        // Far drags stop at the bounds.
        g.Pointer.Down(new Vector2(-90000, -90000)); g.Run();
        // The view moves against the pointer, so a drag far to the left and up ends at the right
        // and lower bounds, and the opposite drag below ends at the other two.
        Assert.Equal(new Vector2(25f, -5.72f), g.Camera.Transform.Position.XY());
        g.Pointer.Down(new Vector2(90000, 90000)); g.Run();
        Assert.Equal(new Vector2(-25f, 17.72f), g.Camera.Transform.Position.XY());
        g.Release();
        Assert.False(g.Hub.pressedMove);
    }

    [Fact]
    public void ATouchThatBeginsOnAZoomButtonDoesNotPan()
    {
        var g = new TestGame();
        g.Hub.move = true;
        var at = g.World.ToolBar.ZoomIn.GetComponent<UIElement>()!.ScreenCenter;
        // The pointer rests on the button for a frame before it goes down, so the press begins
        // there and is not a drag arriving from elsewhere.
        g.Pointer.MoveTo(at); g.Run();
        g.Pointer.Down(at); g.Run();
        Assert.False(g.Hub.pressedMove);
    }

    [Fact]
    public void SlowMotionEndsHalfASecondOfGameTimeAfterTheFirstStart()
    {
        var g = new TestGame();
        g.Hub.StartSlowMotion();
        Assert.Equal(0.005f, g.Engine.Time.FixedDeltaTime, 5);
        g.RunFor(0.3f);
        // The second start must not extend the first: at 0.49 s slow motion is still on, and at
        // 0.51 s it is over. Counted from this call it would last until 0.8 s.
        g.Hub.StartSlowMotion();
        g.RunFor(0.19f);
        Assert.True(g.Hub.slowMotionGo);
        g.RunFor(0.02f);
        Assert.False(g.Hub.slowMotionGo);
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.Equal(0.02f, g.Engine.Time.FixedDeltaTime, 5);
    }

    [Fact]
    public void NearestStickIsNoneWithoutFiguresAndTheFirstMetOnTies()
    {
        var g = new TestGame();
        Assert.Null(g.Hub.getNearestStick(Vector2.Zero));
        var a = g.Engine.Scene.Create("a", new Vector3(-2, 0, 0)); a.Tag = "telo1";
        var b = g.Engine.Scene.Create("b", new Vector3(2, 0, 0)); b.Tag = "telo1";
        // Both lie 2 from the origin, so the one created first wins. Further down, the inactive a
        // is passed over although it is 3 away from the point and b is 7.
        Assert.Same(a, g.Hub.getNearestStick(Vector2.Zero));
        Assert.Same(b, g.Hub.getNearestStick(new Vector2(1.9f, 0)));
        a.SetActive(false);
        Assert.Same(b, g.Hub.getNearestStick(new Vector2(-5, 0)));
    }

    [Fact]
    public void DeleteAllSkipsDeadEntriesAndHidesTheBar()
    {
        var g = new TestGame();
        var f1 = g.Figure(new Vector2(-2, -2));
        var f2 = g.Figure(new Vector2(2, -2));
        var bar = g.Engine.Scene.Create("barButton");
        g.Hub.detonateButton = bar;
        // Destroyed directly and not by the button, with a frame run so that f1 is gone before
        // DeleteAll is clicked.
        g.Engine.Scene.Destroy(f1.GameObject);
        g.Run();
        g.Click(g.World.ToolBar.DeleteAll);
        Assert.False(f2.GameObject.Alive());
        Assert.Empty(g.Hub.globalList);
        Assert.False(bar.ActiveSelf);
    }

    [Fact]
    public void RopeUpkeepDropsABrokenRopeAndStillUpdatesTheOneBehindIt()
    {
        var g = new TestGame();
        GameObject End(string n, float x)
        {
            var o = g.Engine.Scene.Create(n, new Vector3(x, 2, 0));
            o.AddComponent<CircleCollider>().Radius = 0.2f;
            o.AddComponent<Rigidbody>().UseGravity = false;
            return o;
        }
        var a = End("a", -3); var b = End("b", -1); var c = End("c", 1); var d = End("d", 3);
        foreach (var (first, second) in new[] { (a, b), (c, d) })
        {
            var j = first.AddComponent<DistanceJoint>();
            j.MaxDistanceOnly = true;
            j.ConnectedBody = second.GetComponent<Rigidbody>();
            first.AddComponent<LineRenderer>();
            // The two lists run in parallel: an index holds a rope's first end, which carries the
            // joint and the line, and its second end.
            g.Hub.ropeList.Add(first);
            g.Hub.ropeList2.Add(second);
        }
        g.Run();
        g.Engine.Scene.Destroy(b);
        g.Run(); // b goes at the end of this frame
        // Moving d makes the second rope's line out of date. In the next frame the upkeep removes
        // entry 0 and must still reach the rope that slides into its place, or the line would keep
        // d's old position.
        d.Transform.Position = new Vector3(3.5f, 2.5f, 0);
        g.Run();
        Assert.Equal(new GameObject?[] { c }, g.Hub.ropeList);
        Assert.Equal(new GameObject?[] { d }, g.Hub.ropeList2);
        // The surviving end of the broken rope stays in the scene but loses its line and its
        // joint.
        Assert.Null(a.GetComponent<LineRenderer>());
        Assert.Null(a.GetComponent<DistanceJoint>());
        Assert.Equal(d.Transform.Position, c.GetComponent<LineRenderer>()!.GetPosition(1));
    }
}
