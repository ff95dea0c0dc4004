using Ragbox.Game.Hub;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Promotion;

/// <summary>The rate prompt's two buttons: okay opens the game's store page, then both close the prompt.</summary>
public sealed class buttonUI : Behaviour
{
    /// <summary>Said on screen when okay is pressed on a desktop that cannot open a page.</summary>
    public const string NoOpener = "No browser opener on this desktop: the store page stays shut";

    public void onClickOkay()
    {
        var hub = display.Of(Engine);
        if (hub == null) return;
        if (Engine.Urls.CanOpen) Engine.Urls.Open(hub.globalGame);
        else
        {
            sandbox.Of(Engine)?.Say(NoOpener);
            Engine.Warn("no browser opener: the store page is " + hub.globalGame);
        }
        hub.rateObject.OrNull()?.SetActive(false);
    }

    public void onClickNo() => display.Of(Engine)?.rateObject.OrNull()?.SetActive(false);
}
