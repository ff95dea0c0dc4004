/*
 * Checks the clips as the game holds them: those its objects can play must exist, be audible and
 * have an entry in GameSounds.Levels, and each level must be kept without passing the synth's
 * peak. ClipsOf finds the clips by walking an object and its descendants and reflecting over the
 * public fields of their behaviours. Two more tests deal with playing: a varied pitch must leave
 * the engine's random sequence alone, and a SoundGate must drop what is played before the clips
 * are made.
 */
using System.Numerics;
using System.Reflection;
using Ragbox.Game.Content;
using Ragbox.Game.Content.Sound;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Content.Sound;

public class GameSoundsTests
{
    /// <summary>
    /// An empty clip counts as silent, instead of dividing zero by zero.
    /// </summary>
    private static float Rms(float[] s) => s.Length == 0 ? 0f : MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    /// <summary>Every clip a placed object can play: its audio sources' clips and its behaviours' clip fields.</summary>
    private static IEnumerable<(string where, AudioClip? clip)> ClipsOf(GameObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            // A source without a clip is passed over, while an empty clip field of a behaviour is
            // returned as null, so that the caller can report it by name.
            foreach (var a in o.GetComponents<AudioSource>())
                if (a.Clip != null) yield return ($"{o.Name}'s audio source", a.Clip);
            foreach (var b in o.GetComponents<Behaviour>())
                foreach (var f in b.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    // A null array yields nothing, but a null inside an array is returned like an
                    // empty field.
                    if (f.FieldType == typeof(AudioClip)) yield return ($"{b.GetType().Name}.{f.Name} on {o.Name}", (AudioClip?)f.GetValue(b));
                    else if (f.FieldType == typeof(AudioClip[]))
                        foreach (var c in (AudioClip[]?)f.GetValue(b) ?? Array.Empty<AudioClip>()) yield return ($"{b.GetType().Name}.{f.Name} on {o.Name}", c);
                }
        }
    }

    [Fact]
    public void EverySoundTheGameCanPlayIsARealClipAtItsLevel()
    {
        var g = new TestGame();
        Assert.Empty(g.Content.Sounds.Missing);

        // The scene's own objects (the hub, the action bar's voice), then a copy of every item the inventory offers.
        // And what those make: shells, bullets, sparks, smoke.
        var roots = g.SpawnEveryItemAndWhatItMakes(g.Engine.Scene.Objects.Where(o => o.Parent == null).ToList());
        // Gathers the names of the clips that pass the checks below. The closing list then proves
        // that each of its sounds is played by some object, not merely present in the content.
        var seen = new HashSet<string>();
        foreach (var root in roots)
            foreach (var (where, clip) in ClipsOf(root))
            {
                Assert.True(clip != null, $"{where} has no clip: it would play nothing");
                Assert.True(Rms(clip!.Samples) > 0.005f, $"{where} plays '{clip.Name}', which is silent");
                Assert.True(GameSounds.Levels.ContainsKey(clip.Name), $"'{clip.Name}' ({where}) has no level in the mix");
                seen.Add(clip.Name);
            }
        // Each weapon, machine and blast has a sound of its own.
        foreach (var own in new[] { "knife", "cleaver", "shuriken", "axe", "hockey", "zap", "drill", "inject", "explosion", "explosionBig", "explosionShell", "cannon", "wash" })
            Assert.Contains(own, seen);
    }

    [Fact]
    public void BalancedClipsReachTheirLevelWithoutClipping()
    {
        var sounds = new GameSounds();
        foreach (var (name, db) in GameSounds.Levels)
        {
            var clip = sounds.Get(name);
            Assert.Empty(sounds.Missing);
            // Taken over magnitudes, so a deep trough counts as much as a crest.
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.True(peak <= Synth.Peak + 1e-4f, $"'{name}' peaks at {peak}");
            float loud = 20f * MathF.Log10(GameSounds.Loudness(clip.Samples));
            // Brought down to its level, or left at full scale when even that is quieter than asked.
            Assert.True(loud <= db + 0.1f, $"'{name}' plays at {loud:F1} dB, above its {db} dB");
            // For a level of -12 dB, a loudness of 0.25 gives 20 * log10(0.25) = -12.04 dB and
            // passes both checks. A clip below -12.1 dB passes only if its peak is already within
            // 0.001 of the limit, where more gain would clip.
            Assert.True(loud >= db - 0.1f || peak >= Synth.Peak - 1e-3f, $"'{name}' plays at {loud:F1} dB, below its {db} dB though it could be louder");
        }
    }

    [Fact]
    public void PitchVariesWithoutTouchingTheGamesChance()
    {
        // Two games from one seed draw the same numbers as long as nothing else draws from their
        // generator. Only the noisy one plays sounds.
        var quiet = new TestGame(seed: 5);
        var noisy = new TestGame(seed: 5);
        var src = noisy.Hub.audioSource!;
        src.Clip = noisy.Content.Sounds.Get("swish");
        for (int i = 0; i < 8; i++) src.Play();

        var pitches = noisy.Audio.Pitches;
        Assert.True(pitches.Distinct().Count() > 1, "every play came out at the same pitch");
        // The jitter is in semitones, twelve to a doubling: a jitter of 1 allows pitches from
        // about 0.944 to 1.059.
        Assert.All(pitches, p => Assert.InRange(p, MathF.Pow(2f, -src.PitchJitter / 12f) - 1e-4f, MathF.Pow(2f, src.PitchJitter / 12f) + 1e-4f));
        // Had the eight plays drawn from the engine's generator, the two sequences would be out of
        // step here.
        for (int i = 0; i < 16; i++) Assert.Equal(quiet.Engine.Random.Range(0, 1000), noisy.Engine.Random.Range(0, 1000));
    }

    [Fact]
    public void ASoundAskedForBeforeTheClipsAreMadeIsSkippedAndPlaysOnceTheyAre()
    {
        bool made = false;
        var device = new RecordingAudio();
        // The gate asks the lambda, which reads the local variable itself, so setting it later in
        // the test opens the gate.
        var engine = new Engine(new EngineOptions { Audio = new SoundGate(device, () => made), Warn = _ => { } });
        var world = RagboxGame.Build(engine);
        var src = world.Hub.audioSource!;
        src.Clip = world.Content.Sounds.Get("swish");

        src.Play();
        engine.Loop.RunFrames(2);
        Assert.Empty(device.Played);

        made = true;
        src.Play();
        // Single shows two things: the second play got through, and the first was dropped rather
        // than kept for later.
        Assert.Equal("swish", Assert.Single(device.Played).clip.Name);
    }
}
