using Ragbox.Platform.Ads;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Promotion;

/// <summary>
/// The adverts, beside the hub on the main camera: a banner for the whole run, and one full-screen advert object that
/// is loaded at start and again after each showing (at once and 2 s later). The hub's frame work decides when to show.
/// </summary>
public sealed class admob : Behaviour, IFirstFrame, IFrame
{
    public IInterstitialAd? interstitial;
    public IBannerView? bannerView;
    private bool loadGo;
    private float loadTimer;

    public const string InterstitialUnitKey = "adInterstitialUnit";
    public const string BannerUnitKey = "adBannerUnit";
    public const string DefaultInterstitialUnit = "ragbox-house/interstitial-1";
    public const string DefaultBannerUnit = "ragbox-house/banner-1";

    public void FirstFrame()
    {
        // No advertising service (headless runs): no adverts, and drags never arm one.
        var ads = Engine.Ads;
        if (ads == null) return;
        interstitial = ads.CreateInterstitial(Engine.GetConfig(InterstitialUnitKey, DefaultInterstitialUnit));
        interstitial.LoadAd(new AdRequest.Builder().Build());
        RequestBanner();
    }

    public void Frame()
    {
        if (!loadGo) return;
        loadTimer += Time.DeltaTime;
        if (loadTimer > 2f)
        {
            loadNewAd();
            loadTimer = 0f;
            loadGo = false;
        }
    }

    public void loadNewAd() => interstitial?.LoadAd(new AdRequest.Builder().Build());

    public void showInit()
    {
        interstitial?.Show();
        loadGo = true;
    }

    private void RequestBanner()
    {
        var ads = Engine.Ads;
        if (ads == null) return;
        bannerView = ads.CreateBanner(Engine.GetConfig(BannerUnitKey, DefaultBannerUnit), AdSize.Banner, AdPosition.Bottom);
        bannerView.LoadAd(new AdRequest.Builder().Build());
    }
}
