namespace Ragbox.Platform.Diagnostics;

/// <summary>
/// Round the whole run: a crash, on the game's thread or any other, leaves one note in the data folder and says on
/// the error stream where it is; the next start says once that the last run crashed.
/// </summary>
public sealed class CrashGuard
{
    /// <summary>The exit code of a run that crashed.</summary>
    public const int CrashedExit = 3;

    private readonly TextWriter err;
    private int noted;

    public CrashGuard(TextWriter err) => this.err = err;

    /// <summary>Set to a frame number, the run crashes at the end of that frame (for tests of the crash path).</summary>
    public const string CrashAtFrameVariable = "RAGBOX_CRASH_AT_FRAME";

    /// <summary>A guard that watches every thread, with the forced crash the environment asks for, if any.</summary>
    public static CrashGuard FromEnvironment(TextWriter err)
    {
        var g = new CrashGuard(err);
        g.WatchAllThreads();
        if (int.TryParse(Environment.GetEnvironmentVariable(CrashAtFrameVariable), out int n) && n > 0) g.CrashAtFrame = n;
        return g;
    }

    /// <summary>Where the note goes; none before the data folder is known (the note then goes to the error stream).</summary>
    public string? DataDir { get; set; }

    public InputTrail Trail { get; } = new();

    /// <summary>For tests of this very path: the run throws at the end of this frame.</summary>
    public int? CrashAtFrame { get; set; }

    /// <summary>Also notes crashes of other threads, which end the process without passing through <see cref="Run"/>.</summary>
    public void WatchAllThreads() =>
        AppDomain.CurrentDomain.UnhandledException += (_, a) =>
        {
            if (a.ExceptionObject is Exception e) Note(e, "another thread");
        };

    public int Run(Func<int> body)
    {
        try { return body(); }
        catch (Exception e)
        {
            Note(e, "the game's thread");
            return CrashedExit;
        }
    }

    /// <summary>Keeps the engine's input for the note, and arms the forced crash if one was asked for.</summary>
    public void Watch(Engine engine)
    {
        Trail.Follow(engine);
        if (CrashAtFrame is { } n)
            engine.Loop.FrameDone += () =>
            {
                if (engine.Time.FrameCount >= n) throw new ForcedCrashException(n);
            };
    }

    /// <summary>Says once that the last run crashed, and where its note is (also kept in <see cref="LastCrashNote"/>).</summary>
    public void ReportLast()
    {
        LastCrashNote = CrashNotes.TakeUnreported(DataDir);
        if (LastCrashNote != null) err.WriteLine($"ragbox: the last run crashed; its note is {LastCrashNote}");
    }

    /// <summary>The note of the last run's crash, if the start found one unreported.</summary>
    public string? LastCrashNote { get; private set; }

    private void Note(Exception e, string where)
    {
        if (Interlocked.Exchange(ref noted, 1) != 0) return;
        try
        {
            var input = Trail.ToScript();
            var path = CrashNotes.Write(DataDir, e, input, DateTime.UtcNow, where);
            if (path != null)
                err.WriteLine($"ragbox: crashed ({e.GetType().Name}: {e.Message}); a note is at {path}");
            else
                err.WriteLine("ragbox: crashed, and no note could be written to a data folder:\n" + CrashNotes.Compose(e, DataDir, input, DateTime.UtcNow, where));
            err.Flush();
        }
        catch (IOException)
        {
            // The error stream is gone: the note, if written, is all there is.
        }
    }
}

/// <summary>The crash asked for on purpose, so the path of a real one can be tried.</summary>
public sealed class ForcedCrashException(int frame) : Exception($"a crash asked for at frame {frame}");
