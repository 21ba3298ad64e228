using Rebound.Engine.RaylibHost;

namespace Rebound.Engine.Tests;

/// <summary>The window draws an outline as one quad across it that takes its fade from the fringe texture: sampled
/// as the window samples it (bilinear, edge texels held past the texture), every width must fade as a fringe of a
/// pixel on each side does: clear at both edges, opaque from a pixel in, linear in between.</summary>
public class FringeTextureTests
{
    /// <summary>A bilinear sample of the texture's alpha at (u, v), clamped to its edges as the window's texture is.</summary>
    static double Sample(double u, double v)
    {
        int n = RaylibRenderer.FringeTexels;
        double x = u * n - 0.5, y = v * n - 0.5;
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        double A(int i, int j) => RaylibRenderer.FringeAlpha(Math.Clamp(i, 0, n - 1), Math.Clamp(j, 0, n - 1)) / 255.0;
        return (A(x0, y0) * (1 - fx) + A(x0 + 1, y0) * fx) * (1 - fy) + (A(x0, y0 + 1) * (1 - fx) + A(x0 + 1, y0 + 1) * fx) * fy;
    }

    [Theory]
    [InlineData(1f)]    // a hairline: up and straight down again, opaque only at its middle
    [InlineData(1.5f)]  // a block's rim
    [InlineData(3f)]
    [InlineData(8.5f)]  // the backdrop's rings
    [InlineData(40f)]   // far wider than the texture: opaque all across its middle
    public void An_outline_of_any_width_fades_across_one_pixel_at_each_edge(float thickness)
    {
        float full = thickness + 1; // outer edge of one fringe to the outer edge of the other
        double worst = 0;
        for (int k = 0; k <= 400; k++)
        {
            float p = full * k / 400f;
            double want = Math.Clamp(Math.Min(p, full - p), 0, 1);
            double got = Sample(RaylibRenderer.FringeCoord(p), RaylibRenderer.FringeCoord(full - p));
            worst = Math.Max(worst, Math.Abs(got - want));
        }
        Assert.True(worst <= 2.5 / 255, $"width {thickness}: the fade is off by up to {worst * 255:0.0} levels of 255");
    }
}
