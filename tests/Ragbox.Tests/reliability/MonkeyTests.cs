using Ragbox.Platform.Loop;
using Ragbox.Tests.Promotion;
using Xunit;
using Ragbox.Testing.Reliability;

namespace Ragbox.Tests.Reliability;

// The monkeys play in classes of their own, a few seeds each, so the long runs go side by side.
[RunsLong]
public class MonkeyTests
{
    internal static (Soak soak, Monkey monkey, TestGame game) Play(int seed, int frames)
    {
        var g = new TestGame(seed, history: true);
        var monkey = new Monkey(g.World, seed);
        var soak = new Soak(g.World);
        for (int i = 0; i < frames; i++) soak.Frame(monkey);
        return (soak, monkey, g);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void AnythingAtOnceBreaksNothing(int seed) => AnythingAtOnce(seed);

    internal static void AnythingAtOnce(int seed)
    {
        var (soak, monkey, _) = Play(seed, 6000);
        Assert.True(soak.BreakCount == 0, string.Join("\n", soak.Breaks.Take(40)) + "\n" + soak.FirstException);
        Assert.True(monkey.Actions > 100);
    }
}

// Seeds whose play runs long (the scene fills up): one class each.
[RunsLong]
public class MonkeySeedTwoTests
{
    [Fact]
    public void AnythingAtOnceBreaksNothing() => MonkeyTests.AnythingAtOnce(2);
}

[RunsLong]
public class MonkeySeedFiveTests
{
    [Fact]
    public void AnythingAtOnceBreaksNothing() => MonkeyTests.AnythingAtOnce(5);
}

[RunsLong]
public class MonkeyDeleteAllTests
{

    // After any play, delete all and a few seconds leave the scene as it began: whatever was not spawned from the
    // inventory (blood, bullets, smoke, sparks, blasts, shells) removed itself. (Memory is a figure of the long run:
    // other tests share this process.)
    [Fact]
    public void AfterAnyPlayDeleteAllLeavesTheSceneAsItBegan()
    {
        var g = new TestGame(21, history: true);
        g.Run();
        int start = g.Engine.Scene.Count;
        var monkey = new Monkey(g.World, 21);
        var soak = new Soak(g.World);
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 2500; i++) soak.Frame(monkey);
            Assert.True(soak.PeakObjects > start + 50, "the play spawned little");
            g.Pointer.Up();
            g.Engine.Loop.Input = g.Pointer;
            g.Click(g.Named("deleteAll"));
            // The few seconds are of running game time: a monkey may have left the game paused.
            if (g.Engine.Time.Paused) g.Engine.Time.Paused = false;
            g.RunFor(8f);
            Assert.True(g.Engine.Scene.Count == start, $"{g.Engine.Scene.Count - start} objects stayed: " +
                string.Join(", ", g.Engine.Scene.Objects.Skip(start).Take(12).Select(o => o.Name)));
            Assert.Empty(g.Hub.ropeList);
            monkey = new Monkey(g.World, 100 + round);
        }
        Assert.True(soak.BreakCount == 0, string.Join("\n", soak.Breaks.Take(20)));
    }
}

// A class of its own, so the long twin run starts beside the other monkeys rather than after them.
[RunsLong]
public class MonkeyTwinTests
{
    [Fact]
    public void TheSameSeedPlaysTheSameGameFrameForFrame()
    {
        // Two games side by side on one seed: every frame's dump must match, from the first to the last.
        var a = new TestGame(11, history: true);
        var b = new TestGame(11, history: true);
        var ma = new Monkey(a.World, 11);
        var mb = new Monkey(b.World, 11);
        var sa = new Soak(a.World);
        var sb = new Soak(b.World);
        for (int f = 0; f < 900; f++)
        {
            // Each on a thread of its own, as two engines in one process may run.
            string da = "", db = "";
            Parallel.Invoke(() => { sa.Frame(ma); da = SceneDump.ToJson(a.Engine); }, () => { sb.Frame(mb); db = SceneDump.ToJson(b.Engine); });
            if (da != db) Assert.Fail($"frame {f}: the dumps part at\n{FirstDifference(da, db)}");
        }
        Assert.True(ma.Actions > 30 && a.Hub.globalList.Count + ma.ByKind.GetValueOrDefault("delete all") > 0);
    }

    private static string FirstDifference(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        for (int i = 0; i < Math.Min(la.Length, lb.Length); i++)
            if (la[i] != lb[i]) return $"line {i}: {la[i].Trim()} / {lb[i].Trim()} (after {string.Join(" ", la[Math.Max(0, i - 6)..i].Select(l => l.Trim()))})";
        return $"lengths {la.Length} and {lb.Length}";
    }
}
