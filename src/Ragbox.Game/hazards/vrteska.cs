using System.Numerics;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>
/// The carousel's rotor: knocks every figure part it touches hard to one side, drops a standing figure and
/// makes it scream; hand items are knocked aside more gently. What turns the rotor is its hinge's motor.
/// </summary>
public sealed class vrteska : Behaviour, ICollisionBegin
{
    public AudioSource? aSource;
    public AudioClip? clip;

    public void CollisionBegin(Collision collision)
    {
        var body = collision.Rigidbody;
        var other = body?.GameObject ?? collision.GameObject;
        if (Hazard.IsFigurePart(other))
        {
            Push(body, 50000f);
            var figure = other.Parent?.GetComponent<stick>();
            if (figure != null)
            {
                if (figure.stay) figure.stayOff();
                figure.DeathCry();
            }
            Hit();
        }
        else if (other.Tag is "gun" or "spric" or "noz" or "soker" or "busilica" or "bomb")
        {
            Hit();
            Push(body, 10000f);
        }
    }

    private void Push(Rigidbody? body, float force)
    {
        int side = 2 * Random.Range(0, 2) - 1;
        body?.AddForce(new Vector2(side * force, 0f));
    }

    private void Hit()
    {
        if (aSource == null) return;
        aSource.Clip = clip;
        aSource.Play();
    }
}
