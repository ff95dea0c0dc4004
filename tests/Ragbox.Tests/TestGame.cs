using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;
using Ragbox.Platform.Web;

namespace Ragbox.Tests;

/// <summary>The pointer of a test: set what the next frames read.</summary>
public sealed class TestPointer : IInputSource
{
    private PointerSample next;
    private readonly List<Key> keys = new();
    private readonly List<Key> held = new();
    private string typed = "";

    public Vector2 Position => next.Position;
    public bool IsDown => next.PrimaryDown;

    public PointerSample Read()
    {
        var s = next;
        s.KeysPressed = keys.Count > 0 ? new List<Key>(keys) : null;
        s.KeysDown = held.Count > 0 ? new List<Key>(held) : null;
        s.Typed = typed.Length > 0 ? typed : null;
        typed = "";
        keys.Clear();
        next.Cancel = false;
        next.Wheel = 0;
        return s;
    }

    public void MoveTo(Vector2 p) => next.Position = p;
    public void Down(Vector2 p) { next.Position = p; next.PrimaryDown = true; }
    public void Up() => next.PrimaryDown = false;
    public void RightDown(Vector2 p) { next.Position = p; next.SecondaryDown = true; }
    public void RightUp() => next.SecondaryDown = false;
    public void Cancel() { next.Cancel = true; next.PrimaryDown = false; }
    public void Key(Key k) => keys.Add(k);
    /// <summary>Text typed in the next frame.</summary>
    public void Type(string text) => typed += text;
    /// <summary>Holds a key (a modifier such as Ctrl) across frames until let go.</summary>
    public void Hold(Key k, bool down = true) { if (!down) held.Remove(k); else if (!held.Contains(k)) held.Add(k); }
    public void Wheel(float w) => next.Wheel = w;
}

/// <summary>The whole game headless: the same scene, loop and physics, a fixed 1/60 s clock and a scripted pointer.</summary>
public sealed class TestGame
{
    public readonly Engine Engine;
    public readonly GameWorld World;
    public readonly TestPointer Pointer = new();
    public readonly RecordingAudio Audio = new();
    public readonly RecordingUrlOpener Urls = new();

    // Drawn once for the whole run; each game gets its own copy, so no game sees another's changes.
    private static readonly Lazy<ContentLibrary> Drawn = new(() => new ContentLibrary());

    /// <param name="art">The game's pictures and sounds: by default a copy of those drawn once for all the tests.</param>
    public TestGame(int seed = 1, string? dataDir = null, IWebTransport? web = null, Action<EngineOptions>? setup = null, ContentLibrary? art = null)
    {
        var o = new EngineOptions { Seed = seed, DataDir = dataDir, Audio = Audio, Urls = Urls, Web = web, Warn = _ => { } };
        setup?.Invoke(o);
        Engine = new Engine(o);
        Engine.Loop.Input = Pointer;
        World = RagboxGame.Build(Engine, art ?? CopyOfArt());
    }

    /// <summary>A game's own copy of the pictures and sounds drawn once for all the tests.</summary>
    public static ContentLibrary CopyOfArt() => ContentLibrary.CopyOf(Drawn.Value);

    public display Hub => World.Hub;
    public GameContent Content => World.Content;
    public Camera Camera => Engine.Scene.MainCamera!;

    public void Run(int frames = 1) => Engine.Loop.RunFrames(frames);

    /// <summary>Runs frames until this much game time has passed.</summary>
    public void RunFor(float gameSeconds)
    {
        double end = Engine.Time.Time + gameSeconds;
        int guard = 0;
        while (Engine.Time.Time < end - 1e-6 && guard++ < 1_000_000) Run();
    }

    public Vector2 ScreenOf(Vector2 world) => Camera.WorldToScreen(world);
    public Vector2 ScreenOf(GameObject o) => Camera.WorldToScreen(o.Transform.Position.XY());

    /// <summary>Press at a world point, hold it one frame.</summary>
    public void PressWorld(Vector2 world) { Pointer.Down(ScreenOf(world)); Run(); }
    public void DragWorld(Vector2 world, int frames = 1) { Pointer.Down(ScreenOf(world)); Run(frames); }
    public void Release() { Pointer.Up(); Run(); }

    /// <summary>A click on a UI element: press, a frame held, release.</summary>
    public void Click(GameObject ui)
    {
        var p = ui.GetComponent<UIElement>()!.ScreenCenter;
        Pointer.MoveTo(p); Run();
        Pointer.Down(p); Run();
        Pointer.Up(); Run();
    }

    public GameObject Spawn(Template t, Vector2 at, bool register = true)
    {
        var f = Engine.Scene.Instantiate(t, new Vector3(at.X, at.Y, 0));
        if (f.GetComponent<stick>() is { } s) s.myCopy = t;
        if (register) Hub.globalList.Add(f);
        return f;
    }

    public stick Figure(Vector2 at, bool zombie = false) =>
        Spawn(zombie ? Content.Stick2 : Content.Stick, at).GetComponent<stick>()!;

    /// <summary>
    /// A copy of every inventory item, then of every template those hold in their public fields (shells, bullets,
    /// sparks, smoke), in a row high above the arena; appended to the roots given.
    /// </summary>
    public List<GameObject> SpawnEveryItemAndWhatItMakes(List<GameObject>? roots = null)
    {
        roots ??= new List<GameObject>();
        float x = -20;
        foreach (var item in World.Items) roots.Add(Spawn(item.Template, new Vector2(x += 3, 30)));
        var made = new HashSet<Template>();
        for (int i = 0; i < roots.Count; i++)
            foreach (var b in roots[i].SelfAndDescendants().SelectMany(o => o.GetComponents<Behaviour>()))
                foreach (var f in b.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                    if (f.GetValue(b) is Template t && made.Add(t)) roots.Add(Spawn(t, new Vector2(x += 3, 30), register: false));
        return roots;
    }

    public int Played(string clipName) => Audio.Played.Count(p => p.clip.Name == clipName);
}
