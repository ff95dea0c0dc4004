using System.Runtime.CompilerServices;

namespace Ragbox.Platform.Audio;

public enum Wave { Sine, Square, Saw, Triangle }

public enum FilterKind { LowPass, HighPass, BandPass }

public enum NoiseColor { White, Pink, Brown }

// The per-sample loops here spell out their noise, table and filter steps instead of calling helpers:
// Debug builds do not inline, and a call per sample made start-up several times slower there.

/// <summary>Our own noise: xorshift from a seed, so a seed always makes the same sounds on every machine.</summary>
public struct Noise
{
    private uint state;
    private float p0, p1, p2, p3, p4, p5, p6, brown;

    public Noise(uint seed)
    {
        // Scrambled, so neighbouring seeds do not start out alike.
        uint z = seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        this = default;
        State = z;
    }

    /// <summary>For loops that take the state over and hand it back.</summary>
    public uint State { readonly get => state; set => state = value == 0 ? 0x6D2B79F5u : value; }

    public uint Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return state = x;
    }

    /// <summary>0 to 1.</summary>
    public float Value() => (Next() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Adds noise of a colour into a buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(Span<float> dst, NoiseColor color, float amp)
    {
        uint x = state;
        const float ToWhite = 1f / 2147483648f;
        switch (color)
        {
            case NoiseColor.White:
                for (int i = 0; i < dst.Length; i++)
                {
                    x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                    dst[i] += amp * ((int)x * ToWhite);
                }
                break;
            case NoiseColor.Pink:
            {
                // Kellet's filter bank: close enough to 1/f over the audible range, and cheap.
                float q0 = p0, q1 = p1, q2 = p2, q3 = p3, q4 = p4, q5 = p5, q6 = p6, a = amp * 0.2f;
                for (int i = 0; i < dst.Length; i++)
                {
                    x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                    float w = (int)x * ToWhite;
                    q0 = 0.99886f * q0 + w * 0.0555179f;
                    q1 = 0.99332f * q1 + w * 0.0750759f;
                    q2 = 0.96900f * q2 + w * 0.1538520f;
                    q3 = 0.86650f * q3 + w * 0.3104856f;
                    q4 = 0.55000f * q4 + w * 0.5329522f;
                    q5 = -0.7616f * q5 - w * 0.0168980f;
                    dst[i] += a * (q0 + q1 + q2 + q3 + q4 + q5 + q6 + w * 0.5362f);
                    q6 = w * 0.115926f;
                }
                (p0, p1, p2, p3, p4, p5, p6) = (q0, q1, q2, q3, q4, q5, q6);
                break;
            }
            default:
            {
                // Leaky, so it wanders without drifting off.
                float br = brown, a = amp * 5f;
                for (int i = 0; i < dst.Length; i++)
                {
                    x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                    br = (br + 0.02f * ((int)x * ToWhite)) * (1f / 1.02f);
                    dst[i] += a * br;
                }
                brown = br;
                break;
            }
        }
        state = x;
    }
}

/// <summary>A biquad (the usual cookbook shapes), run in place over buffers.</summary>
public struct Biquad
{
    internal float b0, b1, b2, a1, a2, z1, z2;

    public Biquad(FilterKind kind, float hz, float q = 0.707f)
    {
        this = default;
        Set(kind, hz, q);
    }

    /// <summary>New corner and Q, keeping the state, so sweeps do not click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(FilterKind kind, float hz, float q)
    {
        hz = Math.Clamp(hz, 10f, Synth.Rate * 0.45f);
        float w = 2f * MathF.PI * hz / Synth.Rate;
        float cs = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * Math.Max(0.05f, q));
        float inv = 1f / (1f + alpha);
        switch (kind)
        {
            case FilterKind.LowPass:
                b0 = b2 = (1f - cs) * 0.5f * inv;
                b1 = (1f - cs) * inv;
                break;
            case FilterKind.HighPass:
                b0 = b2 = (1f + cs) * 0.5f * inv;
                b1 = -(1f + cs) * inv;
                break;
            default:
                // Peak gain of one, whatever the Q.
                b0 = alpha * inv;
                b1 = 0f;
                b2 = -alpha * inv;
                break;
        }
        a1 = -2f * cs * inv;
        a2 = (1f - alpha) * inv;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> x)
    {
        float c0 = b0, c1 = b1, c2 = b2, d1 = a1, d2 = a2, s1 = z1, s2 = z2;
        for (int i = 0; i < x.Length; i++)
        {
            // The tiny offset keeps the state out of denormals once the input falls silent.
            float v = x[i] + 1e-20f;
            float y = c0 * v + s1;
            s1 = c1 * v - d1 * y + s2;
            s2 = c2 * v - d2 * y;
            x[i] = y;
        }
        z1 = s1;
        z2 = s2;
    }
}

/// <summary>Walks piecewise-linear (seconds, value) pairs one sample at a time; only segment ends cost a call.</summary>
/// <remarks>Per sample: <c>if (i >= r.End) r.Seek(i); v = r.Value; r.Value += r.Step;</c></remarks>
public ref struct Ramp
{
    private readonly ReadOnlySpan<float> p;
    private int k;
    public float Value, Step;
    public int End;

    public Ramp(ReadOnlySpan<float> pairs)
    {
        if (pairs.Length < 2 || (pairs.Length & 1) != 0) throw new ArgumentException("a ramp needs (time, value) pairs");
        p = pairs;
        k = -1;
        Value = Step = 0f;
        End = 0;
    }

    public void Seek(int i)
    {
        int count = p.Length / 2;
        while (k + 1 < count && Synth.Len(p[2 * (k + 1)]) <= i) k++;
        if (k < 0)
        {
            Value = p[1];
            Step = 0f;
            End = Synth.Len(p[0]);
            return;
        }
        if (k == count - 1)
        {
            Value = p[2 * k + 1];
            Step = 0f;
            End = int.MaxValue;
            return;
        }
        int a = Synth.Len(p[2 * k]), b = Synth.Len(p[2 * k + 2]);
        Step = (p[2 * k + 3] - p[2 * k + 1]) / (b - a);
        Value = p[2 * k + 1] + Step * (i - a);
        End = b;
    }
}

/// <summary>Formants of a vowel, with the loudness of the second and third against the first.</summary>
public readonly record struct Vowel(float F1, float F2, float F3, float G2, float G3)
{
    public static readonly Vowel A = new(800, 1150, 2800, 0.50f, 0.08f);
    public static readonly Vowel E = new(420, 1700, 2600, 0.32f, 0.12f);
    public static readonly Vowel I = new(300, 1950, 2700, 0.28f, 0.08f);
    public static readonly Vowel O = new(460, 800, 2830, 0.35f, 0.06f);
    public static readonly Vowel U = new(330, 700, 2530, 0.22f, 0.02f);

    public static Vowel Lerp(Vowel a, Vowel b, float t) => new(
        a.F1 + (b.F1 - a.F1) * t, a.F2 + (b.F2 - a.F2) * t, a.F3 + (b.F3 - a.F3) * t,
        a.G2 + (b.G2 - a.G2) * t, a.G3 + (b.G3 - a.G3) * t);
}

/// <summary>One utterance of a voice: how pitch, loudness and vowel move over time.</summary>
public sealed class VoiceLine
{
    /// <summary>(seconds, Hz) pairs.</summary>
    public float[] Pitch = [0f, 200f];
    /// <summary>(seconds, gain) pairs.</summary>
    public float[] Loudness = [0f, 1f];
    public (float t, Vowel v)[] Vowels = [(0f, Vowel.A)];
    /// <summary>How much of the sound is throat; 0 is a whisper or a cough.</summary>
    public float Voicing = 1f;
    public float Breath = 0.05f;
    public float VibratoHz = 5.5f;
    public float Vibrato = 0.015f;
    /// <summary>Slow random wander of the pitch, as a fraction.</summary>
    public float Wander = 0.01f;
    /// <summary>Every other pulse weaker: a growl.</summary>
    public float Rasp;
    /// <summary>Formants scaled by this: above 1 is a smaller throat.</summary>
    public float Size = 1f;
}

/// <summary>Small building blocks for the sound bank; all work in place on mono buffers at <see cref="Rate"/> and allocate nothing per sample.</summary>
public static class Synth
{
    public const int Rate = 44100;
    public const float Peak = 0.89f;
    private const int SineSize = 4096;
    // Envelopes below this (-80 dB) are cut to zero: saves the work and keeps multiplies out of denormals.
    private const float Silent = 1e-4f;
    private const int Chunk = 256;
    private const float ToWhite = 1f / 2147483648f;
    private static readonly float[] sine = MakeSine();

    private static float[] MakeSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = MathF.Sin(2f * MathF.PI * i / SineSize);
        return t;
    }

    public static int Len(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));

    /// <summary>Samples until an exponential with time constant <paramref name="tau"/> has fallen out of hearing.</summary>
    public static int Live(float tau) => (int)Math.Min(int.MaxValue / 2, MathF.Ceiling(tau * 9.3f * Rate));

    /// <summary>The part of a buffer from <paramref name="start"/> lasting <paramref name="seconds"/>, clipped to the buffer.</summary>
    public static Span<float> From(Span<float> x, float start, float seconds = float.PositiveInfinity)
    {
        int a = Math.Clamp(Len(start), 0, x.Length);
        int n = float.IsPositiveInfinity(seconds) ? x.Length - a : Math.Clamp(Len(seconds), 0, x.Length - a);
        return x.Slice(a, n);
    }

    /// <summary>Sine of a phase in turns, from a table; the phase must be in [0, 1).</summary>
    public static float Sin01(float phase)
    {
        float x = phase * SineSize;
        int i = (int)x;
        float a = sine[i];
        return a + (sine[i + 1] - a) * (x - i);
    }

    // ---- oscillators -------------------------------------------------------------------------

    /// <summary>Adds a tone whose pitch slides from <paramref name="from"/> towards <paramref name="to"/> with time constant <paramref name="glide"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(Span<float> dst, Wave wave, float from, float to, float glide, float amp, float vibHz = 0f, float vibDepth = 0f)
    {
        Span<float> inc = stackalloc float[Chunk], wobbled = stackalloc float[Chunk];
        float d = from - to, k = glide > 0f ? MathF.Exp(-1f / (glide * Rate)) : 0f;
        double ph = 0.0;
        float vph = 0f;
        bool steady = false;
        for (int i = 0; i < dst.Length; i += Chunk)
        {
            var step = inc[..Math.Min(Chunk, dst.Length - i)];
            // Once the slide has settled, the steps stay as they are.
            if (!steady)
            {
                steady = d == 0f;
                for (int j = 0; j < step.Length; j++)
                {
                    step[j] = (to + d) * (1f / Rate);
                    d *= k;
                    if (d < 1e-3f && d > -1e-3f) d = 0f;
                }
                Vibrato(step, 0f, 0f, ref vph);
            }
            if (vibDepth != 0f)
            {
                var w = wobbled[..step.Length];
                step.CopyTo(w);
                Vibrato(w, vibHz, vibDepth, ref vph);
                Oscillate(dst.Slice(i, step.Length), wave, w, ref ph, amp);
            }
            else Oscillate(dst.Slice(i, step.Length), wave, step, ref ph, amp);
        }
    }

    /// <summary>Adds a tone following a pitch curve of (seconds, Hz) pairs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(Span<float> dst, Wave wave, ReadOnlySpan<float> pitch, float amp, float vibHz = 0f, float vibDepth = 0f)
    {
        Span<float> inc = stackalloc float[Chunk];
        var r = new Ramp(pitch);
        double ph = 0.0;
        float vph = 0f;
        for (int i = 0; i < dst.Length; i += Chunk)
        {
            var step = inc[..Math.Min(Chunk, dst.Length - i)];
            for (int j = 0; j < step.Length; j++)
            {
                if (i + j >= r.End) r.Seek(i + j);
                step[j] = r.Value * (1f / Rate);
                r.Value += r.Step;
            }
            Vibrato(step, vibHz, vibDepth, ref vph);
            Oscillate(dst.Slice(i, step.Length), wave, step, ref ph, amp);
        }
    }

    /// <summary>Bends phase steps by a sine wobble.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Vibrato(Span<float> inc, float hz, float depth, ref float phase)
    {
        float ph = phase, vinc = hz / Rate;
        var tab = sine;
        for (int j = 0; j < inc.Length; j++)
        {
            if (depth != 0f)
            {
                float x = ph * SineSize;
                int n = (int)x;
                float s = tab[n] + (tab[n + 1] - tab[n]) * (x - n);
                inc[j] *= 1f + depth * s;
                ph += vinc;
                if (ph >= 1f) ph -= 1f;
            }
            // Nothing may step a whole half turn, or the phase would leave [0, 1).
            float v = inc[j];
            inc[j] = v < 0f ? 0f : v > 0.49f ? 0.49f : v;
        }
        phase = ph;
    }

    /// <summary>Adds a wave following per-sample phase steps; every wave but the square starts at zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Oscillate(Span<float> dst, Wave wave, ReadOnlySpan<float> inc, ref double phase, float amp)
    {
        // A double phase: float rounding would drift a second-long loop off its seam.
        double ph = phase;
        var tab = sine;
        // Saw and square have their jumps rounded (polyBLEP), so high notes do not alias into a hiss.
        switch (wave)
        {
            case Wave.Sine:
                for (int j = 0; j < dst.Length; j++)
                {
                    double x = ph * SineSize;
                    int n = (int)x;
                    dst[j] += amp * (tab[n] + (tab[n + 1] - tab[n]) * (float)(x - n));
                    ph += inc[j];
                    if (ph >= 1f) ph -= 1f;
                }
                break;
            case Wave.Saw:
                for (int j = 0; j < dst.Length; j++)
                {
                    float dt = inc[j], p = (float)ph + 0.5f;
                    if (p >= 1f) p -= 1f;
                    float y = 2f * p - 1f;
                    y -= Blep(p, dt);
                    dst[j] += amp * y;
                    ph += dt;
                    if (ph >= 1f) ph -= 1f;
                }
                break;
            case Wave.Square:
                for (int j = 0; j < dst.Length; j++)
                {
                    float dt = inc[j], q = (float)ph, p = q + 0.5f;
                    if (p >= 1f) p -= 1f;
                    float y = q < 0.5f ? 1f : -1f;
                    y += Blep(q, dt);
                    y -= Blep(p, dt);
                    dst[j] += amp * y;
                    ph += dt;
                    if (ph >= 1f) ph -= 1f;
                }
                break;
            default:
                for (int j = 0; j < dst.Length; j++)
                {
                    float p = (float)ph + 0.25f;
                    if (p >= 1f) p -= 1f;
                    float u = p - 0.5f;
                    dst[j] += amp * (1f - 4f * (u < 0f ? -u : u));
                    ph += inc[j];
                    if (ph >= 1f) ph -= 1f;
                }
                break;
        }
        phase = ph;
    }

    // The band-limited step's correction near a jump at phase 0 (p in [0, 1), dt the phase step a sample): keeps the
    // saw's and square's edges from aliasing.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blep(float p, float dt)
    {
        if (p < dt) { float t = p / dt; return t + t - t * t - 1f; }
        if (p > 1f - dt) { float t = (p - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Adds a struck sine: a pitch slide that dies away exponentially (a blip, a drop, a thud).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Ping(Span<float> dst, float from, float to, float glide, float tau, float amp)
    {
        float d = from - to, k = glide > 0f ? MathF.Exp(-1f / (glide * Rate)) : 0f;
        float g = amp, gk = MathF.Exp(-1f / (Math.Max(1e-4f, tau) * Rate)), ph = 0f;
        int n = Math.Min(dst.Length, Live(tau));
        var tab = sine;
        for (int i = 0; i < n; i++)
        {
            float x = ph * SineSize;
            int m = (int)x;
            // Half a millisecond of rise: a sine that starts fast still ticks.
            float s = g * (tab[m] + (tab[m + 1] - tab[m]) * (x - m));
            dst[i] += i < 22 ? s * (i * (1f / 22f)) : s;
            g *= gk;
            float inc = (to + d) * (1f / Rate);
            d *= k;
            if (d < 1e-3f && d > -1e-3f) d = 0f;
            ph += inc < 0f ? 0f : inc > 0.49f ? 0.49f : inc;
            if (ph >= 1f) ph -= 1f;
        }
    }

    /// <summary>Adds a ringing mode: a sine dying away, for the partials of struck metal or wood.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Ring(Span<float> dst, float hz, float tau, float amp)
    {
        // A damped resonator: two multiplies a sample, no table, and it starts at zero.
        float w = 2f * MathF.PI * Math.Clamp(hz, 1f, Rate * 0.45f) / Rate;
        float g = MathF.Exp(-1f / (Math.Max(1e-4f, tau) * Rate));
        float c = 2f * g * MathF.Cos(w), g2 = g * g;
        int n = Math.Min(dst.Length, Live(tau));
        float prev = 0f, cur = amp * g * MathF.Sin(w);
        for (int i = 1; i < n; i++)
        {
            dst[i] += cur;
            float next = c * cur - g2 * prev;
            prev = cur;
            cur = next;
        }
    }

    // ---- noise -------------------------------------------------------------------------------

    /// <summary>Adds filtered noise that strikes and dies away, computed only as long as it is audible.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Burst(Span<float> dst, ref Noise rng, NoiseColor color, FilterKind kind, float fromHz, float toHz, float q, float attack, float tau, float amp)
    {
        int n = Math.Min(dst.Length, Len(attack) + Live(tau)), a = Len(attack);
        Span<float> block = stackalloc float[Chunk];
        var f = new Biquad(kind, fromHz, q);
        float ratio = toHz / fromHz, inv = 1f / Math.Max(1, n);
        float g = 1f, k = MathF.Exp(-1f / (Math.Max(1e-5f, tau) * Rate));
        for (int i = 0; i < n; i += Chunk)
        {
            var s = block[..Math.Min(Chunk, n - i)];
            s.Clear();
            rng.Add(s, color, 1f);
            float c0 = f.b0, c1 = f.b1, c2 = f.b2, d1 = f.a1, d2 = f.a2, s1 = f.z1, s2 = f.z2;
            for (int j = 0; j < s.Length; j++)
            {
                // Sweeps retune every 32 samples: smooth to the ear, cheap to compute.
                if (ratio != 1f && (j & 31) == 0 && i + j > 0)
                {
                    f.Set(kind, fromHz * MathF.Pow(ratio, (i + j) * inv), q);
                    (c0, c1, c2, d1, d2) = (f.b0, f.b1, f.b2, f.a1, f.a2);
                }
                float v = s[j] + 1e-20f;
                float y = c0 * v + s1;
                s1 = c1 * v - d1 * y + s2;
                s2 = c2 * v - d2 * y;
                int at = i + j;
                float env;
                if (at < a) env = (at + 1f) / (a + 1f);
                else { env = g; g *= k; }
                dst[at] += amp * env * y;
            }
            (f.z1, f.z2) = (s1, s2);
        }
    }

    /// <summary>Adds random clicks, <paramref name="rate"/> a second, each a grain of noise dying over <paramref name="tau"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Crackle(Span<float> dst, ref Noise rng, float rate, float amp, float tau)
    {
        uint x = rng.State;
        float env = 0f, k = MathF.Exp(-1f / (Math.Max(1e-5f, tau) * Rate));
        // Compared against the top 24 bits, as Value() would be.
        uint p = (uint)Math.Min(16777215.0, rate / Rate * 16777216.0);
        for (int i = 0; i < dst.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            if ((x >> 8) < p)
            {
                x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                env = amp * (0.25f + 0.75f * ((x >> 8) * (1f / 16777216f)));
            }
            if (env > Silent)
            {
                x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                dst[i] += env * ((int)x * ToWhite);
                env *= k;
            }
        }
        rng.State = x;
    }

    // ---- envelopes ---------------------------------------------------------------------------

    /// <summary>Multiplies by a linear attack and then an exponential decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Decay(Span<float> x, float attack, float tau)
    {
        int a = Math.Min(x.Length, Len(attack));
        for (int i = 0; i < a; i++) x[i] *= (i + 1f) / (a + 1f);
        float g = 1f, k = MathF.Exp(-1f / (Math.Max(1e-5f, tau) * Rate));
        int end = Math.Min(x.Length, a + Live(tau));
        for (int i = a; i < end; i++)
        {
            x[i] *= g;
            g *= k;
        }
        x[end..].Clear();
    }

    /// <summary>Multiplies by attack, decay, sustain and a release that ends with the buffer.</summary>
    public static void Adsr(Span<float> x, float attack, float decay, float sustain, float release)
    {
        float len = x.Length / (float)Rate;
        float rel = Math.Max(0f, len - release);
        float dec = Math.Min(attack + decay, rel);
        Shape(x, 0f, 0f, Math.Min(attack, dec), 1f, dec, sustain, rel, sustain, len, 0f);
    }

    /// <summary>Multiplies by a curve of (seconds, gain) pairs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Shape(Span<float> x, params ReadOnlySpan<float> pairs)
    {
        var r = new Ramp(pairs);
        for (int i = 0; i < x.Length; i++)
        {
            if (i >= r.End) r.Seek(i);
            x[i] *= r.Value;
            r.Value += r.Step;
        }
    }

    /// <summary>Multiplies by a smooth rise to full at <paramref name="peak"/> (a fraction of the length) and a smooth fall to zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Hump(Span<float> x, float peak)
    {
        int p = Math.Clamp((int)(x.Length * peak), 1, Math.Max(1, x.Length - 1));
        float up = 1f / p, down = 1f / Math.Max(1, x.Length - p);
        for (int i = 0; i < x.Length; i++)
        {
            float u = i < p ? i * up : 1f - (i - p) * down;
            x[i] *= u * u * (3f - 2f * u);
        }
    }

    /// <summary>Multiplies by a tremolo that dips by <paramref name="depth"/> at its lowest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tremolo(Span<float> x, float hz, float depth, float phase = 0f)
    {
        float ph = phase - MathF.Floor(phase), inc = hz / Rate, h = depth * 0.5f;
        var tab = sine;
        for (int i = 0; i < x.Length; i++)
        {
            float v = ph * SineSize;
            int n = (int)v;
            x[i] *= 1f - h + h * (tab[n] + (tab[n + 1] - tab[n]) * (v - n));
            ph += inc;
            if (ph >= 1f) ph -= 1f;
        }
    }

    /// <summary>Multiplies by a modulator in [-1, 1]: at depth 1 it gates fully, at 0 it does nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Modulate(Span<float> x, ReadOnlySpan<float> by, float depth)
    {
        int n = Math.Min(x.Length, by.Length);
        for (int i = 0; i < n; i++) x[i] *= 1f - depth * 0.5f * (1f - by[i]);
    }

    /// <summary>Raised-cosine fades at both ends, so playback never starts or stops with a click.</summary>
    public static void Fade(Span<float> x, float fadeIn, float fadeOut)
    {
        int a = Math.Min(x.Length, Len(fadeIn)), b = Math.Min(x.Length, Len(fadeOut));
        for (int i = 0; i < a; i++)
        {
            float s = Sin01(0.25f * i / a);
            x[i] *= s * s;
        }
        for (int i = 0; i < b; i++)
        {
            float s = Sin01(0.25f * i / b);
            x[x.Length - 1 - i] *= s * s;
        }
    }

    // ---- filters -----------------------------------------------------------------------------

    public static void Filter(Span<float> x, FilterKind kind, float hz, float q = 0.707f) => new Biquad(kind, hz, q).Process(x);

    /// <summary>A filter whose corner glides exponentially from one frequency to another over the buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sweep(Span<float> x, FilterKind kind, float from, float to, float q = 0.707f)
    {
        const int Block = 32;
        var f = new Biquad(kind, from, q);
        float ratio = to / from, inv = 1f / Math.Max(1, x.Length);
        for (int i = 0; i < x.Length; i += Block)
        {
            if (i > 0) f.Set(kind, from * MathF.Pow(ratio, i * inv), q);
            f.Process(x.Slice(i, Math.Min(Block, x.Length - i)));
        }
    }

    /// <summary>A filter whose corner follows a curve of (seconds, Hz) pairs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sweep(Span<float> x, FilterKind kind, ReadOnlySpan<float> cutoff, float q = 0.707f)
    {
        const int Block = 32;
        var r = new Ramp(cutoff);
        r.Seek(0);
        var f = new Biquad(kind, r.Value, q);
        for (int i = 0; i < x.Length; i += Block)
        {
            if (i >= r.End) r.Seek(i);
            if (i > 0) f.Set(kind, r.Value, q);
            r.Value += r.Step * Block;
            f.Process(x.Slice(i, Math.Min(Block, x.Length - i)));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass1(Span<float> x, float hz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * hz / Rate), y = 1e-20f;
        for (int i = 0; i < x.Length; i++)
        {
            y += a * (x[i] - y);
            x[i] = y;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HighPass1(Span<float> x, float hz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * hz / Rate), y = 1e-20f;
        for (int i = 0; i < x.Length; i++)
        {
            y += a * (x[i] - y);
            x[i] -= y;
        }
    }

    // ---- voices ------------------------------------------------------------------------------

    /// <summary>Adds a voice: a buzzing throat (or breath) shaped by three formant filters moving between vowels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Voice(Span<float> dst, ref Noise rng, VoiceLine v, float amp)
    {
        const float Bw1 = 90f, Bw2 = 110f, Bw3 = 170f;
        var pitch = new Ramp(v.Pitch);
        var loud = new Ramp(v.Loudness);
        Biquad f1 = default, f2 = default, f3 = default;
        float c0 = 0, c2 = 0, d1 = 0, d2 = 0, e0 = 0, e2 = 0, h1 = 0, h2 = 0, k0 = 0, k2 = 0, m1 = 0, m2 = 0;
        float s1 = 0, s2 = 0, t1 = 0, t2 = 0, u1 = 0, u2 = 0, g2 = 0f, g3 = 0f;
        int vk = 0;
        uint x = rng.State;
        var tab = sine;
        float ph = 0f, vph = 0f, vinc = v.VibratoHz / Rate, wander = 0f, tilt = 0f;
        // A saw softened once more falls off like a throat's pulses do.
        float tiltA = 1f - MathF.Exp(-2f * MathF.PI * 1100f / Rate);
        float wanderGain = v.Wander * 40f, voiced = v.Voicing, raspy = v.Voicing * (1f - v.Rasp), breath = v.Breath * ToWhite;
        bool odd = false;
        for (int i = 0; i < dst.Length; i++)
        {
            if ((i & 63) == 0)
            {
                float t = i * (1f / Rate);
                while (vk + 1 < v.Vowels.Length && t >= v.Vowels[vk + 1].t) vk++;
                Vowel w = v.Vowels[vk].v;
                if (vk + 1 < v.Vowels.Length && t > v.Vowels[vk].t)
                {
                    var (ta, tb) = (v.Vowels[vk].t, v.Vowels[vk + 1].t);
                    w = Vowel.Lerp(w, v.Vowels[vk + 1].v, (t - ta) / (tb - ta));
                }
                // Band-passes have b1 = 0 and b2 = -b0, so three numbers each are enough.
                f1.Set(FilterKind.BandPass, w.F1 * v.Size, w.F1 * v.Size / Bw1);
                f2.Set(FilterKind.BandPass, w.F2 * v.Size, w.F2 * v.Size / Bw2);
                f3.Set(FilterKind.BandPass, w.F3 * v.Size, w.F3 * v.Size / Bw3);
                (c0, c2, d1, d2) = (f1.b0, f1.b2, f1.a1, f1.a2);
                (e0, e2, h1, h2) = (f2.b0, f2.b2, f2.a1, f2.a2);
                (k0, k2, m1, m2) = (f3.b0, f3.b2, f3.a1, f3.a2);
                g2 = w.G2;
                g3 = w.G3;
            }
            if (i >= pitch.End) pitch.Seek(i);
            if (i >= loud.End) loud.Seek(i);

            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            wander += ((int)x * ToWhite - wander) * 0.0008f;
            float vx = vph * SineSize;
            int n = (int)vx;
            float vib = tab[n] + (tab[n + 1] - tab[n]) * (vx - n);
            vph += vinc;
            if (vph >= 1f) vph -= 1f;
            float dt = pitch.Value * (1f / Rate) * (1f + v.Vibrato * vib + wanderGain * wander);
            pitch.Value += pitch.Step;
            dt = dt < 0f ? 0f : dt > 0.49f ? 0.49f : dt;
            ph += dt;
            if (ph >= 1f) { ph -= 1f; odd = !odd; }
            float saw = 2f * ph - 1f;
            if (ph < dt) { float q = ph / dt; saw -= q + q - q * q - 1f; }
            else if (ph > 1f - dt) { float q = (ph - 1f) / dt; saw -= q * q + q + q + 1f; }
            tilt += tiltA * (saw - tilt);

            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float src = tilt * (odd ? raspy : voiced) + (int)x * breath + 1e-20f;
            float y1 = c0 * src + s1; s1 = -d1 * y1 + s2; s2 = c2 * src - d2 * y1;
            float y2 = e0 * src + t1; t1 = -h1 * y2 + t2; t2 = e2 * src - h2 * y2;
            float y3 = k0 * src + u1; u1 = -m1 * y3 + u2; u2 = k2 * src - m2 * y3;
            dst[i] += amp * loud.Value * (y1 + g2 * y2 + g3 * y3);
            loud.Value += loud.Step;
        }
        rng.State = x;
    }

    // ---- colour and space --------------------------------------------------------------------

    /// <summary>Normalises to peak 1 and bends the peaks round: more drive, more grit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftClip(Span<float> x, float drive)
    {
        float peak = PeakOf(x);
        if (peak <= 0f) return;
        float g = drive / peak;
        for (int i = 0; i < x.Length; i++)
        {
            // A rational tanh, flat from ±3 on.
            float v = x[i] * g;
            v = v < -3f ? -3f : v > 3f ? 3f : v;
            x[i] = v * (27f + v * v) / (27f + 9f * v * v);
        }
    }

    /// <summary>A small room: four damped combs into two all-passes, added under the dry sound.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reverb(Span<float> x, float mix, float size = 1f, float feedback = 0.8f, float damp = 0.3f)
    {
        int c0 = (int)(1116 * size), c1 = (int)(1188 * size), c2 = (int)(1277 * size), c3 = (int)(1356 * size);
        int a0 = (int)(556 * size), a1 = (int)(441 * size);
        var d0 = new float[c0];
        var d1 = new float[c1];
        var d2 = new float[c2];
        var d3 = new float[c3];
        var e0 = new float[a0];
        var e1 = new float[a1];
        int i0 = 0, i1 = 0, i2 = 0, i3 = 0, j0 = 0, j1 = 0;
        float l0 = 0f, l1 = 0f, l2 = 0f, l3 = 0f, keep = 1f - damp, wet = 0.25f * mix;
        for (int i = 0; i < x.Length; i++)
        {
            float input = x[i] * 0.25f + 1e-20f;
            float o0 = d0[i0], o1 = d1[i1], o2 = d2[i2], o3 = d3[i3];
            l0 = o0 * keep + l0 * damp; d0[i0] = input + l0 * feedback; if (++i0 == c0) i0 = 0;
            l1 = o1 * keep + l1 * damp; d1[i1] = input + l1 * feedback; if (++i1 == c1) i1 = 0;
            l2 = o2 * keep + l2 * damp; d2[i2] = input + l2 * feedback; if (++i2 == c2) i2 = 0;
            l3 = o3 * keep + l3 * damp; d3[i3] = input + l3 * feedback; if (++i3 == c3) i3 = 0;
            float s = o0 + o1 + o2 + o3;
            float b = e0[j0]; e0[j0] = s + b * 0.5f; s = b - s; if (++j0 == a0) j0 = 0;
            b = e1[j1]; e1[j1] = s + b * 0.5f; s = b - s; if (++j1 == a1) j1 = 0;
            x[i] += wet * s;
        }
    }

    /// <summary>Repeats of the sound, each darker and quieter: a far wall.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(Span<float> x, float delay, float feedback, float darkHz = 3000f)
    {
        int d = Math.Max(1, Len(delay));
        float a = 1f - MathF.Exp(-2f * MathF.PI * darkHz / Rate), lp = 0f;
        for (int i = d; i < x.Length; i++)
        {
            lp += a * (x[i - d] - lp);
            x[i] += feedback * lp;
        }
    }

    // ---- levels ------------------------------------------------------------------------------

    /// <summary>Adds <paramref name="src"/> times <paramref name="gain"/> into <paramref name="dst"/>, as far as both reach.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, float gain = 1f)
    {
        int n = Math.Min(dst.Length, src.Length);
        for (int i = 0; i < n; i++) dst[i] += gain * src[i];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> x, float gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float PeakOf(ReadOnlySpan<float> x)
    {
        float hi = 0f, lo = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float v = x[i];
            if (v > hi) hi = v;
            else if (v < lo) lo = v;
        }
        return hi > -lo ? hi : -lo;
    }

    public static void Normalize(Span<float> x, float peak = Peak)
    {
        float p = PeakOf(x);
        if (p > 0f) Scale(x, peak / p);
    }

    /// <summary>Takes out any offset, which would thump when playback starts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void DcBlock(Span<float> x, float hz = 15f)
    {
        float r = 1f - 2f * MathF.PI * hz / Rate, px = 0f, py = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float y = x[i] - px + r * py;
            px = x[i];
            py = y + 1e-20f;
            x[i] = y;
        }
    }

    /// <summary>What every finished clip goes through: no offset, soft ends, peak at <see cref="Peak"/>.</summary>
    public static void Finish(Span<float> x, float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        DcBlock(x);
        Fade(x, fadeIn, fadeOut);
        Normalize(x);
    }
}
