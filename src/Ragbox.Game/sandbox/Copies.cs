using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// Objects taken as states, with the ropes among them, to be made again elsewhere: duplicate, copy and paste.
/// A copy is the same object in every saved value (a figure keeps its health, skin and standing), only moved.
/// </summary>
public sealed class Copies
{
    public List<ObjectState> Objects { get; } = new();
    public List<RopeState> Ropes { get; } = new();
    /// <summary>The middle of what was copied, the point a paste puts at the pointer.</summary>
    public Vector2 Centre { get; private set; }

    public static Copies Take(display hub, TemplateRegistry registry, IEnumerable<GameObject> roots)
    {
        var c = new Copies();
        var index = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var root in roots)
        {
            if (!root.Alive() || index.ContainsKey(root) || registry.TemplateOf(root) is not { } t) continue;
            index[root] = c.Objects.Count;
            c.Objects.Add(Freezing.Capture(root, t.Name));
        }
        foreach (var (a, b, length) in SandboxScene.Ropes(hub))
        {
            var ea = RopeEnd.Of(a);
            var eb = RopeEnd.Of(b);
            if (index.TryGetValue(ea.Root, out int ia) && index.TryGetValue(eb.Root, out int ib))
                c.Ropes.Add(new RopeState { A = ia, APath = ea.Path, B = ib, BPath = eb.Path, Length = length });
        }
        if (c.Objects.Count > 0)
            c.Centre = c.Objects.Select(o => Root(o)).Aggregate(Vector2.Zero, (s, n) => s + new Vector2(n.Position[0], n.Position[1])) / c.Objects.Count;
        return c;
    }

    /// <summary>New copies moved by the offset (kept inside the arena), listed in the hub, with their ropes; their roots.</summary>
    public List<GameObject> Make(display hub, TemplateRegistry registry, Vector2 offset)
    {
        var made = new List<GameObject>();
        foreach (var o in Objects)
        {
            var state = Moved(o, offset);
            made.Add(SandboxScene.Restore(hub, registry, state, listed: true));
        }
        foreach (var r in Ropes)
            SandboxScene.Tie(hub, new RopeEnd(made[r.A], r.APath), new RopeEnd(made[r.B], r.BPath), r.Length);
        return made;
    }

    private static NodeState Root(ObjectState o) => o.Nodes.First(n => n.Path.Length == 0);

    // Through JSON, so no list of the state is shared between the original and its copy.
    private static ObjectState Moved(ObjectState o, Vector2 offset)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(o);
        var copy = System.Text.Json.JsonSerializer.Deserialize<ObjectState>(json)!;
        var root = Root(copy);
        float x = Math.Clamp(root.Position[0] + offset.X, -Arena.HalfWidth, Arena.HalfWidth);
        float y = Math.Clamp(root.Position[1] + offset.Y, RagboxGame.GroundTop, SandboxFile.HighestRoot - SandboxFile.ArenaMargin);
        root.Position = new[] { x, y, root.Position[2] };
        return copy;
    }
}
