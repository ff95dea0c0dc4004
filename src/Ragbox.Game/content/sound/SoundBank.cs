using System.Collections.Concurrent;
using Ragbox.Platform.Audio;
using static Ragbox.Platform.Audio.Synth;

namespace Ragbox.Game.Content.Sound;

/// <summary>Every sound of the game, made once from code at start-up.</summary>
public sealed class SoundBank
{
    private readonly List<AudioClip> all = new();
    private readonly Dictionary<string, AudioClip> byName = new();
    private readonly List<Recipe> recipes = new();
    private readonly uint seed;

    // The clips are made side by side on every core: each thread keeps its own noise and scratch buffers, and each
    // clip seeds its noise from its own name, so a clip comes out the same whichever thread makes it.
    [ThreadStatic] private static Noise rng;
    // Slot 0 belongs to Say; the sounds themselves use 1 to 3.
    [ThreadStatic] private static float[][]? scratchOfThread;
    private static float[][] scratch => scratchOfThread ??= [[], [], [], []];

    private readonly record struct Recipe(float[] Samples, Action<float[]> Make, uint Noise, float FadeIn, float FadeOut, bool Loop);

    public SoundBank(int seed = 7) : this(seed, make: true) { }

    /// <param name="make">Otherwise the clips stand at their lengths, silent, until <see cref="Make"/> fills them.</param>
    internal SoundBank(int seed, bool make)
    {
        this.seed = (uint)seed;

        Gunshot1 = Add("gunshot1", 0.5f, PistolSound);
        Gunshot2 = Add("gunshot2", 0.75f, RevolverSound);
        Gunshot3 = Add("gunshot3", 0.85f, RifleSound);
        Gunshot4 = Add("gunshot4", 0.85f, ShotgunSound);
        Gunshot5 = Add("gunshot5", 0.28f, MachinePistolSound);

        KnifeSlash = Add("knifeSlash", 0.3f, KnifeSlashSound);
        CleaverChop = Add("cleaverChop", 0.4f, CleaverChopSound);
        ShurikenHit = Add("shurikenHit", 0.4f, ShurikenHitSound);
        AxeChop = Add("axeChop", 0.45f, AxeChopSound);
        HockeyHit = Add("hockeyHit", 0.32f, HockeyHitSound);
        ShockerZap = Add("shockerZap", 0.45f, ShockerZapSound);
        Drill = Add("drill", 0.9f, DrillSound);
        BulletHit = Add("bulletHit", 0.28f, BulletHitSound);
        Syringe = Add("syringe", 0.55f, SyringeSound);

        Death1 = Add("death1", 0.85f, b => Cry(b, Death1Line, 1.8f));
        Death2 = Add("death2", 0.78f, b => Cry(b, Death2Line, 1.8f));
        Scream1 = Add("scream1", 0.95f, b => Cry(b, Scream1Line, 1.5f));
        Scream2 = Add("scream2", 0.85f, b => Cry(b, Scream2Line, 1.5f));
        SmokeKill1 = Add("smokeKill1", 0.95f, b => Coughs(b, [0.02f, 0.2f, 0.36f], 0.16f, wheeze: true));
        SmokeKill2 = Add("smokeKill2", 0.95f, b => Coughs(b, [0.02f, 0.13f, 0.24f, 0.35f], 0.1f, wheeze: false));

        CannonShot = Add("cannonShot", 1.4f, CannonSound);
        TankShot = Add("tankShot", 1.5f, TankShotSound);
        Explosion = Add("explosion", 1.8f, BarrelBlastSound, fadeOut: 0.15f);
        ExplosionBig = Add("explosionBig", 2.5f, BigBlastSound, fadeOut: 0.2f);
        ExplosionShell = Add("explosionShell", 1.3f, ShellBlastSound, fadeOut: 0.12f);
        ShellHit = Add("shellHit", 0.9f, ShellHitSound, fadeOut: 0.08f);
        MortarLaunch = Add("mortarLaunch", 0.55f, MortarLaunchSound);

        WashingMachine = Add("washingMachine", 2.2f, WashingMachineSound, fadeIn: 0.03f, fadeOut: 0.05f);
        Cut1 = Add("cut1", Saws[0].Length, b => Cut(b, Saws[0]));
        Cut2 = Add("cut2", Saws[1].Length, b => Cut(b, Saws[1]));
        Blood = Add("blood", 0.45f, BloodSound);
        CarouselHit = Add("carouselHit", 0.45f, CarouselHitSound);
        Tesla = Add("tesla", 0.55f, TeslaSound);
        Lava = Add("lava", 1f, LavaSound);
        Trampoline = Add("trampoline", 0.65f, TrampolineSound);
        Magnet = Add("magnet", 1f, MagnetSound, loop: true);
        Car = Add("car", 2.1f, CarSound, fadeOut: 0.12f);
        MagnetOn = Add("magnetOn", 0.5f, b => MagnetSwitchSound(b, on: true), fadeOut: 0.05f);
        MagnetOff = Add("magnetOff", 0.5f, b => MagnetSwitchSound(b, on: false), fadeOut: 0.05f);
        Conveyor = Add("conveyor", 1f, ConveyorSound, loop: true);
        Coin = Add("coin", 0.7f, CoinSound);

        Swish = Add("swish", 0.32f, SwishSound);
        Click = Add("click", 0.045f, ClickSound, fadeIn: 0.0005f, fadeOut: 0.005f);
        AdChime = Add("adChime", 1.4f, AdChimeSound, fadeIn: 0.004f, fadeOut: 0.1f);

        if (make) Make();
    }

    /// <summary>Fills every clip with its sound.</summary>
    internal void Make()
    {
        // Longest first, so no core is left with a long clip at the end.
        var order = recipes.OrderByDescending(r => r.Samples.Length).ToArray();
        Parallel.ForEach(Partitioner.Create(order, loadBalance: true), Art.OnWorkers, Make);
    }

    private static void Make(Recipe r)
    {
        rng = new Noise(r.Noise);
        r.Make(r.Samples);
        if (r.Loop) Normalize(r.Samples);
        else Finish(r.Samples, r.FadeIn, r.FadeOut);
    }

    public IReadOnlyList<AudioClip> All => all;

    public AudioClip Get(string name) =>
        byName.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"no sound called '{name}'");

    public AudioClip Gunshot1 { get; }
    public AudioClip Gunshot2 { get; }
    public AudioClip Gunshot3 { get; }
    public AudioClip Gunshot4 { get; }
    public AudioClip Gunshot5 { get; }
    public AudioClip KnifeSlash { get; }
    public AudioClip CleaverChop { get; }
    public AudioClip ShurikenHit { get; }
    public AudioClip AxeChop { get; }
    public AudioClip HockeyHit { get; }
    public AudioClip ShockerZap { get; }
    public AudioClip Drill { get; }
    public AudioClip BulletHit { get; }
    public AudioClip Syringe { get; }
    public AudioClip Death1 { get; }
    public AudioClip Death2 { get; }
    public AudioClip Scream1 { get; }
    public AudioClip Scream2 { get; }
    public AudioClip SmokeKill1 { get; }
    public AudioClip SmokeKill2 { get; }
    public AudioClip CannonShot { get; }
    public AudioClip TankShot { get; }
    public AudioClip ShellHit { get; }
    public AudioClip MortarLaunch { get; }
    public AudioClip Explosion { get; }
    public AudioClip ExplosionBig { get; }
    public AudioClip ExplosionShell { get; }
    public AudioClip WashingMachine { get; }
    public AudioClip Cut1 { get; }
    public AudioClip Cut2 { get; }
    public AudioClip Blood { get; }
    public AudioClip CarouselHit { get; }
    public AudioClip Tesla { get; }
    public AudioClip Lava { get; }
    public AudioClip Trampoline { get; }
    /// <summary>Loops seamlessly: whole cycles of every partial, no fades.</summary>
    public AudioClip Magnet { get; }
    public AudioClip Car { get; }
    public AudioClip MagnetOn { get; }
    public AudioClip MagnetOff { get; }
    /// <summary>Loops seamlessly: its end is folded into its start.</summary>
    public AudioClip Conveyor { get; }
    public AudioClip Coin { get; }
    public AudioClip Swish { get; }
    public AudioClip Click { get; }
    public AudioClip AdChime { get; }

    private AudioClip Add(string name, float seconds, Action<float[]> make, float fadeIn = 0.002f, float fadeOut = 0.02f, bool loop = false)
    {
        // Each clip draws its own noise, so adding or reordering clips leaves the others as they were.
        uint h = 2166136261u;
        foreach (char c in name) h = (h ^ c) * 16777619u;

        // The clip holds its samples from the start; they are filled in when the bank makes every clip at once.
        var samples = new float[Len(seconds)];
        recipes.Add(new Recipe(samples, make, h ^ (seed * 0x9E3779B1u), fadeIn, fadeOut, loop));
        var clip = new AudioClip(name, samples);
        byName.Add(name, clip);
        all.Add(clip);
        return clip;
    }

    private Span<float> Scratch(int slot, int length)
    {
        if (scratch[slot].Length < length) scratch[slot] = new float[Math.Max(length, Len(2.5f))];
        var s = scratch[slot].AsSpan(0, length);
        s.Clear();
        return s;
    }

    /// <summary>A (time, value) curve with its values scaled.</summary>
    private static float[] Times(float[] pairs, float k)
    {
        var r = (float[])pairs.Clone();
        for (int i = 1; i < r.Length; i += 2) r[i] *= k;
        return r;
    }

    private void Burst(Span<float> dst, NoiseColor color, FilterKind kind, float fromHz, float toHz, float q, float attack, float tau, float amp) =>
        Synth.Burst(dst, ref rng, color, kind, fromHz, toHz, q, attack, tau, amp);

    private void Burst(Span<float> dst, FilterKind kind, float hz, float q, float tau, float amp) =>
        Burst(dst, NoiseColor.White, kind, hz, hz, q, 0.0003f, tau, amp);

    // ---- guns ------------------------------------------------------------------------------
    // Each gun is its own recipe: where its energy sits, how it strikes and how the room answers differ, so the five
    // are told apart by ear and not only by how long they ring.

    private void PistolSound(float[] b)
    {
        // A tight pop in the middle of the range, then the slide cycling: dry, a small room.
        Burst(b, NoiseColor.White, FilterKind.BandPass, 2300f, 1700f, 1.1f, 0.0002f, 0.006f, 2.2f);
        Burst(b, NoiseColor.White, FilterKind.LowPass, 4000f, 1500f, 0.8f, 0.0004f, 0.018f, 1.1f);
        Ping(b, 300f, 120f, 0.008f, 0.035f, 0.35f);
        SoftClip(b, 4.5f);
        Clack(From(b, 0.065f), 3400f, 0.1f);
        Burst(From(b, 0.004f), NoiseColor.Pink, FilterKind.BandPass, 1400f, 700f, 0.9f, 0.008f, 0.09f, 0.35f);
        Filter(b, FilterKind.LowPass, 5000f);
        Reverb(b, 0.22f, 0.7f, 0.72f);
    }

    private void RevolverSound(float[] b)
    {
        // A big cartridge in a short barrel: a dark, heavy boom with a slap back off a wall.
        Burst(b, NoiseColor.White, FilterKind.HighPass, 2500f, 2500f, 0.7f, 0.0002f, 0.004f, 1f);
        Burst(b, NoiseColor.Pink, FilterKind.BandPass, 1300f, 800f, 1f, 0.0008f, 0.05f, 3f);
        Ping(b, 200f, 90f, 0.012f, 0.06f, 0.25f);
        SoftClip(b, 2.8f);
        HighPass1(b, 150f);
        // The cylinder turning on: a soft tick.
        Ring(From(b, 0.3f), 2600f, 0.006f, 0.05f);
        Reverb(b, 0.45f, 1.1f, 0.8f);
        Echo(b, 0.11f, 0.35f, 1200f);
    }

    private void RifleSound(float[] b)
    {
        // The bullet breaking the sound barrier: a hard, bright snap with little body, then thunder rolling back
        // from far off, low and late.
        Burst(b, NoiseColor.White, FilterKind.HighPass, 5000f, 5000f, 0.7f, 0.0001f, 0.0018f, 1.2f);
        Burst(b, NoiseColor.White, FilterKind.HighPass, 2600f, 1800f, 0.8f, 0.0003f, 0.022f, 1.2f);
        Ping(b, 160f, 90f, 0.01f, 0.04f, 0.25f);
        SoftClip(b, 4.5f);
        var roll = From(b, 0.09f);
        var r = Scratch(1, roll.Length);
        rng.Add(r, NoiseColor.Brown, 1f);
        Filter(r, FilterKind.LowPass, 700f);
        Filter(r, FilterKind.HighPass, 70f);
        Shape(r, 0f, 0f, 0.04f, 1f, 0.2f, 0.45f, 0.75f, 0f);
        Tremolo(r, 6f, 0.5f);
        Mix(roll, r, 0.18f);
        Reverb(b, 0.25f, 1.4f, 0.82f);
        Echo(b, 0.19f, 0.3f, 900f);
    }

    private void ShotgunSound(float[] b)
    {
        // A wide charge of shot: a broad, low-middle roar with the pellets' grit in it, then the pump.
        Burst(b, NoiseColor.Pink, FilterKind.BandPass, 450f, 260f, 0.55f, 0.0006f, 0.075f, 3.4f);
        Burst(b, NoiseColor.White, FilterKind.LowPass, 1800f, 500f, 0.8f, 0.0003f, 0.02f, 0.6f);
        Ping(b, 160f, 55f, 0.015f, 0.12f, 0.8f);
        var grit = Scratch(1, Len(0.12f));
        Crackle(grit, ref rng, 300f, 1f, 0.002f);
        Filter(grit, FilterKind.BandPass, 1500f, 0.8f);
        Decay(grit, 0.002f, 0.04f);
        Mix(b, grit, 0.4f);
        SoftClip(b, 3f);
        Filter(b, FilterKind.LowPass, 2500f);
        // Back and forth: two clacks, the second a little brighter.
        Clack(From(b, 0.5f), 2300f, 0.12f);
        Clack(From(b, 0.62f), 2900f, 0.15f);
        Reverb(b, 0.35f, 0.95f, 0.78f);
        Echo(b, 0.13f, 0.22f, 1500f);
    }

    private void MachinePistolSound(float[] b)
    {
        // Short and thin, a small round in a rattling action: a bright zip and the bolt, no low punch, so a burst
        // stays a burst.
        Burst(b, NoiseColor.White, FilterKind.BandPass, 3200f, 2600f, 1.6f, 0.0002f, 0.016f, 2.6f);
        var zip = From(b, 0f, 0.03f);
        var z = Scratch(1, zip.Length);
        Tone(z, Wave.Square, 900f, 700f, 0.01f, 1f);
        Decay(z, 0.0005f, 0.008f);
        Filter(z, FilterKind.HighPass, 500f);
        Mix(zip, z, 0.25f);
        SoftClip(b, 4.5f);
        Clack(From(b, 0.035f), 4300f, 0.12f);
        Filter(b, FilterKind.HighPass, 350f);
        Reverb(b, 0.15f, 0.6f, 0.7f);
    }

    private void Clack(Span<float> b, float hz, float amp)
    {
        Burst(b, FilterKind.BandPass, hz, 2f, 0.006f, amp * 2f);
        Ring(b, hz * 0.78f, 0.012f, amp * 0.4f);
        Ring(b, hz * 1.35f, 0.008f, amp * 0.3f);
    }

    // ---- blades and blows -------------------------------------------------------------------

    private void KnifeSlashSound(float[] b)
    {
        var w = Scratch(1, Len(0.26f));
        rng.Add(w, NoiseColor.White, 1f);
        Sweep(w, FilterKind.BandPass, 700f, 5000f, 1.8f);
        Hump(w, 0.55f);
        Mix(b, w, 2.5f);
        // A thin glint of the edge at the fastest moment.
        var glint = From(b, 0.12f);
        Ring(glint, 3150f, 0.09f, 0.12f);
        Ring(glint, 4720f, 0.07f, 0.08f);
        Ring(glint, 6230f, 0.05f, 0.05f);
        Reverb(b, 0.15f, 0.7f);
    }

    // The air a blade moves before it lands: pink noise swept through a band, for the clip's first moment.
    private void Swing(float[] b, float seconds, float from, float to, float q, float hump, float gain)
    {
        var swing = From(b, 0f, seconds);
        var w = Scratch(1, swing.Length);
        rng.Add(w, NoiseColor.Pink, 1f);
        Sweep(w, FilterKind.BandPass, from, to, q);
        Hump(w, hump);
        Mix(swing, w, gain);
    }

    private void CleaverChopSound(float[] b)
    {
        // A short, heavy swing, then the broad blade landing: a wet thock with a dull ring of the steel.
        Swing(b, 0.12f, 500f, 2600f, 1.4f, 0.7f, 0.9f);

        var hit = From(b, 0.1f);
        Burst(hit, FilterKind.BandPass, 950f, 2.5f, 0.03f, 3f);
        Burst(hit, NoiseColor.Pink, FilterKind.LowPass, 1800f, 400f, 1.2f, 0.002f, 0.05f, 1.2f);
        Ring(hit, 470f, 0.08f, 0.35f);
        Ring(hit, 1210f, 0.05f, 0.22f);
        Ring(hit, 2630f, 0.03f, 0.1f);
        Ping(hit, 150f, 75f, 0.015f, 0.06f, 0.6f);
        SoftClip(b, 1.6f);
        Reverb(b, 0.15f, 0.7f);
    }

    private void ShurikenHitSound(float[] b)
    {
        // Inharmonic partials: a small steel star, slightly out of true so it shimmers.
        Ring(b, 2870f, 0.12f, 0.5f);
        Ring(b, 2893f, 0.1f, 0.2f);
        Ring(b, 4410f, 0.08f, 0.35f);
        Ring(b, 6050f, 0.05f, 0.25f);
        Ring(b, 7630f, 0.035f, 0.15f);
        Burst(b, FilterKind.LowPass, 900f, 0.7f, 0.02f, 0.8f);
        Ping(b, 200f, 120f, 0.01f, 0.03f, 0.6f);
        Reverb(b, 0.2f, 0.8f);
    }

    private void AxeChopSound(float[] b)
    {
        Swing(b, 0.09f, 400f, 1500f, 1.2f, 0.8f, 0.5f);

        var hit = From(b, 0.08f);
        Burst(hit, FilterKind.HighPass, 1800f, 0.7f, 0.004f, 0.6f);
        Burst(hit, FilterKind.BandPass, 650f, 3f, 0.04f, 4f);
        Ring(hit, 330f, 0.06f, 0.5f);
        Ring(hit, 610f, 0.04f, 0.35f);
        Ring(hit, 1150f, 0.025f, 0.2f);
        Ping(hit, 130f, 70f, 0.02f, 0.07f, 0.4f);
        // Splinters.
        var sp = Scratch(1, Len(0.15f));
        Crackle(sp, ref rng, 250f, 1f, 0.0015f);
        Filter(sp, FilterKind.HighPass, 1200f);
        Decay(sp, 0.002f, 0.04f);
        Mix(hit, sp, 0.25f);
        SoftClip(b, 1.6f);
        Reverb(b, 0.2f, 0.8f);
    }

    private void HockeyHitSound(float[] b)
    {
        Burst(b, FilterKind.BandPass, 1300f, 1.2f, 0.012f, 2.4f);
        Burst(b, FilterKind.HighPass, 3000f, 0.7f, 0.002f, 0.4f);
        // The hollow shaft of the stick.
        Ring(b, 520f, 0.05f, 0.5f);
        Ring(b, 1380f, 0.03f, 0.25f);
        Ping(b, 220f, 150f, 0.01f, 0.05f, 0.5f);
        SoftClip(b, 1.5f);
        Reverb(b, 0.25f, 0.8f);
    }

    private void ShockerZapSound(float[] b)
    {
        var buzz = Scratch(1, b.Length);
        Tone(buzz, Wave.Square, 105f, 105f, 0f, 0.5f, 30f, 0.04f);
        Tone(buzz, Wave.Saw, 212f, 212f, 0f, 0.4f);
        // Two tremolos at odd rates: the current stutters instead of humming.
        Tremolo(buzz, 17f, 0.6f);
        Tremolo(buzz, 43f, 0.4f, 0.3f);
        Filter(buzz, FilterKind.HighPass, 400f);
        SoftClip(buzz, 4f);
        Filter(buzz, FilterKind.LowPass, 6000f);
        Mix(b, buzz, 0.6f);

        var sparks = Scratch(1, b.Length);
        Crackle(sparks, ref rng, 400f, 1f, 0.0008f);
        Filter(sparks, FilterKind.HighPass, 2500f);
        Mix(b, sparks, 0.9f);
        rng.Add(b, NoiseColor.White, 0.03f);
        Burst(b, FilterKind.HighPass, 2000f, 0.7f, 0.003f, 0.8f);
        Filter(b, FilterKind.LowPass, 10000f);
        Shape(b, 0f, 0f, 0.005f, 1f, 0.38f, 0.8f, 0.45f, 0f);
    }

    private void DrillSound(float[] b)
    {
        float[] motor = [0f, 120f, 0.15f, 380f, 0.7f, 400f, 0.9f, 300f];
        float[] gear = Times(motor, 4.5f);
        var m = Scratch(1, b.Length);
        Tone(m, Wave.Saw, motor, 0.35f);
        Filter(m, FilterKind.LowPass, 3000f);
        Tone(m, Wave.Sine, gear, 0.15f);
        Mix(b, m);

        // Brushes: a rasp that flutters with the armature.
        var brush = Scratch(1, b.Length);
        rng.Add(brush, NoiseColor.White, 1f);
        Filter(brush, FilterKind.BandPass, 3500f, 1f);
        Tremolo(brush, 60f, 0.5f);
        Mix(b, brush, 0.12f);
        Crackle(b, ref rng, 80f, 0.1f, 0.002f);
        Adsr(b, 0.03f, 0f, 1f, 0.1f);
        SoftClip(b, 1.5f);
    }

    // ---- flesh -----------------------------------------------------------------------------

    private void BulletHitSound(float[] b)
    {
        Ping(b, 160f, 55f, 0.015f, 0.04f, 1f);
        Burst(b, NoiseColor.White, FilterKind.LowPass, 2500f, 300f, 1.5f, 0.0005f, 0.035f, 0.9f);
        Burst(b, NoiseColor.Pink, FilterKind.BandPass, 1200f, 350f, 3f, 0.003f, 0.06f, 1.5f);
        Burst(b, FilterKind.HighPass, 2500f, 0.7f, 0.0015f, 0.3f);
        SoftClip(b, 1.3f);
        Reverb(b, 0.1f, 0.7f);
    }

    private void SyringeSound(float[] b)
    {
        Burst(b, FilterKind.BandPass, 3200f, 3f, 0.004f, 1.2f);
        Ring(b, 4200f, 0.015f, 0.2f);

        var push = From(b, 0.05f, 0.45f);
        var hiss = Scratch(1, push.Length);
        rng.Add(hiss, NoiseColor.Pink, 1f);
        Sweep(hiss, FilterKind.BandPass, 1400f, 2400f, 1.5f);
        Hump(hiss, 0.3f);
        Mix(push, hiss, 0.7f);
        // The rubber of the plunger squeaks a little as it goes.
        var squeak = Scratch(1, push.Length);
        Tone(squeak, Wave.Sine, [0f, 950f, 0.45f, 1150f], 0.06f, 14f, 0.01f);
        Hump(squeak, 0.5f);
        Mix(push, squeak);

        Burst(From(b, 0.5f), FilterKind.BandPass, 2800f, 3f, 0.003f, 0.5f);
    }

    private void BloodSound(float[] b)
    {
        Burst(b, NoiseColor.White, FilterKind.LowPass, 3000f, 300f, 1.2f, 0.001f, 0.06f, 1f);
        Burst(b, NoiseColor.Pink, FilterKind.BandPass, 1400f, 500f, 2f, 0.002f, 0.05f, 1.5f);
        Ping(b, 110f, 60f, 0.01f, 0.05f, 0.25f);
        // Drops landing after the splat: quick rising blips, as water drops make.
        for (int i = 0; i < 7; i++)
        {
            float at = rng.Range(0.05f, 0.35f), f = rng.Range(500f, 900f);
            Ping(From(b, at, 0.04f), f, f * rng.Range(1.6f, 2.2f), 0.012f, 0.012f, rng.Range(0.08f, 0.2f) * (1f - at));
        }
        Reverb(b, 0.12f, 0.7f);
    }

    // ---- voices ----------------------------------------------------------------------------

    private static readonly VoiceLine Death1Line = new()
    {
        Pitch = [0f, 330f, 0.08f, 420f, 0.3f, 400f, 0.8f, 190f],
        Loudness = [0f, 0f, 0.04f, 1f, 0.5f, 0.85f, 0.82f, 0f],
        Vowels = [(0f, Vowel.A), (0.45f, Vowel.A), (0.8f, Vowel.U)],
        Breath = 0.08f, Vibrato = 0.025f, VibratoHz = 6f, Rasp = 0.25f, Size = 1.15f,
    };

    private static readonly VoiceLine Death2Line = new()
    {
        // "hu-waaah-oh": a gasp that breaks into a falling cry.
        Pitch = [0f, 280f, 0.1f, 460f, 0.25f, 440f, 0.35f, 360f, 0.75f, 160f],
        Loudness = [0f, 0f, 0.03f, 0.7f, 0.09f, 0.35f, 0.13f, 1f, 0.45f, 0.8f, 0.76f, 0f],
        Vowels = [(0f, Vowel.U), (0.12f, Vowel.A), (0.35f, Vowel.A), (0.5f, Vowel.E), (0.72f, Vowel.O)],
        Breath = 0.1f, Vibrato = 0.03f, VibratoHz = 7.5f, Rasp = 0.35f, Size = 1.12f,
    };

    private static readonly VoiceLine Scream1Line = new()
    {
        // "waaaah!" when thrown.
        Pitch = [0f, 380f, 0.1f, 560f, 0.6f, 520f, 0.93f, 430f],
        Loudness = [0f, 0f, 0.05f, 1f, 0.7f, 0.9f, 0.93f, 0f],
        Vowels = [(0f, Vowel.U), (0.09f, Vowel.A), (0.7f, Vowel.A), (0.93f, Vowel.O)],
        Breath = 0.06f, Vibrato = 0.04f, VibratoHz = 7f, Rasp = 0.15f, Size = 1.18f,
    };

    private static readonly VoiceLine Scream2Line = new()
    {
        // "aiiieee", rising.
        Pitch = [0f, 450f, 0.15f, 600f, 0.7f, 620f, 0.85f, 520f],
        Loudness = [0f, 0f, 0.04f, 1f, 0.65f, 0.9f, 0.84f, 0f],
        Vowels = [(0f, Vowel.A), (0.2f, Vowel.A), (0.4f, Vowel.E), (0.7f, Vowel.I)],
        Breath = 0.05f, Vibrato = 0.035f, VibratoHz = 6.5f, Rasp = 0.1f, Size = 1.15f,
    };

    private void Cry(float[] b, VoiceLine line, float drive)
    {
        Voice(b, ref rng, line, 1f);
        // A little grit makes a cry strained; the dying ones get more.
        SoftClip(b, drive);
        // Rounds off the top so the cries do not pierce when many figures go at once.
        Filter(b, FilterKind.LowPass, 3800f);
        Reverb(b, 0.15f, 0.8f);
    }

    /// <summary>Adds a voice at a peak level: breath through narrow formants comes out far fainter than a buzz.</summary>
    private void Say(Span<float> dst, VoiceLine line, float level)
    {
        var v = Scratch(0, dst.Length);
        Voice(v, ref rng, line, 1f);
        Normalize(v, 1f);
        Mix(dst, v, level);
    }

    /// <param name="at">when each cough starts; each must have ended before the next</param>
    private void Coughs(float[] b, float[] at, float length, bool wheeze)
    {
        var loud = new float[at.Length * 8 + 2];
        int k = 0;
        foreach (float t in at)
        {
            loud[k++] = t; loud[k++] = 0f;
            loud[k++] = t + 0.008f; loud[k++] = 1f;
            loud[k++] = t + length * 0.35f; loud[k++] = 0.55f;
            loud[k++] = t + length; loud[k++] = 0f;
        }
        loud[k++] = at[^1] + length + 0.01f;
        loud[k] = 0f;
        var line = new VoiceLine
        {
            Pitch = [0f, 190f, 0.5f, 150f],
            Loudness = loud,
            Vowels = [(0f, Vowel.Lerp(Vowel.A, Vowel.O, 0.5f))],
            Voicing = 0.35f, Breath = 1f, Rasp = 0.5f, Size = 1.1f, Vibrato = 0f,
        };
        Say(b, line, 1f);
        foreach (float t in at) Ping(From(b, t), 110f, 70f, 0.01f, 0.04f, 0.2f);

        float end = at[^1] + length;
        if (wheeze)
        {
            // A thin, whistling pull of breath after the fit.
            var inhale = new VoiceLine
            {
                Pitch = [0f, 300f],
                Loudness = [0f, 0f, 0.3f, 1f, 0.36f, 0f],
                Vowels = [(0f, Vowel.E), (0.3f, Vowel.I)],
                Voicing = 0f, Breath = 1f, Size = 1.3f, Vibrato = 0f,
            };
            Say(From(b, end + 0.05f), inhale, 0.3f);
        }
        else
        {
            // Choking: a strangled, gulping growl that sinks.
            var gag = new VoiceLine
            {
                Pitch = [0f, 230f, 0.4f, 120f],
                Loudness = [0f, 0f, 0.03f, 0.8f, 0.1f, 0.3f, 0.14f, 0.8f, 0.25f, 0.25f, 0.3f, 0.6f, 0.45f, 0f],
                Vowels = [(0f, Vowel.U), (0.2f, Vowel.O), (0.45f, Vowel.U)],
                Voicing = 1f, Breath = 0.3f, Rasp = 0.7f, Size = 1.1f, Vibrato = 0.06f, VibratoHz = 9f,
            };
            Say(From(b, end + 0.02f), gag, 0.6f);
        }
        SoftClip(b, 1.5f);
        Filter(b, FilterKind.LowPass, 4500f);
        Reverb(b, 0.12f, 0.8f);
    }

    // ---- booms -----------------------------------------------------------------------------
    // Each blast its own recipe: the barrel's fireball, the big bomb's deep rolling rumble, the shell's sharp crack
    // and thrown dirt, the cannon's round tonal thoom and the tank gun's hard report and breech.

    /// <summary>A fireball of noise that darkens as it spreads.</summary>
    private void Fireball(Span<float> b, NoiseColor color, float fromHz, float toHz, float q, float attack, float tau, float amp) =>
        Burst(b, color, FilterKind.LowPass, fromHz, toHz, q, attack, tau, amp);

    /// <summary>Bits raining down: grains and heavier chunks, from <paramref name="at"/> for <paramref name="seconds"/>.</summary>
    private void Debris(Span<float> b, float at, float seconds, float rate, float hz, float amp)
    {
        var fall = From(b, at, seconds);
        var d = Scratch(1, fall.Length);
        Crackle(d, ref rng, rate, 1f, 0.004f);
        Filter(d, FilterKind.BandPass, hz, 0.8f);
        var chunks = Scratch(2, fall.Length);
        Crackle(chunks, ref rng, rate * 0.25f, 1f, 0.02f);
        Filter(chunks, FilterKind.LowPass, 900f);
        Mix(d, chunks, 0.8f);
        Shape(d, 0f, 0f, 0.05f, 1f, seconds, 0f);
        Mix(fall, d, amp);
    }

    private void BarrelBlastSound(float[] b)
    {
        // A barrel or bomb: a full fireball across the middle, a solid boom, and the barrel in pieces coming down.
        Burst(b, NoiseColor.White, FilterKind.HighPass, 1200f, 1200f, 0.7f, 0.0003f, 0.008f, 0.8f);
        Fireball(b, NoiseColor.White, 4000f, 250f, 0.8f, 0.002f, 0.16f, 1.4f);
        Ping(b, 90f, 32f, 0.08f, 0.4f, 1.3f);
        Burst(b, NoiseColor.Pink, FilterKind.BandPass, 900f, 180f, 0.8f, 0.01f, 0.35f, 0.8f);
        SoftClip(b, 2.5f);
        Debris(b, 0.12f, 1.5f, 45f, 2500f, 0.9f);
        Reverb(b, 0.35f, 1.3f, 0.8f);
    }

    private void BigBlastSound(float[] b)
    {
        // The big one: the ground shakes. Mostly below 300 Hz, a long rolling rumble that swells twice, dirty.
        Burst(b, NoiseColor.White, FilterKind.HighPass, 900f, 900f, 0.7f, 0.0005f, 0.012f, 0.5f);
        Fireball(b, NoiseColor.Pink, 1800f, 120f, 0.9f, 0.004f, 0.3f, 1.6f);
        Ping(b, 70f, 24f, 0.12f, 0.8f, 2f);
        var rumble = Scratch(1, b.Length);
        rng.Add(rumble, NoiseColor.Brown, 1f);
        Filter(rumble, FilterKind.LowPass, 260f);
        Shape(rumble, 0f, 0f, 0.05f, 1f, 0.5f, 0.55f, 0.9f, 0.8f, 2.4f, 0f);
        Tremolo(rumble, 3.5f, 0.5f);
        Mix(b, rumble, 1.6f);
        SoftClip(b, 3.5f);
        Debris(b, 0.3f, 2.1f, 25f, 1200f, 0.5f);
        LowPass1(b, 2500f);
        Reverb(b, 0.4f, 1.6f, 0.84f);
        Echo(b, 0.3f, 0.3f, 600f);
    }

    private void ShellBlastSound(float[] b)
    {
        // A mortar shell bursting on the ground: a sharp, bright crack, a short fireball, and dirt thrown high.
        Burst(b, NoiseColor.White, FilterKind.HighPass, 3000f, 3000f, 0.7f, 0.0001f, 0.006f, 1f);
        Fireball(b, NoiseColor.White, 7000f, 900f, 0.8f, 0.001f, 0.1f, 1.4f);
        Ping(b, 140f, 60f, 0.05f, 0.18f, 0.7f);
        SoftClip(b, 4.5f);
        Debris(b, 0.06f, 1.1f, 160f, 3800f, 1.1f);
        // The thrown dirt peaks over the blast: rounded off with it, so the shell is as loud as a blast should be.
        SoftClip(b, 9f);
        Filter(b, FilterKind.HighPass, 90f);
        Reverb(b, 0.25f, 1.1f, 0.78f);
    }

    private void CannonSound(float[] b)
    {
        // A cannon: a round, tonal thoom from the barrel's mouth, more pipe than fire, and the far wall answering.
        Ping(b, 210f, 90f, 0.05f, 0.25f, 1f);
        Burst(b, NoiseColor.Pink, FilterKind.BandPass, 450f, 300f, 1.4f, 0.004f, 0.09f, 3f);
        Ring(b, 260f, 0.14f, 0.45f);
        Ring(b, 530f, 0.07f, 0.25f);
        Burst(b, NoiseColor.White, FilterKind.LowPass, 2000f, 400f, 0.8f, 0.002f, 0.03f, 0.5f);
        LowPass1(b, 2500f);
        Filter(b, FilterKind.HighPass, 130f);
        SoftClip(b, 4f);
        // What the clip adds below stays under the big bomb's rumble, and is rounded off once more.
        Filter(b, FilterKind.HighPass, 150f);
        SoftClip(b, 2.5f);
        Reverb(b, 0.4f, 1.2f, 0.8f);
        Echo(b, 0.22f, 0.32f, 800f);
    }

    private void TankShotSound(float[] b)
    {
        // The tank gun: a hard, ringing report in the upper middle, a heavy low push, a long echo down the valley,
        // then the breech opening for the next shell.
        Burst(b, NoiseColor.White, FilterKind.BandPass, 1100f, 800f, 0.9f, 0.0002f, 0.02f, 2.4f);
        Burst(b, NoiseColor.White, FilterKind.HighPass, 2500f, 2500f, 0.7f, 0.0002f, 0.006f, 0.9f);
        Ping(b, 110f, 42f, 0.05f, 0.3f, 1.2f);
        Fireball(b, NoiseColor.Pink, 3000f, 300f, 0.8f, 0.003f, 0.1f, 0.8f);
        SoftClip(b, 3.2f);
        Reverb(b, 0.3f, 1.3f, 0.8f);
        Echo(b, 0.25f, 0.38f, 1000f);
        var clank = From(b, 0.8f);
        Ring(clank, 820f, 0.06f, 0.16f);
        Ring(clank, 1370f, 0.05f, 0.12f);
        Ring(clank, 2210f, 0.03f, 0.08f);
        Ring(clank, 3400f, 0.02f, 0.04f);
        Burst(clank, FilterKind.HighPass, 2000f, 0.7f, 0.005f, 0.16f);
    }

    private void ShellHitSound(float[] b)
    {
        // A tank shell striking: a heavy clang of steel on whatever it meets, a thud, grit flying.
        Burst(b, NoiseColor.White, FilterKind.HighPass, 2500f, 2500f, 0.7f, 0.0001f, 0.004f, 1.2f);
        Ring(b, 310f, 0.18f, 0.5f);
        Ring(b, 737f, 0.12f, 0.35f);
        Ring(b, 1290f, 0.08f, 0.25f);
        Ring(b, 2110f, 0.05f, 0.15f);
        Ping(b, 120f, 50f, 0.03f, 0.12f, 0.9f);
        Burst(b, NoiseColor.Pink, FilterKind.LowPass, 1500f, 300f, 0.8f, 0.002f, 0.08f, 1.2f);
        SoftClip(b, 2.2f);
        Debris(b, 0.04f, 0.7f, 90f, 3000f, 0.5f);
        Reverb(b, 0.25f, 1.1f, 0.78f);
    }

    private void MortarLaunchSound(float[] b)
    {
        // A shell leaving its tube: a hollow pop from the mouth, the tube ringing low, a breath of air after it.
        Ping(b, 260f, 140f, 0.02f, 0.06f, 1f);
        Burst(b, NoiseColor.Pink, FilterKind.BandPass, 520f, 380f, 2.2f, 0.001f, 0.04f, 2.4f);
        Ring(b, 520f, 0.09f, 0.25f);
        Ring(b, 1370f, 0.04f, 0.1f);
        var air = From(b, 0.02f, 0.35f);
        var w = Scratch(1, air.Length);
        rng.Add(w, NoiseColor.Pink, 1f);
        Sweep(w, FilterKind.BandPass, 1200f, 2600f, 1.5f);
        Hump(w, 0.15f);
        Mix(air, w, 0.25f);
        SoftClip(b, 1.8f);
        Reverb(b, 0.3f, 1f, 0.75f);
    }

    // ---- machines --------------------------------------------------------------------------

    private void WashingMachineSound(float[] b)
    {
        // The drum turns four times in the clip, so replays back to back keep its rhythm. What carries on a small
        // speaker is in the middle: the water sloshing, the load thudding on the drum, the motor's whine; the low
        // hum under them is only a floor.
        const float Turn = 0.55f;
        var hum = Scratch(1, b.Length);
        Tone(hum, Wave.Saw, 100f, 100f, 0f, 1f);
        Filter(hum, FilterKind.BandPass, 300f, 0.8f);
        Mix(b, hum, 0.12f);
        var whine = Scratch(1, b.Length);
        Tone(whine, Wave.Sine, 620f, 620f, 0f, 1f, 0.9f, 0.01f);
        Tone(whine, Wave.Sine, 1240f, 1240f, 0f, 0.4f, 0.9f, 0.01f);
        Mix(b, whine, 0.05f);

        var slosh = Scratch(1, b.Length);
        rng.Add(slosh, NoiseColor.Pink, 1f);
        Sweep(slosh, FilterKind.BandPass, [0f, 450f, 0.55f, 1100f, 1.1f, 600f, 1.65f, 1200f, 2.2f, 500f], 0.9f);
        Tremolo(slosh, 1f / Turn, 0.85f, 0.5f);
        Tremolo(slosh, 7f, 0.35f);
        Mix(b, slosh, 1.4f);

        var drum = Scratch(1, b.Length);
        rng.Add(drum, NoiseColor.Brown, 1f);
        Filter(drum, FilterKind.LowPass, 180f);
        Tremolo(drum, 1f / Turn, 0.5f);
        Mix(b, drum, 0.3f);

        // The load dropping over the top of each turn: a dull knock on the steel drum, and the water with it.
        for (float t = 0.25f; t < 2.2f; t += Turn)
        {
            var at = From(b, t);
            Ping(at, 240f, 150f, 0.01f, 0.05f, 0.5f);
            Burst(at, NoiseColor.Pink, FilterKind.BandPass, 700f, 350f, 1.2f, 0.004f, 0.06f, 1.6f);
            Ring(at, 430f, 0.05f, 0.12f);
            Ring(at, 980f, 0.03f, 0.06f);
        }
        SoftClip(b, 1.4f);
    }

    private readonly record struct SawStyle(float Length, float WhineHz, float Drop, float BuzzHz, float Grind, float Wet);

    private static readonly SawStyle[] Saws =
    [
        new(0.7f, 1800f, 0.12f, 150f, 0.4f, 0f),
        // lower, bogging down harder, and wetter
        new(0.8f, 1300f, 0.2f, 120f, 0.55f, 0.35f),
    ];

    private void Cut(Span<float> b, SawStyle s)
    {
        float len = s.Length, w = s.WhineHz, d = s.Drop;
        var whine = Scratch(1, b.Length);
        Tone(whine, Wave.Saw, [0f, w * 0.9f, 0.08f, w, 0.15f, w * (1f - d), len - 0.1f, w * (1f - d * 1.2f), len, w * 0.95f], 0.45f);
        Tone(whine, Wave.Sine, [0f, w * 1.8f, 0.08f, w * 2.01f, 0.15f, w * 2.01f * (1f - d), len, w * 2f * (1f - d)], 0.18f);
        Filter(whine, FilterKind.LowPass, 3500f);
        Mix(b, whine);

        // The teeth biting: a buzz that stutters as each catches.
        var buzz = Scratch(1, b.Length);
        Tone(buzz, Wave.Square, [0f, s.BuzzHz, 0.15f, s.BuzzHz * (1f - d), len, s.BuzzHz * (1f - d * 1.3f)], 1f);
        Filter(buzz, FilterKind.LowPass, 1200f);
        Tremolo(buzz, 31f, 0.5f);
        Mix(b, buzz, 0.2f);

        var grind = Scratch(1, b.Length);
        rng.Add(grind, NoiseColor.White, 1f);
        Filter(grind, FilterKind.BandPass, 2800f, 0.9f);
        Tremolo(grind, 23f, 0.6f);
        Crackle(grind, ref rng, 90f, 0.6f, 0.004f);
        Filter(grind, FilterKind.LowPass, 6000f);
        Mix(b, grind, s.Grind);

        if (s.Wet > 0f)
        {
            var wet = Scratch(1, b.Length);
            rng.Add(wet, NoiseColor.Pink, 1f);
            Sweep(wet, FilterKind.LowPass, 1500f, 400f, 1.5f);
            Tremolo(wet, 9f, 0.8f);
            Mix(b, wet, s.Wet);
        }
        Shape(b, 0f, 0f, 0.02f, 1f, len - 0.12f, 1f, len, 0f);
        SoftClip(b, 2f);
    }

    private void CarouselHitSound(float[] b)
    {
        // A thick pipe, padded: the partials die fast and the top is taken off.
        Ring(b, 210f, 0.18f, 0.6f);
        Ring(b, 545f, 0.09f, 0.35f);
        Ring(b, 1020f, 0.04f, 0.2f);
        Ping(b, 90f, 60f, 0.01f, 0.06f, 0.7f);
        Burst(b, FilterKind.LowPass, 1500f, 0.7f, 0.01f, 0.8f);
        LowPass1(b, 2000f);
        Reverb(b, 0.2f, 0.9f);
    }

    private void TeslaSound(float[] b)
    {
        var arcs = Scratch(1, b.Length);
        Crackle(arcs, ref rng, 900f, 1f, 0.0007f);
        Filter(arcs, FilterKind.HighPass, 1500f);
        Crackle(arcs, ref rng, 25f, 2f, 0.003f);
        Tremolo(arcs, 13f, 0.8f);
        Tremolo(arcs, 31f, 0.5f, 0.4f);
        Mix(b, arcs, 0.8f);

        var buzz = Scratch(1, b.Length);
        Tone(buzz, Wave.Square, 120f, 120f, 0f, 1f);
        Filter(buzz, FilterKind.BandPass, 1800f, 0.7f);
        Tremolo(buzz, 7f, 0.5f);
        Mix(b, buzz, 0.3f);

        var hiss = Scratch(1, b.Length);
        rng.Add(hiss, NoiseColor.White, 1f);
        Filter(hiss, FilterKind.HighPass, 6000f);
        Tremolo(hiss, 13f, 0.8f);
        Mix(b, hiss, 0.12f);

        SoftClip(b, 2.5f);
        Filter(b, FilterKind.LowPass, 9000f);
        Shape(b, 0f, 0f, 0.01f, 1f, 0.45f, 0.8f, 0.55f, 0f);
        Reverb(b, 0.15f, 0.6f);
    }

    private void LavaSound(float[] b)
    {
        Burst(b, NoiseColor.Pink, FilterKind.LowPass, 2000f, 400f, 1f, 0.003f, 0.12f, 1.2f);
        Ping(b, 100f, 60f, 0.02f, 0.06f, 0.4f);

        var sizzle = Scratch(1, b.Length);
        // Mostly pops, a little steady hiss under them.
        rng.Add(sizzle, NoiseColor.White, 0.12f);
        Crackle(sizzle, ref rng, 600f, 1f, 0.0006f);
        Filter(sizzle, FilterKind.HighPass, 3500f);
        Filter(sizzle, FilterKind.LowPass, 10000f);
        Shape(sizzle, 0f, 0f, 0.05f, 1f, 0.3f, 0.6f, 1f, 0f);
        Mix(b, sizzle, 0.4f);

        // Thick bubbles: slow, low blorps.
        for (int i = 0; i < 8; i++)
        {
            float at = rng.Range(0.08f, 0.8f), f = rng.Range(160f, 260f);
            Ping(From(b, at, 0.1f), f, f * rng.Range(1.8f, 2.5f), 0.03f, 0.03f, rng.Range(0.15f, 0.3f));
        }
        Reverb(b, 0.15f, 0.8f);
    }

    private void TrampolineSound(float[] b)
    {
        var boing = Scratch(1, b.Length);
        float[] pitch = [0f, 140f, 0.04f, 260f, 0.65f, 240f];
        Tone(boing, Wave.Sine, pitch, 1f, 10f, 0.09f);
        Tone(boing, Wave.Triangle, Times(pitch, 2f), 0.2f, 10f, 0.09f);
        Decay(boing, 0.003f, 0.2f);
        Mix(b, boing);
        Ping(b, 90f, 55f, 0.01f, 0.05f, 0.8f);
        Burst(b, FilterKind.LowPass, 400f, 0.7f, 0.02f, 0.5f);
        SoftClip(b, 1.3f);
    }

    private void MagnetSound(float[] b)
    {
        // Whole numbers of cycles in a second, all starting at zero: the loop has no seam.
        // The partials above 100 Hz carry it on small speakers; alternate signs and the
        // partner a hair above 200 Hz (which also makes it throb) cancel the slope at the
        // seam, so the last sample meets the first at zero too.
        (float hz, float amp)[] partials = [(100f, 0.7f), (200f, -1f), (300f, 0.45f), (400f, -0.3f), (500f, 0.12f), (700f, -0.06f)];
        float slope = 0f;
        foreach (var (hz, amp) in partials)
        {
            Tone(b, Wave.Sine, hz, hz, 0f, amp);
            slope += hz * amp;
        }
        Tone(b, Wave.Sine, 202f, 202f, 0f, -slope / 202f);
        Tremolo(b, 4f, 0.15f);
        SoftClip(b, 1.4f);
    }

    private void CarSound(float[] b)
    {
        // Starter motor, cranking against the compression.
        var crank = From(b, 0f, 0.62f);
        var st = Scratch(1, crank.Length);
        Tone(st, Wave.Saw, 95f, 95f, 0f, 0.3f);
        Tone(st, Wave.Saw, 190f, 190f, 0f, 0.15f);
        Filter(st, FilterKind.LowPass, 900f);
        rng.Add(st, NoiseColor.White, 0.02f);
        Tremolo(st, 7.5f, 0.8f);
        Shape(st, 0f, 0f, 0.03f, 1f, 0.55f, 1f, 0.62f, 0f);
        Mix(crank, st, 1.6f);

        // It catches, settles to idle, then pulls away.
        var run = From(b, 0.5f);
        float[] fire = [0f, 18f, 0.12f, 38f, 0.4f, 30f, 0.8f, 32f, 1.2f, 75f, 1.6f, 80f];
        // Four cylinders never fire quite evenly: a sub-tone at half the rate.
        float[] half = Times(fire, 0.5f);
        var e = Scratch(1, run.Length);
        Tone(e, Wave.Saw, fire, 0.6f);
        Tone(e, Wave.Sine, half, 0.4f);
        Filter(e, FilterKind.LowPass, 1100f, 1.2f);
        // Exhaust breath, puffing with the firing.
        var puff = Scratch(2, run.Length);
        Tone(puff, Wave.Saw, fire, 1f);
        var ex = Scratch(3, run.Length);
        rng.Add(ex, NoiseColor.Pink, 1f);
        Filter(ex, FilterKind.LowPass, 500f);
        Modulate(ex, puff, 0.8f);
        Mix(e, ex, 0.5f);
        SoftClip(e, 2.5f);
        Shape(e, 0f, 0f, 0.04f, 1f);
        Mix(run, e, 0.7f);
    }

    private void MagnetSwitchSound(float[] b, bool on)
    {
        // The relay's clunk, then the coil's field coming up (or dying) as a hum that swells in pitch and level.
        Clack(b, on ? 1900f : 1500f, 0.25f);
        Ping(b, 180f, 90f, 0.01f, 0.04f, 0.4f);
        var field = From(b, 0.02f);
        var f = Scratch(1, field.Length);
        float len = field.Length / (float)Rate;
        float[] pitch = on ? [0f, 70f, len, 200f] : [0f, 200f, len, 60f];
        Tone(f, Wave.Saw, pitch, 1f);
        Filter(f, FilterKind.LowPass, 1400f);
        if (on) Shape(f, 0f, 0f, len * 0.7f, 1f, len, 0f);
        else Shape(f, 0f, 1f, len, 0f);
        Mix(field, f, 0.35f);
        SoftClip(b, 1.5f);
    }

    private void ConveyorSound(float[] b)
    {
        // The belt running: a low grumble of the rollers, their bearings ticking, the belt's joint slapping over
        // each roller. Made a little longer than the loop and folded, so its end runs into its start.
        int n = b.Length, fold = Len(0.1f);
        var x = Scratch(1, n + fold);
        rng.Add(x, NoiseColor.Brown, 1f);
        Filter(x, FilterKind.BandPass, 240f, 0.9f);
        Tremolo(x, 12f, 0.4f);
        var ticks = Scratch(2, n + fold);
        Crackle(ticks, ref rng, 60f, 1f, 0.002f);
        Filter(ticks, FilterKind.BandPass, 1600f, 1.2f);
        Mix(x, ticks, 0.35f);
        var xs = x;
        for (float t = 0.06f; t < (n + fold) / (float)Rate; t += 0.25f)
        {
            var at = From(xs, t);
            Ping(at, 300f, 180f, 0.005f, 0.025f, 0.5f);
            Burst(at, NoiseColor.Pink, FilterKind.BandPass, 800f, 800f, 1.5f, 0.002f, 0.015f, 0.8f);
        }
        x[..n].CopyTo(b);
        for (int i = 0; i < fold; i++)
        {
            float w = (i + 0.5f) / fold;
            b[i] = b[i] * w + x[n + i] * (1f - w);
        }
        // Start the loop where it passes quietly through zero, so its first play does not click in.
        int best = 0;
        for (int i = 1; i < n; i++)
            if (MathF.Abs(b[i]) + MathF.Abs(b[i - 1]) < MathF.Abs(b[best]) + MathF.Abs(b[(best + n - 1) % n])) best = i;
        var turned = x[..n];
        b.AsSpan(best).CopyTo(turned);
        b.AsSpan(0, best).CopyTo(turned[(n - best)..]);
        turned.CopyTo(b);
    }

    private void CoinSound(float[] b)
    {
        // A coin on a hard floor: a bright tick and a thin ring of its disc, its modes close and beating.
        Burst(b, FilterKind.HighPass, 4000f, 0.7f, 0.0015f, 0.5f);
        Ring(b, 1830f, 0.25f, 0.5f);
        Ring(b, 1842f, 0.22f, 0.3f);
        Ring(b, 4280f, 0.12f, 0.3f);
        Ring(b, 6990f, 0.06f, 0.15f);
        Ring(b, 9870f, 0.03f, 0.08f);
        Reverb(b, 0.12f, 0.6f);
    }

    // ---- interface -------------------------------------------------------------------------

    private void SwishSound(float[] b)
    {
        rng.Add(b, NoiseColor.Pink, 1f);
        Sweep(b, FilterKind.BandPass, 500f, 2500f, 1.2f);
        Hump(b, 0.4f);
    }

    private void ClickSound(float[] b)
    {
        Ring(b, 2200f, 0.004f, 1f);
        Ring(b, 1100f, 0.008f, 0.5f);
        Burst(b, FilterKind.HighPass, 3000f, 0.7f, 0.0008f, 0.4f);
    }

    private void AdChimeSound(float[] b)
    {
        Bell(b, 880f, 0.6f);
        Bell(From(b, 0.2f), 659.25f, 0.7f);
        Ring(From(b, 0.2f), 329.63f, 0.35f, 0.08f);
        Filter(b, FilterKind.LowPass, 5000f);
        Reverb(b, 0.3f, 1.2f);
    }

    private static void Bell(Span<float> b, float hz, float amp)
    {
        Ring(b, hz, 0.45f, amp);
        Ring(b, hz * 2f, 0.25f, amp * 0.22f);
        Ring(b, hz * 3f, 0.12f, amp * 0.06f);
        Ring(b, hz * 4.2f, 0.08f, amp * 0.03f);
    }
}
