using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The game's sounds by the names its content uses, made once per process from the synthesised bank.</summary>
public sealed class GameSounds
{
    // The bank is pure data: every game in a process (tests make many) shares one.
    private static readonly Lazy<SoundBank> Bank = new(() => new SoundBank());

    // Content names that differ from the bank's own.
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["knife"] = "knifeSlash", ["shuriken"] = "shurikenHit", ["axe"] = "axeChop", ["hockey"] = "hockeyHit",
        ["zap"] = "shockerZap", ["inject"] = "syringe", ["cannon"] = "cannonShot", ["wash"] = "washingMachine",
        ["crackle"] = "tesla", ["boing"] = "trampoline", ["magnetHum"] = "magnet", ["carEngine"] = "car",
        ["chime"] = "adChime",
    };

    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public void Add(AudioClip clip) => clips[clip.Name] = clip;

    /// <summary>The clip, named as asked. An unknown name gives a short silence rather than failing the scene.</summary>
    public AudioClip Get(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        var bankName = Aliases.TryGetValue(name, out var a) ? a : name;
        var source = Bank.Value.All.FirstOrDefault(x => x.Name == bankName);
        c = source == null ? new AudioClip(name, new float[2205]) : new AudioClip(name, source.Samples, source.SampleRate);
        clips[name] = c;
        return c;
    }

    public AudioClip[] Get(params string[] names) => names.Select(Get).ToArray();
}
