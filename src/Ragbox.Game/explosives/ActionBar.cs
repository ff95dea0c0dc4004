using Ragbox.Game.Hub;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Explosives;

/// <summary>The action bar's selection: shows the one button that belongs to a pressed or created object.</summary>
public static class ActionBar
{
    /// <summary>Called right after the hub has hidden all six buttons; any other object leaves them hidden.</summary>
    public static void Select(display hub, GameObject x)
    {
        switch (x.Name)
        {
            case "bomb1(Clone)":
                hub.globalDetonate = x;
                Show(hub.detonateButton);
                break;
            case "bomb2(Clone)":
                hub.globalDetonate2 = x;
                Show(hub.detonate2Button);
                break;
            case "tank1(Clone)":
                hub.globaltenkFire = x;
                Show(hub.tenkButton);
                break;
            case "minobacac1(Clone)":
                hub.globalminobacacFire = x;
                Show(hub.minobacacButton);
                break;
            case "magnet1(Clone)":
                hub.globalmagnetGo = x;
                Show(hub.magnetButton);
                ShowMagnetState(hub, x.GetComponent<magnet>() is { magnetOn: true });
                break;
            case "car1(Clone)":
                hub.globalautoGo = x;
                Show(hub.autoButton);
                break;
        }
    }

    /// <summary>The magnet button's picture: element 1 of the hub's pair for a magnet that is on, element 0 for one that is off.</summary>
    public static void ShowMagnetState(display hub, bool on)
    {
        var img = hub.magnetButton.OrNull()?.GetComponent<Image>();
        int i = on ? 1 : 0;
        if (img != null && i < hub.magnetOn.Length) img.Sprite = hub.magnetOn[i];
    }

    private static void Show(GameObject? button) => button.OrNull()?.SetActive(true);
}
