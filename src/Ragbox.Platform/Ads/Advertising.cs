
namespace Ragbox.Platform.Ads;

public enum AdPosition { Bottom, Top }
public enum AdSize { Banner }

/// <summary>An advert request: no keywords, no targeting, no test devices.</summary>
public sealed class AdRequest
{
    private AdRequest() { }
    public sealed class Builder { public AdRequest Build() => new(); }
}

public interface IInterstitialAd
{
    string UnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

public interface IBannerView
{
    string UnitId { get; }
    void LoadAd(AdRequest request);
}

/// <summary>The advertising service the game's advert behaviour talks to.</summary>
public interface IAdvertising
{
    IInterstitialAd CreateInterstitial(string unitId);
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);
}
