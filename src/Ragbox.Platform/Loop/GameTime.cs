namespace Ragbox.Platform;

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

    /// <summary>Physics step length in game seconds; the game sets it with the time scale.</summary>
    public float FixedDeltaTime { get; set; } = NormalStep;

    /// <summary>The engine's own pause, independent of the time scale.</summary>
    public bool Paused { get; set; }

    /// <summary>A player-chosen speed that multiplies the time scale (100 %, 50 %, 25 %).</summary>
    public float SpeedFactor { get; set; } = 1f;

    /// <summary>Frames longer than this count as this long, so a stall cannot spiral.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;

    public int MaxStepsPerFrame { get; set; } = 8;
}
