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

/// <summary>A polygon's outline is one band, its corners mitred, only where every corner turns gently: there a line
/// along each edge looks the same; a sharp corner keeps its lines (their square ends).</summary>
public class GentleOutlineTests
{
    /// <summary>A regular polygon with its corners rounded by arcs of <paramref name="steps"/> steps.</summary>
    static System.Numerics.Vector2[] Rounded(int sides, int steps, float radius = 20, float corner = 4)
    {
        var pts = new List<System.Numerics.Vector2>();
        for (int k = 0; k < sides; k++)
        {
            float a0 = k * MathF.Tau / sides;
            var c = new System.Numerics.Vector2(MathF.Cos(a0), MathF.Sin(a0)) * (radius - corner);
            for (int s = 0; s <= steps; s++)
            {
                float a = a0 - MathF.PI / sides + (steps == 0 ? MathF.PI / sides : s * (MathF.Tau / sides) / steps);
                pts.Add(c + new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * corner);
            }
        }
        return pts.ToArray();
    }

    public static readonly TheoryData<string, System.Numerics.Vector2[], bool> Shapes = new()
    {
        { "rounded triangle, 6 steps a corner (a block)", Rounded(3, 6), true },
        { "rounded hexagon, 6 steps a corner", Rounded(6, 6), true },
        { "a circle's 40 sides", Rounded(40, 0, 20, 0), true },
        { "square", Rounded(4, 0, 20, 0), false },
        { "triangle", Rounded(3, 0, 20, 0), false },
        { "rounded triangle, 2 steps a corner", Rounded(3, 2), false },
        { "not a number", new System.Numerics.Vector2[] { new(0, 0), new(10, 0), new(float.NaN, 5), new(0, 10) }, false },
        { "a point twice", new System.Numerics.Vector2[] { new(0, 0), new(10, 0), new(10, 0), new(12, 5), new(10, 10), new(0, 10) }, false },
        { "a dent", new System.Numerics.Vector2[] { new(0, 0), new(10, 0), new(20, 1), new(30, 0), new(29, 5), new(25, 10), new(20, 9), new(15, 10), new(5, 10), new(1, 5) }, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Only_an_outline_whose_corners_all_turn_gently_the_same_way_is_drawn_as_one_band(string shape, System.Numerics.Vector2[] points, bool band)
    {
        Assert.True(RaylibRenderer.GentleCorners(points) == band, shape);
    }
}
