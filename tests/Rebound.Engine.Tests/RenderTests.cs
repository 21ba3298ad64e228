/*
 * Draws small scenes into a RecordingRenderer and checks the recorded calls in pixels, so no
 * window or graphics device is needed. The constructor resets the engine, fixes the screen size
 * and adds the camera; a test then adds nodes with renderers, calls RenderSystem.Draw and picks
 * calls out by kind. A second Draw leaves just its own calls in the recorder, which lets a test
 * change a node and look again. World y points up and pixel y points down, so signs of heights and
 * rotations flip between the two. Ribbons and particles also need Step, because they change with
 * time.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>
/// The camera of these tests: a 540 × 960 window, half height 5 world units, so 96 pixels per unit and the
/// world origin at pixel (270, 480) when the camera sits at the origin.
/// </summary>
public class RenderTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these keep the sizes from before it
    /// overwrites them; Dispose puts them back.
    /// </summary>
    readonly int oldW = Screen.width, oldH = Screen.height;
    readonly Camera cam;
    readonly RecordingRenderer rec = new(540, 960);

    public RenderTests()
    {
        // The reset comes first so that the camera is created in the clean engine and is not swept
        // away with older nodes.
        Runtime.Reset();
        Rand.Init(99);
        Screen.width = 540;
        Screen.height = 960;
        cam = new Node("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5;
    }

    public void Dispose()
    {
        Runtime.Reset();
        Screen.width = oldW;
        Screen.height = oldH;
    }

    static void Step(int frames = 1, float dt = 1 / 60f)
    {
        for (int i = 0; i < frames; i++) { Runtime.Frame(dt); Runtime.EndFrame(); }
    }

    /// <summary>
    /// The tolerance is on the distance between the points, not on each axis by itself.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tol = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 270f, 480f, 48f)]
    [InlineData(1f, 2f, 1f, 0f, 0f, 366f, 288f, 48f)]
    [InlineData(1f, 2f, 2f, 0f, 0f, 366f, 288f, 96f)]
    [InlineData(1f, 2f, 1f, 1f, 2f, 270f, 480f, 48f)]
    [InlineData(-2.5f, -4f, 0.5f, 0f, 1f, 30f, 960f, 24f)]
    public void Circle_lands_on_the_camera_pixel(float x, float y, float scale, float camX, float camY, float px, float py, float radius)
    {
        // The expected pixel is 270 + (x - camX) * 96 and 480 - (y - camY) * 96. The last row
        // gives 270 - 240 = 30 and 480 + 5 * 96 = 960, with a radius of 0.5 * 0.5 * 96 = 24.
        cam.node.position = new Vector2(camX, camY);
        var n = new Node("ball") { position = new Vector2(x, y), localScale = new Vector2(scale, scale) };
        n.AddComponent<ShapeRenderer>().Circle(0.5f);
        RenderSystem.Draw(rec);
        var c = Assert.Single(rec.OfKind(DrawKind.FillCircle));
        Near(new Vector2(px, py), c.a);
        Assert.Equal(radius, c.radius, 3);
    }

    [Fact]
    public void Box_is_a_rect_when_square_to_the_screen_and_a_polygon_when_turned()
    {
        // The centre (-1, 0) is pixel (174, 480). The 2 by 1 box is 192 by 96 pixels, so its top
        // left corner is (174 - 96, 480 - 48) = (78, 432).
        var n = new Node("wall") { position = new Vector2(-1, 0) };
        var s = n.AddComponent<ShapeRenderer>().Box(new Vector2(2, 1));
        s.color = Color.Red;
        RenderSystem.Draw(rec);
        var r = Assert.Single(rec.OfKind(DrawKind.FillRect)).rect;
        Assert.Equal((78f, 432f, 192f, 96f), (r.x, r.y, r.width, r.height));

        n.localRotation = 90;
        RenderSystem.Draw(rec);
        var poly = Assert.Single(rec.OfKind(DrawKind.FillPolygon));
        // The order of the corners is left open; the extents below are enough to show the quarter
        // turn.
        var pts = rec.PointsOf(poly).ToArray();
        Assert.Equal(4, pts.Length);
        // Turned a quarter: 1 unit wide and 2 high around pixel (174, 480).
        Assert.Equal(174f - 48f, pts.Min(p => p.X), 2);
        Assert.Equal(174f + 48f, pts.Max(p => p.X), 2);
        Assert.Equal(480f - 96f, pts.Min(p => p.Y), 2);
        Assert.Equal(480f + 96f, pts.Max(p => p.Y), 2);
        Assert.Equal(Color.Red, poly.color);
    }

    [Fact]
    public void Regular_polygon_corners_turn_with_the_node_and_outline_fades_with_the_shape()
    {
        var n = new Node("triangle");
        var s = n.AddComponent<ShapeRenderer>().RegularPolygon(3, 1f).Outline(0.05f, Color.Black);
        // The shape's alpha scales the outline's too: opaque black at half alpha must give lines
        // of alpha 0.5.
        s.color = Color.White.WithAlpha(0.5f);
        RenderSystem.Draw(rec);
        var pts = rec.PointsOf(Assert.Single(rec.OfKind(DrawKind.FillPolygon))).ToArray();
        Near(new Vector2(270, 480 - 96), pts[0]); // first corner straight up
        var lines = rec.OfKind(DrawKind.Line);
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.Equal(0.5f, l.color.a, 4));
        // A width in world units becomes pixels: 0.05 * 96 = 4.8.
        Assert.Equal(0.05f * 96, lines[0].thickness, 3);

        n.localRotation = -90; // clockwise quarter turn: the top corner goes right
        RenderSystem.Draw(rec);
        pts = rec.PointsOf(rec.OfKind(DrawKind.FillPolygon)[0]).ToArray();
        Near(new Vector2(270 + 96, 480), pts[0]);
    }

    [Fact]
    public void World_renderers_draw_in_sorting_order_and_hidden_ones_not_at_all()
    {
        // Three different radii serve as labels, since the calls do not name their nodes. b keeps
        // the default order and comes first with 2 * 96 = 192, then a with order 5 and 96; a 288
        // would mean that the hidden one was drawn.
        var a = new Node("a").AddComponent<ShapeRenderer>().Circle(1);
        var b = new Node("b").AddComponent<ShapeRenderer>().Circle(2);
        var hidden = new Node("h").AddComponent<ShapeRenderer>().Circle(3);
        a.sortingOrder = 5;
        hidden.node.SetActive(false);
        RenderSystem.Draw(rec);
        var circles = rec.OfKind(DrawKind.FillCircle);
        Assert.Equal(new[] { 192f, 96f }, circles.Select(c => c.radius));
    }

    [Fact]
    public void Sprite_fills_its_world_size_and_passes_flips_and_turns()
    {
        var n = new Node("skin") { position = new Vector2(1, 0), localScale = new Vector2(-1, 1), localRotation = 30 };
        var sr = n.AddComponent<SpriteRenderer>();
        RenderSystem.Draw(rec);
        Assert.Equal(0, rec.Count(DrawKind.Texture)); // no sprite, nothing drawn

        sr.sprite = TextureFactory.Circle(32, Color.White);
        // The size is in world units and independent of the 32-pixel texture: 0.5 * 96 = 48
        // pixels, centred on (366, 480).
        sr.size = new Vector2(0.5f, 0.5f);
        sr.flipY = true;
        sr.color = Color.Yellow;
        RenderSystem.Draw(rec);
        var t = Assert.Single(rec.OfKind(DrawKind.Texture));
        Assert.Equal((366f - 24f, 480f - 24f, 48f, 48f), (t.rect.x, t.rect.y, t.rect.width, t.rect.height));
        // Mirroring is passed on as a negative source width or height, while the target rectangle
        // stays positive.
        Assert.Equal((-32f, -32f), (t.src.width, t.src.height)); // mirrored by the scale and by flipY
        // A node turns counter-clockwise for positive angles. With pixel y pointing down the sign
        // is reversed, so 30 becomes -30.
        Assert.Equal(-30f, t.rotation, 3);
        Assert.Equal(Color.Yellow, t.color);
    }

    [Theory]
    [InlineData(TextAlign.Center, 270f - 28.8f * 1.5f)]
    [InlineData(TextAlign.Left, 270f)]
    [InlineData(TextAlign.Right, 270f - 28.8f * 3f)]
    public void Text_is_aligned_on_the_node_and_outlined_underneath(TextAlign align, float left)
    {
        // The recorder measures a character as 0.6 of the font size: 0.6 * 48 = 28.8 pixels, or
        // 86.4 for "125". Centred text thus starts at 270 - 43.2 = 226.8.
        var n = new Node("num");
        var tr = n.AddComponent<TextRenderer>();
        tr.text = "125";
        tr.fontSize = 0.5f; // 48 px
        tr.alignment = align;
        tr.outlineWidth = 0.02f;
        tr.outlineColor = Color.Black;
        RenderSystem.Draw(rec);
        var texts = rec.OfKind(DrawKind.Text);
        // Eight outline copies come first and the text itself last, so that it lies on top of
        // them.
        Assert.Equal(9, texts.Count);
        Assert.All(texts.Take(8), t => Assert.Equal(Color.Black, t.color));
        var main = texts[8];
        Assert.Equal(Color.White, main.color);
        Assert.Equal(48f, main.size, 3);
        // Text is placed by its top left corner; half of the 48-pixel height above the node gives
        // 480 - 24 in all three alignments.
        Near(new Vector2(left, 480 - 24), main.a);
    }

    [Theory]
    [InlineData(0.02f, 0.01f)]
    [InlineData(0.02f, 0f)]
    [InlineData(0f, 0.01f)]
    [InlineData(0f, 0.001f)] // under a quarter of a pixel: no weight
    [InlineData(0f, 0f)]
    public void Outlined_bold_text_is_drawn_as_offset_copies_by_default(float outline, float bold)
    {
        var n = new Node("num") { position = new Vector2(1, -1) };
        var tr = n.AddComponent<TextRenderer>();
        tr.text = "42";
        tr.fontSize = 0.5f;
        tr.outlineWidth = outline;
        tr.boldWidth = bold;
        tr.outlineColor = new Color(0, 0, 0.2f, 0.8f);
        tr.color = new Color(1, 1, 1, 0.5f);
        RenderSystem.Draw(rec);
        // Takes the unshifted position from the renderer's own layout, so this test covers the
        // offsets alone and not the alignment.
        var (topLeft, size) = tr.Layout(rec, cam);
        // In pixels, a weight of 0.01 is 0.96 and is drawn, while 0.001 is 0.096 and falls below
        // the 0.25 limit used further down.
        float o = outline * 96, b = bold * 96;
        // The eight outline copies (moved out by the weight on their side, alpha times the text's), the weight's
        // two copies, then the text.
        var want = new List<(Vector2 at, Color color)>();
        // Copies to the left or right move out by the weight as well, so the outline still
        // surrounds the thicker text; those straight up and down have a sign of 0 and stay. The
        // alpha is 0.8 * 0.5 = 0.4.
        if (o > 0)
            foreach (var d in new[] { new Vector2(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f) })
                want.Add((topLeft + d * o + new Vector2(MathF.Sign(d.X) * b, 0), new Color(0, 0, 0.2f, 0.4f)));
        if (b >= 0.25f)
        {
            want.Add((topLeft - new Vector2(b, 0), tr.color));
            want.Add((topLeft + new Vector2(b, 0), tr.color));
        }
        want.Add((topLeft, tr.color));
        var texts = rec.OfKind(DrawKind.Text);
        Assert.Equal(want.Count, texts.Count);
        // Compared by index because the order decides what covers what. With neither outline nor
        // weight the list holds a single entry.
        for (int i = 0; i < want.Count; i++)
        {
            Near(want[i].at, texts[i].a, 1e-4f);
            Assert.Equal(want[i].color, texts[i].color);
            Assert.Equal(("42", size), (texts[i].text, texts[i].size));
        }
    }

    [Fact]
    public void Ribbon_follows_the_node_fades_towards_the_tail_and_expires()
    {
        var ball = new Node("ball");
        var trail = new Node("trail", ball).AddComponent<RibbonRenderer>();
        trail.emitting = true;
        trail.lifetime = 2f;
        trail.minDistance = 0.1f;
        trail.width = 0.22f;
        // The first frame records one point, but a strip needs at least two.
        Step();
        RenderSystem.Draw(rec);
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(0, rec.Count(DrawKind.TriangleStrip)); // one point draws nothing

        // Steps of 0.2 exceed the minimum distance of 0.1, so each adds a point: 1 + 10 = 11.
        for (int i = 0; i < 10; i++) { ball.position += new Vector2(0, -0.2f); Step(); }
        ball.position += new Vector2(0, -0.05f); // too short a step to record
        Step();
        Assert.Equal(11, trail.PointCount);
        RenderSystem.Draw(rec);
        var strip = Assert.Single(rec.OfKind(DrawKind.TriangleStrip));
        // A strip has two vertices per point, one on either side of the path, so 11 points make
        // 22.
        Assert.Equal(22, strip.pointCount);
        var cols = rec.ColorsOf(strip);
        var pts = rec.PointsOf(strip);
        // Index 0 is at the newest point, which is opaque and full width (0.22 * 96 = 21.12
        // pixels); the last vertex is at the tail and has faded out.
        Assert.Equal(1f, cols[0].a);
        Assert.Equal(0f, cols[21].a, 4);
        Assert.Equal(0.22f * 96, Vector2.Distance(pts[0], pts[1]), 2);

        // 130 frames at 1/60 s are about 2.17 s, longer than the lifetime of 2 s.
        Step(130); // the ball stands still: every point expires
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Ribbon_keeps_to_its_point_and_length_limits()
    {
        var r = new Node("r").AddComponent<RibbonRenderer>();
        r.maxPoints = 5;
        for (int i = 0; i < 10; i++) r.AddPoint(new Vector2(i, 0), 0);
        Assert.Equal(5, r.PointCount);
        // Index 0 is the newest point; beyond the limit of 5 the oldest ones are dropped.
        Assert.Equal(new Vector2(9, 0), r.GetPoint(0));

        r.Clear();
        // Raised above the ten points added below, so that the length limit is the one that cuts.
        r.maxPoints = 64;
        r.maxLength = 2.5f;
        for (int i = 0; i < 10; i++) r.AddPoint(new Vector2(i, 0), 0);
        Assert.Equal(4, r.PointCount);
        // The tail is shortened to fit, not dropped: from 9 through 8 and 7 the ribbon is 2 long,
        // and the last point is placed at 6.5 to make exactly 2.5.
        Assert.Equal(new Vector2(6.5f, 0), r.GetPoint(3));
    }

    static List<Vector2> BurstPositions(int seed)
    {
        // Seeding comes before the burst is created, so that its random draws start from the same
        // state for equal seeds.
        Rand.Init(seed);
        var cam2 = Camera.main!;
        var n = new Node("fx") { position = new Vector2(1, 1) };
        var p = n.AddComponent<ParticleBurst>();
        p.burstCount = 8;
        p.shape = ParticleShape.Circle;
        Step(10);
        var rr = new RecordingRenderer(540, 960);
        // Draws this one component into a recorder of its own, which keeps other nodes and the
        // shared recorder out of the result.
        p.Draw(rr, cam2);
        var list = rr.OfKind(DrawKind.FillCircle).Select(c => c.a).ToList();
        Node.Destroy(n);
        // Runs a frame after Destroy, so that the node is gone before the next burst is compared.
        Step();
        return list;
    }

    [Fact]
    public void Particle_burst_goes_off_when_enabled_repeats_for_a_seed_and_dies_out()
    {
        var a = BurstPositions(5);
        var b = BurstPositions(5);
        Assert.Equal(8, a.Count);
        Assert.Equal(a, b);
        Assert.NotEqual(a, BurstPositions(6));

        var n = new Node("shards");
        var p = n.AddComponent<ParticleBurst>();
        // Equal bounds take the chance out of lifetime, and zero speed leaves falling as the sole
        // movement, which the height check below relies on.
        p.lifetimeMin = p.lifetimeMax = 0.5f;
        p.speedMin = p.speedMax = 0;
        Step();
        Assert.True(p.isPlaying);
        Assert.Equal(p.burstCount, p.ParticleCount);
        // About 11 frames, or 0.18 s of the 0.5 s lifetime, have passed: the particles are still
        // alive but partly faded.
        Step(10);
        RenderSystem.Draw(rec);
        var sq = rec.OfKind(DrawKind.FillPolygon);
        Assert.Equal(p.burstCount, sq.Count);
        Assert.All(sq, s => Assert.True(s.color.a < 1f)); // fading
        // Pixel y grows downwards, so an average above 480 means below the node.
        Assert.All(sq, s => Assert.True(rec.PointsOf(s).ToArray().Average(q => q.Y) > 480f)); // fallen
        // Brings the total to 41 frames, about 0.68 s, past the lifetime.
        Step(30);
        Assert.False(p.isPlaying);

        // Hidden and shown again (a pooled copy): another burst.
        n.SetActive(false);
        n.SetActive(true);
        Step();
        Assert.Equal(p.burstCount, p.ParticleCount);
    }

    [Fact]
    public void Generated_textures_are_cached_and_drawn_right()
    {
        // Starts from an empty cache, whatever earlier tests have put into it.
        TextureFactory.ClearCache();
        var c = TextureFactory.Circle(16, Color.Red);
        Assert.Same(c, TextureFactory.Circle(16, Color.Red));
        // The colour is part of what identifies a cached texture, not just the size.
        Assert.NotSame(c, TextureFactory.Circle(16, Color.Blue));
        Assert.Equal((16, 16, 16 * 16 * 4), (c.width, c.height, c.pixels.Length));
        // Pixels are four bytes each, row by row from the top, with alpha at offset 3 and red at
        // offset 0, the byte that the colour checks below read.
        byte Alpha(Texture t, int x, int y) => t.pixels[(y * t.width + x) * 4 + 3];
        Assert.Equal(255, Alpha(c, 8, 8));
        Assert.Equal(0, Alpha(c, 0, 0));
        Assert.Equal(255, c.pixels[(8 * 16 + 8) * 4]);

        var ring = TextureFactory.Ring(32, 4, Color.White);
        Assert.Equal(0, Alpha(ring, 16, 16));
        // (16, 1) lies about 15 pixels from the centre, inside a band 4 wide that ends at radius
        // 16, while the centre itself is hollow.
        Assert.Equal(255, Alpha(ring, 16, 1));

        var g = TextureFactory.Gradient(2, 10, Color.White, Color.Black);
        Assert.Equal(255, g.pixels[0]);
        // 9 * 2 pixels is the start of the last of ten rows, so the gradient runs from white at
        // the top to black at the bottom.
        Assert.Equal(0, g.pixels[(9 * 2) * 4]);

        var st = TextureFactory.Stripes(32, Color.White, Color.Black, 4, 0);
        Assert.NotEqual(st.pixels[(0 * 32 + 1) * 4], st.pixels[(0 * 32 + 5) * 4]);
        var dots = TextureFactory.Dots(32, Color.Black, Color.White, 8, 2, circle: true);
        Assert.Equal(255, dots.pixels[(4 * 32 + 12) * 4]); // a dot centre
        Assert.Equal(0, Alpha(dots, 0, 0)); // cut to a disc
        var rr = TextureFactory.RoundedRect(20, 10, 4, Color.White);
        // The corner is cut away by the rounding, but the middle of the top edge, checked next,
        // stays solid.
        Assert.Equal(0, Alpha(rr, 0, 0));
        Assert.Equal(255, Alpha(rr, 10, 0));
    }

    [Fact]
    public void Recording_renderer_measures_text_and_starts_over_each_frame()
    {
        Assert.Equal(new Vector2(0.6f * 20 * 4, 20), rec.MeasureText("abcd", 20));
        rec.Clear(Color.Black);
        rec.FillRect(new Rect(0, 0, 1, 1), Color.White);
        // The polygon puts points into the shared list, so the check that it is empty after the
        // next Clear proves something.
        rec.FillPolygon(new[] { Vector2.Zero, Vector2.One, Vector2.UnitX }, Color.White);
        // Clear is itself recorded: with the rectangle and the polygon that makes 3 calls.
        Assert.Equal(3, rec.Calls.Count);
        rec.Clear(Color.Black);
        // A Clear drops the earlier calls and points and then records itself, so one call remains;
        // Frames goes on counting and stands at 2.
        Assert.Single(rec.Calls);
        Assert.Empty(rec.Points);
        Assert.Equal(2, rec.Frames);
    }
}
