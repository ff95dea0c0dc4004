using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Inventory;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Loop;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Testing.Reliability;

/// <summary>
/// A seeded player who does everything at once: the tool bar, every page and cell of the inventory, the bin, the action
/// bar, the rope modes, drags and throws of whatever lies in the scene, keys, the wheel and taps anywhere in the window.
/// It plays through an input driver at window pixels, one frame at a time, and depends on nothing but its own seed and
/// what the scene shows, so the same seed against the same game plays the same game. Shared by the tests and the soak
/// run of bench/.
/// </summary>
public sealed class Monkey
{
    private readonly Engine engine;
    private readonly GameWorld world;
    private readonly System.Random chance;
    private readonly InputDriver input = new();
    private readonly Queue<Action> steps = new();

    public Monkey(GameWorld world, int seed)
    {
        this.world = world;
        engine = world.Engine;
        chance = new System.Random(seed);
        engine.Loop.Input = input;
    }

    /// <summary>Gestures begun so far.</summary>
    public int Actions { get; private set; }

    /// <summary>What each kind of gesture was chosen, by name, for the figures of the soak run.</summary>
    public Dictionary<string, int> ByKind { get; } = new();

    private static readonly (string name, int weight)[] Kinds =
    {
        ("pull a cell", 14), ("drag and throw", 16), ("drag to the bin", 3), ("tool bar", 10), ("turn a page", 6),
        ("action bar", 8), ("tie a rope", 5), ("cut ropes", 2), ("delete all", 1), ("tap anywhere", 10),
        ("slide anywhere", 6), ("key", 5), ("wheel", 3), ("cancel a drag", 2), ("settings", 2), ("wait", 7),
    };

    private static readonly Key[] KeysToPress =
    {
        Key.Escape, Key.Space, Key.S, Key.M, Key.R, Key.I, Key.D1, Key.D2, Key.D3, Key.Delete, Key.Plus, Key.Minus, Key.F3, Key.Enter,
    };

    /// <summary>Sets the input of the next frame; call once before each frame.</summary>
    public void BeforeFrame()
    {
        if (steps.Count == 0) Plan();
        steps.Dequeue()();
    }

    private void Plan()
    {
        int total = Kinds.Sum(k => k.weight), pick = chance.Next(total);
        string kind = Kinds[^1].name;
        foreach (var (name, weight) in Kinds)
        {
            if (pick < weight) { kind = name; break; }
            pick -= weight;
        }
        Actions++;
        ByKind[kind] = ByKind.GetValueOrDefault(kind) + 1;
        switch (kind)
        {
            case "pull a cell": PullCell(); break;
            case "drag and throw": DragObject(toBin: false); break;
            case "drag to the bin": DragObject(toBin: true); break;
            case "tool bar": ClickNamed("zoomIn", "zoomOut", "move", "rope", "inventoryToggle", "settings"); break;
            case "turn a page": ClickNamed("page1", "page2", "page3", "inventoryToggle"); break;
            case "action bar": ActionBar(); break;
            case "tie a rope": Rope(tie: true); break;
            case "cut ropes": Rope(tie: false); break;
            case "delete all": ClickNamed("deleteAll"); break;
            case "tap anywhere": Tap(AnyPoint()); break;
            case "slide anywhere": Slide(AnyPoint(), AnyPoint(), 1 + chance.Next(30), hold: chance.Next(10)); break;
            case "key": steps.Enqueue(() => input.Key(KeysToPress[chance.Next(KeysToPress.Length)])); break;
            case "wheel": steps.Enqueue(() => input.Wheel(chance.Next(2) == 0 ? 1f : -1f)); break;
            case "cancel a drag": CancelDrag(); break;
            case "settings": Settings(); break;
            default: Wait(1 + chance.Next(40)); break;
        }
        if (steps.Count == 0) Wait(1);
    }

    // ---- what the screen shows ----

    private Vector2 AnyPoint() => new(chance.NextSingle() * engine.Screen.Width, chance.NextSingle() * engine.Screen.Height);

    private IEnumerable<GameObject> Ui(GameObject o)
    {
        if (!o.ActiveSelf) yield break;
        yield return o;
        for (int i = 0; i < o.ChildCount; i++)
            foreach (var d in Ui(o.GetChild(i))) yield return d;
    }

    private GameObject? Shown(string name) => Ui(engine.Canvas.Root).FirstOrDefault(o => o.Name == name);

    private Vector2 Centre(GameObject ui) => ui.GetComponent<UIElement>()!.ScreenCenter;

    private Vector2 ScreenOf(Vector2 worldPoint) => engine.Scene.MainCamera!.WorldToScreen(worldPoint);

    private T Pick<T>(IReadOnlyList<T> list) => list[chance.Next(list.Count)];

    // A point in the scene's part of the window: right of the panel, under the tool bar.
    private Vector2 ScenePoint() => new(engine.Screen.Width * (0.3f + 0.7f * chance.NextSingle()), engine.Screen.Height * (0.15f + 0.85f * chance.NextSingle()));

    // ---- gestures ----

    private void Wait(int frames)
    {
        for (int i = 0; i < frames; i++) steps.Enqueue(() => { });
    }

    private void Tap(Vector2 at)
    {
        steps.Enqueue(() => input.MoveTo(at));
        steps.Enqueue(() => input.Down(at));
        steps.Enqueue(() => input.Up());
    }

    /// <summary>Press, glide over some frames (a short glide is a throw), rest, release.</summary>
    private void Slide(Vector2 from, Vector2 to, int frames, int hold)
    {
        steps.Enqueue(() => input.MoveTo(from));
        steps.Enqueue(() => input.Down(from));
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            steps.Enqueue(() => input.MoveTo(p));
        }
        Wait(hold);
        steps.Enqueue(() => input.Up());
    }

    private void ClickNamed(params string[] names)
    {
        var shown = names.Select(Shown).Where(o => o != null).ToList();
        if (shown.Count > 0) Tap(Centre(Pick(shown)!));
    }

    private void PullCell()
    {
        var cells = Ui(engine.Canvas.Root).Where(o => o.GetComponent<createInstance>() != null).ToList();
        if (cells.Count == 0) { ClickNamed("inventoryToggle"); return; }
        var cell = Pick(cells);
        Slide(Centre(cell), ScenePoint(), 2 + chance.Next(25), hold: chance.Next(20));
    }

    // What a finger can take hold of: the draggable objects in view.
    private List<GameObject> Draggable()
    {
        var cam = engine.Scene.MainCamera!;
        var (l, b, r, t) = cam.View;
        var list = new List<GameObject>();
        foreach (var sp in engine.Scene.Objects)
        {
            if (!sp.ActiveInHierarchy || sp.GetComponent<stickPress>() == null) continue;
            var p = sp.Transform.Position;
            if (p.X > l && p.X < r && p.Y > b && p.Y < t) list.Add(sp);
        }
        return list;
    }

    private void DragObject(bool toBin)
    {
        var list = Draggable();
        if (list.Count == 0) { PullCell(); return; }
        var o = Pick(list);
        var from = ScreenOf(o.Transform.Position.XY());
        var bin = Shown("bin");
        var to = toBin && bin != null ? Centre(bin) : ScenePoint();
        // Mostly quick flicks: the throw keeps the last step's speed.
        Slide(from, to, toBin ? 20 : 1 + chance.Next(chance.Next(3) == 0 ? 40 : 6), hold: toBin ? 5 : chance.Next(3));
    }

    private void CancelDrag()
    {
        var list = Draggable();
        if (list.Count == 0) return;
        var from = ScreenOf(Pick(list).Transform.Position.XY());
        steps.Enqueue(() => input.MoveTo(from));
        steps.Enqueue(() => input.Down(from));
        var to = ScenePoint();
        steps.Enqueue(() => input.MoveTo(to));
        steps.Enqueue(() => input.Cancel());
    }

    private void ActionBar()
    {
        var hub = world.Hub;
        var shown = new[] { hub.detonateButton, hub.detonate2Button, hub.tenkButton, hub.minobacacButton, hub.magnetButton, hub.autoButton }
            .Where(b => b.Alive() && b!.ActiveInHierarchy).ToList();
        if (shown.Count > 0) { Tap(Centre(Pick(shown)!)); return; }
        // Nothing selected: press something that may own a button.
        var owners = Draggable().Where(o => o.Name is "bomb1(Clone)" or "bomb2(Clone)" or "tank1(Clone)" or "minobacac1(Clone)" or "magnet1(Clone)" or "car1(Clone)").ToList();
        if (owners.Count > 0) Tap(ScreenOf(Pick(owners).Transform.Position.XY()));
        else PullCell();
    }

    private void Rope(bool tie)
    {
        var hub = world.Hub;
        var rope = Shown("rope");
        if (rope == null) return;
        int want = tie ? 1 : 2;
        for (int i = 0, mode = hub.ropeMode; i < 3 && mode != want; i++, mode = (mode + 1) % 3) Tap(Centre(rope));
        var list = Draggable();
        int taps = tie ? 2 : 1;
        for (int i = 0; i < taps && list.Count > 0; i++)
        {
            var o = Pick(list);
            // Read where it is when the tap comes, not now: it may have moved or gone.
            steps.Enqueue(() => input.MoveTo(o.IsAlive ? ScreenOf(o.Transform.Position.XY()) : input.Position));
            steps.Enqueue(() => input.Down(input.Position));
            steps.Enqueue(() => input.Up());
        }
        if (chance.Next(3) == 0) for (int i = 0; i < 3 - want; i++) Tap(Centre(rope));
    }

    private void Settings()
    {
        if (Shown("settingsPanel") == null) ClickNamed("settings");
        ClickNamed("volumeDown", "volumeUp", "mute", "blood");
    }
}
