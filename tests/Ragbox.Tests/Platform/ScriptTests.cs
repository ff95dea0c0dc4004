/*
 * Covers the text scripts that play input into the engine, from parsing to their effect on a
 * scene. Script.Parse turns lines into steps, an InputDriver gives out the input of one frame at
 * each Read, and a ScriptRunner plays a script on an engine while its frames run, with shots and
 * dumps on the way. The driver can also be called directly, and those tests set it as the loop's
 * input before running a frame. The drag tests share DragScene, where the grab behaviour turns
 * touches into movement of a body.
 */
using System.Numerics;
using Ragbox.Platform;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Xunit;
using Ragbox.Testing;

namespace Ragbox.Tests.Platform;

public class ScriptTests
{
    [Theory]
    [InlineData("wait 1\njump 3 4\n", 2, "unknown step \"jump\"")]
    [InlineData("# a comment\n\n   \ndown 10\n", 4, "expected \"down X Y\"")]
    [InlineData("down 1 2 3", 1, "expected \"down X Y\"")]
    [InlineData("move 1 2\nmove 1 2 0", 2, "\"0\" is not a number of frames")]
    [InlineData("wait 5\r\nwait -1\r\n", 2, "\"-1\" is not a number of frames")]
    [InlineData("wait 2.5", 1, "\"2.5\" is not a number of frames")]
    [InlineData("down 1 2\nup\nwheel much", 3, "\"much\" is not a number")]
    [InlineData("down NaN 2", 1, "\"NaN\" is not a number")]
    [InlineData("key space\nkey Nope", 2, "unknown key \"Nope\"")]
    [InlineData("key 5", 1, "unknown key \"5\"")]
    [InlineData("key None", 1, "unknown key \"None\"")]
    [InlineData("up # fine\nup now", 2, "expected \"up\"")]
    [InlineData("wait 1\n\n\ndump", 4, "expected \"dump PATH\"")]
    [InlineData("rdown 4", 1, "expected \"rdown X Y\"")]
    [InlineData("rup 4", 1, "expected \"rup\"")]
    [InlineData("hold Shift\nhold Hyper", 2, "unknown key \"Hyper\"")]
    public void BadLineIsReportedWithItsNumber(string text, int line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text));
        Assert.Equal(line, e.Line);
        // The message itself must begin with the position, so that it can be shown to the user as
        // it is.
        Assert.StartsWith($"script:{line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void EveryStepParses()
    {
        var s = Script.Parse("""
            # all of them
            wait 3
            down 10.5 20
            move 30 40        # at once
            move 50 60 5
            up
            cancel
            wheel -1.5
            KEY enter
            shot /tmp/a b.png
            dump out.json
            type saw  blade
            """);
        // "KEY enter" is among these, so neither the step's word nor the key's name depends on
        // case.
        Assert.Equal(
            new[] { StepKind.Wait, StepKind.Down, StepKind.Move, StepKind.Move, StepKind.Up, StepKind.Cancel, StepKind.Wheel, StepKind.Key, StepKind.Shot, StepKind.Dump, StepKind.Type },
            s.Steps.Select(x => x.Kind));
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, s.Steps.Select(x => x.Line));
        // Typed text is kept in Path as well, with its words joined by single spaces: the two
        // spaces in the script become one.
        Assert.Equal("saw blade", s.Steps[10].Path);
        Assert.Equal(new Vector2(10.5f, 20), s.Steps[1].Point);
        // Zero stands for a move without a frame count, which takes no time and joins the frame of
        // a later step.
        Assert.Equal(0, s.Steps[2].Frames);
        Assert.Equal(5, s.Steps[3].Frames);
        Assert.Equal(-1.5f, s.Steps[6].Amount);
        Assert.Equal(Key.Enter, s.Steps[7].Key);
        // The path runs to the end of the line, so a space in a file name needs no quotes.
        Assert.Equal("/tmp/a b.png", s.Steps[8].Path);
    }

    [Fact]
    public void TheRightButtonAndHeldKeysLastUntilReleased()
    {
        // Hold takes no time and joins the press in frame 1, wait fills frame 2, and let and rup
        // share frame 3. Frame 4 is read after the script has ended and must still show both
        // released. "Shift" stands for the left Shift key.
        var input = new InputDriver(Script.Parse("hold Shift\nrdown 30 40\nwait 1\nlet shift\nrup\n"));
        var frames = Enumerable.Range(0, 4).Select(_ => input.Read()).ToList();
        Assert.Equal(new[] { true, true, false, false }, frames.Select(f => f.SecondaryDown));
        Assert.Equal(new[] { true, true, false, false }, frames.Select(f => f.KeysDown?.Contains(Key.LeftShift) == true));
        Assert.All(frames, f => Assert.False(f.PrimaryDown));
        Assert.Equal(new Vector2(30, 40), frames[0].Position);
    }

    // Frame by frame: pointer x, held, wheel, keys pressed, and whether the script is finished after the frame.
    public static TheoryData<string, (float x, bool held, float wheel, string keys, bool finished)[]> Timings => new()
    {
        {
            // A press, a glide of four frames, a release: each in frames of its own.
            "down 10 10\nmove 90 10 4\nup",
            new[] { (10f, true, 0f, "", false), (30f, true, 0f, "", false), (50f, true, 0f, "", false), (70f, true, 0f, "", false), (90f, true, 0f, "", false), (90f, false, 0f, "", true) }
        },
        {
            // Steps that take no time join the frame of the next one that does.
            "move 5 5\nkey a\nwheel 2\nkey Space\nwait 2\nkey B",
            new[] { (5f, false, 2f, "A,Space", false), (5f, false, 0f, "", false), (5f, false, 0f, "B", true) }
        },
        {
            // Down then up is a click over two frames, never lost in one.
            "down 7 0\nup\nwait 1",
            new[] { (7f, true, 0f, "", false), (7f, false, 0f, "", false), (7f, false, 0f, "", true) }
        },
        {
            "move 0 0\nmove 10 0 1\nwheel 1\nwheel 1",
            new[] { (10f, false, 0f, "", false), (10f, false, 2f, "", true) }
        },
    };

    /// <summary>
    /// The glide from 10 to 90 over 4 frames moves 80 / 4 = 20 a frame, so its first frame already
    /// shows 30 and its last lands on 90. Two wheel steps of 1 in the same frame add up to 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timings))]
    public void FramesReadStepsUntilOneTakesTime(string text, (float x, bool held, float wheel, string keys, bool finished)[] frames)
    {
        var input = new InputDriver(Script.Parse(text));
        for (int f = 0; f < frames.Length; f++)
        {
            var s = input.Read();
            // Finished is read after Read has handed out the frame, so it is true together with
            // the last frame and not one later. A null key list counts as no keys.
            var got = (s.Position.X, s.PrimaryDown, s.Wheel, string.Join(",", s.KeysPressed ?? new List<Key>()), input.Finished);
            // Tuple equality compares the floats exactly, so the cases use positions that divide
            // without rounding.
            Assert.True(frames[f] == got, $"frame {f + 1}: expected {frames[f]}, got {got}");
        }
    }

    /// <summary>
    /// Each call on the driver is followed by one frame, and the phase seen in that frame is noted.
    /// A touch that ends or is cancelled is still reported for one frame, then the count falls to
    /// 0, noted as "-".
    /// </summary>
    [Fact]
    public void CallsMakeTheTouchPhasesOfAPlayer()
    {
        var engine = new Engine();
        var input = new InputDriver();
        engine.Loop.Input = input;
        var phases = new List<string>();
        void Frame()
        {
            engine.Loop.RunFrame(1f / 60f);
            phases.Add(engine.Input.TouchCount == 0 ? "-" : engine.Input.GetTouch(0).Phase.ToString());
        }

        Frame();
        input.Down(100, 100); Frame();
        Frame();
        input.MoveTo(120, 100); Frame();
        input.Up(); Frame();
        Frame();
        input.Down(50, 50); Frame();
        input.Cancel(); Frame();
        Frame();

        Assert.Equal(new[] { "-", "Began", "Stationary", "Moved", "Ended", "-", "Began", "Canceled", "-" }, phases);
        // Cancelling ends the touch but leaves the pointer where it last was.
        Assert.Equal(new Vector2(50, 50), engine.Input.PointerPosition);
    }

    [Fact]
    public void KeysAndWheelLastOneFrame()
    {
        var engine = new Engine();
        var input = new InputDriver();
        engine.Loop.Input = input;
        // Calls made before a frame are collected and seen in the next one. Key and Wheel are used
        // up by it, while Hold stays down, so Ctrl is still true in the second frame.
        input.Key(Key.Space);
        input.Wheel(3);
        input.Hold(Key.LeftControl);
        engine.Loop.RunFrame(1f / 60f);
        Assert.True(engine.Input.KeyPressed(Key.Space));
        Assert.Equal(3, engine.Input.Wheel);
        Assert.True(engine.Input.Ctrl);
        engine.Loop.RunFrame(1f / 60f);
        Assert.False(engine.Input.KeyPressed(Key.Space));
        Assert.False(engine.Input.KeyDown(Key.Space));
        Assert.Equal(0, engine.Input.Wheel);
        Assert.True(engine.Input.Ctrl);

        // With a text box holding the keyboard, the keys reach only it, and the text typed lasts one frame too.
        engine.Input.TextOwner = this;
        input.Key(Key.S);
        input.Type("s");
        engine.Loop.RunFrame(1f / 60f);
        Assert.False(engine.Input.KeyPressed(Key.S));
        // The driver still holds LeftControl; only the text owner hides it from the game, and Ctrl
        // comes back in the frame after the release.
        Assert.False(engine.Input.Ctrl);
        Assert.Empty(engine.Input.KeysPressed);
        Assert.True(engine.Input.TextKeyPressed(Key.S));
        Assert.Equal("s", engine.Input.Typed);
        // Let go mid-frame, the keys stay taken to the frame's end.
        engine.Input.ReleaseText(this);
        Assert.False(engine.Input.KeyPressed(Key.S));
        engine.Loop.RunFrame(1f / 60f);
        Assert.Equal("", engine.Input.Typed);
        Assert.True(engine.Input.Ctrl);
    }

    /// <summary>Holds its body under the pointer while a touch that began on it lasts.</summary>
    private sealed class grab : Behaviour, IFrame
    {
        /// <summary>
        /// Set only in the frame a touch begins, so a pointer that glides onto the body later does
        /// not pick it up.
        /// </summary>
        public bool held;

        public void Frame()
        {
            // Must come before GetTouch(0), which is only asked for when there is a touch.
            if (Input.TouchCount == 0) { held = false; return; }
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Began) held = Engine.Pointer.Hovered == GameObject;
            // Cleared before the move below, so the body is not pulled along in the frame of the
            // release.
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) held = false;
            if (held) GetComponent<Rigidbody>()!.MovePosition(MainCamera!.ScreenToWorld(t.Position));
        }
    }

    /// <summary>
    /// The ball rests at the origin, straight in front of the camera and so at the window's centre.
    /// Gravity is off, so only grab moves it. Its radius of 0.5 units covers 36 pixels.
    /// </summary>
    private static (Engine engine, GameObject ball) DragScene()
    {
        var engine = new Engine();
        var cam = engine.Scene.Create("Main Camera", new Vector3(0, 0, -10)).With<Camera>().GetComponent<Camera>()!;
        engine.Scene.MainCamera = cam;
        var ball = engine.Scene.Create("ball");
        ball.AddComponent<Rigidbody>().UseGravity = false;
        ball.AddComponent<CircleCollider>().Radius = 0.5f;
        ball.AddComponent<grab>();
        return (engine, ball);
    }

    [Fact]
    public void ScriptedDragCarriesABodyAndReleaseLetsItGo()
    {
        var (engine, ball) = DragScene();
        // The ball sits at the middle of the 1280 × 720 window; 72 pixels make a world unit.
        var runner = new ScriptRunner(engine, Script.Parse("""
            wait 5
            down 640 360
            move 928 216 30
            wait 10
            up
            wait 5
            """), shot: null);
        var body = ball.GetComponent<Rigidbody>()!;

        // Five frames of waiting and one for the press. The pointer is on the ball's centre, so
        // being held does not move it yet.
        engine.Loop.RunFrames(6);
        Assert.Equal(Vector2.Zero, ball.Transform.Position.XY());
        Assert.True(ball.GetComponent<grab>()!.held);

        // 30 frames of glide and 10 of waiting, which let the body settle. The pointer went 288
        // pixels right and 144 up: 288 / 72 = 4 and 144 / 72 = 2 units, with y counted downwards
        // on the screen and upwards in the world.
        engine.Loop.RunFrames(40);
        Assert.Equal(4f, ball.Transform.Position.X, 0.15f);
        Assert.Equal(2f, ball.Transform.Position.Y, 0.15f);

        while (!runner.Finished) engine.Loop.RunFrame(1f / 60f);
        Assert.False(ball.GetComponent<grab>()!.held);
        // The body must be nearly at rest after the release and not fly off with the speed of the
        // drag.
        Assert.InRange(body.Velocity.Length(), 0f, 0.5f);
    }

    [Fact]
    public void PressBesideTheBodyLeavesItWhereItIs()
    {
        var (engine, ball) = DragScene();
        // The press lands 260 / 72 ≈ 3.6 units right of the ball and 240 / 72 ≈ 3.3 below it, well
        // outside its radius. The glide then ends on the ball with the button still down, which
        // must not grab it.
        var runner = new ScriptRunner(engine, Script.Parse("down 900 600\nmove 640 360 20\nup"), shot: null);
        while (!runner.Finished) engine.Loop.RunFrame(1f / 60f);
        Assert.Equal(Vector2.Zero, ball.Transform.Position.XY());
    }

    [Fact]
    public void DumpIsWrittenAfterTheFrameThatReadsIt()
    {
        var dir = Directory.CreateTempSubdirectory("ragbox-script-");
        try
        {
            var (engine, _) = DragScene();
            // The folder "sub" does not exist yet, so writing the dump has to create it.
            var path = Path.Combine(dir.FullName, "sub", "scene.json");
            var runner = new ScriptRunner(engine, Script.Parse($"wait 3\ndump {path}"), shot: null);
            // The wait fills frames 1 to 3. The dump belongs to frame 4, so the file may not exist
            // before that and must name frame 4 as its own.
            engine.Loop.RunFrames(3);
            Assert.False(File.Exists(path));
            engine.Loop.RunFrame(1f / 60f);
            Assert.True(runner.Finished);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(4, doc.RootElement.GetProperty("frame").GetInt32());
            Assert.Empty(runner.Failures);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void ShotIsOfItsOwnFrameWhenPicturesAreDrawnBesideThePhysics()
    {
        // Beside the physics a picture waits for the next frame, whose input (a key opening a panel, say) would show in it.
        var (engine, _) = DragScene();
        var renderer = new RecordingRenderer();
        var frames = new FrameHost(engine, renderer) { DrawBesidePhysics = true };
        var shots = new List<string>();
        // The callback asks the host to draw the current frame in line, so the picture is of the
        // frame the shot step falls in.
        var runner = new ScriptRunner(engine, Script.Parse("wait 3\nshot a.png\nwait 2"), path =>
        {
            shots.Add(path);
            frames.DrawThisFrameInLine();
        });
        frames.RunFrames(4);
        Assert.Equal(new[] { "a.png" }, shots);
        // Four frames run and four drawn: a picture still waiting for the next frame would leave
        // the renderer one behind.
        Assert.Equal(4, renderer.Frames);
        Assert.Equal(4, engine.Time.FrameCount);
        while (!runner.Finished) frames.RunFrame(1f / 60f);
    }

    /// <summary>
    /// Without a shot callback the constructor itself throws, naming the line of the shot step, so
    /// a script cannot play halfway before failing.
    /// </summary>
    [Fact]
    public void ShotWithoutAWindowIsRefusedBeforeAnyFrame()
    {
        var engine = new Engine();
        var e = Assert.Throws<ScriptException>(() => new ScriptRunner(engine, Script.Parse("wait 1\n# look\nshot a.png"), shot: null));
        Assert.Equal(3, e.Line);
        Assert.Equal(0, engine.Time.FrameCount);
    }
}
