using System.Collections.Concurrent;
using Ragbox.Platform;
using Ragbox.Platform.Ads;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Raylib;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.UI;
using Ragbox.Platform.Web;

namespace Ragbox;

/// <summary>
/// The window's game, built on another thread while the window opens: raylib's window takes some 200 ms to open on
/// the main thread, and building the scene needs nothing of it. The main thread takes the game over when both are done
/// and is the only one to touch it from then on.
/// </summary>
internal sealed class SceneBuild : IDisposable
{
    private readonly LateTransport web;

    private SceneBuild(Engine engine, Ragbox.Game.Content.GameWorld world, LateTransport web)
    {
        Engine = engine;
        World = world;
        this.web = web;
    }

    public Engine Engine { get; }
    public Ragbox.Game.Content.GameWorld World { get; }
    public RaylibInput Input { get; } = new();

    /// <summary>
    /// Starts the build; the textures of the first frame are handed over in <paramref name="shown"/> as each is ready,
    /// so the main thread can upload them while the rest is made.
    /// </summary>
    public static Task<SceneBuild> Start(CommandLine cl, EngineOptions options, Ragbox.Game.Content.ContentLibrary art, out BlockingCollection<Texture> shown)
    {
        // This takes tens of milliseconds the first time in a process (loading and compiling the framework's code for
        // it), and needs nothing of the scene: side by side with the build rather than in its way.
        Task.Run(WarmSettingsWriter);
        var handover = shown = new BlockingCollection<Texture>();
        return Task.Factory.StartNew(() =>
        {
            try { return Build(cl, options, art, handover); }
            finally { handover.CompleteAdding(); }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // The settings are written at the end of the build as indented JSON; the writer's first use is made here, on a
    // throwaway object.
    private static void WarmSettingsWriter()
    {
        _ = Ragbox.Platform.Storage.StoredSettings.Indented(new System.Text.Json.Nodes.JsonObject { ["warm"] = 1, ["up"] = "" });
    }

    /// <summary>
    /// Makes the web client and sends what was asked of it so far. Called once the first frame is up: the client and a
    /// first request cost some 100 ms of the framework's loading and compiling, which on one processor the first frame
    /// would otherwise wait for.
    /// </summary>
    // Answers as large as a promotion picture within its limits can be, so no picture the game would show is cut off.
    public void OpenWeb() => web.Open(() => new HttpTransport(TimeSpan.FromSeconds(10), Ragbox.Game.Promotion.PromoPicture.MaxCacheBytes));

    public void Dispose() => web.Dispose();

    private static SceneBuild Build(CommandLine cl, EngineOptions options, Ragbox.Game.Content.ContentLibrary art, BlockingCollection<Texture> shown)
    {
        // Nothing is fetched before the first frame is up: see OpenWeb.
        var web = new LateTransport();
        options.Web = web;
        options.Urls = new SystemUrlOpener(m => Console.Error.WriteLine("ragbox: " + m));
        var engine = new Engine(options);
        engine.Ads = HouseAds.FromConfig(engine);
        var world = Ragbox.Game.Content.RagboxGame.Build(engine, art);
        if (cl.Crowd > 0) Ragbox.Game.Content.CrowdScene.Fill(world, cl.Crowd, cl.Crowd / 2, cl.Seed);
        // Off the first frame, beside the textures: what the build stored (the rate prompt's count) is written, and
        // the window's key table, made on first use, is made; by a free pool thread, or by this one after the textures.
        Ragbox.Game.Content.SideBySide.Run(
            () => PrepareTextures(engine, shown),
            () =>
            {
                engine.Settings.Flush();
                return RaylibInput.Map.Count;
            });
        return new SceneBuild(engine, world, web);
    }

    // The smaller copies of every texture on show are made here, so that the first frame's upload only copies them.
    private static int PrepareTextures(Engine engine, BlockingCollection<Texture> ready)
    {
        var shown = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var o in engine.Scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var r in o.GetComponents<SpriteRenderer>())
                if (r.Enabled && r.Sprite?.Texture is { Smooth: true } t) shown.Add(t);
            foreach (var i in o.GetComponents<Image>())
                if (i.Enabled && i.Sprite?.Texture is { Smooth: true } t) shown.Add(t);
        }
        var all = shown.ToArray();
        Ragbox.Game.Content.SideBySide.For(all.Length, i =>
        {
            all[i].PrepareMipmaps();
            ready.Add(all[i]);
        });
        return all.Length;
    }
}

/// <summary>The web client, made once the game is on screen: requests asked for before then wait for it.</summary>
internal sealed class LateTransport : IWebTransport, IDisposable
{
    private readonly object gate = new();
    private Task<HttpTransport>? made;
    private List<(string url, Action<byte[]?, string?> done)>? waiting = new();

    /// <summary>Starts making the client on the thread pool; what waits is sent once it is made.</summary>
    public void Open(Func<HttpTransport> make)
    {
        List<(string, Action<byte[]?, string?>)>? held;
        lock (gate)
        {
            if (made != null) return;
            made = Task.Run(make);
            (held, waiting) = (waiting, null);
        }
        foreach (var (url, done) in held ?? []) Send(made, url, done);
    }

    public void Get(string url, Action<byte[]?, string?> done)
    {
        Task<HttpTransport> client;
        lock (gate)
        {
            if (waiting != null)
            {
                waiting.Add((url, done));
                return;
            }
            client = made!;
        }
        Send(client, url, done);
    }

    private static void Send(Task<HttpTransport> client, string url, Action<byte[]?, string?> done) =>
        client.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) t.Result.Get(url, done);
            else done(null, "no web client: " + t.Exception?.GetBaseException().Message);
        }, TaskScheduler.Default);

    public void Dispose()
    {
        Task<HttpTransport>? client;
        lock (gate) client = made;
        if (client == null) return;
        try { client.Wait(); }
        catch (AggregateException) { return; }
        client.Result.Dispose();
    }
}

/// <summary>
/// Sound for a game built before the device is open: silent until the device is handed over, which it closes with
/// itself.
/// </summary>
internal sealed class LateAudio : IAudioBackend, IDisposable
{
    private volatile IAudioBackend device = new SilentAudio();

    public IAudioBackend Device { set => device = value; }
    public void Dispose() => (device as IDisposable)?.Dispose();
    public bool Available => device.Available;
    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop = false) => device.Play(clip, volume, pitch, pan, loop);
    public void Stop(int voice) => device.Stop(voice);
    public void SetVolume(int voice, float volume) => device.SetVolume(voice, volume);
    public void Update() => device.Update();
}
