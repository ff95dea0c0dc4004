using System.Runtime.CompilerServices;

namespace Ragbox.Platform.Rewind;

/// <summary>
/// Puts a taking's objects in the order they lie in memory, a little at a time: taken and put back in that order, they
/// are read and written front to back rather than all over the heap. Where the collector moves some meanwhile, only
/// the speed suffers.
/// </summary>
internal sealed class AddressOrder
{
    private const int Run = 4096;

    private long[] keys = Array.Empty<long>(), keys2 = Array.Empty<long>();
    private int[] items = Array.Empty<int>(), items2 = Array.Empty<int>();
    private int[] order = Array.Empty<int>();
    private List<object> originals = new();
    private int count, at, width, stage;

    public bool Done => stage == 3;

    public long Bytes => (keys.Length + keys2.Length) * 8L + (items.Length + items2.Length) * 4L;

    /// <summary>Starts ordering the first <paramref name="n"/> indices of <paramref name="into"/> by where their objects lie.</summary>
    public void Begin(int[] into, int n, List<object> objects)
    {
        order = into;
        count = n;
        originals = objects;
        if (keys.Length < n)
        {
            int size = n + n / 8;
            keys = new long[size];
            keys2 = new long[size];
            items = new int[size];
            items2 = new int[size];
        }
        at = 0;
        stage = 0;
    }

    public void Forget()
    {
        keys = keys2 = Array.Empty<long>();
        items = items2 = order = Array.Empty<int>();
        originals = new List<object>();
        stage = 0;
    }

    /// <summary>Does about this much of the work (a unit: sorting one object, or merging eight); returns what is left of it.</summary>
    public int Advance(int work)
    {
        while (work > 0 && stage < 3)
        {
            switch (stage)
            {
                case 0:
                {
                    int end = (int)Math.Min(count, (long)at + 4L * work);
                    for (int k = at; k < end; k++)
                    {
                        var o = originals[order[k]];
                        keys[k] = Unsafe.As<object, nint>(ref o);
                        items[k] = order[k];
                    }
                    work -= Math.Max(1, (end - at) / 4);
                    at = end;
                    if (at == count) { at = 0; stage = 1; }
                    break;
                }
                case 1:
                {
                    int len = Math.Min(Run, count - at);
                    if (len > 0) Array.Sort(keys, items, at, len);
                    work -= Math.Max(1, len);
                    at += len;
                    if (at >= count) { at = 0; width = Run; stage = 2; }
                    break;
                }
                case 2:
                {
                    if (width >= count)
                    {
                        Array.Copy(items, order, count);
                        stage = 3;
                        break;
                    }
                    int mid = Math.Min(at + width, count), end = Math.Min(at + 2 * width, count);
                    Merge(at, mid, end);
                    work -= Math.Max(1, (end - at) / 8);
                    at = end;
                    if (at >= count)
                    {
                        (keys, keys2) = (keys2, keys);
                        (items, items2) = (items2, items);
                        at = 0;
                        width *= 2;
                    }
                    break;
                }
            }
        }
        return work;
    }

    private void Merge(int from, int mid, int end)
    {
        int a = from, b = mid, o = from;
        while (a < mid && b < end)
        {
            if (keys[b] < keys[a]) { keys2[o] = keys[b]; items2[o++] = items[b++]; }
            else { keys2[o] = keys[a]; items2[o++] = items[a++]; }
        }
        while (a < mid) { keys2[o] = keys[a]; items2[o++] = items[a++]; }
        while (b < end) { keys2[o] = keys[b]; items2[o++] = items[b++]; }
    }
}
