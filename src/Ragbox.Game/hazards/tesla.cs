/*
 * Shocks a figure through whichever of its parts enters the trigger. TriggerEntry finds the stick
 * on the part's parent, empties its health, pushes that one part and calls Spark five times, four
 * around the coil and one at the part. No flag marks a figure as already shocked, so each further
 * part that enters repeats the push, sparks and sounds.
 */
using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>
/// The tesla coil: every body part of a figure that enters its area is electrocuted (health gone, flung
/// sideways, a standing figure dropped) with sparks around the coil's top and at the part.
/// </summary>
public sealed class tesla : Behaviour, ITriggerEntry
{
    public AudioSource? aSource;
    public AudioClip? clip;
    public AudioClip[] stickClip = Array.Empty<AudioClip>();
    public Template? struja;

    public void TriggerEntry(Collider other)
    {
        var part = other.GameObject;
        var figureRoot = part.Parent;
        // The figure is recognised by its root's exact name, so renaming either template or the
        // spawned root stops the coil from reacting to it.
        if (figureRoot == null || figureRoot.Name is not ("Stick(Clone)" or "Stick2(Clone)")) return;
        var figure = figureRoot.GetComponent<stick>();
        if (figure == null) return;
        figure.health = 0;
        int side = 2 * Random.Range(0, 2) - 1;
        part.GetComponent<Rigidbody>()?.AddForce(new Vector2(side * 30000f, 0f));
        if (figure.stay) figure.stayOff();
        var at = Transform.Position;
        for (int k = 0; k < 4; k++)
        {
            float r1 = Random.Range(-1.5f, 1.5f);
            float r2 = Random.Range(-0.4f, 0.4f);
            // Sparks land up to 1.5 to either side and between 0.6 and 1.4 above the coil's
            // position.
            Spark(new Vector2(at.X + r1, at.Y + 1f + r2));
        }
        var p = part.Transform.Position;
        float r = Random.Range(-0.5f, 0.5f);
        Spark(new Vector2(p.X + r, p.Y));
        Hazard.Scream(figureRoot, stickClip, Random);
        if (aSource != null)
        {
            aSource.Clip = clip;
            aSource.Play();
        }
    }

    private void Spark(Vector2 at)
    {
        float a = Random.Range(0f, 360f);
        if (struja == null) return;
        var spark = Instantiate(struja, new Vector3(at.X, at.Y, 0), a);
        int j = Random.Range(0, 4);
        var sprites = display.Of(Engine)?.strujaEffects;
        var sr = spark.GetComponent<SpriteRenderer>();
        // The picture is chosen before the spark is activated; with too few sprites it keeps the
        // template's own.
        if (sr != null && sprites != null && sprites.Length > j) sr.Sprite = sprites[j];
        spark.SetActive(true);
    }
}
