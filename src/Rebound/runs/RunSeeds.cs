using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Where the seed of a run comes from. Every run starts its random stream from its own seed, so a run is the same
/// game whenever it is played with the same input: an ordinary run draws a fresh seed, the daily challenge takes
/// the seed of the day, which is the same for every player.
/// </summary>
public static class RunSeeds
{
    /// <summary>Seeds run from 1 to this (nine digits at most, easy to read out).</summary>
    public const int MaxSeed = 999_999_999;

    /// <summary>A new ordinary run's seed: from the game's own stream when the game was started with a seed (tests,
    /// tools, so that they repeat), else from the system's randomness.</summary>
    public static int NextRunSeed() => Rand.Seeded ? Rand.Range(1, MaxSeed + 1) : Random.Shared.Next(1, MaxSeed + 1);

    /// <summary>The day's challenge seed: a fixed hash of the date, the same on every machine and in every version.</summary>
    public static int DailySeed(DateTime day) => DailySeed(DayKey(day));

    /// <summary>The seed of a day given as "yyyyMMdd".</summary>
    public static int DailySeed(string dayKey)
    {
        // FNV-1a over the day's text: stable everywhere (string.GetHashCode changes from run to run).
        uint h = 2166136261;
        foreach (char c in "rebound daily " + dayKey)
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)(h % MaxSeed) + 1;
    }

    /// <summary>A local date as "yyyyMMdd" (the game's day strings).</summary>
    public static string DayKey(DateTime day) => day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>"yyyyMMdd" shown as "yyyy-MM-dd"; anything else as it is.</summary>
    public static string ShowDay(string dayKey) =>
        dayKey.Length == 8 && dayKey.All(char.IsAsciiDigit) ? $"{dayKey[..4]}-{dayKey[4..6]}-{dayKey[6..]}" : dayKey;
}
