using Rebound.Engine.RaylibHost;

namespace Rebound.Engine.Tests;

/// <summary>The window draws a large circle as a polygon around the reach of its disc texture instead of the
/// disc's whole quad: that polygon must hold every pixel the disc can tint, at every mip level a circle's size
/// picks, or the circle loses part of its edge.</summary>
public class DiscReachTests
{
    /// <summary>The disc's coverage and its mip chain as a box filter makes it (each texel the mean of four).</summary>
    static List<float[]> MipChain()
    {
        int n = RaylibRenderer.DiscSize;
        var level = new float[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                level[y * n + x] = RaylibRenderer.DiscCoverage(x, y) / 255f;
        var chain = new List<float[]> { level };
        while (n > 1)
        {
            int m = n / 2;
            var next = new float[m * m];
            for (int y = 0; y < m; y++)
                for (int x = 0; x < m; x++)
                    next[y * m + x] = (level[2 * y * n + 2 * x] + level[2 * y * n + 2 * x + 1] + level[(2 * y + 1) * n + 2 * x] + level[(2 * y + 1) * n + 2 * x + 1]) / 4;
            chain.Add(next);
            level = next;
            n = m;
        }
        return chain;
    }

    /// <summary>How far from the disc's centre, in texels of the full-size disc, a bilinear sample of this level
    /// can be other than clear: the farthest tinted texel's centre and one texel of the level past it each way.</summary>
    static double ReachInTexels(float[] level, int size)
    {
        double scale = RaylibRenderer.DiscSize / (double)size, far = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (level[y * size + x] > 0)
                {
                    double dx = (x + 0.5) * scale - RaylibRenderer.DiscSize / 2.0, dy = (y + 0.5) * scale - RaylibRenderer.DiscSize / 2.0;
                    far = Math.Max(far, Math.Sqrt(dx * dx + dy * dy));
                }
        return far + Math.Sqrt(2) * scale;
    }

    [Fact]
    public void Every_pixel_a_circle_can_tint_lies_within_its_reach_at_every_size()
    {
        var chain = MipChain();
        for (float r = 12; r <= RaylibRenderer.MaxDiscRadius; r += 0.5f)
        {
            // full-size texels per pixel on the quad, and the level a nearest-mip sample uses for it
            double rho = RaylibRenderer.DiscRadius / r, lambda = Math.Log2(rho);
            int d = lambda <= 0.5 ? 0 : Math.Min(chain.Count - 1, (int)Math.Ceiling(lambda + 0.5) - 1);
            int size = RaylibRenderer.DiscSize >> d;
            double pastEdge = (ReachInTexels(chain[d], size) - RaylibRenderer.DiscRadius) * r / RaylibRenderer.DiscRadius;
            Assert.True(pastEdge <= RaylibRenderer.DiscReach, $"radius {r}: level {d} tints {pastEdge:0.00} px past the edge");
        }
    }
}
