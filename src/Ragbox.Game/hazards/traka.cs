using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>A conveyor roller: its body spins clockwise at 2000 degrees a second whatever hits it.</summary>
public sealed class traka : Behaviour, IFirstFrame, IStep
{
    public Rigidbody? rig;
    /// <summary>The belt's rumble, looping from the first frame on (one roller of a conveyor carries it).</summary>
    public AudioSource? rumble;

    public void FirstFrame()
    {
        rig = GetComponent<Rigidbody>();
        if (rumble == null) return;
        rumble.Loop = true;
        rumble.Play();
    }

    public void Step()
    {
        if (rig != null) rig.AngularVelocity = -2000f;
    }
}
