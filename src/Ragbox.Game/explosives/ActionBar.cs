using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The action bar's selection: shows the one button that belongs to a pressed or created object.</summary>
public static class ActionBar
{
    public static void Select(display hub, GameObject x)
    {
        // Filled in with the action bar.
    }
}
