/*
 * Exercises a scroll view the way a user would, by dragging, flicking, turning the wheel and
 * pulling the scrollbar, and compares the content's position with hand-worked values. Build has to
 * run first in each test: it fills the scroll, content and bar fields and runs one frame so that
 * the group and fitter give the content its height. Input goes in as canvas points through the
 * base class's pointer helpers, a frame at a time. Settle then lets springs and glides come to
 * rest before the end position is read.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

public class UIScrollTests : UITestBase
{
    ScrollRect scroll = null!;
    Node content = null!;
    Scrollbar bar = null!;
    /// <summary>
    /// Row numbers in the order of their clicks; stays empty when a press turned into a drag.
    /// </summary>
    readonly List<int> clicked = new();

    // A 600 × 800 view at the canvas centre (x 240..840, y 560..1360) over 20 rows of 100: 2000 tall.
    void Build(int rows = 20)
    {
        var sv = UI.CreateNode("scroll", root, new Vector2(600, 800), Vector2.Zero);
        scroll = sv.AddComponent<ScrollRect>();
        var vp = UI.CreateImage("Viewport", sv, Vector2.Zero, Vector2.Zero, Color.Black);
        vp.rectTransform.Stretch();
        content = UI.CreateNode("Content", vp.node, new Vector2(0, 0), Vector2.Zero);
        var cr = content.rect!;
        // Both anchors and the pivot sit on the top edge, so the content grows downwards and
        // localPosition.Y reads as the distance scrolled: 0 at the top, 2000 - 800 = 1200 at the
        // end. The position checks in the tests depend on this.
        cr.anchorMin = new Vector2(0, 1);
        cr.anchorMax = new Vector2(1, 1);
        cr.pivot = new Vector2(0.5f, 1);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = true;
        group.childForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < rows; i++)
        {
            // Each listener needs its own copy. A for loop has one shared i, so without k each
            // click would add the final value, 20 for 20 rows.
            int k = i;
            var b = UI.CreateButton("row" + i, content, new Vector2(100, 100), Vector2.Zero, Color.White, "row " + i);
            b.onClick.AddListener(() => clicked.Add(k));
        }
        scroll.viewport = vp.node;
        scroll.content = content;

        // Scrollbar right of the view: x 860..900, its handle stretched along it.
        var barNode = UI.CreateImage("Scrollbar", root, new Vector2(40, 800), new Vector2(340, 0), Color.Gray).node;
        var handle = UI.CreateImage("Handle", barNode, Vector2.Zero, Vector2.Zero, Color.White);
        handle.rectTransform.sizeDelta = Vector2.Zero;
        bar = barNode.AddComponent<Scrollbar>();
        bar.handle = handle.node;
        scroll.verticalScrollbar = bar;
        Step();
    }

    void Settle(int frames = 180)
    {
        // The released pointer is parked at (100, 100), outside both the view and the scrollbar,
        // and 180 frames give three seconds to settle.
        Input.SetFrame(S(100, 100), false);
        Step(frames);
    }

    [Fact]
    public void Content_grows_with_its_rows_and_starts_at_the_top()
    {
        Build();
        Assert.Equal(2000, content.rect!.Size.Y, 3);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);
        var row0 = content.Find("row0")!.rect!.canvasRect;
        Assert.Equal(1360, row0.yMax, 3);
        Assert.Equal(240, row0.xMin, 3);
        Assert.Equal(840, row0.xMax, 3); // the group stretched the rows to the content's width
        var row5 = content.Find("row5")!.rect!.canvasRect;
        Assert.Equal(1360 - 500, row5.yMax, 3);
    }

    [Theory]
    [InlineData(0f, 1200f)]
    [InlineData(0.5f, 600f)]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 900f)]
    public void Normalized_position_places_the_content(float normalized, float contentY)
    {
        Build();
        scroll.verticalNormalizedPosition = normalized;
        // The content's y is (1 - normalized) × 1200, so 0.25 gives 900. It is read without
        // running a frame: the setter has to move the content and the bar itself.
        Assert.Equal(contentY, content.localPosition.Y, 2);
        Assert.Equal(normalized, scroll.verticalNormalizedPosition, 4);
        Assert.Equal(normalized, bar.value, 4); // the scrollbar follows at once
        Assert.Equal(0.4f, bar.size, 4);        // 800 of 2000 visible
    }

    [Fact]
    public void Rows_outside_the_viewport_are_not_hit()
    {
        Build();
        // Row 9 lies below the view (its canvas rect is y 360..460): the point on it hits nothing.
        Assert.Null(TopHitNode(S(540, 410)));
        Assert.Equal("row0", TopHitNode(S(540, 1310))!.name);
        scroll.verticalNormalizedPosition = 0;
        // At the end the content has moved up by 1200, so the point 50 below the view's top is
        // 1250 down the content, in row 12. The point at y 600 is 1960 down, in row 19.
        Assert.Equal("row12", TopHitNode(S(540, 1310))!.name);
        Assert.Equal("row19", TopHitNode(S(540, 600))!.name);
        // Row 0 is now far above the view.
        Assert.DoesNotContain(Hits(S(540, 1310 + 1200)), h => h.node!.name == "row0");
    }

    /// <summary>
    /// Returns all the hits at a point, where TopHitNode gives just the top one, so a row that is
    /// hit behind another would show up too.
    /// </summary>
    static List<RaycastResult> Hits(Vector2 p)
    {
        var l = new List<RaycastResult>();
        UISystem.RaycastAll(p, l);
        return l;
    }

    [Fact]
    public void Dragging_past_the_ends_springs_back_to_top_or_bottom()
    {
        Build();
        // Pull up far beyond the end: the content ends at the bottom.
        DragCanvas(new Vector2(540, 600), new Vector2(540, 1900), 10);
        Settle();
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(1200, content.localPosition.Y, 1);
        Assert.Equal(0f, bar.value, 3);

        // Pull down far beyond the start: back to the top.
        DragCanvas(new Vector2(540, 1300), new Vector2(540, 0), 10);
        Settle();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(0, content.localPosition.Y, 1);
    }

    [Fact]
    public void Over_pulled_content_moves_less_than_the_pointer()
    {
        Build();
        PointerAt(540, 1000, true);
        PointerAt(540, 980, true); // past the threshold: the drag starts here
        PointerAt(540, 780, true); // 200 down from the start: rubber band at the top
        // The pointer has moved 200 since the drag began; a content y strictly between -200 and 0
        // shows that it followed, but only in part.
        Assert.InRange(content.localPosition.Y, -199f, -1f);
        PointerAt(540, 780, false);
        Settle();
        Assert.Equal(0, content.localPosition.Y, 1);
    }

    [Fact]
    public void A_flick_keeps_gliding_then_stops()
    {
        Build();
        PointerAt(540, 700, true);
        // Four moves of 60 units in successive frames make the flick; the release at the last
        // point must leave the content with speed.
        for (int i = 1; i <= 4; i++) PointerAt(540, 700 + i * 60, true);
        PointerAt(540, 940, false);
        float atRelease = content.localPosition.Y;
        Step(10);
        float later = content.localPosition.Y;
        Assert.True(later > atRelease + 5, $"no glide: {atRelease} -> {later}");
        Step(600);
        // Compared exactly: after ten seconds of frames the velocity must be zero, not merely
        // small, and the position must no longer change.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        float stopped = content.localPosition.Y;
        Step(5);
        Assert.Equal(stopped, content.localPosition.Y);
    }

    [Fact]
    public void Scrolling_works_while_game_time_is_frozen()
    {
        Build();
        Time.timeScale = 0;
        DragCanvas(new Vector2(540, 700), new Vector2(540, 1000), 6);
        // The drag covers 300 units; the loose bound of 100 leaves room for what the drag
        // threshold takes.
        Assert.True(content.localPosition.Y > 100);
    }

    [Fact]
    public void Button_in_a_scroll_view_clicks_on_a_tap_but_not_after_a_drag()
    {
        Build();
        Tap(540, 1310);
        Assert.Equal(new[] { 0 }, clicked);
        clicked.Clear();
        // The content follows the pointer up, so the release still lies over row 0, the row that
        // was pressed. It is the drag that cancels the click, not leaving the button.
        DragCanvas(new Vector2(540, 1310), new Vector2(540, 1340), 3);
        Assert.Empty(clicked);
        Assert.True(content.localPosition.Y > 0);
    }

    [Fact]
    public void Scrollbar_moves_the_content_and_follows_it()
    {
        Build();
        // Value 1, size 0.4: the handle covers y 1040..1360. Grab its middle and pull it down 320.
        PointerAt(880, 1200, true);
        PointerAt(880, 880, true);
        PointerAt(880, 880, false);
        // The handle is 0.4 × 800 = 320 long, which leaves 480 to travel. Pulling it down 320
        // takes 320 / 480 = 2/3 off the value, and the content moves by 2/3 × 1200 = 800.
        Assert.Equal(1f / 3f, bar.value, 3);
        Assert.Equal(1f / 3f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(800, content.localPosition.Y, 1);

        // Code setting the bar moves the content on the next frame.
        bar.value = 0;
        Step();
        Assert.Equal(1200, content.localPosition.Y, 1);

        // Code setting the scroll position moves the bar.
        scroll.verticalNormalizedPosition = 0.75f;
        Step();
        Assert.Equal(0.75f, bar.value, 3);
    }

    [Theory]
    [InlineData(-1f, 60f)] // wheel down shows what lies below
    [InlineData(-3f, 180f)]
    [InlineData(2f, 0f)]   // at the top already: springs back
    public void Mouse_wheel_scrolls_the_view_under_the_pointer(float wheel, float expectedY)
    {
        Build();
        // With Clamped the content cannot go past its ends, so turning the wheel up at the top
        // leaves it at 0.
        scroll.movementType = MovementType.Clamped;
        Input.SetFrame(S(540, 960), false, wheel);
        Step();
        // The wheel turns in one frame and reads zero for the next 60, so the result is that of a
        // single turn: 60 units per notch.
        Input.SetFrame(S(540, 960), false, 0);
        Step(60);
        Assert.Equal(expectedY, content.localPosition.Y, 1);
    }

    [Fact]
    public void Short_content_cannot_scroll_and_reads_as_top()
    {
        Build(rows: 3);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        DragCanvas(new Vector2(540, 1000), new Vector2(540, 1300), 4);
        Settle();
        Assert.Equal(0, content.localPosition.Y, 1);
        // Three rows are 300 tall in a view of 800; the visible share is capped at 1, not 800 /
        // 300.
        Assert.Equal(1f, bar.size, 4);
    }
}
