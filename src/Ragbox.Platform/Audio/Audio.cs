namespace Ragbox.Platform;

/// <summary>A sound in memory: mono samples from -1 to 1.</summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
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
    /// <summary>Starts a voice; the handle stops it again.</summary>
    int Play(AudioClip clip, float volume, float pitch, float pan);
    void Stop(int voice);
    void Update() { }
}

public sealed class SilentAudio : IAudioBackend
{
    public bool Available => false;
    public int Play(AudioClip clip, float volume, float pitch, float pan) => 0;
    public void Stop(int voice) { }
}

/// <summary>Every sound played, for tests.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<(AudioClip clip, string source, double time)> Played = new();
    /// <summary>The pitch of each play, in the order of <see cref="Played"/>.</summary>
    public readonly List<float> Pitches = new();
    internal Engine? engine;
    public bool Available => true;
    public int Play(AudioClip clip, float volume, float pitch, float pan)
    {
        Played.Add((clip, "", engine?.Time.Time ?? 0));
        Pitches.Add(pitch);
        return Played.Count;
    }
    public void Stop(int voice) { }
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
    public float MasterVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    /// <summary>Sounds started this run, by clip name (for the overlay and for tests).</summary>
    public int PlayCount { get; private set; }

    internal int Play(AudioSource src, AudioClip clip)
    {
        PlayCount++;
        float vol = Muted ? 0f : Math.Clamp(src.Volume * MasterVolume, 0f, 1f);
        float pan = 0f;
        var cam = engine.Scene.MainCamera;
        if (cam != null)
        {
            var (l, _, r, _) = cam.View;
            float x = src.Transform.Position.X;
            pan = Math.Clamp((x - (l + r) / 2) / Math.Max(1f, (r - l) / 2), -1f, 1f) * 0.6f;
        }
        return Backend.Play(clip, vol, src.Pitch, pan);
    }
}

/// <summary>Plays one clip at a time at its object; playing again restarts it.</summary>
public sealed class AudioSource : Component
{
    private int voice;
    private double endsAt;

    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    /// <summary>Each play picks a pitch within this many semitones either way, so repeats do not grate.</summary>
    public float PitchJitter;

    public void Play()
    {
        if (Clip == null || !IsAlive) return;
        var audio = Engine.Audio;
        if (voice != 0) audio.Backend.Stop(voice);
        float basePitch = Pitch;
        if (PitchJitter > 0) Pitch = basePitch * MathF.Pow(2f, audio.Jitter.Range(-PitchJitter, PitchJitter) / 12f);
        voice = audio.Play(this, Clip);
        endsAt = Engine.Time.UnscaledTime + Clip.Length / Math.Max(0.01f, Pitch);
        Pitch = basePitch;
        LastPlayed = Clip;
    }

    public AudioClip? LastPlayed { get; private set; }

    public bool IsPlaying => IsAlive && endsAt > Engine.Time.UnscaledTime;
}
