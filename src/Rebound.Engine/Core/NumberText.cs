using System.Globalization;

namespace Rebound.Engine;

/// <summary>
/// The text of a whole number, made once and kept: block numbers and counters change on every hit, and
/// building a fresh string each time would allocate in the middle of play. Numbers outside the kept range
/// are formatted as usual.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to (not including) this are kept once made.</summary>
    public const int Kept = 8192;
    static readonly string?[] cache = new string?[Kept];

    /// <summary>Makes the texts of every kept number now (at start-up), so that play never meets a first one:
    /// a score climbing past the highest shown so far would otherwise make a new text on most hits.</summary>
    public static void MakeAll()
    {
        for (int n = 0; n < Kept; n++) cache[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    public static string Of(int n)
    {
        if ((uint)n >= Kept) return n.ToString(CultureInfo.InvariantCulture);
        return cache[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
