/*
 * Answers each drawing call with an empty body, so code written against IRenderer runs without a
 * window; only the two sizes and the text measure return values, and being virtual they can be
 * overridden, while a derived class that wants to see a draw call has to list IRenderer again and
 * supply its own method.
 */
using System.Numerics;

namespace Rebound.Engine;

/// <summary>A drawing surface that draws nothing (headless runs). Text measures 0.6 × size per character. Probes
/// that watch one kind of call derive from it.</summary>
public class NullRenderer : IRenderer
{
    /// <summary>
    /// Read from Screen at each call, so no size is kept here.
    /// </summary>
    public virtual int Width => Screen.width;
    public virtual int Height => Screen.height;
    public void Clear(Color color) { }
    public void FillRect(Rect r, Color color) { }
    public void FillGradientRect(Rect r, Color top, Color bottom) { }
    public void FillRoundedRect(Rect r, float radius, Color color) { }
    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void FillTriangleStrip(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) { }
    public void DrawTexture(Texture texture, Rect src, Rect dest, float rotationDeg, Color tint) { }
    public void DrawText(string text, Vector2 topLeft, float size, Color color) { }
    /// <summary>
    /// "abc" at size 10 gives 3 × 0.6 × 10 = 18 wide and 10 high; an empty string is 0 wide but
    /// keeps its height, and a line break counts as one more character without adding height.
    /// </summary>
    public virtual Vector2 MeasureText(string text, float size) => new(text.Length * 0.6f * size, size);
    /// <summary>
    /// No clip stack is kept, so an unmatched push or pop goes unnoticed here.
    /// </summary>
    public void PushClip(Rect r) { }
    public void PopClip() { }
}
