using System.Diagnostics;
using System.Numerics;
using Ragbox.Bench;
using Ragbox.Game.Explosives;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

// Prints the game's performance figures, one line each, with their targets. Never fails: figures, not tests.
// "soak [FRAMES] [SEED]" and "soak-web [CASES] [SEED]" are the long reliability runs (bench/Soak.cs).
if (args.Length > 0 && args[0].StartsWith("soak", StringComparison.Ordinal)) return SoakRun.Run(args);
if (args.Contains("--draw-work")) return DrawWork.Run();
if (args.Contains("--empty-window")) return EmptyWindow.Run();
if (args.Contains("--paint-art")) return ArtFigure.Run(args.Contains("--one-thread"));
if (args.Contains("--clip")) return ClipFigure.Run(args.Contains("--verbose"));
if (args.Length > 0 && args[0] == "settle") return SettleProbe.Run(int.Parse(args.ElementAtOrDefault(1) ?? "200"), int.Parse(args.ElementAtOrDefault(2) ?? "30"), args.Contains("--limp"),
    args.SkipWhile(a => a != "--seed").Skip(1).Select(int.Parse).DefaultIfEmpty(1).First(), args.Contains("--warm"), args.Contains("--census"), args.Contains("--spikes"));
var only = args.Where(a => !a.StartsWith("--")).Select(int.Parse).ToHashSet();
bool Want(int n) => only.Count == 0 || only.Contains(n);

void Line(int n, string what, string figures, bool met) =>
    Console.WriteLine($"{n}. {what}: {figures} — {(met ? "met" : "NOT met")}");

if (Want(1) || Want(2)) CrowdFigures();

if (Want(3)) ScalingFigure();

if (Want(4)) BlastFigure();

if (Want(5)) WorstFrameFigure();

if (Want(8)) MemoryFigure();

if (Want(9))
{
    var (figures, met) = OpenSaveFigure.Run(args.Contains("--verbose"));
    Line(9, "opening a save", figures, met);
}

if (Want(10))
{
    var (fresh, cached) = PromotionFigure.Run();
    Line(10, "worst frame while a 2048×2048 promotion picture loads", $"{fresh:F1} ms from the server (main and reserve, then cached), {cached:F1} ms from the cache at the next start (target under 50)", fresh < 50 && cached < 50);
}

if (Want(11)) BigCrowdFigure();

if (Want(12)) SettledFigure();

if (Want(13)) SmallSceneFigure();

if (Want(14))
{
    string small = RewindFigure.Run(2, 0, out _);
    string crowd = RewindFigure.Run(200, 100, out long bytes);
    double worst = RewindFigure.WorstAdded;
    Line(14, "rewind", $"two figures: {small}. Crowd of 200: {crowd} (target: history and record of what was drawn under 150 MB, " +
        $"{(bytes < 150L << 20 ? "met" : "not met")}; the history adds at most 8 ms to any frame of the crowd, {(worst <= 8 ? "met" : "not met")})",
        bytes < 150L << 20 && worst <= 8);
}

if (Want(15)) ContactFigure();

if (Want(6) || Want(7)) WindowFigures.Run(Want(6), Want(7), Line);
return 0;

// Each figure's scenes die with its function, so the memory figure sees only its own.
void CrowdFigures()
{
    Crowd.WarmUp();
    var (engine, _) = Crowd.Build(200, 100);
    Crowd.Frames(engine, 60, 0);
    var times = new List<double>();
    var sw = new Stopwatch();
    int steps = 0;
    long alloc0 = GC.GetAllocatedBytesForCurrentThread();
    int gc0 = GC.CollectionCount(0);
    var library0 = engine.Physics.LibraryTime;
    for (int f = 0; f < 600; f++)
    {
        sw.Restart();
        engine.Loop.RunFrame(1f / 60f);
        times.Add(sw.Elapsed.TotalMilliseconds);
        steps += engine.Time.StepsThisFrame;
    }
    double med = Crowd.Percentile(times, 0.5), p99 = Crowd.Percentile(times, 0.99);
    var state = Crowd.State(engine);
    if (args.Contains("--verbose"))
        Console.WriteLine($"   {(GC.GetAllocatedBytesForCurrentThread() - alloc0) / 600 / 1024} KiB allocated a frame, {GC.CollectionCount(0) - gc0} collections, {engine.Physics.BodyCount} bodies, {engine.Physics.ContactCount} contacts");
    // The same crowd with rewind off: what the frames cost without the history's copy.
    var (unkept, unkeptWorld) = Crowd.Build(200, 100);
    unkeptWorld.Timeline.Enabled = false;
    Crowd.Frames(unkept, 60, 0);
    var unkept0 = unkept.Physics.LibraryTime;
    var plain = Crowd.Frames(unkept, 0, 600);
    double plainLibrary = (unkept.Physics.LibraryTime - unkept0).TotalMilliseconds;
    if (Want(1))
    {
        Line(1, "crowd (200 figures, 100 props, 600 frames after the first 60, the landing included)",
            $"median {med:F2} ms, p99 {p99:F2} ms, {Asleep(state)} asleep at the end; rewind off: median {Crowd.Percentile(plain, 0.5):F2} ms, p99 {Crowd.Percentile(plain, 0.99):F2} ms (targets 4 and 8)", med <= 4 && p99 <= 8);
    }

    if (Want(2))
    {
        // Physics alone is the library's own step within those same frames: the same world, stepped as the game
        // steps it (its continuous-collision switch, its settled units held static, its servos' motor speeds), so
        // what the frames cost beside it is the game's own work. A fresh crowd stepped bare after its first second
        // is still timed, as the figure was before: that world goes limp and never settles, so it is other work.
        double physOnly = (engine.Physics.LibraryTime - library0).TotalMilliseconds;
        var (bare, _) = Crowd.Build(200, 100);
        Crowd.Frames(bare, 60, 0);
        var world = bare.Physics.Aether;
        var it = new nkast.Aether.Physics2D.Dynamics.SolverIterations
        {
            VelocityIterations = bare.Physics.VelocityIterations, PositionIterations = bare.Physics.PositionIterations,
            TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true,
        };
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = bare.Physics.continuousBodies > 0;
        sw.Restart();
        for (int s = 0; s < steps; s++) world.Step(0.02f, ref it);
        double bareMs = sw.Elapsed.TotalMilliseconds;
        double game = times.Sum();
        Line(2, "overhead (game frame time ÷ the library's step in the same frames)",
            $"{game / physOnly:F2} ({game / 600:F2} ms vs {physOnly / 600:F2} ms a frame; rewind off {plain.Sum() / plainLibrary:F2}; a fresh crowd stepped bare {bareMs / 600:F2} ms, {game / bareMs:F2}×; target 1.15)",
            game / physOnly <= 1.15);
    }
}

void ScalingFigure()
{
    // The work of a step is its bodies, joints and contacts: a taller pile has more contacts a figure, so the cost is
    // judged per unit of that work, from 50 figures to 800 (fewer are too small to time well). Each pile is timed once
    // it has landed: a pile still landing makes and drops contacts every step, work the count at the end does not see.
    var parts = new List<string>();
    var perWork = new Dictionary<int, double>();
    // The same counting only what the library still solves: a small pile settles sooner than a big one, and its
    // settled bodies cost next to nothing, so the figure above compares piles at different stages of rest.
    var perMoving = new Dictionary<int, double>();
    int outside = 0;
    Crowd.WarmUp();
    foreach (int n in new[] { 50, 100, 200, 400, 800 })
    {
        var (engine, _) = Crowd.Build(n, 0);
        var t = Crowd.Frames(engine, 480, 240);
        double med = Crowd.Percentile(t, 0.5);
        var physics = engine.Physics;
        int work = physics.BodyCount + physics.ContactCount + physics.JointCount;
        perWork[n] = med * 1000 / work;
        perMoving[n] = med * 1000 / Crowd.MovingWork(engine);
        var state = Crowd.State(engine);
        outside += state.outside;
        parts.Add($"{n}: {med:F2} ms ({med / n * 1000:F0} µs/figure, {perWork[n] * 1000:F0} ns per body, joint or contact, {Asleep(state)} asleep, {state.outside} off the ground)");
    }
    double growth = perWork[800] / perWork[50];
    Line(3, "scaling", string.Join(", ", parts) + $"; cost per unit of work grows {growth:F2}× from 50 to 800 (per unit of work on what still moves: {perMoving[800] / perMoving[50]:F2}×) (targets 1.5, all on the ground)", growth <= 1.5 && outside == 0);
}

void BigCrowdFigure()
{
    Crowd.WarmUp();
    var (engine, _) = Crowd.Build(800, 400);
    Crowd.Frames(engine, 60, 0);
    var times = Crowd.Frames(engine, 0, 600);
    double med = Crowd.Percentile(times, 0.5), p99 = Crowd.Percentile(times, 0.99);
    var state = Crowd.State(engine);
    Line(11, "crowd of 800 (400 props, 600 frames after the first 60)", $"median {med:F2} ms, p99 {p99:F2} ms, {state.outside} of {state.bodies} bodies off the ground (on the roof or past a wall), {Asleep(state)} asleep (target median 20, all on the ground)", med <= 20 && state.outside == 0);
}

void SettledFigure()
{
    // Five seconds to land, then a minute of rest: by then a pile should cost next to nothing. The same pile of
    // figures gone limp (their servos off, as when they are down) shows what the standing figures' servos keep awake.
    var parts = new List<string>();
    bool met = false;
    foreach (bool limp in new[] { false, true })
    {
        var (engine, world) = Crowd.Build(200, 100);
        if (limp)
            foreach (var f in world.Hub.globalList.ToList().OfType<GameObject>())
                f.GetComponent<stick>()?.stayOff();
        Crowd.Frames(engine, 300 + 3600, 0);
        var times = Crowd.Frames(engine, 0, 120);
        double med = Crowd.Percentile(times, 0.5);
        var state = Crowd.State(engine);
        double share = state.asleep / (double)Math.Max(1, state.bodies);
        if (args.Contains("--verbose")) Crowd.Restless(engine);
        if (!limp) met = share >= 0.9 && med < 1;
        parts.Add($"{(limp ? "limp figures" : "standing figures")}: {Asleep(state)} asleep, a frame {med:F3} ms");
        if (limp) continue;
        // What the pile would cost asleep, and whether anything in it wakes it again by itself.
        foreach (var b in engine.Physics.Aether.BodyList)
            if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) b.Awake = false;
        double slept = Crowd.Percentile(Crowd.Frames(engine, 0, 120), 0.5);
        parts.Add($"the standing pile put to sleep: a frame {slept:F3} ms, {Asleep(Crowd.State(engine))} still asleep 2 s later");
    }
    Line(12, "settled (200 figures, 100 props, 60 s after landing)", string.Join("; ", parts) + " (targets, standing: 90 % and 1 ms)", met);
}

void SmallSceneFigure()
{
    // Ten figures lying apart on the ground, the scene a player most often leaves alone: once they rest, a frame of
    // it should cost next to nothing.
    var (engine, world) = Crowd.Lying(10);
    Crowd.Frames(engine, 600, 0);
    var times = Crowd.Frames(engine, 0, 600);
    double med = Crowd.Percentile(times, 0.5);
    Line(13, "small scene (10 figures lying apart on the ground, 10 s after they fell)", $"a frame {med * 1000:F0} µs, {Asleep(Crowd.State(engine))} asleep (target under 100 µs)", med < 0.1);
}

void ContactFigure()
{
    // The crowd of figure 1, its contacts counted as it lands (frame 60) and at the end (frame 660). The pile solved
    // 3,135 touching contacts at the end before a figure's parts stopped touching each other, some 1.57 times what a
    // modern native engine solves for the same scene: about 2,000 is that engine's count.
    var (engine, _) = Crowd.Build(200, 100);
    Crowd.Frames(engine, 60, 0);
    var landing = ContactCensus.Take(engine);
    Crowd.Frames(engine, 600, 0);
    var end = ContactCensus.Take(engine);
    Console.WriteLine($"   landing: {ContactCensus.Describe(landing)}");
    Console.WriteLine($"   end: {ContactCensus.Describe(end)}");
    int bodies = engine.Physics.BodyCount;
    Line(15, "contacts in the crowd (200 figures, 100 props, at frame 660)",
        $"{end.TouchingTotal} touching for {bodies} bodies, {end.OfOneFigure} between parts of one figure, {end.BoxesOnly} more listed whose shapes do not touch (targets 2,000 and none)",
        end.TouchingTotal <= 2000 && end.OfOneFigure == 0);
}

static string Asleep((int bodies, int asleep, int outside) s) =>
    $"{s.asleep * 100.0 / Math.Max(1, s.bodies):F0} % of {s.bodies} bodies";

void BlastFigure()
{
    var (engine, world) = Crowd.Build(200, 100);
    Crowd.Frames(engine, 120, 0);
    var centre = new Vector2(0, 2);
    // The blast's own work: the circle query and one push per collider found (the splashes it makes are extra).
    // The first round runs as the game's first blast would; the best of thirty is the steady figure.
    double best = double.MaxValue, first = 0;
    int found = 0;
    for (int round = 0; round < 30; round++)
    {
        var sw = Stopwatch.StartNew();
        found = QueryAndPush(engine, centre);
        double us = sw.Elapsed.TotalMilliseconds * 1000;
        if (round == 0) first = us;
        best = Math.Min(best, us);
    }
    var all = Stopwatch.StartNew();
    Blast.Run(engine, new Vector3(centre, 0), 11f, null, true, world.Content.Blood, null, null, null, null);
    double whole = all.Elapsed.TotalMilliseconds;
    Line(4, "bomb-2 blast in the crowd", $"query and forces {best:F0} µs for {found} colliders, the first time {first:F0} µs (target under 1000); the whole blast with its splashes {whole:F1} ms", best < 1000);
}

void WorstFrameFigure()
{
    var (engine, world) = Crowd.Build(90, 10);
    var bullet = world.Items.Select(i => i.Template).First(t => t.Name == "puska1");
    Crowd.Frames(engine, 60, 0);
    double worst = 0;
    var sw = new Stopwatch();
    var rng = new Random(3);
    for (int f = 0; f < 600; f++)
    {
        // Fast things thrown into the pile: heavy props flung at the speed cap, bullets through it.
        if (f % 10 == 0)
        {
            var o = engine.Scene.Instantiate(bullet, new Vector3(-20, 1 + (float)rng.NextDouble() * 6, 0));
            o.GetComponent<Rigidbody>()!.Velocity = new Vector2(140, 0);
        }
        sw.Restart();
        engine.Loop.RunFrame(1f / 60f);
        worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
    }
    Line(5, $"worst frame ({engine.Physics.BodyCount} bodies, fast objects thrown in)", $"{worst:F1} ms (target under 50)", worst < 50);
}

void MemoryFigure()
{
    var (engine, world) = Crowd.Build(200, 100);
    Crowd.Frames(engine, 120, 0);
    long crowdRss = Rss();
    var del = world.ToolBar.DeleteAll.GetComponent<cameraButton>()!;
    del.onDeleteAllClick();
    engine.Loop.RunFrames(2);
    long before = Rss();
    for (int c = 0; c < 10_000; c++)
    {
        var f = engine.Scene.Instantiate(c % 2 == 0 ? world.Content.Stick : world.Content.Stick2, new Vector3(0, 0, 0));
        world.Hub.globalList.Add(f);
        engine.Loop.RunFrame(1f / 60f);
        del.onDeleteAllClick();
        engine.Loop.RunFrame(1f / 60f);
    }
    long after = Rss();
    double growth = (after - before) / (double)before * 100;
    Line(8, "memory", $"crowd {crowdRss / 1048576} MB, after 10,000 spawn/delete cycles {after / 1048576} MB (growth {growth:F1} %; targets 200 MB, 5 %)", crowdRss < 200L * 1048576 && growth < 5);
}

// What the blast does to each collider in reach, without the splashes of the figures it kills.
static int QueryAndPush(Engine engine, Vector2 centre)
{
    var hits = engine.Physics.OverlapCircle(centre, 11f);
    foreach (var c in hits)
    {
        if (c.GameObject.Name == "blood(Clone)") continue;
        var rb = c.GameObject.GetComponent<Rigidbody>();
        if (rb == null) continue;
        rb.AddForce(-MathX.Normalized(centre - rb.Position) * Blast.Push);
    }
    return hits.Count;
}

static long Rss()
{
    // Aggressive: what earlier figures left is handed back to the system, so the figure is this scene's own.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    using var p = Process.GetCurrentProcess();
    p.Refresh();
    return p.WorkingSet64;
}
