/*
 * Checks what the UI system sends to the renderer: the kinds of draw call, their order, colours
 * and pixel rectangles. The tests build nodes under the inherited root, call Draw and then read
 * renderer.calls, so a change to a node counts only if it comes before Draw. The numbers rest on a
 * 540 × 960 window showing a 1080 × 1920 canvas, so one canvas unit is half a pixel. Canvas y
 * grows upwards, while recorded rectangles measure y down from the top. The last test measures
 * memory over repeated frames instead of looking at recorded calls.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

public class UIDrawTests : UITestBase
{
    /// <summary>
    /// The images all differ in colour, so the list of rect colours shows both the draw order and
    /// which images were left out.
    /// </summary>
    [Fact]
    public void Tree_draws_parents_first_later_siblings_on_top_and_fades_groups()
    {
        // Created first but sorted at 10, so its black image has to come last; creation order
        // alone would put it first.
        var over = UI.CreateCanvas("over", 10);
        UI.CreateImage("overlay", over.node, new Vector2(50, 50), Vector2.Zero, Color.Black);
        UI.CreateImage("bg", root, new Vector2(1000, 1000), Vector2.Zero, Color.Red);
        var panel = UI.CreateImage("panel", root, new Vector2(500, 500), Vector2.Zero, Color.Green);
        UI.CreateImage("icon", panel.node, new Vector2(100, 100), Vector2.Zero, Color.Blue);
        UI.CreateImage("top", root, new Vector2(100, 100), Vector2.Zero, Color.White);
        UI.CreateImage("ghost", root, new Vector2(100, 100), Vector2.Zero, Color.Yellow).node.SetActive(false);
        // The group sits on the panel itself and fades the panel and its child icon alike, while
        // the sibling "top" stays opaque.
        panel.node.AddComponent<CanvasGroup>().alpha = 0.5f;
        var hiddenGroup = UI.CreateImage("faded", root, new Vector2(10, 10), Vector2.Zero, Color.Gray);
        // Alpha 0 drops the call altogether: a fully transparent gray rect would still add a sixth
        // colour to the list and fail the test.
        hiddenGroup.node.AddComponent<CanvasGroup>().alpha = 0;
        Draw();
        var cols = renderer.calls.Where(c => c.kind == "rect").Select(c => c.color).ToList();
        Assert.Equal(new[] { Color.Red, Color.Green.WithAlpha(0.5f), Color.Blue.WithAlpha(0.5f), Color.White, Color.Black }, cols);
    }

    [Fact]
    public void Rect_and_scale_map_to_window_pixels()
    {
        // 200 × 100 anchored bottom-left with pivot (0, 0) at (40, 60): pixels x 20..120, y 960-80 .. 960-30.
        var img = UI.CreateImage("img", root, new Vector2(200, 100), new Vector2(40, 60), Color.White);
        // AnchorAt moves the pivot along with the anchor and keeps the (40, 60) offset, so the
        // image covers canvas x 40..240, y 60..160.
        img.rectTransform.AnchorAt(Vector2.Zero);
        Draw();
        var r = renderer.calls.Single().rect;
        Assert.Equal(new Rect(20, 880, 100, 50).ToString(), r.ToString());

        img.node.localScale = new Vector2(2, 2); // about the pivot, the bottom-left corner stays
        Draw();
        // Single also shows that a new Draw starts a new list of calls. The doubled image covers
        // canvas y 60..260, so its top edge is at pixel 960 - 130 = 830.
        Assert.Equal(new Rect(20, 830, 200, 100).ToString(), renderer.calls.Single().rect.ToString());
    }

    public enum Look { Plain, Rounded, Circle, Gradient, RoundedGradient, Rotated, Sprite, Outlined }

    /// <summary>
    /// The second value is the full list of call kinds in order, so an extra call fails the test
    /// just as a missing one does.
    /// </summary>
    [Theory]
    [InlineData(Look.Plain, "rect")]
    [InlineData(Look.Rounded, "rounded")]
    [InlineData(Look.Circle, "circle")]
    [InlineData(Look.Gradient, "gradient")]
    [InlineData(Look.RoundedGradient, "strip")]
    [InlineData(Look.Rotated, "polygon")]
    [InlineData(Look.Sprite, "texture")]
    [InlineData(Look.Outlined, "rect,stroke")]
    public void Image_looks_reach_the_renderer(Look look, string kinds)
    {
        // Becomes 150 × 100 pixels around the window's centre (270, 480); the sizes checked below
        // follow from that.
        var img = UI.CreateImage("img", root, new Vector2(300, 200), Vector2.Zero, Color.White);
        switch (look)
        {
            case Look.Rounded: img.cornerRadius = 40; break;
            case Look.Circle: img.circle = true; break;
            case Look.Gradient: img.gradient = true; break;
            case Look.RoundedGradient: img.gradient = true; img.cornerRadius = 30; break;
            case Look.Rotated: img.node.localRotation = 30; break;
            // 2 × 2 pixels at four bytes each make the 16 bytes.
            case Look.Sprite: img.sprite = new Texture("t", 2, 2, new byte[16]); break;
            case Look.Outlined: img.outlineWidth = 4; break;
        }
        Draw();
        Assert.Equal(kinds, string.Join(",", renderer.calls.Select(c => c.kind)));
        var call = renderer.calls[0];
        if (look == Look.Rounded) Assert.Equal(20, call.size, 3);
        // The circle takes the shorter side, 100 pixels, as its diameter, and stays centred in the
        // wider rectangle.
        if (look == Look.Circle) { Assert.Equal(50, call.size, 3); Assert.Equal(new Vector2(270, 480), call.pos); }
        if (look == Look.Rotated) Assert.Equal(4, call.points);
        // The outline is a second call after the fill, and its width is halved to pixels like the
        // corner radius.
        if (look == Look.Outlined) Assert.Equal(2, renderer.calls[1].size, 3);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. A quarter of
    /// 100 pixels is 25, so from the right the bar starts at 320 - 25 = 295. The lower half starts
    /// at y 480, not 455, because pixel y grows downwards.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 220f, 455f, 25f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 295f, 455f, 25f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 220f, 480f, 100f, 25f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 220f, 455f, 100f, 25f)]
    public void Filled_bars_draw_their_part(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        // 200 × 100 at the centre: pixels x 220..320, y 455..505.
        var img = UI.CreateImage("bar", root, new Vector2(200, 100), Vector2.Zero, Color.White);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        Draw();
        Assert.Equal(new Rect(x, y, w, h).ToString(), renderer.calls.Single().rect.ToString());
    }

    /// <summary>
    /// Nothing is drawn at 0, and a full timer is an ordinary circle call. In between the pie is
    /// sent as polygons: 0.6 is 216 degrees, too wide for one convex piece, and comes as three.
    /// </summary>
    [Theory]
    [InlineData(0f, "")]
    [InlineData(0.25f, "polygon")]
    [InlineData(0.6f, "polygon,polygon,polygon")]
    [InlineData(1f, "circle")]
    public void Radial_fill_draws_convex_pieces(float amount, string kinds)
    {
        var img = UI.CreateImage("timer", root, new Vector2(200, 200), Vector2.Zero, Color.White);
        img.circle = true;
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = amount;
        Draw();
        Assert.Equal(kinds, string.Join(",", renderer.calls.Select(c => c.kind)));
        // Comparing floats with == works here because the value is the very constant given in the
        // attribute.
        if (amount == 0.25f)
        {
            // From the bottom, clockwise: the lower-left quarter (pixels x 220..270, y 480..530).
            Assert.Equal(new Rect(220, 480, 50, 50).ToString(), renderer.calls[0].rect.ToString());
        }
    }

    /// <summary>
    /// The fill is cut by a clip rectangle, not by drawing a narrower bar, so the left end keeps
    /// its round corners and the cut edge is straight. Fill method and origin stay at their
    /// defaults, which the expected clip shows to be horizontal from the left.
    /// </summary>
    [Fact]
    public void Rounded_bar_fill_clips_the_whole_shape()
    {
        var img = UI.CreateImage("bar", root, new Vector2(200, 100), Vector2.Zero, Color.White);
        img.cornerRadius = 50;
        img.type = ImageType.Filled;
        img.fillAmount = 0.5f;
        Draw();
        Assert.Equal("push,rounded,pop", string.Join(",", renderer.calls.Select(c => c.kind)));
        Assert.Equal(new Rect(220, 455, 50, 50).ToString(), renderer.calls[0].rect.ToString());
        // The shape itself keeps its full 100 pixels; only the pushed clip is halved to 50.
        Assert.Equal(100, renderer.calls[1].rect.width, 3);
    }

    [Fact]
    public void Masks_clip_and_cull_their_subtree()
    {
        // Mask 400 × 400 at the centre (pixels 170..370, 380..580), an inner mask on its right half.
        var mask = UI.CreateNode("mask", root, new Vector2(400, 400), Vector2.Zero);
        mask.AddComponent<RectMask2D>();
        UI.CreateImage("inside", mask, new Vector2(100, 100), Vector2.Zero, Color.Red);
        // Its centre is 600 above the mask's, well past the mask's half height of 200, so it must
        // be culled and leave no call.
        UI.CreateImage("outside", mask, new Vector2(100, 100), new Vector2(0, 600), Color.Blue);
        // Covers pixels x 270..470 by itself; the second push must be its overlap with the outer
        // mask, 270..370.
        var inner = UI.CreateNode("inner", mask, new Vector2(400, 400), new Vector2(200, 0));
        inner.AddComponent<RectMask2D>();
        // Centred on the outer mask's right edge, pixel x 370, so half of it is visible and it
        // must still be drawn.
        UI.CreateImage("deep", inner, new Vector2(50, 50), Vector2.Zero, Color.Green);
        Draw();
        Assert.Equal("push,rect,push,rect,pop,pop", string.Join(",", renderer.calls.Select(c => c.kind)));
        Assert.Equal(new Rect(170, 380, 200, 200).ToString(), renderer.calls[0].rect.ToString());
        Assert.Equal(new Rect(270, 380, 100, 200).ToString(), renderer.calls[2].rect.ToString());
        Assert.DoesNotContain(renderer.calls, c => c.color == Color.Blue);
    }

    [Fact]
    public void Sprite_keeps_its_aspect_when_asked()
    {
        var img = UI.CreateImage("icon", root, new Vector2(400, 400), Vector2.Zero, Color.White);
        img.sprite = new Texture("wide", 200, 100, new byte[200 * 100 * 4]);
        img.preserveAspect = true;
        Draw();
        // The 2:1 texture uses the full 200 pixel width and half the height, centred in the
        // square: y starts at 380 + 50 = 430.
        Assert.Equal(new Rect(170, 430, 200, 100).ToString(), renderer.calls.Single().rect.ToString());
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        // A screen with the usual parts: labels, buttons, an image bar, a scroll list with a layout.
        UI.CreateLabel("title", root, new Vector2(800, 100), new Vector2(0, 800), "Best score 1234", 60, TextAnchor.MiddleCenter).outlineWidth = 2;
        var bar = UI.CreateImage("bar", root, new Vector2(600, 40), new Vector2(0, 700), Color.Green);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.4f;
        bar.cornerRadius = 20;
        var timer = UI.CreateImage("timer", root, new Vector2(100, 100), new Vector2(300, 700), Color.White);
        timer.circle = true;
        timer.type = ImageType.Filled;
        timer.fillMethod = FillMethod.Radial360;
        timer.fillAmount = 0.7f;
        var sv = UI.CreateNode("scroll", root, new Vector2(600, 800), Vector2.Zero);
        var scroll = sv.AddComponent<ScrollRect>();
        var content = UI.CreateNode("content", sv, new Vector2(600, 0), Vector2.Zero);
        // Anchored along the parent's top edge with no extra size, the content takes the list's
        // width; with its pivot at the top it grows downwards as the fitter sets its height.
        content.rect!.anchorMin = new Vector2(0, 1);
        content.rect.anchorMax = new Vector2(1, 1);
        content.rect.pivot = new Vector2(0.5f, 1);
        content.rect.sizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>().childControlWidth = true;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 30; i++) UI.CreateButton("row" + i, content, new Vector2(600, 90), Vector2.Zero, Color.White, "Row number " + i, 36);
        scroll.content = content;
        var grid = UI.CreateNode("grid", root, new Vector2(600, 300), new Vector2(0, -700));
        grid.AddComponent<GridLayoutGroup>();
        for (int i = 0; i < 10; i++) UI.CreateImage("cell" + i, grid, Vector2.Zero, Vector2.Zero, Color.Red);

        // Storing calls would itself allocate, so only renderer.count goes on rising.
        renderer.record = false;
        Input.SetFrame(S(540, 960), false);
        // Called directly and never turned into a delegate, so the helper adds no allocation of
        // its own to the measurement.
        void Frame()
        {
            Runtime.Frame(1 / 60f);
            RenderSystem.Draw(renderer);
            Runtime.EndFrame();
            _ = UISystem.IsPointerOverGameObject();
        }
        // Warm-up frames let one-time work, such as the first layout, happen before the first
        // reading.
        for (int i = 0; i < 10; i++) Frame();
        int drawn = renderer.count;
        // Counts the current thread only, so tests running in parallel on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this, a screen that drew nothing would pass the zero-byte check too.
        Assert.True(renderer.count > drawn);
        Assert.Equal(0, allocated);
    }
}
