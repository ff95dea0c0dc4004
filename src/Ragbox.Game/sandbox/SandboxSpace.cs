using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Physics;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// Sets apart the objects of a save that would start heaped inside one another: each, in the file's order, that lies
/// deep inside several of those before it is lifted clear of them all. A dense pile that play made holds a few pairs
/// sunk into each other (a syringe in a limb), never one object inside three; a file can hold thousands at one point.
/// One that would have to go above the ceiling refuses the save, so such a heap is never handed to the physics.
/// </summary>
public sealed class SandboxSpace
{
    private const float Cell = 2f;
    private const float Gap = 0.02f;
    /// <summary>Deep inside this many earlier objects, an object is set apart; fewer cost the physics next to nothing.</summary>
    public const int Crowded = 3;

    private readonly SandboxFile file;
    private readonly TemplateRegistry registry;
    private readonly List<Footprint> placed;
    private readonly Dictionary<(int, int), List<int>> grid = new();
    private readonly HashSet<int> near = new();

    /// <summary>For a checked file, whose objects are then placed in order.</summary>
    public SandboxSpace(SandboxFile file, TemplateRegistry registry)
    {
        this.file = file;
        this.registry = registry;
        placed = new List<Footprint>(file.Objects.Count);
        file.Lifted = 0;
    }

    /// <summary>How many objects have been placed.</summary>
    public int Count => placed.Count;

    /// <summary>Places the next object, lifting it (its root's height in the file) when it lies heaped in those before.</summary>
    /// <exception cref="SandboxFileException">It has no room left above it; named.</exception>
    public void Place(int i)
    {
        if (i != placed.Count) throw new InvalidOperationException("objects are placed in order");
        var o = file.Objects[i];
        var fp = Footprint.Of(o, registry.Shape(registry.Find(o.Template)!));
        placed.Add(fp);
        if (fp.IsEmpty) return;
        bool crowded = false;
        float rootY = o.Nodes.First(n => n.Path.Length == 0).Position[1];
        while (true)
        {
            near.Clear();
            foreach (var key in Cells(fp))
                if (grid.TryGetValue(key, out var list)) near.UnionWith(list);
            float top = float.MinValue;
            int first = -1, inside = 0;
            foreach (int j in near)
            {
                if (!fp.Overlaps(placed[j])) continue;
                inside++;
                top = MathF.Max(top, placed[j].Top);
                if (first < 0 || j < first) first = j;
            }
            // Once it must move, it moves until it is clear of everything.
            crowded |= inside >= Crowded;
            if (!crowded || inside == 0) break;
            fp.Move(new Vector2(0, top - fp.Bottom + Gap));
            // Its parts under the ceiling, its root where a save may hold it: what is let in here saves and opens again.
            if (fp.Top > Arena.Ceiling || rootY + fp.Shift.Y > SandboxFile.HighestRoot)
                throw new SandboxFileException($"its \"{o.Template}\" (object {i + 1}) lies inside object {first + 1} (\"{file.Objects[first].Template}\") with no room above to set it apart");
        }
        if (fp.Shift != Vector2.Zero)
        {
            var root = o.Nodes.First(n => n.Path.Length == 0);
            root.Position = new[] { root.Position[0] + fp.Shift.X, root.Position[1] + fp.Shift.Y, root.Position[2] };
            file.Lifted++;
        }
        foreach (var key in Cells(fp))
        {
            if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>();
            list.Add(i);
        }
    }

    private static IEnumerable<(int, int)> Cells(Footprint fp)
    {
        int x0 = (int)MathF.Floor(fp.Left / Cell), x1 = (int)MathF.Floor(fp.Right / Cell);
        int y0 = (int)MathF.Floor(fp.Bottom / Cell), y1 = (int)MathF.Floor(fp.Top / Cell);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                yield return (x, y);
    }
}
