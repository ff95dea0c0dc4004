using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Xunit;

namespace Ragbox.Tests.Platform;

public class MixerTests
{
    private const float Amp = 0.5f, Hz = 440f;
    // The most a 440 Hz sine of that amplitude moves between two samples; a voice cut dead jumps up to Amp.
    private static readonly float Natural = 2f * MathF.PI * Hz / Mixer.Rate * Amp;

    private static AudioClip Sine(float seconds, float amp = Amp) =>
        new("sine", Enumerable.Range(0, (int)(seconds * Mixer.Rate)).Select(i => amp * MathF.Sin(2f * MathF.PI * Hz * i / Mixer.Rate)).ToArray());

    private static float[] Render(Mixer m, float seconds)
    {
        var s = new float[2 * (int)(seconds * Mixer.Rate)];
        // In device-sized pieces, as the sound card pulls it.
        for (int at = 0; at < s.Length; at += 2048) m.Render(s.AsSpan(at, Math.Min(2048, s.Length - at)));
        return s;
    }

    /// <summary>The largest jump between neighbouring frames of either channel.</summary>
    private static float Step(float[] stereo)
    {
        float most = 0f;
        for (int i = 2; i < stereo.Length; i++) most = MathF.Max(most, MathF.Abs(stereo[i] - stereo[i - 2]));
        return most;
    }

    private static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return x.Length == 0 ? 0f : (float)Math.Sqrt(sum / x.Length);
    }

    [Theory]
    // One voice, as a throat has: the ringing play is taken, faded over a few milliseconds.
    [InlineData(1, false)]
    // A gun's few voices: the ringing play goes on to its end under the new one.
    [InlineData(3, true)]
    public void APlayWhileTheLastStillSoundsLetsItFinishOrFade(int voices, bool finishes)
    {
        var mixer = new Mixer();
        var engine = new Engine(new EngineOptions { Audio = mixer, Warn = _ => { } });
        var src = engine.Scene.Create("gun", default).AddComponent<AudioSource>();
        src.Voices = voices;
        src.Clip = Sine(1f);
        src.Play();
        var before = Render(mixer, 0.2013f);
        src.Clip = new AudioClip("silence", new float[Mixer.Rate / 2]);
        src.Play();
        var after = Render(mixer, 0.3f);

        Assert.True(Step([.. before, .. after]) < 1.5f * Natural, $"the mix jumps by {Step([.. before, .. after]):F3}");
        var late = after.AsSpan(2 * (int)(0.05f * Mixer.Rate));
        if (finishes) Assert.Equal(Amp / MathF.Sqrt(2f), Rms(late), 0.01f);
        else Assert.Equal(0f, Rms(late));
        Assert.True(Rms(after.AsSpan(0, 2 * (int)(0.001f * Mixer.Rate))) > 0.1f, "the taken voice stopped dead instead of fading");
    }

    [Fact]
    public void AFullMixFadesItsOldestVoiceToMakeRoom()
    {
        var mixer = new Mixer();
        // The oldest voice sounds; the rest of the pile is silent, so what happens to the oldest is all there is to hear.
        mixer.Play(Sine(1f), 1f, 1f, 0f);
        var silence = new AudioClip("silence", new float[Mixer.Rate]);
        for (int i = 1; i < Mixer.MaxVoices; i++) mixer.Play(silence, 1f, 1f, 0f);
        var full = Render(mixer, 0.1013f);
        mixer.Play(silence, 1f, 1f, 0f);
        var over = Render(mixer, 0.1f);

        Assert.True(Step([.. full, .. over]) < 1.5f * Natural, $"the taken voice jumps by {Step([.. full, .. over]):F3}");
        Assert.True(Rms(over.AsSpan(0, 2 * (int)(0.001f * Mixer.Rate))) > 0.1f, "the taken voice stopped dead instead of fading");
        Assert.Equal(0f, Rms(over.AsSpan(2 * (int)(0.02f * Mixer.Rate))));
        Assert.Equal(Mixer.MaxVoices, mixer.Count);
    }

    [Fact]
    public void ALoopGoesRoundUntilStoppedThenFades()
    {
        var mixer = new Mixer();
        // Whole cycles in the clip, so it meets itself without a seam.
        int v = mixer.Play(Sine(0.1f), 1f, 1f, 0f, loop: true);
        var playing = Render(mixer, 0.3513f);
        Assert.Equal(Amp / MathF.Sqrt(2f), Rms(playing.AsSpan(2 * (int)(0.25f * Mixer.Rate))), 0.01f);

        mixer.Stop(v);
        var stopped = Render(mixer, 0.05f);
        Assert.True(Step([.. playing, .. stopped]) < 1.5f * Natural, "the loop was cut dead");
        Assert.Equal(0f, Rms(stopped.AsSpan(2 * (int)(Mixer.FadeSeconds * Mixer.Rate + 2))));
        Assert.Equal(0, mixer.Count);
    }

    [Fact]
    public void ANewVolumeIsGlidedToWithoutAClick()
    {
        var mixer = new Mixer();
        int v = mixer.Play(Sine(1f), 1f, 1f, 0f, loop: true);
        var loud = Render(mixer, 0.1013f);
        mixer.SetVolume(v, 0f);
        var quiet = Render(mixer, 0.1f);
        Assert.True(Step([.. loud, .. quiet]) < 1.5f * Natural, "turning the sound off clicked");
        Assert.Equal(0f, Rms(quiet.AsSpan(2 * (int)(0.02f * Mixer.Rate))));
        mixer.SetVolume(v, 0.5f);
        var back = Render(mixer, 0.1f);
        Assert.Equal(0.5f * Amp / MathF.Sqrt(2f), Rms(back.AsSpan(2 * (int)(0.02f * Mixer.Rate))), 0.01f);
    }

    [Fact]
    public void TheMixIsHeldUnderFullScale()
    {
        var mixer = new Mixer();
        var loud = Sine(0.5f, 0.9f);
        for (int i = 0; i < 6; i++) mixer.Play(loud, 1f, 1f, 0f);
        mixer.Play(new AudioClip("broken", [float.NaN, float.PositiveInfinity, 1f]), 1f, 1f, 0f);
        var s = Render(mixer, 0.3f);
        Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 0.93f, $"sample {x}"));
    }
}
