using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ragbox.Platform.Rewind;

/// <summary>
/// Takings of a big state without the long walk at the moment of taking. Over the frames after a taking, what an older
/// taking's copies reach is walked (they are frozen, so they can be walked a little at a time): the taking no longer
/// wanted, whose copies are written again, else the last one, its copies cloned. The next taking then copies each of
/// those objects straight into its older copy, in one pass, looking only at the references that differ from the ones
/// that copy holds: what they lead to that was not reached then is walked and copied as new. Nothing is missed: an
/// object reached now through references all unchanged since the older taking was reached by that taking too.
/// With no older taking to start from (the first of a new game), the live objects are walked a little at a time
/// instead, each copied as it is met and its references read from that copy: the taking then finds what changed since
/// the same way.
/// </summary>
public sealed class SteadyTaking
{
    private enum Stage { None, Pending, Index, Walk, Sort, Fit, Live, Ready }

    // What a step costs beside making ready a copy already there, about: putting an object in the index, visiting it
    // (a look-up for it and for each reference it holds), making a new copy of it.
    private const int IndexCost = 2, WalkCost = 4, CloneCost = 6, NewKindCost = 200;

    private readonly StateCopier copier;
    private readonly object[] roots;
    private IdentityIndex index = new();
    private readonly AddressOrder sorting = new();
    // What the older taking's state reached, and, while taking, what is new since.
    private Reached met = new(), fresh = new();
    private StateSnapshot? last, spare, from;
    private Stage stage;
    private int cursor, version, count, walked;
    private bool writeAgain;
    private bool[] reached = Array.Empty<bool>();
    private int[] order = Array.Empty<int>();
    private StateCopier.Shape[] shapes = Array.Empty<StateCopier.Shape>();
    private long knownBytes;
    // The next taking's lists, filled as its copies are made ready; and lists a taking no longer wanted gave back.
    private (List<object>, List<object>, List<Action<object, object>?>)? next, free;

    public SteadyTaking(StateCopier copier, params object[] roots)
    {
        this.copier = copier;
        this.roots = roots;
    }

    /// <summary>The next taking can be made in one pass.</summary>
    public bool Ready => stage == Stage.Ready && version == copier.Version;

    /// <summary>There is a taking to lay the next out from.</summary>
    public bool Started => stage != Stage.None && version == copier.Version;

    /// <summary>What the work laid out holds in memory, beside the takings themselves.</summary>
    public long Bytes => stage == Stage.None ? 0 : index.Bytes + met.Bytes + fresh.Bytes + sorting.Bytes + reached.Length +
        (order.Length * 4L + (shapes.Length + 3L * (next?.Item1.Capacity ?? 0)) * IntPtr.Size);

    /// <summary>About how much of the work is left, in the units of <see cref="Advance"/>.</summary>
    public long WorkLeft
    {
        get
        {
            long n = (spare ?? last)?.Count ?? 0, after = 2L * n + 2L * n;
            return stage switch
            {
                Stage.Pending => (IndexCost + WalkCost) * n + after,
                Stage.Index => IndexCost * (n - cursor) + WalkCost * n + after,
                Stage.Walk => WalkCost * Math.Max(0, count - walked) + after,
                Stage.Sort => after,
                Stage.Fit => 2L * (count - cursor),
                // How much is still to be met is not known: as much again as was, at least what is stacked.
                Stage.Live => (WalkCost + CloneCost) * Math.Max(count, met.Count),
                _ => 0,
            };
        }
    }

    /// <summary>Lays out the next taking from this one, unless a taking no longer wanted is lent before the work starts.</summary>
    public void Start(StateSnapshot taken)
    {
        last = taken;
        spare = from = null;
        free ??= next;
        next = null;
        version = copier.Version;
        stage = Stage.Pending;
    }

    /// <summary>Lays out the next taking from the live objects, with no taking before it to start from.</summary>
    public void StartLive()
    {
        Reset();
        version = copier.Version;
        next = (new List<object>(1024), new List<object>(1024), new List<Action<object, object>?>(1024));
        for (int i = roots.Length - 1; i >= 0; i--) met.Push(roots[i]);
        count = 0;
        knownBytes = 0;
        stage = Stage.Live;
    }

    /// <summary>Forgets everything laid out.</summary>
    public void Reset()
    {
        last = spare = from = null;
        stage = Stage.None;
        index = new IdentityIndex();
        met = new Reached();
        fresh = new Reached();
        reached = Array.Empty<bool>();
        order = Array.Empty<int>();
        shapes = Array.Empty<StateCopier.Shape>();
        sorting.Forget();
        free = next = null;
    }

    /// <summary>
    /// Offers a taking no longer wanted by anyone, whose copies the next taking then writes again. Refused (false)
    /// once the work has started.
    /// </summary>
    public bool Lend(StateSnapshot unwanted)
    {
        if (stage != Stage.Pending || spare != null) return false;
        spare = unwanted;
        return true;
    }

    /// <summary>Does about this much of the work (a unit: making ready one copy already there); true once the next taking is ready.</summary>
    public bool Advance(int work)
    {
        if (version != copier.Version) stage = Stage.None;
        while (work > 0 && stage is not (Stage.None or Stage.Ready))
        {
            switch (stage)
            {
                case Stage.Pending:
                    from = spare ?? last;
                    index.Clear();
                    cursor = 0;
                    stage = Stage.Index;
                    break;
                case Stage.Index:
                    var o = from!.originals;
                    int end = (int)Math.Min(o.Count, (long)cursor + Math.Max(1, work / IndexCost));
                    for (int i = cursor; i < end; i++) index.Add(o[i], i);
                    work -= (end - cursor) * IndexCost;
                    cursor = end;
                    if (cursor < o.Count) break;
                    count = o.Count;
                    if (reached.Length < count) reached = new bool[count + count / 8];
                    else Array.Clear(reached, 0, count);
                    met.Clear();
                    for (int i = roots.Length - 1; i >= 0; i--) met.Push(roots[i]);
                    walked = 0;
                    stage = Stage.Walk;
                    break;
                case Stage.Walk:
                    work = Walk(work);
                    break;
                case Stage.Sort:
                    work = sorting.Advance(work);
                    if (sorting.Done) stage = Stage.Fit;
                    break;
                case Stage.Fit:
                    work = Fit(work);
                    break;
                case Stage.Live:
                    work = Live(work);
                    break;
            }
        }
        return Ready;
    }

    /// <summary>Does what is left of the work.</summary>
    public void Finish() => Advance(int.MaxValue);

    private int Walk(int work)
    {
        var originals = from!.originals;
        var copies = from.copies;
        // Objects of a kind come in runs (a contact's edges, a figure's parts): their shape is looked up once a run.
        Type? lastType = null;
        StateCopier.Shape? lastShape = null;
        while (work > 0 && met.Count > 0)
        {
            work -= WalkCost;
            walked++;
            var o = met.Pop();
            if (copier.IsShared(o)) continue;
            var type = o.GetType();
            var shape = type == lastType ? lastShape! : copier.ShapeOf(type);
            lastType = type;
            lastShape = shape;
            switch (shape.Kind)
            {
                case StateCopier.Kind.Shared: continue;
                case StateCopier.Kind.Delegate:
                    foreach (var d in Delegate.EnumerateInvocationList((Delegate)o)) met.Push(d.Target);
                    continue;
            }
            int i = index.Find(o);
            if (i < 0)
            {
                // The taking does not hold what its own state reaches: the next is taken the long way.
                stage = Stage.None;
                return 0;
            }
            reached[i] = true;
            var c = copies[i];
            if (shape.Kind == StateCopier.Kind.RefArray)
                foreach (var e in (object?[])c) met.Push(e);
            else shape.Push?.Invoke(c, met);
        }
        if (met.Count > 0) return work;
        if (order.Length < count) order = new int[count + count / 8];
        int n = 0;
        for (int i = 0; i < count; i++)
            if (reached[i]) order[n++] = i;
        count = n;
        index.Clear();
        knownBytes = 0;
        cursor = 0;
        sorting.Begin(order, count, originals);
        stage = Stage.Sort;
        return work;
    }

    // Each object met is copied at once and its references read from the copy: what it holds later that the copy does
    // not is found by the taking, as for a copy an older taking made.
    private int Live(int work)
    {
        var (nextOriginals, nextCopies, nextInto) = next!.Value;
        while (work > 0 && met.Count > 0)
        {
            work -= WalkCost;
            var o = met.Pop();
            if (copier.ToCopy(o, met) is not { } shape) continue;
            // A kind met for the first time has its copiers compiled too.
            work -= shape.Size < 0 ? NewKindCost : CloneCost;
            var c = StateCopier.CloneOf(shape, o);
            if (shape.CopyNoting == null)
            {
                var type = o.GetType();
                if (shape.Kind == StateCopier.Kind.Object && !type.IsValueType) shape.CopyNoting = StateCopier.CopyNotingOf(type);
                else if (shape.Kind == StateCopier.Kind.StructArray) shape.CopyNoting = StateCopier.NoteArrayOf(type);
                // Compiled now, not in the taking: the copy compared with itself changes nothing.
                shape.CopyNoting?.Invoke(c, c, fresh);
            }
            if (count == shapes.Length) Array.Resize(ref shapes, Math.Max(1024, count * 2));
            shapes[count++] = shape;
            nextOriginals.Add(o);
            nextCopies.Add(c);
            nextInto.Add(shape.Kind == StateCopier.Kind.Object ? shape.CopyInto : null);
            knownBytes += StateCopier.SizeOf(shape, o);
            if (shape.Kind == StateCopier.Kind.RefArray)
                foreach (var e in (object?[])c) met.Push(e);
            else shape.Push?.Invoke(c, met);
        }
        if (met.Count == 0) stage = Stage.Ready;
        return work;
    }

    private int Fit(int work)
    {
        if (cursor == 0)
        {
            if (shapes.Length < count) shapes = new StateCopier.Shape[count + count / 8];
            next = free ?? (new List<object>(count + 1024), new List<object>(count + 1024), new List<Action<object, object>?>(count + 1024));
            free = null;
            next.Value.Item1.Clear();
            next.Value.Item2.Clear();
            next.Value.Item3.Clear();
        }
        var (nextOriginals, nextCopies, nextInto) = next!.Value;
        var originals = from!.originals;
        var copies = from.copies;
        if (cursor == 0) writeAgain = from == spare && InOrder(copies);
        bool own = writeAgain;
        int end = (int)Math.Min(count, (long)cursor + Math.Max(1, work / (own ? 1 : CloneCost)));
        Type? lastType = null;
        StateCopier.Shape? lastShape = null;
        for (int k = cursor; k < end; k++)
        {
            int i = order[k];
            var o = originals[i];
            var type = o.GetType();
            var shape = type == lastType ? lastShape! : copier.ShapeOf(type);
            lastType = type;
            lastShape = shape;
            // What the taking found new was copied where the heap then had room: made anew, in this order.
            var target = own && i < from.FirstNew ? copies[i] : StateCopier.CloneOf(shape, copies[i]);
            if (shape.CopyNoting == null)
            {
                if (shape.Kind == StateCopier.Kind.Object && !type.IsValueType) shape.CopyNoting = StateCopier.CopyNotingOf(type);
                else if (shape.Kind == StateCopier.Kind.StructArray) shape.CopyNoting = StateCopier.NoteArrayOf(type);
                // Compiled now, not in the taking: the copy compared with itself changes nothing.
                shape.CopyNoting?.Invoke(target, target, fresh);
            }
            nextOriginals.Add(o);
            nextCopies.Add(target);
            nextInto.Add(shape.Kind == StateCopier.Kind.Object ? shape.CopyInto : null);
            shapes[k] = shape;
            knownBytes += StateCopier.SizeOf(shape, o);
        }
        work -= (end - cursor) * (own ? 1 : CloneCost);
        cursor = end;
        if (cursor >= count) stage = Stage.Ready;
        return work;
    }

    // Whether the older copies lie in memory much as their objects do. Made by an older walk, they may lie all over the
    // heap; written again in this order, the taking would then wait on memory at every object, so it is worth making
    // the copies anew, once, in this order.
    private bool InOrder(List<object> copies)
    {
        int rising = 0;
        nint before = 0;
        for (int k = 0; k < count; k++)
        {
            var c = copies[order[k]];
            nint at = System.Runtime.CompilerServices.Unsafe.As<object, nint>(ref c);
            if (at > before) rising++;
            before = at;
        }
        return rising >= count * 0.75;
    }

    /// <summary>The taking, made in one pass over what was laid out; the next is laid out from it.</summary>
    // Called once every few seconds and looping over every object: left to the tiers, it ran its first hundred thousand
    // objects in unoptimised code and then waited for the optimised version to compile, in the frame it was taken.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public StateSnapshot Take()
    {
        if (!Ready) throw new InvalidOperationException("The next taking is not laid out yet.");
        var (originals, copies, into) = next!.Value;
        next = null;
        var objects = CollectionsMarshal.AsSpan(originals);
        var targets = CollectionsMarshal.AsSpan(copies);
        fresh.Clear();
        fresh.Known = met;
        for (int i = roots.Length - 1; i >= 0; i--) fresh.Push(roots[i]);
        fresh.Hold();
        for (int k = 0; k < count; k++)
        {
            var o = objects[k];
            var to = targets[k];
            var shape = shapes[k];
            switch (shape.Kind)
            {
                case StateCopier.Kind.Object:
                    if (shape.CopyNoting != null) shape.CopyNoting(o, to, fresh);
                    else
                    {
                        StateCopier.BoxedByReflection(o, fresh);
                        StateCopier.CopyBoxed(o, to);
                    }
                    break;
                case StateCopier.Kind.RefArray:
                    var a = (object?[])o;
                    var w = (object?[])to;
                    for (int e = 0; e < a.Length; e++)
                        if (!ReferenceEquals(a[e], w[e])) fresh.Push(a[e]);
                    Array.Copy(a, w, a.Length);
                    break;
                case StateCopier.Kind.StructArray:
                    shape.CopyNoting!(o, to, fresh);
                    Array.Copy((Array)o, (Array)to, ((Array)o).Length);
                    break;
                default:
                    shape.Push?.Invoke(o, fresh);
                    Array.Copy((Array)o, (Array)to, ((Array)o).Length);
                    break;
            }
        }
        fresh.Settle();
        long bytes = knownBytes + TakeNew(originals, copies, into);
        fresh.Known = null;
        fresh.Clear();
        Array.Clear(shapes, 0, count);
        if (from != null && from == spare)
        {
            // Its copies now belong to this taking; its lists serve the next.
            from!.originals.Clear();
            from.copies.Clear();
            from.copyInto.Clear();
            free = (from.originals, from.copies, from.copyInto);
            from.Dispose();
        }
        var taken = new StateSnapshot(originals, copies, into, bytes) { FirstNew = count };
        Start(taken);
        return taken;
    }

    // What the changed references lead to that the older taking did not reach: walked and copied whole.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private long TakeNew(List<object> originals, List<object> copies, List<Action<object, object>?> into)
    {
        long bytes = 0;
        while (fresh.Count > 0)
        {
            var o = fresh.Pop();
            if (copier.ToCopy(o, fresh) is not { } shape) continue;
            var c = StateCopier.CloneOf(shape, o);
            bytes += StateCopier.SizeOf(shape, o);
            originals.Add(o);
            copies.Add(c);
            into.Add(shape.Kind == StateCopier.Kind.Object ? shape.CopyInto : null);
            if (shape.Kind == StateCopier.Kind.RefArray)
                foreach (var e in (object?[])o) fresh.Push(e);
            else shape.Push?.Invoke(o, fresh);
        }
        return bytes;
    }
}
