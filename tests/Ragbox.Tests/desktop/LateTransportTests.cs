using Ragbox.Platform.Web;
using Xunit;

namespace Ragbox.Tests.Desktop;

/// <summary>The window's web client, made only once the game is on screen: nothing asked before then is lost.</summary>
public sealed class LateTransportTests
{
    // Addresses the client refuses itself, so the answers come without any network.
    [Fact]
    public void RequestsAskedBeforeTheClientIsMadeAreSentOnceItIs_AndLaterOnesStraightAway()
    {
        var web = new Ragbox.LateTransport();
        var answers = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int made = 0;
        web.Get("ftp://first", (_, e) => answers.Enqueue("first " + e));
        web.Get("ftp://second", (_, e) => answers.Enqueue("second " + e));
        Assert.Empty(answers);

        web.Open(() => { Interlocked.Increment(ref made); return new HttpTransport(TimeSpan.FromSeconds(1)); });
        web.Open(() => { Interlocked.Increment(ref made); return new HttpTransport(TimeSpan.FromSeconds(1)); });
        web.Get("ftp://third", (_, e) => answers.Enqueue("third " + e));
        Assert.True(SpinWait.SpinUntil(() => answers.Count == 3, TimeSpan.FromSeconds(10)));

        Assert.Equal(1, made);
        Assert.Equal(new[] { "first", "second", "third" }.Select(n => n + " not an http address").Order(), answers.Order());
        web.Dispose();
    }

    [Fact]
    public void AClientNeverMadeLeavesNothingToWaitFor()
    {
        var web = new Ragbox.LateTransport();
        web.Get("ftp://never", (_, _) => Assert.Fail("answered without a client"));
        web.Dispose();
    }
}
