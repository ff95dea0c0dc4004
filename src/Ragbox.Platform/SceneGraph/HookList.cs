namespace Ragbox.Platform.SceneGraph;

/// <summary>
/// Behaviours registered for one hook, in registration order. Removal during iteration leaves a hole
/// that is compacted afterwards, so iterating allocates nothing and sees a stable snapshot.
/// </summary>
internal sealed class HookList<T> where T : class
{
    private readonly List<T?> items = new();
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance as IEqualityComparer<T>);
    private int holes;
    private int iterating;

    public int Count => items.Count - holes;

    public void Add(T item)
    {
        if (index.ContainsKey(item)) return;
        index[item] = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        if (!index.Remove(item, out int i)) return;
        items[i] = null;
        holes++;
        if (iterating == 0) Compact();
    }

    /// <summary>Calls the action for each item present when the walk began and not removed since.</summary>
    public void ForEach(Action<T> action)
    {
        iterating++;
        try
        {
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var it = items[i];
                if (it != null) action(it);
            }
        }
        finally
        {
            iterating--;
            if (iterating == 0 && holes > 0) Compact();
        }
    }

    private void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var it = items[r];
            if (it == null) continue;
            items[w] = it;
            index[it] = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
