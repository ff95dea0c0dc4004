using Xunit;
using Ragbox.Testing.Reliability;

namespace Ragbox.Tests.Reliability;

[RunsLong]
public class HostileWebTests
{
    // A few hundred generated cases, sixteen at a time (most of a case is waiting on the network): each in its own
    // data folder and scene, against one server. Each case's frames run on a thread of its own, so the pool stays free
    // for the answers coming in.
    [Theory]
    [InlineData(1, 160, false)]
    [InlineData(2, 160, false)]
    [InlineData(3, 12, true)]
    public void HostilePagesPicturesAndNetworksChangeOnlyWhatTheRulesAllow(int seed, int cases, bool wholeGame)
    {
        using var server = new HostileServer();
        var promo = new HostilePromo(server, seed);
        var all = Enumerable.Range(0, cases).Select(_ => promo.Next()).ToList();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var queue = new System.Collections.Concurrent.ConcurrentQueue<PromoCase>(all);
        var workers = Enumerable.Range(0, Math.Min(16, cases)).Select(_ => new Thread(() =>
        {
            while (queue.TryDequeue(out var c))
            {
                var dir = Directory.CreateTempSubdirectory("ragbox-hostile").FullName;
                try
                {
                    foreach (var p in promo.Run(c, dir, wholeGame)) failures.Add($"case {c.Index} ({c.Name}): {p}");
                }
                catch (Exception e) { failures.Add($"case {c.Index} ({c.Name}): {e}"); }
                finally { Directory.Delete(dir, true); }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(20)));
        // A long enough run reached both the good path and a server that never answers (the whole game's few cases
        // are there to show the rest of the scene changes nothing).
        if (wholeGame) return;
        Assert.Contains(all, c => c.Faults.Any(f => f.Contains("NeverAnswers")));
        Assert.Contains(all, c => c.Faults.Count == 0);
    }
}
