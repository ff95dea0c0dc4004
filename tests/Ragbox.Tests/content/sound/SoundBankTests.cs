/*
 * Examines the clips of a SoundBank sample by sample for length, peak, loudness, offset and quiet
 * ends, then the seams of two loops, the lookup by name and the effect of the seed. One shared
 * bank serves all but the seed test, which makes its own. The names for the per-clip theory come
 * from that bank, so a clip added to it is tested with no change here.
 */
using System.Diagnostics;
using Ragbox.Game.Content.Sound;
using Xunit;
using Xunit.Abstractions;

namespace Ragbox.Tests.Content.Sound;

public class SoundBankTests
{
    /// <summary>
    /// Static because Names, which supplies the theory's cases, is static and reads it. The test
    /// class is built anew for each case, and this keeps the bank from being made again with it.
    /// </summary>
    private static readonly SoundBank bank = new();
    private readonly ITestOutputHelper output;

    public SoundBankTests(ITestOutputHelper output) => this.output = output;

    public static IEnumerable<object[]> Names => bank.All.Select(c => new object[] { c.Name });

    [Theory]
    [MemberData(nameof(Names))]
    public void ClipIsCleanAndAudible(string name)
    {
        var clip = bank.Get(name);
        var s = clip.Samples;
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, 0.03f, 2.6f);

        // The sums are doubles because a clip may run to 2.6 * 44100 = 114660 samples, and
        // rounding in a float could blur the small mean checked below.
        double sum = 0, squares = 0;
        float peak = 0;
        for (int i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]), $"sample {i} is {s[i]}");
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            sum += s[i];
            squares += s[i] * s[i];
        }
        // Loud enough to use the range, with headroom left below full scale at 1.
        Assert.InRange(peak, 0.5f, 0.9f);
        Assert.True(Math.Sqrt(squares / s.Length) > 0.05, "too quiet to hear");
        // An offset would thump when the voice starts and stops.
        Assert.InRange(sum / s.Length, -0.02, 0.02);
        // Playback starts and stops at these; anything far from zero clicks.
        Assert.InRange(s[0], -0.05f, 0.05f);
        Assert.InRange(s[^1], -0.05f, 0.05f);
    }

    [Theory]
    [InlineData("death1", 0.6, 1.0)]
    [InlineData("death2", 0.6, 1.0)]
    [InlineData("washingMachine", 2.0, 2.4)]
    [InlineData("tesla", 0.4, 0.6)]
    [InlineData("explosion", 1.5, 2.0)]
    [InlineData("magnet", 0.9, 1.1)]
    [InlineData("car", 1.8, 2.2)]
    public void ClipLastsAsLongAsItsUse(string name, double min, double max) =>
        Assert.InRange(bank.Get(name).Length, min, max);

    [Theory]
    [InlineData("magnet")]
    [InlineData("conveyor")]
    public void LoopHasNoSeam(string name)
    {
        // Across the seam the wave should move no more than it does on either side of it.
        var s = bank.Get(name).Samples;
        // The larger of the first and the last step. With steps of 0.01 and 0.02 the seam may jump
        // by 2 * 0.02 + 0.0001 = 0.0401; the small addend keeps flat ends from having to match
        // exactly.
        float beside = MathF.Max(MathF.Abs(s[1] - s[0]), MathF.Abs(s[^1] - s[^2]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= 2f * beside + 1e-4f, $"seam jumps {s[0] - s[^1]}, steps beside it {beside}");
    }

    [Fact]
    public void NamesAreUniqueAndFindable()
    {
        Assert.Equal(bank.All.Count, bank.All.Select(c => c.Name).Distinct().Count());
        // Get must hand out the very clip that All lists, not an equal copy.
        foreach (var clip in bank.All) Assert.Same(clip, bank.Get(clip.Name));
        Assert.Throws<KeyNotFoundException>(() => bank.Get("noSuchSound"));
    }

    [Fact]
    public void SameSeedMakesSameSamples()
    {
        // The time is only written to the output, never asserted, so a slow machine cannot fail
        // the test. It is read before the second bank is made and covers one bank.
        var watch = Stopwatch.StartNew();
        var a = new SoundBank(7);
        double ms = watch.Elapsed.TotalMilliseconds;
        var b = new SoundBank(7);
        output.WriteLine($"{a.All.Count} clips, {a.All.Sum(c => c.Length):F1} s of sound, made in {ms:F0} ms");

        for (int i = 0; i < a.All.Count; i++)
        {
            Assert.Equal(a.All[i].Name, b.All[i].Name);
            // Compared without tolerance: the same seed must give equal samples, in the same order
            // of clips.
            Assert.True(a.All[i].Samples.AsSpan().SequenceEqual(b.All[i].Samples), a.All[i].Name);
        }
        // Without this check, a bank that ignored its seed would pass the comparison above.
        var other = new SoundBank(8);
        Assert.False(a.Explosion.Samples.AsSpan().SequenceEqual(other.Explosion.Samples), "the seed should change the noise");
    }
}
