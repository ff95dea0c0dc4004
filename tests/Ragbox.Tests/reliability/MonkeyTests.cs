using Ragbox.Game;
using Ragbox.Platform;
using Xunit;

namespace Ragbox.Tests.reliability;

public class MonkeyTests
{
    private static (Soak soak, Monkey monkey, TestGame game) Play(int seed, int frames)
    {
        var g = new TestGame(seed);
        var monkey = new Monkey(g.World, seed);
        var soak = new Soak(g.World);
        for (int i = 0; i < frames; i++) soak.Frame(monkey);
        return (soak, monkey, g);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void AnythingAtOnceBreaksNothing(int seed)
    {
        var (soak, monkey, _) = Play(seed, 6000);
        Assert.True(soak.BreakCount == 0, string.Join("\n", soak.Breaks.Take(40)) + "\n" + soak.FirstException);
        Assert.True(monkey.Actions > 100);
    }
}
