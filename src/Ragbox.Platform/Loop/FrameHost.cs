using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Loop;

/// <summary>
/// When a window's pictures are drawn: after each frame's work, in line, or (<see cref="DrawBesidePhysics"/>) while the
/// next frame's first physics step runs on another core. A picture someone is waiting for (a shot) is drawn at the end
/// of its own frame. The frame's work itself is the <see cref="GameLoop"/>'s.
/// </summary>
public sealed class FrameHost
{
    private readonly Engine engine;
    private readonly IRenderer renderer;
    private readonly Action draw;
    private bool inLineOnce;

    public FrameHost(Engine engine, IRenderer renderer)
    {
        this.engine = engine;
        this.renderer = renderer;
        draw = Draw;
    }

    /// <summary>
    /// A frame's picture is drawn during the next frame's first physics step, which the library works through on another
    /// core meanwhile. The picture is a frame later, and the frame costs the longer of the two rather than both.
    /// </summary>
    public bool DrawBesidePhysics { get; set; }

    /// <summary>How long the last picture took to draw, in milliseconds (beside the physics or in line).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>
    /// This frame's picture is drawn at its end, not beside the next frame's step: a shot of the frame must not show
    /// what the next frame's input already changed (a panel a key opens, a body a drag moves).
    /// </summary>
    public void DrawThisFrameInLine() => inLineOnce = true;

    /// <summary>One frame's work, then its picture now or beside the next frame's step.</summary>
    public void RunFrame(float realDelta)
    {
        engine.Loop.RunFrame(realDelta);
        bool inLine = inLineOnce;
        inLineOnce = false;
        if (DrawBesidePhysics && !inLine) engine.Loop.RunBesideNextStep(draw);
        else Draw();
    }

    public void RunFrames(int frames, float realDelta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) RunFrame(realDelta);
    }

    /// <summary>Draws a picture still waiting for the next frame (the last frame of a run has no next).</summary>
    public void Flush() => engine.Loop.FinishBesideWork();

    /// <summary>The scene as the last frame left it, drawn once more (a last shot, a save's picture).</summary>
    public void Draw()
    {
        long from = System.Diagnostics.Stopwatch.GetTimestamp();
        engine.Drawing.Draw(renderer);
        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(from).TotalMilliseconds;
    }
}
