/*
 * Runs a crowd second by second, printing how it comes to rest, then checks whether the bodies
 * still awake travel or only shake. Each second is 60 frames, timed one by one and summed up in
 * one line; with spikes on, the frames are also kept and the twelve slowest printed. The closing
 * second goes on with the same engine, so its sample is what was awake when the timed seconds
 * ended.
 */
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Bench;

/// <summary>How a crowd comes to rest: every second, the bodies settled, units settled and woken, and a frame's time.</summary>
internal static class SettleProbe
{
    public static int Run(int figures, int seconds, bool limp, int seed = 1, bool warm = false, bool census = false, bool spikes = false)
    {
        if (warm) Crowd.WarmUp();
        // Half as many props as figures, rounded down: 200 figures get 100 props, 5 get 2.
        var (engine, world) = Crowd.Build(figures, figures / 2, seed);
        if (limp)
            foreach (var f in world.Hub.globalList.ToList().OfType<GameObject>())
                f.GetComponent<stick>()?.stayOff();
        var everyFrame = new List<(double ms, string what)>();
        for (int s = 0; s < seconds; s++)
        {
            // Read for the whole process, so other threads and the bookkeeping between frames
            // count here, though not in the stopwatch's times.
            var cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            var t = new List<double>();
            var sw = new System.Diagnostics.Stopwatch();
            for (int f = 0; f < 60; f++)
            {
                var gc = GC.GetTotalPauseDuration();
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                // The total before the frame, taken from the one after it to give the frame's own
                // count: 40 before and 43 after is 3.
                long churn0 = engine.Physics.SettleCounts.settles + engine.Physics.SettleCounts.wakes;
                sw.Restart();
                engine.Loop.RunFrame(1f / 60f);
                double ms = sw.Elapsed.TotalMilliseconds;
                t.Add(ms);
                // The text is built after the time is read, so it does not lengthen the frame it
                // describes. Frames are numbered through all the seconds: s = 2, f = 5 is frame
                // 125.
                if (spikes)
                    everyFrame.Add((ms, $"(frame {s * 60 + f}, gc {(GC.GetTotalPauseDuration() - gc).TotalMilliseconds:F0} ms, gen {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}, {engine.Time.StepsThisFrame} steps, {engine.Physics.SettleCounts.settles + engine.Physics.SettleCounts.wakes - churn0} settles and wakes, {engine.Physics.ContactCount} contacts)"));
            }
            // Processor time beside the wall clock's: on a shared machine it is what another load changes least.
            double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / 60;
            var state = Crowd.State(engine);
            var (settles, wakes, touch) = engine.Physics.SettleCounts;
            Console.WriteLine($"{s + 1,3} s: median {Crowd.Percentile(t, 0.5),6:F2} ms, worst {t.Max(),6:F2}, mean processor time {cpu,6:F2}, {state.asleep,5} of {state.bodies} asleep ({engine.Physics.SettledCount} settled), units settled {settles}, woken {wakes} ({touch} by a touch), {engine.Physics.ContactCount} contacts; woken by {engine.Physics.WakeReasons}");
            if (census) Console.WriteLine("      " + ContactCensus.Describe(ContactCensus.Take(engine)));
        }
        if (spikes)
            Console.WriteLine("the slowest frames: " + string.Join("; ", everyFrame.OrderByDescending(e => e.ms).Take(12).Select(e => $"{e.ms:F1} ms {e.what}")));
        // The nature of what still moves: over a second, how far each awake body went against the path it took.
        var bodies = engine.Physics.Aether.BodyList.Where(b => b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && b.Awake).ToList();
        var start = bodies.Select(b => b.Position).ToArray();
        // A second array, because start stays as the origin while last moves on each frame. The
        // body list is already fixed, so index i means the same body throughout, even if it falls
        // asleep meanwhile.
        var last = bodies.Select(b => b.Position).ToArray();
        var path = new double[bodies.Count];
        var maxAway = new double[bodies.Count];
        for (int f = 0; f < 60; f++)
        {
            engine.Loop.RunFrame(1f / 60f);
            for (int i = 0; i < bodies.Count; i++)
            {
                var p = bodies[i].Position;
                // A body that shakes 0.01 out and back for 60 frames adds up a path of 0.6, yet
                // its farthest distance is 0.01 and its net move 0.
                path[i] += (p - last[i]).Length();
                maxAway[i] = Math.Max(maxAway[i], (p - start[i]).Length());
                last[i] = p;
            }
        }
        var net = bodies.Select((b, i) => (double)(b.Position - start[i]).Length()).ToList();
        Console.WriteLine($"over 1 s, {bodies.Count} awake bodies: net moves 50 % {Crowd.Percentile(net, 0.5):F4} 90 % {Crowd.Percentile(net, 0.9):F4} 99 % {Crowd.Percentile(net, 0.99):F4}; paths 50 % {Crowd.Percentile(path.ToList(), 0.5):F4} 90 % {Crowd.Percentile(path.ToList(), 0.9):F4}; farthest from start 50 % {Crowd.Percentile(maxAway.ToList(), 0.5):F4} 90 % {Crowd.Percentile(maxAway.ToList(), 0.9):F4} 99 % {Crowd.Percentile(maxAway.ToList(), 0.99):F4}");
        return 0;
    }
}
