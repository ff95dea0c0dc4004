/*
 * Frame and TriggerEntry work apart: the first spawns two puffs from dim each time timerCount
 * passes 0.6 seconds, the second zeroes the health of a figure whose stay is still set, then calls
 * its stayOff.
 */
using System.Numerics;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Explosives;

/// <summary>The smoke barrel: puffs smoke, and kills a standing figure whose part enters its smoke.</summary>
public sealed class bure1 : Behaviour, IFrame, ITriggerEntry
{
    public float timerCount;
    public Template? dim;
    public AudioSource? aSource;
    public AudioClip[] clip = Array.Empty<AudioClip>();

    public void Frame()
    {
        timerCount += Time.DeltaTime;
        if (timerCount <= 0.6f) return;
        var p = Transform.Position;
        for (int i = 0; i < 2; i++)
        {
            float r1 = Random.Range(-0.4f, 0.4f);
            float r2 = Random.Range(-0.15f, 0.15f);
            if (dim != null) Instantiate(dim, new Vector3(p.X + r1, p.Y + r2, 0)).SetActive(true);
        }
        // Set to zero rather than lowered by 0.6, so a long frame's overshoot is dropped and one
        // frame gives one pair of puffs at most.
        timerCount = 0f;
    }

    public void TriggerEntry(Collider other)
    {
        var p = other.GameObject.Parent;
        if (p is not { Name: "Stick(Clone)" or "Stick2(Clone)" }) return;
        var figure = p.GetComponent<stick>();
        if (figure is not { stay: true }) return;
        figure.health = 0;
        if (aSource != null && clip.Length >= 2)
        {
            aSource.Clip = clip[Random.Range(0, 2)];
            aSource.Play();
        }
        figure.stayOff();
    }
}
