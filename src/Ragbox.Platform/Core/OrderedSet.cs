namespace Ragbox.Platform.Core;

/// <summary>A set that iterates in insertion order, so the physics sees changes in the same order every run.</summary>
internal sealed class OrderedSet<T> where T : class
{
    private readonly List<T> items = new();
    private readonly HashSet<T> members = new(ReferenceEqualityComparer.Instance as IEqualityComparer<T>);

    public int Count => items.Count;
    public bool Add(T item) { if (!members.Add(item)) return false; items.Add(item); return true; }
    public bool Contains(T item) => members.Contains(item);
    public void Remove(T item) { if (members.Remove(item)) items.Remove(item); }
    public void Clear() { items.Clear(); members.Clear(); }
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    public T[] ToArray() => items.ToArray();
}
