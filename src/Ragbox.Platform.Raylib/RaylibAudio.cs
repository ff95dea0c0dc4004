using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// The sound card through raylib. Each clip becomes one sound plus a few aliases sharing its samples, so the same
/// clip can play over itself. With no device every call does nothing and the game plays silent.
/// </summary>
public sealed partial class RaylibAudio : IAudioBackend, IDisposable
{
    public const string NoDevice = "no sound device, playing silent";
    private const int VoicesPerClip = 6;
    private const int SweepEvery = 600;

    private sealed class Voice
    {
        public Sound Sound;
        public int Handle;
        public long Started;
    }

    private sealed class ClipSounds
    {
        public required WeakReference<AudioClip> Owner;
        public readonly List<Voice> Voices = new();
    }

    private readonly Dictionary<int, ClipSounds> clips = new();
    private readonly Dictionary<int, Voice> playing = new();
    private readonly List<int> dead = new();
    private int nextHandle;
    private long plays;
    private int frames;
    private bool open;

    /// <param name="warn">Told once when there is no device.</param>
    public RaylibAudio(Action<string> warn)
    {
        try
        {
            QuietAlsa();
            // Our own line below says it better than raylib's warning.
            Rl.SetTraceLogLevel(TraceLogLevel.Error);
            Rl.InitAudioDevice();
            open = Rl.IsAudioDeviceReady();
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            if (open) AttachLimiter();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            open = false;
        }
        if (!open) warn(NoDevice);
    }

    public bool Available => open;

    // Without a card ALSA prints some thirty lines while the device is looked for; one line of ours is enough.
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // ALSA's handler takes a format and its arguments after these; ignoring them all is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsa(nint file, int line, nint function, int err, nint fmt) { }

    [LibraryImport("libasound.so.2")]
    private static unsafe partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // A limiter on the whole mix: a pile of cries under a blast adds up past full scale, and the device would clip it.
    // The gain drops at once to hold the loudest frame under the ceiling and comes back over a fifth of a second.
    private const float Ceiling = 0.92f;
    private static float limiterGain = 1f;

    private static unsafe void AttachLimiter() => Rl.AttachAudioMixedProcessor(&Limit);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void Limit(void* buffer, uint frames)
    {
        // The mix is 32-bit floats, two channels interleaved.
        var s = (float*)buffer;
        const float recover = 1f / (0.2f * 48000f);
        float gain = limiterGain;
        for (uint f = 0; f < frames; f++)
        {
            float l = s[2 * f], r = s[2 * f + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (!float.IsFinite(peak)) { s[2 * f] = s[2 * f + 1] = 0f; continue; }
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            else gain = MathF.Min(1f, gain + recover);
            s[2 * f] = l * gain;
            s[2 * f + 1] = r * gain;
        }
        limiterGain = gain;
    }

    public int Play(AudioClip clip, float volume, float pitch, float pan)
    {
        if (!open || clip.Samples.Length == 0) return 0;
        var voice = FreeVoice(clip);
        if (voice == null) return 0;
        if (voice.Handle != 0) playing.Remove(voice.Handle);
        voice.Handle = ++nextHandle;
        if (nextHandle == int.MaxValue) nextHandle = 0;
        voice.Started = ++plays;
        playing[voice.Handle] = voice;

        var s = voice.Sound;
        Rl.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Rl.SetSoundPitch(s, Math.Clamp(pitch, 0.05f, 8f));
        // Ours runs -1 (left) to 1 (right). raylib's runs the other way, 1 (left) to 0 (right): measured on its output.
        Rl.SetSoundPan(s, Math.Clamp(0.5f - pan * 0.5f, 0f, 1f));
        Rl.PlaySound(s);
        return voice.Handle;
    }

    public void Stop(int handle)
    {
        if (!open || handle == 0 || !playing.Remove(handle, out var voice)) return;
        if (voice.Handle == handle) Rl.StopSound(voice.Sound);
    }

    public void Update()
    {
        if (!open || ++frames % SweepEvery != 0) return;
        Sweep();
    }

    // A voice of this clip that is quiet, a new alias while the pool has room, or else the one that started longest ago.
    private Voice? FreeVoice(AudioClip clip)
    {
        if (!clips.TryGetValue(clip.Id, out var cs))
        {
            var sound = Load(clip);
            if (!Rl.IsSoundValid(sound)) return null;
            cs = new ClipSounds { Owner = new WeakReference<AudioClip>(clip) };
            cs.Voices.Add(new Voice { Sound = sound });
            clips[clip.Id] = cs;
        }
        Voice? oldest = null;
        foreach (var v in cs.Voices)
        {
            if (!Rl.IsSoundPlaying(v.Sound)) return v;
            if (oldest == null || v.Started < oldest.Started) oldest = v;
        }
        if (cs.Voices.Count < VoicesPerClip)
        {
            var alias = Rl.LoadSoundAlias(cs.Voices[0].Sound);
            if (Rl.IsSoundValid(alias))
            {
                var v = new Voice { Sound = alias };
                cs.Voices.Add(v);
                return v;
            }
        }
        Rl.StopSound(oldest!.Sound);
        return oldest;
    }

    private static unsafe Sound Load(AudioClip clip)
    {
        var samples = clip.Samples;
        void* data = NativeMemory.Alloc((nuint)(samples.Length * sizeof(float)));
        try
        {
            var span = new Span<float>(data, samples.Length);
            for (int i = 0; i < samples.Length; i++)
            {
                float v = samples[i];
                span[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // The sound takes its own copy, converted to the device's format.
            return Rl.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    private void Sweep()
    {
        dead.Clear();
        foreach (var (id, cs) in clips)
            if (!cs.Owner.TryGetTarget(out _)) dead.Add(id);
        foreach (var id in dead)
        {
            Unload(clips[id]);
            clips.Remove(id);
        }
    }

    private void Unload(ClipSounds cs)
    {
        foreach (var v in cs.Voices) if (v.Handle != 0) playing.Remove(v.Handle);
        // Aliases first: they borrow the first sound's samples.
        for (int i = cs.Voices.Count - 1; i >= 1; i--) Rl.UnloadSoundAlias(cs.Voices[i].Sound);
        Rl.UnloadSound(cs.Voices[0].Sound);
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var cs in clips.Values) Unload(cs);
        clips.Clear();
        playing.Clear();
        open = false;
        unsafe { Rl.DetachAudioMixedProcessor(&Limit); }
        Rl.CloseAudioDevice();
    }
}
