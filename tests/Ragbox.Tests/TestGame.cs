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
using Ragbox.Testing;

namespace Ragbox.Tests;

/// <summary>The headless game with what a test looks at: the sounds played, the addresses opened, spawning helpers.</summary>
public sealed class TestGame
{
    public readonly HeadlessGame Host;
    public readonly Engine Engine;
    public readonly GameWorld World;
    public readonly InputDriver Pointer;
    public readonly RecordingAudio Audio = new();
    public readonly RecordingUrlOpener Urls = new();

    // Drawn once for the whole run; each game gets its own copy, so no game sees another's changes.
    private static readonly Lazy<ContentLibrary> Drawn = new(() => new ContentLibrary());

    /// <param name="art">The game's pictures and sounds: by default a copy of those drawn once for all the tests.</param>
    /// <param name="history">The rewind's memory of the last seconds. Off unless asked for: copying the game every
    /// few frames takes about a third of the suite's time, and only the tests of rewinding, clips and the whole game
    /// under abuse need it.</param>
    public TestGame(int seed = 1, string? dataDir = null, IWebTransport? web = null, Action<EngineOptions>? setup = null,
        ContentLibrary? art = null, bool history = false)
    {
        var o = new EngineOptions { Seed = seed, DataDir = dataDir, Audio = Audio, Urls = Urls, Web = web, Warn = _ => { } };
        setup?.Invoke(o);
        Host = new HeadlessGame(o, art ?? CopyOfArt(), history);
        (Engine, World, Pointer) = (Host.Engine, Host.World, Host.Input);
    }

    /// <summary>A game's own copy of the pictures and sounds drawn once for all the tests.</summary>
    public static ContentLibrary CopyOfArt() => ContentLibrary.CopyOf(Drawn.Value);

    public display Hub => World.Hub;
    public GameContent Content => World.Content;
    public Camera Camera => Engine.Scene.MainCamera!;

    public void Run(int frames = 1) => Host.Run(frames);

    /// <summary>Runs frames until this much game time has passed.</summary>
    public void RunFor(float gameSeconds) => Host.RunFor(gameSeconds);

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
