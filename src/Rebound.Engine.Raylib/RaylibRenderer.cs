using System.Numerics;
using Raylib_cs;
using RlRectangle = Raylib_cs.Rectangle;
using RlImage = Raylib_cs.Image;
using EColor = Rebound.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// Draws with raylib into the whole window (pixels, origin top-left, y down). The window has no multisampling:
/// edges are smooth by construction. A circle is one quad of a pre-filtered, mipmapped disc, a rounded rectangle
/// nine pieces of it, and every other shape (polygons, rings, lines, ribbons) carries a one-pixel fringe that
/// fades to transparent across its edge; glyphs come smooth from their atlases. Everything goes through one
/// <see cref="VertexBatch"/>, a draw call per change of texture.
/// Texture rotation is in pixel space: positive degrees turn clockwise on screen (y points down);
/// a source rectangle with a negative width or height flips the image.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable, RaylibText.IGlyphSink
{
    readonly RaylibText text;
    readonly List<Rect> clips = new();
    readonly List<UploadedTexture> uploaded = new();
    readonly VertexBatch batch = new();
    Texture2D disc;
    bool discLoaded;
    /// <summary>raylib's own batch may hold something drawn after ours: it must reach the surface first.</summary>
    bool raylibPending;

    /// <summary>The disc texture: its size, and the disc's radius in texels (the rest is room for the fringe
    /// of the edge at every mip level).</summary>
    public const int DiscSize = 512;
    public const float DiscRadius = 192f;
    /// <summary>Circles and corners up to this radius in pixels come from the disc (at most one texel a pixel);
    /// larger ones are built as fringed polygons.</summary>
    public const float MaxDiscRadius = DiscRadius;
    /// <summary>Pixels past a circle's radius that its disc can still tint: the edge's own texel, and at the mip
    /// level a circle's size picks (a texel of it at most about 1.4 pixels), the box filter's spread and the
    /// bilinear sample's reach, with room to spare.</summary>
    public const float DiscReach = 5f;

    public RaylibRenderer(RaylibText text)
    {
        this.text = text;
        text.Sink = this;
    }

    public RaylibText Text => text;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    /// <summary>Draw calls of our batch since the counter was reset.</summary>
    public int DrawCalls { get => batch.DrawCalls; set => batch.DrawCalls = value; }

    static RlColor C(EColor c) => new(c.R8, c.G8, c.B8, c.A8);
    static uint P(EColor c) => BatchVertex.Pack(c.R8, c.G8, c.B8, c.A8);
    static uint P(RlColor c) => BatchVertex.Pack(c.R, c.G, c.B, c.A);
    static uint Clear0(uint c) => c & 0x00FFFFFFu;
    static uint ScaleAlpha(uint c, float k) => (c & 0x00FFFFFFu) | (uint)Math.Clamp((int)((c >> 24) * k + 0.5f), 0, 255) << 24;

    /// <summary>Segments for a circle of this radius in pixels: smooth at any size, cheap when small.</summary>
    internal static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(radius, 0)) * 5f), 12, 180);

    /// <summary>raylib's corner roundness (0..1 of the shorter side's half) for a corner radius in pixels.</summary>
    internal static float Roundness(Rect r, float radius)
    {
        float m = MathF.Min(r.width, r.height);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    /// <summary>The coverage of the texel at (x, y) by the disc: 1 inside, 0 outside, the share of the
    /// texel across the edge (a one-texel box filter of the edge).</summary>
    public static byte DiscCoverage(int x, int y)
    {
        float dx = x + 0.5f - DiscSize / 2f, dy = y + 0.5f - DiscSize / 2f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        return (byte)Math.Clamp((int)MathF.Round((DiscRadius - d + 0.5f) * 255f), 0, 255);
    }

    /// <summary>A texture of white ink whose cover at each texel is <paramref name="alpha"/>(x, y) (made once per
    /// texture, at start-up or first use).</summary>
    static Texture2D WhiteInk(int width, int height, Func<int, int, byte> alpha)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = alpha(x, y);
            }
        fixed (byte* p = px)
        {
            var img = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    void LoadDisc()
    {
        discLoaded = true;
        disc = WhiteInk(DiscSize, DiscSize, static (x, y) => DiscCoverage(x, y));
        Raylib.GenTextureMipmaps(ref disc);
        Raylib.SetTextureFilter(disc, TextureFilter.Bilinear);
        // bilinear within the nearest mip level: the levels are close enough for an edge a pixel wide, and under a
        // software renderer blending two levels costs most of what a disc pixel costs
        const int MinFilter = 0x2801, LinearMipmapNearest = 0x2701;
        Rlgl.TextureParameters(disc.Id, MinFilter, LinearMipmapNearest);
        Raylib.SetTextureWrap(disc, TextureWrap.Clamp);
    }

    // ---------- batch order ----------

    /// <summary>Our batch is about to take vertices: what raylib holds goes first.</summary>
    uint Own()
    {
        untouched = false;
        if (!discLoaded) LoadDisc();
        if (raylibPending)
        {
            Rlgl.DrawRenderBatchActive();
            raylibPending = false;
        }
        return disc.Id;
    }

    /// <summary>Like <see cref="Own"/>, for a fill by vertex colours alone: drawn with a shader that samples no
    /// texture, the cheapest fill a software renderer has.</summary>
    uint Solid()
    {
        Own();
        return VertexBatch.Flat;
    }

    /// <summary>raylib is about to draw or change state itself: our vertices go first.</summary>
    void Raylib_()
    {
        untouched = false;
        batch.Flush();
        raylibPending = true;
    }

    /// <summary>Everything of the frame so far onto the surface.</summary>
    public void FlushAll()
    {
        batch.Flush();
        Rlgl.DrawRenderBatchActive();
        raylibPending = false;
    }

    // A flat fill samples nothing; where it is drawn textured the middle of the disc is white at every mip level.
    const float SolidUV = 0.5f;
    static BatchVertex V(Vector2 p, uint c) => new(p.X, p.Y, SolidUV, SolidUV, c);
    static BatchVertex V(float x, float y, uint c) => new(x, y, SolidUV, SolidUV, c);

    // ---------- shapes ----------

    public void Clear(EColor color)
    {
        // a clear acts at once: whatever either batch holds goes before it
        FlushAll();
        Raylib.ClearBackground(C(color));
        lastClear = color;
        untouched = true;
    }

    // ---------- still pictures ----------

    sealed class Still
    {
        public RenderTexture2D target;
        public int width, height;
        public bool ready;
    }

    readonly Dictionary<object, Still> stills = new();
    EColor lastClear;
    /// <summary>Nothing has been drawn since the last clear.</summary>
    bool untouched;

    /// <summary>A still layer's picture: made in an offscreen target of the window's size, on the clear colour, as
    /// the window itself would have drawn it, then copied onto the window as it is (GL's framebuffer blit, or one
    /// opaque quad texel for pixel where the loader has no blit): the same pixels. That holds only for the first
    /// thing drawn after a clear, unclipped, at one texel a pixel; otherwise the layer is drawn as it is.</summary>
    public void DrawStill(object owner, bool fresh, Action<IRenderer> draw)
    {
        int w = Width, h = Height;
        if (!untouched || clips.Count > 0 || w <= 0 || h <= 0 || Raylib.GetRenderWidth() != w || Raylib.GetRenderHeight() != h)
        {
            draw(this);
            return;
        }
        if (!stills.TryGetValue(owner, out var s)) stills[owner] = s = new Still();
        if (s.ready && (s.width != w || s.height != h))
        {
            Raylib.UnloadRenderTexture(s.target);
            s.ready = false;
        }
        if (!s.ready)
        {
            s.target = Raylib.LoadRenderTexture(w, h);
            if (s.target.Id == 0 || s.target.Texture.Id == 0)
            {
                stills.Remove(owner);
                draw(this);
                return;
            }
            Raylib.SetTextureFilter(s.target.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(s.target.Texture, TextureWrap.Clamp);
            s.width = w;
            s.height = h;
            s.ready = true;
            fresh = true;
        }
        if (fresh)
        {
            FlushAll();
            Raylib.BeginTextureMode(s.target);
            Raylib.ClearBackground(C(lastClear));
            draw(this);
            FlushAll();
            Raylib.EndTextureMode();
        }
        var blit = Blit();
        if (blit != null)
        {
            // copied onto the window as it is, row for row (both are drawn the same way up): nothing to shade
            FlushAll();
            Rlgl.BindFramebuffer(ReadFramebuffer, s.target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            blit(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);
            Rlgl.DisableFramebuffer();
            untouched = false;
            return;
        }
        Own();
        // the target's rows are stored bottom up
        uint white = 0xFFFFFFFFu, tex = s.target.Texture.Id;
        batch.Quad(tex, new BatchVertex(0, 0, 0, 1, white), new BatchVertex(w, 0, 1, 1, white),
            new BatchVertex(w, h, 1, 0, white), new BatchVertex(0, h, 0, 0, white), true);
    }

    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;
    delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFn;
    bool blitTried;

    /// <summary>GL's framebuffer copy, as raylib's loader found it (null where it did not).</summary>
    delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> Blit()
    {
        if (blitTried) return blitFn;
        blitTried = true;
        try
        {
            var lib = System.Runtime.InteropServices.NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glad_glBlitFramebuffer", out var slot) && slot != 0)
                blitFn = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)*(nint*)slot;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
        return blitFn;
    }

    public void FillRect(Rect r, EColor color)
    {
        if (r.width <= 0 || r.height <= 0 || color.a <= 0) return;
        Span<Vector2> q = stackalloc Vector2[4];
        uint c = P(color);
        // thinner than a pixel: a pixel wide at the share of it that is covered
        if (r.width < 1) { c = ScaleAlpha(c, r.width); r.x -= (1 - r.width) / 2; r.width = 1; }
        if (r.height < 1) { c = ScaleAlpha(c, r.height); r.y -= (1 - r.height) / 2; r.height = 1; }
        q[0] = new(r.xMin, r.yMin); q[1] = new(r.xMax, r.yMin); q[2] = new(r.xMax, r.yMax); q[3] = new(r.xMin, r.yMax);
        FillConvex(q, c);
    }

    public void FillGradientRect(Rect r, EColor top, EColor bottom)
    {
        if (r.width <= 0 || r.height <= 0) return;
        uint t = P(top), b = P(bottom), tex = Solid();
        bool opaque = top.A8 == 255 && bottom.A8 == 255;
        batch.Quad(tex, V(r.xMin, r.yMin, t), V(r.xMin, r.yMax, b), V(r.xMax, r.yMax, b), V(r.xMax, r.yMin, t), opaque);
    }

    public void FillRoundedRect(Rect r, float radius, EColor color)
    {
        if (r.width <= 0 || r.height <= 0 || color.a <= 0) return;
        float rad = MathF.Min(radius, MathF.Min(r.width, r.height) / 2f);
        if (rad <= 1.5f) { FillRect(r, color); return; }
        uint c = P(color);
        if (rad > MaxDiscRadius)
        {
            Span<Vector2> path = stackalloc Vector2[RoundedPathCount(rad)];
            RoundedPath(r, rad, path);
            FillConvex(path, c);
            return;
        }
        NineSlice(r, rad, c);
    }

    /// <summary>A rounded rectangle from nine pieces of the disc: its quarters at the corners, its middle rows
    /// stretched along the sides, its opaque centre inside.</summary>
    void NineSlice(Rect r, float rad, uint c)
    {
        uint tex = Own();
        // the disc's quad is larger than the disc by this share of the radius on every side (room for the fringe)
        float e = rad * (DiscSize / 2f - DiscRadius) / DiscRadius;
        Span<float> xs = stackalloc float[] { r.xMin - e, r.xMin + rad, r.xMax - rad, r.xMax + e };
        Span<float> ys = stackalloc float[] { r.yMin - e, r.yMin + rad, r.yMax - rad, r.yMax + e };
        Span<float> us = stackalloc float[] { 0f, 0.5f, 0.5f, 1f };
        // a large middle is drawn flat: cheaper to fill, and one more draw call only where it pays
        bool solidMiddle = (xs[2] - xs[1]) * (ys[2] - ys[1]) > 48 * 48;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                if (i == 1 && j == 1 && solidMiddle) continue;
                batch.Quad(tex,
                    new BatchVertex(xs[i], ys[j], us[i], us[j], c), new BatchVertex(xs[i + 1], ys[j], us[i + 1], us[j], c),
                    new BatchVertex(xs[i + 1], ys[j + 1], us[i + 1], us[j + 1], c), new BatchVertex(xs[i], ys[j + 1], us[i], us[j + 1], c));
            }
        if (solidMiddle)
            batch.Quad(Solid(), V(xs[1], ys[1], c), V(xs[2], ys[1], c), V(xs[2], ys[2], c), V(xs[1], ys[2], c), Opaque(c));
    }

    /// <summary>Pixels of fill from which an opaque piece is worth its own unblended draw call.</summary>
    const float OpaqueArea = 48 * 48;
    static bool Opaque(uint c) => c >> 24 == 255;

    static int CornerSegments(float radius) => Segments(radius) / 4 + 2;
    static int RoundedPathCount(float rad) => rad <= 0.5f ? 4 : 4 * (CornerSegments(rad) + 1);

    /// <summary>The outline of a rounded rectangle, clockwise on screen (y down), from its top-left corner's arc.</summary>
    static void RoundedPath(Rect r, float rad, Span<Vector2> path)
    {
        if (rad <= 0.5f)
        {
            path[0] = new(r.xMin, r.yMin); path[1] = new(r.xMax, r.yMin); path[2] = new(r.xMax, r.yMax); path[3] = new(r.xMin, r.yMax);
            return;
        }
        int seg = CornerSegments(rad), k = 0;
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = new(r.xMin + rad, r.yMin + rad); centres[1] = new(r.xMax - rad, r.yMin + rad);
        centres[2] = new(r.xMax - rad, r.yMax - rad); centres[3] = new(r.xMin + rad, r.yMax - rad);
        for (int corner = 0; corner < 4; corner++)
        {
            float a0 = MathF.PI + corner * MathF.PI / 2f;
            for (int s = 0; s <= seg; s++)
            {
                float a = a0 + s * (MathF.PI / 2f) / seg;
                path[k++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
            }
        }
    }

    public void StrokeRoundedRect(Rect r, float radius, float thickness, EColor color)
    {
        if (r.width <= 0 || r.height <= 0 || thickness <= 0 || color.a <= 0) return;
        // the stroke is centred on the rectangle's edge
        float rad = Math.Clamp(radius, 0, MathF.Min(r.width, r.height) / 2f);
        Span<Vector2> path = stackalloc Vector2[RoundedPathCount(rad)];
        RoundedPath(r, rad, path);
        StrokeClosed(path, thickness, P(color));
    }

    public void FillCircle(Vector2 center, float radius, EColor color)
    {
        if (radius <= 0 || color.a <= 0) return;
        uint c = P(color);
        if (radius > MaxDiscRadius)
        {
            Span<Vector2> path = stackalloc Vector2[Segments(radius)];
            CirclePath(center, radius, path);
            FillConvex(path, c);
            return;
        }
        uint tex = Own();
        float h = radius * (DiscSize / 2f) / DiscRadius;
        // past the edge's reach the disc's quad is clear: a large circle is drawn as a polygon around that reach,
        // sampling the same texels (its coordinates map onto the quad's), so the picture is the same with less fill
        float reach = radius + DiscReach;
        if (reach < h * 0.9f && radius >= 12f)
        {
            int n = radius >= 48f ? 16 : 8;
            // the polygon's edges touch a circle of the reach; turned so that its outermost points stay inside the quad
            float rim = reach / MathF.Cos(MathF.PI / n), k = 0.5f / h;
            var p0 = default(BatchVertex); var prev = default(BatchVertex);
            for (int i = 0; i < n; i++)
            {
                float a = (i + 0.5f) * 2 * MathF.PI / n;
                float dx = MathF.Cos(a) * rim, dy = MathF.Sin(a) * rim;
                var v = new BatchVertex(center.X + dx, center.Y + dy, 0.5f + dx * k, 0.5f + dy * k, c);
                if (i == 0) p0 = v;
                else if (i >= 2) batch.Triangle(tex, p0, prev, v);
                prev = v;
            }
            return;
        }
        batch.Quad(tex,
            new BatchVertex(center.X - h, center.Y - h, 0, 0, c), new BatchVertex(center.X + h, center.Y - h, 1, 0, c),
            new BatchVertex(center.X + h, center.Y + h, 1, 1, c), new BatchVertex(center.X - h, center.Y + h, 0, 1, c));
    }

    static void CirclePath(Vector2 center, float radius, Span<Vector2> path)
    {
        for (int i = 0; i < path.Length; i++)
        {
            float a = i * 2 * MathF.PI / path.Length;
            path[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, EColor color)
    {
        if (radius <= 0 || thickness <= 0 || color.a <= 0) return;
        Span<Vector2> path = stackalloc Vector2[Segments(radius)];
        CirclePath(center, radius, path);
        StrokeClosed(path, thickness, P(color));
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, EColor color)
    {
        if (points.Length < 3 || color.a <= 0) return;
        FillConvex(points, P(color));
    }

    public void Line(Vector2 a, Vector2 b, float thickness, EColor color)
    {
        if (color.a <= 0) return;
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        uint c = P(color);
        float t = MathF.Max(thickness, 0.5f);
        if (t < 1) { c = ScaleAlpha(c, t); t = 1; }
        var side = new Vector2(-d.Y, d.X) / len * (t / 2f);
        Span<Vector2> q = stackalloc Vector2[4];
        q[0] = a - side; q[1] = b - side; q[2] = b + side; q[3] = a + side;
        FillConvex(q, c);
    }

    /// <summary>A polygon's outline: where every corner turns gently (a rounded block's rim) one band along the
    /// whole path, a quad an edge; otherwise a line along each edge, as a sharp corner has always been drawn.</summary>
    public void StrokePolygon(ReadOnlySpan<Vector2> points, float thickness, EColor color)
    {
        if (thickness <= 0 || color.a <= 0 || points.Length < 2) return;
        if (points.Length >= 3 && GentleCorners(points))
        {
            StrokeClosed(points, MathF.Max(thickness, 0.5f), P(color));
            return;
        }
        for (int i = 0; i < points.Length; i++) Line(points[i], points[(i + 1) % points.Length], thickness, color);
    }

    /// <summary>Turns of at most this much between two edges are drawn as one band (cos 45°).</summary>
    const float GentleTurnCos = 0.7071f;

    /// <summary>Every edge has a length and turns from the one before it by at most 45°, all the same way.</summary>
    public static bool GentleCorners(ReadOnlySpan<Vector2> p)
    {
        int n = p.Length;
        float side = 0;
        for (int i = 0; i < n; i++)
        {
            var e0 = p[i] - p[(i + n - 1) % n];
            var e1 = p[(i + 1) % n] - p[i];
            float l0 = e0.Length(), l1 = e1.Length();
            // written so that a point that is not a number fails every test
            if (!(l0 >= 1e-3f && l1 >= 1e-3f)) return false;
            if (!(Vector2.Dot(e0, e1) >= GentleTurnCos * l0 * l1)) return false;
            float cross = e0.X * e1.Y - e0.Y * e1.X;
            if (cross * side < 0) return false;
            if (side == 0) side = cross;
        }
        return true;
    }

    /// <summary>Unit normal of the edge from <paramref name="a"/> to <paramref name="b"/>, pointing to the outside of
    /// a polygon of winding <paramref name="sign"/> (+1 clockwise on screen).</summary>
    static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sign)
    {
        var d = b - a;
        float l = d.Length();
        if (l < 1e-6f) return Vector2.Zero;
        return new Vector2(d.Y, -d.X) / l * sign;
    }

    /// <summary>The offset of a corner for a one-pixel-wide fringe: the mitre of the two edges' normals, so that
    /// both edges move by exactly half a pixel (limited at sharp corners).</summary>
    static Vector2 Miter(Vector2 n0, Vector2 n1)
    {
        var m = (n0 + n1) * 0.5f;
        float d2 = m.LengthSquared();
        if (d2 > 1e-6f) m *= MathF.Min(1f / d2, 16f);
        else m = n0 == Vector2.Zero ? n1 : n0;
        return m * 0.5f;
    }

    /// <summary>A convex polygon anti-aliased by a fringe: the inside half a pixel in from the edge, opaque, and a
    /// strip a pixel wide across the edge that fades out.</summary>
    void FillConvex(ReadOnlySpan<Vector2> p, uint c)
    {
        int n = p.Length;
        if (n < 3) return;
        float area = 0;
        for (int i = 0; i < n; i++) { var a = p[i]; var b = p[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        if (MathF.Abs(area) < 1e-6f) return;
        float sign = area > 0 ? 1f : -1f;
        Span<Vector2> inner = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        Span<Vector2> outer = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        var nPrev = EdgeNormal(p[n - 1], p[0], sign);
        for (int i = 0; i < n; i++)
        {
            var nNext = EdgeNormal(p[i], p[(i + 1) % n], sign);
            var m = Miter(nPrev, nNext);
            inner[i] = p[i] - m;
            outer[i] = p[i] + m;
            nPrev = nNext;
        }
        uint tex = Solid(), c0 = Clear0(c);
        // a large opaque inside is drawn without blending; a small one stays in the fringe's run (one draw call)
        bool opaque = Opaque(c) && MathF.Abs(area) > 2 * OpaqueArea;
        for (int i = 1; i + 1 < n; i++) batch.Triangle(tex, V(inner[0], c), V(inner[i], c), V(inner[i + 1], c), opaque);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            batch.Quad(tex, V(inner[i], c), V(inner[j], c), V(outer[j], c0), V(outer[i], c0));
        }
    }

    /// <summary>A closed outline <paramref name="thickness"/> pixels wide, centred on the path, with a fringe on
    /// both sides; thinner than a pixel it is drawn a pixel wide at the share of it that is covered. Each side of
    /// the path is one quad across the whole outline, fringes included, that takes its fade from the fringe
    /// texture: the same pixels as a quad for each fringe and one for the core between them, a third of the
    /// triangles.</summary>
    void StrokeClosed(ReadOnlySpan<Vector2> p, float thickness, uint c)
    {
        int n = p.Length;
        if (n < 2) return;
        float area = 0;
        for (int i = 0; i < n; i++) { var a = p[i]; var b = p[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        float sign = area >= 0 ? 1f : -1f;
        if (thickness < 1) { c = ScaleAlpha(c, thickness); thickness = 1; }
        float edge = (thickness + 1) / 2f;
        Span<Vector2> miters = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        var nPrev = EdgeNormal(p[n - 1], p[0], sign);
        for (int i = 0; i < n; i++)
        {
            var nNext = EdgeNormal(p[i], p[(i + 1) % n], sign);
            miters[i] = Miter(nPrev, nNext) * 2f; // a mitre of unit offset
            nPrev = nNext;
        }
        uint tex = Fringe();
        // from the outer edge of the outer fringe to the inner edge of the inner one
        float uOut = FringeCoord(0), uIn = FringeCoord(thickness + 1);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vector2 mi = miters[i] * edge, mj = miters[j] * edge;
            Vector2 oi = p[i] + mi, oj = p[j] + mj, ii = p[i] - mi, ij = p[j] - mj;
            batch.Quad(tex, new BatchVertex(oi.X, oi.Y, uOut, uIn, c), new BatchVertex(oj.X, oj.Y, uOut, uIn, c),
                new BatchVertex(ij.X, ij.Y, uIn, uOut, c), new BatchVertex(ii.X, ii.Y, uIn, uOut, c));
        }
    }

    /// <summary>The fringe texture: at (u, v) the fade of a band whose two edges are u and v pixels away, the
    /// smaller of the two (clear at an edge, opaque from a pixel in). A quad across a band carries the distances
    /// to both edges in its coordinates, so one texture serves bands of every width.</summary>
    Texture2D fringe;
    bool fringeLoaded;
    public const int FringeTexels = 128;
    /// <summary>The texture spans distances from <see cref="FringeFrom"/> to <see cref="FringeFrom"/> +
    /// <see cref="FringeSpan"/> pixels on each axis (past it the edge texels hold: opaque from a pixel in); it
    /// starts a little outside the edge so that the kink at the edge falls between texels.</summary>
    public const float FringeFrom = -0.25f, FringeSpan = 2f;

    /// <summary>The texture coordinate of a distance in pixels from a band's edge.</summary>
    public static float FringeCoord(float px) => (px - FringeFrom) / FringeSpan;

    /// <summary>The fringe texture's alpha at texel (i, j): the band's fade at that texel's centre.</summary>
    public static byte FringeAlpha(int i, int j)
    {
        float a = FringeFrom + (i + 0.5f) / FringeTexels * FringeSpan, b = FringeFrom + (j + 0.5f) / FringeTexels * FringeSpan;
        return (byte)MathF.Round(Math.Clamp(MathF.Min(a, b), 0f, 1f) * 255f);
    }

    uint Fringe()
    {
        Own();
        if (fringeLoaded) return fringe.Id;
        fringeLoaded = true;
        fringe = WhiteInk(FringeTexels, FringeTexels, static (i, j) => FringeAlpha(i, j));
        // sampled at each pixel's centre without mip levels: the fade there, as a fringe's vertex colours give it
        Raylib.SetTextureFilter(fringe, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(fringe, TextureWrap.Clamp);
        return fringe.Id;
    }

    public void FillTriangleStrip(ReadOnlySpan<Vector2> points, ReadOnlySpan<EColor> colors)
    {
        if (points.Length < 3) return;
        bool perVertex = colors.Length >= points.Length;
        uint one = colors.Length > 0 ? P(colors[0]) : 0xFFFFFFFFu;
        uint tex = Solid();
        for (int i = 0; i + 2 < points.Length; i++)
        {
            if (perVertex) batch.Triangle(tex, V(points[i], P(colors[i])), V(points[i + 1], P(colors[i + 1])), V(points[i + 2], P(colors[i + 2])));
            else batch.Triangle(tex, V(points[i], one), V(points[i + 1], one), V(points[i + 2], one));
        }
    }

    /// <summary>A ribbon of (left, right) pairs whose two long sides fade out across a one-pixel fringe; where
    /// it is narrower than a pixel it keeps a pixel's width at the covered share of its colour.</summary>
    public void FillRibbon(ReadOnlySpan<Vector2> pairs, ReadOnlySpan<EColor> colors)
    {
        int n = pairs.Length / 2;
        if (n < 2) return;
        bool perVertex = colors.Length >= pairs.Length;
        uint one = colors.Length > 0 ? P(colors[0]) : 0xFFFFFFFFu;
        if (ProfiledRibbon(pairs, colors, perVertex, one)) return;
        uint tex = Solid();
        // outer left, inner left, inner right, outer right of the previous section
        BatchVertex pOl = default, pIl = default, pIr = default, pOr = default;
        for (int i = 0; i < n; i++)
        {
            var a = pairs[2 * i];
            var b = pairs[2 * i + 1];
            uint ca = perVertex ? P(colors[2 * i]) : one, cb = perVertex ? P(colors[2 * i + 1]) : one;
            var d = b - a;
            float w = d.Length();
            var s = w > 1e-6f ? d / w : Vector2.Zero;
            if (w < 1)
            {
                var mid = (a + b) / 2;
                ca = ScaleAlpha(ca, w); cb = ScaleAlpha(cb, w);
                a = mid - s * 0.5f; b = mid + s * 0.5f;
            }
            var ol = V(a - s * 0.5f, Clear0(ca));
            var il = V(a + s * 0.5f, ca);
            var ir = V(b - s * 0.5f, cb);
            var orr = V(b + s * 0.5f, Clear0(cb));
            if (i > 0)
            {
                batch.Quad(tex, pOl, ol, il, pIl);
                batch.Quad(tex, pIl, il, ir, pIr);
                batch.Quad(tex, pIr, ir, orr, pOr);
            }
            pOl = ol; pIl = il; pIr = ir; pOr = orr;
        }
    }

    /// <summary>Ribbon profiles by width in eighths of a pixel: across the ribbon, clear at its outer edges and opaque
    /// from a pixel in, as the fringe quads make it.</summary>
    readonly Dictionary<int, Texture2D> profiles = new();
    const int ProfileTexels = 256, MaxProfiles = 32;

    Texture2D Profile(int eighths)
    {
        if (profiles.TryGetValue(eighths, out var t)) return t;
        float full = eighths / 8f + 1; // outer edge to outer edge
        t = WhiteInk(ProfileTexels, 1, (i, _) =>
        {
            float p = (i + 0.5f) / ProfileTexels * full;
            return (byte)MathF.Round(Math.Clamp(MathF.Min(p, full - p), 0f, 1f) * 255f);
        });
        // sampled at each pixel's centre without mip levels: the ramp's value there, as the fringe's colours give it
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        profiles[eighths] = t;
        return t;
    }

    /// <summary>A ribbon of one width (a trail's): each section one quad across, its fringes from a profile
    /// texture instead of two more quads: a third of the triangles, the same pixels.</summary>
    bool ProfiledRibbon(ReadOnlySpan<Vector2> pairs, ReadOnlySpan<EColor> colors, bool perVertex, uint one)
    {
        int n = pairs.Length / 2;
        float w0 = Vector2.Distance(pairs[0], pairs[1]);
        if (w0 < 2) return false;
        for (int i = 1; i < n; i++)
            if (MathF.Abs(Vector2.Distance(pairs[2 * i], pairs[2 * i + 1]) - w0) > 1f / 16) return false;
        int eighths = (int)MathF.Round(w0 * 8);
        if (!profiles.ContainsKey(eighths) && profiles.Count >= MaxProfiles) return false;
        var prof = Profile(eighths);
        Own();
        // u runs from 0 on the left outer edge to 1 on the right one, as the profile's texels were made
        BatchVertex pl = default, pr = default;
        for (int i = 0; i < n; i++)
        {
            var a = pairs[2 * i];
            var b = pairs[2 * i + 1];
            uint ca = perVertex ? P(colors[2 * i]) : one, cb = perVertex ? P(colors[2 * i + 1]) : one;
            var d = b - a;
            float w = d.Length();
            var s = w > 1e-6f ? d / w : Vector2.Zero;
            var l = new BatchVertex(a.X - s.X * 0.5f, a.Y - s.Y * 0.5f, 0f, 0.5f, ca);
            var r = new BatchVertex(b.X + s.X * 0.5f, b.Y + s.Y * 0.5f, 1f, 0.5f, cb);
            if (i > 0) batch.Quad(prof.Id, pl, l, r, pr);
            pl = l; pr = r;
        }
        return true;
    }

    // ---------- textures and text ----------

    sealed class UploadedTexture
    {
        public Texture2D handle;
        public readonly Texture owner;
        public UploadedTexture(Texture2D handle, Texture owner) { this.handle = handle; this.owner = owner; }
    }

    UploadedTexture Upload(Texture t)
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
        Quad(u.handle, src, dest, rotationDeg, P(tint));
    }

    /// <summary>Part of a texture into a rectangle turned by degrees about its centre (clockwise on screen).</summary>
    void Quad(Texture2D tex, Rect src, Rect dest, float rotationDeg, uint c)
    {
        if (tex.Width <= 0 || tex.Height <= 0) return;
        Own();
        float u0 = src.x / tex.Width, u1 = (src.x + MathF.Abs(src.width)) / tex.Width;
        float v0 = src.y / tex.Height, v1 = (src.y + MathF.Abs(src.height)) / tex.Height;
        if (src.width < 0) (u0, u1) = (u1, u0);
        if (src.height < 0) (v0, v1) = (v1, v0);
        if (rotationDeg == 0)
        {
            batch.Quad(tex.Id, new BatchVertex(dest.xMin, dest.yMin, u0, v0, c), new BatchVertex(dest.xMax, dest.yMin, u1, v0, c),
                new BatchVertex(dest.xMax, dest.yMax, u1, v1, c), new BatchVertex(dest.xMin, dest.yMax, u0, v1, c));
            return;
        }
        float a = rotationDeg * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var mid = dest.center;
        float hw = dest.width / 2, hh = dest.height / 2;
        Vector2 Rot(float x, float y) => mid + new Vector2(x * cos - y * sin, x * sin + y * cos);
        var tl = Rot(-hw, -hh); var tr = Rot(hw, -hh); var br = Rot(hw, hh); var bl = Rot(-hw, hh);
        batch.Quad(tex.Id, new BatchVertex(tl.X, tl.Y, u0, v0, c), new BatchVertex(tr.X, tr.Y, u1, v0, c),
            new BatchVertex(br.X, br.Y, u1, v1, c), new BatchVertex(bl.X, bl.Y, u0, v1, c));
    }

    void RaylibText.IGlyphSink.Glyph(Texture2D atlas, RlRectangle src, RlRectangle dst, RlColor tint) =>
        Quad(atlas, new Rect(src.X, src.Y, src.Width, src.Height), new Rect(dst.X, dst.Y, dst.Width, dst.Height), 0, P(tint));

    void RaylibText.IGlyphSink.BeforeRaylibText() => Raylib_();

    public void DrawText(string s, Vector2 topLeft, float size, EColor color)
    {
        if (color.a <= 0) return;
        text.Draw(s, topLeft, size, C(color));
    }

    public void DrawTextStyled(string s, Vector2 topLeft, float size, EColor fill, EColor outline, float outlinePx, float boldPx)
    {
        if (!(outlinePx > 0 && outline.a > 0)) outlinePx = 0;
        if (outlinePx == 0 && boldPx < TextCopies.MinBoldPx)
        {
            DrawText(s, topLeft, size, fill);
            return;
        }
        // The outline's merged atlas holds the outline's own alpha over the text's (a fade of the whole text keeps
        // it); the outline is drawn at the rest.
        float outlineAlpha = fill.a > 0 ? MathF.Min(1, outline.a / fill.a) : outline.a;
        var outlineTint = C(outline.WithAlpha(outlineAlpha > 0 ? outline.a / outlineAlpha : 0));
        if (!StyledText || !text.DrawStyled(s, topLeft, size, fill.a > 0 ? C(fill) : default, outlineTint, outlineAlpha, outlinePx, boldPx))
            TextCopies.Draw(this, s, topLeft, size, fill, outline, outlinePx, boldPx);
    }

    /// <summary>Outlined and bold text from derived atlases, two quads a glyph (off: drawn as copies, for comparison).</summary>
    public bool StyledText { get; set; } = true;

    public Vector2 MeasureText(string s, float size) => text.Measure(s, size);

    // ---------- clips and frames ----------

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
        Raylib_();
        if (clips.Count == 0) Raylib.EndScissorMode();
        else ApplyClip(clips[^1]);
    }

    void ApplyClip(Rect r)
    {
        Raylib_();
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
        raylibPending = true;
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>End of a frame: everything drawn reaches the surface, and a clip left open is closed so it cannot
    /// leak into the next frame.</summary>
    public void EndFrame()
    {
        FlushAll();
        if (clips.Count > 0) { clips.Clear(); Raylib.EndScissorMode(); }
    }

    public void Dispose()
    {
        batch.Dispose();
        if (discLoaded) { Raylib.UnloadTexture(disc); discLoaded = false; }
        if (fringeLoaded) { Raylib.UnloadTexture(fringe); fringeLoaded = false; }
        foreach (var s in stills.Values) if (s.ready) Raylib.UnloadRenderTexture(s.target);
        stills.Clear();
        foreach (var t in profiles.Values) Raylib.UnloadTexture(t);
        profiles.Clear();
        foreach (var u in uploaded)
        {
            Raylib.UnloadTexture(u.handle);
            if (ReferenceEquals(u.owner.BackendHandle, u)) u.owner.BackendHandle = null;
        }
        uploaded.Clear();
    }
}
