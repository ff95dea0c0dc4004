/*
 * Runs one of two long checks, chosen by the first argument, and returns a code: 0 when no rule
 * was broken, 1 when one was, 2 for an unknown name. The soak run steps one world frame by frame
 * on the calling thread, timing each step, while Soak gathers the peaks and breaks printed at the
 * end. The web run draws its hostile cases first, then plays them in parallel against one shared
 * server and collects what went wrong. Both take a count and a seed, and print the seed with their
 * figures.
 */
using System.Diagnostics;
using Ragbox.Game.Content;
using Ragbox.Platform;
using Ragbox.Testing.Reliability;

namespace Ragbox.Bench;

/// <summary>
/// The long runs of the reliability checks: a seeded player doing everything at once for many frames, checked after
/// every frame, and thousands of hostile promotion pages and network faults. Each prints its figures.
/// </summary>
public static class SoakRun
{
    public static int Run(string[] args)
    {
        // A missing position takes the fallback, but text that is no integer throws: "soak 5000"
        // plays 5000 frames with seed 1.
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i]) : fallback;
        return args[0] switch
        {
            "soak" => Monkey(Arg(1, 200_000), Arg(2, 1)),
            "soak-web" => Web(Arg(1, 5000), Arg(2, 1)),
            _ => Usage(),
        };
    }

    private static int Web(int cases, int seed)
    {
        using var server = new HostileServer();
        var promo = new HostilePromo(server, seed);
        // Drawn one after another before any worker starts, so the order of cases does not hang on
        // thread timing. The list also keeps the figures below from drawing new cases.
        var all = Enumerable.Range(0, cases).Select(_ => promo.Next()).ToList();
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        int exceptions = 0;
        var sw = Stopwatch.StartNew();
        Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = 12 }, c =>
        {
            // A folder for each case, so that parallel cases never meet in the same files; it goes
            // even when the case throws.
            var dir = Directory.CreateTempSubdirectory("ragbox-soak-web").FullName;
            try
            {
                foreach (var p in promo.Run(c, dir, wholeGame: false))
                {
                    // Up to twelve workers share this counter and the bag, hence the interlocked
                    // step and the concurrent collection. An exception is also a problem, so it
                    // fails the run too.
                    if (p.StartsWith("exception", StringComparison.Ordinal)) Interlocked.Increment(ref exceptions);
                    problems.Add($"case {c.Index} ({c.Name}): {p}");
                }
            }
            finally { Directory.Delete(dir, true); }
        });
        // Folds the faults into kinds that can be counted: the text up to the first ": " goes, and
        // a run of capitals and digits ending in "!!!" becomes M, so "x: AB12!!!" counts under
        // "M".
        var kinds = all.SelectMany(c => c.Faults.Select(f => f.Contains(": ") ? f[(f.IndexOf(": ", StringComparison.Ordinal) + 2)..] : f))
            .Select(f => f.StartsWith("flag", StringComparison.Ordinal) ? "odd show flag" : System.Text.RegularExpressions.Regex.Replace(f, "[A-Z0-9]+!!!", "M"))
            .GroupBy(f => f).OrderByDescending(g => g.Count());
        Console.WriteLine($"soak-web: seed {seed}, {cases} cases in {sw.Elapsed.TotalSeconds:F0} s, {server.Requests} requests served, {all.Count(c => c.Faults.Count == 0)} wholly good");
        Console.WriteLine($"soak-web: hostile parts: {string.Join(", ", kinds.Select(g => $"{g.Key} {g.Count()}"))}");
        // The text before the first colon holds the case's index, so several problems in one case
        // count once.
        Console.WriteLine($"soak-web: exceptions {exceptions}, cases against the rules {problems.Select(p => p.Split(':')[0]).Distinct().Count()}");
        foreach (var p in problems.Take(20)) Console.WriteLine("soak-web:   " + p);
        return problems.IsEmpty ? 0 : 1;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: bench soak [FRAMES] [SEED] | bench soak-web [CASES] [SEED]");
        return 2;
    }

    private static int Monkey(int frames, int seed)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Warn = _ => { } });
        var world = RagboxGame.Build(engine);
        var monkey = new Monkey(world, seed);
        var soak = new Soak(world);
        var times = new List<double>(frames);
        var memory = new List<(int frame, long bytes)>();
        var sw = new Stopwatch();
        var all = Stopwatch.StartNew();
        for (int f = 1; f <= frames; f++)
        {
            sw.Restart();
            soak.Frame(monkey);
            times.Add(sw.Elapsed.TotalMilliseconds);
            // Sampled after the frame's time is taken, so the collection does not show in it.
            // 200,000 frames give a sample every 20,000; under 20 frames, every frame gives one.
            if (f % (frames / 10 == 0 ? 1 : frames / 10) == 0) memory.Add((f, soak.SampleMemory()));
        }
        // Sorted so that a position is a percentile: of 200,000 times the median is at index
        // 100,000 and p99 at 198,000.
        times.Sort();
        Console.WriteLine($"soak: seed {seed}, {soak.Frames} frames in {all.Elapsed.TotalSeconds:F0} s, {monkey.Actions} actions");
        Console.WriteLine($"soak: actions by kind: {string.Join(", ", monkey.ByKind.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}"))}");
        Console.WriteLine($"soak: peak objects {soak.PeakObjects}, peak speed {soak.PeakSpeed:F1} units/s (cap {engine.Physics.MaxSpeed}), peak spin {soak.PeakSpin:F0} deg/s (cap {engine.Physics.MaxAngularSpeed}), deepest past a face {soak.PeakDepth:F2} units");
        Console.WriteLine($"soak: managed memory after a full collection, each tenth of the run (MB): {string.Join(" ", memory.Select(m => (m.bytes / 1048576.0).ToString("F1")))}");
        Console.WriteLine($"soak: peak managed memory {soak.PeakManagedBytes / 1048576.0:F1} MB, peak working set {Soak.PeakWorkingSet() / 1048576.0:F0} MB");
        Console.WriteLine($"soak: frame time median {times[times.Count / 2]:F2} ms, p99 {times[(int)(times.Count * 0.99)]:F2} ms, max {times[^1]:F1} ms");
        Console.WriteLine($"soak: exceptions {soak.Exceptions}, invariant breaks {soak.BreakCount}");
        foreach (var b in soak.Breaks.Take(20)) Console.WriteLine("soak:   " + b);
        if (soak.FirstException != null) Console.WriteLine(soak.FirstException);
        return soak.BreakCount == 0 ? 0 : 1;
    }
}
