using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The rate prompt's two buttons: okay opens the game's store page, then both close the prompt.</summary>
public sealed class buttonUI : Behaviour
{
    public void onClickOkay()
    {
        var hub = display.Of(Engine);
        if (hub == null) return;
        Engine.Urls.Open(hub.globalGame);
        hub.rateObject.OrNull()?.SetActive(false);
    }

    public void onClickNo() => display.Of(Engine)?.rateObject.OrNull()?.SetActive(false);
}
