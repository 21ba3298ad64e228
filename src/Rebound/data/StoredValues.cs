using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Careful reads of the store for values that drive what the game builds: a saved run, levels, counters.
/// The store may hold anything (an older or newer version, a hand edit, a damaged disk), so these tell a
/// missing or unreadable key from a stored one, and keep numbers inside the range the game can use.
/// </summary>
public static class StoredValues
{
    /// <summary>The whole number stored under a key; false when the key is missing or holds another type.</summary>
    public static bool TryGetInt(string key, out int value)
    {
        // Two reads with different defaults tell a stored value from a default, whatever the value.
        value = PrefStore.GetInt(key, int.MinValue);
        if (value != int.MinValue) return true;
        return PrefStore.GetInt(key, int.MaxValue) == int.MinValue;
    }

    /// <summary>The finite number stored under a key; false when it is missing, of another type, NaN or infinite.</summary>
    public static bool TryGetFinite(string key, out float value)
    {
        value = PrefStore.GetFloat(key, float.NaN);
        return float.IsFinite(value);
    }

    /// <summary>
    /// A stored whole number kept inside [<paramref name="min"/>, <paramref name="max"/>]: a missing key gives
    /// <paramref name="defaultValue"/> (also kept inside the range); a stored value outside the range is moved to
    /// its nearer end with one log line naming the key.
    /// </summary>
    public static int GetClamped(string key, int defaultValue, int min, int max)
    {
        if (max < min) max = min;
        if (!TryGetInt(key, out int v)) return Math.Clamp(defaultValue, min, max);
        if (v >= min && v <= max) return v;
        int kept = Math.Clamp(v, min, max);
        Log.Info($"store: \"{key}\" holds {v}, outside {min}…{max}; using {kept}");
        return kept;
    }
}
