using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.Storage;
using Ragbox.Platform.UI;
using Ragbox.Tests.Explosives;
using Ragbox.Tests.Promotion;
using Xunit;

namespace Ragbox.Tests.Saveload;

/// <summary>
/// Files in the data folder swapped for whatever stops a game that trusts them: devices, FIFOs, links out of the folder,
/// values no play makes, heaps of objects at one point. Each is refused with a message (or set right), the game plays
/// on, and the sandbox and the folder are as they were.
/// </summary>
[RunsLong]
public sealed class HostileFileTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly TempDir outside = new();
    private static float Ground => RagboxGame.GroundTop;

    public void Dispose()
    {
        dir.Dispose();
        outside.Dispose();
    }

    private string Saves => Path.Combine(dir.Path, "saves");

    /// <summary>A good save of a figure, a coin and a rope between them, as a JSON tree to spoil.</summary>
    private JsonNode GoodSave()
    {
        var g = new TestGame(dataDir: dir.Path);
        var f = g.Figure(new Vector2(0, Ground + 0.5f));
        var coin = g.Place("coin", 3, Ground + 0.3f);
        g.Hub.ropeMode = 1;
        RopeTool.Pick(g.Hub, f.GameObject.GetChild(0));
        RopeTool.Pick(g.Hub, coin);
        g.Run(5);
        var file = SandboxScene.Capture(g.Hub, sandbox.Of(g.Engine)!.Registry, out _);
        return JsonNode.Parse(file.ToBytes())!;
    }

    private static JsonObject Behaviour(JsonNode save, int obj, string type) =>
        save["objects"]![obj]!["nodes"]!.AsArray().SelectMany(n => n!["behaviours"]?.AsArray() ?? new JsonArray())
            .First(b => (string?)b!["type"] == type)!["fields"]!.AsObject();

    /// <summary>The same object many times over at the same point.</summary>
    private static void Heap(JsonNode save, int obj, int count)
    {
        var one = save["objects"]![obj]!;
        var list = new JsonArray();
        for (int i = 0; i < count; i++) list.Add(one.DeepClone());
        save["objects"] = list;
        save["ropes"] = new JsonArray();
    }

    private static void Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string, string?> Attacks() => new()
    {
        // what is put in the save's place, and what the refusal says (none: it opens)
        { "a link to a device that never ends", "not a regular file" },
        { "a FIFO no one writes to", "not a regular file" },
        { "a link to a save outside the data folder", "outside the data folder" },
        { "a negative animation frame time", "(object 3) has frameTime -0.05 (0.001 to 60)" },
        { "a number that is not one", "damaged" },
        { "a part flattened to nothing", "scale 0" },
        { "a root beyond the walls", "outside the arena" },
        { "2,000 coins at one point", "no room above" },
        { "2,000 figures at one point", "no room above" },
        { "a byte order mark", null },
        { "a few figures at one point", null },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task AHostileSaveIsRefusedWithItsReasonAndTheSandboxPlaysOnAsItWas(string attack, string? says)
    {
        var save = GoodSave();
        Directory.CreateDirectory(Saves);
        var path = Path.Combine(Saves, "hostile.json");
        void Write(JsonNode d) => File.WriteAllText(path, d.ToJsonString());
        switch (attack)
        {
            case "a link to a device that never ends": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a FIFO no one writes to": Mkfifo(path); break;
            case "a link to a save outside the data folder":
                var away = Path.Combine(outside.Path, "away.json");
                File.WriteAllText(away, save.ToJsonString());
                File.CreateSymbolicLink(path, away);
                break;
            case "a negative animation frame time":
                // A spark of a gun part-way through its strip, as a save may hold one.
                save["objects"]!.AsArray().Add(JsonNode.Parse("""{"template":"struja","nodes":[{"path":"","position":[0,0,0],"behaviours":[{"type":"spriteAnimation","fields":{"frameTime":-0.05}}]}]}"""));
                Write(save);
                break;
            case "a number that is not one":
                File.WriteAllText(path, save.ToJsonString().Replace("\"position\":[", "\"position\":[NaN,"));
                break;
            case "a part flattened to nothing": save["objects"]![0]!["nodes"]![2]!["scale"] = new JsonArray(0f, 1f, 1f); Write(save); break;
            case "a root beyond the walls": save["objects"]![1]!["nodes"]![0]!["position"] = new JsonArray(500f, 0f, 0f); Write(save); break;
            case "2,000 coins at one point": Heap(save, 1, SandboxFile.MaxObjects); Write(save); break;
            case "2,000 figures at one point": Heap(save, 0, SandboxFile.MaxObjects); Write(save); break;
            case "a byte order mark": File.WriteAllBytes(path, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(save.ToJsonString())).ToArray()); break;
            case "a few figures at one point": Heap(save, 0, 5); Write(save); break;
        }

        var g = new TestGame(dataDir: dir.Path);
        var mine = g.Figure(new Vector2(-6, Ground + 0.5f));
        g.Run(3);
        var before = SandboxView.Of(g);
        var folder = Snapshot();
        var sb = sandbox.Of(g.Engine)!;

        // A FIFO would hold the open for good: the load gets a few seconds, not forever.
        var (ok, message) = await Task.Run(() => Opening.Open(g, path)).WaitAsync(TimeSpan.FromSeconds(60));
        if (says != null)
        {
            Assert.False(ok, message);
            Assert.StartsWith("Cannot open hostile:", message);
            Assert.Contains(says, message);
            // A big file was read and checked over frames, the sandbox paused meanwhile: it stands as it was.
            SandboxView.Same(before, SandboxView.Of(g));
            g.Run(30);
            Assert.True(mine.GameObject.Alive());
        }
        else
        {
            Assert.True(ok, message);
            g.Run(120);
            Assert.All(g.Hub.globalList.Where(o => o.Alive()), o => Assert.InRange(o!.Transform.Position.Y, Ground - 1f, Arena.Ceiling));
        }
        Assert.Equal(folder, Snapshot());
    }

    [Fact]
    public void FiguresLoadedAtOnePointAreSetApartAndSaySo()
    {
        var save = GoodSave();
        Heap(save, 0, 6);
        Directory.CreateDirectory(Saves);
        var path = Path.Combine(Saves, "pile.json");
        File.WriteAllText(path, save.ToJsonString());
        var g = new TestGame(dataDir: dir.Path);
        var (ok, message) = Opening.Open(g, path);
        Assert.True(ok, message);
        Assert.Contains("3 that lay inside others were set apart", message);
        // Three sunk into one another cost the physics little and stay; the rest stand clear, one above another.
        var heights = g.Hub.globalList.Select(o => o!.Transform.Position.Y).ToList();
        Assert.Equal(4, heights.Distinct().Count());
        Assert.Equal(3, heights.Count(h => h == heights[0]));
        // What was let in saves and opens again as it now stands.
        var again = Path.Combine(Saves, "again.json");
        Assert.True(sandbox.Of(g.Engine)!.SaveTo(again).ok);
        var reopened = Opening.Open(new TestGame(dataDir: dir.Path), again);
        Assert.True(reopened.ok, reopened.message);
        Assert.DoesNotContain("set apart", reopened.message);
    }

    // A pile the game made itself holds parts sunk a little into each other; it opens as it was, over several frames
    // behind the progress bar, the sandbox paused meanwhile and playing on after as it did before.
    [Fact]
    public void ADensePileThePlayMadeOpensAsItWasOverSeveralFrames()
    {
        var a = new TestGame(dataDir: dir.Path);
        CrowdScene.Fill(a.World, 60, 30, 1);
        a.Run(120);
        a.Pointer.Key(Key.Space);
        a.Run(2);
        var saved = SandboxView.Of(a);
        var path = Path.Combine(Saves, "pile.json");
        var sbA = sandbox.Of(a.Engine)!;
        Assert.True(sbA.SaveTo(path).ok);

        var b = new TestGame(dataDir: dir.Path);
        b.Pointer.Key(Key.Space);
        b.Run(2);
        var sb = sandbox.Of(b.Engine)!;
        var (ok, message) = sb.LoadFrom(path);
        Assert.True(ok, message);
        Assert.StartsWith("Opening pile", message);
        int frames = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        for (; sb.Loading != null && DateTime.UtcNow < deadline; frames++)
        {
            Assert.True(sb.progressBar!.ActiveSelf);
            // Space does not play on while it comes in.
            if (frames == 1) b.Pointer.Key(Key.Space);
            b.Run();
            Assert.True(b.Engine.Time.Paused);
        }
        Assert.Null(sb.Loading);
        Assert.True(frames >= 2, $"opened in {frames} frames");
        Assert.False(sb.progressBar!.ActiveSelf);
        Assert.DoesNotContain("set apart", sb.messageText!.Value);
        Assert.StartsWith("Opened pile", sb.messageText.Value);
        // Spins go through degrees and back: the last digit of a fast one may differ, nothing else.
        static List<string> NoSpin(List<string> view) => view.Select(l => System.Text.RegularExpressions.Regex.Replace(l, @" w=\S+", "")).ToList();
        SandboxView.Same(NoSpin(saved), NoSpin(SandboxView.Of(b)));
        // Paused before, paused after; Space plays on as ever.
        Assert.True(b.Engine.Time.Paused);
        b.Pointer.Key(Key.Space);
        b.Run(2);
        Assert.False(b.Engine.Time.Paused);
    }

    // A folder of many saves is looked through on a worker: the list opens at once and fills in, newest first.
    [Fact]
    public void AFolderOfManySavesIsListedOffTheFrameAndNewestFirst()
    {
        Directory.CreateDirectory(Saves);
        var start = DateTime.UtcNow.AddDays(-1);
        for (int i = 0; i < 2000; i++)
        {
            var p = Path.Combine(Saves, $"s{i:0000}.json");
            File.WriteAllText(p, "{}");
            File.SetLastWriteTimeUtc(p, start.AddSeconds((i * 7919) % 2000));
        }
        var g = new TestGame(dataDir: dir.Path);
        g.Run();
        var sb = sandbox.Of(g.Engine)!;
        sb.onOpenClick();
        Assert.True(sb.savesPanel!.ActiveSelf);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (sb.Listing && DateTime.UtcNow < deadline) g.Run();
        Assert.False(sb.Listing);
        var shown = sb.rows.Where(r => r!.ActiveSelf).Select(r => r!.GetComponentsInChildren<Text>().First().Value.Split(' ')[0]).ToList();
        var newest = Enumerable.Range(0, 2000).OrderByDescending(i => (i * 7919) % 2000).Take(sandbox.Rows).Select(i => $"s{i:0000}").ToList();
        Assert.Equal(newest, shown);
        Assert.False(sb.emptyText!.Enabled);
    }

    /// <summary>Every file of the data folder and a hash of it, and the outside folder's: nothing else may change.</summary>
    private List<string> Snapshot() =>
        new[] { dir.Path, outside.Path }.SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Where(f => !f.EndsWith("settings.json") && !f.EndsWith("settings.json.bak"))
            .Select(f => new FileInfo(f)).OrderBy(f => f.FullName, StringComparer.Ordinal)
            .Select(f => f.FullName + " " + (f.LinkTarget ?? (f.Length == 0 ? "empty" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f.FullName)))[..12])))
            .ToList();

    public static TheoryData<string> CacheAttacks() => new() { "a link to a device", "a FIFO", "a link outside the data folder" };

    [Theory]
    [MemberData(nameof(CacheAttacks))]
    public async Task ACachedPictureOrSettingsFileThatIsNoFileStillStartsTheGame(string attack)
    {
        var cache = Path.Combine(dir.Path, "persistent") + "picReserve";
        var settings = Path.Combine(dir.Path, "settings.json");
        var away = Path.Combine(outside.Path, "away");
        File.WriteAllBytes(away, PromoGame.Png(4, 4, 200, 40, 40));
        File.WriteAllText(settings, "{\"showReserveGame\": 1}");
        switch (attack)
        {
            case "a link to a device": File.CreateSymbolicLink(cache, "/dev/urandom"); break;
            case "a FIFO": Mkfifo(cache); break;
            case "a link outside the data folder": File.CreateSymbolicLink(cache, away); break;
        }

        var started = await Task.Run(() =>
        {
            var g = new TestGame(dataDir: dir.Path);
            g.Run(10);
            return g;
        }).WaitAsync(TimeSpan.FromSeconds(30));
        var image = PromoGame.Named(started, "reserveImage").GetComponent<Image>()!;
        Assert.True(image.Sprite == null || image.Sprite.Texture.Width != 4, "a picture from no file was shown");

        // Settings that are a FIFO: the defaults, one warning, and the first frame comes.
        File.Delete(settings);
        Mkfifo(settings);
        var warnings = new List<string>();
        await Task.Run(() => new TestGame(dataDir: dir.Path, setup: o => o.Warn = warnings.Add).Run(3)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains(warnings, w => w.Contains("settings") && w.Contains("not a regular file"));
    }

    [Fact]
    public void AWriteKilledInTheSavesFolderLeavesNothingAfterTheNextStart()
    {
        Directory.CreateDirectory(Saves);
        // What a save killed mid-write leaves: its temporary file, named for a process that is gone.
        var stray = Path.Combine(Saves, "sandbox-20261225-040000.json.tmp-2147483600");
        File.WriteAllText(stray, "{\"format\":\"ragbox-sand");
        var mine = Path.Combine(Saves, "mine.json.tmp-notapid");
        File.WriteAllText(mine, "a file of the player's own");
        new TestGame(dataDir: dir.Path).Run();
        Assert.False(File.Exists(stray));
        Assert.True(File.Exists(mine));
    }

    public static TheoryData<string, string> BadSettings() => new()
    {
        { "{\"masterVolume\": \"loud\"}", "\"masterVolume\"" },
        { "{\"masterVolume\": 1e300}", "outside 0..1" },
        { "{\"mute\": [1]}", "not a whole number" },
        { "{\"showReserveGameUrl\": \"" + new string('x', 100_000) + "\", \"showReserveGame\": 1}", "100000 characters" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void ASettingThatFallsBackSaysWhichAndWhyOnce(string json, string says)
    {
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"), json);
        var warnings = new List<string>();
        var g = new TestGame(dataDir: dir.Path, setup: o => o.Warn = warnings.Add);
        g.Run(5);
        // Read again, as the game does at times: still one warning.
        g.World.Content.Options.Load(g.Engine);
        _ = g.Engine.Settings.GetString("showReserveGameUrl");
        _ = g.Engine.Settings.GetString("showReserveGameUrl");
        Assert.Single(warnings, w => w.Contains(says));
        Assert.Equal(0.8f, g.World.Content.Options.Volume, 3);
    }

    [Fact]
    public void ASettingsWriteThatFailedIsTriedAgainWithoutAnotherChange()
    {
        if (!File.Exists("/dev/full")) return;
        var file = Path.Combine(dir.Path, "settings.json");
        var warnings = new List<string>();
        var s = new StoredSettings(file, warnings.Add);
        var blocker = file + ".tmp-" + Environment.ProcessId;
        File.CreateSymbolicLink(blocker, "/dev/full");
        s.SetFloat("masterVolume", 0.3f);
        s.Flush();
        Assert.False(File.Exists(file));
        // The disk has room again; nothing else changes, and the write still goes out when its turn comes.
        File.Delete(blocker);
        for (int i = 0; i <= StoredSettings.RetryFlushes; i++) s.Flush();
        Assert.Equal(0.3f, new StoredSettings(file, w => throw new Exception(w)).GetFloat("masterVolume"), 3);
        Assert.Single(warnings);
    }
}
