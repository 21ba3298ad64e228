/*
 * Checks the sizes and positions that the layout groups, the size fitter and the labels arrive at,
 * against numbers worked out by hand. The group and fitter tests build children, run a frame with
 * Step so that the layout is applied, and then read the resulting rectangles and sizes. The
 * wrapping and best-fit tests read Lines and usedFontSize straight after setting properties, with
 * no frame in between, and the drawing tests look at the recorded calls. Label widths rest on the
 * base class's fake renderer, 0.6 × the font size per character and 1 × for CJK, so a change to
 * that measure upsets the expected sizes and line breaks.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

public class UILayoutTests : UITestBase
{
    // A 400 × 600 container at the canvas centre: its top-left corner is canvas (340, 1260).
    Node Container() => UI.CreateNode("box", root, new Vector2(400, 600), Vector2.Zero);

    /// <summary>
    /// Canvas y grows upwards, so yMax is a node's top edge, while the y given to a Rect is its
    /// bottom edge.
    /// </summary>
    static Rect R(Node n) => n.rect!.canvasRect;

    [Fact]
    public void Vertical_group_stacks_with_padding_spacing_and_alignment()
    {
        var box = Container();
        var g = box.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 20, 20);
        g.spacing = 5;
        g.childAlignment = TextAnchor.UpperCenter;
        // The position (999, 999) has no effect on the result: the group overwrites it.
        var a = UI.CreateNode("a", box, new Vector2(200, 100), new Vector2(999, 999));
        var b = UI.CreateNode("b", box, new Vector2(200, 50), Vector2.Zero);
        var hidden = UI.CreateNode("hidden", box, new Vector2(200, 500), Vector2.Zero);
        hidden.SetActive(false);
        // ignoreLayout takes the child out of both the placement and the preferred size, so it
        // keeps (7, 7). The inactive child above is left out too, and neither of them adds a
        // spacing.
        var skipped = UI.CreateNode("skipped", box, new Vector2(200, 500), new Vector2(7, 7));
        skipped.AddComponent<LayoutElement>().ignoreLayout = true;
        var c = UI.CreateNode("c", box, new Vector2(100, 80), Vector2.Zero);
        Step();
        // Tops at 20, 125, 180 below the box's top; centred across the 380-wide inner area.
        Assert.Equal(new Rect(440, 1260 - 120, 200, 100).ToString(), R(a).ToString());
        // The top of b is 20 + 100 + 5 = 125 below the box's top and b is 50 high, which puts its
        // bottom at 175. For c, 100 wide, the left edge is 350 + (380 - 100) / 2 = 490.
        Assert.Equal(new Rect(440, 1260 - 175, 200, 50).ToString(), R(b).ToString());
        Assert.Equal(new Rect(490, 1260 - 260, 100, 80).ToString(), R(c).ToString());
        Assert.Equal(new Vector2(7, 7), skipped.localPosition);
        // Across, the preferred size is the padding plus the widest child, 220; down, it is the
        // padding, the three placed children and the two gaps between them, 280. The box's own 400
        // × 600 plays no part.
        Assert.Equal(new Vector2(20 + 200, 20 + 100 + 5 + 50 + 5 + 80 + 20), UILayout.GetPreferredSize(box));
    }

    [Fact]
    public void Horizontal_group_controls_and_expands_widths()
    {
        var box = Container();
        var g = box.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = g.childForceExpandWidth = true;
        g.childControlHeight = g.childForceExpandHeight = true;
        g.spacing = 30;
        var kids = Enumerable.Range(0, 3).Select(i => UI.CreateNode("k" + i, box, new Vector2(10, 10), Vector2.Zero)).ToArray();
        Step();
        // (400 - 2 × 30) / 3 = 113.33 each, full height.
        for (int i = 0; i < 3; i++)
        {
            var r = R(kids[i]);
            // Left edges are 113.33 + 30 = 143.33 apart: 340, 483.33 and 626.67. The thirds are
            // not exact, hence the comparison to two decimals.
            Assert.Equal(340 + i * (113.333f + 30), r.xMin, 2);
            Assert.Equal(113.333f, r.width, 2);
            Assert.Equal(600, r.height, 2);
        }
    }

    [Fact]
    public void Flexible_children_share_the_spare_space()
    {
        var box = Container();
        var g = box.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = true;
        var fixedOne = UI.CreateNode("fixed", box, new Vector2(100, 50), Vector2.Zero);
        fixedOne.AddComponent<LayoutElement>().preferredWidth = 100;
        // A controlled child with no size of its own gets none.
        var bare = UI.CreateNode("bare", box, new Vector2(100, 50), Vector2.Zero);
        var flex = UI.CreateNode("flex", box, new Vector2(100, 50), Vector2.Zero);
        var le = flex.AddComponent<LayoutElement>();
        // The child first gets its preferred 50 and then, as the only one with a flexible width,
        // all the spare 400 - 100 - 50 = 250, which makes 300.
        le.flexibleWidth = 1;
        le.preferredWidth = 50;
        Step();
        Assert.Equal(100, R(fixedOne).width, 2);
        Assert.Equal(0, R(bare).width, 2);
        Assert.Equal(300, R(flex).width, 2);
        // 340 + 100 + 0: the child of zero width in between takes up no room.
        Assert.Equal(440, R(flex).xMin, 2);
    }

    /// <summary>
    /// Cells repeat every 100 + 10 = 110 units. Index 4 is column 4 % 3 = 1 and row 4 / 3 = 1, so
    /// it lies 110 right of and 110 below the box's corner.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(2, 220f, 0f)]
    [InlineData(4, 110f, 110f)]
    [InlineData(6, 0f, 220f)]
    public void Grid_fills_rows_from_the_upper_left(int index, float x, float y)
    {
        var box = Container();
        var g = box.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 100);
        g.spacing = new Vector2(10, 10);
        g.constraint = GridConstraint.FixedColumnCount;
        g.constraintCount = 3;
        var kids = Enumerable.Range(0, 7).Select(i => UI.CreateNode("k" + i, box, new Vector2(30, 30), Vector2.Zero)).ToArray();
        Step();
        var r = R(kids[index]);
        Assert.Equal(340 + x, r.xMin, 2);
        Assert.Equal(1260 - y, r.yMax, 2);
        // The cell size replaces the child's own 30 × 30.
        Assert.Equal(100, r.width, 2);
        // Seven children in three columns need three rows, so both sides come to 3 × 100 + 2 × 10
        // = 320.
        Assert.Equal(new Vector2(320, 320), UILayout.GetPreferredSize(box));
    }

    [Fact]
    public void Fitter_sizes_a_label_to_its_text_and_a_list_to_its_rows()
    {
        var label = UI.CreateLabel("l", root, new Vector2(10, 10), Vector2.Zero, "Hello", 40);
        var f = label.node.AddComponent<ContentSizeFitter>();
        f.horizontalFit = f.verticalFit = FitMode.PreferredSize;

        var list = UI.CreateNode("list", root, new Vector2(300, 0), Vector2.Zero);
        list.AddComponent<VerticalLayoutGroup>().spacing = 10;
        list.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) UI.CreateNode("row" + i, list, new Vector2(300, 60), Vector2.Zero);
        Step();
        // Five characters of 0.6 × 40 = 24 each, and a single line is as high as its font size.
        Assert.Equal(new Vector2(5 * 24, 40), label.rectTransform.Size);
        Assert.Equal(4 * 60 + 3 * 10, list.rect!.Size.Y, 3);

        // A row added after the first layout must be picked up by the next frame: the height goes
        // from 270 to 340.
        UI.CreateNode("row4", list, new Vector2(300, 60), Vector2.Zero);
        Step();
        Assert.Equal(5 * 60 + 4 * 10, list.rect.Size.Y, 3);
    }

    // ---------- labels ----------

    [Theory]
    [InlineData("Drag to aim and release to launch every ball", 300f, new[] { "Drag to aim", "and release", "to launch", "every ball" })]
    [InlineData("Supercalifragilistic", 240f, new[] { "Supercalif", "ragilistic" })]
    [InlineData("one\ntwo  three", 1000f, new[] { "one", "two  three" })]
    [InlineData("拖动瞄准，松开发射所有的球", 200f, new[] { "拖动瞄准，", "松开发射所", "有的球" })]
    [InlineData("拖动瞄准，松开发射所有的球", 160f, new[] { "拖动瞄", "准，松开", "发射所有", "的球" })] // the comma never starts a line
    [InlineData("得分 Score 100分", 200f, new[] { "得分", "Score", "100分" })]
    [InlineData("ボールを発射します", 120f, new[] { "ボール", "を発射", "します" })]
    [InlineData("드래그해서 조준하고 놓으면 발사합니다", 340f, new[] { "드래그해서", "조준하고 놓으면", "발사합니다" })] // Korean: at spaces only
    [InlineData("가나다라마바사아자차", 200f, new[] { "가나다라마", "바사아자차" })] // a Korean word wider than the line
    public void Label_wraps_inside_its_rectangle(string text, float width, string[] expected)
    {
        // At size 40 a Latin character is 24 wide and a CJK one 40. In 300, "Drag to aim" (264)
        // fits, but with " and" it would be 360. In 160, four CJK characters would fit, yet the
        // fourth moves down together with the comma that follows it.
        var l = UI.CreateLabel("l", root, new Vector2(width, 500), Vector2.Zero, text, 40);
        Assert.Equal(expected, l.Lines);
        foreach (var line in l.Lines) Assert.True(renderer.MeasureText(line, 40).X <= width + 0.01f, line);
    }

    [Fact]
    public void Best_fit_shrinks_to_the_rectangle_and_wrap_off_keeps_one_line()
    {
        var l = UI.CreateLabel("l", root, new Vector2(200, 60), Vector2.Zero, "Hello world", 60);
        l.wordWrap = false;
        l.bestFit = true;
        Assert.Single(l.Lines);
        Assert.Equal(30, l.usedFontSize); // 11 × 0.6 × 30 = 198 fits, 31 does not
        // Without best fit the text still keeps inside the box's sides: one line shrunk to the width.
        l.bestFit = false;
        Assert.Single(l.Lines);
        // The upper bound is the size at which the 11 characters exactly fill the width of 200,
        // about 30.3.
        Assert.InRange(l.usedFontSize, 29.5f, 200 / (11 * 0.6f));

        // With wrapping, best fit shrinks until the lines fit the height.
        var w = UI.CreateLabel("w", root, new Vector2(300, 100), Vector2.Zero, "Drag to aim and release to launch every ball", 40);
        w.bestFit = true;
        float s = w.usedFontSize;
        Assert.True(s < 40 && s >= 10);
        // The first line counts with its font size and each further line adds LineHeight × that
        // size; the sum has to stay within the box's height of 100.
        Assert.True(s + (w.Lines.Count - 1) * s * Label.LineHeight <= 100.01f);
    }

    [Theory]
    // Two lines fit the box's height: the text wraps at the largest size whose lines fit (27: "gratuitement" is 194 wide).
    [InlineData(false, 100f, 30f, 27f, new[] { "Jouer", "gratuitement" })]
    // No height for two lines: one line shrunk to the width (40 × 200 / 432 = 18.5) is below the readable 20, so
    // the text wraps at 20 and keeps inside the sides.
    [InlineData(false, 40f, 30f, 20f, new[] { "Jouer", "gratuitement" })]
    // Best fit alone would stop at its minimum of 20 with one line 216 wide: the same rule wraps it.
    [InlineData(true, 100f, 20f, 27f, new[] { "Jouer", "gratuitement" })]
    public void A_label_too_wide_for_its_box_wraps_or_shrinks_and_never_runs_out_of_its_sides(bool bestFit, float height, float min, float size, string[] expected)
    {
        // "Jouer gratuitement" is 432 wide at 40, in a 200-wide pill.
        var l = UI.CreateLabel("l", root, new Vector2(200, height), Vector2.Zero, "Jouer gratuitement", 40);
        l.wordWrap = false;
        l.bestFit = bestFit;
        l.bestFitMinSize = min;
        // 27 is the largest whole size that fits, since at 28 "gratuitement" would be 12 × 0.6 ×
        // 28 = 201.6 wide. Reading the property is enough to get the fitted size; no frame is run.
        Assert.Equal(size, l.usedFontSize);
        Assert.Equal(expected, l.Lines);
        Assert.True(l.wrappedToFit);
        // The break falls at the space, so no word is split.
        Assert.False(l.brokeWord);
        Draw();
        // Drawn inside the box's sides (canvas x 440..640, pixels at half scale).
        foreach (var t in renderer.calls.Where(c => c.kind == "text"))
        {
            Assert.True(t.pos.X >= 220 - 0.01f, t.text);
            // The recorded size is in pixels as well, so measuring with it gives the drawn width
            // in pixels.
            Assert.True(t.pos.X + renderer.MeasureText(t.text, t.size).X <= 320 + 0.01f, t.text);
        }

        // Text that fits is left as it was set.
        l.text = "Jouer";
        // "Jouer" is 5 × 24 = 120 wide at 40, so the new text must drop the earlier fit and return
        // to the size that was set.
        Assert.Equal(40, l.usedFontSize);
        Assert.False(l.wrappedToFit);
    }

    /// <summary>
    /// MiddleCenter starts at 540 - 24 = 516 with its top at 960 + 20 = 980; LowerRight starts at
    /// 740 - 48 = 692 with its top at 910 + 40 = 950.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 340f, 1010f)]
    [InlineData(TextAnchor.MiddleCenter, 516f, 980f)]
    [InlineData(TextAnchor.LowerRight, 692f, 950f)]
    public void Label_draws_at_its_alignment(TextAnchor align, float canvasX, float canvasTop)
    {
        // 400 × 100 at the centre (x 340..740, y 910..1010); "Hi" is 48 wide and 40 high.
        UI.CreateLabel("l", root, new Vector2(400, 100), Vector2.Zero, "Hi", 40, align);
        Draw();
        var t = renderer.calls.Single(c => c.kind == "text");
        Assert.Equal(canvasX * 0.5f, t.pos.X, 2);
        // Pixel y runs down from the top of the 960-high window, so the halved canvas y is
        // subtracted from 960.
        Assert.Equal(960 - canvasTop * 0.5f, t.pos.Y, 2);
        Assert.Equal(20, t.size, 3);
    }

    [Fact]
    public void Label_draws_outline_and_shadow_behind_the_text_and_caches_its_lines()
    {
        var l = UI.CreateLabel("l", root, new Vector2(300, 300), Vector2.Zero, "Drag to aim and release", 40);
        l.outlineWidth = 2;
        l.shadow = true;
        l.color = Color.Yellow;
        Draw();
        var texts = renderer.calls.Where(c => c.kind == "text").ToList();
        Assert.Equal(2 * (1 + 8 + 1), texts.Count); // two lines: shadow, 8 outline copies, the text
        // A line is finished before the next one begins: index 0 is the first line's shadow, 1 to
        // 8 its outline copies and 9 its text, the one drawn in the label's own colour.
        Assert.Equal(Color.Yellow, texts[9].color);

        var counting = new CountingMeasurer();
        // Lines measured with the earlier renderer do not count for the new one, so the first read
        // measures again. After that the count must stand still until the text changes.
        UISystem.TextRenderer = counting;
        _ = l.Lines;
        int measured = counting.calls;
        Assert.True(measured > 0);
        _ = l.Lines;
        _ = l.preferredHeight;
        Assert.Equal(measured, counting.calls);
        l.text = "Drag";
        _ = l.Lines;
        Assert.True(counting.calls > measured);
    }

    /// <summary>
    /// Counts the measurements and leaves their result to the base class. Its size is that of the
    /// test window.
    /// </summary>
    sealed class CountingMeasurer : NullRenderer
    {
        public int calls;
        public override int Width => 540;
        public override int Height => 960;
        public override Vector2 MeasureText(string text, float size) { calls++; return base.MeasureText(text, size); }
    }
}
