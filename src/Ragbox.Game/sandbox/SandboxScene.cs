using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>One rope end: a part of an object, by the object's root and the part's path in its tree.</summary>
public readonly record struct RopeEnd(GameObject Root, string Path)
{
    public GameObject? Node => Root.Alive() ? ObjectStates.Find(Root, Path).OrNull() : null;

    public static RopeEnd Of(GameObject node)
    {
        var root = ObjectStates.RootOf(node);
        return new RopeEnd(root, ObjectStates.PathOf(root, node) ?? "");
    }
}

/// <summary>
/// What save, load and undo do to the sandbox, the hub's spawned objects and the ropes between them: capture them,
/// take them away cleanly, and put captured ones back. Taking away is the player's own act, not a rule of the game,
/// so an object goes out of play at once (switched off, then destroyed at the end of the frame).
/// </summary>
public static class SandboxScene
{
    /// <summary>The live spawned objects of the hub, by root, once each, in spawn order.</summary>
    public static List<GameObject> Spawned(display hub)
    {
        var list = new List<GameObject>();
        var seen = new HashSet<GameObject>();
        foreach (var o in hub.globalList)
        {
            if (!o.Alive()) continue;
            var root = ObjectStates.RootOf(o!);
            if (root.ActiveSelf && seen.Add(root)) list.Add(root);
        }
        return list;
    }

    /// <summary>The ropes of the hub with both ends alive: first end, second end, length.</summary>
    public static List<(GameObject a, GameObject b, float length)> Ropes(display hub)
    {
        var list = new List<(GameObject, GameObject, float)>();
        for (int i = 0; i < hub.ropeList.Count && i < hub.ropeList2.Count; i++)
        {
            var a = hub.ropeList[i];
            var b = hub.ropeList2[i];
            if (!a.Alive() || !b.Alive()) continue;
            list.Add((a!, b!, RopeTool.RopeJoint(a!, b!)?.Distance ?? Vector2.Distance(a!.Transform.Position.XY(), b!.Transform.Position.XY())));
        }
        return list;
    }

    /// <summary>The sandbox as a file: objects whose template is known, the ropes between them, the view.</summary>
    public static SandboxFile Capture(display hub, TemplateRegistry registry, out int skipped)
    {
        var file = new SandboxFile { Saved = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss") };
        var index = new Dictionary<GameObject, int>();
        skipped = 0;
        foreach (var root in Spawned(hub))
        {
            var t = registry.TemplateOf(root);
            if (t == null) { skipped++; continue; }
            index[root] = file.Objects.Count;
            file.Objects.Add(Freezing.Capture(root, t.Name));
        }
        foreach (var (a, b, length) in Ropes(hub))
        {
            var ea = RopeEnd.Of(a);
            var eb = RopeEnd.Of(b);
            if (!index.TryGetValue(ea.Root, out int ia) || !index.TryGetValue(eb.Root, out int ib)) continue;
            file.Ropes.Add(new RopeState { A = ia, APath = ea.Path, B = ib, BPath = eb.Path, Length = length });
        }
        if (hub.MainCameraOrNull() is { } cam)
            file.Camera = new CameraState { X = cam.Transform.Position.X, Y = cam.Transform.Position.Y, Size = cam.OrthographicSize };
        return file;
    }

    /// <summary>
    /// Replaces the sandbox with a checked file: everything spawned goes (with its ropes), the file's objects and ropes
    /// come in, the view moves to where it was. Nothing here can fail on the file: it was checked when read.
    /// </summary>
    public static void Load(display hub, TemplateRegistry registry, SandboxFile file) =>
        new SandboxLoading(hub, registry, file, "").Step(int.MaxValue);

    /// <summary>Everything spawned goes, with its ropes and any hold on it.</summary>
    public static void Clear(display hub)
    {
        foreach (var root in Spawned(hub)) Remove(hub, root);
        hub.globalList.Clear();
        hub.pressedInst = null;
        hub.preesedInstRope1 = null;
        hub.preesedInstRope2 = null;
        hub.otherButtonsOff();
    }

    /// <summary>The file's ropes between its restored objects (by the file's order), and its view.</summary>
    public static void Finish(display hub, SandboxFile file, IReadOnlyList<GameObject> roots)
    {
        foreach (var r in file.Ropes)
            Tie(hub, new RopeEnd(roots[r.A], r.APath), new RopeEnd(roots[r.B], r.BPath), r.Length);
        if (file.Camera is { } c && hub.MainCameraOrNull() is { } cam)
        {
            cam.Transform.Position = new Vector3(Math.Clamp(c.X, -25f, 25f), Math.Clamp(c.Y, -5.72f, 17.72f), -10f);
            cam.OrthographicSize = Math.Clamp(c.Size, 3f, 10f);
            hub.zoomIn = hub.zoomOut = hub.pressedMove = false;
        }
    }

    /// <summary>A fresh copy of the state's template made what the state says, not dragged, entered in the hub's list if asked.</summary>
    public static GameObject Restore(display hub, TemplateRegistry registry, ObjectState state, bool listed)
    {
        var template = registry.Find(state.Template) ?? throw new InvalidOperationException("unchecked state: " + state.Template);
        var rootState = state.Nodes.First(n => n.Path.Length == 0);
        var at = new Vector3(rootState.Position[0], rootState.Position[1], rootState.Position[2]);
        if (rootState.Scale[1] < 0) template = registry.MirrorOf(template);
        var root = hub.Engine.Scene.Instantiate(template, at, rootState.Rotation[2]);
        ObjectStates.Apply(state, root, registry.Find, registry.Sprite);
        // Nothing is held after a load or an undo: the pointer has not pressed the new copy.
        foreach (var press in root.GetComponentsInChildren<stickPress>())
        {
            press.press = false;
            press.over = false;
        }
        if (state.Frozen == true) Freezing.Freeze(root);
        if (listed) hub.globalList.Add(root);
        return root;
    }

    /// <summary>Ties a rope between two parts again, as long as it was; not when an end is gone or the first already holds a rope.</summary>
    public static bool Tie(display hub, RopeEnd first, RopeEnd second, float length)
    {
        var a = first.Node;
        var b = second.Node;
        if (a == null || b == null || a == b || a.GetComponent<LineRenderer>() != null) return false;
        var joint = RopeTool.Attach(hub, a, b);
        joint.Distance = length;
        return true;
    }

    /// <summary>Cuts the rope from the first part to the second, if there is one.</summary>
    public static bool Untie(display hub, GameObject a, GameObject b)
    {
        for (int i = 0; i < hub.ropeList.Count && i < hub.ropeList2.Count; i++)
        {
            if (hub.ropeList[i] != a || hub.ropeList2[i] != b) continue;
            RopeTool.Detach(hub, i);
            return true;
        }
        return false;
    }

    /// <summary>Takes an object out of play: its ropes, any hold on it, then the object itself.</summary>
    public static void Remove(display hub, GameObject root)
    {
        if (!root.Alive()) return;
        var nodes = root.SelfAndDescendants().ToHashSet();
        for (int i = Math.Min(hub.ropeList.Count, hub.ropeList2.Count) - 1; i >= 0; i--)
        {
            var a = hub.ropeList[i];
            var b = hub.ropeList2[i];
            if ((a != null && nodes.Contains(a)) || (b != null && nodes.Contains(b))) RopeTool.Detach(hub, i);
        }
        if (hub.pressedInst is { } held && nodes.Contains(held)) hub.pressedInst = null;
        if (hub.preesedInstRope1 is { } r1 && nodes.Contains(r1)) hub.preesedInstRope1 = null;
        if (hub.preesedInstRope2 is { } r2 && nodes.Contains(r2)) hub.preesedInstRope2 = null;
        // Out of play now, not at the end of the frame: this frame's steps must not feel it any more.
        root.SetActive(false);
        hub.Engine.Scene.Destroy(root);
        hub.otherButtonsOff();
    }

    private static Camera? MainCameraOrNull(this display hub) => hub.Engine.Scene.MainCamera.OrNull();
}
