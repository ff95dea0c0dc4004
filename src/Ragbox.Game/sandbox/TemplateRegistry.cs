using System.Reflection;
using Ragbox.Platform;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// The templates a saved object may name, found by name: the inventory's items and the game's own figures, and every
/// template those hold in their fields (the bullets, shells, puffs and effects they create). Each template is also
/// built once aside, never live, to check saved states against, and the pictures found on the way are kept by name.
/// </summary>
public sealed class TemplateRegistry
{
    private const string CloneSuffix = "(Clone)";
    private readonly Engine engine;
    private readonly Dictionary<string, Template> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Template, GameObject> shapes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<Template, Template> mirrors = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<Template> unread = new();
    private bool sceneRead;

    public TemplateRegistry(Engine engine, IEnumerable<Template> templates)
    {
        this.engine = engine;
        foreach (var t in templates) Add(t);
    }

    /// <summary>Makes a template known (the first of a name wins).</summary>
    public void Add(Template t)
    {
        if (byName.TryAdd(t.Name, t)) unread.Enqueue(t);
    }

    public Template? Find(string name)
    {
        if (!byName.TryGetValue(name, out var t)) ReadAll();
        return byName.GetValueOrDefault(name);
    }

    /// <summary>The template an object was copied from, when known; its name is the template's and "(Clone)".</summary>
    public Template? TemplateOf(GameObject root)
    {
        if (!root.Name.EndsWith(CloneSuffix, StringComparison.Ordinal)) return null;
        return Find(root.Name[..^CloneSuffix.Length]);
    }

    /// <summary>The template of flipped copies: the same, mirrored once built (<see cref="Mirroring"/>).</summary>
    public Template MirrorOf(Template t)
    {
        if (!mirrors.TryGetValue(t, out var m)) mirrors[t] = m = t.Then(Mirroring.MirrorBuilt);
        return m;
    }

    /// <summary>Whether the template's copy built aside has been made already.</summary>
    public bool Built(Template t) => shapes.ContainsKey(t);

    /// <summary>A copy of the template built aside (never live), made once.</summary>
    public GameObject Shape(Template t)
    {
        if (!shapes.TryGetValue(t, out var shape))
        {
            shape = engine.Scene.BuildDetached(t);
            shapes[t] = shape;
            Harvest(shape);
        }
        return shape;
    }

    /// <summary>A picture by name: any template's, or any that the scene's objects show or hold (the hub's frames).</summary>
    public Sprite? Sprite(string name)
    {
        if (sprites.TryGetValue(name, out var s)) return s;
        ReadAll();
        if (!sceneRead)
        {
            sceneRead = true;
            foreach (var o in engine.Scene.Objects) Harvest(o, deep: false);
        }
        return sprites.GetValueOrDefault(name);
    }

    private void ReadAll()
    {
        while (unread.Count > 0) Shape(unread.Dequeue());
    }

    private void Harvest(GameObject root, bool deep = true)
    {
        foreach (var o in deep ? root.SelfAndDescendants() : new[] { root })
            foreach (var c in o.Components)
            {
                if (c is SpriteRenderer { Sprite: { } sp }) sprites.TryAdd(sp.Name, sp);
                if (c is Image { Sprite: { } ip }) sprites.TryAdd(ip.Name, ip);
                if (c is not Behaviour b) continue;
                foreach (var f in b.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    var v = f.GetValue(b);
                    switch (v)
                    {
                        case Template t: Add(t); break;
                        case Sprite one: sprites.TryAdd(one.Name, one); break;
                        case Sprite?[] many:
                            foreach (var m in many) if (m != null) sprites.TryAdd(m.Name, m);
                            break;
                    }
                }
            }
    }
}
