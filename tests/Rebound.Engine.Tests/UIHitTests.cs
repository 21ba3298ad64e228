/*
 * Checks which UI node lies on top at a point, and how points and sizes map between window, canvas
 * and world. The hit tests place images under the inherited root, turn canvas points into screen
 * points with S, and ask TopHitNode or UISystem; they need no Draw first. The canvas tests set the
 * window size or scale mode, then compare sizes and conversions. Canvas and screen points both
 * have y growing upwards, unlike recorded draw rectangles. Expected values assume a 540 × 960
 * window and a 1080 × 1920 canvas unless a test sets its own.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

public class UIHitTests : UITestBase
{
    /// <summary>A panel stretched with insets (canvas x 100..980, y 200..1720) and a child anchored at its top-right corner.</summary>
    (Image panel, Image corner) BuildPanel()
    {
        var panel = UI.CreateImage("panel", root, Vector2.Zero, Vector2.Zero, Color.Gray);
        panel.rectTransform.Stretch(100, 200, 100, 200);
        var corner = UI.CreateImage("corner", panel.node, new Vector2(200, 100), new Vector2(-20, -30), Color.Red);
        // The pivot moves to the top-right corner as well, so the offset places that corner of the
        // image at (980 - 20, 1720 - 30) = (960, 1690).
        corner.rectTransform.AnchorAt(new Vector2(1, 1));
        return (panel, corner);
    }

    /// <summary>
    /// Most points lie one unit either side of an edge, so a small slip in anchor, pivot or inset
    /// changes the answer. A null name means that no node is hit.
    /// </summary>
    [Theory]
    [InlineData(959, 1689, "corner")] // just inside the corner child's top-right
    [InlineData(961, 1689, "panel")]  // just right of it
    [InlineData(959, 1691, "panel")]  // just above it
    [InlineData(761, 1591, "corner")] // just inside its bottom-left
    [InlineData(759, 1600, "panel")]
    [InlineData(101, 201, "panel")]   // inside the stretched panel
    [InlineData(99, 500, null)]       // left of the panel
    [InlineData(500, 1721, null)]     // above the panel
    public void Hit_test_follows_anchors_pivots_and_insets(float x, float y, string? expected)
    {
        BuildPanel();
        Assert.Equal(expected, TopHitNode(S(x, y))?.name);
    }

    [Fact]
    public void Canvas_rectangle_of_a_corner_anchored_child()
    {
        var (_, corner) = BuildPanel();
        var r = corner.rectTransform.canvasRect;
        Assert.Equal(760, r.xMin, 3);
        Assert.Equal(1590, r.yMin, 3);
        Assert.Equal(960, r.xMax, 3);
        Assert.Equal(1690, r.yMax, 3);
        // canvasPosition gives the place of the pivot, here the top-right corner, and not the
        // centre (860, 1640).
        Assert.Equal(new Vector2(960, 1690), corner.rectTransform.canvasPosition);
    }

    /// <summary>
    /// Upright, the bar covers x 490..590, y 860..1060. Without the rotation it would cover x
    /// 440..640, y 910..1010, and the first two rows would swap their answers.
    /// </summary>
    [Theory]
    [InlineData(540, 1050, true)]  // 90 above the centre: inside once turned upright
    [InlineData(540 + 60, 960, false)] // 60 to the right: outside (the rotated rect is 100 wide)
    [InlineData(540 + 40, 960, true)]
    public void Rotated_and_scaled_nodes_hit_their_transformed_rectangle(float x, float y, bool hit)
    {
        // A 200 × 100 bar turned by 90 degrees covers 100 × 200; its parent doubles then halves it.
        var holder = UI.CreateNode("holder", root, new Vector2(400, 400), Vector2.Zero);
        holder.localScale = new Vector2(2, 2);
        var bar = UI.CreateImage("bar", holder, new Vector2(200, 100), Vector2.Zero, Color.White);
        // Both scales have to count, 2 × 0.5 = 1: with the parent's alone the point 60 to the
        // right would hit, and with this one alone the point 90 above would miss.
        bar.node.localScale = new Vector2(0.5f, 0.5f);
        bar.node.localRotation = 90;
        Assert.Equal(hit, TopHitNode(S(x, y)) == bar.node);
    }

    [Fact]
    public void Later_siblings_and_higher_canvases_are_on_top()
    {
        var a = UI.CreateImage("a", root, new Vector2(300, 300), Vector2.Zero, Color.Red);
        var b = UI.CreateImage("b", root, new Vector2(300, 300), new Vector2(100, 0), Color.Blue);
        var p = S(600, 960); // inside both
        Assert.Equal("b", TopHitNode(p).name);
        // The first sibling is drawn first and so lies behind the others; the next query sees the
        // new order without a Step.
        b.node.SetAsFirstSibling();
        Assert.Equal("a", TopHitNode(p).name);

        // A canvas created earlier but sorted higher wins over this one; a lower one does not.
        var below = UI.CreateCanvas("below", -1);
        UI.CreateImage("low", below.node, new Vector2(300, 300), Vector2.Zero, Color.Green);
        Assert.Equal("a", TopHitNode(p).name);
        // Raises the whole canvas from behind the main one to in front of it, again with no Step
        // before the query.
        below.sortingOrder = 3;
        Assert.Equal("low", TopHitNode(p).name);

        var all = new List<RaycastResult>();
        UISystem.RaycastAll(p, all);
        // Hits come front to back: the higher canvas first, then this canvas with b behind a since
        // it became the first sibling.
        Assert.Equal(new[] { "low", "a", "b" }, all.Select(h => h.node!.name));
        // A single canvas reports its own hits only, so "low" is not counted.
        Assert.Equal(2, canvas.Raycast(p, new List<RaycastResult>()));
    }

    /// <summary>
    /// The ways of taking the top image out of the hit test; the switch below applies one to the
    /// image, its node or its parent.
    /// </summary>
    public enum Skip { None, InactiveNode, InactiveParent, NotRaycastTarget, GraphicDisabled, GroupNoBlock, GroupAlphaZero, Destroyed }

    [Theory]
    [InlineData(Skip.None, "top")]
    [InlineData(Skip.InactiveNode, "bottom")]
    [InlineData(Skip.InactiveParent, "bottom")]
    [InlineData(Skip.NotRaycastTarget, "bottom")]
    [InlineData(Skip.GraphicDisabled, "bottom")]
    [InlineData(Skip.GroupNoBlock, "bottom")]
    [InlineData(Skip.GroupAlphaZero, "top")] // invisible but still catches the pointer
    [InlineData(Skip.Destroyed, "bottom")]
    public void Hidden_or_transparent_to_the_pointer_nodes_are_skipped(Skip how, string expected)
    {
        // Created first and of equal size, so it lies right behind "top" and catches the pointer
        // whenever "top" is skipped.
        UI.CreateImage("bottom", root, new Vector2(400, 400), Vector2.Zero, Color.White);
        var holder = UI.CreateNode("holder", root, new Vector2(400, 400), Vector2.Zero);
        var top = UI.CreateImage("top", holder, new Vector2(400, 400), Vector2.Zero, Color.White);
        switch (how)
        {
            case Skip.InactiveNode: top.node.SetActive(false); break;
            case Skip.InactiveParent: holder.SetActive(false); break;
            case Skip.NotRaycastTarget: top.raycastTarget = false; break;
            case Skip.GraphicDisabled: top.enabled = false; break;
            case Skip.GroupNoBlock: holder.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            // Drawing and hit testing differ here: a group at alpha 0 sends no draw calls, yet
            // still blocks the pointer.
            case Skip.GroupAlphaZero: holder.AddComponent<CanvasGroup>().alpha = 0; break;
            // The query comes after a Step, so this row says nothing about hits between Destroy
            // and the next frame.
            case Skip.Destroyed: Node.Destroy(top.node); Step(); break;
        }
        Assert.Equal(expected, TopHitNode(S(540, 960))?.name);
        // Holds in all rows because "bottom" is still there; (100, 100) below lies outside both
        // images, which cover x 340..740, y 760..1160.
        Assert.True(UISystem.IsPointerOverGameObject(S(540, 960)));
        Assert.False(UISystem.IsPointerOverGameObject(S(100, 100)));
        Assert.True(canvas.IsPointOverUI(S(540, 960)));
    }

    [Fact]
    public void Pointer_over_query_reads_the_current_pointer()
    {
        UI.CreateImage("box", root, new Vector2(200, 200), Vector2.Zero, Color.White);
        Input.SetFrame(S(540, 960), false);
        Assert.True(UISystem.IsPointerOverGameObject());
        Input.SetFrame(S(10, 10), false);
        Assert.False(UISystem.IsPointerOverGameObject());
        canvas.enabled = false;
        // The pointer goes back over the box first; left at (10, 10), the query would be false
        // whether or not the canvas was enabled.
        Input.SetFrame(S(540, 960), false);
        Assert.False(UISystem.IsPointerOverGameObject());
    }

    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the space left over is split evenly.
    /// For 1000 × 1000 that is 1000 / 1920, the canvas is 562.5 pixels wide, and each side bar is
    /// (1000 - 562.5) / 2 = 218.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1000, 1000, 1000f / 1920f, 218.75f, 0f)]
    [InlineData(1920, 1080, 1080f / 1920f, 656.25f, 0f)]
    [InlineData(1080, 2400, 1f, 0f, 240f)]
    public void Canvas_fits_the_window_and_centres_with_bars(int w, int h, float scale, float offX, float offY)
    {
        Screen.width = w;
        Screen.height = h;
        Assert.Equal(scale, canvas.scaleFactor, 5);
        Assert.Equal(new Vector2(1080, 1920), canvas.size);
        AssertNear(new Vector2(offX, offY), canvas.CanvasToScreen(Vector2.Zero));
        AssertNear(new Vector2(offX + 1080 * scale, offY + 1920 * scale), canvas.CanvasToScreen(new Vector2(1080, 1920)));
        // A round trip, which shows that the two conversions undo each other, offset and scale
        // included.
        AssertNear(new Vector2(300, 700), canvas.ScreenToCanvas(canvas.CanvasToScreen(new Vector2(300, 700))));

        // A full-canvas image draws exactly over the 9:16 area (pixels: origin top-left).
        var full = UI.CreateImage("full", root, Vector2.Zero, Vector2.Zero, Color.White);
        full.rectTransform.Stretch();
        Draw();
        var rect = renderer.calls.Single(c => c.kind == "rect").rect;
        Assert.Equal(offX, rect.x, 2);
        // Flips the canvas's top edge to a y measured from the top: for 1080 × 2400, 2400 - 240 -
        // 1920 = 240.
        Assert.Equal(h - offY - 1920 * scale, rect.y, 2);
        Assert.Equal(1080 * scale, rect.width, 2);
        Assert.Equal(1920 * scale, rect.height, 2);

        // The bars are not part of the canvas.
        if (offX > 0) Assert.False(UISystem.IsPointerOverGameObject(new Vector2(offX - 2, h / 2f)));
        Assert.True(UISystem.IsPointerOverGameObject(new Vector2(w / 2f, h / 2f)));
    }

    [Fact]
    public void Expand_mode_covers_the_whole_window()
    {
        Screen.width = 1000;
        Screen.height = 1000;
        canvas.scaleMode = CanvasScaleMode.Expand;
        // The scale is still 1000 / 1920, but the canvas widens to fill the window: 1000 / scale =
        // 1920 units each way.
        AssertNear(new Vector2(1920, 1920), canvas.size);
        AssertNear(Vector2.Zero, canvas.CanvasToScreen(Vector2.Zero));
        var full = UI.CreateImage("full", root, Vector2.Zero, Vector2.Zero, Color.White);
        full.rectTransform.Stretch();
        // In the default mode this point would lie in the left bar, which is 218.75 pixels wide at
        // this window size.
        Assert.True(UISystem.IsPointerOverGameObject(new Vector2(5, 500)));
    }

    // Window, match, then the canvas size: 0 keeps the reference width, 1 the reference height, 0.5 the mean.
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(600, 800, 1f, 1440f, 1920f)]
    [InlineData(600, 800, 0f, 1080f, 1440f)]
    [InlineData(540, 1170, 0.5f, 978.29f, 2119.62f)]
    [InlineData(540, 1170, 0f, 1080f, 2340f)]
    public void Scale_with_screen_size_blends_width_and_height(int w, int h, float match, float cw, float ch)
    {
        Screen.width = w;
        Screen.height = h;
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.matchWidthOrHeight = match;
        // The mean is geometric. For 540 × 1170 the ratios are 0.5 and 0.609, so the scale is
        // √(0.5 × 0.609) ≈ 0.552 and the width 540 / 0.552 ≈ 978.3; a plain average would give
        // about 973.5.
        Assert.Equal(cw, canvas.size.X, 1);
        Assert.Equal(ch, canvas.size.Y, 1);
        // The canvas covers the window exactly: its corners are the window's corners.
        AssertNear(Vector2.Zero, canvas.CanvasToScreen(Vector2.Zero));
        AssertNear(new Vector2(w, h), canvas.CanvasToScreen(canvas.size));
        var full = UI.CreateImage("full", root, Vector2.Zero, Vector2.Zero, Color.White);
        full.rectTransform.Stretch();
        // Two pixels in from opposite corners of the window, so a bar on any side would make one
        // of these checks fail.
        Assert.True(UISystem.IsPointerOverGameObject(new Vector2(2, 2)));
        Assert.True(UISystem.IsPointerOverGameObject(new Vector2(w - 2, h - 2)));
    }

    [Fact]
    public void World_points_map_to_canvas_through_the_main_camera()
    {
        var camNode = new Node("cam");
        camNode.AddComponent<Camera>();
        // 540 × 960 window, orthographic size 5: 96 pixels per world unit; the camera looks at the origin.
        AssertNear(new Vector2(540, 960), canvas.WorldToCanvas(Vector2.Zero));
        // One world unit is 96 pixels, and at scale 0.5 that makes 192 canvas units; y keeps its
        // direction, so -1 goes down.
        AssertNear(new Vector2(540 + 192, 960 - 192), canvas.WorldToCanvas(new Vector2(1, -1)));
        AssertNear(new Vector2(1, -1), canvas.CanvasToWorld(new Vector2(540 + 192, 960 - 192)));

        // Placing a marker over a world point.
        var parent = UI.CreateNode("hud", root, new Vector2(500, 500), new Vector2(100, 50));
        var marker = UI.CreateNode("marker", parent, new Vector2(50, 50), Vector2.Zero);
        // The setter has to allow for the parent, whose centre is at (640, 1010): to land on (924,
        // 1536) the marker must sit (284, 526) from it.
        marker.rect!.canvasPosition = canvas.WorldToCanvas(new Vector2(2, 3));
        AssertNear(new Vector2(540 + 384, 960 + 576), marker.rect.canvasPosition);
    }

    /// <summary>
    /// Allows for float rounding, which an exact Vector2 comparison would not; the message carries
    /// both values because Assert.True alone would not show them.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
