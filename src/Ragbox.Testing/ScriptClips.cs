using Ragbox.Platform.Loop;

namespace Ragbox.Testing;

/// <summary>Where a script's clips fall: the frames a script plays, and after which frame each clip step is read.</summary>
public static class ScriptClips
{
    /// <summary>Each clip step with the frame (from 1) that reads it, and the frames the whole script plays.</summary>
    public static (List<(ScriptStep step, int frame)> clips, int frames) Plan(Script script)
    {
        // The script's input alone, played through: it does not depend on the game.
        var input = new InputDriver(script);
        var clips = new List<(ScriptStep, int)>();
        int frames = 0;
        while (!input.Finished)
        {
            input.Read();
            frames++;
            foreach (var s in input.Reached)
                if (s.Kind == StepKind.Clip) clips.Add((s, frames));
        }
        return (clips, frames);
    }

    /// <summary>The stretch a clip of this many seconds ending with frame <paramref name="lastFrame"/> (from 1) covers: first frame from 0, and count.</summary>
    public static (int first, int count) Stretch(float seconds, int lastFrame, float framesPerSecond = 60f)
    {
        int count = Math.Min(lastFrame, Math.Max(1, (int)MathF.Round(seconds * framesPerSecond)));
        return (lastFrame - count, count);
    }
}
