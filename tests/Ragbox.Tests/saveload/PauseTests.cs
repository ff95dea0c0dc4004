/*
 * Checks what a pause, single-frame advance, slow motion and the speed setting do to game time,
 * physics steps, drags and scripted keys. The tests drive a TestGame frame by frame and toggle the
 * pause with Space through Press. A Space press takes effect on stillness from the frame after the
 * one that reads it, so the frame counts here depend on that one-frame lag. Clocks sets up a busy
 * scene the same way in two games, so that a paused one can be compared with one that played
 * through.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Explosives;
using Ragbox.Game.Ragdoll;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Explosives;
using Ragbox.Tests.Inventory;
using Xunit;
using Ragbox.Testing;

namespace Ragbox.Tests.Saveload;

public class PauseTests
{
    private static float Ground => RagboxGame.GroundTop;

    /// <summary>
    /// Runs the one frame that reads the key. To be inside a still frame after pausing, a test
    /// needs one more Run.
    /// </summary>
    private static void Press(TestGame g, Key k)
    {
        g.Pointer.Key(k);
        g.Run();
    }

    /// <summary>Every clock of the game that runs, with a way to read it.</summary>
    private sealed class Clocks
    {
        /// <summary>
        /// Each entry reads a live object of its own game. Both games add entries in the same
        /// order, so equal indexes mean the same clock.
        /// </summary>
        public readonly List<(string name, Func<float> read)> All = new();

        /// <summary>
        /// The steps and their times must stay the same for both games, or the twins drift apart
        /// before the pause. The first 0.65 s give the barrel time to put out a puff. Slow motion
        /// starts last and has run for just 0.1 s when reading begins, short of the 0.5 s at which
        /// it ends.
        /// </summary>
        public Clocks(TestGame g)
        {
            var poisoned = g.Figure(new Vector2(-4, Ground + 0.5f));
            poisoned.deathing = true;
            var mortar = g.Place("minobacac1", 4, Ground + 0.5f).GetComponent<minobacac>()!;
            mortar.go = true;
            var car = g.Place("car1", -12, Ground + 0.7f);
            car.GetComponent<auto>()!.go = true;
            var smoke = g.Place("bure1", 8, Ground + 0.7f).GetComponent<bure1>()!;
            var crate = g.Spawn(Play.Crate, new Vector2(0, 6), register: false);
            g.RunFor(0.65f);
            g.Hub.StartSlowMotion();
            g.RunFor(0.1f);
            var puff = g.Named("dim(Clone)").FirstOrDefault() ?? throw new InvalidOperationException("no smoke yet");
            All.Add(("poison tick", () => poisoned.deathingTimer));
            All.Add(("advert countdown", () => g.Hub.adTimer));
            All.Add(("mortar salvo", () => mortar.timer));
            All.Add(("slow motion", () => g.Hub.slowMotionTimer));
            All.Add(("car's drive", () => car.GetComponent<auto>()!.timer));
            All.Add(("smoke barrel", () => smoke.timerCount));
            All.Add(("puff rising", () => puff.Transform.Position.Y));
            All.Add(("falling crate", () => crate.Transform.Position.Y));
            All.Add(("car's speed", () => car.GetComponent<Rigidbody>()!.Velocity.X));
            All.Add(("game time", () => (float)g.Engine.Time.Time));
        }

        public float[] Read() => All.Select(c => c.read()).ToArray();
    }

    [Fact]
    public void PauseHoldsEveryClockAndEveryBodyAndPlayGoesOnAsIfNeverStopped()
    {
        // Two games alike; one is paused in the middle for a while, the other plays straight through.
        var paused = new TestGame();
        var straight = new TestGame();
        var clocks = new Clocks(paused);
        var twin = new Clocks(straight);

        Press(paused, Key.Space);
        // The frame in which the other game reads Space still plays, so this one plays a frame as
        // well to stay level.
        straight.Run();
        var held = clocks.Read();
        paused.Run(120);
        var after = clocks.Read();
        // Compared exactly, not within a tolerance: a paused clock may not change by even a
        // rounding error.
        for (int i = 0; i < held.Length; i++) Assert.True(held[i] == after[i], $"{clocks.All[i].name} moved while paused");
        Assert.Equal(0, paused.Engine.Time.StepsThisFrame);

        // Played on, it goes exactly as the game that never stopped: no per-frame push or move piled up meanwhile.
        // (The frame that reads the key still stands still: the pause ends from the next one.)
        Press(paused, Key.Space);
        Assert.True(paused.Engine.Time.FrameStill);
        // Both games have now played 1 + 40 frames since the setup. The 120 paused frames and the
        // one that read the second Space add nothing to the paused game.
        for (int f = 0; f < 40; f++) { paused.Run(); straight.Run(); }
        var a = clocks.Read();
        var b = twin.Read();
        for (int i = 0; i < a.Length; i++) Assert.True(MathF.Abs(a[i] - b[i]) < 1e-4f, $"{clocks.All[i].name}: {a[i]} after the pause, {b[i]} without");
    }

    [Fact]
    public void SlowMotionStartedBeforeAPauseEndsHalfASecondOfGameTimeAfterItStarted()
    {
        var g = new TestGame();
        g.Run();
        // Measured in game time, which the pause holds and slow motion stretches, so real frames
        // do not matter here.
        double start = g.Engine.Time.Time;
        g.Hub.StartSlowMotion();
        g.RunFor(0.2f);
        Press(g, Key.Space);
        g.Run(200);
        // 200 frames are over three real seconds, far more than slow motion lasts, yet the scale
        // is still 0.25 because its timer stood still too.
        Assert.Equal(0.25f, g.Engine.Time.TimeScale);
        Press(g, Key.Space);
        while (g.Engine.Time.TimeScale != 1f) g.Run();
        double lasted = g.Engine.Time.Time - start;
        // Ended in the first frame past 0.5 s: within one slow frame of it.
        Assert.InRange(lasted, 0.5 - 1e-5, 0.5 + 0.25 / 60 + 1e-5);
        Assert.False(g.Engine.Time.Paused);
    }

    [Fact]
    public void PeriodGoesOnExactlyOneFrameWhilePaused()
    {
        var g = new TestGame();
        g.Run(5);
        Press(g, Key.Space);
        g.Run();
        var hub = g.Hub;
        double time = g.Engine.Time.Time;
        float ad = hub.adTimer;
        int frame = g.Engine.Time.FrameCount;

        Press(g, Key.Period);
        // Recorded from the frame after the key is read: that one plays, and the three after it
        // are still again.
        var frames = new List<(bool still, double time)>();
        for (int i = 0; i < 4; i++)
        {
            g.Run();
            frames.Add((g.Engine.Time.FrameStill, g.Engine.Time.Time));
        }
        Assert.Equal(new[] { false, true, true, true }, frames.Select(f => f.still));
        Assert.Equal(time + 1 / 60f, g.Engine.Time.Time, 9);
        Assert.Equal(ad + 1 / 60f, hub.adTimer);
        // The frame counter runs on through still frames: one for the press and four for the loop
        // make five, though just one of them moved game time.
        Assert.Equal(frame + 5, g.Engine.Time.FrameCount);

        // Not paused, the key does nothing at all.
        Press(g, Key.Space);
        g.Run();
        Press(g, Key.Period);
        Press(g, Key.Space);
        g.Run(3);
        Assert.True(g.Engine.Time.FrameStill);
    }

    [Fact]
    public void DragsWaitForPlayAndAReleaseDuringThePauseIsSeen()
    {
        var g = new TestGame();
        var crate = g.Spawn(Play.Crate, new Vector2(2, Ground + 0.31f));
        g.Run(30);
        Press(g, Key.Space);
        g.Run();
        var from = crate.Transform.Position;
        g.PressWorld(from.XY());
        // The press is taken during the pause, so the crate is held already, but it may not move
        // until play resumes.
        Assert.Same(crate, g.Hub.pressedInst);
        g.DragWorld(new Vector2(5, 2), 30);
        Assert.Equal(from, crate.Transform.Position);
        Press(g, Key.Space);
        g.DragWorld(new Vector2(5, 2), 10);
        Assert.True(Vector2.Distance(crate.Transform.Position.XY(), new Vector2(5, 2)) < 0.05f, "the held crate follows once play resumes");

        Press(g, Key.Space);
        g.Release();
        Assert.Null(g.Hub.pressedInst);
        // Both sides of the hold must let go in the pause, the hub's reference and the crate's own
        // flag, or the crate would still follow the pointer afterwards.
        Assert.False(crate.GetComponent<stickPress>()!.press);
    }

    /// <summary>
    /// Speed factor, then whether slow motion runs on top. The last row combines them into 0.5 *
    /// 0.25 = 0.125 of normal speed.
    /// </summary>
    public static IEnumerable<object[]> Speeds() => new[]
    {
        new object[] { 1f, false }, new object[] { 0.5f, false }, new object[] { 0.25f, false }, new object[] { 0.5f, true },
    };

    /// <summary>Counts the physics steps and adds up the step length that step code reads.</summary>
    private sealed class StepCounter : Behaviour, IStep
    {
        public int steps;
        public double read;
        public void Step() { steps++; read += Time.FixedDeltaTime; }
    }

    [Theory]
    [MemberData(nameof(Speeds))]
    public void ASlowerSpeedTakesShorterStepsNotFewerOnes(float speed, bool slowMotion)
    {
        var g = new TestGame();
        g.Run();
        // T steps through 100 %, 50 % and 25 %.
        while (g.Engine.Time.SpeedFactor != speed) Press(g, Key.T);
        var counter = g.Engine.Scene.Create("counter").AddComponent<StepCounter>();
        if (slowMotion) g.Hub.StartSlowMotion();
        // A few frames at the final speed run before the counters are cleared, so the change of
        // speed stays out of the count.
        g.Run(3);
        counter.steps = 0;
        counter.read = 0;
        double start = g.Engine.Time.Time;
        g.Run(15);
        double passed = g.Engine.Time.Time - start;
        float scale = slowMotion ? 0.25f : 1f;
        // 15 frames are a quarter of a real second. At half speed with slow motion that gives 0.25
        // * 0.5 * 0.25 = 0.03125 s of game time.
        Assert.Equal(15 / 60.0 * speed * scale, passed, 6);
        // As many steps a real second at every speed: 50 a second, so 12 or 13 in a quarter.
        Assert.InRange(counter.steps, 12, 13);
        // Step code times itself by what it reads, and that adds up to the game time that passed.
        Assert.InRange(counter.read, passed - 0.02 * speed * scale, passed + 0.02 * speed * scale);
        // The label shows the chosen speed alone, so it reads 50% even while slow motion slows the
        // game further.
        Assert.Equal($"{(int)(speed * 100)}%", sandbox.Of(g.Engine)!.speedText!.Value);
    }

    [Fact]
    public void AScriptHoldsTheModifiersOfAKeyForItsFrame()
    {
        var script = Script.Parse("key Space\nwait 2\nkey Ctrl+Shift+Z\nwait 1\nkey Z\nwait 1");
        // Steps count waits as well as keys, so index 2 is the Ctrl+Shift+Z line.
        Assert.Equal(new[] { Key.LeftControl, Key.LeftShift }, script.Steps[2].Modifiers);
        Assert.Throws<ScriptException>(() => Script.Parse("key Hyper+Z"));

        var g = new TestGame();
        var input = new InputDriver(script);
        g.Engine.Loop.Input = input;
        var seen = new List<(bool z, bool ctrl, bool shift)>();
        // Sampled as each frame ends, while the pressed state of that frame can still be read.
        g.Engine.Loop.FrameDone += () => seen.Add((g.Engine.Input.KeyPressed(Key.Z), g.Engine.Input.Ctrl, g.Engine.Input.Shift));
        while (!input.Finished) g.Run();
        Assert.True(g.Engine.Time.Paused);
        // Z counts as pressed in exactly two frames, and the second has no modifiers, which shows
        // that the first key's Ctrl and Shift were let go.
        Assert.Equal(new[] { (true, true, true), (true, false, false) }, seen.Where(s => s.z));
    }
}
