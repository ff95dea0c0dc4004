using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Explosives;

/// <summary>A mortar shell: explodes at its first contact with anything, without slow motion.</summary>
public sealed class minobacacRaketa : Behaviour, ICollisionBegin
{
    public Template? explosion;
    private bool exploded;

    public void CollisionBegin(Collision collision)
    {
        // Two contacts begun in one step would otherwise make two blasts.
        if (exploded) return;
        exploded = true;
        var src = GetComponent<AudioSource>();
        Blast.Run(Engine, Transform.Position, 7f, GameObject, slowMotion: false, blood: null,
            src, clip: null, explosion, effectScale: 4f);
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null) sr.Enabled = false;
        var col = GetComponent<Collider>();
        if (col != null) col.Enabled = false;
        // With no collider left, a body would fall through the ground and the walls while its sound plays out.
        bureExplode.Park(GetComponent<Rigidbody>());
        Destroy(GameObject, src?.Clip?.Length ?? 0f);
    }
}
