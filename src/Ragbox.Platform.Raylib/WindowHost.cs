using System.Diagnostics;
using Ragbox.Platform.Loop;
using Rl = Raylib_cs.Raylib;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// The window's frames, as a raylib program runs them: until the window is closed, the frame's work, its picture
/// (between the renderer's BeginDrawing and EndDrawing), then a wait for the next frame's turn. The first picture is
/// drawn in line; from the second frame on each is drawn while the next frame's first physics step runs on another
/// core. A shot is of the frame that asked for it.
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

    public WindowHost(RaylibWindow window, RaylibRenderer renderer, Engine engine)
    {
        this.window = window;
        this.renderer = renderer;
        this.engine = engine;
        Frames = new FrameHost(engine, renderer);
        Times = new FrameTimes(Frames, () => renderer.Redrawn);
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
        while (!window.ShouldClose)
        {
            window.SyncScreen(engine.Screen);
            Times.Begin(measure: FrameCount >= Settle);
            Frames.RunFrame(window.FrameTime);
            Times.End();
            window.BetweenFrames();
            Pace();
            FrameCount++;
            if (FrameCount == 1)
            {
                FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Frames.DrawBesidePhysics = true;
                FirstFrameShown?.Invoke();
            }
            if (FrameCount == Settle) measuredFrom = clock.Elapsed.TotalSeconds;
            if (enough(FrameCount)) break;
        }
        // The last frame's picture, and any shot asked of it.
        Frames.Flush();
        if (FrameCount > Settle) FramesPerSecond = (FrameCount - Settle) / (clock.Elapsed.TotalSeconds - measuredFrom);
    }

    /// <summary>A picture of this frame, taken as it is drawn at the frame's end.</summary>
    public void ShootThisFrame(string path)
    {
        renderer.CaptureAtEnd(path);
        Frames.DrawThisFrameInLine();
    }

    /// <summary>A picture of the scene as the last frame left it: the same picture drawn once more, with the capture armed.</summary>
    public void ShootLastFrame(string path)
    {
        renderer.CaptureAtEnd(path);
        Frames.Draw();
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
