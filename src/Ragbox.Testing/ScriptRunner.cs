using Ragbox.Platform;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Storage;

namespace Ragbox.Testing;

/// <summary>
/// Plays a script into an engine: its input becomes the loop's, dumps are written after the frame that reads them,
/// and shots are handed to the window, which draws the frame that asked for one at its end and keeps the picture.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Engine engine;
    private readonly Action<string>? shot;
    private readonly Action<ScriptStep>? clip;

    /// <exception cref="ScriptException">The script asks for a shot and there is no window to take it, or for a clip and nobody makes it.</exception>
    public ScriptRunner(Engine engine, Script script, Action<string>? shot, Action<ScriptStep>? clip = null)
    {
        foreach (var s in script.Steps)
        {
            if (s.Kind == StepKind.Shot && shot == null)
                throw new ScriptException(s.Line, "shot needs the window (a headless run draws no picture)");
            if (s.Kind == StepKind.Clip && clip == null)
                throw new ScriptException(s.Line, "clip needs a headless run (--headless)");
        }
        this.engine = engine;
        this.shot = shot;
        this.clip = clip;
        Input = new InputDriver(script);
        engine.Loop.Input = Input;
        engine.Loop.FrameDone += OnFrameDone;
    }

    public InputDriver Input { get; }
    public bool Finished => Input.Finished;
    /// <summary>Shots or dumps that could not be written, one line each.</summary>
    public List<string> Failures { get; } = new();

    private void OnFrameDone()
    {
        foreach (var step in Input.Reached)
        {
            if (step.Kind == StepKind.Shot)
            {
                shot!(step.Path);
                continue;
            }
            if (step.Kind == StepKind.Clip)
            {
                clip!(step);
                continue;
            }
            try
            {
                AtomicFile.WriteAllBytes(step.Path, System.Text.Encoding.UTF8.GetBytes(SceneDump.ToJson(engine)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Fail($"script:{step.Line}: cannot write {step.Path}: {e.Message}");
            }
        }
    }

    public void Fail(string message)
    {
        Failures.Add(message);
        engine.Warn(message);
    }
}
