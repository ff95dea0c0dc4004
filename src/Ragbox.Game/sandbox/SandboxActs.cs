using Ragbox.Game.Desktop;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// The places where the player acts tell the undo history here: the inventory's creation, the bin, delete-all and the
/// rope tool. Each only records; none changes what the act itself does. Without the history (a bare scene) they do nothing.
/// </summary>
public static class SandboxActs
{
    private static History? Of(display hub) => hub.GameObject.GetComponent<sandbox>().OrNull()?.History;

    /// <summary>An item has just been created from an inventory cell.</summary>
    public static void Spawned(display hub, GameObject copy)
    {
        if (Of(hub) is { } h) h.Record(new SpawnAct(h.HandleOf(copy)));
    }

    /// <summary>The bin is about to destroy what is dragged (a figure's part takes the whole figure).</summary>
    public static void Binning(display hub, GameObject dragged)
    {
        if (Of(hub) is { } h) h.Record(new BinAct(h.Capture(new[] { ObjectStates.RootOf(dragged) })));
    }

    /// <summary>
    /// Clears the debris: the pieces of every figure that came apart (an act Ctrl+Z undoes) and the blood splashes,
    /// which go by themselves soon anyway. Says what went.
    /// </summary>
    public static void ClearDebris(display hub)
    {
        var pieces = SandboxScene.Spawned(hub).Where(r => r.GetComponent<stick>() is { timer: true }).ToList();
        var blood = hub.Engine.Scene.Objects.Where(o => o.Parent == null && o.ActiveSelf && o.Name == "blood(Clone)").ToList();
        if (pieces.Count > 0 && Of(hub) is { } h) h.Record(new ClearDebrisAct(h.Capture(pieces)));
        foreach (var r in pieces) SandboxScene.Remove(hub, r);
        foreach (var b in blood) hub.Engine.Scene.Destroy(b);
        var sb = hub.GameObject.GetComponent<sandbox>().OrNull();
        var what = new List<string>();
        if (pieces.Count > 0) what.Add(PlainWords.Count(pieces.Count, "figure's pieces", "figures' pieces"));
        if (blood.Count > 0) what.Add(PlainWords.Count(blood.Count, "splash", "splashes") + " of blood");
        sb?.Say(what.Count == 0 ? "No debris to clear" : "Cleared " + string.Join(" and ", what) + (pieces.Count > 0 ? ", Ctrl+Z undoes" : ""));
    }

    /// <summary>Delete-all is about to destroy everything spawned; with nothing there it is no act worth undoing.</summary>
    public static void DeletingAll(display hub)
    {
        var all = SandboxScene.Spawned(hub);
        if (all.Count > 0 && Of(hub) is { } h) h.Record(new DeleteAllAct(h.Capture(all), hub.globalList.ToList()));
    }

    /// <summary>The rope tool has just tied a rope from the first object to the second.</summary>
    public static void Tied(display hub, GameObject first, GameObject second)
    {
        if (Of(hub) is not { } h) return;
        float length = RopeTool.RopeJoint(first, second)?.Distance ?? 0f;
        h.Record(new TieAct(h.Link(first, second, length)));
    }

    /// <summary>The rope tool has just cut these ropes.</summary>
    public static void Cut(display hub, List<(GameObject first, GameObject second, float length)> ropes)
    {
        if (Of(hub) is { } h) h.Record(new CutAct(ropes.Select(r => h.Link(r.first, r.second, r.length)).ToList()));
    }
}
