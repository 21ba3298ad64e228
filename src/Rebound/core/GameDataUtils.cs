using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Small shared helpers: the time stamp, day strings and the once-a-day reset of the daily counters,
/// and tolerant converters that turn loosely typed table cells into numbers, lists and vectors.
/// Holds no game state: everything works on its arguments, the clock and <see cref="PrefStore"/>.
/// </summary>
public static class GameDataUtils
{
    /// <summary>The local clock. Tests swap it for a fixed time; the game leaves it alone.</summary>
    public static Func<DateTime> Clock = () => DateTime.Now;

    static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds since 1970-01-01 00:00 UTC, with fraction. Every stored or compared stamp comes from here.</summary>
    public static double getTimeStampUnix()
    {
        var now = Clock();
        var utc = now.Kind == DateTimeKind.Utc ? now : now.ToUniversalTime();
        return (utc - UnixEpoch).TotalSeconds;
    }

    /// <summary>Today's local date as "yyyyMMdd".</summary>
    public static string getCurDayString() => Clock().ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>
    /// First start of the day: records the day and resets the daily counters (menu ad allowance 5,
    /// score-award index 0, day score 0), then answers true. Later calls on the same day answer false and write nothing.
    /// </summary>
    public static bool isNewDay()
    {
        var today = getCurDayString();
        if (PrefStore.GetString("lastLoginDate", "") == today) return false;
        PrefStore.SetString("lastLoginDate", today);
        PrefStore.SetInt("shopAdsCount", 5);
        PrefStore.SetInt("awardScoreIndex", 0);
        PrefStore.SetInt("dayScore", 0);
        return true;
    }

    /// <summary>The daily gift was already collected today.</summary>
    public static bool havaSign() => PrefStore.GetString("signDate", "") == getCurDayString();

    /// <summary>Today's daily gift was doubled.</summary>
    public static bool havaDoubleSign() => PrefStore.GetInt("doubleState" + getCurDayString(), 0) != 0;

    /// <summary>The ball store's ad reward has not been taken today.</summary>
    public static bool isNeedBallStoreAds() => PrefStore.GetString("ballStoreAdsDate", "") != getCurDayString();

    // ---------------------------------------------------------------- tolerant readers

    static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>A whole number (a text must hold a signed decimal integer, blanks around allowed); anything else is 0.</summary>
    public static int ReadInt(object? value)
    {
        switch (value)
        {
            case null: return 0;
            case int i: return i;
            case bool b: return b ? 1 : 0;
            case long or short or byte or sbyte or ushort or uint or ulong:
                return decimal.TryParse(TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)
                       && whole >= int.MinValue && whole <= int.MaxValue ? (int)whole : 0;
            case float or double or decimal:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (double.IsNaN(d) || d < int.MinValue - 0.5 || d >= int.MaxValue + 0.5) return 0;
                return (int)Math.Round(d, MidpointRounding.ToEven);
        }
        return int.TryParse(TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>A decimal number with "." as the decimal point; a text that does not parse is 0.</summary>
    public static float ReadFloat(object? value)
    {
        switch (value)
        {
            case null: return 0f;
            case float f: return f;
            case double d: return (float)d;
        }
        return float.TryParse(TextOf(value), NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0f;
    }

    /// <summary>True exactly for the texts "1" and "true" (case matters), and for a true boolean.</summary>
    public static bool ReadBool(object? value)
    {
        if (value is bool b) return b;
        var s = TextOf(value);
        return s == "1" || s == "true";
    }

    /// <summary>The text split at every "|", empty pieces dropped, order kept.</summary>
    public static List<string> ReadStringList(object? value) => Split(value, '|');

    /// <summary>As <see cref="ReadStringList"/>, each piece read with <see cref="ReadInt"/>.</summary>
    public static List<int> ReadIntList(object? value) => Split(value, '|').ConvertAll(p => ReadInt(p));

    /// <summary>The text split at any of <paramref name="separators"/>, empty pieces dropped, each read with <see cref="ReadInt"/>.</summary>
    public static List<int> ReadIntListY(object? value, params char[] separators) =>
        Split(value, separators.Length == 0 ? new[] { '|' } : separators).ConvertAll(p => ReadInt(p));

    /// <summary>As <see cref="ReadStringList"/>, each piece read with <see cref="ReadFloat"/>.</summary>
    public static List<float> ReadFloatList(object? value) => Split(value, '|').ConvertAll(p => ReadFloat(p));

    static List<string> Split(object? value, params char[] separators)
    {
        var s = TextOf(value);
        if (string.IsNullOrEmpty(s)) return new List<string>();
        // Only pieces of length zero are dropped: a piece of blanks stays (and reads as 0 in the number readers).
        return new List<string>(s.Split(separators, StringSplitOptions.RemoveEmptyEntries));
    }

    // ---------------------------------------------------------------- strict vector readers

    /// <summary>
    /// Pieces separated by "|", each "x-y". Every component must be a number; because "-" separates the two
    /// components a negative one cannot be written. Returns false (and an empty list) when any piece is bad.
    /// </summary>
    public static bool TryReadVector2List(object? value, out List<Vector2> result)
    {
        result = new List<Vector2>();
        foreach (var piece in Split(value, '|'))
        {
            if (!TryParsePair(piece, out var v)) { result.Clear(); return false; }
            result.Add(v);
        }
        return true;
    }

    /// <summary>
    /// Pieces separated by "|", each "x-y". A bad piece no longer takes the game down: the read logs one error line
    /// naming the text and gives an empty list.
    /// </summary>
    public static List<Vector2> ReadVector2List(object? value)
    {
        if (TryReadVector2List(value, out var list)) return list;
        Log.Error($"ReadVector2List: bad vector list \"{TextOf(value)}\"");
        return list;
    }

    /// <summary>
    /// "x-y" as a vector. A missing value or a text without "-" is (0, 0) and is not an error; a text with "-"
    /// must hold two numbers, else the answer is false and the vector (0, 0).
    /// </summary>
    public static bool TryReadVector2(object? value, out Vector2 result)
    {
        result = Vector2.Zero;
        var s = TextOf(value);
        if (s == null || !s.Contains('-')) return true;
        return TryParsePair(s, out result);
    }

    /// <summary>"x-y" as a vector; a bad text logs one error line and gives (0, 0) instead of failing the caller.</summary>
    public static Vector2 ReadVector2(object? value)
    {
        if (TryReadVector2(value, out var v)) return v;
        Log.Error($"ReadVector2: bad vector \"{TextOf(value)}\"");
        return Vector2.Zero;
    }

    static bool TryParsePair(string piece, out Vector2 v)
    {
        v = Vector2.Zero;
        var parts = piece.Split('-');
        if (parts.Length < 2) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)) return false;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
        v = new Vector2(x, y);
        return true;
    }
}
