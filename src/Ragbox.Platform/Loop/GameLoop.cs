namespace Ragbox.Platform;

/// <summary>
/// One frame, in order: input; pointer notifications and UI presses; physics steps (each: per-step hooks, the world
/// stepped, then its collision and trigger events); first-frame hooks; per-frame hooks; routines; due destructions;
/// stored settings; drawing. The window calls it once a frame, tests call RunFrames. While paused a frame stands still:
/// no game time, no steps, and only behaviours marked <see cref="IRunsWhilePaused"/> get their frame work.
/// </summary>
public sealed class GameLoop
{
    private readonly Engine engine;
    private double accumulator;

    internal GameLoop(Engine engine) => this.engine = engine;

    public IInputSource? Input { get; set; }
    /// <summary>Hears each frame's start and input, to keep the seconds that can be played again.</summary>
    public IFrameRecorder? Recorder { get; set; }

    internal double Accumulator { get => accumulator; set => accumulator = value; }

    /// <summary>A frame played again from the record: nobody outside the game hears of it and nothing is drawn.</summary>
    internal bool Quiet { get; set; }
    public IRenderer? Renderer { get; set; }

    /// <summary>
    /// The window's choice: a frame's picture is drawn during the next frame's first physics step, which the library
    /// works through on another core meanwhile. The picture is a frame later, and the frame costs the longer of the two
    /// rather than both. Headless runs and tests draw in line.
    /// </summary>
    public bool DrawBesidePhysics { get; set; }

    private bool drawPending, inLineOnce;

    /// <summary>
    /// This frame's picture is drawn at its end, not beside the next frame's step: a shot of the frame must not show
    /// what the next frame's input already changed (a panel a key opens, a body a drag moves).
    /// </summary>
    public void DrawThisFrameInLine() => inLineOnce = true;

    /// <summary>How long the last picture took to draw, in milliseconds (beside the physics or in line).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>Called after each frame's work, before drawing (tools, soak checks, scripts).</summary>
    public event Action? FrameDone;

    /// <summary>Advances one frame by this many real seconds.</summary>
    public void RunFrame(float realDelta)
    {
        var time = engine.Time;
        var scene = engine.Scene;
        Recorder?.FrameStarting(realDelta);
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
        Recorder?.InputRead(sample);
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
            if (drawPending) StepBesideDrawing(dt);
            else engine.Physics.Step(dt);
            engine.Physics.DispatchEvents();
            accumulator -= dt;
            steps++;
        }
        if (steps == time.MaxStepsPerFrame && accumulator > time.FixedDeltaTime) accumulator = 0;
        time.StepsThisFrame = steps;
        if (drawPending) DrawPending();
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
        if (Quiet) return;
        FrameDone?.Invoke();
        bool inLine = inLineOnce;
        inLineOnce = false;
        if (Renderer == null) return;
        if (DrawBesidePhysics && !inLine) drawPending = true;
        else DrawPending();
    }

    private void StepBesideDrawing(float dt)
    {
        engine.Physics.BeginStep(dt, aside: true);
        try { DrawPending(); }
        finally { engine.Physics.EndStep(); }
    }

    /// <summary>Draws a picture still waiting for the next frame (the last frame of a run has no next).</summary>
    public void FlushDrawing()
    {
        if (drawPending) DrawPending();
    }

    private void DrawPending()
    {
        drawPending = false;
        if (Renderer == null) return;
        long from = System.Diagnostics.Stopwatch.GetTimestamp();
        engine.Drawing.Draw(Renderer);
        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(from).TotalMilliseconds;
    }

    public void RunFrames(int frames, float realDelta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) RunFrame(realDelta);
    }
}
