/*
 * Draws the level editor's pictures from plain geometry: button symbols, tile previews and the
 * fill cursor. The two graphics begin alike: Draw takes the node's local rectangle, returns when
 * it has no area, and sizes the picture by the shorter side. Polygons then go to the context in
 * local units, while lines, circles and text go to the renderer in pixels, so radii and widths
 * must be multiplied by the pixels per local unit. The cursor works differently: a function
 * computes the colour of each texture pixel from its distances to a few simple shapes.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>The symbols of the editor's buttons.</summary>
public enum EditorIconKind
{
    /// <summary>
    /// Each kind gets its picture from the switch in EditorIcon.Draw, which has no default: a kind
    /// added here without a case there draws nothing. Pen shares Pencil's picture, and Open shares
    /// Folder's.
    /// </summary>
    Pencil, Bucket, Undo, Redo, ZoomIn, ZoomOut, ZoomReset, Plus, Minus, Eye, EyeClosed, Layers, Grid, GridWider,
    GridNarrower, ArrowUp, ArrowDown, ArrowLeft, ArrowRight, Back, Folder, FolderUp, File, NewPage, PanelDown, PanelUp,
    Play, Save, Open, Pen,
}

/// <summary>An editor symbol drawn from lines, discs and polygons inside the node's rectangle.</summary>
public sealed class EditorIcon : Graphic
{
    public EditorIconKind kind;

    /// <summary>
    /// Symbol coordinates are fractions of the shorter side, measured from the centre with y
    /// pointing up. In a 40 × 20 rectangle s is 20, so x = 0.3 lies 6 units right of the centre,
    /// and 0.5 reaches the edge on the shorter side.
    /// </summary>
    protected override void Draw(UIDrawContext ctx)
    {
        var r = ctx.localRect;
        if (r.width <= 0 || r.height <= 0) return;
        float s = MathF.Min(r.width, r.height);
        var c = r.center;
        var col = DrawColor(ctx, color);
        var g = ctx.renderer;
        // A one-unit rectangle sent through PixelRect gives the pixels per local unit. With s = 20
        // and px = 2, a bar of width 0.1 becomes 4 pixels thick.
        float px = ctx.PixelRect(new Rect(0, 0, 1, 1)).width;
        Vector2 P(float x, float y) => ctx.ToPixel(c + new Vector2(x * s, y * s));
        void Bar(float x0, float y0, float x1, float y1, float w) => g.Line(P(x0, y0), P(x1, y1), w * s * px, col);
        void Ring(float x, float y, float rad, float w) => g.StrokeCircle(P(x, y), rad * s * px, w * s * px, col);
        void Disc(float x, float y, float rad, Color k) => g.FillCircle(P(x, y), rad * s * px, k);
        void Poly(params ReadOnlySpan<Vector2> pts)
        {
            Span<Vector2> span = stackalloc Vector2[pts.Length];
            // The points stay in local units here, unlike those from P, because FillLocalPolygon
            // takes local points. Using P would apply the pixel mapping too early.
            for (int i = 0; i < pts.Length; i++) span[i] = c + pts[i] * s;
            ctx.FillLocalPolygon(span, col);
        }
        void Box(float x0, float y0, float x1, float y1, float w)
        {
            Bar(x0, y0, x1, y0, w); Bar(x1, y0, x1, y1, w); Bar(x1, y1, x0, y1, w); Bar(x0, y1, x0, y0, w);
        }
        void Arc(float cx, float cy, float rad, float from, float to, float w)
        {
            // The arc is ten straight bars. Angles are degrees, counterclockwise from the right;
            // when "from" is larger than "to" the steps turn negative, so Undo's 200 to −60 runs
            // clockwise in steps of 26 degrees.
            const int n = 10;
            for (int i = 0; i < n; i++)
            {
                float a0 = (from + (to - from) * i / n) * MathF.PI / 180f, a1 = (from + (to - from) * (i + 1) / n) * MathF.PI / 180f;
                Bar(cx + rad * MathF.Cos(a0), cy + rad * MathF.Sin(a0), cx + rad * MathF.Cos(a1), cy + rad * MathF.Sin(a1), w);
            }
        }
        void Arrow(float dx, float dy)
        {
            // A chevron pointing along (dx, dy).
            var d = new Vector2(dx, dy);
            // The direction turned a quarter to the left, which spreads the two arms. For up (0,
            // 1) the tip is (0, 0.26) and the arms start at (−0.28, −0.06) and (0.28, −0.06). The
            // direction must have length 1, or the chevron changes size.
            var n = new Vector2(-dy, dx);
            var tip = d * 0.26f;
            var a = -d * 0.06f + n * 0.28f;
            var b = -d * 0.06f - n * 0.28f;
            Bar(a.X, a.Y, tip.X, tip.Y, 0.11f);
            Bar(b.X, b.Y, tip.X, tip.Y, 0.11f);
        }

        switch (kind)
        {
            case EditorIconKind.Pencil:
            case EditorIconKind.Pen:
                Poly(new(-0.3f, -0.18f), new(0.16f, 0.28f), new(0.28f, 0.16f), new(-0.18f, -0.3f));
                // The point shares the body's edge from (−0.3, −0.18) to (−0.18, −0.3), so the two
                // polygons meet without a gap.
                Poly(new(-0.3f, -0.18f), new(-0.18f, -0.3f), new(-0.36f, -0.36f));
                Bar(0.2f, 0.32f, 0.32f, 0.2f, 0.08f);
                break;
            case EditorIconKind.Bucket:
                Poly(new(-0.3f, 0.06f), new(0.02f, 0.38f), new(0.32f, 0.08f), new(0f, -0.24f));
                Bar(-0.02f, 0.38f, -0.2f, 0.2f, 0.06f);
                Disc(-0.3f, -0.2f, 0.09f, col);
                Poly(new(-0.39f, -0.18f), new(-0.3f, 0.02f), new(-0.21f, -0.18f));
                break;
            case EditorIconKind.Undo:
                Arc(0.02f, -0.04f, 0.26f, 200, -60, 0.1f);
                Poly(new(-0.42f, 0.02f), new(-0.12f, 0.1f), new(-0.3f, -0.22f));
                break;
            case EditorIconKind.Redo:
                // Undo mirrored left to right: an angle t becomes 180 − t, so 200 and −60 turn
                // into −20 and 240. A change to one symbol needs the mirrored change in the other.
                Arc(-0.02f, -0.04f, 0.26f, -20, 240, 0.1f);
                Poly(new(0.42f, 0.02f), new(0.12f, 0.1f), new(0.3f, -0.22f));
                break;
            case EditorIconKind.ZoomIn:
            case EditorIconKind.ZoomOut:
            case EditorIconKind.ZoomReset:
                Ring(-0.06f, 0.06f, 0.24f, 0.08f);
                Bar(0.12f, -0.12f, 0.36f, -0.36f, 0.12f);
                // ZoomIn and ZoomOut both get the level bar; the upright one below turns the minus
                // into a plus.
                if (kind != EditorIconKind.ZoomReset) Bar(-0.18f, 0.06f, 0.06f, 0.06f, 0.07f);
                if (kind == EditorIconKind.ZoomIn) Bar(-0.06f, -0.06f, -0.06f, 0.18f, 0.07f);
                if (kind == EditorIconKind.ZoomReset) Disc(-0.06f, 0.06f, 0.06f, col);
                break;
            case EditorIconKind.Plus:
                Bar(-0.28f, 0, 0.28f, 0, 0.12f);
                Bar(0, -0.28f, 0, 0.28f, 0.12f);
                break;
            case EditorIconKind.Minus:
                Bar(-0.28f, 0, 0.28f, 0, 0.12f);
                break;
            case EditorIconKind.Eye:
            case EditorIconKind.EyeClosed:
                // The lids are arcs around centres 0.2 below and above the middle. At 30 degrees
                // the upper one is at y = −0.2 + 0.4 × 0.5 = 0, where the lower one also ends, so
                // they meet in corners at x = ±0.35.
                Arc(0, -0.2f, 0.4f, 30, 150, 0.07f);
                Arc(0, 0.2f, 0.4f, 210, 330, 0.07f);
                if (kind == EditorIconKind.Eye) Disc(0, 0, 0.12f, col);
                else Bar(-0.32f, -0.3f, 0.32f, 0.3f, 0.08f);
                break;
            case EditorIconKind.Layers:
                Poly(new(-0.36f, 0.06f), new(0, 0.26f), new(0.36f, 0.06f), new(0, -0.14f));
                Bar(-0.36f, -0.1f, 0, -0.3f, 0.07f);
                Bar(0, -0.3f, 0.36f, -0.1f, 0.07f);
                break;
            case EditorIconKind.Grid:
            case EditorIconKind.GridWider:
            case EditorIconKind.GridNarrower:
            {
                // Cells per side, not lines: n cells need n + 1 lines each way, hence the
                // inclusive loop below. A wider grid has fewer cells in the same square, 2 against
                // the usual 3.
                int n = kind == EditorIconKind.GridNarrower ? 4 : kind == EditorIconKind.GridWider ? 2 : 3;
                float a = -0.34f, b = 0.34f;
                for (int i = 0; i <= n; i++)
                {
                    float t = a + (b - a) * i / n;
                    Bar(t, a, t, b, 0.05f);
                    Bar(a, t, b, t, 0.05f);
                }
                break;
            }
            case EditorIconKind.ArrowUp: Arrow(0, 1); break;
            case EditorIconKind.ArrowDown: Arrow(0, -1); break;
            case EditorIconKind.ArrowLeft: Arrow(-1, 0); break;
            case EditorIconKind.ArrowRight: Arrow(1, 0); break;
            case EditorIconKind.Back:
                Bar(-0.3f, 0, 0.32f, 0, 0.1f);
                Bar(-0.32f, 0, -0.08f, 0.24f, 0.1f);
                Bar(-0.32f, 0, -0.08f, -0.24f, 0.1f);
                break;
            case EditorIconKind.Folder:
            case EditorIconKind.FolderUp:
            case EditorIconKind.Open:
                Poly(new(-0.38f, -0.28f), new(0.38f, -0.28f), new(0.38f, 0.16f), new(-0.38f, 0.16f));
                Poly(new(-0.38f, 0.16f), new(-0.38f, 0.28f), new(-0.1f, 0.28f), new(0f, 0.16f));
                if (kind == EditorIconKind.FolderUp)
                {
                    // The arrow must come after the folder's polygons, or they would cover it. It
                    // calls the renderer directly because Bar is tied to the symbol's own colour.
                    var dark = DrawColor(ctx, Palette.Night);
                    g.Line(P(0, -0.2f), P(0, 0.06f), 0.08f * s * px, dark);
                    g.Line(P(-0.12f, -0.06f), P(0, 0.08f), 0.08f * s * px, dark);
                    g.Line(P(0.12f, -0.06f), P(0, 0.08f), 0.08f * s * px, dark);
                }
                break;
            case EditorIconKind.File:
            case EditorIconKind.NewPage:
                Poly(new(-0.26f, -0.36f), new(0.26f, -0.36f), new(0.26f, 0.2f), new(0.1f, 0.36f), new(-0.26f, 0.36f));
                if (kind == EditorIconKind.NewPage)
                {
                    var dark = DrawColor(ctx, Palette.Night);
                    g.Line(P(-0.14f, 0), P(0.14f, 0), 0.08f * s * px, dark);
                    g.Line(P(0, -0.14f), P(0, 0.14f), 0.08f * s * px, dark);
                }
                break;
            case EditorIconKind.PanelDown:
                Arrow(0, -1);
                Bar(-0.3f, 0.3f, 0.3f, 0.3f, 0.08f);
                break;
            case EditorIconKind.PanelUp:
                Arrow(0, 1);
                Bar(-0.3f, -0.3f, 0.3f, -0.3f, 0.08f);
                break;
            case EditorIconKind.Play:
                Poly(new(-0.2f, 0.3f), new(0.32f, 0), new(-0.2f, -0.3f));
                break;
            case EditorIconKind.Save:
                Box(-0.32f, -0.32f, 0.32f, 0.32f, 0.07f);
                Poly(new(-0.16f, 0.32f), new(0.16f, 0.32f), new(0.16f, 0.1f), new(-0.16f, 0.1f));
                Disc(0, -0.12f, 0.1f, col);
                break;
        }
    }
}

/// <summary>
/// A tile's picture in the interface: its "Sprite" child's shapes drawn to fit the rectangle (scaled by
/// <see cref="scale"/>) and turned by the tile's angle plus <see cref="angle"/>, with <see cref="label"/> on it.
/// Without a tile it shows the no-tile sign: a ring crossed by a bar.
/// </summary>
public sealed class TilePicture : Graphic
{
    public Node? tile;
    public float angle;
    public float scale = 0.8f;
    public string label = "";

    /// <summary>How far a tile's shapes reach from its middle, in its own units (the block templates' size).</summary>
    public static float Extent => BlockTemplates.Size * 1.3f;

    protected override void Draw(UIDrawContext ctx)
    {
        var r = ctx.localRect;
        if (r.width <= 0 || r.height <= 0) return;
        var g = ctx.renderer;
        float px = ctx.PixelRect(new Rect(0, 0, 1, 1)).width;
        var c = r.center;
        float half = MathF.Min(r.width, r.height) * 0.5f;
        if (tile == null)
        {
            var col = DrawColor(ctx, color);
            g.StrokeCircle(ctx.ToPixel(c), half * 0.6f * px, half * 0.1f * px, col);
            // Half of the crossing bar, falling from upper left to lower right. Its length is 0.42
            // × √2 ≈ 0.59 of half, so the bar ends about on the ring's radius of 0.6.
            var d = new Vector2(half * 0.42f, -half * 0.42f);
            g.Line(ctx.ToPixel(c - d), ctx.ToPixel(c + d), half * 0.1f * px, col);
            return;
        }
        // A tile without a "Sprite" child is drawn from the shapes on the tile node itself.
        var sprite = tile.Find("Sprite") ?? tile;
        // Maps a point Extent away from the tile's middle to scale × half from the rectangle's
        // centre. In a 100 × 60 rectangle with scale 0.8 that is 24 local units.
        float k = half * scale / Extent;
        float turn = (tile.localRotation + angle) * MathF.PI / 180f;
        Vector2 Map(Vector2 local)
        {
            // Turns counterclockwise about the tile's middle first; scaling and moving to the
            // centre follow, so the picture spins in place.
            var p = new Vector2(local.X * MathF.Cos(turn) - local.Y * MathF.Sin(turn), local.X * MathF.Sin(turn) + local.Y * MathF.Cos(turn));
            return c + p * k;
        }
        // One buffer serves every shape in turn; allocating inside the loop would use more stack
        // per component. It must hold the largest outline: 32 points for a circle or regular
        // polygon, 24 for a box, and polygons are cut to its length.
        Span<Vector2> pts = stackalloc Vector2[48];
        foreach (var comp in sprite.Components)
        {
            if (comp is not ShapeRenderer sh || !sh.enabled) continue;
            var fillCol = DrawColor(ctx, sh.color);
            var edge = DrawColor(ctx, sh.outlineColor);
            float edgeW = sh.outlineWidth * k * px;
            int n = 0;
            switch (sh.shape)
            {
                case ShapeKind.Circle:
                    n = 32;
                    for (int i = 0; i < n; i++)
                    {
                        float a = i * MathF.Tau / n;
                        pts[i] = Map(sh.offset + new Vector2(MathF.Cos(a), MathF.Sin(a)) * sh.radius);
                    }
                    break;
                case ShapeKind.RegularPolygon:
                    n = Math.Clamp(sh.sides, 3, 32);
                    for (int i = 0; i < n; i++)
                    {
                        // The first corner points straight up when rotationOffset is 0, before the
                        // tile's own turn is added.
                        float a = (90f + sh.rotationOffset) * MathF.PI / 180f + i * MathF.Tau / n;
                        pts[i] = Map(sh.offset + new Vector2(MathF.Cos(a), MathF.Sin(a)) * sh.radius);
                    }
                    break;
                case ShapeKind.Box:
                case ShapeKind.RoundedBox:
                {
                    var h = sh.size * 0.5f;
                    // The radius is held to half the shorter side, so the corner arcs cannot
                    // overlap. A plain box uses radius 0, which puts the six points of each corner
                    // in one place.
                    float cr = sh.shape == ShapeKind.RoundedBox ? Math.Clamp(sh.cornerRadius, 0, MathF.Min(h.X, h.Y)) : 0;
                    const int seg = 5;
                    for (int corner = 0; corner < 4; corner++)
                    {
                        // Corners run counterclockwise from the upper right, matching the quarter
                        // turn that starts at corner × 90 degrees. Changing one order without the
                        // other would make the outline cross itself.
                        var cc = new Vector2(corner == 0 || corner == 3 ? h.X - cr : -(h.X - cr), corner < 2 ? h.Y - cr : -(h.Y - cr));
                        for (int j = 0; j <= seg; j++)
                        {
                            float a = (corner * 90f + j * 90f / seg) * MathF.PI / 180f;
                            pts[n++] = Map(sh.offset + cc + new Vector2(MathF.Cos(a), MathF.Sin(a)) * cr);
                        }
                    }
                    break;
                }
                case ShapeKind.Polygon:
                    n = Math.Min(sh.points.Length, pts.Length);
                    for (int i = 0; i < n; i++) pts[i] = Map(sh.offset + sh.points[i]);
                    break;
            }
            // Skips polygons with fewer than three points and kinds without a case above, which
            // leave n at 0.
            if (n < 3) continue;
            var span = pts[..n];
            if (sh.fill) ctx.FillLocalPolygon(span, fillCol);
            // The outline goes over the fill, and the modulo joins the last point to the first. A
            // positive width is drawn at least one pixel thick, so it does not fade out in small
            // pictures.
            if (edgeW > 0)
                for (int i = 0; i < n; i++) g.Line(ctx.ToPixel(span[i]), ctx.ToPixel(span[(i + 1) % n]), MathF.Max(1, edgeW), edge);
        }
        // The text appears only on a tile that has a number label of its own, whatever the caller
        // put in label.
        if (label.Length > 0 && LevelEditor.LabelOf(tile) != null)
        {
            float size = half * 0.62f * px;
            var m = g.MeasureText(label, size);
            // Shrinks text wider than 1.5 × half in proportion, then measures again because the
            // centring below needs the new size. With half 30 and px 2 the limit is 90 pixels, so
            // text 120 wide goes from size 37.2 to 27.9.
            if (m.X > half * 1.5f * px) { size *= half * 1.5f * px / m.X; m = g.MeasureText(label, size); }
            var at = ctx.ToPixel(c) - m / 2;
            var shadow = DrawColor(ctx, new Color(0.05f, 0.06f, 0.12f, 0.9f));
            g.DrawText(label, at + new Vector2(1.5f, 1.5f), size, shadow);
            g.DrawText(label, at, size, DrawColor(ctx, Color.White));
        }
    }
}

/// <summary>Pictures the editor draws itself.</summary>
public static class EditorArt
{
    /// <summary>
    /// The fill cursor: a tipped paint bucket pouring a drop whose tip is the hot spot (25, 90) of the 100 × 100
    /// picture.
    /// </summary>
    public static Texture FillCursor() => TextureFactory.Create("editor:fillCursor", 100, 100, (x, y) =>
    {
        // Samples the middle of the pixel. In this picture larger y is lower, the reverse of the
        // symbols above.
        var p = new Vector2(x + 0.5f, y + 0.5f);
        // The bucket: a box turned by 35 degrees, its open side towards the lower left.
        var centre = new Vector2(58, 42);
        float a = 35f * MathF.PI / 180f;
        var q = p - centre;
        // Turns the point back by the angle instead of turning the bucket, so its parts can be
        // measured as upright boxes.
        var local = new Vector2(q.X * MathF.Cos(a) + q.Y * MathF.Sin(a), -q.X * MathF.Sin(a) + q.Y * MathF.Cos(a));
        // From here on each value is a distance in pixels, negative inside the shape and positive
        // outside.
        float body = Box(local, new Vector2(22, 26));
        float rim = Box(local - new Vector2(0, 24), new Vector2(25, 4));
        // A ring of radius 24 and thickness 5 around (0, −20); the next line keeps only the half
        // away from the rim by setting a distance far outside.
        float handle = MathF.Abs((local - new Vector2(0, -20)).Length() - 24) - 2.5f;
        if (local.Y > -20) handle = 99;
        // The paint: a stream from the rim to a drop at the hot spot.
        float drop = (p - new Vector2(25, 80)).Length() - 10;
        float tipCone = Cone(p, new Vector2(25, 91), new Vector2(25, 72), 9.5f);
        float stream = Segment(p, new Vector2(38, 64), new Vector2(27, 76)) - 5;
        // The smaller of two distances joins the shapes into one.
        float paint = MathF.Min(MathF.Min(drop, tipCone), stream);
        float bucket = MathF.Min(body, rim);
        // Subtracting 3 grows the joined shape by three pixels, which leaves a dark border around
        // it.
        float outline = MathF.Min(MathF.Min(bucket, handle), paint) - 3;
        var c = new Color(0, 0, 0, 0);
        // Painted from back to front: border, bucket, paint. The border covers the whole
        // silhouette, so it has to come first.
        c = Over(c, new Color(0.04f, 0.05f, 0.1f, 0.95f), Cover(-outline));
        c = Over(c, Color.Hex("#dfe5ff"), Cover(-MathF.Min(bucket, handle)));
        c = Over(c, Color.Hex("#ffd166"), Cover(-paint));
        return c;

        static float Box(Vector2 p, Vector2 h)
        {
            // Negative parts mean the point is within the half size h on that axis. Outside, the
            // length of the positive parts counts; inside, the distance to the nearest side, as a
            // negative number.
            var d = Vector2.Abs(p) - h;
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
        }
        static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            // The nearest place on the segment, held between its ends, which gives the stream
            // round ends. The two ends must differ, or this divides by zero.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return (p - (a + ab * t)).Length();
        }
        static float Cone(Vector2 p, Vector2 tip, Vector2 top, float w)
        {
            float t = Math.Clamp((p.Y - top.Y) / (tip.Y - top.Y), 0, 1);
            if (p.Y > tip.Y || p.Y < top.Y) return 99;
            // Measured sideways only: the half width shrinks from w at the top to 0 at the tip.
            // The tip's y must be larger than the top's.
            return MathF.Abs(p.X - tip.X) - w * (1 - t);
        }
        // Softens edges over one pixel: 0.5 inside gives 1, the edge itself 0.5, and 0.5 outside
        // gives 0.
        static float Cover(float inside) => Math.Clamp(inside + 0.5f, 0, 1);
        static Color Over(Color under, Color top, float k)
        {
            // Lays one colour over another with alpha kept separate from the colour, hence the
            // division by the resulting alpha. An opaque colour at half cover over nothing keeps
            // its full colour with alpha 0.5.
            float ta = top.a * k;
            float a = ta + under.a * (1 - ta);
            // Nothing visible in either colour: returning here avoids dividing by zero.
            if (a <= 0) return new Color(0, 0, 0, 0);
            return new Color((top.r * ta + under.r * under.a * (1 - ta)) / a, (top.g * ta + under.g * under.a * (1 - ta)) / a,
                (top.b * ta + under.b * under.a * (1 - ta)) / a, a);
        }
    });
}
