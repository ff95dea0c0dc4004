using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Ragbox.Platform.Ads;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Input;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.Storage;
using Ragbox.Platform.Web;

namespace Ragbox.Platform.Rewind;

/// <summary>
/// Takes the game's state as it stands and puts it back later, exactly. Every object reachable from the roots gets a
/// shallow copy of its fields; putting back writes those fields into the same objects, so every reference held from
/// outside (the game's build, a test, a delegate's target) still points at the object it knew. Objects made since are
/// simply no longer reached. Shared things (pictures, sounds, templates, the window, files) are never copied.
/// </summary>
public sealed class StateCopier
{
    internal enum Kind { Shared, Delegate, Object, RefArray, StructArray, PlainArray }

    internal sealed class Shape
    {
        public Kind Kind;
        public Action<object, object>? CopyInto;
        public Action<object, Reached>? Push;
        // Copies as CopyInto does, and stacks each reference that differs from the one an older copy holds.
        public Action<object, object, Reached>? CopyNoting;
        // Bytes a copy takes (arrays: a slot), as the collector counted the first one made; -1 until then.
        public long Size = -1;
    }

    private static readonly Func<object, object> shallowClone =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Func<object, object>));

    private static readonly MethodInfo pushMethod = typeof(StateCopier).GetMethod(nameof(PushRef), BindingFlags.Static | BindingFlags.NonPublic)!;

    private readonly Dictionary<Type, Shape> shapes = new();
    private readonly List<Type> sharedTypes = new()
    {
        typeof(string), typeof(MemberInfo), typeof(Module), typeof(Assembly), typeof(Task), typeof(Pointer),
        typeof(System.Text.Encoding), typeof(StringComparer), typeof(System.Globalization.CultureInfo),
        typeof(Texture), typeof(Sprite), typeof(AudioClip), typeof(Template), typeof(Picture),
        typeof(IRenderer), typeof(IInputSource), typeof(IWindowControl), typeof(IAudioBackend), typeof(IWebTransport),
        typeof(IUrlOpener), typeof(IAdvertising), typeof(IClipSource), typeof(FileStore), typeof(StoredSettings),
        typeof(WebClient), typeof(EngineOptions), typeof(AudioSystem), typeof(GameLoop), typeof(ScreenInfo),
        typeof(System.Net.Http.HttpClient), typeof(CancellationTokenSource), typeof(StateSnapshot),
        typeof(PlayHistory), typeof(PlayHistory.Dropped), typeof(DrawRecord), typeof(ITimelineState),
    };
    // Things that live outside the process's memory or on other threads: copying them would be a lie.
    private static readonly Type[] forbidden =
    {
        typeof(Thread), typeof(WaitHandle), typeof(System.Runtime.InteropServices.SafeHandle), typeof(Stream),
    };
    private readonly HashSet<object> sharedObjects = new(ReferenceEqualityComparer.Instance);
    private readonly Reached stack = new();
    private int lastCount;

    /// <summary>Objects of this type (or deriving from it, or implementing it) are left as they are.</summary>
    public void Share(Type type)
    {
        sharedTypes.Add(type);
        shapes.Clear();
        lastType = null;
        Version++;
    }

    /// <summary>This one object, and what only it reaches, is left as it is.</summary>
    public void Share(object obj)
    {
        sharedObjects.Add(obj);
        Version++;
    }

    /// <summary>Counts the changes to what is shared: work laid out for a taking before one is void.</summary>
    internal int Version { get; private set; }

    internal bool IsShared(object o) => sharedObjects.Count > 0 && sharedObjects.Contains(o);

    /// <summary>
    /// The shape of an object met in a walk, or null where the object is not copied: shared, or a delegate, whose
    /// targets are stacked to be walked in its place.
    /// </summary>
    internal Shape? ToCopy(object o, Reached stack)
    {
        if (IsShared(o)) return null;
        var shape = ShapeOf(o.GetType());
        switch (shape.Kind)
        {
            case Kind.Shared: return null;
            case Kind.Delegate:
                foreach (var d in Delegate.EnumerateInvocationList((Delegate)o)) stack.Push(d.Target);
                return null;
        }
        return shape;
    }

    /// <summary>A new copy of an object or array, its shape's size learned on the first.</summary>
    internal static object CloneOf(Shape shape, object o)
    {
        if (shape.Size >= 0) return o is Array a ? a.Clone() : shallowClone(o);
        long at = GC.GetAllocatedBytesForCurrentThread();
        object was;
        if (o is Array arr)
        {
            was = arr.Clone();
            if (arr.Length > 0) shape.Size = Math.Max(1, (GC.GetAllocatedBytesForCurrentThread() - at - 3 * IntPtr.Size) / arr.Length);
        }
        else
        {
            was = shallowClone(o);
            shape.Size = GC.GetAllocatedBytesForCurrentThread() - at;
        }
        return was;
    }

    /// <summary>What a copy of this object takes, about.</summary>
    internal static long SizeOf(Shape shape, object o) =>
        o is Array a ? 3 * IntPtr.Size + a.Length * Math.Max(1, shape.Size) : Math.Max(0, shape.Size);

    /// <summary>A copy of everything the roots reach.</summary>
    public StateSnapshot Capture(params object[] roots) => Capture(null, roots);

    /// <summary>
    /// The same, writing into the copies of a snapshot no longer wanted where they fit, so a taking in steady play
    /// makes almost nothing new for the collector to trace.
    /// </summary>
    public StateSnapshot Capture(StateSnapshot? reuse, params object[] roots)
    {
        stack.Clear();
        var oldOriginals = reuse?.originals;
        var oldCopies = reuse?.copies;
        Dictionary<object, int>? index = null;
        int offset = 0;
        // The same state walked again meets the same objects in the same order: the copy at the same place (shifted by
        // what came in or went since) is tried before any search.
        object? Reused(object o, int k)
        {
            if (oldOriginals == null) return null;
            int guess = k + offset;
            if ((uint)guess < (uint)oldOriginals.Count && ReferenceEquals(oldOriginals[guess], o)) return oldCopies![guess];
            if (index == null)
            {
                index = new Dictionary<object, int>(oldOriginals.Count, ReferenceEqualityComparer.Instance);
                for (int i = 0; i < oldOriginals.Count; i++) index[oldOriginals[i]] = i;
            }
            if (!index.TryGetValue(o, out int at)) return null;
            offset = at - k;
            return oldCopies![at];
        }
        int capacity = Math.Max(lastCount, oldOriginals?.Count ?? 0) + 1024;
        var (originals, copies, into) = free ?? (new List<object>(capacity), new List<object>(capacity), new List<Action<object, object>?>(capacity));
        free = null;
        originals.Clear();
        copies.Clear();
        into.Clear();
        long bytes = 0;
        for (int i = roots.Length - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (sharedObjects.Count > 0 && sharedObjects.Contains(o)) continue;
            var type = o.GetType();
            var shape = type == lastType ? lastShape! : ShapeOf(type);
            lastType = type;
            lastShape = shape;
            object? was;
            switch (shape.Kind)
            {
                case Kind.Shared: continue;
                case Kind.Delegate:
                    foreach (var d in Delegate.EnumerateInvocationList((Delegate)o)) stack.Push(d.Target);
                    continue;
                case Kind.RefArray:
                case Kind.StructArray:
                case Kind.PlainArray:
                    var a = (Array)o;
                    was = Reused(o, originals.Count);
                    if (was != null && ((Array)was).Length == a.Length) Array.Copy(a, (Array)was, a.Length);
                    else if (shape.Size < 0 && a.Length > 0)
                    {
                        long at = GC.GetAllocatedBytesForCurrentThread();
                        was = a.Clone();
                        shape.Size = Math.Max(1, (GC.GetAllocatedBytesForCurrentThread() - at - 3 * IntPtr.Size) / a.Length);
                    }
                    else was = a.Clone();
                    bytes += 3 * IntPtr.Size + a.Length * Math.Max(1, shape.Size);
                    originals.Add(o);
                    copies.Add(was);
                    into.Add(null);
                    if (shape.Kind == Kind.RefArray)
                    {
                        foreach (var e in (object?[])o) stack.Push(e);
                    }
                    else shape.Push?.Invoke(o, stack);
                    continue;
                default:
                    was = Reused(o, originals.Count);
                    if (was != null) shape.CopyInto!(o, was);
                    else if (shape.Size < 0)
                    {
                        long at = GC.GetAllocatedBytesForCurrentThread();
                        was = shallowClone(o);
                        shape.Size = GC.GetAllocatedBytesForCurrentThread() - at;
                    }
                    else was = shallowClone(o);
                    bytes += shape.Size;
                    originals.Add(o);
                    copies.Add(was);
                    into.Add(shape.CopyInto);
                    shape.Push?.Invoke(o, stack);
                    continue;
            }
        }
        lastCount = originals.Count;
        if (reuse != null)
        {
            // Its lists serve the next taking; its copies now belong to this one.
            oldOriginals!.Clear();
            oldCopies!.Clear();
            reuse.copyInto.Clear();
            free = (oldOriginals, oldCopies, reuse.copyInto);
            reuse.Dispose();
        }
        return new StateSnapshot(originals, copies, into, bytes);
    }

    private (List<object>, List<object>, List<Action<object, object>?>)? free;
    private Type? lastType;
    private Shape? lastShape;

    /// <summary>Puts every object the snapshot holds back as it was then.</summary>
    public static void Restore(StateSnapshot snapshot)
    {
        var o = snapshot.originals;
        var c = snapshot.copies;
        var into = snapshot.copyInto;
        for (int i = 0; i < o.Count; i++)
        {
            if (into[i] is { } copy) copy(c[i], o[i]);
            else Array.Copy((Array)c[i], (Array)o[i], ((Array)c[i]).Length);
        }
    }

    internal Shape ShapeOf(Type type)
    {
        if (shapes.TryGetValue(type, out var s)) return s;
        s = MakeShape(type);
        shapes[type] = s;
        return s;
    }

    private Shape MakeShape(Type type)
    {
        foreach (var f in forbidden)
            if (f.IsAssignableFrom(type))
                throw new InvalidOperationException($"The game's state holds a {type.FullName}, which cannot be taken back: share it or keep it out of the scene.");
        foreach (var t in sharedTypes)
            if (t.IsAssignableFrom(type)) return new Shape { Kind = Kind.Shared };
        // Handed between threads (a worker's results, a lazily made picture): never the game thread's alone.
        if (type.Namespace is "System.Collections.Concurrent" or "System.Threading" or "System.Threading.Tasks")
            return new Shape { Kind = Kind.Shared };
        if (typeof(Delegate).IsAssignableFrom(type)) return new Shape { Kind = Kind.Delegate };
        if (type.IsArray)
        {
            var e = type.GetElementType()!;
            if (type.GetArrayRank() != 1 || type != e.MakeArrayType())
                return new Shape { Kind = Kind.PlainArray, Push = HoldsRefs(e) ? ArrayByReflection : null };
            if (!e.IsValueType) return new Shape { Kind = Kind.RefArray };
            if (!HoldsRefs(e)) return new Shape { Kind = Kind.PlainArray };
            return new Shape { Kind = Kind.StructArray, Push = (Action<object, Reached>)compiled.GetOrAdd(type, t => EmitStructArrayPush(t, e)) };
        }
        if (type.IsValueType) return new Shape { Kind = Kind.Object, CopyInto = CopyBoxed, Push = BoxedByReflection };
        var (copyInto, push) = ((Action<object, object>, Action<object, Reached>?))compiled.GetOrAdd(type, t => (EmitCopyInto(t), EmitPush(t)));
        return new Shape { Kind = Kind.Object, CopyInto = copyInto, Push = push };
    }

    // Called, never inlined, from every compiled walker: the table's probe inlined at each of their call sites made
    // compiling them some ten times slower, half a second before the first frame, for nothing a taking measurably gains.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushRef(Reached stack, object? o) => stack.Push(o);

    /// <summary>
    /// Copies an object's fields into an older copy of it, first stacking each reference that differs from the one the
    /// older copy holds.
    /// </summary>
    internal static Action<object, object, Reached> CopyNotingOf(Type type) =>
        (Action<object, object, Reached>)compiledNoting.GetOrAdd(type, t => EmitCopyNoting(t));

    /// <summary>For an array of structs holding references: stacks each that differs from the older copy's.</summary>
    internal static Action<object, object, Reached> NoteArrayOf(Type arrayType) =>
        (Action<object, object, Reached>)compiledNoting.GetOrAdd(arrayType, t => EmitNoteArray(t, t.GetElementType()!));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> compiledNoting = new();

    private static Action<object, object, Reached> EmitCopyNoting(Type type)
    {
        var dm = new DynamicMethod("CopyNoting_" + type.Name, null, new[] { typeof(object), typeof(object), typeof(Reached) },
            typeof(StateCopier).Module, true);
        var il = dm.GetILGenerator();
        var (from, to) = FromAndTo(il, type);
        foreach (var f in FieldsOf(type))
        {
            var ft = f.FieldType;
            if (!ft.IsPointer && !ft.IsByRef && HoldsRefs(ft))
            {
                var field = f;
                EmitNote(il, ft, () => { il.Emit(OpCodes.Ldloc, from); il.Emit(OpCodes.Ldflda, field); },
                    () => { il.Emit(OpCodes.Ldloc, to); il.Emit(OpCodes.Ldflda, field); });
            }
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return (Action<object, object, Reached>)dm.CreateDelegate(typeof(Action<object, object, Reached>));
    }

    // Compares the value at two addresses (new, old) reference by reference, stacking (arg 2) the new ones that differ.
    private static void EmitNote(ILGenerator il, Type type, Action loadNew, Action loadOld)
    {
        if (!type.IsValueType)
        {
            var same = il.DefineLabel();
            loadNew(); il.Emit(OpCodes.Ldobj, type);
            loadOld(); il.Emit(OpCodes.Ldobj, type);
            il.Emit(OpCodes.Beq, same);
            il.Emit(OpCodes.Ldarg_2); loadNew(); il.Emit(OpCodes.Ldobj, type); il.Emit(OpCodes.Call, pushMethod);
            il.MarkLabel(same);
            return;
        }
        foreach (var f in FieldsOf(type))
        {
            var ft = f.FieldType;
            if (ft.IsPointer || ft.IsByRef || !HoldsRefs(ft)) continue;
            var field = f;
            EmitNote(il, ft, () => { loadNew(); il.Emit(OpCodes.Ldflda, field); }, () => { loadOld(); il.Emit(OpCodes.Ldflda, field); });
        }
    }

    private static Action<object, object, Reached> EmitNoteArray(Type arrayType, Type element)
    {
        var dm = new DynamicMethod("NoteAll_" + element.Name, null, new[] { typeof(object), typeof(object), typeof(Reached) },
            typeof(StateCopier).Module, true);
        var il = dm.GetILGenerator();
        var from = il.DeclareLocal(arrayType);
        var to = il.DeclareLocal(arrayType);
        var i = il.DeclareLocal(typeof(int));
        var top = il.DefineLabel();
        var test = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, arrayType); il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, arrayType); il.Emit(OpCodes.Stloc, to);
        il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Stloc, i);
        il.Emit(OpCodes.Br, test);
        il.MarkLabel(top);
        EmitNote(il, element, () => { il.Emit(OpCodes.Ldloc, from); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldelema, element); },
            () => { il.Emit(OpCodes.Ldloc, to); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldelema, element); });
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Add); il.Emit(OpCodes.Stloc, i);
        il.MarkLabel(test);
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldloc, from); il.Emit(OpCodes.Ldlen); il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Blt, top);
        il.Emit(OpCodes.Ret);
        return (Action<object, object, Reached>)dm.CreateDelegate(typeof(Action<object, object, Reached>));
    }

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    private static readonly Dictionary<Type, bool> holdsRefs = new();

    // Compiled once a process, whatever each copier shares: a game's first taking then costs what its hundredth does.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> compiled = new();

    private static bool HoldsRefs(Type t)
    {
        lock (holdsRefs)
        {
            if (holdsRefs.TryGetValue(t, out var h)) return h;
            h = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
                .MakeGenericMethod(t).Invoke(null, null)!;
            holdsRefs[t] = h;
            return h;
        }
    }

    // The two objects a copier is handed, cast to their type once.
    private static (LocalBuilder from, LocalBuilder to) FromAndTo(ILGenerator il, Type type)
    {
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, to);
        return (from, to);
    }

    private static Action<object, object> EmitCopyInto(Type type)
    {
        var dm = new DynamicMethod("CopyInto_" + type.Name, null, new[] { typeof(object), typeof(object) }, typeof(StateCopier).Module, true);
        var il = dm.GetILGenerator();
        var (from, to) = FromAndTo(il, type);
        foreach (var f in FieldsOf(type))
        {
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return (Action<object, object>)dm.CreateDelegate(typeof(Action<object, object>));
    }

    // Pushes every reference a value of this type holds, reading from the address on top of the IL stack.
    private static void EmitPushFrom(ILGenerator il, Type type, Action loadAddress)
    {
        foreach (var f in FieldsOf(type))
        {
            var ft = f.FieldType;
            if (ft.IsPointer || ft.IsByRef) continue;
            if (!ft.IsValueType)
            {
                il.Emit(OpCodes.Ldarg_1);
                loadAddress();
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Call, pushMethod);
            }
            else if (HoldsRefs(ft))
                EmitPushFrom(il, ft, () => { loadAddress(); il.Emit(OpCodes.Ldflda, f); });
        }
    }

    private static Action<object, Reached>? EmitPush(Type type)
    {
        if (!FieldsOf(type).Any(f => !f.FieldType.IsPointer && HoldsRefs(f.FieldType))) return null;
        var dm = new DynamicMethod("Push_" + type.Name, null, new[] { typeof(object), typeof(Reached) }, typeof(StateCopier).Module, true);
        var il = dm.GetILGenerator();
        var self = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, self);
        EmitPushFrom(il, type, () => il.Emit(OpCodes.Ldloc, self));
        il.Emit(OpCodes.Ret);
        return (Action<object, Reached>)dm.CreateDelegate(typeof(Action<object, Reached>));
    }

    private static Action<object, Reached> EmitStructArrayPush(Type arrayType, Type element)
    {
        var dm = new DynamicMethod("PushAll_" + element.Name, null, new[] { typeof(object), typeof(Reached) }, typeof(StateCopier).Module, true);
        var il = dm.GetILGenerator();
        var arr = il.DeclareLocal(arrayType);
        var i = il.DeclareLocal(typeof(int));
        var top = il.DefineLabel();
        var test = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, arrayType); il.Emit(OpCodes.Stloc, arr);
        il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Stloc, i);
        il.Emit(OpCodes.Br, test);
        il.MarkLabel(top);
        EmitPushFrom(il, element, () => { il.Emit(OpCodes.Ldloc, arr); il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldelema, element); });
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Add); il.Emit(OpCodes.Stloc, i);
        il.MarkLabel(test);
        il.Emit(OpCodes.Ldloc, i); il.Emit(OpCodes.Ldloc, arr); il.Emit(OpCodes.Ldlen); il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Blt, top);
        il.Emit(OpCodes.Ret);
        return (Action<object, Reached>)dm.CreateDelegate(typeof(Action<object, Reached>));
    }

    // Rare shapes (boxed structs, arrays of more than one rank) go the slow way.
    private static void ArrayByReflection(object o, Reached stack)
    {
        foreach (var e in (Array)o)
            if (e != null) PushFieldsByReflection(e, stack);
    }

    internal static void BoxedByReflection(object o, Reached stack) => PushFieldsByReflection(o, stack);

    private static void PushFieldsByReflection(object o, Reached stack)
    {
        var t = o.GetType();
        if (!t.IsValueType) { stack.Push(o); return; }
        foreach (var f in FieldsOf(t))
            if (!f.FieldType.IsPointer && f.GetValue(o) is { } v) PushFieldsByReflection(v, stack);
    }

    internal static void CopyBoxed(object from, object to)
    {
        foreach (var f in FieldsOf(from.GetType())) f.SetValue(to, f.GetValue(from));
    }
}

/// <summary>The state of every object reached, as it was when taken.</summary>
public sealed class StateSnapshot
{
    internal List<object> originals, copies;
    internal List<Action<object, object>?> copyInto;

    internal StateSnapshot(List<object> originals, List<object> copies, List<Action<object, object>?> copyInto, long bytes)
    {
        this.originals = originals;
        this.copies = copies;
        this.copyInto = copyInto;
        Bytes = bytes + originals.Capacity * 3L * IntPtr.Size + 3 * 24;
    }

    /// <summary>Objects held.</summary>
    public int Count => originals.Count;

    // Where the objects a one-pass taking found new begin in its lists.
    internal int FirstNew = int.MaxValue;

    /// <summary>What the copies take in memory, about.</summary>
    public long Bytes { get; }

    internal Dictionary<object, object> Index()
    {
        var d = new Dictionary<object, object>(originals.Count, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < originals.Count; i++) d[originals[i]] = copies[i];
        return d;
    }

    // Its copies now belong to another snapshot.
    internal void Dispose()
    {
        originals = new List<object>();
        copies = new List<object>();
        copyInto = new List<Action<object, object>?>();
    }
}
