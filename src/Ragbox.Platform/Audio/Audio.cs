using Ragbox.Platform.Core;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Platform.Audio;

/// <summary>A sound in memory: mono samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

/// <summary>What plays sounds: the sound card, or a recorder in tests and headless runs.</summary>
public interface IAudioBackend
{
    bool Available { get; }
    /// <summary>Starts a voice; the handle stops it again. A looping voice plays until stopped.</summary>
    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop = false);
    /// <summary>Ends a voice, faded out over a few milliseconds so it never clicks.</summary>
    void Stop(int voice);
    /// <summary>A new volume for a voice that sounds (the player turned the sound down, or off).</summary>
    void SetVolume(int voice, float volume) { }
    void Update() { }
}

public sealed class SilentAudio : IAudioBackend
{
    public bool Available => false;
    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop = false) => 0;
    public void Stop(int voice) { }
}

/// <summary>Every sound played, for tests.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<(AudioClip clip, string source, double time)> Played = new();
    /// <summary>The pitch of each play, in the order of <see cref="Played"/>.</summary>
    public readonly List<float> Pitches = new();
    /// <summary>Plays stopped, by handle (1 is the first of <see cref="Played"/>), with when, in order.</summary>
    public readonly List<(int voice, double time)> Stopped = new();
    /// <summary>Handles of the plays that loop.</summary>
    public readonly HashSet<int> Loops = new();
    internal Engine? engine;
    public bool Available => true;
    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop = false)
    {
        Played.Add((clip, "", engine?.Time.Time ?? 0));
        Pitches.Add(pitch);
        if (loop) Loops.Add(Played.Count);
        Volumes[Played.Count] = volume;
        return Played.Count;
    }
    public void Stop(int voice) => Stopped.Add((voice, engine?.Time.Time ?? 0));
    /// <summary>The last volume each voice was played or set at, by handle.</summary>
    public readonly Dictionary<int, float> Volumes = new();
    public void SetVolume(int voice, float volume) => Volumes[voice] = volume;

    /// <summary>Loops started and not stopped since.</summary>
    public IEnumerable<AudioClip> Looping => Loops.Where(h => !Stopped.Any(s => s.voice == h)).Select(h => Played[h - 1].clip);
}

/// <summary>The game's volume, mute and the backend behind them.</summary>
public sealed class AudioSystem
{
    private readonly Engine engine;

    internal AudioSystem(Engine engine, IAudioBackend backend)
    {
        this.engine = engine;
        Backend = backend;
        // Its own chance, so how a sound varies never shifts what the game's chance decides.
        Jitter = new GameRandom(engine.Options.Seed ^ 0x2545F491);
    }

    /// <summary>The chance behind <see cref="AudioSource.PitchJitter"/>.</summary>
    public GameRandom Jitter { get; }

    public IAudioBackend Backend { get; }
    private float master = 1f;
    private bool muted;
    // Sources that may still sound, so a change of volume reaches what already plays: a hum would go on for ever.
    private readonly HashSet<AudioSource> sounding = new();

    public float MasterVolume
    {
        get => master;
        set { master = value; Retune(); }
    }

    public bool Muted
    {
        get => muted;
        set { muted = value; Retune(); }
    }

    internal float VolumeOf(AudioSource src) => muted ? 0f : Math.Clamp(src.Volume * master, 0f, 1f);

    private int pruneAt = 64;

    internal void Sounding(AudioSource src, bool on)
    {
        if (!on)
        {
            sounding.Remove(src);
            return;
        }
        sounding.Add(src);
        // Shots and cries end by themselves: let go of theirs now and then, so gone objects are not kept.
        if (sounding.Count <= pruneAt) return;
        sounding.RemoveWhere(s => !s.IsPlaying);
        pruneAt = Math.Max(64, 2 * sounding.Count);
    }

    private void Retune()
    {
        sounding.RemoveWhere(s => !s.IsPlaying);
        foreach (var s in sounding) s.Retune();
    }
    /// <summary>Sounds started this run, by clip name (for the overlay and for tests).</summary>
    public int PlayCount { get; private set; }

    internal int Play(AudioSource src, AudioClip clip, bool loop)
    {
        PlayCount++;
        float vol = VolumeOf(src);
        float pan = 0f;
        var cam = engine.Scene.MainCamera;
        if (cam != null)
        {
            var (l, _, r, _) = cam.View;
            float x = src.Transform.Position.X;
            pan = Math.Clamp((x - (l + r) / 2) / Math.Max(1f, (r - l) / 2), -1f, 1f) * 0.6f;
        }
        return Backend.Play(clip, vol, src.Pitch, pan, loop);
    }
}

/// <summary>
/// Plays clips at its object. A play does not cut the last short: up to <see cref="Voices"/> plays sound at once, and
/// when one more starts the oldest is faded out (the device fades a stopped voice over a few milliseconds).
/// </summary>
public sealed class AudioSource : Component
{
    private readonly Queue<int> voices = new();
    private double endsAt;

    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    /// <summary>Each play picks a pitch within this many semitones either way, so repeats do not grate.</summary>
    public float PitchJitter;
    /// <summary>How many of its plays may sound at once: one for a throat, a few for a gun that fires over its own tail.</summary>
    public int Voices = 1;
    /// <summary>Plays go round until <see cref="Stop"/>, or until the object is gone.</summary>
    public bool Loop;

    public void Play()
    {
        if (Clip == null || !IsAlive) return;
        var audio = Engine.Audio;
        while (voices.Count >= Math.Max(1, Voices)) audio.Backend.Stop(voices.Dequeue());
        float basePitch = Pitch;
        if (PitchJitter > 0) Pitch = basePitch * MathF.Pow(2f, audio.Jitter.Range(-PitchJitter, PitchJitter) / 12f);
        int voice = audio.Play(this, Clip, Loop);
        if (voice != 0) voices.Enqueue(voice);
        audio.Sounding(this, true);
        endsAt = Loop ? double.PositiveInfinity : Engine.Time.UnscaledTime + Clip.Length / Math.Max(0.01f, Pitch);
        Pitch = basePitch;
        LastPlayed = Clip;
    }

    /// <summary>Fades out everything this source is playing.</summary>
    public void Stop()
    {
        if (GameObjectOrNull == null) return;
        var backend = Engine.Audio.Backend;
        while (voices.Count > 0) backend.Stop(voices.Dequeue());
        endsAt = 0;
        Engine.Audio.Sounding(this, false);
    }

    internal void Retune()
    {
        var audio = Engine.Audio;
        float v = audio.VolumeOf(this);
        foreach (int voice in voices) audio.Backend.SetVolume(voice, v);
    }

    public AudioClip? LastPlayed { get; private set; }

    public bool IsPlaying => IsAlive && endsAt > Engine.Time.UnscaledTime;

    // A shot or a cry rings out after its object is gone; a hum has nothing left to come from.
    internal override void OnRemoved()
    {
        if (Loop) Stop();
    }

    internal override void OnActiveChanged(bool active)
    {
        if (!active && Loop) Stop();
    }
}
