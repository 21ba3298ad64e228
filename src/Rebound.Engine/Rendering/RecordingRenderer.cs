using System.Numerics;

namespace Rebound.Engine;

public enum DrawKind
{
    Clear, FillRect, FillGradientRect, FillRoundedRect, StrokeRoundedRect, FillCircle, StrokeCircle,
    FillPolygon, Line, TriangleStrip, Texture, Text, PushClip, PopClip,
}

/// <summary>One recorded drawing call. Which fields mean something depends on <see cref="kind"/>.</summary>
public struct DrawCall
{
    public DrawKind kind;
    /// <summary>Destination rectangle (rects, textures, clips).</summary>
    public Rect rect;
    /// <summary>Source rectangle of a texture (negative width or height = flipped).</summary>
    public Rect src;
    /// <summary>Circle centre, text top-left, line start.</summary>
    public Vector2 a;
    /// <summary>Line end.</summary>
    public Vector2 b;
    public float radius, thickness, size, rotation;
    /// <summary>The colour (the top colour of a gradient).</summary>
    public Color color;
    /// <summary>The bottom colour of a gradient.</summary>
    public Color color2;
    public string? text;
    public Texture? texture;
    /// <summary>Polygon and strip points: a range of <see cref="RecordingRenderer.Points"/>.</summary>
    public int pointStart, pointCount;
    /// <summary>Strip vertex colours: a range of <see cref="RecordingRenderer.Colors"/>.</summary>
    public int colorStart;
    public override readonly string ToString() => kind switch
    {
        DrawKind.Text => $"Text '{text}' at {a} size {size:0.##} {color}",
        DrawKind.FillCircle or DrawKind.StrokeCircle => $"{kind} at {a} r {radius:0.##} {color}",
        DrawKind.FillPolygon or DrawKind.TriangleStrip => $"{kind} {pointCount} points {color}",
        _ => $"{kind} {rect} {color}",
    };
}

/// <summary>
/// A drawing surface that only records what was drawn: for headless runs and tests. Calls go into reusable
/// lists (cleared by <see cref="Clear"/>, which starts each frame, when <see cref="ResetOnClear"/> is set).
/// Text measures 0.6 × size per character wide and size high.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    int? width, height;
    /// <summary>The surface size; a renderer made without one follows <see cref="Screen"/>.</summary>
    public int Width { get => width ?? Screen.width; set => width = value; }
    public int Height { get => height ?? Screen.height; set => height = value; }
    public bool ResetOnClear = true;
    public readonly List<DrawCall> Calls = new(256);
    public readonly List<Vector2> Points = new(1024);
    public readonly List<Color> Colors = new(256);
    public int ClipDepth { get; private set; }
    /// <summary>Frames started (calls of <see cref="Clear"/>).</summary>
    public int Frames { get; private set; }

    public RecordingRenderer() { }
    public RecordingRenderer(int width, int height) { this.width = width; this.height = height; }

    /// <summary>Forgets every recorded call.</summary>
    public void Reset()
    {
        Calls.Clear();
        Points.Clear();
        Colors.Clear();
        ClipDepth = 0;
    }

    public ReadOnlySpan<Vector2> PointsOf(in DrawCall c) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Points).Slice(c.pointStart, c.pointCount);

    public ReadOnlySpan<Color> ColorsOf(in DrawCall c) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Colors).Slice(c.colorStart, c.pointCount);

    public int Count(DrawKind kind)
    {
        int k = 0;
        foreach (var c in Calls) if (c.kind == kind) k++;
        return k;
    }

    /// <summary>The recorded calls of one kind (a new list; for tests).</summary>
    public List<DrawCall> OfKind(DrawKind kind)
    {
        var l = new List<DrawCall>();
        foreach (var c in Calls) if (c.kind == kind) l.Add(c);
        return l;
    }

    /// <summary>The text calls' strings in drawing order (a new list; for tests).</summary>
    public List<string> Texts()
    {
        var l = new List<string>();
        foreach (var c in Calls) if (c.kind == DrawKind.Text && c.text != null) l.Add(c.text);
        return l;
    }

    void Add(DrawCall c) => Calls.Add(c);

    int AddPoints(ReadOnlySpan<Vector2> pts)
    {
        int start = Points.Count;
        foreach (var p in pts) Points.Add(p);
        return start;
    }

    public void Clear(Color color)
    {
        if (ResetOnClear) Reset();
        Frames++;
        Add(new DrawCall { kind = DrawKind.Clear, color = color, rect = new Rect(0, 0, Width, Height) });
    }

    /// <summary>Still layers drawn, and how many of them asked for a fresh picture. Their calls are recorded as
    /// any others (a recording has no pictures).</summary>
    public int StillDraws { get; private set; }
    public int StillFresh { get; private set; }

    public void DrawStill(object owner, bool fresh, Action<IRenderer> draw)
    {
        StillDraws++;
        if (fresh) StillFresh++;
        draw(this);
    }

    public void FillRect(Rect r, Color color) => Add(new DrawCall { kind = DrawKind.FillRect, rect = r, color = color });

    public void FillGradientRect(Rect r, Color top, Color bottom) =>
        Add(new DrawCall { kind = DrawKind.FillGradientRect, rect = r, color = top, color2 = bottom });

    public void FillRoundedRect(Rect r, float radius, Color color) =>
        Add(new DrawCall { kind = DrawKind.FillRoundedRect, rect = r, radius = radius, color = color });

    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color color) =>
        Add(new DrawCall { kind = DrawKind.StrokeRoundedRect, rect = r, radius = radius, thickness = thickness, color = color });

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Add(new DrawCall { kind = DrawKind.FillCircle, a = center, radius = radius, color = color });

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) =>
        Add(new DrawCall { kind = DrawKind.StrokeCircle, a = center, radius = radius, thickness = thickness, color = color });

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        int start = AddPoints(points);
        Add(new DrawCall { kind = DrawKind.FillPolygon, pointStart = start, pointCount = points.Length, color = color });
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color) =>
        Add(new DrawCall { kind = DrawKind.Line, a = a, b = b, thickness = thickness, color = color });

    public void FillTriangleStrip(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors)
    {
        int start = AddPoints(points);
        int cstart = Colors.Count;
        for (int i = 0; i < points.Length; i++) Colors.Add(i < colors.Length ? colors[i] : Color.White);
        Add(new DrawCall
        {
            kind = DrawKind.TriangleStrip, pointStart = start, pointCount = points.Length, colorStart = cstart,
            color = colors.Length > 0 ? colors[0] : Color.White,
        });
    }

    public void DrawTexture(Texture texture, Rect src, Rect dest, float rotationDeg, Color tint) =>
        Add(new DrawCall { kind = DrawKind.Texture, texture = texture, src = src, rect = dest, rotation = rotationDeg, color = tint });

    public void DrawText(string text, Vector2 topLeft, float size, Color color) =>
        Add(new DrawCall { kind = DrawKind.Text, text = text, a = topLeft, size = size, color = color });

    public Vector2 MeasureText(string text, float size) => new(0.6f * size * text.Length, size);

    public void PushClip(Rect r)
    {
        ClipDepth++;
        Add(new DrawCall { kind = DrawKind.PushClip, rect = r });
    }

    public void PopClip()
    {
        if (ClipDepth > 0) ClipDepth--;
        Add(new DrawCall { kind = DrawKind.PopClip });
    }
}
