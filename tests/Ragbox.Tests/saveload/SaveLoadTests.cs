/*
 * Checks that a sandbox written to disk comes back the same and plays on the same, that a spoilt
 * file is refused without touching the scene, and that saves are kept at exit and listed for
 * opening. Scenes are compared as the text lines of SandboxView, mostly while paused, so that no
 * physics comes between the two views. Games that share the folder in dir stand for successive
 * runs of the program on one data folder. The loads are checked straight after the call or click,
 * so they have to finish within it.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Ragbox.Game.Content;
using Ragbox.Game.Explosives;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Explosives;
using Xunit;

namespace Ragbox.Tests.Saveload;

public sealed class SaveLoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the rows never share files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ragbox-saveload-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that wrote nothing may have left no folder, and that alone is forgiven. Any other
    /// failure to delete is reported.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    private static float Ground => RagboxGame.GroundTop;

    /// <summary>A sandbox with a figure in every state, ropes, and three machines part-way through what they do.</summary>
    private sealed class Busy
    {
        public readonly TestGame G;
        public readonly stick Standing, Down, Torn, Zombie, Poisoned;
        public readonly GameObject Smoke, Mortar, Car;

        /// <summary>
        /// The order of creation matters: the figures enter the hub's list in this order, and a
        /// test finds the torn one at index 2.
        /// </summary>
        public Busy(string dataDir)
        {
            G = new TestGame(dataDir: dataDir);
            var g = G;
            Standing = g.Figure(new Vector2(-9, Ground + 0.5f));
            Down = g.Figure(new Vector2(-6, Ground + 0.5f));
            Torn = g.Figure(new Vector2(-3, Ground + 0.5f));
            Zombie = g.Figure(new Vector2(0, Ground + 0.5f));
            Poisoned = g.Figure(new Vector2(3, Ground + 0.5f), zombie: true);
            Smoke = g.Place("bure1", 6, Ground + 0.7f);
            // The mortar's shells land well clear of the figures, and the car drives off away from everything.
            Mortar = g.Place("minobacac1", 20, Ground + 0.5f);
            Car = g.Place("car1", -14, Ground + 0.7f);
            // Lets everything come to exist and settle for ten frames before the states below are
            // set.
            g.Run(10);

            Down.stayOff();
            Torn.deleteJoints();
            Zombie.changeZombie1();
            Zombie.minusHealth(3);
            Poisoned.deathing = true;
            Mortar.GetComponent<minobacac>()!.go = true;
            Car.GetComponent<auto>()!.go = true;
            var hub = g.Hub;
            hub.ropeMode = 1;
            // Picks work in pairs, one for each end: this gives one rope from Standing to Down and
            // another from Zombie to Smoke.
            RopeTool.Pick(hub, Standing.GameObject.GetChild(1));
            RopeTool.Pick(hub, Down.GameObject.GetChild(0));
            RopeTool.Pick(hub, Zombie.GameObject.GetChild(9));
            RopeTool.Pick(hub, Smoke);
            hub.ropeMode = 0;
            // Part-way: the mortar's first shell is out, the second not yet; the poison has not ticked; the torn
            // figure still lies there.
            g.RunFor(0.4f);
        }
    }

    /// <summary>
    /// The first frame reads the key and the second is the first still one, which is why two are
    /// run before the check.
    /// </summary>
    private static void Pause(TestGame g)
    {
        g.Pointer.Key(Key.Space);
        g.Run(2);
        Assert.True(g.Engine.Time.FrameStill);
    }

    [Fact]
    public void ASavedSandboxLoadsIntoAFreshGameAsItWasAndPlaysOn()
    {
        var a = new Busy(dir);
        Pause(a.G);
        // Taken in the pause and before the save, so the view and the file describe the same
        // moment.
        var saved = SandboxView.Of(a.G);
        var path = Path.Combine(dir, "busy.json");
        Assert.True(sandbox.Of(a.G.Engine)!.SaveTo(path).ok);

        var b = new TestGame(dataDir: dir);
        // Paused before loading, so the loaded sandbox cannot move before it is compared, and both
        // games can be released together.
        Pause(b);
        var (ok, message) = sandbox.Of(b.Engine)!.LoadFrom(path);
        Assert.True(ok, message);
        SandboxView.Same(saved, SandboxView.Of(b));

        // Both play on from the same moment: every timer that was under way ends in the same frame in both.
        foreach (var g in new[] { a.G, b }) { g.Pointer.Key(Key.Space); g.Run(); }
        // References into the loaded game are taken before play, since the torn figure is expected
        // to be gone by the end.
        var mortarB = b.Named("minobacac1(Clone)").Single().GetComponent<minobacac>()!;
        var carB = b.Named("car1(Clone)").Single();
        float carFrom = carB.Transform.Position.X;
        var tornB = b.Hub.globalList[2]!;
        Assert.Equal("Stick(Clone)", tornB.Name);
        var events = new List<string>[] { new(), new() };
        var games = new[] { a.G, b };
        for (int frame = 0; frame < 150; frame++)
        {
            // Each game plays one frame and is logged at once, so line n of both lists describes
            // the same frame. 150 frames make 2.5 s at 60 a second.
            for (int k = 0; k < 2; k++)
            {
                var g = games[k];
                g.Run();
                // The hub's list can still hold destroyed objects, so dead ones are filtered out
                // before their components are asked for.
                var figures = g.Hub.globalList.Where(o => o.Alive() && o!.GetComponent<stick>() != null).Select(o => o!.GetComponent<stick>()!).ToList();
                // Single makes a machine that vanished or was loaded twice fail the test as well.
                var mortar = g.Named("minobacac1(Clone)").Single().GetComponent<minobacac>()!;
                var car = g.Named("car1(Clone)").Single().GetComponent<auto>()!;
                var smoke = g.Named("bure1(Clone)").Single().GetComponent<bure1>()!;
                events[k].Add($"{frame}: figures {figures.Count} health {string.Join(",", figures.Select(f => f.health))} "
                    + $"mortar {mortar.go}/{mortar.isp1}/{mortar.isp2} car {car.go} smoke {smoke.timerCount:0.####}");
            }
        }
        // Each line starts with its frame number, so a failure shows when the two games first
        // parted.
        Assert.Equal(events[0], events[1]);
        // What happened in them: the poison ticked, the salvo ended, the car stopped after driving on, the torn figure went.
        Assert.False(tornB.Alive());
        Assert.False(mortarB.go);
        // The car starts at x = -14 and drives towards smaller x, so the start minus the end is
        // the distance covered.
        Assert.True(carFrom - carB.Transform.Position.X > 1f, "the loaded car drove on");
        // Finds the poisoned figure by its values after two ticks, which shows that the poison
        // went on in the loaded game.
        Assert.Contains(b.Hub.globalList, o => o.Alive() && o!.GetComponent<stick>() is { deathingCount: 2, health: 6 });
    }

    [Fact]
    public void TheSandboxIsKeptAtExitAndOfferedAtTheNextStart()
    {
        var a = new TestGame(dataDir: dir);
        a.Figure(new Vector2(0, Ground + 0.5f)).changeZombie1();
        a.Place("bure2", 3, Ground + 0.7f);
        a.Run(30);
        Pause(a);
        var kept = SandboxView.Of(a);
        // Called directly in place of closing the program. The next game on the same folder should
        // find what it wrote.
        sandbox.Of(a.Engine)!.SaveOnExit();

        var b = new TestGame(dataDir: dir);
        b.Run();
        var sb = sandbox.Of(b.Engine)!;
        Assert.True(sb.offerPanel!.ActiveSelf);
        // Paused before the offer is taken, so the reopened sandbox is still as it was kept when
        // the views are compared.
        Pause(b);
        b.Click(b.Engine.Scene.Objects.Single(o => o.Name == "offerContinue"));
        Assert.False(sb.offerPanel.ActiveSelf);
        SandboxView.Same(kept, SandboxView.Of(b));
        // Leaving with an empty sandbox keeps the last one that held something.
        var c = new TestGame(dataDir: dir);
        c.Run();
        // Nothing was placed in this game, so this call must leave the earlier autosave in place.
        // A fourth game then loads that file and must show as many lines as were kept.
        sandbox.Of(c.Engine)!.SaveOnExit();
        Assert.Equal(kept.Count, SandboxView.Of(LoadInto(new TestGame(dataDir: dir), sb.AutosavePath!)).Count);
    }

    private static TestGame LoadInto(TestGame g, string path)
    {
        Pause(g);
        Assert.True(sandbox.Of(g.Engine)!.LoadFrom(path).ok);
        return g;
    }

    /// <summary>
    /// Each row holds the kind of damage and a piece of the refusal message. The kind must match a
    /// case label in the test's switch word for word, because the switch has no default and an
    /// unmatched kind would write no file.
    /// </summary>
    public static IEnumerable<object[]> Hostile() => new[]
    {
        new object[] { "truncated", "damaged" },
        new object[] { "not json", "damaged" },
        new object[] { "another kind of file", "not a Ragbox sandbox" },
        new object[] { "newer version", "newer Ragbox" },
        new object[] { "unknown template", "does not know" },
        new object[] { "huge file", "too big" },
        new object[] { "too many objects", "too many objects" },
        new object[] { "a part the template lacks", "does not" },
        new object[] { "a field of the wrong kind", "does not fit" },
        new object[] { "a template field naming nothing", "does not fit" },
        new object[] { "far out of the world", "out of range" },
        new object[] { "a rope to nowhere", "rope" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AFileThatCannotBeLoadedSaysWhyAndLeavesTheSceneAlone(string kind, string says)
    {
        // A good file to spoil: a figure, a barrel and a rope between them.
        var source = new TestGame(dataDir: dir);
        var f = source.Figure(new Vector2(0, Ground + 0.5f));
        var barrel = source.Place("bure2", 3, Ground + 0.7f);
        source.Hub.ropeMode = 1;
        RopeTool.Pick(source.Hub, f.GameObject.GetChild(0));
        RopeTool.Pick(source.Hub, barrel);
        source.Run(5);
        var good = Path.Combine(dir, "good.json");
        Assert.True(sandbox.Of(source.Engine)!.SaveTo(good).ok);
        var text = File.ReadAllText(good);
        var bad = Path.Combine(dir, "bad.json");
        // Parses the good text anew each time, so an edit cannot leak into another document or
        // into good.json.
        JsonNode Doc() => JsonNode.Parse(text)!;
        string Edit(Action<JsonNode> change) { var d = Doc(); change(d); return d.ToJsonString(); }
        switch (kind)
        {
            // Half of the text leaves the JSON unclosed.
            case "truncated": File.WriteAllText(bad, text[..(text.Length / 2)]); break;
            case "not json": File.WriteAllBytes(bad, new byte[] { 0x89, 0x50, 0x4e, 0x47, 0, 1, 2, 3 }); break;
            case "another kind of file": File.WriteAllText(bad, "{\"masterVolume\": 0.8}"); break;
            // The objects are made unreadable too, so the refusal names the version only if that
            // is checked before the objects are read.
            case "newer version": File.WriteAllText(bad, Edit(d => { d["version"] = 99; d["objects"] = "changed beyond reading"; })); break;
            // Objects are saved in the order they were placed: index 0 is the figure and index 1
            // the barrel.
            case "unknown template": File.WriteAllText(bad, Edit(d => d["objects"]![1]!["template"] = "flyingSaucer")); break;
            case "huge file":
                // One byte over the limit. Setting the length makes the file that big without
                // building its contents in memory.
                using (var fs = new FileStream(bad, FileMode.Create)) fs.SetLength(SandboxFile.MaxBytes + 1);
                break;
            case "too many objects":
                File.WriteAllText(bad, Edit(d =>
                {
                    var list = new JsonArray();
                    // The loop includes its upper bound, so it adds MaxObjects + 1 objects, the
                    // smallest number that is too many.
                    for (int i = 0; i <= SandboxFile.MaxObjects; i++) list.Add(JsonNode.Parse("{\"template\":\"bure2\",\"nodes\":[{\"path\":\"\"}]}"));
                    d["objects"] = list;
                    // The old rope is dropped, so the number of objects is the only thing wrong
                    // with the file.
                    d["ropes"] = new JsonArray();
                }));
                break;
            case "a part the template lacks": File.WriteAllText(bad, Edit(d => d["objects"]![0]!["nodes"]![3]!["path"] = "wing")); break;
            case "a field of the wrong kind": File.WriteAllText(bad, Edit(d => StickFields(d)["health"] = "plenty")); break;
            case "a template field naming nothing": File.WriteAllText(bad, Edit(d => StickFields(d)["myCopy"] = "Stick3")); break;
            // 3e30 still fits in a float, so the number itself reads well and the refusal has to
            // come from a check of the range.
            case "far out of the world": File.WriteAllText(bad, Edit(d => d["objects"]![1]!["nodes"]![0]!["position"] = new JsonArray(3e30f, 0f, 0f))); break;
            // The file holds two objects, indexes 0 and 1, so 7 names nothing.
            case "a rope to nowhere": File.WriteAllText(bad, Edit(d => d["ropes"]![0]!["b"] = 7)); break;
        }

        var g = new TestGame(dataDir: dir);
        // The receiving game has a figure, a bomb and a rope of its own, so a refusal that had
        // already cleared or changed something would show.
        var mine = g.Figure(new Vector2(-4, Ground + 0.5f));
        g.Hub.ropeMode = 1;
        RopeTool.Pick(g.Hub, mine.GameObject.GetChild(1));
        RopeTool.Pick(g.Hub, g.Place("bomb1", -2, Ground + 0.5f));
        g.Run(3);
        Pause(g);
        var before = SandboxView.Of(g);
        // Counts the whole scene, which also catches leftovers that are not in the hub's list and
        // so do not appear in the view.
        int objects = g.Engine.Scene.Count;

        var (ok, message) = sandbox.Of(g.Engine)!.LoadFrom(bad);
        Assert.False(ok);
        Assert.Contains(says, message);
        // One more frame runs before the comparison, so a change put off to the next frame is
        // caught as well.
        g.Run();
        SandboxView.Same(before, SandboxView.Of(g));
        Assert.Equal(objects, g.Engine.Scene.Count);
        // And the good file still loads into the same game afterwards.
        Assert.True(sandbox.Of(g.Engine)!.LoadFrom(good).ok);
    }

    /// <summary>
    /// Relies on the figure being the first object and on its root node being the first node. The
    /// behaviour is found by type, so its place in the list does not matter, and First throws if
    /// there is none.
    /// </summary>
    private static JsonObject StickFields(JsonNode d) =>
        d["objects"]![0]!["nodes"]![0]!["behaviours"]!.AsArray().First(b => (string?)b!["type"] == "stick")!["fields"]!.AsObject();

    [Fact]
    public void SavesAreListedNewestFirstAndOpenFromTheList()
    {
        var g = new TestGame(dataDir: dir);
        var sb = sandbox.Of(g.Engine)!;
        g.Run();
        g.Click(g.Engine.Scene.Objects.Single(o => o.Name == "open"));
        Assert.True(sb.savesPanel!.ActiveSelf);
        // No save exists yet, so the panel must show its text for an empty list.
        Assert.True(sb.emptyText!.Enabled);
        g.Click(g.Engine.Scene.Objects.Single(o => o.Name == "savesClose"));

        g.Figure(new Vector2(0, Ground + 0.5f));
        g.Pointer.Hold(Key.LeftControl);
        g.Pointer.Key(Key.S);
        g.Run();
        g.Pointer.Hold(Key.LeftControl, false);
        Assert.Contains("Saved 1 object", sb.messageText!.Value);
        var first = Directory.GetFiles(sb.SavesDir!).Single();
        // The two saves are made moments apart, so the first is dated five minutes back to make
        // the order by time certain.
        File.SetLastWriteTimeUtc(first, DateTime.UtcNow.AddMinutes(-5));
        g.Place("bure2", 3, Ground + 0.7f);
        g.Pointer.Hold(Key.LeftControl);
        g.Pointer.Key(Key.S);
        g.Run();
        g.Pointer.Hold(Key.LeftControl, false);
        // Ctrl+S saved: the settings panel behind plain S stayed shut.
        Assert.False(g.Engine.Scene.Objects.Single(o => o.Name == "settingsPanel").ActiveSelf);

        g.Pointer.Hold(Key.LeftControl);
        g.Pointer.Key(Key.O);
        g.Run();
        g.Pointer.Hold(Key.LeftControl, false);
        var files = sb.ListSaves();
        Assert.Equal(2, files.Count);
        // The older save comes second. It was made before the barrel was placed and holds the
        // figure alone.
        Assert.Equal(first, files[1]);
        Assert.True(sb.rows[1]!.ActiveSelf);
        // Two files fill rows 0 and 1, and the rows beyond them stay hidden.
        Assert.False(sb.rows[2]!.ActiveSelf);
        g.Click(sb.rows[1]!);
        Assert.False(sb.savesPanel.ActiveSelf);
        // The scene held a figure and a barrel, so a single living object shows that opening
        // replaced the sandbox and did not add to it.
        Assert.Single(g.Hub.globalList, o => o.Alive());
        Assert.Contains("Opened", sb.messageText.Value);
    }
}
