using System.Numerics;
using Raylib_cs;
using RlRectangle = Raylib_cs.Rectangle;
using RlImage = Raylib_cs.Image;
using EColor = Rebound.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// Draws with raylib into the whole window (pixels, origin top-left, y down). Shapes are anti-aliased by
/// the window's multisampling; textures are uploaded on first use and kept on the texture.
/// Texture rotation is in pixel space: positive degrees turn clockwise on screen (y points down);
/// a source rectangle with a negative width or height flips the image.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    readonly RaylibText text;
    readonly List<Rect> clips = new();
    readonly List<UploadedTexture> uploaded = new();

    public RaylibRenderer(RaylibText text) { this.text = text; }

    public RaylibText Text => text;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    static RlColor C(EColor c) => new(c.R8, c.G8, c.B8, c.A8);
    static RlRectangle R(Rect r) => new(r.x, r.y, r.width, r.height);

    /// <summary>Segments for a circle of this radius in pixels: smooth at any size, cheap when small.</summary>
    internal static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(radius, 0)) * 5f), 12, 180);

    /// <summary>raylib's corner roundness (0..1 of the shorter side's half) for a corner radius in pixels.</summary>
    internal static float Roundness(Rect r, float radius)
    {
        float m = MathF.Min(r.width, r.height);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    public void Clear(EColor color) => Raylib.ClearBackground(C(color));

    public void FillRect(Rect r, EColor color) => Raylib.DrawRectangleRec(R(r), C(color));

    public void FillGradientRect(Rect r, EColor top, EColor bottom)
    {
        var t = C(top);
        var b = C(bottom);
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(r.xMin, r.yMin, t); Vertex(r.xMin, r.yMax, b); Vertex(r.xMax, r.yMax, b);
        Vertex(r.xMin, r.yMin, t); Vertex(r.xMax, r.yMax, b); Vertex(r.xMax, r.yMin, t);
        Rlgl.End();
    }

    public void FillRoundedRect(Rect r, float radius, EColor color)
    {
        if (r.width <= 0 || r.height <= 0) return;
        if (radius <= 0.5f) { FillRect(r, color); return; }
        Raylib.DrawRectangleRounded(R(r), Roundness(r, radius), Segments(radius) / 4 + 2, C(color));
    }

    public void StrokeRoundedRect(Rect r, float radius, float thickness, EColor color)
    {
        if (r.width <= 0 || r.height <= 0 || thickness <= 0) return;
        // raylib strokes outside the rectangle; shrink it so the stroke is centred on the edge.
        float h = thickness / 2f;
        var inner = new Rect(r.x + h, r.y + h, MathF.Max(0, r.width - thickness), MathF.Max(0, r.height - thickness));
        float rad = MathF.Max(0, radius - h);
        Raylib.DrawRectangleRoundedLinesEx(R(inner), Roundness(inner, rad), Segments(radius) / 4 + 2, thickness, C(color));
    }

    public void FillCircle(Vector2 center, float radius, EColor color)
    {
        if (radius <= 0) return;
        Raylib.DrawCircleSector(center, radius, 0, 360, Segments(radius), C(color));
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, EColor color)
    {
        if (radius <= 0 || thickness <= 0) return;
        float inner = MathF.Max(0, radius - thickness / 2f);
        Raylib.DrawRing(center, inner, radius + thickness / 2f, 0, 360, Segments(radius), C(color));
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, EColor color)
    {
        if (points.Length < 3) return;
        var c = C(color);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            Vertex(points[0], c); Vertex(points[i], c); Vertex(points[i + 1], c);
        }
        Rlgl.End();
    }

    public void Line(Vector2 a, Vector2 b, float thickness, EColor color) => Raylib.DrawLineEx(a, b, MathF.Max(thickness, 0.5f), C(color));

    public void FillTriangleStrip(ReadOnlySpan<Vector2> points, ReadOnlySpan<EColor> colors)
    {
        if (points.Length < 3) return;
        bool perVertex = colors.Length >= points.Length;
        var one = colors.Length > 0 ? C(colors[0]) : new RlColor(255, 255, 255, 255);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i + 2 < points.Length; i++)
        {
            for (int k = 0; k < 3; k++)
                Vertex(points[i + k], perVertex ? C(colors[i + k]) : one);
        }
        Rlgl.End();
    }

    static void Vertex(Vector2 p, RlColor c) => Vertex(p.X, p.Y, c);
    static void Vertex(float x, float y, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }

    sealed class UploadedTexture
    {
        public Texture2D handle;
        public readonly Texture owner;
        public UploadedTexture(Texture2D handle, Texture owner) { this.handle = handle; this.owner = owner; }
    }

    unsafe UploadedTexture Upload(Texture t)
    {
        if (t.BackendHandle is UploadedTexture u) return u;
        Texture2D handle;
        fixed (byte* p = t.pixels)
        {
            var img = new RlImage { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            handle = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(handle, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
        u = new UploadedTexture(handle, t);
        t.BackendHandle = u;
        uploaded.Add(u);
        return u;
    }

    public void DrawTexture(Texture texture, Rect src, Rect dest, float rotationDeg, EColor tint)
    {
        if (dest.width == 0 || dest.height == 0) return;
        var u = Upload(texture);
        // A mirrored destination is drawn as a mirrored source.
        if (dest.width < 0) { dest.x += dest.width; dest.width = -dest.width; src.width = -src.width; }
        if (dest.height < 0) { dest.y += dest.height; dest.height = -dest.height; src.height = -src.height; }
        var origin = new Vector2(dest.width / 2f, dest.height / 2f);
        var d = new RlRectangle(dest.x + dest.width / 2f, dest.y + dest.height / 2f, dest.width, dest.height);
        Raylib.DrawTexturePro(u.handle, R(src), d, origin, rotationDeg, C(tint));
    }

    public void DrawText(string s, Vector2 topLeft, float size, EColor color)
    {
        if (color.a <= 0) return;
        text.Draw(s, topLeft, size, C(color));
    }

    public Vector2 MeasureText(string s, float size) => text.Measure(s, size);

    public void PushClip(Rect r)
    {
        if (clips.Count > 0) r = Intersect(clips[^1], r);
        clips.Add(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count == 0) Raylib.EndScissorMode();
        else ApplyClip(clips[^1]);
    }

    static void ApplyClip(Rect r)
    {
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Start of a frame: nothing clipped, both faces of every triangle drawn (any winding).</summary>
    public void BeginFrame()
    {
        clips.Clear();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>End of a frame: a clip left open is closed so it cannot leak into the next frame.</summary>
    public void EndFrame()
    {
        if (clips.Count > 0) { clips.Clear(); Raylib.EndScissorMode(); }
    }

    public void Dispose()
    {
        foreach (var u in uploaded)
        {
            Raylib.UnloadTexture(u.handle);
            if (ReferenceEquals(u.owner.BackendHandle, u)) u.owner.BackendHandle = null;
        }
        uploaded.Clear();
    }
}
