/*
 * Turns each swatch number into a block colour, passes it through one vision matrix into Lab, and
 * takes the smallest distance between two swatches. Tables loads the standard and the colour-blind
 * table from CSV first; the static flag useColourBlind then decides which of them getColorByScore
 * reads. That flag outlives a test, so a test that turns it on puts it back to false in a finally
 * block.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>
/// The colour-blind block colours, checked under simulated colour-vision deficiencies (Machado, Oliveira and Fernandes
/// 2009, full severity, on linear RGB): the key colours must stay clearly apart (CIE76 distance in Lab) for protanopia,
/// deuteranopia and tritanopia, where the standard colours run together.
/// </summary>
public class ColourBlindPaletteTests
{
    /// <summary>
    /// Rows give the red, green and blue that are seen; columns weigh the linear red, green and
    /// blue that go in. Each row sums to 1 within rounding, so white and greys come through
    /// unchanged and only hues shift.
    /// </summary>
    static readonly Dictionary<string, double[,]> Vision = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>Clearly different at a glance: well above the just-noticeable difference (about 2.3).</summary>
    const double Apart = 12;

    /// <summary>
    /// Undoes the sRGB curve, because the matrices and the XYZ weights work on linear light: 0.5
    /// becomes about 0.214.
    /// </summary>
    static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    static (double L, double a, double b) Lab(Color c, double[,] m)
    {
        double r = Linear(c.r), g = Linear(c.g), bl = Linear(c.b);
        // The weights can leave the range 0 to 1: pure green under protanopia gives a red of
        // 1.052583, held to 1, and pure blue gives -0.204868, held to 0.
        double R = Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * bl, 0, 1);
        double G = Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * bl, 0, 1);
        double B = Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * bl, 0, 1);
        // The divisors equal the sums of the x and z weights, so white gives x = y = z = 1 and
        // lands on L 100, a 0, b 0.
        double x = (0.4124564 * R + 0.3575761 * G + 0.1804375 * B) / 0.95047;
        double y = 0.2126729 * R + 0.7151522 * G + 0.0721750 * B;
        double z = (0.0193339 * R + 0.1191920 * G + 0.9503041 * B) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    static double Closest(Func<int, Color> colour, string vision)
    {
        var m = Vision[vision];
        var labs = OptionsUI.SwatchNumbers.Select(n => Lab(colour(n), m)).ToList();
        double least = double.MaxValue;
        // Starting j after i takes each pair once and keeps a colour from meeting itself, which
        // would give 0. With fewer than two swatches the result stays at double.MaxValue.
        for (int i = 0; i < labs.Count; i++)
            for (int j = i + 1; j < labs.Count; j++)
            {
                var (p, q) = (labs[i], labs[j]);
                least = Math.Min(least, Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.a - q.a) * (p.a - q.a) + (p.b - q.b) * (p.b - q.b)));
            }
        return least;
    }

    static BlockColorData Tables()
    {
        var data = new BlockColorData();
        Assert.True(TableCsv.TryLoadTable("BlockColor", out var std, out var e1), e1);
        Assert.True(TableCsv.TryLoadTable("BlockColorBlind", out var cb, out var e2), e2);
        data.ReadData(std.rows);
        data.ReadColourBlind(cb.rows);
        Assert.Equal(BlockColorData.MaxNumber, data.colourBlindData.Count);
        return data;
    }

    [Theory]
    [InlineData("normal")]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void The_colour_blind_key_colours_stay_apart_under_each_kind_of_vision(string vision)
    {
        var data = Tables();
        try
        {
            BlockColorData.useColourBlind = true;
            double d = Closest(data.getColorByScore, vision);
            Assert.True(d >= Apart, $"{vision}: two key colours are only {d:0.0} apart");
        }
        finally { BlockColorData.useColourBlind = false; }
    }

    [Fact]
    public void The_standard_colours_run_together_for_colour_blind_players()
    {
        var data = Tables();
        BlockColorData.useColourBlind = false;
        // Normal vision is only asked for 8 here, less than Apart, so the standard table is not
        // held to the rule of the colour-blind one.
        Assert.True(Closest(data.getColorByScore, "normal") >= 8);
        var worst = new[] { "protanopia", "deuteranopia", "tritanopia" }.Min(v => Closest(data.getColorByScore, v));
        Assert.True(worst < Apart, $"the standard colours are {worst:0.0} apart at worst: the second table would not be needed");
    }

    [Fact]
    public void The_setting_switches_the_table_for_every_number()
    {
        var data = Tables();
        try
        {
            BlockColorData.useColourBlind = true;
            var last = data.colourBlindData[^1];
            Assert.Equal(new Color(last.R, last.G, last.B, 1), data.getColorByScore(500));
            var cb45 = data.getColorByScore(45);
            // The flag changes between two lookups on the same loaded data, which shows that it is
            // read at each lookup and not when the tables are loaded.
            BlockColorData.useColourBlind = false;
            Assert.NotEqual(cb45, data.getColorByScore(45));
            Assert.Equal(new Color(1, 0, 0, 1), data.getColorByScore(500));
        }
        finally { BlockColorData.useColourBlind = false; }
    }
}
