namespace Ragbox.Game;

/// <summary>The advert arming added to the end of a drag.</summary>
public static class AdvertArming
{
    public static void OnRelease(display hub)
    {
        // Filled in with the adverts.
    }
}
