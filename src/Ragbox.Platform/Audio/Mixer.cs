namespace Ragbox.Platform.Audio;

/// <summary>
/// Our own mix of every voice into interleaved stereo, so that no sound is ever cut dead: a stopped voice, or one
/// taken because the mix is full, is faded out over <see cref="FadeSeconds"/>. The device pulls
/// <see cref="Render"/> from its own thread; the game plays and stops from its thread.
/// </summary>
public sealed class Mixer : IAudioBackend
{
    public const int Rate = 44100;
    /// <summary>How long a stopped voice takes to fall silent: short enough to feel immediate, long enough not to click.</summary>
    public const float FadeSeconds = 0.006f;
    /// <summary>The mix holds at most this many voices; past it the oldest is faded out to make room.</summary>
    public const int MaxVoices = 40;
    // A pile of cries under a blast adds up past full scale: the gain drops at once to hold the loudest frame under
    // the ceiling and comes back over a fifth of a second.
    private const float Ceiling = 0.92f;
    private const float Recover = 1f / (0.2f * Rate);
    private static readonly int FadeLength = (int)(FadeSeconds * Rate);

    private sealed class Voice
    {
        public required float[] Samples;
        public double Position;
        public double Step;
        public float Left, Right, Pan;
        /// <summary>Where Left and Right are heading after a change of volume, and how far they move a frame.</summary>
        public float ToLeft, ToRight, Glide;
        public bool Loop;
        public int Handle;
        /// <summary>Samples of fade left; -1 while the voice plays on.</summary>
        public int Fading = -1;
    }

    private readonly List<Voice> voices = new();
    private readonly object gate = new();
    private int nextHandle;
    private float gain = 1f;

    public bool Available => true;

    /// <summary>Voices sounding now, fading ones included.</summary>
    public int Count { get { lock (gate) return voices.Count; } }

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop = false)
    {
        if (clip.Samples.Length == 0) return 0;
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        float p = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        float speed = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f;
        var voice = new Voice
        {
            Samples = clip.Samples,
            Step = speed * clip.SampleRate / (double)Rate,
            Pan = p,
            Loop = loop,
        };
        (voice.Left, voice.Right) = Sides(v, p);
        (voice.ToLeft, voice.ToRight) = (voice.Left, voice.Right);
        lock (gate)
        {
            if (voices.Count >= MaxVoices) TakeOldest();
            if (++nextHandle == int.MaxValue) nextHandle = 1;
            voice.Handle = nextHandle;
            voices.Add(voice);
        }
        return voice.Handle;
    }

    // A balance: the middle leaves both sides at full, so a sound keeps its level when centred.
    private static (float left, float right) Sides(float volume, float pan) =>
        (volume * MathF.Min(1f, 1f - pan), volume * MathF.Min(1f, 1f + pan));

    public void SetVolume(int handle, float volume)
    {
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        lock (gate)
            foreach (var voice in voices)
                if (voice.Handle == handle)
                {
                    (voice.ToLeft, voice.ToRight) = Sides(v, voice.Pan);
                    voice.Glide = 1f / FadeLength;
                }
    }

    public void Stop(int handle)
    {
        if (handle == 0) return;
        lock (gate)
            foreach (var v in voices)
                if (v.Handle == handle && v.Fading < 0) v.Fading = FadeLength;
    }

    // Voices are kept in the order they started.
    private void TakeOldest()
    {
        foreach (var v in voices)
            if (v.Fading < 0)
            {
                v.Fading = FadeLength;
                return;
            }
    }

    /// <summary>Fills interleaved stereo frames (left, right) with the mix, held under full scale.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        lock (gate)
        {
            for (int k = voices.Count - 1; k >= 0; k--)
                if (!Mix(voices[k], stereo, frames)) voices.RemoveAt(k);
        }
        Limit(stereo, frames);
    }

    /// <returns>Whether the voice still sounds after these frames.</returns>
    private static bool Mix(Voice v, Span<float> stereo, int frames)
    {
        var s = v.Samples;
        int n = s.Length;
        double pos = v.Position, step = v.Step;
        float fadeStep = 1f / FadeLength;
        for (int f = 0; f < frames; f++)
        {
            int i = (int)pos;
            if (i >= n)
            {
                if (!v.Loop) return false;
                pos -= n;
                i = (int)pos;
            }
            float a = s[i], b = i + 1 < n ? s[i + 1] : v.Loop ? s[0] : 0f;
            float x = a + (b - a) * (float)(pos - i);
            if (v.Fading >= 0)
            {
                if (v.Fading == 0) return false;
                x *= v.Fading-- * fadeStep;
            }
            // A new volume is glided to, as a fade is, so turning the sound down never clicks.
            if (v.Glide > 0f)
            {
                v.Left += Math.Clamp(v.ToLeft - v.Left, -v.Glide, v.Glide);
                v.Right += Math.Clamp(v.ToRight - v.Right, -v.Glide, v.Glide);
                if (v.Left == v.ToLeft && v.Right == v.ToRight) v.Glide = 0f;
            }
            stereo[2 * f] += x * v.Left;
            stereo[2 * f + 1] += x * v.Right;
            pos += step;
        }
        v.Position = pos;
        return v.Fading != 0;
    }

    private void Limit(Span<float> stereo, int frames)
    {
        float g = gain;
        for (int f = 0; f < frames; f++)
        {
            float l = stereo[2 * f], r = stereo[2 * f + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (!float.IsFinite(peak)) { stereo[2 * f] = stereo[2 * f + 1] = 0f; continue; }
            if (peak * g > Ceiling) g = Ceiling / peak;
            else g = MathF.Min(1f, g + Recover);
            stereo[2 * f] = l * g;
            stereo[2 * f + 1] = r * g;
        }
        gain = g;
    }
}
