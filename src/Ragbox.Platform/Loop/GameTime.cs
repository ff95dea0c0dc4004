namespace Ragbox.Platform.Loop;

/// <summary>
/// The frame's time step (scaled by the time scale), the time scale and the physics step length.
/// Pausing is separate from the time scale: while paused nothing advances, whatever the scale.
/// </summary>
public sealed class GameTime
{
    public const float NormalStep = 0.02f;

    /// <summary>Scaled seconds of this frame (0 while paused).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time: the sum of scaled frame steps.</summary>
    public double Time { get; internal set; }

    /// <summary>Real time since start (the clock of sounds and of the overlays).</summary>
    public double UnscaledTime { get; internal set; }

    public int FrameCount { get; internal set; }
    public int StepsThisFrame { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    private float fixedDeltaTime = NormalStep;
    private float speedFactor = 1f;
    private bool stepRequested;

    /// <summary>
    /// Physics step length in game seconds. The game sets it with the time scale; what reads back is the step actually
    /// taken, that length times <see cref="SpeedFactor"/>, so a slower speed takes shorter steps (smooth, not choppy)
    /// and step code that times itself by this length stays on game time.
    /// </summary>
    public float FixedDeltaTime { get => fixedDeltaTime * speedFactor; set => fixedDeltaTime = value; }

    /// <summary>The engine's own pause, independent of the time scale. A change takes hold from the next frame.</summary>
    public bool Paused { get; set; }

    /// <summary>The current frame stands still (paused and not a single step): no physics, no game time.</summary>
    public bool FrameStill { get; internal set; }

    /// <summary>A player-chosen speed that multiplies the time scale (100 %, 50 %, 25 %).</summary>
    public float SpeedFactor
    {
        get => speedFactor;
        set => speedFactor = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 4f) : 1f;
    }

    /// <summary>While paused, the next frame runs as one ordinary frame, then the game stands still again.</summary>
    public void StepOneFrame()
    {
        if (Paused) stepRequested = true;
    }

    internal bool TakeStep()
    {
        bool s = stepRequested;
        stepRequested = false;
        return s;
    }

    /// <summary>
    /// Frames longer than this count as this long: under overload the game slows down rather than taking ever more
    /// physics steps a frame, which would spiral.
    /// </summary>
    public float MaxFrameDelta { get; set; } = 1f / 30f;

    public int MaxStepsPerFrame { get; set; } = 8;
}
