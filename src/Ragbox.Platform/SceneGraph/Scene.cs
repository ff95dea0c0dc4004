using System.Numerics;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.SceneGraph;

/// <summary>The one scene: every live object, the tag index, the hook lists and the queue of destructions.</summary>
public sealed class Scene
{
    private readonly Engine engine;
    private readonly Dictionary<int, GameObject> live = new();
    private readonly Dictionary<string, List<GameObject>> byTag = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<(GameObject obj, double due)> delayed = new();
    private readonly List<Behaviour> pendingFirst = new();
    private readonly List<Behaviour> firstScratch = new();
    private bool componentsToPurge;
    internal readonly HookList<Behaviour> frameHooks = new();
    internal readonly HookList<Behaviour> stepHooks = new();

    internal Scene(Engine engine) => this.engine = engine;

    public Camera? MainCamera { get; set; }

    /// <summary>Number of live objects, destroyed ones excluded.</summary>
    public int Count => live.Count;

    public IEnumerable<GameObject> Objects => live.Values.OrderBy(o => o.Id);

    internal GameObject NewObject(string name) => new(engine, name);

    /// <summary>A new, empty, live object at the root of the scene.</summary>
    public GameObject Create(string name, Vector3 position = default, Transform? parent = null)
    {
        var o = NewObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        MakeLive(o);
        return o;
    }

    /// <summary>Builds a copy of the template, named template name + "(Clone)", at a position and z turn.</summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotationZ = 0f, Transform? parent = null)
    {
        var root = NewObject(template.Name + "(Clone)");
        template.Build(root);
        if (parent != null) root.Transform.SetParent(parent, false);
        root.Transform.LocalPosition = position;
        var e = root.Transform.LocalEulerAngles;
        root.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, rotationZ);
        MakeLive(root);
        return root;
    }

    /// <summary>Builds a template's tree without naming it a copy; used for reference objects kept inactive.</summary>
    public GameObject BuildInactive(Template template, string name)
    {
        var root = NewObject(name);
        template.Build(root);
        root.SetActive(false);
        MakeLive(root);
        return root;
    }

    /// <summary>
    /// Builds a template's tree aside, never made live: no hooks run, nothing joins the world. For looking at what a
    /// copy would hold (its children, components and field values) without touching the scene.
    /// </summary>
    public GameObject BuildDetached(Template template)
    {
        var root = NewObject(template.Name + "(Clone)");
        template.Build(root);
        return root;
    }

    /// <summary>Active objects bearing the tag, in the order they became live.</summary>
    public List<GameObject> FindWithTag(string tag)
    {
        var result = new List<GameObject>();
        FindWithTag(tag, result);
        return result;
    }

    /// <summary>The same, into a list the caller keeps, for callers that search every physics step.</summary>
    public void FindWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        if (byTag.TryGetValue(tag, out var list))
            foreach (var o in list)
                if (o.ActiveInHierarchy) into.Add(o);
    }

    public GameObject? Find(int id) => live.TryGetValue(id, out var o) ? o : null;

    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f) { delayed.Add((obj, engine.Time.Time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at once (its object stays).</summary>
    public void Destroy(Component c)
    {
        if (c.removed) return;
        c.removed = true;
        if (c is Behaviour b) Unregister(b);
        if (c.GameObject.IsLive) c.OnRemoved();
        componentsToPurge = true;
    }

    internal void MakeLive(GameObject root)
    {
        var tree = root.SelfAndDescendants().ToList();
        foreach (var o in tree)
        {
            if (o.IsLive) continue;
            o.IsLive = true;
            live[o.Id] = o;
            AddTag(o, o.Tag);
        }
        // Bodies before colliders before joints, so joints find the bodies of their neighbours.
        foreach (var o in tree) foreach (var c in o.components) if (c is Rigidbody) c.OnLive();
        foreach (var o in tree) foreach (var c in o.components) if (c is Collider) c.OnLive();
        foreach (var o in tree) foreach (var c in o.components) if (c is not Rigidbody and not Collider and not Behaviour) c.OnLive();
        foreach (var o in tree)
            if (o.ActiveInHierarchy)
                foreach (var c in o.components.ToArray())
                    if (c is Behaviour b && !c.removed) Run(b);
    }

    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b) { if (c.GameObject.ActiveInHierarchy) Run(b); }
        else c.OnLive();
    }

    internal void ActiveChanged(GameObject obj, bool active)
    {
        foreach (var o in Affected(obj))
        {
            foreach (var c in o.components)
                if (c is not Behaviour && !c.removed) c.OnActiveChanged(active);
            foreach (var c in o.components.ToArray())
            {
                if (c is not Behaviour b || c.removed) continue;
                if (active) Run(b); else Unregister(b);
            }
        }
    }

    // The object and those descendants whose own flag lets the change through.
    private static IEnumerable<GameObject> Affected(GameObject obj)
    {
        yield return obj;
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var c = obj.GetChild(i);
            if (!c.ActiveSelf) continue;
            foreach (var d in Affected(c)) yield return d;
        }
    }

    private void Run(Behaviour b)
    {
        if (!b.loaded)
        {
            b.loaded = true;
            if (b is ILoad l) l.Load();
            if (b.removed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b is IEnable e) e.OnEnable();
        if (b.removed || !b.GameObject.ActiveInHierarchy) return;
        if (b is IFrame) frameHooks.Add(b);
        if (b is IStep) stepHooks.Add(b);
        if (!b.started && b is IFirstFrame && !pendingFirst.Contains(b)) pendingFirst.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        frameHooks.Remove(b);
        stepHooks.Remove(b);
    }

    /// <summary>
    /// Runs the first-frame hook of every active behaviour that has not had it yet; in a still frame only those that run
    /// while paused, the others wait for the first frame that moves.
    /// </summary>
    internal void RunPendingFirstFrames(bool still = false)
    {
        bool Waits(Behaviour b) => !b.GameObject.ActiveInHierarchy || (still && b is not IRunsWhilePaused);
        while (pendingFirst.Count > 0)
        {
            firstScratch.Clear();
            firstScratch.AddRange(pendingFirst);
            pendingFirst.Clear();
            foreach (var b in firstScratch)
            {
                if (b.started || b.removed || !b.GameObject.IsAlive) continue;
                if (Waits(b)) { pendingFirst.Add(b); continue; }
                b.started = true;
                ((IFirstFrame)b).FirstFrame();
            }
            if (pendingFirst.TrueForAll(Waits)) break;
        }
    }

    /// <summary>Destroys what is due: destroy hooks first, then the objects, until nothing more is queued.</summary>
    internal void ProcessDestructions()
    {
        double now = engine.Time.Time;
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].due > now) continue;
            var o = delayed[i].obj;
            delayed.RemoveAt(i);
            Destroy(o);
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var root in batch)
            {
                if (root.IsDestroyed) continue;
                var tree = root.SelfAndDescendants().ToList();
                foreach (var o in tree)
                    foreach (var c in o.components.ToArray())
                        if (c is Behaviour b && !c.removed && b is IDestroyed d && b.loaded) d.Destroyed();
                foreach (var o in tree)
                    foreach (var c in o.components)
                        if (c is Joint && !c.removed) { c.removed = true; c.OnRemoved(); }
                foreach (var o in tree)
                {
                    foreach (var c in o.components)
                    {
                        if (c.removed) continue;
                        c.removed = true;
                        if (c is Behaviour b) Unregister(b);
                        c.OnRemoved();
                    }
                    pendingFirst.RemoveAll(b => b.GameObject == o);
                    live.Remove(o.Id);
                    RemoveTag(o, o.Tag);
                    o.IsDestroyed = true;
                    o.IsLive = false;
                }
                root.Transform.SetParent(null, false);
            }
        }
        if (componentsToPurge)
        {
            componentsToPurge = false;
            foreach (var o in live.Values) o.components.RemoveAll(c => c.removed);
        }
    }

    internal void Retag(GameObject o, string from, string to)
    {
        RemoveTag(o, from);
        AddTag(o, to);
    }

    private void AddTag(GameObject o, string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<GameObject>();
        list.Add(o);
    }

    private void RemoveTag(GameObject o, string tag)
    {
        if (byTag.TryGetValue(tag, out var list)) list.Remove(o);
    }
}
