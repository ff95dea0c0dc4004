using Ragbox.Game.Content;
using Ragbox.Platform.Audio;
using Xunit;
using Xunit.Abstractions;

namespace Ragbox.Tests.Content.Sound;

/// <summary>How the game's sounds stand against each other, measured on the clips as they play.</summary>
public class SoundCharacterTests
{
    private static readonly GameSounds sounds = new();
    private readonly ITestOutputHelper output;

    public SoundCharacterTests(ITestOutputHelper output) => this.output = output;

    private static float LoudnessDb(string name) => 20f * MathF.Log10(GameSounds.Loudness(sounds.Get(name).Samples));

    // Loudest first: a blast above a gunshot, a gunshot above a cry, a cry above the machines, the interface under all.
    private static readonly string[][] Tiers =
    [
        ["explosionBig", "explosion", "explosionShell", "cannon", "tankShot"],
        ["gunshot1", "gunshot2", "gunshot3", "gunshot4", "gunshot5"],
        ["death1", "death2", "scream1", "scream2", "smokeKill1", "smokeKill2"],
        ["carouselHit", "crackle", "lava", "boing", "wash", "magnetHum", "magnetOn", "magnetOff", "carEngine", "conveyor"],
    ];
    private static readonly string[] Interface = ["swish", "click", "chime"];

    [Fact]
    public void TheMixKeepsItsLoudnessOrder()
    {
        for (int t = 0; t + 1 < Tiers.Length; t++)
        {
            var quietest = Tiers[t].MinBy(LoudnessDb)!;
            var loudest = Tiers[t + 1].MaxBy(LoudnessDb)!;
            output.WriteLine($"{quietest} {LoudnessDb(quietest):F1} dB over {loudest} {LoudnessDb(loudest):F1} dB");
            Assert.True(LoudnessDb(quietest) > LoudnessDb(loudest), $"'{quietest}' ({LoudnessDb(quietest):F1} dB) should sound over '{loudest}' ({LoudnessDb(loudest):F1} dB)");
        }
        var ui = Interface.MaxBy(LoudnessDb)!;
        var rest = GameSounds.Levels.Keys.Except(Interface).MinBy(LoudnessDb)!;
        Assert.True(LoudnessDb(ui) < LoudnessDb(rest), $"the interface's '{ui}' ({LoudnessDb(ui):F1} dB) should sit under '{rest}' ({LoudnessDb(rest):F1} dB)");
    }

    private static readonly string[] Weapons =
        ["gunshot1", "gunshot2", "gunshot3", "gunshot4", "gunshot5", "explosion", "explosionBig", "explosionShell", "cannon", "tankShot", "shellHit"];

    public static IEnumerable<object[]> WeaponPairs =>
        from a in Weapons.Index() from b in Weapons.Index() where a.Index < b.Index select new object[] { a.Item, b.Item };

    /// <summary>
    /// Share of the clip's energy in each octave band from 63 Hz to 16 kHz, in dB (floored at -40): the colour of a
    /// sound, whatever its level or length.
    /// </summary>
    internal static float[] Octaves(float[] x)
    {
        float[] centres = [63f, 125f, 250f, 500f, 1000f, 2000f, 4000f, 8000f, 16000f];
        var e = new double[centres.Length];
        var band = new float[x.Length];
        for (int k = 0; k < centres.Length; k++)
        {
            x.CopyTo(band, 0);
            // Two octave-wide band-passes in a row: steep enough that a band is not its neighbours' leak.
            Synth.Filter(band, FilterKind.BandPass, centres[k], 1.41f);
            Synth.Filter(band, FilterKind.BandPass, centres[k], 1.41f);
            e[k] = band.Sum(v => (double)v * v);
        }
        double total = e.Sum();
        return e.Select(v => MathF.Max(-40f, 10f * (float)Math.Log10(v / total + 1e-30))).ToArray();
    }

    [Theory]
    [MemberData(nameof(WeaponPairs))]
    public void EveryWeaponAndBlastHasItsOwnColour(string a, string b)
    {
        var pa = Octaves(sounds.Get(a).Samples);
        var pb = Octaves(sounds.Get(b).Samples);
        float apart = pa.Zip(pb, (x, y) => MathF.Abs(x - y)).Average();
        output.WriteLine($"{a}: {string.Join(" ", pa.Select(v => v.ToString("F0")))}");
        output.WriteLine($"{b}: {string.Join(" ", pb.Select(v => v.ToString("F0")))}");
        // Tail lengths alone left the guns within 2 dB of each other; told apart by ear needs more than that.
        Assert.True(apart > 3.5f, $"'{a}' and '{b}' differ by only {apart:F1} dB a band");
    }

    [Fact]
    public void TheWasherIsHeardOnSmallSpeakers()
    {
        // Laptop speakers give little below 200 Hz: most of the washer must be above it, and under 2 kHz.
        var p = Octaves(sounds.Get("wash").Samples);
        double mid = p[2..6].Sum(v => Math.Pow(10, v / 10));
        Assert.True(mid > 0.6, $"only {mid:P0} of the washer is between 200 Hz and 2 kHz");
    }
}
