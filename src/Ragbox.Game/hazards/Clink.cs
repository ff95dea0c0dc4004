using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>Rings its object's audio source when it strikes something hard enough to be heard, not while it rolls or rests.</summary>
public sealed class Clink : Behaviour, ICollisionBegin, IFrame
{
    /// <summary>Units a second of closing speed below which a touch is silent.</summary>
    public float minSpeed = 1.5f;
    /// <summary>Seconds after a ring in which a bounce stays silent, so a rattle is not a drone.</summary>
    public float rest = 0.12f;
    private float since = float.MaxValue;

    public void Frame() => since += Time.DeltaTime;

    public void CollisionBegin(Collision collision)
    {
        if (since < rest || collision.RelativeVelocity.Length() < minSpeed) return;
        since = 0f;
        GetComponent<AudioSource>()?.Play();
    }
}
