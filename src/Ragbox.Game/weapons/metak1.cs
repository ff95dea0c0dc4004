using System.Numerics;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Weapons;

/// <summary>A bullet: it hurts the first figure part it meets by what fired it, then lives out its 1.5 s bouncing.</summary>
public sealed class metak1 : Behaviour, IFrame, ICollisionBegin
{
    public float timer;
    public bool contact;
    public GameObject? father;
    /// <summary>Heard where the bullet strikes a figure (a heavy shell: where it strikes anything first).</summary>
    public AudioSource? hitSource;
    /// <summary>A shell, whose first strike of anything is heard, not only of a figure.</summary>
    public bool heavy;
    private bool heard;

    public void Frame()
    {
        timer += Time.DeltaTime;
        if (timer > 1.5f) Destroy(GameObject);
    }

    public void CollisionBegin(Collision collision)
    {
        var other = collision.GameObject;
        bool part = other.Tag is "telo1" or "stick" or "glava";
        if (heavy && !heard) Strike();
        if (!part || contact) return;
        var figure = other.Parent?.GetComponent<stick>();
        if (figure == null) return;
        if (!heard) Strike();
        if (figure.stay)
        {
            figure.DeathCry();
            int damage = Damage(father.OrNull()?.Name);
            if (damage > 0) figure.minusHealth(damage);
        }
        figure.createKrv(collision.GetContact(0).Point);
        contact = true;
    }

    private void Strike()
    {
        heard = true;
        hitSource?.Play();
    }

    /// <summary>Damage by the name of what fired the bullet; a bullet whose gun is gone deals none.</summary>
    public static int Damage(string? fatherName) => fatherName switch
    {
        "puska1(Clone)" or "puska2(Clone)" or "puska3(Clone)" => 4,
        "puska4(Clone)" or "puska5(Clone)" => 3,
        "tank1(Clone)" => 10,
        _ => 0,
    };

    /// <summary>Turns the bullet about the z axis through a point, by degrees counter-clockwise.</summary>
    public void RotateAround(Vector2 point, float angle) => Transform.RotateAround(point, angle);
}
