/*
 * Damages JSON documents with generated lists of mutations and checks how the game copes with them
 * as saves and as settings. Apply works on a deep clone, so the parsed source document serves each
 * case unchanged. The save property runs its cases in one shared game, so each case has to end by
 * loading the good save again, while the settings property starts a new game per case. Replay
 * gives both a fixed seed.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using FsCheck;
using FsCheck.Fluent;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Storage;
using Ragbox.Tests.Explosives;
using Ragbox.Tests.Promotion;
using Xunit;

namespace Ragbox.Tests.Saveload;

/// <summary>
/// Saves and settings spoilt at random (a value swapped for another kind, a number pushed to its edges, a part
/// removed, nesting and sizes blown up): reading them never throws, a refused save leaves the sandbox alone, an
/// accepted one plays on, and the data folder changes only by the game's own writes.
/// </summary>
[RunsLong]
public sealed class MutatedSaveProperties : IDisposable
{
    private readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    /// <summary>
    /// These nodes are shared by all cases and must be cloned before use, because a JsonNode can
    /// have just one parent. A null entry stands for a JSON null. Forty nested arrays stay within
    /// the parser's default depth of 64, so building the table succeeds.
    /// </summary>
    private static readonly JsonNode?[] Hostile =
    {
        null, -1, 0, -0.05, 1e-30, 1e30, -1e30, 3.4e38, 2147483648L, -2147483649L, true, "", "NaN", "Stick",
        new string('x', 5000), new JsonArray(), new JsonArray(1, 2), new JsonArray(1e30, -1e30, 0), new JsonObject(),
        JsonNode.Parse("{\"path\":\"\"}"), JsonNode.Parse(new string('[', 40) + new string(']', 40)),
    };

    /// <summary>One change to a tree: which node (by its place in a walk), what is done, with what value.</summary>
    public readonly record struct Mutation(int Node, int Kind, int Value);

    /// <summary>
    /// Gen.Choose includes both ends, hence Length - 1. Node is drawn far beyond the size of the
    /// tree and cut down by a modulo in Apply. The filter leaves lists of one to four mutations.
    /// </summary>
    private static readonly Gen<Mutation[]> Mutations =
        (from node in Gen.Choose(0, 100_000)
         from kind in Gen.Choose(0, 4)
         from value in Gen.Choose(0, Hostile.Length - 1)
         select new Mutation(node, kind, value)).ArrayOf().Where(a => a.Length is > 0 and <= 4);

    /// <summary>
    /// With 12 nodes in the walk, Node 100 picks index 100 % 12 = 4, the fifth node visited.
    /// </summary>
    private static JsonNode Apply(JsonNode doc, Mutation[] mutations)
    {
        doc = doc.DeepClone();
        foreach (var m in mutations)
        {
            // Walked again for each mutation, since the one before may have added or detached
            // nodes.
            var all = new List<JsonNode>();
            Walk(doc, all);
            var target = all[m.Node % all.Count];
            var parent = target.Parent;
            // The root has no parent to hold a replacement, so a mutation that lands on it is
            // dropped. A case can therefore write the document unchanged.
            if (parent == null) continue;
            // Kinds 0 and 1 both swap in a hostile value, 2 wraps the node in an array, 3 repeats
            // it 50 times. Kind 4 removes it below and never uses this null.
            JsonNode? value = m.Kind switch
            {
                0 or 1 => Hostile[m.Value]?.DeepClone(),
                2 => new JsonArray(target.DeepClone()),
                3 => Repeat(target, 50),
                _ => null,
            };
            switch (parent)
            {
                case JsonObject o:
                    // Matched by reference, because several members may hold equal values.
                    string key = o.First(kv => ReferenceEquals(kv.Value, target)).Key;
                    if (m.Kind == 4) o.Remove(key); else o[key] = value;
                    break;
                case JsonArray a:
                    int i = a.IndexOf(target);
                    if (m.Kind == 4) a.RemoveAt(i); else a[i] = value;
                    break;
            }
        }
        return doc;
    }

    /// <summary>
    /// Repeats multiply: a node repeated 50 times inside a parent that is then repeated makes 2,500
    /// copies.
    /// </summary>
    private static JsonArray Repeat(JsonNode n, int count)
    {
        var a = new JsonArray();
        for (int i = 0; i < count; i++) a.Add(n.DeepClone());
        return a;
    }

    /// <summary>
    /// Lists a node before its children, so the root is always index 0. JSON nulls have no node
    /// object and cannot be picked.
    /// </summary>
    private static void Walk(JsonNode n, List<JsonNode> into)
    {
        into.Add(n);
        if (n is JsonObject o) foreach (var kv in o) { if (kv.Value != null) Walk(kv.Value, into); }
        else if (n is JsonArray a) foreach (var x in a) { if (x != null) Walk(x, into); }
    }

    [Fact]
    public void AMutatedSaveNeverStopsTheGameAndARefusedOneChangesNothing()
    {
        var g = new TestGame(dataDir: dir.Path);
        var f = g.Figure(new Vector2(0, RagboxGame.GroundTop + 0.5f));
        var barrel = g.Place("bure2", 3, RagboxGame.GroundTop + 0.7f);
        g.Place("coin", -3, RagboxGame.GroundTop + 0.3f);
        g.Hub.ropeMode = 1;
        RopeTool.Pick(g.Hub, f.GameObject.GetChild(0));
        RopeTool.Pick(g.Hub, barrel);
        g.Hub.ropeMode = 0;
        g.Run(5);
        var sb = sandbox.Of(g.Engine)!;
        var good = Path.Combine(dir.Path, "saves", "good.json");
        Directory.CreateDirectory(Path.GetDirectoryName(good)!);
        Assert.True(sb.SaveTo(good).ok);
        var doc = JsonNode.Parse(File.ReadAllText(good))!;
        var bad = Path.Combine(dir.Path, "saves", "bad.json");
        // Opening may run frames while it waits, and the pause keeps them from moving bodies
        // between the two views compared after a refusal.
        g.Engine.Time.Paused = true;

        Prop.ForAll(Mutations.ToArbitrary(), mutations =>
        {
            File.WriteAllText(bad, Apply(doc, mutations).ToJsonString());
            var before = SandboxView.Of(g);
            // Taken after bad.json is written, so the test's own file is in both lists. Sorted
            // because GetFiles promises no order.
            var files = Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
            var (ok, message) = Opening.Open(g, bad);
            if (!ok)
            {
                Assert.StartsWith("Cannot open bad:", message);
                SandboxView.Same(before, SandboxView.Of(g));
            }
            // Whatever came in plays: a few frames of physics and behaviours on it.
            g.Engine.Time.Paused = false;
            g.Run(20);
            g.Engine.Time.Paused = true;
            Assert.Equal(files, Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList());
            // Back to the good sandbox for the next case.
            Assert.True(sb.LoadFrom(good).ok);
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(150).WithReplay(Replay(1)));
    }

    [Fact]
    public void MutatedSettingsNeverStopTheStartAndAreReplacedWhole()
    {
        var settings = Path.Combine(dir.Path, "settings.json");
        var doc = JsonNode.Parse("{\"masterVolume\": 0.4, \"mute\": 0, \"showBlood\": 1, \"rate\": 2, \"showReserveGame\": 1, \"showReserveGameUrl\": \"https://games.example/store/a\"}")!;
        Prop.ForAll(Mutations.ToArbitrary(), mutations =>
        {
            File.WriteAllText(settings, Apply(doc, mutations).ToJsonString());
            // Removes any backup beside the settings, so the start has just the mutated file to
            // read.
            File.Delete(settings + ".bak");
            var g = new TestGame(dataDir: dir.Path);
            g.Run(2);
            g.World.Content.Options.SetVolume(g.Engine, 0.6f);
            g.Run();
            Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp-*"));
            // Read back from disk by a new reader whose callback throws, so anything it reports
            // fails the case too.
            Assert.Equal(0.6f, new StoredSettings(settings, w => throw new Exception(w)).GetFloat(GameOptions.VolumeKey), 3);
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(25).WithReplay(Replay(2)));
    }

    // The same cases every run: a failure is one that the next run shows again.
    private static Microsoft.FSharp.Core.FSharpOption<Replay> Replay(ulong seed) =>
        new(new Replay(new Rnd(seed), Microsoft.FSharp.Core.FSharpOption<int>.None));
}
