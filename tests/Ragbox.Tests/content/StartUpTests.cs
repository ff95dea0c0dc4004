/*
 * Checks that the game comes up on few processors and on a stalled thread pool, that pictures
 * drawn late are there in time, and that two games hold no sprite, texture or clip in common. The
 * start-up test runs the game in child processes; the others build a TestGame in this one. The two
 * picture tests hand the game a ContentLibrary, made with either null or a NeverRuns scheduler,
 * then put a RecordingRenderer into the engine's loop and look up what each cell or panel holds
 * among the texture names it recorded. The sharing test gathers two games with Content and
 * intersects the results by reference.
 */
using System.Diagnostics;
using Ragbox.Game.Content;
using Ragbox.Game.Inventory;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;
using Ragbox.Tests.Reliability;
using Xunit;

namespace Ragbox.Tests.Content;

[RunsLong]
public class StartUpTests
{
    [Fact]
    public async Task TheGameStartsOnOneTwoOrThreeProcessors()
    {
        // A child process each, as the count is the runtime's own: a game that hangs is killed and reported.
        var runs = new[] { 1, 2, 3 }.Select(n =>
        {
            // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on; without it the
            // one on the search path is used.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With "exec" the host runs the assembly that holds Child directly, and
            // Child.StartGame reaches it as its argument.
            foreach (var a in new[] { "exec", typeof(Child).Assembly.Location, Child.StartGame }) psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_PROCESSOR_COUNT"] = n.ToString();
            // The game starts with the collector a player's machine gives it, not the one the test run asks for.
            psi.Environment.Remove("DOTNET_gcServer");
            psi.Environment.Remove("DOTNET_GCgen0size");
            var p = Process.Start(psi)!;
            // Both pipes are read from the start, since a child that fills a pipe nobody empties
            // blocks on its write and would look like a hung game. The ToList below starts all the
            // children here, once; a lazy query would start new ones each time it was walked.
            return (n, p, output: p.StandardOutput.ReadToEndAsync(), errors: p.StandardError.ReadToEndAsync());
        }).ToList();
        // One deadline serves all the children, as they run side by side: 90 seconds in total, not
        // 90 for each.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var hung = new List<int>();
        foreach (var (n, p, output, errors) in runs)
        {
            try { await p.WaitForExitAsync(deadline.Token); }
            catch (OperationCanceledException)
            {
                // After the kill the loop goes on to the next child, so that one message at the
                // end can name several counts that hung.
                p.Kill(entireProcessTree: true);
                hung.Add(n);
                continue;
            }
            // A zero exit code is not enough: the child must also have written "started".
            Assert.True(p.ExitCode == 0 && (await output).Contains("started"), $"with {n} processors: exit {p.ExitCode}, {await errors}");
        }
        Assert.True(hung.Count == 0, "never started with " + string.Join(", ", hung) + " processors");
        foreach (var r in runs) r.p.Dispose();
    }

    /// <summary>
    /// Both picture tests compare with the first string and take anything else as the stalled pool,
    /// so its wording must change in all three places together.
    /// </summary>
    public static TheoryData<string> Pools => new() { "the thread pool", "a pool that never gets to it" };

    [Theory]
    [MemberData(nameof(Pools))]
    public async Task EveryPageShowsItsCellsTheFirstFrameItIsOpened(string pool)
    {
        // On a pool that never runs, the build has to draw all it shows itself, without waiting for anything queued.
        var art = new ContentLibrary(pool == "the thread pool" ? null : new NeverRuns());
        // The build runs on a pool thread so that the wait can be given up: one that blocks on
        // work never run fails after 60 seconds instead of hanging the test run.
        var g = await Task.Run(() => new TestGame(art: art)).WaitAsync(TimeSpan.FromSeconds(60));
        var drawn = new RecordingRenderer();
        g.Engine.Loop.Renderer = drawn;
        // The cell made for no item is the bare face that the pictures are measured against.
        var plain = art.Cell(null).Texture.Pixels;
        var pages = g.World.ToolBar.Pages;
        var keys = new[] { Key.D2, Key.D3, Key.D1 };
        // The index gives the page that goes with the key: 0 gives 2, 1 gives 3, and 2 gives 3 % 3
        // + 1 = 1. Page 1 comes last, so it too is opened from another page.
        foreach (var (key, page) in keys.Select((k, i) => (k, (i + 1) % 3 + 1)))
        {
            g.Pointer.Key(key);
            g.Run();
            var cells = g.Engine.Scene.Objects.Single(o => o.Name == "invL" + page);
            Assert.True(cells.ActiveInHierarchy, $"page {page} is not open");
            foreach (var cell in cells.GetComponentsInChildren<createInstance>())
            {
                // Single also makes sure that the cell's template belongs to exactly one item.
                var item = g.World.Items.Single(i => i.Template == cell.realItem);
                var tex = cell.GetComponent<Image>()!.Sprite!.Texture;
                Assert.True(drawn.TextureNames.Contains(tex.Name), tex.Name + " not in " + string.Join(",", drawn.TextureNames.Distinct()));
                // The item's picture lies on the face: a good part of the cell differs from a plain one.
                int differ = 0;
                // One value in four is compared, and a difference of 24 or less counts as none.
                // The limit below is a fiftieth of those compared: for 16384 values, 4096 are
                // compared and more than 81 must differ.
                for (int i = 0; i < plain.Length; i += 4) if (Math.Abs(plain[i] - tex.Pixels[i]) > 24) differ++;
                Assert.True(differ > plain.Length / 4 / 50, $"the cell of {item.Template.Name} on page {page} shows no picture");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public async Task EveryHiddenPanelShowsItsPicturesTheFirstFrameItIsShown(string pool)
    {
        // Panels, plates and the action bar's buttons are hidden at start and drawn late: none may show a blank.
        var art = new ContentLibrary(pool == "the thread pool" ? null : new NeverRuns());
        var g = await Task.Run(() => new TestGame(art: art)).WaitAsync(TimeSpan.FromSeconds(60));
        var drawn = new RecordingRenderer();
        g.Engine.Loop.Renderer = drawn;
        var canvas = g.Engine.Canvas.Root;
        // Climbs the parents until it meets the canvas root; an object whose chain ends without it
        // is not on the canvas.
        bool OnCanvas(GameObject o) => o.Parent == canvas || o.Parent is { } p && OnCanvas(p);
        // The list is fixed before the loop, which switches the very flag this filter reads.
        var hidden = g.Engine.Scene.Objects.Where(o => !o.ActiveSelf && OnCanvas(o) && o.GetComponentsInChildren<Image>().Count > 0).ToList();
        // Guards against a filter that finds nothing, with which the loop would pass without
        // checking a panel.
        Assert.Contains(hidden, o => o.Name == "savesPanel");
        foreach (var o in hidden)
        {
            o.SetActive(true);
            g.Run();
            // Every button shown has a face of its own.
            foreach (var button in o.GetComponentsInChildren<Button>(includeInactive: false))
                Assert.True(button.GetComponent<Image>() != null, $"{button.GameObject.Name} in {o.Name} has no face");
            foreach (var image in o.GetComponentsInChildren<Image>(includeInactive: false).Where(i => i.Enabled))
            {
                Assert.True(image.Sprite != null, $"{image.GameObject.Name} in {o.Name} shows no picture");
                Assert.Contains(image.Sprite!.Texture.Name, drawn.TextureNames);
            }
            // Hidden again, so that the next one is not shown with this one still open.
            o.SetActive(false);
        }
    }

    public static TheoryData<string> Pairs => new() { "two drawn their own", "two copies of one drawing" };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void TwoGamesShareNoPictureOrSound(string pair)
    {
        // The first string gives each game a ContentLibrary of its own; with the other, TestGame
        // is left to supply the art.
        TestGame Make() => pair == "two drawn their own" ? new TestGame(art: new ContentLibrary()) : new TestGame();
        var (a, b) = (Content(Make()), Content(Make()));
        // The set looks up by reference, so two arrays with equal contents do not count as shared.
        // A shared pixel or sample array has no name and is reported by its type.
        var shared = a.Where(b.Contains).Select(o => o switch { Sprite s => s.Name, Texture t => t.Name, AudioClip c => c.Name, _ => o.GetType().Name }).Distinct().ToList();
        Assert.True(shared.Count == 0, "shared: " + string.Join(", ", shared.Take(20)));
    }

    /// <summary>
    /// Every sprite, texture and sound a game holds or shows, with their pixels and samples: in the scene, in every
    /// item placed and whatever those make, and in its content.
    /// </summary>
    private static HashSet<object> Content(TestGame g)
    {
        // Compares by identity, whatever equality the types define for themselves.
        var found = new HashSet<object>(ReferenceEqualityComparer.Instance);
        void Add(object? o)
        {
            // Each guard adds and tests in one step: an object already found matches no case, so
            // its contents are not walked again.
            switch (o)
            {
                case Sprite s when found.Add(s): Add(s.Texture); break;
                case Texture t when found.Add(t): found.Add(t.Pixels); break;
                case AudioClip c when found.Add(c): found.Add(c.Samples); break;
                // Lists are followed one level deep, and only for sprites and clips. A string is a
                // sequence too, hence the exception.
                case System.Collections.IEnumerable list and not string: foreach (var x in list) if (x is Sprite or AudioClip) Add(x); break;
            }
        }
        // Has to come before the walk below, which sees only what is in the scene by then.
        g.SpawnEveryItemAndWhatItMakes();
        foreach (var o in g.Engine.Scene.Objects)
        foreach (var c in o.GetComponents<Component>())
        {
            Add((c as SpriteRenderer)?.Sprite);
            Add((c as Image)?.Sprite);
            Add((c as AudioSource)?.Clip);
            // Reflection reaches sprites, clips and lists of them in any component's public
            // fields, so a new behaviour needs no line here.
            foreach (var f in c.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)) Add(f.GetValue(c));
        }
        foreach (var i in g.World.Items) Add(i.Icon);
        var content = g.Content;
        foreach (var skin in new[] { content.HumanSkin, content.ZombieSkin }) { Add(skin.Parts); Add(skin.Icon); Add(skin.HealthBar); }
        Add(content.Effects.ExplosionFrames);
        Add(content.Sounds.Get("explosion"));
        return found;
    }

    /// <summary>A pool so busy that nothing queued on it ever runs.</summary>
    private sealed class NeverRuns : TaskScheduler
    {
        private readonly List<Task> queued = new();
        protected override void QueueTask(Task task) { lock (queued) queued.Add(task); }
        /// <summary>
        /// Refusing to run inline matters as much as never running the queue: otherwise a thread
        /// waiting on a queued task could run it itself, and the wait would go unnoticed.
        /// </summary>
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        /// <summary>
        /// Hands out a copy made under the lock, as other threads may be queuing meanwhile.
        /// </summary>
        protected override IEnumerable<Task> GetScheduledTasks() { lock (queued) return queued.ToArray(); }
    }
}
