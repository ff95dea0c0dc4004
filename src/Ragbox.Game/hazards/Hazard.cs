using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>Small steps the machines share.</summary>
internal static class Hazard
{
    public static bool IsFigurePart(GameObject o) => o.Tag is "telo1" or "stick" or "glava";

    /// <summary>One of two screams on the figure root's own audio source.</summary>
    public static void Scream(GameObject figure, AudioClip[] clips, GameRandom random)
    {
        int i = random.Range(0, 2);
        var voice = figure.GetComponent<AudioSource>();
        if (voice == null || clips.Length < 2) return;
        voice.Clip = clips[i];
        voice.Play();
    }
}
