using System.Diagnostics;
using Ragbox.Platform.Loop;
using Rl = Raylib_cs.Raylib;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// The window's frames, until the window is closed: input polled, the frame's work, then its picture's calls recorded
/// from the scene as the frame left it. The next frame hands them to the GL while its first physics step runs on
/// another core, and swaps the picture in once its work is done, just before recording its own: the GL's threads fill
/// the pixels meanwhile, so a frame costs about the longer of its work and the GL's rather than both. The first
/// picture is shown at once. A shot is of the frame that asked for it.
/// </summary>
public sealed class WindowHost
{
    public const int TargetFps = 60;
    /// <summary>Frames the rate is measured after: the first second holds start-up work.</summary>
    public const int Settle = 60;

    private readonly RaylibWindow window;
    private readonly RaylibRenderer renderer;
    private readonly Engine engine;
    private readonly Stopwatch pacing = Stopwatch.StartNew();
    private double nextFrame;
    private readonly Action submit;

    public WindowHost(RaylibWindow window, RaylibRenderer renderer, Engine engine)
    {
        this.window = window;
        this.renderer = renderer;
        this.engine = engine;
        Frames = new FrameHost(engine, renderer);
        Times = new FrameTimes(Frames, () => renderer.Redrawn, () => renderer.LastShowMilliseconds, () => renderer.LastSubmitMilliseconds);
        submit = renderer.Submit;
        engine.Window = window;
        window.Capture = renderer.CaptureAtEnd;
        window.PixelCapture = renderer.PixelsAtEnd;
        renderer.Captured += window.Captured;
        // Frames are paced by Pace, not by raylib, whose wait spins a core through the idle part of every frame.
        Rl.SetTargetFPS(0);
        window.SyncScreen(engine.Screen);
    }

    public FrameHost Frames { get; }
    public FrameTimes Times { get; }
    public int FrameCount { get; private set; }
    /// <summary>Milliseconds from the process's start to the end of the first frame.</summary>
    public double FirstFrameMs { get; private set; }
    /// <summary>Frames a second after the first <see cref="Settle"/>, or none with too few frames.</summary>
    public double? FramesPerSecond { get; private set; }

    /// <summary>Once the first picture is up: the moment for work the first frame need not wait for.</summary>
    public event Action? FirstFrameShown;

    /// <summary>Runs frames until the window is closed or <paramref name="enough"/> says so after a frame.</summary>
    public void Run(Func<int, bool> enough)
    {
        var clock = Stopwatch.StartNew();
        double measuredFrom = 0;
        while (true)
        {
            // Right before the work that reads it, so the input is as fresh as the frame.
            window.PollInput();
            if (window.ShouldClose) break;
            window.SyncScreen(engine.Screen);
            // The last frame's calls read nothing of the scene, so they go to the GL while this frame's physics steps.
            if (renderer.Waiting) engine.Loop.RunBesideNextStep(submit);
            Times.Begin(measure: FrameCount >= Settle);
            Frames.RunFrame(window.FrameTime);
            // The first picture is not held back for the second frame's work.
            if (FrameCount == 0) renderer.Finish();
            Times.End();
            window.BetweenFrames();
            Pace();
            FrameCount++;
            if (FrameCount == 1)
            {
                FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                FirstFrameShown?.Invoke();
            }
            if (FrameCount == Settle) measuredFrom = clock.Elapsed.TotalSeconds;
            if (enough(FrameCount)) break;
        }
        renderer.Finish();
        if (FrameCount > Settle) FramesPerSecond = (FrameCount - Settle) / (clock.Elapsed.TotalSeconds - measuredFrom);
    }

    /// <summary>A picture of this frame, taken as it is drawn at the frame's end.</summary>
    public void ShootThisFrame(string path) => renderer.CaptureAtEnd(path);

    /// <summary>A picture of the scene as the last frame left it: the same picture drawn once more, with the capture armed.</summary>
    public void ShootLastFrame(string path)
    {
        renderer.CaptureAtEnd(path);
        Frames.Draw();
        renderer.Finish();
    }

    /// <summary>
    /// Sleeps out what is left of this frame's share of a second. A frame that ran late waits for nothing, and the ones
    /// after it do not hurry to make up for it. Each deadline follows the last, so a sleep that overshoots is taken back
    /// from the next one and the rate stays even.
    /// </summary>
    private void Pace()
    {
        double now = pacing.Elapsed.TotalSeconds;
        nextFrame += 1.0 / TargetFps;
        if (nextFrame <= now)
        {
            nextFrame = now;
            return;
        }
        Thread.Sleep(TimeSpan.FromSeconds(nextFrame - now));
    }
}
