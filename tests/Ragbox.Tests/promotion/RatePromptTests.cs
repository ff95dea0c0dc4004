/*
 * Starts the game three times on one data folder, because what an earlier run leaves there decides
 * whether a later one shows the rate prompt. The order of the starts is therefore part of the
 * test.
 */
using Xunit;

namespace Ragbox.Tests.Promotion;

public class RatePromptTests
{
    [Theory]
    [InlineData("rateOkay", true)]
    [InlineData("rateNo", false)]
    public void ThePromptShowsOnceAtTheSecondStartAndEitherAnswerClosesIt(string button, bool opensStore)
    {
        using var dir = new TempDir();
        var first = PromoGame.Start(null, dir.Path, new UrlLog());
        first.Run();
        Assert.False(first.Hub.rateObject!.ActiveSelf);

        var urls = new UrlLog();
        var second = PromoGame.Start(null, dir.Path, urls);
        // Set after the constructor, since it reads the second game, and before the click that may
        // open the store.
        urls.Probe = () => second.Hub.rateObject!.ActiveSelf;
        second.Run();
        Assert.True(second.Hub.rateObject!.ActiveSelf);
        second.Click(second.Named(button));
        Assert.False(second.Hub.rateObject.ActiveSelf);
        Assert.Equal(opensStore ? new[] { second.Hub.globalGame } : Array.Empty<string>(), urls.Opened);
        // The store page opened while the prompt still showed: it is hidden afterwards.
        Assert.All(urls.ProbeAtOpen, Assert.True);

        // A third start on the same folder shows that either answer lasts beyond its own run.
        var third = PromoGame.Start(null, dir.Path, new UrlLog());
        third.Run();
        Assert.False(third.Hub.rateObject!.ActiveSelf);
    }
}
