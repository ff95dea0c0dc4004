/*
 * Maps objects to ints by reference, whatever Equals they define. Add and Find start at the slot
 * the identity hash picks and step forward, wrapping, until they meet the object or an empty slot.
 * Objects leave only all together, through Clear, so no gap can cut a probe short.
 */
using System.Runtime.CompilerServices;

namespace Ragbox.Platform.Rewind;

/// <summary>Where each object of a taking sits in it, by identity: an open-addressed table, kept and refilled.</summary>
internal sealed class IdentityIndex
{
    private object?[] keys = new object?[1024];
    private int[] values = new int[1024];
    /// <summary>
    /// The shift is 32 less the log2 of the length (1024 slots, 22), which keeps Slot within the
    /// table; both must change together.
    /// </summary>
    private int count, shift = 22;

    public int Count => count;

    /// <summary>What the table holds in memory.</summary>
    public long Bytes => keys.Length * (long)(IntPtr.Size + sizeof(int));

    public void Clear()
    {
        // Old values may stay, being read only beside a non-null key.
        if (count > 0) Array.Clear(keys);
        count = 0;
    }

    public void Add(object o, int value)
    {
        // At most half full (a 513th object doubles 1024 slots), so each probe meets a null and
        // ends.
        if (count * 2 >= keys.Length) Grow();
        int mask = keys.Length - 1;
        int i = Slot(o, shift);
        while (keys[i] != null)
        {
            if (ReferenceEquals(keys[i], o)) { values[i] = value; return; }
            i = (i + 1) & mask;
        }
        keys[i] = o;
        values[i] = value;
        count++;
    }

    /// <summary>The value kept for an object, or -1.</summary>
    public int Find(object o)
    {
        int mask = keys.Length - 1;
        int i = Slot(o, shift);
        while (true)
        {
            var k = keys[i];
            if (k == null) return -1;
            if (ReferenceEquals(k, o)) return values[i];
            i = (i + 1) & mask;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(object o, int shift) => (int)((uint)RuntimeHelpers.GetHashCode(o) * 2654435769u >> shift);

    private void Grow()
    {
        var oldKeys = keys;
        var oldValues = values;
        keys = new object?[oldKeys.Length * 2];
        values = new int[oldKeys.Length * 2];
        shift--;
        int mask = keys.Length - 1;
        for (int j = 0; j < oldKeys.Length; j++)
        {
            var o = oldKeys[j];
            if (o == null) continue;
            // The slot depends on the shift, so each key is placed anew; keys are distinct, so no
            // comparison is needed.
            int i = Slot(o, shift);
            while (keys[i] != null) i = (i + 1) & mask;
            keys[i] = o;
            values[i] = oldValues[j];
        }
    }
}
