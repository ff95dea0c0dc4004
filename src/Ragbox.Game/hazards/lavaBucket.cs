using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>The lava bucket: the first part of a whole figure to touch the lava makes it scream and fall apart.</summary>
public sealed class lavaBucket : Behaviour, ITriggerEntry
{
    public AudioSource? aSource;

    public void TriggerEntry(Collider other)
    {
        var part = other.GameObject;
        if (!Hazard.IsFigurePart(part)) return;
        var figure = part.Parent?.GetComponent<stick>();
        if (figure == null || !figure.joint) return;
        figure.DeathCry();
        figure.deleteJoints();
        aSource?.Play();
    }
}
