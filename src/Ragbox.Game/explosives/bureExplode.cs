using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Explosives;

/// <summary>The explosive barrel: a blast lights its fuse, and 0.2 s later it explodes itself, so barrels go off in chains.</summary>
public sealed class bureExplode : Behaviour, IFrame
{
    public AudioSource? aSource;
    public AudioClip? audioClip;
    public Template? explosion;
    public float timer;
    /// <summary>0 idle (and spent), 1 fuse burning, 2 exploding.</summary>
    public int exp;

    public void Frame()
    {
        if (exp != 1) return;
        timer += Time.DeltaTime;
        if (timer > 0.2f)
        {
            exp = 2;
            explode();
        }
    }

    public void explode()
    {
        if (exp != 2) return;
        Blast.Run(Engine, Transform.Position, 7f, GameObject, slowMotion: true, blood: null,
            aSource, audioClip, explosion, effectScale: 4f);
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null) sr.Enabled = false;
        // Without its collider later blasts no longer find it, so a spent barrel is never lit again.
        var col = GetComponent<Collider>();
        if (col != null) col.Enabled = false;
        // With no collider left, a body would fall through the ground and the walls while its sound plays out.
        Park(GetComponent<Rigidbody>());
        // Stays, unseen, until its sound has played out.
        Destroy(GameObject, audioClip?.Length ?? 0f);
        exp = 0;
    }

    internal static void Park(Rigidbody? body)
    {
        if (body == null) return;
        body.Kind = BodyKind.Kinematic;
        body.Velocity = System.Numerics.Vector2.Zero;
        body.AngularVelocity = 0f;
    }
}
