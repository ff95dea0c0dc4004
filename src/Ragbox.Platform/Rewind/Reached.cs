using System.Runtime.CompilerServices;

namespace Ragbox.Platform.Rewind;

/// <summary>
/// The copier's walk: the objects met so far, by identity, and those still to visit. A crowd's physics links every
/// body, fixture and contact both ways, so most references lead to an object already met; they are turned away here,
/// before they are ever stacked, with one probe of an open-addressed table kept from taking to taking.
/// </summary>
internal sealed class Reached
{
    private object?[] slots = new object?[1024];
    private int count, shift = 22;
    private object[] stack = new object[256];
    private int top;

    public int Count => top;

    /// <summary>Objects passed over as if met: those a walk before this one met.</summary>
    public Reached? Known;

    /// <summary>What the table holds in memory.</summary>
    public long Bytes => (slots.Length + stack.Length + deferred.Length) * (long)IntPtr.Size;

    /// <summary>Stacks an object not met before; null and the ones met are passed over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(object? o)
    {
        if (o == null) return;
        if (deferring) Defer(o);
        else if ((Known == null || !Known.Contains(o)) && Add(o)) Stack(o);
    }

    // Held back and looked up together afterwards: one after another, the lookups' cache misses overlap.
    private bool deferring;
    private object[] deferred = new object[256];
    private int deferredCount;

    /// <summary>From now on, what is pushed is only kept until <see cref="Settle"/>.</summary>
    public void Hold() => deferring = true;

    /// <summary>Pushes, as <see cref="Push"/> does, what was held back.</summary>
    public void Settle()
    {
        deferring = false;
        for (int i = 0; i < deferredCount; i++)
        {
            var o = deferred[i];
            if ((Known == null || !Known.Contains(o)) && Add(o)) Stack(o);
        }
        Array.Clear(deferred, 0, deferredCount);
        deferredCount = 0;
    }

    private void Defer(object o)
    {
        if (deferredCount == deferred.Length) Array.Resize(ref deferred, deferred.Length * 2);
        deferred[deferredCount++] = o;
    }

    public bool Contains(object o)
    {
        int mask = slots.Length - 1;
        int i = Slot(o, shift);
        while (true)
        {
            var s = slots[i];
            if (s == null) return false;
            if (ReferenceEquals(s, o)) return true;
            i = (i + 1) & mask;
        }
    }

    public object Pop()
    {
        var o = stack[--top];
        stack[top] = null!;
        return o;
    }

    public void Clear()
    {
        deferring = false;
        Array.Clear(deferred, 0, deferredCount);
        deferredCount = 0;
        if (count > 0) Array.Clear(slots);
        count = 0;
        Array.Clear(stack, 0, top);
        top = 0;
    }

    private void Stack(object o)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = o;
    }

    private bool Add(object o)
    {
        if (count * 2 >= slots.Length) Grow();
        int mask = slots.Length - 1;
        int i = Slot(o, shift);
        while (true)
        {
            var s = slots[i];
            if (s == null)
            {
                slots[i] = o;
                count++;
                return true;
            }
            if (ReferenceEquals(s, o)) return false;
            i = (i + 1) & mask;
        }
    }

    // Fibonacci hashing of the identity hash: its top bits pick the slot.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(object o, int shift) => (int)((uint)RuntimeHelpers.GetHashCode(o) * 2654435769u >> shift);

    private void Grow()
    {
        var old = slots;
        slots = new object?[old.Length * 2];
        shift--;
        int mask = slots.Length - 1;
        foreach (var o in old)
        {
            if (o == null) continue;
            int i = Slot(o, shift);
            while (slots[i] != null) i = (i + 1) & mask;
            slots[i] = o;
        }
    }
}
