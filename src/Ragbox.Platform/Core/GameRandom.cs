namespace Ragbox.Platform.Core;

/// <summary>The game's one source of chance; seeded, so a run can be repeated.</summary>
public sealed class GameRandom
{
    private Random rng;

    public GameRandom(int seed) { Seed = seed; rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced values, so both ends can come up.
        int k = rng.Next(0, (1 << 24) + 1);
        return min + (max - min) * (k / (float)(1 << 24));
    }

    public float Value => Range(0f, 1f);
}
