using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Inventory;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// What the player does to whole objects from the menu and the keys: freeze, delete, duplicate. Each is one act of
/// the history. A figure is always handled whole, by its root.
/// </summary>
public static class Handling
{
    /// <summary>The gap between a duplicate and what it copies, in world units.</summary>
    public const float DuplicateGap = 0.25f;

    private static sandbox? Sandbox(display hub) => hub.GameObject.GetComponent<sandbox>().OrNull();
    private static sandbox? OrNull(this sandbox? s) => s is { IsAlive: true } ? s : null;

    /// <summary>The spawned object a node belongs to, by its root; none for anything the player did not place.</summary>
    public static GameObject? SpawnedRoot(display hub, GameObject? node)
    {
        if (!node.Alive()) return null;
        var root = ObjectStates.RootOf(node!);
        return root.ActiveSelf && hub.globalList.Contains(root) ? root : null;
    }

    /// <summary>Freezes them all, or unfreezes them all when the first is frozen.</summary>
    public static void ToggleFreeze(display hub, IReadOnlyList<GameObject> roots)
    {
        var live = roots.Where(r => r.Alive()).ToList();
        if (live.Count == 0) return;
        bool freeze = !Freezing.IsFrozen(live[0]);
        var changed = live.Where(r => Freezing.IsFrozen(r) != freeze).ToList();
        foreach (var r in changed)
        {
            if (freeze) Freezing.Freeze(r);
            else Freezing.Unfreeze(r);
        }
        if (Sandbox(hub) is { } sb)
        {
            sb.History.Record(new FreezeAct(changed.Select(sb.History.HandleOf).ToList(), freeze));
            sb.Say(freeze ? "Frozen: it stays where it is" : "Unfrozen");
        }
    }

    /// <summary>Mirrors them left to right, each about its own root (<see cref="Mirroring"/>).</summary>
    public static void Flip(display hub, IReadOnlyList<GameObject> roots)
    {
        if (Sandbox(hub) is not { } sb) return;
        var which = roots.Where(r => r.Alive() && sb.Registry.TemplateOf(r) != null).Select(sb.History.HandleOf).ToList();
        if (which.Count == 0) return;
        FlipNow(sb.History, which);
        sb.History.Record(new FlipAct(which));
    }

    /// <summary>
    /// Each object goes and its mirror image comes in its place, in its place in the hub's list, with its ropes and
    /// its pick; the handles follow the new copies.
    /// </summary>
    internal static void FlipNow(History h, List<Handle> which)
    {
        var live = which.Where(x => x.Object.Alive()).Select(x => x.Object!).ToList();
        if (live.Count == 0) return;
        var snap = h.Capture(live);
        var mirrored = new Snapshot();
        foreach (var (handle, state, listed) in snap.Objects) mirrored.Objects.Add((handle, Mirroring.Mirrored(state), listed));
        mirrored.Ropes.AddRange(snap.Ropes);
        h.Remove(which);
        var copies = h.Restore(mirrored);
        if (selection.Of(h.Hub.Engine) is { } s)
            for (int i = 0; i < s.picked.Count; i++)
                if (copies.TryGetValue(s.picked[i], out var fresh)) s.picked[i] = fresh;
    }

    public static void Delete(display hub, IReadOnlyList<GameObject> roots)
    {
        var live = roots.Where(r => r.Alive()).ToList();
        if (live.Count == 0) return;
        if (Sandbox(hub) is { } sb) sb.History.Record(new DeleteAct(sb.History.Capture(live)));
        foreach (var r in live) SandboxScene.Remove(hub, r);
    }

    /// <summary>Copies of them, a little aside, with the ropes among them; the copies' roots.</summary>
    public static List<GameObject> Duplicate(display hub, IReadOnlyList<GameObject> roots) =>
        Paste(hub, roots, DuplicateOffset(roots), "duplicated");

    /// <summary>Just clear of what is copied, to its right: a copy laid into the original would be flung out of it.</summary>
    public static Vector2 DuplicateOffset(IReadOnlyList<GameObject> roots)
    {
        float left = float.MaxValue, right = float.MinValue;
        foreach (var r in roots)
            if (r.Alive() && Bounds(r) is var (min, max))
            {
                left = MathF.Min(left, min.X);
                right = MathF.Max(right, max.X);
            }
        return new Vector2(left > right ? 1f : right - left + DuplicateGap, 0f);
    }

    /// <summary>Round every picture an object shows, whichever way each is turned; none when it shows none.</summary>
    public static (Vector2 min, Vector2 max)? Bounds(GameObject root)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var sr in root.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!sr.Enabled || sr.Sprite == null || !sr.GameObject.ActiveInHierarchy) continue;
            var sc = sr.Transform.LossyScale;
            float reach = 0.5f * MathF.Max(sr.Sprite.WorldWidth * MathF.Abs(sc.X), sr.Sprite.WorldHeight * MathF.Abs(sc.Y));
            var p = sr.Transform.Position.XY();
            min = Vector2.Min(min, p - new Vector2(reach));
            max = Vector2.Max(max, p + new Vector2(reach));
        }
        return min.X > max.X ? null : (min, max);
    }

    /// <summary>Makes the copies, moved by the offset, and records them as one act named as given.</summary>
    public static List<GameObject> Paste(display hub, IReadOnlyList<GameObject> roots, Vector2 offset, string name)
    {
        if (Sandbox(hub) is not { } sb) return new List<GameObject>();
        return Paste(hub, Copies.Take(hub, sb.Registry, roots), offset, name);
    }

    public static List<GameObject> Paste(display hub, Copies copies, Vector2 offset, string name)
    {
        if (Sandbox(hub) is not { } sb || copies.Objects.Count == 0) return new List<GameObject>();
        var made = copies.Make(hub, sb.Registry, offset);
        string what = made.Count == 1 ? ItemNames.Of(copies.Objects[0].Template) ?? "item" : $"{made.Count} things";
        sb.History.Record(new PasteAct(made.Select(sb.History.HandleOf).ToList(), $"{what} {name}"));
        return made;
    }
}
