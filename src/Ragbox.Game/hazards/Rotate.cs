using System.Numerics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>Turns its object about the screen's vertical axis at 100 degrees a second, holding the other two angles.</summary>
public sealed class Rotate : Behaviour, IFirstFrame, IFrame
{
    private Vector3 angle;

    public void FirstFrame() => angle = Transform.EulerAngles;

    public void Frame()
    {
        angle.Y += 100f * Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}
