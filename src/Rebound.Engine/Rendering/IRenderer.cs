using System.Numerics;

namespace Rebound.Engine;

/// <summary>An axis-aligned rectangle (x, y is the minimum corner).</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly Vector2 size => new(width, height);
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public static Rect FromCenter(Vector2 c, Vector2 size) => new(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
    public override readonly string ToString() => $"Rect({x:0.##}, {y:0.##}, {width:0.##}, {height:0.##})";
}

public enum TextAlign { Left, Center, Right }

/// <summary>A texture made by the game (generated pixels) and uploaded by the backend.</summary>
public sealed class Texture
{
    public readonly int width, height;
    /// <summary>RGBA8 pixels, row 0 at the top.</summary>
    public readonly byte[] pixels;
    public readonly string name;
    internal object? backendHandle;
    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        this.name = name; this.width = width; this.height = height; this.pixels = pixels;
    }
    /// <summary>Backends keep their uploaded handle here.</summary>
    public object? BackendHandle { get => backendHandle; set => backendHandle = value; }
}

/// <summary>
/// The drawing surface. Every coordinate is in window pixels with the origin at the top-left (y down);
/// the render system converts world and canvas coordinates before it calls in.
/// </summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
    void FillRect(Rect r, Color color);
    void FillGradientRect(Rect r, Color top, Color bottom);
    void FillRoundedRect(Rect r, float radius, Color color);
    void StrokeRoundedRect(Rect r, float radius, float thickness, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    /// <summary>A convex polygon, points in order.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);
    void Line(Vector2 a, Vector2 b, float thickness, Color color);
    /// <summary>The outline of a closed polygon, <paramref name="thickness"/> pixels wide and centred on its edges:
    /// a line along each edge; a backend may draw it as one band where the edges meet at gentle corners.</summary>
    void StrokePolygon(ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        for (int i = 0; i < points.Length; i++) Line(points[i], points[(i + 1) % points.Length], thickness, color);
    }
    /// <summary>A strip of triangles (v0 v1 v2, v1 v2 v3, ...) with a colour per vertex: ribbons and trails.</summary>
    void FillTriangleStrip(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors);
    /// <summary>A ribbon given as (left, right) pairs along its length, a colour per point: drawn as the strip of
    /// those points; a backend may smooth its two long sides.</summary>
    void FillRibbon(ReadOnlySpan<Vector2> pairs, ReadOnlySpan<Color> colors) => FillTriangleStrip(pairs, colors);
    /// <summary>Draws <paramref name="src"/> of a texture into <paramref name="dest"/> rotated by degrees about its centre.</summary>
    void DrawTexture(Texture texture, Rect src, Rect dest, float rotationDeg, Color tint);
    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(string text, float size);
    /// <summary>One line of text with an outline <paramref name="outlinePx"/> wide in <paramref name="outline"/> under
    /// it and <paramref name="boldPx"/> of extra weight on each side (0 for none): the picture of
    /// <see cref="TextCopies.Draw"/>, which is what this draws unless a backend draws it in fewer quads.</summary>
    void DrawTextStyled(string text, Vector2 topLeft, float size, Color fill, Color outline, float outlinePx, float boldPx) =>
        TextCopies.Draw(this, text, topLeft, size, fill, outline, outlinePx, boldPx);
    /// <summary>Draws what <paramref name="draw"/> draws; a backend may keep a picture of it for
    /// <paramref name="owner"/> and show that instead, drawing it afresh when <paramref name="fresh"/> is true (the
    /// caller knows it changed) or when it cannot show the picture as it is (another size).</summary>
    void DrawStill(object owner, bool fresh, Action<IRenderer> draw) => draw(this);
    /// <summary>Restricts drawing to a rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(Rect r);
    void PopClip();
}
