namespace Rebound.Engine;

/// <summary>
/// The one source of randomness for game logic. Seeded, so a run can be replayed exactly.
/// Integer ranges exclude the upper bound; float ranges include both ends.
/// </summary>
public static class Rand
{
    static Random rng = new(12345);
    public static int Seed { get; private set; } = 12345;

    public static void Init(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    /// <summary>Integer between the bounds: the first is a possible value, the second is not. So [min, max) when
    /// min &lt; max, and (max, min] when the bounds come high to low; min when they are equal.</summary>
    public static int Range(int min, int max)
    {
        if (max == min) return min;
        if (max > min) return rng.Next(min, max);
        return rng.Next(max + 1, min + 1);
    }

    /// <summary>Float between the bounds, both ends included, in whichever order they are given.</summary>
    public static float Range(float min, float max)
    {
        if (max == min) return min;
        // 2^24 + 1 equally likely steps so both ends can come up.
        int step = rng.Next(0, (1 << 24) + 1);
        return min + (max - min) * (step / (float)(1 << 24));
    }

    /// <summary>Float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>The state of the generator as a snapshot that can be restored (for look-ahead simulations).</summary>
    public static Random Swap(Random replacement)
    {
        var old = rng;
        rng = replacement;
        return old;
    }
}
