using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// What a graphic's draw call gets: the renderer, the matrix from the graphic's local space (canvas units,
/// origin at the pivot, y up) to window pixels (origin top-left, y down), the group alpha and the rectangle.
/// </summary>
public sealed class UIDrawContext
{
    readonly List<Rect> clips = new();
    IRenderer? r;
    internal Matrix3x2 canvasToPixel;

    public IRenderer renderer => r ?? throw new InvalidOperationException("not drawing");
    /// <summary>Local space to window pixels.</summary>
    public Matrix3x2 toPixel { get; private set; }
    /// <summary>Product of the CanvasGroup alphas above the graphic.</summary>
    public float alpha { get; private set; }
    /// <summary>Accumulated z rotation in degrees, counter-clockwise on screen.</summary>
    public float rotation { get; private set; }
    /// <summary>The graphic's rectangle in its local space.</summary>
    public Rect localRect { get; private set; }
    /// <summary>Pixels per local unit along the local x and y axes.</summary>
    public float scaleX { get; private set; }
    public float scaleY { get; private set; }
    /// <summary>No rotation: local rectangles map to pixel rectangles.</summary>
    public bool axisAligned { get; private set; }
    /// <summary>Rotation for <see cref="IRenderer.DrawTexture"/> (clockwise degrees in pixel space).</summary>
    public float pixelRotation => -rotation;

    internal void Begin(IRenderer renderer, Matrix3x2 c2p)
    {
        r = renderer;
        canvasToPixel = c2p;
        clips.Clear();
    }

    internal void End()
    {
        while (clips.Count > 0) PopClip();
        r = null;
    }

    internal void Set(Matrix3x2 localToCanvas, float groupAlpha, float rot, Rect rect)
    {
        var m = localToCanvas * canvasToPixel;
        toPixel = m;
        alpha = groupAlpha;
        rotation = rot;
        localRect = rect;
        scaleX = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        scaleY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        axisAligned = MathF.Abs(m.M12) < 1e-4f * scaleX && MathF.Abs(m.M21) < 1e-4f * scaleY;
    }

    public Vector2 ToPixel(Vector2 local) => Vector2.Transform(local, toPixel);

    /// <summary>Pixel bounds of a local rectangle.</summary>
    public Rect PixelRect(Rect local) => UIMath.Bounds(local, toPixel);

    /// <summary>Applies the group alpha to a colour.</summary>
    public Color Fade(Color c) => new(c.r, c.g, c.b, c.a * alpha);

    /// <summary>Clips further drawing to a pixel rectangle (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect pixelRect)
    {
        var clip = clips.Count > 0 ? UIMath.Intersect(clips[^1], pixelRect) : pixelRect;
        clips.Add(clip);
        renderer.PushClip(clip);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        renderer.PopClip();
    }

    /// <summary>Fills a convex polygon given in local space (any winding); it reaches the renderer counter-clockwise on screen.</summary>
    public void FillLocalPolygon(Span<Vector2> localPoints, Color color)
    {
        if (localPoints.Length < 3) return;
        for (int i = 0; i < localPoints.Length; i++) localPoints[i] = ToPixel(localPoints[i]);
        // Shoelace in pixel space (y down): negative area means counter-clockwise as seen on screen.
        float area = 0;
        for (int i = 0, j = localPoints.Length - 1; i < localPoints.Length; j = i++)
            area += localPoints[j].X * localPoints[i].Y - localPoints[i].X * localPoints[j].Y;
        if (area > 0) localPoints.Reverse();
        renderer.FillPolygon(localPoints, color);
    }
}

/// <summary>
/// Base of every UI element that draws: a tint colour (tweens fade it), and whether it catches the pointer.
/// </summary>
public abstract class Graphic : Component, IColored
{
    public Color color { get; set; } = Color.White;
    /// <summary>Whether this graphic can be hit by the pointer (and so block what lies below it).</summary>
    public bool raycastTarget = true;
    /// <summary>Colour multiplier set by a button or toggle (pressed, disabled).</summary>
    internal Color tint = Color.White;

    public RectTransform rectTransform => UI.EnsureRect(node);
    public Canvas? canvas => Canvas.RootCanvasOf(node);

    /// <summary>The colour that reaches the renderer: colour × widget tint × group alpha.</summary>
    protected Color DrawColor(UIDrawContext ctx, Color c) => ctx.Fade(c * tint);

    /// <summary>Draws the graphic. Coordinates come from <paramref name="ctx"/>.</summary>
    protected internal abstract void Draw(UIDrawContext ctx);

    /// <summary>Further test of a point (local space) already inside the rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local, Rect rect) => true;

    /// <summary>Size this graphic would like in a layout, or null to keep its rectangle's size.</summary>
    public virtual Vector2? GetPreferredSize(float width) => null;

    protected internal override void OnCloned() => tint = Color.White;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A rectangle: solid, rounded, a circle, a vertical gradient, or a texture; optionally outlined and
/// partly filled (horizontal, vertical or radial) for bars and countdowns.
/// </summary>
public class Image : Graphic
{
    public Texture? sprite;
    public bool preserveAspect;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Filled part in [0, 1].</summary>
    public float fillAmount = 1f;
    /// <summary>Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Rounded corners in canvas units (0 = sharp).</summary>
    public float cornerRadius;
    /// <summary>Draws the largest circle that fits the rectangle (round buttons and icons).</summary>
    public bool circle;
    /// <summary>Vertical gradient from <see cref="Graphic.color"/> at the top to <see cref="gradientBottom"/>.</summary>
    public bool gradient;
    public Color gradientBottom = Color.Black;
    /// <summary>Outline width in canvas units (0 = none).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;

    const int CornerSegments = 6;

    public override Vector2? GetPreferredSize(float width) => sprite != null ? new Vector2(sprite.width, sprite.height) : null;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) rectTransform.SetSize(new Vector2(sprite.width, sprite.height));
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        var rect = ctx.localRect;
        if (rect.width <= 0 || rect.height <= 0) return;
        if (sprite != null && preserveAspect) rect = FitAspect(rect, sprite.width, sprite.height);
        if (type == ImageType.Filled)
        {
            float f = Math.Clamp(fillAmount, 0f, 1f);
            if (f <= 0) return;
            if (f < 1)
            {
                DrawFilled(ctx, rect, f);
                return;
            }
        }
        DrawShape(ctx, rect, null);
    }

    static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0) return r;
        float s = MathF.Min(r.width / w, r.height / h);
        var size = new Vector2(w * s, h * s);
        return Rect.FromCenter(r.center, size);
    }

    void DrawFilled(UIDrawContext ctx, Rect rect, float f)
    {
        if (fillMethod == FillMethod.Radial360)
        {
            DrawRadial(ctx, rect, f);
            return;
        }
        var part = rect;
        if (fillMethod == FillMethod.Horizontal)
        {
            part.width = rect.width * f;
            if (fillOrigin == 1) part.x = rect.xMax - part.width;
        }
        else
        {
            part.height = rect.height * f;
            if (fillOrigin == 1) part.y = rect.yMax - part.height;
        }

        if (sprite != null)
        {
            // The matching part of the texture (texture rows run top to bottom).
            var src = new Rect(0, 0, sprite.width, sprite.height);
            if (fillMethod == FillMethod.Horizontal)
            {
                src.width = sprite.width * f;
                if (fillOrigin == 1) src.x = sprite.width - src.width;
            }
            else
            {
                src.height = sprite.height * f;
                if (fillOrigin != 1) src.y = sprite.height - src.height;
            }
            DrawSprite(ctx, part, src);
            return;
        }

        bool plain = !circle && cornerRadius <= 0 && !gradient;
        if (plain || !ctx.axisAligned)
        {
            DrawShape(ctx, part, null);
            return;
        }
        // Rounded, round or gradient shapes: draw the whole shape clipped to the filled part.
        ctx.PushClip(ctx.PixelRect(part));
        DrawShape(ctx, rect, null);
        ctx.PopClip();
    }

    void DrawShape(UIDrawContext ctx, Rect rect, Rect? src)
    {
        var r = ctx.renderer;
        var col = DrawColor(ctx, color);
        if (sprite != null)
        {
            DrawSprite(ctx, rect, src ?? new Rect(0, 0, sprite.width, sprite.height));
            return;
        }
        if (circle)
        {
            var c = ctx.ToPixel(rect.center);
            float rad = MathF.Min(rect.width * ctx.scaleX, rect.height * ctx.scaleY) / 2f;
            if (col.a > 0) r.FillCircle(c, rad, col);
            if (outlineWidth > 0) r.StrokeCircle(c, rad, outlineWidth * ctx.scaleX, DrawColor(ctx, outlineColor));
            return;
        }
        float radius = MathF.Min(cornerRadius, MathF.Min(rect.width, rect.height) / 2f);
        if (gradient)
        {
            DrawGradient(ctx, rect, radius, col, DrawColor(ctx, gradientBottom));
        }
        else if (col.a > 0)
        {
            if (ctx.axisAligned)
            {
                var pr = ctx.PixelRect(rect);
                if (radius > 0) r.FillRoundedRect(pr, radius * ctx.scaleX, col);
                else r.FillRect(pr, col);
            }
            else
            {
                Span<Vector2> pts = stackalloc Vector2[4 * (CornerSegments + 1)];
                int n = RoundedOutline(rect, radius, pts);
                ctx.FillLocalPolygon(pts[..n], col);
            }
        }
        if (outlineWidth > 0)
        {
            var oc = DrawColor(ctx, outlineColor);
            if (ctx.axisAligned) r.StrokeRoundedRect(ctx.PixelRect(rect), radius * ctx.scaleX, outlineWidth * ctx.scaleX, oc);
            else
            {
                Span<Vector2> pts = stackalloc Vector2[4 * (CornerSegments + 1)];
                int n = RoundedOutline(rect, radius, pts);
                for (int i = 0; i < n; i++) r.Line(ctx.ToPixel(pts[i]), ctx.ToPixel(pts[(i + 1) % n]), outlineWidth * ctx.scaleX, oc);
            }
        }
    }

    void DrawSprite(UIDrawContext ctx, Rect rect, Rect src)
    {
        var col = DrawColor(ctx, color);
        if (ctx.axisAligned)
        {
            ctx.renderer.DrawTexture(sprite!, src, ctx.PixelRect(rect), 0, col);
            return;
        }
        var c = ctx.ToPixel(rect.center);
        var dest = Rect.FromCenter(c, new Vector2(rect.width * ctx.scaleX, rect.height * ctx.scaleY));
        ctx.renderer.DrawTexture(sprite!, src, dest, ctx.pixelRotation, col);
    }

    /// <summary>Outline of a (rounded) rectangle, counter-clockwise from the bottom-right corner.</summary>
    static int RoundedOutline(Rect r, float radius, Span<Vector2> pts)
    {
        if (radius <= 0)
        {
            pts[0] = new Vector2(r.xMax, r.yMin);
            pts[1] = new Vector2(r.xMax, r.yMax);
            pts[2] = new Vector2(r.xMin, r.yMax);
            pts[3] = new Vector2(r.xMin, r.yMin);
            return 4;
        }
        int n = 0;
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = new Vector2(r.xMax - radius, r.yMin + radius);
        centres[1] = new Vector2(r.xMax - radius, r.yMax - radius);
        centres[2] = new Vector2(r.xMin + radius, r.yMax - radius);
        centres[3] = new Vector2(r.xMin + radius, r.yMin + radius);
        for (int k = 0; k < 4; k++)
        {
            float a0 = -MathF.PI / 2 + k * MathF.PI / 2;
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = a0 + s * (MathF.PI / 2) / CornerSegments;
                pts[n++] = centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    /// <summary>A vertical gradient as a strip of horizontal slices (follows rounded corners and rotation).</summary>
    static void DrawGradient(UIDrawContext ctx, Rect rect, float radius, Color top, Color bottom)
    {
        if (ctx.axisAligned && radius <= 0)
        {
            ctx.renderer.FillGradientRect(ctx.PixelRect(rect), top, bottom);
            return;
        }
        int rows = radius > 0 ? 2 * (CornerSegments + 1) : 2;
        Span<Vector2> pts = stackalloc Vector2[rows * 2];
        Span<Color> cols = stackalloc Color[rows * 2];
        int k = 0;
        for (int i = 0; i < rows; i++)
        {
            float y;
            float inset;
            if (radius <= 0) { y = i == 0 ? rect.yMax : rect.yMin; inset = 0; }
            else
            {
                // Top arc rows from the top edge down to the arc's end, then the bottom arc.
                bool upper = i <= CornerSegments;
                int s = upper ? i : i - (CornerSegments + 1);
                float a = s * (MathF.PI / 2) / CornerSegments;
                float dy = upper ? radius * MathF.Cos(a) : radius * MathF.Sin(a);
                float dx = upper ? radius * MathF.Sin(a) : radius * MathF.Cos(a);
                y = upper ? rect.yMax - radius + dy : rect.yMin + radius - dy;
                inset = radius - dx;
            }
            float t = rect.height <= 0 ? 0 : (y - rect.yMin) / rect.height;
            var c = Color.LerpUnclamped(bottom, top, t);
            pts[k] = ctx.ToPixel(new Vector2(rect.xMin + inset, y));
            cols[k++] = c;
            pts[k] = ctx.ToPixel(new Vector2(rect.xMax - inset, y));
            cols[k++] = c;
        }
        ctx.renderer.FillTriangleStrip(pts[..k], cols[..k]);
    }

    /// <summary>Radial fill as convex pieces of at most 90 degrees each.</summary>
    void DrawRadial(UIDrawContext ctx, Rect rect, float f)
    {
        var col = DrawColor(ctx, color);
        if (col.a <= 0) return;
        float start = fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = 360f * f * (fillClockwise ? -1f : 1f);
        int pieces = (int)MathF.Ceiling(MathF.Abs(sweep) / 90f);
        var centre = rect.center;
        float half = MathF.Min(rect.width, rect.height) / 2f;
        Span<Vector2> pts = stackalloc Vector2[16];
        for (int p = 0; p < pieces; p++)
        {
            float a0 = start + sweep * p / pieces;
            float a1 = start + sweep * (p + 1) / pieces;
            int n = 0;
            pts[n++] = centre;
            if (circle)
            {
                const int steps = 8;
                for (int s = 0; s <= steps; s++)
                {
                    float a = (a0 + (a1 - a0) * s / steps) * MathF.PI / 180f;
                    pts[n++] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * half;
                }
            }
            else
            {
                pts[n++] = OnRectEdge(rect, a0);
                // Rectangle corners swept between the two angles.
                for (int k = 0; k < 4; k++)
                {
                    var corner = new Vector2(k == 0 || k == 3 ? rect.xMax : rect.xMin, k < 2 ? rect.yMax : rect.yMin);
                    float ca = MathF.Atan2(corner.Y - centre.Y, corner.X - centre.X) * 180f / MathF.PI;
                    if (Between(ca, a0, a1)) pts[n++] = corner;
                }
                pts[n++] = OnRectEdge(rect, a1);
                SortByAngle(pts.Slice(1, n - 1), centre, a0, a1);
            }
            ctx.FillLocalPolygon(pts[..n], col);
        }
    }

    static bool Between(float angle, float a0, float a1)
    {
        float lo = MathF.Min(a0, a1), hi = MathF.Max(a0, a1);
        for (float a = angle - 720f; a <= hi; a += 360f)
            if (a > lo && a < hi) return true;
        return false;
    }

    static void SortByAngle(Span<Vector2> pts, Vector2 c, float a0, float a1)
    {
        // Few points: insertion sort by the angle swept from a0.
        float dir = a1 >= a0 ? 1f : -1f;
        Span<float> keys = stackalloc float[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.Atan2(pts[i].Y - c.Y, pts[i].X - c.X) * 180f / MathF.PI;
            float d = (a - a0) * dir;
            d %= 360f;
            if (d < -0.01f) d += 360f;
            if (i == pts.Length - 1 && d < 0.01f) d = 360f; // the end edge of a full-quarter piece
            keys[i] = d;
        }
        for (int i = 1; i < pts.Length; i++)
        {
            var p = pts[i]; var k = keys[i]; int j = i - 1;
            while (j >= 0 && keys[j] > k) { pts[j + 1] = pts[j]; keys[j + 1] = keys[j]; j--; }
            pts[j + 1] = p; keys[j + 1] = k;
        }
    }

    static Vector2 OnRectEdge(Rect r, float angleDeg)
    {
        var c = r.center;
        float a = angleDeg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : (r.width / 2f) / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : (r.height / 2f) / MathF.Abs(d.Y);
        return c + d * MathF.Min(tx, ty);
    }
}
