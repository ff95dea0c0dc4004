using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// The undo history's ear: the hub tells of the player's acts (the inventory's creation, the bin, delete-all, the rope
/// tool) and each is recorded here; none changes what the act itself does. Without the history (a bare scene) they do nothing.
/// </summary>
public static class SandboxActs
{
    private static History? Of(display hub) => hub.GameObject.GetComponent<sandbox>().OrNull()?.History;

    /// <summary>Keeps an act the hub tells of.</summary>
    public static void Record(display hub, PlayerAct act)
    {
        switch (act)
        {
            case SpawnedFromCell a: Spawned(hub, a.Copy); break;
            case AboutToBin a: Binning(hub, a.Dragged); break;
            case AboutToDeleteAll: DeletingAll(hub); break;
            case RopeTied a: Tied(hub, a.First, a.Second); break;
            case RopesCut a: Cut(hub, a.Ropes); break;
        }
    }

    /// <summary>An item has just been created from an inventory cell.</summary>
    private static void Spawned(display hub, GameObject copy)
    {
        if (Of(hub) is { } h) h.Record(new SpawnAct(h.HandleOf(copy)));
    }

    /// <summary>The bin is about to destroy what is dragged (a figure's part takes the whole figure).</summary>
    private static void Binning(display hub, GameObject dragged)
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
    private static void DeletingAll(display hub)
    {
        var all = SandboxScene.Spawned(hub);
        if (all.Count > 0 && Of(hub) is { } h) h.Record(new DeleteAllAct(h.Capture(all), hub.globalList.ToList()));
    }

    /// <summary>The rope tool has just tied a rope from the first object to the second.</summary>
    private static void Tied(display hub, GameObject first, GameObject second)
    {
        if (Of(hub) is not { } h) return;
        float length = RopeTool.RopeJoint(first, second)?.Distance ?? 0f;
        h.Record(new TieAct(h.Link(first, second, length)));
    }

    /// <summary>The rope tool has just cut these ropes.</summary>
    private static void Cut(display hub, List<(GameObject first, GameObject second, float length)> ropes)
    {
        if (Of(hub) is { } h) h.Record(new CutAct(ropes.Select(r => h.Link(r.first, r.second, r.length)).ToList()));
    }
}
