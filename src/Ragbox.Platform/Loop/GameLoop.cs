using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Platform.Loop;

/// <summary>
/// One frame, in order: input; pointer notifications and UI presses; physics steps (each: per-step hooks, the world
/// stepped, then its collision and trigger events); first-frame hooks; per-frame hooks; routines; due destructions;
/// stored settings; with a <see cref="Renderer"/>, its picture. Tests call RunFrames; the window runs its frames through
/// a <see cref="FrameHost"/>, which decides when each picture is drawn. While paused a frame stands still: no game time,
/// no steps, and only behaviours marked <see cref="IRunsWhilePaused"/> get their frame work.
/// </summary>
public sealed class GameLoop
{
    private readonly Engine engine;
    private double accumulator;

    internal GameLoop(Engine engine) => this.engine = engine;

    public IInputSource? Input { get; set; }

    /// <summary>Draws each frame's picture at the frame's end (headless runs and tests).</summary>
    public IRenderer? Renderer { get; set; }

    private Action? beside;

    /// <summary>
    /// Work for the next frame's first physics step to wait on: it runs here while the library works the step through on
    /// another core, so it may read the scene but not change it. A frame that takes no step runs it in line after its
    /// steps would have been.
    /// </summary>
    public void RunBesideNextStep(Action work) => beside = work;

    /// <summary>Runs the work still waiting for a step (the last frame of a run has no next).</summary>
    public void FinishBesideWork()
    {
        var work = beside;
        beside = null;
        work?.Invoke();
    }

    /// <summary>Called after each frame's work, before drawing (tools, soak checks, scripts).</summary>
    public event Action? FrameDone;

    /// <summary>Advances one frame by this many real seconds.</summary>
    public void RunFrame(float realDelta)
    {
        var time = engine.Time;
        var scene = engine.Scene;
        float real = Math.Clamp(realDelta, 0f, time.MaxFrameDelta);
        time.UnscaledDeltaTime = real;
        time.UnscaledTime += real;
        // Decided once, at the frame's start: a pause pressed during this frame takes hold from the next.
        bool step = time.TakeStep();
        bool still = time.Paused && !step;
        time.FrameStill = still;
        time.DeltaTime = still ? 0f : real * time.TimeScale * time.SpeedFactor;
        time.Time += time.DeltaTime;
        time.FrameCount++;

        engine.Web.Pump();
        var sample = Input?.Read() ?? default;
        if (engine.Drawing.CapturePointer(sample)) sample = new PointerSample { Position = new System.Numerics.Vector2(-1e6f, -1e6f) };
        engine.Input.Advance(sample);
        engine.Pointer.Update();

        // Physics steps on scaled time, capped so one long frame cannot spiral.
        accumulator += time.DeltaTime;
        int steps = 0;
        while (!still && accumulator >= time.FixedDeltaTime - 1e-7 && steps < time.MaxStepsPerFrame)
        {
            float dt = time.FixedDeltaTime;
            scene.RunPendingFirstFrames();
            scene.stepHooks.ForEach(b => { if (b.enabled) ((IStep)b).Step(); });
            if (beside != null) StepBeside(dt);
            else engine.Physics.Step(dt);
            engine.Physics.DispatchEvents();
            accumulator -= dt;
            steps++;
        }
        if (steps == time.MaxStepsPerFrame && accumulator > time.FixedDeltaTime) accumulator = 0;
        time.StepsThisFrame = steps;
        if (beside != null) FinishBesideWork();
        // Standing still, bodies still go where the game put their objects (a spawn, an undo), so the pointer finds them.
        if (still) engine.Physics.SyncFromScene();

        // While still, only what serves the camera, the UI and the pointer runs: game behaviours would otherwise pile
        // up per-frame forces and moves for one big push on resume.
        scene.RunPendingFirstFrames(still);
        scene.frameHooks.ForEach(b => { if (b.enabled && (!still || b is IRunsWhilePaused)) ((IFrame)b).Frame(); });
        engine.Routines.Tick(still);
        scene.ProcessDestructions();
        engine.Settings.Flush();
        engine.Audio.Backend.Update();
        FrameDone?.Invoke();
        if (Renderer != null) engine.Drawing.Draw(Renderer);
    }

    private void StepBeside(float dt)
    {
        engine.Physics.BeginStep(dt, aside: true);
        try { FinishBesideWork(); }
        finally { engine.Physics.EndStep(); }
    }

    public void RunFrames(int frames, float realDelta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) RunFrame(realDelta);
    }
}
