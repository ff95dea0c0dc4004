using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Content;

/// <summary>Brings a panel's text up to date each time it is shown, for what may change while it is hidden.</summary>
public sealed class refreshOnShow : Behaviour, IEnable
{
    public Action? Shown;

    public void OnEnable() => Shown?.Invoke();
}
