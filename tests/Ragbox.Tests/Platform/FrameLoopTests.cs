/*
 * Checks the order and timing of what the engine does in a frame: callbacks, pointer notices,
 * destruction, physics steps, routines and drawing. Each test builds its own EngineFixture, runs a
 * set number of frames and then reads a Probe's log, the scene or a renderer's count. Frames last
 * a sixtieth of a second unless a test passes its own length, and the expected numbers rest on
 * that.
 */
using System.Numerics;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Platform;

public class FrameLoopTests
{
    [Fact]
    public void DrawingBesideThePhysicsShowsEveryFrameOnceTheLastIsFlushed()
    {
        // Each picture waits for the next frame's step; paused frames, with no step, draw it in line.
        var f = new EngineFixture();
        var renderer = new RecordingRenderer();
        var frames = new FrameHost(f.Engine, renderer) { DrawBesidePhysics = true };
        f.Ball(new Vector2(0, 0));
        frames.RunFrames(10);
        // The tenth picture is still waiting. The three paused frames bring the count to 12, one
        // behind the 13 run; Flush delivers that one, and a second Flush has nothing left to draw.
        Assert.Equal(9, renderer.Frames);
        f.Engine.Time.Paused = true;
        frames.RunFrames(3);
        Assert.Equal(12, renderer.Frames);
        frames.Flush();
        Assert.Equal(13, renderer.Frames);
        frames.Flush();
        Assert.Equal(13, renderer.Frames);
    }

    [Fact]
    public void LoadComesAtCreationAndFirstFrameBeforeAnyStepOrFrame()
    {
        var f = new EngineFixture();
        var o = f.Scene.Create("o");
        var p = o.AddComponent<Probe>();
        // Load has already run inside AddComponent, with no frame run yet; FirstFrame waits for
        // the first Run.
        Assert.Equal(new[] { "load" }, p.Log);
        f.Run();
        Assert.Equal("first", p.Log[1]);
        Assert.DoesNotContain("step", p.Log.Take(2));
    }

    [Fact]
    public void PointerNotificationsComeBeforeThatFramesWork()
    {
        var f = new EngineFixture();
        var ball = f.Ball(new Vector2(0, 0));
        ball.AddComponent<Rigidbody>();
        var p = ball.AddComponent<Probe>();
        // Without gravity the ball stays at the origin, where the pointer is moved to.
        f.Engine.Physics.Gravity = Vector2.Zero;
        f.Run();
        f.Pointer.MoveTo(f.Engine.Scene.MainCamera!.WorldToScreen(Vector2.Zero));
        f.Run();
        int enter = p.Log.IndexOf("enter");
        Assert.True(enter >= 0);
        Assert.Equal("frame+pointer", p.Log.Skip(enter).First(s => s.StartsWith("frame")));
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var f = new EngineFixture();
        var victim = f.Scene.Create("victim");
        victim.Tag = "thing";
        var watcher = f.Scene.Create("watcher").AddComponent<Probe>();
        var killer = f.Scene.Create("killer").AddComponent<Probe>();
        bool aliveAfterDestroy = false;
        // Runs in the middle of the frame: the victim must still be alive straight after Destroy,
        // and gone once Run returns.
        killer.OnFrame = p => { f.Scene.Destroy(victim); aliveAfterDestroy = victim.Alive(); };
        var vp = victim.AddComponent<Probe>();
        f.Run();
        Assert.True(aliveAfterDestroy);
        Assert.False(victim.Alive());
        Assert.False(vp.Alive());
        Assert.Contains("destroyed", vp.Log);
        Assert.Empty(f.Scene.FindWithTag("thing"));
        Assert.Null(f.Scene.Find(victim.Id));
    }

    [Fact]
    public void DestroyHooksMayDestroyMoreInTheSamePass()
    {
        var f = new EngineFixture();
        var root = f.Scene.Create("root");
        var part = f.Scene.Create("part");
        var p = part.AddComponent<Probe>();
        p.Log.Clear();
        var chain = part.AddComponent<DestroyOther>();
        chain.other = root;
        // The hook on part asks for root's destruction while the pass is under way. Only one frame
        // is run, so root has to go in that same pass.
        f.Scene.Destroy(part);
        f.Run();
        Assert.False(root.Alive());
    }

    private sealed class DestroyOther : Behaviour, IDestroyed
    {
        public GameObject? other;
        public void Destroyed() => Destroy(other);
    }

    [Fact]
    public void DelayedDestroyRunsOnGameTime()
    {
        var f = new EngineFixture();
        var o = f.Scene.Create("o");
        f.Scene.Destroy(o, 1f);
        f.Engine.Time.TimeScale = 0.5f;
        f.Engine.Loop.RunFrames(100, 0.0166f); // 1.66 s real, 0.83 s game
        Assert.True(o.Alive());
        // 130 frames make 2.158 s real and 1.079 s game, past the delay of 1 s.
        f.Engine.Loop.RunFrames(30, 0.0166f);
        Assert.False(o.Alive());
    }

    /// <summary>
    /// Both rows come to 500 steps in ten real seconds: 10 s of game time at 0.02 a step, or 2.5 s
    /// at 0.005. Divided by game time that is 50 and 200 a second.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 50, 50)]
    [InlineData(0.25f, 0.005f, 50, 200)]
    public void PhysicsStepsFollowScaledTime(float scale, float step, int perRealSecond, int perGameSecond)
    {
        var f = new EngineFixture();
        var p = f.Scene.Create("p").AddComponent<Probe>();
        f.Engine.Time.TimeScale = scale;
        f.Engine.Time.FixedDeltaTime = step;
        f.Engine.Loop.RunFrames(600); // ten real seconds
        int steps = p.Log.Count(s => s == "step");
        Assert.InRange(steps, perRealSecond * 10 - 2, perRealSecond * 10 + 2);
        Assert.InRange(steps / (f.Engine.Time.Time), perGameSecond - 1, perGameSecond + 1);
    }

    [Fact]
    public void CopiesAreNamedCloneAndTagSearchSeesOnlyActiveObjects()
    {
        var f = new EngineFixture();
        var t = new Template("crate", o => { o.Tag = "prop"; o.Child("lid").Tag = "prop"; });
        var a = f.Scene.Instantiate(t, Vector3.Zero);
        var b = f.Scene.Instantiate(t, Vector3.Zero);
        Assert.Equal("crate(Clone)", a.Name);
        Assert.Equal("lid", a.GetChild(0).Name);
        // Two copies with two tagged objects each; the template itself is not counted. Switching b
        // off hides its lid too.
        Assert.Equal(4, f.Scene.FindWithTag("prop").Count);
        b.SetActive(false);
        Assert.Equal(new[] { a, a.GetChild(0) }, f.Scene.FindWithTag("prop"));
        a.Tag = "other";
        Assert.Equal(new[] { a.GetChild(0) }, f.Scene.FindWithTag("prop"));
    }

    [Fact]
    public void RoutinesWaitForTheirRequests()
    {
        var f = new EngineFixture();
        var steps = new List<int>();
        IEnumerator<object?> Body()
        {
            steps.Add(f.Engine.Time.FrameCount);
            yield return null;
            steps.Add(f.Engine.Time.FrameCount);
            // Nothing is expected to listen on this port, so the request ends with an Error and
            // the last entry is -1. A 0 would mean the routine went on without an error, for
            // instance before the request was done.
            var req = f.Engine.Web.Get("http://127.0.0.1:1/none");
            yield return req;
            steps.Add(req.Error != null ? -1 : 0);
        }
        f.Engine.StartRoutine(Body());
        f.Run(3);
        Assert.Equal(new[] { 0, 1, -1 }, steps);
    }
}
