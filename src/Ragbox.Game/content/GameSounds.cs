using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The game's sounds by name. Until a clip has been made, a short silence of that name stands in.</summary>
public sealed class GameSounds
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public void Add(AudioClip clip) => clips[clip.Name] = clip;

    public AudioClip Get(string name)
    {
        if (!clips.TryGetValue(name, out var c)) clips[name] = c = new AudioClip(name, new float[2205]);
        return c;
    }

    public AudioClip[] Get(params string[] names) => names.Select(Get).ToArray();
}
