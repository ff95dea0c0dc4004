/*
 * Turns the blade in Frame and handles touches in CollisionBegin, which ignores anything that is
 * not a figure part. The figure's own joint flag decides whether a touch also runs Cut: Cut clears
 * it, so later touches by the same figure's parts bring only the sound and the sideways push.
 */
using System.Numerics;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>
/// The circular saw's blade: spins clockwise at 1000 degrees a second, cuts a whole figure apart at its first
/// touch, and knocks every touching body part to a random side.
/// </summary>
public sealed class cirkular : Behaviour, IFrame, ICollisionBegin
{
    public AudioSource? aSource;
    public AudioSource? aSource2;
    public AudioClip[] clip = Array.Empty<AudioClip>();
    public AudioClip? clipBlood;
    public Template? blood;

    public void Frame()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z - 1000f * Time.DeltaTime);
    }

    public void CollisionBegin(Collision collision)
    {
        var body = collision.Rigidbody;
        // A collider without a rigidbody still counts through the collision's own object; it can
        // be cut but gets no push.
        var other = body?.GameObject ?? collision.GameObject;
        if (!Hazard.IsFigurePart(other)) return;
        var figure = other.Parent?.GetComponent<stick>();
        if (figure != null && figure.joint) Cut(figure, other);
        // A clip already playing is left to finish, so several limbs touching at once do not keep
        // restarting it.
        if (aSource2 != null && !aSource2.IsPlaying)
        {
            aSource2.Clip = clipBlood;
            aSource2.Play();
        }
        // Range gives 0 or 1, which maps to -1 (left) or 1 (right).
        int side = 2 * Random.Range(0, 2) - 1;
        body?.AddForce(new Vector2(side * 10000f, 0f));
    }

    private void Cut(stick figure, GameObject part)
    {
        foreach (var c in figure.childrens)
        {
            // Entries may be null or already destroyed, so they are passed over before their hinge
            // is looked up.
            if (c == null || !c.IsAlive) continue;
            Destroy(c.GameObject.GetComponent<HingeJoint>());
        }
        if (blood != null) Instantiate(blood, part.Transform.Position with { Z = 0 }).SetActive(true);
        int i = Random.Range(0, 2);
        if (aSource != null && clip.Length >= 2)
        {
            aSource.Clip = clip[i];
            aSource.Play();
        }
        figure.stayOff();
        figure.joint = false;
        figure.timer = true;
    }
}
