/*
 * Turns a shape description into fill and outline calls on an IRenderer. The setup methods store
 * the parameters and return the renderer, and Draw reads them afresh on each call, so fields may
 * also be set directly. Draw works out pixel measures from the node's matrix and the camera, then
 * takes one of two routes: circles and boxes whose transform keeps them circular or axis-aligned
 * go to dedicated backend calls, and other cases are built as corners in a scratch buffer. For
 * those, Ensure has to size the buffers before the corners are written, and DrawLocalPolygon then
 * projects and draws them.
 */
using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// The kind decides which fields Draw reads: radius for Circle and RegularPolygon, size for the two
/// boxes, points for Polygon. Values belonging to another kind are kept but ignored.
/// </summary>
public enum ShapeKind { Circle, RegularPolygon, Box, RoundedBox, Polygon }

/// <summary>
/// A filled shape in the node's local units, drawn with the node's world position, rotation and scale:
/// blocks, balls, walls. Set it up with <see cref="Circle"/>, <see cref="RegularPolygon"/>, <see cref="Box"/>,
/// <see cref="RoundedBox"/> or <see cref="Polygon"/>. The outline (when <see cref="outlineWidth"/> &gt; 0) is drawn
/// over the fill; its alpha follows the shape's alpha so a fade takes both.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind shape = ShapeKind.Circle;
    /// <summary>
    /// For a regular polygon this is the distance from centre to corner, so a hexagon of radius 0.5
    /// measures 1 from corner to opposite corner.
    /// </summary>
    public float radius = 0.5f;
    public int sides = 6;
    /// <summary>Turn of a regular polygon in degrees (0 puts a corner straight up).</summary>
    public float rotationOffset;
    public Vector2 size = Vector2.One;
    public float cornerRadius = 0.1f;
    /// <summary>Corners of a convex polygon, counter-clockwise, in local units.</summary>
    public Vector2[] points = Array.Empty<Vector2>();
    /// <summary>Centre of the shape in local units.</summary>
    public Vector2 offset;
    public bool fill = true;
    /// <summary>Outline thickness in local units; 0 draws none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;

    /// <summary>
    /// Used when a circle has to be drawn as a polygon: 40 corners, one every 9 degrees.
    /// </summary>
    const int CircleSegments = 40;
    const int CornerSegments = 6;
    /// <summary>
    /// Scratch corners, reused between draws and only as valid as the first n entries of the
    /// current shape. Both arrays must keep the same length, because Ensure tests local alone.
    /// </summary>
    Vector2[] local = new Vector2[8];
    Vector2[] pixels = new Vector2[8];

    public ShapeRenderer Circle(float radius) { shape = ShapeKind.Circle; this.radius = radius; return this; }

    public ShapeRenderer RegularPolygon(int sides, float radius, float rotationOffset = 0f)
    {
        shape = ShapeKind.RegularPolygon;
        this.sides = Math.Max(3, sides);
        this.radius = radius;
        this.rotationOffset = rotationOffset;
        return this;
    }

    public ShapeRenderer Box(Vector2 size) { shape = ShapeKind.Box; this.size = size; return this; }

    public ShapeRenderer RoundedBox(Vector2 size, float cornerRadius)
    {
        shape = ShapeKind.RoundedBox;
        this.size = size;
        this.cornerRadius = cornerRadius;
        return this;
    }

    /// <summary>
    /// Keeps the caller's array itself, so later edits to its elements show in the next Draw.
    /// Inside a StillLayer such an edit also needs Invalidate, since the layer's snapshot does not
    /// include points.
    /// </summary>
    public ShapeRenderer Polygon(params Vector2[] points) { shape = ShapeKind.Polygon; this.points = points; return this; }

    public ShapeRenderer Outline(float width, Color color) { outlineWidth = width; outlineColor = color; return this; }

    public override void Draw(IRenderer r, Camera camera)
    {
        var m = node.LocalToWorldMatrix;
        float ppu = camera.pixelsPerUnit;
        var sc = node.lossyScale;
        // An outline has one thickness, so uneven scales are averaged: scale (2, 1), width 0.1 and
        // 100 pixels per unit give 0.1 * 1.5 * 100 = 15 pixels.
        float avgScale = (MathF.Abs(sc.X) + MathF.Abs(sc.Y)) * 0.5f;
        var outline = outlineColor.WithAlpha(outlineColor.a * color.a);
        float outlinePx = outlineWidth * avgScale * ppu;
        // True for turns of 0 or 180 degrees, mirrored or not. A quarter turn puts the scale into
        // M12 and M21, so it takes the polygon route.
        bool axisAligned = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f;

        switch (shape)
        {
            case ShapeKind.Circle:
                if (IsSimilarity(m))
                {
                    var c = camera.WorldToPixel(Vector2.Transform(offset, m));
                    float rpx = radius * LengthX(m) * ppu;
                    if (fill) r.FillCircle(c, rpx, color);
                    if (outlinePx > 0) r.StrokeCircle(c, rpx, outlinePx, outline);
                    return;
                }
                Ensure(CircleSegments);
                for (int i = 0; i < CircleSegments; i++)
                {
                    float a = i * MathF.Tau / CircleSegments;
                    local[i] = offset + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                }
                DrawLocalPolygon(r, camera, m, CircleSegments, outlinePx, outline);
                return;

            case ShapeKind.RegularPolygon:
                {
                    // Clamped again because sides can be set without going through RegularPolygon.
                    int n = Math.Max(3, sides);
                    Ensure(n);
                    for (int i = 0; i < n; i++)
                    {
                        float a = (90f + rotationOffset) * MathF.PI / 180f + i * MathF.Tau / n;
                        local[i] = offset + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                    }
                    DrawLocalPolygon(r, camera, m, n, outlinePx, outline);
                    return;
                }

            case ShapeKind.Box:
                {
                    if (axisAligned)
                    {
                        var rect = PixelRect(camera, m);
                        if (fill) r.FillRect(rect, color);
                        if (outlinePx > 0) r.StrokeRoundedRect(rect, 0, outlinePx, outline);
                        return;
                    }
                    var h = size * 0.5f;
                    Ensure(4);
                    local[0] = offset + new Vector2(h.X, -h.Y);
                    local[1] = offset + new Vector2(h.X, h.Y);
                    local[2] = offset + new Vector2(-h.X, h.Y);
                    local[3] = offset + new Vector2(-h.X, -h.Y);
                    DrawLocalPolygon(r, camera, m, 4, outlinePx, outline);
                    return;
                }

            case ShapeKind.RoundedBox:
                {
                    var h = size * 0.5f;
                    // The radius stops at half the shorter side: size (2, 1) with cornerRadius 0.8
                    // gives 0.5. Abs keeps the upper limit from going negative, where Math.Clamp
                    // would throw.
                    float cr = Math.Clamp(cornerRadius, 0f, MathF.Min(MathF.Abs(h.X), MathF.Abs(h.Y)));
                    if (axisAligned)
                    {
                        var rect = PixelRect(camera, m);
                        float crPx = cr * MathF.Min(MathF.Abs(m.M11), MathF.Abs(m.M22)) * ppu;
                        if (fill) r.FillRoundedRect(rect, crPx, color);
                        if (outlinePx > 0) r.StrokeRoundedRect(rect, crPx, outlinePx, outline);
                        return;
                    }
                    int n = 4 * (CornerSegments + 1);
                    Ensure(n);
                    int k = 0;
                    for (int corner = 0; corner < 4; corner++)
                    {
                        // Corners run counter-clockwise from the upper right (+,+), (-,+), (-,-),
                        // (+,-), matching arcs that start at 0, 90, 180 and 270 degrees. Both arc
                        // ends are included, giving 7 points per corner and 28 in all; the
                        // straight sides are the edges between arcs.
                        var cc = offset + new Vector2(corner == 0 || corner == 3 ? h.X - cr : -(h.X - cr),
                                                      corner < 2 ? h.Y - cr : -(h.Y - cr));
                        for (int s = 0; s <= CornerSegments; s++)
                        {
                            float a = (corner * 90f + s * 90f / CornerSegments) * MathF.PI / 180f;
                            local[k++] = cc + new Vector2(MathF.Cos(a), MathF.Sin(a)) * cr;
                        }
                    }
                    DrawLocalPolygon(r, camera, m, n, outlinePx, outline);
                    return;
                }

            case ShapeKind.Polygon:
                {
                    int n = points.Length;
                    if (n < 3) return;
                    Ensure(n);
                    for (int i = 0; i < n; i++) local[i] = offset + points[i];
                    DrawLocalPolygon(r, camera, m, n, outlinePx, outline);
                    return;
                }
        }
    }

    /// <summary>
    /// True when the images of the two local axes are equally long and perpendicular, so a circle
    /// stays a circle. Scale (2, 2) gives 4 - 4 = 0 and passes; (2, 1) gives 4 - 1 = 3 and fails.
    /// </summary>
    static bool IsSimilarity(Matrix3x2 m) =>
        MathF.Abs(m.M11 * m.M11 + m.M12 * m.M12 - (m.M21 * m.M21 + m.M22 * m.M22)) < 1e-4f &&
        MathF.Abs(m.M11 * m.M21 + m.M12 * m.M22) < 1e-4f;

    static float LengthX(Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    /// <summary>
    /// Two opposite corners define the rectangle only while the matrix is axis-aligned, which
    /// callers check first. Min and Abs are needed because a mirrored scale or the y-down surface
    /// can swap which corner is left or top.
    /// </summary>
    Rect PixelRect(Camera camera, Matrix3x2 m)
    {
        var h = size * 0.5f;
        var a = camera.WorldToPixel(Vector2.Transform(offset - h, m));
        var b = camera.WorldToPixel(Vector2.Transform(offset + h, m));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Replaces the buffers without copying, so call it before writing corners. They never shrink,
    /// hence the separate count n passed on to DrawLocalPolygon.
    /// </summary>
    void Ensure(int n)
    {
        if (local.Length < n) { local = new Vector2[n]; pixels = new Vector2[n]; }
    }

    void DrawLocalPolygon(IRenderer r, Camera camera, Matrix3x2 m, int n, float outlinePx, Color outline)
    {
        // A mirrored node turns the corners clockwise: put them back in counter-clockwise order.
        bool mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0;
        // Scale (-1, 1) has determinant -1, so with four corners local[0] lands in pixels[3] and
        // local[3] in pixels[0].
        for (int i = 0; i < n; i++)
            pixels[mirrored ? n - 1 - i : i] = camera.WorldToPixel(Vector2.Transform(local[i], m));
        var span = new ReadOnlySpan<Vector2>(pixels, 0, n);
        if (fill) r.FillPolygon(span, color);
        if (outlinePx > 0) r.StrokePolygon(span, outlinePx, outline);
    }
}
