namespace Rebound;

/// <summary>Counts kept in the store: sums stop at the ends of the int range instead of wrapping round.</summary>
public static class Counts
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
