using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>A conveyor roller: its body spins clockwise at 2000 degrees a second whatever hits it.</summary>
public sealed class traka : Behaviour, IFirstFrame, IStep
{
    public Rigidbody? rig;

    public void FirstFrame() => rig = GetComponent<Rigidbody>();

    public void Step()
    {
        if (rig != null) rig.AngularVelocity = -2000f;
    }
}
