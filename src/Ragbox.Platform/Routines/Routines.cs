using System.Collections;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.Web;

namespace Ragbox.Platform.Routines;

/// <summary>Something a routine waits on across frames.</summary>
public interface IWait { bool Done { get; } }

public sealed class WaitUntil : IWait
{
    private readonly Func<bool> until;
    public WaitUntil(Func<bool> until) => this.until = until;
    public bool Done => until();
}

/// <summary>A routine that runs across frames: it resumes once a frame, or when what it waits on is done.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal Behaviour? owner;
    public bool Finished { get; internal set; }
}

/// <summary>Runs routines after the per-frame work. Yield null for the next frame, a web request or an IWait to wait on it,
/// or another routine's enumerator to run it to its end first.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = new();
    private readonly List<Routine> scratch = new();

    public int Count => running.Count;

    internal Routine Start(IEnumerator body, Behaviour? owner)
    {
        var r = new Routine { owner = owner };
        r.stack.Push(body);
        // Runs at once up to its first wait, as a call would.
        Advance(r);
        if (!r.Finished) running.Add(r);
        return r;
    }

    /// <param name="still">A paused frame: routines of behaviours that do not run while paused wait.</param>
    internal void Tick(bool still = false)
    {
        scratch.Clear();
        scratch.AddRange(running);
        foreach (var r in scratch)
        {
            if (r.Finished) continue;
            if (r.owner != null && !r.owner.IsAlive) { r.Finished = true; continue; }
            if (still && r.owner != null && r.owner is not IRunsWhilePaused) continue;
            if (r.waitingOn is WebRequest w && !w.IsDone) continue;
            if (r.waitingOn is IWait iw && !iw.Done) continue;
            Advance(r);
        }
        running.RemoveAll(r => r.Finished);
    }

    private static void Advance(Routine r)
    {
        r.waitingOn = null;
        while (r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            if (!top.MoveNext()) { r.stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { r.stack.Push(nested); continue; }
            r.waitingOn = y;
            return;
        }
        r.Finished = true;
    }
}
