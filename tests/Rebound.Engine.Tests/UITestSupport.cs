/*
 * Gives the UI tests a fake renderer that records draw calls as plain data and a base class that
 * sets up a fresh engine, window and canvas. The engine, input, screen and UI system are static,
 * so the constructor resets them before a test and Dispose after it; xUnit creates a new instance
 * for each test case. A test builds nodes under root, moves time on with Step or the pointer
 * helpers, and calls Draw when it wants to inspect the renderer's calls.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>Records the UI's draw calls. Text measures 0.6 × size per character (1 × size for CJK), size high.</summary>
sealed class UIFakeRenderer : IRenderer
{
    /// <summary>
    /// The meaning of size depends on the kind: a radius for "rounded" and "circle", a thickness
    /// for "stroke" and "line", degrees for "texture", the font size for "text". "strokeCircle"
    /// keeps neither its radius nor its thickness, though the radius is half the rect's width.
    /// </summary>
    public record Call(string kind, Rect rect, Color color, string text = "", Vector2 pos = default, float size = 0, int points = 0);

    public readonly List<Call> calls = new();
    public bool record = true;
    public int count;
    public int Width => Screen.width;
    public int Height => Screen.height;

    /// <summary>
    /// Counts a draw call even while recording is off, so count can be used without filling the
    /// list. Clear and MeasureText do not pass through here.
    /// </summary>
    bool On() { count++; return record; }

    public void Clear(Color color) { }
    public void FillRect(Rect r, Color color) { if (On()) calls.Add(new("rect", r, color)); }
    /// <summary>
    /// Just the top colour is kept, so a test cannot see the bottom one.
    /// </summary>
    public void FillGradientRect(Rect r, Color top, Color bottom) { if (On()) calls.Add(new("gradient", r, top)); }
    public void FillRoundedRect(Rect r, float radius, Color color) { if (On()) calls.Add(new("rounded", r, color, size: radius)); }
    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color color) { if (On()) calls.Add(new("stroke", r, color, size: thickness)); }
    public void FillCircle(Vector2 center, float radius, Color color) { if (On()) calls.Add(new("circle", Rect.FromCenter(center, new Vector2(radius * 2)), color, pos: center, size: radius)); }
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { if (On()) calls.Add(new("strokeCircle", Rect.FromCenter(center, new Vector2(radius * 2)), color)); }
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { if (On()) calls.Add(new("polygon", Bounds(points), color, points: points.Length)); }
    /// <summary>
    /// The ends may come in either order, so the smaller coordinates make the corner: (5, 2) to (1,
    /// 8) is stored as a rect at (1, 2), 4 wide and 6 high.
    /// </summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) { if (On()) calls.Add(new("line", new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y)), color, size: thickness)); }
    public void FillTriangleStrip(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) { if (On()) calls.Add(new("strip", Bounds(points), colors.Length > 0 ? colors[0] : Color.White, points: points.Length)); }
    public void DrawTexture(Texture texture, Rect src, Rect dest, float rotationDeg, Color tint) { if (On()) calls.Add(new("texture", dest, tint, size: rotationDeg)); }
    public void DrawText(string text, Vector2 topLeft, float size, Color color) { if (On()) calls.Add(new("text", default, color, text, topLeft, size)); }
    public Vector2 MeasureText(string text, float size)
    {
        float w = 0;
        // At size 40, "Hi" is 2 × 24 = 48 wide and two CJK characters are 80. The width grows in
        // proportion to the size, so text fitted in canvas units also fits once scaled to pixels.
        foreach (var ch in text) w += (TextWrap.IsCjk(ch) ? 1f : 0.6f) * size;
        return new Vector2(w, size);
    }
    public void PushClip(Rect r) { if (On()) calls.Add(new("push", r, Color.White)); }
    public void PopClip() { if (On()) calls.Add(new("pop", default, Color.White)); }

    /// <summary>
    /// Grows a box from inverted extremes, so the first point sets all four sides. It needs at
    /// least one point to give a usable box.
    /// </summary>
    static Rect Bounds(ReadOnlySpan<Vector2> p)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in p) { x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y); }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>Common set-up of the UI tests: a clean engine, a 540 × 960 window (half the canvas), a canvas, pointer helpers.</summary>
public abstract class UITestBase : IDisposable
{
    /// <summary>
    /// Internal, not protected, because its type is internal and this class is public: a protected
    /// field would not compile.
    /// </summary>
    internal readonly UIFakeRenderer renderer = new();
    protected readonly Canvas canvas;
    protected Node root => canvas.node;

    protected UITestBase()
    {
        Runtime.Reset();
        Input.Reset();
        Screen.width = 540;
        Screen.height = 960;
        UISystem.TextRenderer = renderer;
        // Made last, when the engine is clean and the window size and text renderer are in place.
        canvas = UI.CreateCanvas("Canvas");
    }

    public void Dispose()
    {
        Runtime.Reset();
        Input.Reset();
        Screen.width = 540;
        Screen.height = 960;
        UISystem.TextRenderer = null;
    }

    protected static void Step(int frames = 1)
    {
        // A step is one sixtieth of a second, so 60 steps make a second of engine time.
        for (int i = 0; i < frames; i++) { Runtime.Frame(1 / 60f); Runtime.EndFrame(); }
    }

    /// <summary>Screen point of a canvas point (canvas units, origin bottom-left).</summary>
    protected Vector2 S(float x, float y) => canvas.CanvasToScreen(new Vector2(x, y));

    /// <summary>One frame with the pointer at a canvas point.</summary>
    protected void PointerAt(float x, float y, bool held)
    {
        // The input is set before the frame runs, so that same frame reacts to it.
        Input.SetFrame(S(x, y), held);
        Step();
    }

    protected void Tap(float x, float y)
    {
        PointerAt(x, y, true);
        PointerAt(x, y, false);
    }

    /// <summary>Presses at one point, moves in steps to another, releases there.</summary>
    protected void DragCanvas(Vector2 from, Vector2 to, int steps = 8)
    {
        PointerAt(from.X, from.Y, true);
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. From y 600
            // to 1900 in 10 steps the pointer moves 130 a frame.
            var p = Vector2.Lerp(from, to, i / (float)steps);
            PointerAt(p.X, p.Y, true);
        }
        // The last step already reached this point, so the release itself adds no movement.
        PointerAt(to.X, to.Y, false);
    }

    protected void Draw()
    {
        // Cleared first, so the list holds the calls of this draw alone; count keeps running.
        renderer.calls.Clear();
        RenderSystem.Draw(renderer);
    }

    /// <summary>
    /// Gives null when nothing is hit, despite the non-nullable return type, so a test that expects
    /// a miss can use Assert.Null.
    /// </summary>
    protected static Node TopHitNode(Vector2 screen) => UISystem.Raycast(screen, out var hit) ? hit.node! : null!;
}
