using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The kept number texts are all made when the game boots, not on the first hit that shows each one.</summary>
public class NumberTextBootTests
{
    [Fact]
    public void After_boot_every_kept_number_text_comes_without_a_new_string()
    {
        GameBoot.Register();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < NumberText.Kept; n++) NumberText.Of(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1234)]
    [InlineData(NumberText.Kept - 1)]
    [InlineData(NumberText.Kept)]
    [InlineData(-3)]
    [InlineData(1_000_000)]
    public void A_number_text_is_the_number_written_out(int n)
    {
        GameBoot.Register();
        Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), NumberText.Of(n));
        if (n >= 0 && n < NumberText.Kept) Assert.Same(NumberText.Of(n), NumberText.Of(n));
    }
}
