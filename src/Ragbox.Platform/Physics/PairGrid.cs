using nkast.Aether.Physics2D.Collision;

namespace Ragbox.Platform.Physics;

/// <summary>
/// Boxes filed by the square cells of a grid they cover, for finding which boxes a moved one meets. In a pile, every
/// branch of a box tree near a limb overlaps every other, and a query walks most of them; here it reads the few cells
/// under the box. A box that covers many cells (the ground, a wall) is kept aside and tried against every query.
/// </summary>
internal sealed class PairGrid
{
    private const float Cell = 1f;
    private const int MostCells = 16;

    private readonly Dictionary<long, List<int>> cells = new();
    private readonly List<int> wide = new();
    // Lists of cells left empty, for the next cells filled: what a thrown thing passes through is not kept.
    private readonly Stack<List<int>> spare = new();
    private (int x0, int y0, int x1, int y1)[] span = new (int, int, int, int)[256];
    private bool[] isWide = new bool[256];
    private int[] seen = new int[256];
    private int stamp;

    public void Add(int id, in AABB box)
    {
        Grow(id + 1);
        var s = Span(box);
        span[id] = s;
        isWide[id] = Count(s) > MostCells;
        if (isWide[id]) { wide.Add(id); return; }
        for (int x = s.x0; x <= s.x1; x++)
            for (int y = s.y0; y <= s.y1; y++)
            {
                long key = Key(x, y);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = spare.Count > 0 ? spare.Pop() : new List<int>(8);
                list.Add(id);
            }
    }

    public void Remove(int id)
    {
        if (isWide[id]) { wide.Remove(id); return; }
        var s = span[id];
        for (int x = s.x0; x <= s.x1; x++)
            for (int y = s.y0; y <= s.y1; y++)
            {
                long key = Key(x, y);
                var list = cells[key];
                int at = list.IndexOf(id);
                list[at] = list[^1];
                list.RemoveAt(list.Count - 1);
                if (list.Count > 0) continue;
                cells.Remove(key);
                spare.Push(list);
            }
    }

    public void Move(int id, in AABB box)
    {
        if (!isWide[id] && Span(box) == span[id]) return;
        Remove(id);
        Add(id, box);
    }

    /// <summary>Each box filed in a cell under the box, once; the caller tests the boxes themselves.</summary>
    public void Near(in AABB box, List<int> found)
    {
        found.Clear();
        if (++stamp == int.MaxValue) { Array.Clear(seen); stamp = 1; }
        var s = Span(box);
        if (Count(s) > cells.Count)
        {
            // A box over more cells than are filed: every filed cell is read instead.
            foreach (var list in cells.Values) Take(list, found);
        }
        else
        {
            for (int x = s.x0; x <= s.x1; x++)
                for (int y = s.y0; y <= s.y1; y++)
                    if (cells.TryGetValue(Key(x, y), out var list)) Take(list, found);
        }
        found.AddRange(wide);
    }

    private void Take(List<int> list, List<int> found)
    {
        foreach (int id in list)
        {
            if (seen[id] == stamp) continue;
            seen[id] = stamp;
            found.Add(id);
        }
    }

    /// <summary>Everything filed again, as the boxes now stand (after the world's origin moved).</summary>
    public void Refile(int count, Func<int, AABB?> box)
    {
        foreach (var list in cells.Values) { list.Clear(); spare.Push(list); }
        cells.Clear();
        wide.Clear();
        for (int id = 0; id < count; id++)
            if (box(id) is { } b) Add(id, b);
    }

    // A box that is not finite (a body that blew up, for the step before it is put back) covers every cell.
    private static (int x0, int y0, int x1, int y1) Span(in AABB b) =>
        float.IsFinite(b.LowerBound.X + b.LowerBound.Y + b.UpperBound.X + b.UpperBound.Y)
            ? (Floor(b.LowerBound.X), Floor(b.LowerBound.Y), Floor(b.UpperBound.X), Floor(b.UpperBound.Y))
            : (Far, Far, -Far, -Far);

    private const int Far = int.MinValue / 2;

    private static int Floor(float v) => (int)Math.Clamp(MathF.Floor(v / Cell), Far, -Far);

    private static long Count((int x0, int y0, int x1, int y1) s) => ((long)s.x1 - s.x0 + 1) * ((long)s.y1 - s.y0 + 1);

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private void Grow(int count)
    {
        if (count <= span.Length) return;
        int size = Math.Max(count, span.Length * 2);
        Array.Resize(ref span, size);
        Array.Resize(ref isWide, size);
        Array.Resize(ref seen, size);
    }
}
