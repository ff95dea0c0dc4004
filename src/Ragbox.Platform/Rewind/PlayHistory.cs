using Ragbox.Platform.Input;

namespace Ragbox.Platform.Rewind;

/// <summary>
/// The last seconds of play, kept so any frame of them can be had again exactly: the whole state taken every so often,
/// and each frame's length and input between, played again from the nearest taking on demand. Frames count from the
/// start of the run; the state "at frame f" is the state after f frames.
/// </summary>
public sealed class PlayHistory : IFrameRecorder
{
    public const float KeptSeconds = 20f;

    private readonly Engine engine;
    private readonly List<FrameInput> frames = new();
    private readonly List<Mark> marks = new();
    private int firstFrame;
    private bool starting;
    private float startingDelta;
    private double startingTime;
    private Mark? present;
    private int resimulating;

    internal readonly record struct FrameInput(float RealDelta, PointerSample Sample, double Time);

    internal sealed record Mark(int Frame, double Time, double Accumulator, StateSnapshot State);

    public PlayHistory(Engine engine)
    {
        this.engine = engine;
        // The contact solver's scratch is filled whole from the contacts at the start of every step, and read only
        // within it: a fifth of a crowd's objects that need no copy.
        var physics = typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly;
        foreach (var name in new[] { "ContactVelocityConstraint", "ContactPositionConstraint", "VelocityConstraintPoint" })
            if (physics.GetType("nkast.Aether.Physics2D.Dynamics.Contacts." + name) is { } t) Copier.Share(t);
        steady = new SteadyTaking(Copier, engine);
    }

    // The next taking, laid out a little every frame so that taking it is one quick pass.
    private readonly SteadyTaking steady;
    private int waited;

    /// <summary>That work done in a frame (a unit: a copy made ready), about a millisecond's.</summary>
    public int WorkAFrame { get; set; } = 6000;

    /// <summary>Frames a taking may wait for its work to be done before it is taken the long way.</summary>
    public const int MostWaited = 120;

    public StateCopier Copier { get; } = new();

    /// <summary>What all the takings together may hold; past it they are taken further apart.</summary>
    public long MemoryBudget { get; set; } = 110L << 20;

    /// <summary>Game seconds between takings; grows when a taking is big, so the kept ones stay within the budget.</summary>
    public float Interval { get; private set; } = 1f;

    /// <summary>Frames are kept as they are played; off while the past is looked at or played again.</summary>
    public bool Recording { get; private set; } = true;

    /// <summary>
    /// Off, nothing is kept and nothing is taken: the frames still count, so turned on again the history starts at
    /// the frame the game stands at.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled) return;
            if (present != null) Close();
            enabled = value;
            Forget();
            unrepeatable = false;
            replaced = false;
            begun = true;
        }
    }

    private bool enabled = true;

    /// <summary>A frame of the record is being played again now.</summary>
    public bool Resimulating => resimulating > 0;

    /// <summary>The frame the game stood at when the past was opened, else the frame it stands at now.</summary>
    public int Present => firstFrame + frames.Count;

    /// <summary>The oldest frame that can be had again: the first of the last <see cref="KeptSeconds"/> of play.</summary>
    public int Earliest
    {
        get
        {
            if (marks.Count == 0) return Present;
            double from = PresentTime - KeptSeconds - 1e-6;
            int f = marks[0].Frame;
            while (f < Present && TimeOf(f) < from) f++;
            return f;
        }
    }

    public double PresentTime => present?.Time ?? engine.Time.Time;

    /// <summary>Game time at a kept frame.</summary>
    public double TimeOf(int frame) => frame >= Present ? PresentTime : frames[frame - firstFrame].Time;

    /// <summary>The first kept frame at or after a game time.</summary>
    public int FrameAt(double time)
    {
        int f = Earliest;
        while (f < Present && TimeOf(f) < time - 1e-6) f++;
        return f;
    }

    public long MemoryBytes
    {
        get
        {
            long b = frames.Count * 64L + (present?.State.Bytes ?? 0) + steady.Bytes;
            foreach (var m in marks) b += m.State.Bytes;
            return b;
        }
    }

    public int Takings => marks.Count;
    public StateSnapshot? LastTaking => marks.Count > 0 ? marks[^1].State : null;

    private bool unrepeatable;
    // The game was replaced: until the first taking of the new one is laid out, frames are not kept.
    // Not begun at the start either: the first taking is laid out over the next few frames, after the first is shown.
    private bool replaced, begun, shown;

    void IFrameRecorder.Unrepeatable()
    {
        if (!Resimulating) unrepeatable = true;
    }

    void IFrameRecorder.Replaced()
    {
        if (!Resimulating) replaced = true;
    }

    /// <summary>No frame is kept yet since the game was replaced: the first taking of the new one is being laid out.</summary>
    public bool Beginning => !begun;

    /// <summary>That work done a frame while the first taking of a new game is laid out: a crowd's in under two seconds, a new game's in a few frames.</summary>
    public int BeginningWorkAFrame { get; set; } = 12000;

    // Forgets the past: the frames count on, but nothing before this one can be reached.
    private void Forget()
    {
        firstFrame = Present;
        frames.Clear();
        marks.Clear();
        spare = null;
        steady.Reset();
        waited = 0;
        begun = false;
    }

    // The first taking of a new game, laid out from its live objects over some frames; the frames before it are not kept.
    private void Begin()
    {
        // The frames before the first taking are not kept, so none of them needs to be taken whole.
        unrepeatable = false;
        if (!shown)
        {
            shown = true;
            firstFrame++;
            return;
        }
        if (!steady.Started) steady.StartLive();
        if (steady.Ready || waited >= MostWaited)
        {
            begun = true;
            Take();
            waited = 0;
            return;
        }
        steady.Advance(BeginningWorkAFrame);
        waited++;
        firstFrame++;
    }

    void IFrameRecorder.FrameStarting(float realDelta)
    {
        starting = false;
        if (!enabled) { firstFrame++; return; }
        if (!Recording || Resimulating) return;
        if (replaced)
        {
            replaced = false;
            Forget();
            firstFrame++;
            return;
        }
        if (!begun)
        {
            Begin();
            if (!begun) return;
        }
        else
        {
            TakeIfDue();
            unrepeatable = false;
        }
        starting = true;
        startingDelta = realDelta;
        startingTime = engine.Time.Time;
    }

    private void TakeIfDue()
    {
        int since = marks.Count == 0 ? int.MaxValue : Present - marks[^1].Frame;
        double gap = marks.Count == 0 ? double.MaxValue : engine.Time.Time - marks[^1].Time;
        // Paused or slowed frames count too, or a long pause would leave frames without a taking near them.
        bool due = unrepeatable || gap >= Interval - 1e-6 || since >= 240 * Interval;
        // A taking waits a few frames for its work rather than stop the game to do it.
        if (due && !unrepeatable && steady.Started && !steady.Ready && waited < MostWaited)
        {
            due = false;
            waited++;
        }
        if (due)
        {
            Take();
            waited = 0;
        }
        else
        {
            // Enough a frame to be done by the time the next taking is due (at full speed, whichever way it comes
            // due); late, what is left is spread over some frames still.
            double left = Math.Min((Interval - gap) * 60, 240 * Interval - since);
            steady.Advance((int)Math.Clamp(steady.WorkLeft * 1.25 / Math.Max(10, left), WorkAFrame, int.MaxValue / 2));
        }
    }

    void IFrameRecorder.InputRead(in PointerSample sample)
    {
        if (!starting) return;
        starting = false;
        var s = sample;
        // The window may reuse its lists from frame to frame.
        if (s.KeysPressed != null) s.KeysPressed = new List<Key>(s.KeysPressed);
        if (s.KeysDown != null) s.KeysDown = new List<Key>(s.KeysDown);
        frames.Add(new FrameInput(startingDelta, s, startingTime));
    }

    // A taking no longer wanted lends its copies to the next.
    private StateSnapshot? spare;

    private Mark Capture()
    {
        StateSnapshot state;
        if (steady.Started) steady.Finish();
        if (steady.Ready) state = steady.Take();
        else
        {
            state = Copier.Capture(spare, engine);
            spare = null;
            steady.Start(state);
        }
        return new Mark(Present, engine.Time.Time, engine.Loop.Accumulator, state);
    }

    private void Take()
    {
        var m = Capture();
        marks.Add(m);
        // As many takings as the budget holds over the kept seconds (and one before them, and one growing), one a
        // second at most often.
        float b = m.State.Bytes;
        Interval = Math.Clamp(KeptSeconds * b / Math.Max(b, MemoryBudget - 2.2f * b - steady.Bytes), 1f, 10f);
        double from = engine.Time.Time - KeptSeconds;
        while (marks.Count >= 2 && marks[1].Time <= from + 1e-6) Drop(0);
        while (marks.Count > 2 && MemoryBytes > MemoryBudget) Drop(0);
        int drop = marks[0].Frame - firstFrame;
        if (drop > 0)
        {
            frames.RemoveRange(0, drop);
            firstFrame += drop;
        }
    }

    private void Drop(int i)
    {
        Spare(marks[i].State);
        marks.RemoveAt(i);
    }

    private void Spare(StateSnapshot unwanted)
    {
        if (steady.Lend(unwanted)) spare = null;
        else spare = unwanted;
    }

    /// <summary>Keeps the present aside and stops recording: from now on any kept frame can be reached.</summary>
    public void Open()
    {
        if (!enabled) throw new InvalidOperationException("The history is off.");
        if (present != null) return;
        present = Capture();
        Recording = false;
    }

    public bool IsOpen => present != null;

    /// <summary>Puts the whole game at a kept frame, exactly as it was then.</summary>
    public void Reach(int frame)
    {
        if (present == null) throw new InvalidOperationException("The past is not open.");
        frame = Math.Clamp(frame, Earliest, Present);
        if (frame == Present) { Put(present); return; }
        int i = marks.FindLastIndex(m => m.Frame <= frame);
        var from = marks[i];
        Put(from);
        Resimulate(from.Frame, frame);
    }

    /// <summary>Leaves the past at the present, as if it had never been opened.</summary>
    public void Close()
    {
        if (present == null) return;
        Put(present);
        Spare(present.State);
        present = null;
        Recording = true;
    }

    /// <summary>
    /// Makes a kept frame the present: the game goes on from there and the frames after it are dropped. What was
    /// dropped comes back with <see cref="Undo"/>.
    /// </summary>
    public Dropped PlayOn(int frame)
    {
        if (present == null) throw new InvalidOperationException("The past is not open.");
        frame = Math.Clamp(frame, Earliest, Present);
        Reach(frame);
        var dropped = new Dropped(frame, frames.GetRange(frame - firstFrame, Present - frame),
            marks.Where(m => m.Frame > frame).ToList(), present);
        frames.RemoveRange(frame - firstFrame, Present - frame);
        marks.RemoveAll(m => m.Frame > frame);
        present = null;
        Recording = true;
        return dropped;
    }

    /// <summary>Brings back the present a play-on left, and its frames; what was played since is dropped instead.</summary>
    public void Undo(Dropped d)
    {
        if (present != null) Close();
        if (d.Frame < firstFrame) return;
        Put(d.Present);
        frames.RemoveRange(d.Frame - firstFrame, Present - d.Frame);
        marks.RemoveAll(m => m.Frame > d.Frame);
        frames.AddRange(d.Frames);
        marks.AddRange(d.Marks);
    }

    /// <summary>Goes one kept frame on from the one the game stands at: taken whole where it was, else played again.</summary>
    public void StepOn(int from)
    {
        int i = marks.FindIndex(m => m.Frame == from + 1);
        if (i >= 0) Put(marks[i]);
        else if (from + 1 == Present && present != null) Put(present);
        else Resimulate(from, from + 1);
    }

    /// <summary>Plays kept frames again, from the one the game stands at, as they went the first time.</summary>
    public void Resimulate(int from, int to)
    {
        var loop = engine.Loop;
        var input = loop.Input;
        var replay = new ReplayInput();
        bool muted = engine.Audio.Muted;
        var window = engine.Window;
        resimulating++;
        // No screenshot, full screen or picture is asked twice.
        engine.Window = null;
        loop.Input = replay;
        loop.Quiet = true;
        engine.Audio.Muted = true;
        try
        {
            for (int f = from; f < to; f++)
            {
                var r = frames[f - firstFrame];
                replay.Next = r.Sample;
                loop.RunFrame(r.RealDelta);
            }
        }
        finally
        {
            engine.Audio.Muted = muted;
            engine.Window = window;
            loop.Quiet = false;
            loop.Input = input;
            resimulating--;
        }
    }

    private void Put(Mark m)
    {
        StateCopier.Restore(m.State);
        engine.Loop.Accumulator = m.Accumulator;
    }

    private sealed class ReplayInput : IInputSource
    {
        public PointerSample Next;
        public PointerSample Read() => Next;
    }

    /// <summary>The future a play-on dropped.</summary>
    public sealed class Dropped
    {
        internal Dropped(int frame, List<FrameInput> frames, List<Mark> marks, Mark present)
        {
            Frame = frame;
            Frames = frames;
            Marks = marks;
            Present = present;
        }

        public int Frame { get; }
        /// <summary>How many frames were dropped.</summary>
        public int Count => Frames.Count;
        internal List<FrameInput> Frames { get; }
        internal List<Mark> Marks { get; }
        internal Mark Present { get; }
    }
}
