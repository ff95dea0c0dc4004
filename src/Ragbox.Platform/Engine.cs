using System.Numerics;
using Ragbox.Platform.Ads;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.Routines;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.Storage;
using Ragbox.Platform.UI;
using Ragbox.Platform.Web;

namespace Ragbox.Platform;

/// <summary>How a run is set up: the window or headless, the seed, the data folder and the services behind the game.</summary>
public sealed class EngineOptions
{
    public int Seed = 1;
    /// <summary>The per-user data folder; none keeps settings in memory only.</summary>
    public string? DataDir;
    public int Width = 1280, Height = 720;
    public IAudioBackend? Audio;
    public IWebTransport? Web;
    public IUrlOpener? Urls;
    public IAdvertising? Ads;
    public Action<string>? Warn;
    public Dictionary<string, string> Config = new(StringComparer.Ordinal);
}

/// <summary>Every service a behaviour reaches: time, chance, input, physics, scene, UI, sound, settings, web, files.</summary>
public sealed class Engine
{
    private readonly Action<string> warn;
    private readonly HashSet<string> warned = new();
    private int objectIds, colliderIds, spriteSeqs, lineSeqs;
    private readonly Dictionary<string, int> series = new(StringComparer.Ordinal);

    // Per engine, so two runs of the same script number their objects alike whatever ran before in the process.
    internal int NextObjectId() => ++objectIds;
    internal int NextColliderId() => ++colliderIds;
    internal int NextSpriteSeq() => ++spriteSeqs;
    internal int NextLineSeq() => ++lineSeqs;

    /// <summary>The next of a count kept by this engine alone (1, 2, 3 ...), for whatever the game numbers as it goes.</summary>
    public int NextInSeries(string name)
    {
        series.TryGetValue(name, out int n);
        series[name] = ++n;
        return n;
    }

    public Engine(EngineOptions? options = null)
    {
        var o = options ?? new EngineOptions();
        warn = o.Warn ?? (m => Console.Error.WriteLine("ragbox: " + m));
        Options = o;
        Config = o.Config;
        Screen = new ScreenInfo { Width = o.Width, Height = o.Height };
        Time = new GameTime();
        Random = new GameRandom(o.Seed);
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Scene = new Scene(this);
        Drawing = new SceneDrawing(this);
        Canvas = new Canvas(this);
        Pointer = new PointerDispatch(this);
        var backend = o.Audio ?? new SilentAudio();
        if (backend is RecordingAudio ra) ra.engine = this;
        Audio = new AudioSystem(this, backend);
        Files = new FileStore(o.DataDir);
        Settings = new StoredSettings(o.DataDir == null ? null : Path.Combine(o.DataDir, "settings.json"), Warn);
        Web = new WebClient(o.Web ?? new OfflineTransport());
        Urls = o.Urls ?? new RecordingUrlOpener();
        Ads = o.Ads;
        Routines = new RoutineRunner();
        Loop = new GameLoop(this);
    }

    public EngineOptions Options { get; }
    public Dictionary<string, string> Config { get; }
    public ScreenInfo Screen { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public Scene Scene { get; }
    public SceneDrawing Drawing { get; }
    public Canvas Canvas { get; }
    public PointerDispatch Pointer { get; }
    public AudioSystem Audio { get; }
    public FileStore Files { get; }
    public StoredSettings Settings { get; }
    public WebClient Web { get; }
    public IUrlOpener Urls { get; }
    public IAdvertising? Ads { get; set; }
    /// <summary>The window, or none when headless.</summary>
    public IWindowControl? Window { get; set; }
    public RoutineRunner Routines { get; }
    public GameLoop Loop { get; }

    /// <summary>A configuration value (addresses, advert units): the command line's, else the default.</summary>
    public string GetConfig(string key, string fallback) => Config.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>One line on stderr, once per distinct message.</summary>
    public void Warn(string message)
    {
        if (warned.Add(message)) warn(message);
    }

    public Routine StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(routine, null);
}
