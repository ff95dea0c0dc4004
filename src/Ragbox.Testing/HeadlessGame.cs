using Ragbox.Game.Content;
using Ragbox.Platform;
using Ragbox.Platform.Loop;

namespace Ragbox.Testing;

/// <summary>
/// The whole game without a window: the same scene, frame loop and physics, stepped by a fixed 1/60 s clock and
/// played by an <see cref="InputDriver"/> at window pixels. What the tests, the bench and <c>--headless</c> run.
/// </summary>
public sealed class HeadlessGame
{
    public const float Step = 1f / 60f;

    /// <param name="art">The game's pictures and sounds; by default drawn for this game alone.</param>
    /// <param name="history">Keep the last seconds for rewinding, as the game does. Without it a frame costs less
    /// (nothing is copied or recorded) and the rewind has nothing to go back to.</param>
    public HeadlessGame(EngineOptions options, ContentLibrary? art = null, bool history = true)
    {
        Engine = new Engine(options);
        Engine.Loop.Input = Input;
        World = RagboxGame.Build(Engine, art);
        // As the settings' switch does, but for this game alone: the stored settings stay as they are.
        if (!history) World.Timeline.Enabled = false;
    }

    public Engine Engine { get; }
    public GameWorld World { get; }
    /// <summary>What the frames read: set by code, or by the script being played.</summary>
    public InputDriver Input { get; private set; } = new();

    public void Run(int frames = 1) => Engine.Loop.RunFrames(frames, Step);

    /// <summary>Runs frames until this much game time has passed.</summary>
    public void RunFor(float gameSeconds)
    {
        double end = Engine.Time.Time + gameSeconds;
        int guard = 0;
        while (Engine.Time.Time < end - 1e-6 && guard++ < 1_000_000) Run();
    }

    /// <summary>Plays a script from the next frame on; it drives the input from then on and writes its dumps.</summary>
    /// <param name="clip">Told of each clip step as its frame ends; without it a clip step is refused.</param>
    /// <exception cref="ScriptException">The script asks for a shot, which a run without a window cannot take.</exception>
    public ScriptRunner Play(Script script, Action<ScriptStep>? clip = null)
    {
        var runner = new ScriptRunner(Engine, script, shot: null, clip);
        Input = runner.Input;
        return runner;
    }
}
