using Ragbox.Game.Hub;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Promotion;

/// <summary>The advert arming added to the end of a drag.</summary>
public static class AdvertArming
{
    /// <summary>An open opportunity arms the full-screen advert, but only once one has loaded; otherwise it stays open.</summary>
    public static void OnRelease(display hub)
    {
        var ad = hub.GameObject.GetComponent<admob>().OrNull();
        if (hub.adReady && ad?.interstitial != null && ad.interstitial.IsLoaded())
        {
            hub.timerForAdShowing = true;
            hub.adReady = false;
        }
    }
}
