using Ragbox.Platform;

namespace Ragbox.Game;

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
