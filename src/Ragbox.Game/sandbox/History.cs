using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Inventory;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// Undo and redo over the player's own acts: spawning an item, binning one, deleting everything, tying and cutting
/// ropes. Acts name objects through handles, which follow an object when undo or redo puts a new copy in its place.
/// Whatever the physics, the machines or the hazards did since is not an act and stays as it is.
/// </summary>
public sealed class History
{
    public const int MaxActs = 100;

    private readonly Dictionary<GameObject, Handle> handles = new(ReferenceEqualityComparer.Instance);
    private readonly LinkedList<Act> done = new();
    private readonly Stack<Act> undone = new();

    public History(display hub, TemplateRegistry registry)
    {
        Hub = hub;
        Registry = registry;
    }

    public display Hub { get; }
    public TemplateRegistry Registry { get; }
    public bool CanUndo => done.Count > 0;
    public bool CanRedo => undone.Count > 0;
    public string? NextUndo => done.Last?.Value.Name;
    public string? NextRedo => undone.Count > 0 ? undone.Peek().Name : null;

    public void Clear()
    {
        done.Clear();
        undone.Clear();
        handles.Clear();
    }

    /// <summary>A new act: it can be undone, and what was undone before can no longer be redone.</summary>
    public void Record(Act act)
    {
        done.AddLast(act);
        if (done.Count > MaxActs) done.RemoveFirst();
        undone.Clear();
        // Handles of objects long gone and no longer named by any act need not be kept.
        if (handles.Count > 4 * MaxActs)
            foreach (var o in handles.Keys.Where(k => !k.Alive()).ToList()) handles.Remove(o);
    }

    /// <summary>Undoes the last act; its name, or none when there was nothing to undo.</summary>
    public string? Undo()
    {
        if (done.Last is not { } last) return null;
        done.RemoveLast();
        last.Value.Undo(this);
        undone.Push(last.Value);
        return last.Value.Name;
    }

    public string? Redo()
    {
        if (undone.Count == 0) return null;
        var act = undone.Pop();
        act.Redo(this);
        done.AddLast(act);
        return act.Name;
    }

    /// <summary>The handle of an object's root, the same one each time.</summary>
    public Handle HandleOf(GameObject o)
    {
        var root = ObjectStates.RootOf(o);
        if (!handles.TryGetValue(root, out var h))
        {
            h = new Handle { Object = root };
            handles[root] = h;
        }
        return h;
    }

    internal void Follow(Handle h, GameObject root)
    {
        h.Object = root;
        handles[root] = h;
    }

    public RopeLink Link(GameObject a, GameObject b, float length)
    {
        var ea = RopeEnd.Of(a);
        var eb = RopeEnd.Of(b);
        return new RopeLink(HandleOf(ea.Root), ea.Path, HandleOf(eb.Root), eb.Path, length);
    }

    /// <summary>Objects as they are now, with every rope that touches them, to be put back later.</summary>
    public Snapshot Capture(IEnumerable<GameObject> roots)
    {
        var snap = new Snapshot();
        var taken = new HashSet<GameObject>();
        foreach (var root in roots)
        {
            var t = Registry.TemplateOf(root);
            if (t == null || !taken.Add(root)) continue;
            snap.Objects.Add((HandleOf(root), Freezing.Capture(root, t.Name), Hub.globalList.Contains(root)));
        }
        foreach (var (a, b, length) in SandboxScene.Ropes(Hub))
            if (taken.Contains(ObjectStates.RootOf(a)) || taken.Contains(ObjectStates.RootOf(b)))
                snap.Ropes.Add(Link(a, b, length));
        return snap;
    }

    /// <summary>
    /// Puts captured objects back as new copies, each in its old place in the hub's list where that place is still
    /// there (the spent entry of what went), and their ropes where both ends are there.
    /// </summary>
    public Dictionary<GameObject, GameObject> Restore(Snapshot snap)
    {
        var copies = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var (h, state, listed) in snap.Objects)
        {
            if (h.Object.Alive() && h.Object!.ActiveSelf) continue;
            var old = h.Object;
            var fresh = SandboxScene.Restore(Hub, Registry, state, listed: false);
            Follow(h, fresh);
            if (old != null) copies[old] = fresh;
            if (!listed) continue;
            int at = old == null ? -1 : Hub.globalList.IndexOf(old);
            if (at >= 0) Hub.globalList[at] = fresh;
            else Hub.globalList.Add(fresh);
        }
        foreach (var r in snap.Ropes) r.Tie(Hub);
        return copies;
    }

    /// <summary>Takes objects out of play, with their ropes.</summary>
    public void Remove(IEnumerable<Handle> which)
    {
        foreach (var h in which)
            if (h.Object.Alive()) SandboxScene.Remove(Hub, h.Object!);
    }
}

/// <summary>Names an object across undo and redo: the copy now standing for it, or none.</summary>
public sealed class Handle
{
    public GameObject? Object;
}

public sealed class Snapshot
{
    public List<(Handle handle, ObjectState state, bool listed)> Objects { get; } = new();
    public List<RopeLink> Ropes { get; } = new();
}

public sealed record RopeLink(Handle A, string APath, Handle B, string BPath, float Length)
{
    private RopeEnd? End(Handle h, string path) => h.Object.Alive() ? new RopeEnd(h.Object!, path) : null;

    public bool Tie(display hub) => End(A, APath) is { } a && End(B, BPath) is { } b && SandboxScene.Tie(hub, a, b, Length);

    public bool Untie(display hub) =>
        End(A, APath)?.Node is { } a && End(B, BPath)?.Node is { } b && SandboxScene.Untie(hub, a, b);
}

/// <summary>One act of the player, with what it takes to undo and redo it.</summary>
public abstract class Act
{
    public abstract string Name { get; }
    public abstract void Undo(History h);
    public abstract void Redo(History h);
}

/// <summary>An item pulled out of the inventory. Undo takes it away (kept as it then is, for redo).</summary>
public sealed class SpawnAct(Handle item) : Act
{
    private Snapshot? kept;
    // Named as the inventory names it, as it was when pulled out.
    private readonly string what = item.Object is { } o ? ItemNames.OfObject(ObjectStates.RootOf(o).Name) ?? "item" : "item";
    public override string Name => what + " pulled out";

    public override void Undo(History h)
    {
        kept = item.Object.Alive() ? h.Capture(new[] { item.Object! }) : null;
        h.Remove(new[] { item });
    }

    public override void Redo(History h)
    {
        if (kept != null) h.Restore(kept);
    }
}

/// <summary>Something dragged into the bin. Undo puts it back as it was when it went in.</summary>
public sealed class BinAct(Snapshot binned) : Act
{
    private Snapshot kept = binned;
    private readonly string what = binned.Objects.Count > 0 ? ItemNames.Of(binned.Objects[0].state.Template) ?? "item" : "item";
    public override string Name => what + " binned";
    public override void Undo(History h) => h.Restore(kept);

    public override void Redo(History h)
    {
        var which = kept.Objects.Select(o => o.handle).Where(x => x.Object.Alive()).ToList();
        kept = h.Capture(which.Select(x => x.Object!));
        h.Remove(which);
    }
}

/// <summary>
/// The delete-all button. Undo brings everything back as it was, the hub's list too (spent entries and all, so that
/// earlier acts find their places in it); redo deletes everything spawned again.
/// </summary>
public sealed class DeleteAllAct(Snapshot all, List<GameObject?> list) : Act
{
    private Snapshot kept = all;
    private List<GameObject?> listed = list;
    public override string Name => "delete everything";

    public override void Undo(History h)
    {
        var copies = h.Restore(kept);
        var list = h.Hub.globalList;
        var since = list.Where(o => o == null || !copies.ContainsValue(o)).ToList();
        list.Clear();
        list.AddRange(listed.Select(o => o != null && copies.TryGetValue(o, out var c) ? c : o));
        list.AddRange(since);
    }

    public override void Redo(History h)
    {
        var roots = SandboxScene.Spawned(h.Hub);
        kept = h.Capture(roots);
        listed = h.Hub.globalList.ToList();
        foreach (var r in roots) SandboxScene.Remove(h.Hub, r);
        h.Hub.globalList.Clear();
        h.Hub.otherButtonsOff();
    }
}

/// <summary>Clear debris: the pieces of figures that came apart. Undo puts them back as they lay; redo clears them again.</summary>
public sealed class ClearDebrisAct(Snapshot pieces) : Act
{
    private Snapshot kept = pieces;
    public override string Name => "debris cleared";
    public override void Undo(History h) => h.Restore(kept);

    public override void Redo(History h)
    {
        var which = kept.Objects.Select(o => o.handle).Where(x => x.Object.Alive()).ToList();
        kept = h.Capture(which.Select(x => x.Object!));
        h.Remove(which);
    }
}

/// <summary>A rope tied with the rope tool.</summary>
public sealed class TieAct(RopeLink rope) : Act
{
    public override string Name => "rope tied";
    public override void Undo(History h) => rope.Untie(h.Hub);
    public override void Redo(History h) => rope.Tie(h.Hub);
}

/// <summary>The ropes one cut took away (all those at the picked object).</summary>
public sealed class CutAct(List<RopeLink> ropes) : Act
{
    public override string Name => ropes.Count == 1 ? "rope cut" : $"{ropes.Count} ropes cut";
    public override void Undo(History h) { foreach (var r in ropes) r.Tie(h.Hub); }
    public override void Redo(History h) { foreach (var r in ropes) r.Untie(h.Hub); }
}

/// <summary>The sandbox as it stood: its objects and ropes, the hub's list, and the view.</summary>
public sealed record SandboxState(Snapshot Objects, List<GameObject?> Listed, Vector3 CameraAt, float CameraSize)
{
    public static SandboxState Take(History h)
    {
        var cam = h.Hub.Engine.Scene.MainCamera;
        return new SandboxState(h.Capture(SandboxScene.Spawned(h.Hub)), h.Hub.globalList.ToList(),
            cam?.Transform.Position ?? new Vector3(0, 0, -10), cam?.OrthographicSize ?? 5f);
    }

    /// <summary>Clears the sandbox and puts this one in its place.</summary>
    public void PutBack(History h)
    {
        var hub = h.Hub;
        foreach (var root in SandboxScene.Spawned(hub)) SandboxScene.Remove(hub, root);
        hub.globalList.Clear();
        hub.otherButtonsOff();
        var copies = h.Restore(Objects);
        hub.globalList.Clear();
        hub.globalList.AddRange(Listed.Select(o => o != null && copies.TryGetValue(o, out var c) ? c : o));
        if (hub.Engine.Scene.MainCamera is { } cam)
        {
            cam.Transform.Position = CameraAt;
            cam.OrthographicSize = CameraSize;
            hub.zoomIn = hub.zoomOut = hub.pressedMove = false;
        }
    }
}

/// <summary>
/// A save opened over the sandbox (from the list, or the last session at the start). Undo brings back what was there
/// before, as it was then, acts and all; redo opens the save again, as it had become.
/// </summary>
public sealed class OpenAct(SandboxState before) : Act
{
    private SandboxState other = before;
    public override string Name => "opening";
    public override void Undo(History h) => Swap(h);
    public override void Redo(History h) => Swap(h);

    private void Swap(History h)
    {
        var now = SandboxState.Take(h);
        other.PutBack(h);
        other = now;
    }
}
