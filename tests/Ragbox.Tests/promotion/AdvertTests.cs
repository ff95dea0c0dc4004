/*
 * Tests when adverts load, arm and show, first against a fake service and then with the built-in
 * house adverts. `FakeAds` hands the game objects that only count calls, and the test decides
 * through `Ready` whether the full-screen advert is loaded. The timing test moves the clock to
 * either side of each threshold and reads the hub's `adReady` and `timerForAdShowing` flags
 * between drags. The house advert test looks at the texts drawn and at whether a press reaches the
 * figure.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Promotion;
using Ragbox.Platform.Ads;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Xunit;

namespace Ragbox.Tests.Promotion;

/// <summary>An advertising service whose full-screen advert loads when the test says so.</summary>
public sealed class FakeAds : IAdvertising
{
    /// <summary>
    /// Made up front and returned by `CreateInterstitial`, so the test can hold the same object the
    /// game uses.
    /// </summary>
    public readonly FakeInterstitial Interstitial = new();
    public readonly List<(string unit, AdPosition position, int loads)> Banners = new();

    public IInterstitialAd CreateInterstitial(string unitId) { Interstitial.UnitId = unitId; return Interstitial; }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new FakeBanner(unitId);
        Banners.Add((unitId, position, 0));
        // Tuples are values, so a load replaces the newest entry with a copy whose count is one
        // higher: ("banner-unit", Bottom, 0) becomes ("banner-unit", Bottom, 1).
        b.Loaded = () => Banners[^1] = (unitId, position, Banners[^1].loads + 1);
        return b;
    }

    public sealed class FakeInterstitial : IInterstitialAd
    {
        public string UnitId { get; set; } = "";
        /// <summary>
        /// Set by the test alone; `LoadAd` only counts and does not make the advert ready.
        /// </summary>
        public bool Ready;
        public int Loads, Shows;
        public void LoadAd(AdRequest request) => Loads++;
        public bool IsLoaded() => Ready;
        public void Show() => Shows++;
    }

    private sealed class FakeBanner : IBannerView
    {
        public FakeBanner(string unit) => UnitId = unit;
        public Action? Loaded;
        public string UnitId { get; }
        public void LoadAd(AdRequest request) => Loaded?.Invoke();
    }
}

[RunsLong]
public class AdvertTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void ADragArmsTheAdvertOncePer50SecondsOfGameTime(float timeScale)
    {
        var ads = new FakeAds();
        var g = new TestGame(setup: o => { o.Ads = ads; o.Config[admob.BannerUnitKey] = "banner-unit"; });
        var hub = g.Hub;
        var figure = g.Figure(new Vector2(0, RagboxGame.GroundTop + 0.5f));
        g.Engine.Time.TimeScale = timeScale;
        // The physics step shrinks with the time scale, to 0.005 at 0.25, so slow motion keeps the
        // same ratio of steps to scaled time.
        g.Engine.Time.FixedDeltaTime = timeScale * 0.02f;
        var ad = ads.Interstitial;
        void Drag()
        {
            g.PressWorld(figure.childrens[0].Transform.Position.XY());
            // A press that missed the figure would be no drag, and the checks that nothing was
            // armed would pass for the wrong reason.
            Assert.NotNull(hub.pressedInst);
            g.Release();
        }

        g.Run();
        Assert.Equal((admob.DefaultInterstitialUnit, 1, 0), (ad.UnitId, ad.Loads, ad.Shows));
        Assert.Equal(new[] { ("banner-unit", AdPosition.Bottom, 1) }, ads.Banners);
        ad.Ready = true;

        g.RunFor(49f);
        Drag();
        Assert.False(hub.timerForAdShowing);
        // Brings the clock from just under 50 seconds to just over.
        g.RunFor(1.1f);
        Assert.True(hub.adReady);

        // Not loaded yet: the opportunity stays open for a later drag.
        ad.Ready = false;
        Drag();
        Assert.Equal((true, false), (hub.adReady, hub.timerForAdShowing));
        g.RunFor(5f);
        ad.Ready = true;
        Drag();
        // With the advert loaded, the drag uses up the opportunity and starts the short delay
        // before showing.
        Assert.Equal((false, true), (hub.adReady, hub.timerForAdShowing));

        g.RunFor(1.15f);
        Assert.Equal(0, ad.Shows);
        g.RunFor(0.2f);
        // The advert shows between 1.15 and 1.35 seconds after the arming drag, and a second load
        // is requested by then.
        Assert.Equal((1, 2, false), (ad.Shows, ad.Loads, hub.timerForAdShowing));
        g.RunFor(1.8f);
        Assert.Equal(2, ad.Loads);
        g.RunFor(0.4f);
        // One more load follows, between 1.8 and 2.2 seconds after the previous check.
        Assert.Equal(3, ad.Loads);

        // The next opportunity opens 50 s after the arming.
        g.RunFor(45f);
        // About 48.6 seconds after the arming, so still too early; the 2 seconds below carry it
        // past 50.
        Drag();
        Assert.Equal((false, false), (hub.adReady, hub.timerForAdShowing));
        g.RunFor(2f);
        Assert.True(hub.adReady);

        // Every timer ran on game time: slow motion stretched the whole cycle in real time.
        var time = g.Engine.Time;
        // At a scale of 0.25 the roughly 106 game seconds of this test take about 423 unscaled
        // ones.
        Assert.InRange(time.UnscaledTime * timeScale, time.Time * 0.99, time.Time * 1.01);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    public void HouseAdvertsLoadInAMomentAndTheFullScreenOneKeepsThePointer(double failChance)
    {
        var g = new TestGame();
        // Installed before the first frame runs, so the game requests its adverts from this
        // service.
        g.Engine.Ads = new HouseAds(g.Engine, failChance, loadSeconds: 0.5f);
        var drawn = new RecordingRenderer();
        g.Engine.Loop.Renderer = drawn;
        var figure = g.Figure(new Vector2(0, RagboxGame.GroundTop + 0.5f));
        var ad = g.Hub.GameObject.GetComponent<admob>()!;

        g.Run();
        Assert.False(ad.interstitial!.IsLoaded());
        Assert.DoesNotContain(HouseAds.Title, drawn.Texts);
        g.Run(60);
        Assert.Equal(failChance == 0, ad.interstitial.IsLoaded());
        Assert.Equal(failChance == 0, drawn.Texts.Contains(HouseAds.Title));
        if (failChance > 0) return;

        // Called directly, so the drag and the waiting time play no part here.
        g.Hub.showAd();
        g.Run(90);
        Assert.Contains(HouseAds.CloseHint, drawn.Texts);
        Assert.False(ad.interstitial.IsLoaded());

        // The press lands on the advert, not on the figure under it; its release closes the advert.
        var torso = figure.childrens[0].Transform.Position.XY();
        g.PressWorld(torso);
        Assert.Null(g.Hub.pressedInst);
        g.Release();
        g.Run();
        Assert.DoesNotContain(HouseAds.CloseHint, drawn.Texts);
        Assert.False(g.Engine.Time.Paused);
        g.PressWorld(torso);
        // The same press now takes hold of the figure, so it was the advert that stopped the
        // earlier one.
        Assert.NotNull(g.Hub.pressedInst);
    }
}
