using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>Random ranges give values between their bounds in either order: the push off a right-hand wall is
/// drawn from 0 down to a negative bound.</summary>
public class RandTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(-2.5f, -3.5f)]
    [InlineData(3f, -3f)]
    public void A_float_range_covers_the_span_between_its_bounds_in_either_order(float a, float b)
    {
        Rand.Init(42);
        var draws = Enumerable.Range(0, 2000).Select(_ => Rand.Range(a, b)).ToArray();
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        Assert.All(draws, v => Assert.InRange(v, lo, hi));
        // Both halves of the span come up.
        float mid = (lo + hi) / 2;
        Assert.Contains(draws, v => v < mid);
        Assert.Contains(draws, v => v > mid);
    }

    [Theory]
    [InlineData(0, 3, new[] { 0, 1, 2 })]
    [InlineData(-1, 1, new[] { -1, 0 })]
    [InlineData(3, 0, new[] { 1, 2, 3 })]
    [InlineData(0, -3, new[] { -2, -1, 0 })]
    [InlineData(5, 5, new[] { 5 })]
    public void An_integer_range_draws_its_first_bound_and_never_its_second(int a, int b, int[] values)
    {
        Rand.Init(7);
        var seen = Enumerable.Range(0, 500).Select(_ => Rand.Range(a, b)).Distinct().Order();
        Assert.Equal(values, seen);
    }

    [Fact]
    public void Equal_float_bounds_give_that_value()
    {
        Assert.Equal(2.5f, Rand.Range(2.5f, 2.5f));
    }
}
