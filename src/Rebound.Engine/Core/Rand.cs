namespace Rebound.Engine;

/// <summary>
/// A seeded random stream. Integer ranges exclude their second bound; float ranges include both ends.
/// </summary>
public sealed class RandomStream
{
    Random rng;
    public int Seed { get; private set; }

    public RandomStream(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    public void Init(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    /// <summary>Integer between the bounds: the first is a possible value, the second is not. So [min, max) when
    /// min &lt; max, and (max, min] when the bounds come high to low; min when they are equal.</summary>
    public int Range(int min, int max)
    {
        if (max == min) return min;
        if (max > min) return rng.Next(min, max);
        return rng.Next(max + 1, min + 1);
    }

    /// <summary>Float between the bounds, both ends included, in whichever order they are given.</summary>
    public float Range(float min, float max)
    {
        if (max == min) return min;
        // 2^24 + 1 equally likely steps so both ends can come up.
        int step = rng.Next(0, (1 << 24) + 1);
        return min + (max - min) * (step / (float)(1 << 24));
    }

    /// <summary>Float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>Puts another generator in place and returns the one it replaces.</summary>
    internal Random Swap(Random replacement)
    {
        var old = rng;
        rng = replacement;
        return old;
    }
}

/// <summary>
/// The one source of randomness for game logic. Seeded, so a run can be replayed exactly.
/// Integer ranges exclude the upper bound; float ranges include both ends.
/// Randomness that only changes how things look (shakes, particles, decorative motion) draws from
/// <see cref="Visual"/>, so that what is drawn, and how, never changes the course of a game.
/// </summary>
public static class Rand
{
    static readonly RandomStream logic = new(12345);
    const int VisualSalt = 0x5eed;

    public static int Seed => logic.Seed;
    /// <summary>A seed was set with <see cref="Init"/> (a run of a given seed); otherwise the default seed is in use.</summary>
    public static bool Seeded { get; private set; }

    /// <summary>The stream of looks-only randomness (reseeded with <see cref="Init"/>, never by <see cref="Reseed"/>).</summary>
    public static RandomStream Visual { get; } = new(12345 ^ VisualSalt);

    /// <summary>Seeds both streams.</summary>
    public static void Init(int seed)
    {
        Seeded = true;
        logic.Init(seed);
        Visual.Init(seed ^ VisualSalt);
    }

    /// <summary>Seeds the logic stream only (a new run starts from its own seed; the looks go on).</summary>
    public static void Reseed(int seed) => logic.Init(seed);

    /// <summary>Integer between the bounds: the first is a possible value, the second is not (see <see cref="RandomStream.Range(int, int)"/>).</summary>
    public static int Range(int min, int max) => logic.Range(min, max);

    /// <summary>Float between the bounds, both ends included, in whichever order they are given.</summary>
    public static float Range(float min, float max) => logic.Range(min, max);

    /// <summary>Float in [0, 1].</summary>
    public static float Value => logic.Value;

    /// <summary>The state of the generator as a snapshot that can be restored (for look-ahead simulations).</summary>
    public static Random Swap(Random replacement) => logic.Swap(replacement);
}
