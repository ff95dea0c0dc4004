using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>Removes a spark once it has lived a tenth of a second of game time.</summary>
public sealed class teslaEffect : Behaviour, IFrame
{
    private float timer;

    public void Frame()
    {
        timer += Time.DeltaTime;
        if (timer > 0.1f) Destroy(GameObject);
    }
}
