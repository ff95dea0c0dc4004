using System.Runtime.CompilerServices;
using Ragbox.Game.Content.Sound;
using Ragbox.Platform.Audio;

namespace Ragbox.Game.Content;

/// <summary>
/// One game's sounds by the names its content uses, made from its own synthesised bank and balanced by loudness: each
/// event plays at its own level in a mix where a blast stands above a gunshot, a gunshot above a cry, a cry above the
/// machines, and the interface's sounds sit quietly under everything.
/// </summary>
public sealed class GameSounds
{
    // The clips exist at their lengths from the start; their samples are filled in when made.
    private readonly SoundBank bank = new(7, make: false);
    private readonly IReadOnlyDictionary<string, (AudioClip clip, AudioClip source)> balanced;
    private readonly Later<bool> made;
    private volatile bool inBackground;

    /// <summary>Sounds made when first asked for; <see cref="Start"/> makes them ahead.</summary>
    public GameSounds()
    {
        balanced = Plan(bank);
        made = new Later<bool>(() =>
        {
            Balance(bank, balanced);
            return true;
        });
    }

    /// <summary>A copy of sounds already made (made now if they are not yet), sharing no clip with them.</summary>
    internal GameSounds(GameSounds from)
    {
        var source = from.made.Value ? from.balanced : throw new InvalidOperationException();
        balanced = Plan(bank);
        foreach (var (name, (clip, _)) in balanced) source[name].clip.Samples.CopyTo(clip.Samples, 0);
        made = new Later<bool>(true);
    }

    /// <summary>Starts making the sounds on a pool, so that they are ready, or nearly, when the scene asks for them.</summary>
    public Task Start(TaskScheduler pool) => made.Start(pool).Made;

    /// <summary>Whether every clip holds its sound.</summary>
    public bool Ready => made.Made.IsCompletedSuccessfully;

    /// <summary>
    /// From now on, clips are handed out before their sounds are made, which then finish in the background (the
    /// window's game, so that its first frame need not wait for them). Otherwise asking for a clip waits for its sound.
    /// </summary>
    public void FinishInBackground() => inBackground = true;

    // Content names that differ from the bank's own.
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["knife"] = "knifeSlash", ["shuriken"] = "shurikenHit", ["axe"] = "axeChop", ["hockey"] = "hockeyHit",
        ["zap"] = "shockerZap", ["inject"] = "syringe", ["cannon"] = "cannonShot", ["wash"] = "washingMachine",
        ["crackle"] = "tesla", ["boing"] = "trampoline", ["magnetHum"] = "magnet", ["carEngine"] = "car",
        ["chime"] = "adChime", ["cleaver"] = "cleaverChop",
    };

    /// <summary>
    /// How loud each sound plays, in decibels of short-term loudness below full scale. Every clip the content asks for
    /// has a line; so do the bank's clips that nothing plays yet, so that they are ready at their level.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, float> Levels = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        // Blasts: the loudest things in the game, as loud as their peaks allow.
        ["explosionBig"] = -16f, ["explosion"] = -14f, ["explosionShell"] = -14f, ["cannon"] = -14f, ["tankShot"] = -15f,
        ["shellHit"] = -16f,
        // Guns; the machine pistol fires in bursts, so each shot is a little lower, but still over a cry.
        ["gunshot1"] = -20f, ["gunshot2"] = -19f, ["gunshot3"] = -18.5f, ["gunshot4"] = -18f, ["gunshot5"] = -20.5f,
        // Voices: a cry carries, but under the shot that caused it.
        ["death1"] = -21f, ["death2"] = -21f, ["scream1"] = -22f, ["scream2"] = -22f, ["smokeKill1"] = -22f, ["smokeKill2"] = -22f,
        // Blows, cuts and knocks.
        ["knife"] = -22f, ["cleaver"] = -21f, ["shuriken"] = -23f, ["axe"] = -20f, ["hockey"] = -22f, ["zap"] = -22f,
        ["drill"] = -24f, ["inject"] = -24f, ["bulletHit"] = -22f, ["cut1"] = -20f, ["cut2"] = -20f, ["blood"] = -24f,
        ["mortarLaunch"] = -20f, ["coin"] = -25f,
        // Machines, some of which run a while: kept under the cries.
        ["carouselHit"] = -23f, ["crackle"] = -23f, ["lava"] = -23f, ["boing"] = -23f, ["wash"] = -25f,
        ["magnetHum"] = -28f, ["magnetOn"] = -25f, ["magnetOff"] = -26f, ["carEngine"] = -24f, ["conveyor"] = -29f,
        // The interface, under everything.
        ["swish"] = -30f, ["click"] = -31f, ["chime"] = -30f,
    };

    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);


    /// <summary>Names asked for that no clip answers; each plays as a short silence. Empty in a sound game.</summary>
    public IReadOnlyCollection<string> Missing => missing;

    /// <summary>The clip, named as asked. An unknown name gives a short silence rather than failing the scene.</summary>
    public AudioClip Get(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        if (!inBackground) _ = made.Value;
        if (balanced.TryGetValue(name, out var b)) c = b.clip;
        else
        {
            missing.Add(name);
            c = new AudioClip(name, new float[2205]);
        }
        clips[name] = c;
        return c;
    }

    public AudioClip[] Get(params string[] names) => names.Select(Get).ToArray();

    /// <summary>Every content name with its clip and the bank's clip it is made from: the aliases and the bank's own names.</summary>
    private static IReadOnlyDictionary<string, (AudioClip clip, AudioClip source)> Plan(SoundBank bank)
    {
        var names = bank.All.Select(c => c.Name).Where(n => !Aliases.ContainsValue(n)).Concat(Aliases.Keys);
        var result = new Dictionary<string, (AudioClip, AudioClip)>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var source = bank.Get(Aliases.TryGetValue(name, out var a) ? a : name);
            result[name] = (new AudioClip(name, new float[source.Samples.Length], source.SampleRate), source);
        }
        return result;
    }

    /// <summary>Makes the bank, then brings each content clip to its level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Balance(SoundBank bank, IReadOnlyDictionary<string, (AudioClip clip, AudioClip source)> plan)
    {
        bank.Make();
        foreach (var (name, (clip, source)) in plan)
        {
            float gain = Levels.TryGetValue(name, out float db) ? GainFor(source.Samples, db) : 1f;
            var samples = clip.Samples;
            for (int i = 0; i < samples.Length; i++) samples[i] = source.Samples[i] * gain;
        }
    }

    /// <summary>The gain that brings a clip to a loudness, never above its own peak level (nothing is pushed into clipping).</summary>
    internal static float GainFor(float[] samples, float db)
    {
        float loud = Loudness(samples);
        if (loud <= 0f) return 1f;
        return MathF.Min(1f, MathF.Pow(10f, db / 20f) / loud);
    }

    /// <summary>
    /// Short-term loudness: the highest root-mean-square over 0.3 s windows, after taking off the deep lows that the ear
    /// hears least, so a boom is not judged by its rumble and a click is not judged by its length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float Loudness(float[] x, int rate = 44100)
    {
        int window = Math.Max(1, (int)(0.3f * rate));
        var w = new float[x.Length];
        // A one-pole high-pass at about 120 Hz.
        float k = MathF.Exp(-2f * MathF.PI * 120f / rate), lp = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            lp = lp * k + x[i] * (1f - k);
            float hp = x[i] - lp;
            w[i] = hp * hp;
        }
        // A clip shorter than the window is judged over its whole length.
        int over = Math.Min(window, x.Length);
        double sum = 0, best = 0;
        for (int i = 0; i < w.Length; i++)
        {
            sum += w[i];
            if (i >= window) sum -= w[i - window];
            best = Math.Max(best, sum / over);
        }
        return (float)Math.Sqrt(best);
    }
}
