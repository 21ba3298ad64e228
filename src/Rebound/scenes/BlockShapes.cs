using System.Numerics;

namespace Rebound;

/// <summary>
/// The outlines of the numbered blocks. A block may stand at any turn and sit a little off its cell's centre (the
/// row's jitter), so every shape — its fill, its rim and its collider — stays inside a circle of <see cref="Reach"/>
/// around the block's centre; two neighbours then never overlap, whatever their turns. Corners are rounded: that keeps
/// the sharp shapes (the triangle above all) as large as the reach allows.
/// </summary>
public static class BlockShapes
{
    /// <summary>How far any part of a block may reach from its centre: half the narrowest cell (the 6-column row's
    /// 0.7) less the largest jitter of a block in it (0.04).</summary>
    public static float ReachFor(BlockControl field) =>
        // Rounded to a thousandth: 0.35 − 0.04 is then exactly the 0.31 a round block has always had.
        MathF.Round(MathF.Min(field.blockGap6 * 0.5f - MathF.Abs(field.offsetXY6.X), field.blockGap5 * 0.5f - MathF.Abs(field.offsetXY5.X)), 3);

    /// <summary>The width of the light rim drawn on a numbered shape (half of it lies outside the fill).</summary>
    public const float Rim = 0.02f;

    /// <summary>Arc steps per rounded corner of a drawn outline.</summary>
    public const int DrawSteps = 6;

    /// <summary>
    /// A regular polygon of <paramref name="sides"/> whose rounded corners (radius <paramref name="corner"/>) reach
    /// exactly <paramref name="extent"/> from the centre; the first corner points at <paramref name="firstCornerDeg"/>
    /// (0 = right, counter-clockwise). <paramref name="steps"/> is the number of arc pieces per corner: 0 puts one
    /// point at each corner's tip, 1 two points, and so on; points run counter-clockwise.
    /// </summary>
    public static Vector2[] RoundedPolygon(int sides, float extent, float corner, float firstCornerDeg, int steps)
    {
        sides = Math.Max(3, sides);
        corner = Math.Clamp(corner, 0f, extent * 0.9f);
        float half = MathF.PI / sides;
        // The centre of a corner's arc lies on the line to the corner, one corner radius inside the extent.
        float d = extent - corner;
        int per = steps + 1;
        var pts = new Vector2[sides * per];
        int k = 0;
        for (int i = 0; i < sides; i++)
        {
            float a = firstCornerDeg * MathF.PI / 180f + i * MathF.Tau / sides;
            var c = new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            for (int s = 0; s < per; s++)
            {
                // The arc runs between the normals of the two edges that meet at the corner (a ± π/n).
                float t = steps == 0 ? 0.5f : s / (float)steps;
                float phi = a - half + 2 * half * t;
                pts[k++] = c + new Vector2(MathF.Cos(phi), MathF.Sin(phi)) * corner;
            }
        }
        return pts;
    }

    /// <summary>The collider of a rounded polygon: two points on each corner's arc for the few-sided shapes (so the
    /// corners stay round to the ball), the tips alone for the others (at most eight points keep one convex piece).</summary>
    public static Vector2[] ColliderFor(int sides, float extent, float corner, float firstCornerDeg)
    {
        if (sides * 2 > 8) return RoundedPolygon(sides, extent, corner, firstCornerDeg, 0);
        // Two points a quarter and three quarters along each corner's arc.
        var pts = new Vector2[sides * 2];
        float half = MathF.PI / sides;
        float d = extent - corner;
        for (int i = 0; i < sides; i++)
        {
            float a = firstCornerDeg * MathF.PI / 180f + i * MathF.Tau / sides;
            var c = new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            pts[2 * i] = c + new Vector2(MathF.Cos(a - half * 0.5f), MathF.Sin(a - half * 0.5f)) * corner;
            pts[2 * i + 1] = c + new Vector2(MathF.Cos(a + half * 0.5f), MathF.Sin(a + half * 0.5f)) * corner;
        }
        return pts;
    }

    /// <summary>The farthest point of a set of points from the centre.</summary>
    public static float Extent(ReadOnlySpan<Vector2> pts)
    {
        float m = 0;
        foreach (var p in pts) m = MathF.Max(m, p.Length());
        return m;
    }
}
