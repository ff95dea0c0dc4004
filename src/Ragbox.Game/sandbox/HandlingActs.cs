using Ragbox.Game.Inventory;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>Objects frozen or unfrozen together; undo turns each back.</summary>
public sealed class FreezeAct(List<Handle> which, bool freeze) : Act
{
    public override string Name => (which.Count == 1 ? "" : $"{which.Count} things ") + (freeze ? "frozen" : "unfrozen");
    public override void Undo(History h) => Set(!freeze);
    public override void Redo(History h) => Set(freeze);

    private void Set(bool on)
    {
        foreach (var x in which)
        {
            if (!x.Object.Alive()) continue;
            if (on) Freezing.Freeze(x.Object!);
            else Freezing.Unfreeze(x.Object!);
        }
    }
}

/// <summary>Objects deleted by the player (one from its menu, or the selection). Undo puts them back as they went.</summary>
public sealed class DeleteAct(Snapshot deleted) : Act
{
    private Snapshot kept = deleted;
    private readonly string what = deleted.Objects.Count == 1 ? ItemNames.Of(deleted.Objects[0].state.Template) ?? "item" : $"{deleted.Objects.Count} things";
    public override string Name => what + " deleted";
    public override void Undo(History h) => h.Restore(kept);

    public override void Redo(History h)
    {
        var which = kept.Objects.Select(o => o.handle).Where(x => x.Object.Alive()).ToList();
        kept = h.Capture(which.Select(x => x.Object!));
        h.Remove(which);
    }
}

/// <summary>Copies the player made (duplicated or pasted). Undo takes them away, kept as they then are for redo.</summary>
public sealed class PasteAct(List<Handle> copies, string name) : Act
{
    private Snapshot? kept;
    public override string Name => name;

    public override void Undo(History h)
    {
        kept = h.Capture(copies.Where(x => x.Object.Alive()).Select(x => x.Object!));
        h.Remove(copies);
    }

    public override void Redo(History h)
    {
        if (kept != null) h.Restore(kept);
    }
}

/// <summary>Objects flipped together; flipping is its own undo.</summary>
public sealed class FlipAct(List<Handle> which) : Act
{
    public override string Name => which.Count == 1 ? "flipped" : $"{which.Count} things flipped";
    public override void Undo(History h) => Handling.FlipNow(h, which);
    public override void Redo(History h) => Handling.FlipNow(h, which);
}
