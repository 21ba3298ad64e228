/*
 * Builds the level tab as a tree of nodes and draws the padlock shown on locked levels. Build
 * makes the scroll view, grid and scrollbar, lets MyLevelsView add the player's section, then
 * hands containers and templates to a LevelUI component on the panel. LevelUI copies the templates
 * and looks up the scrollbar and the parts of a button by node name, so a name changed here must
 * change there too.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the level list in the main menu's level tab: the title, a scroll view ("Scroll View" with its
/// "Scrollbar Vertical") over a five-column grid of level buttons, and the hidden button template the list copies.
/// </summary>
public static class LevelListView
{
    /// <summary>
    /// A full row is 5 × 172 + 4 × 18 = 932 units wide, which has to fit beside the scrollbar in
    /// the 980-unit scroll view.
    /// </summary>
    const int Columns = 5;
    static readonly Vector2 Cell = new(172, 200);
    static readonly Vector2 Gap = new(18, 26);

    /// <summary>Builds the tab panel "normalUI" under <paramref name="panels"/>; a level button hides <paramref name="holder"/>.</summary>
    public static Node Build(Node panels, Node holder)
    {
        var panel = UI.CreateNode("normalUI", panels, Vector2.Zero, Vector2.Zero);
        panel.rect!.Stretch();
        var title = UiKit.Text("title", panel, new Vector2(780, 90), new Vector2(0, 610), "", 60, Palette.Ink, bold: true);
        UiKit.Icon("starL", panel, 60, new Vector2(-440, 610), IconKind.Star, Palette.Gold);
        UiKit.Icon("starR", panel, 60, new Vector2(440, 610), IconKind.Star, Palette.Gold);

        var frame = UiKit.Panel("frame", panel, new Vector2(1010, 1150), new Vector2(0, -30), Palette.Night, 48);
        frame.raycastTarget = false;
        var sv = UI.CreateNode("Scroll View", panel, new Vector2(980, 1120), new Vector2(0, -30));
        var scroll = sv.AddComponent<ScrollRect>();
        scroll.movementType = MovementType.Elastic;
        var vp = UI.CreateImage("Viewport", sv, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        vp.rectTransform.Stretch(0, 0, 40, 0);
        vp.node.AddComponent<RectMask2D>();
        var content = UI.CreateScrollContent(vp.node);
        // The built-in levels, then the player's own under their heading.
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.childControlWidth = column.childControlHeight = true;
        column.childForceExpandWidth = true;
        column.padding = new RectOffset(0, 0, 30, 30);
        column.spacing = 10;
        // The content's height follows its column's preferred height, so the scroll range grows
        // with the buttons LevelUI adds later.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var levels = UI.CreateNode("levels", content, Vector2.Zero, Vector2.Zero);
        var grid = levels.AddComponent<GridLayoutGroup>();
        grid.cellSize = Cell;
        grid.spacing = Gap;
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = Columns;
        grid.childAlignment = TextAnchor.UpperCenter;
        // Built after the levels node because the column stacks its children in order, which puts
        // the player's section under the built-in grid.
        var mine = MyLevelsView.Build(content);
        scroll.viewport = vp.node;
        scroll.content = content;

        var barNode = UI.CreateImage("Scrollbar Vertical", sv, new Vector2(16, 1060), new Vector2(470, 0), Palette.PanelLight).node;
        ((Image)barNode.GetComponent<Image>()!).cornerRadius = 8;
        var handle = UI.CreateImage("Handle", barNode, Vector2.Zero, Vector2.Zero, Palette.Muted);
        handle.cornerRadius = 8;
        handle.rectTransform.sizeDelta = Vector2.Zero;
        var bar = barNode.AddComponent<Scrollbar>();
        bar.handle = handle.node;
        scroll.verticalScrollbar = bar;

        var template = Template(panel);
        // The fields are filled before the component is added, because LevelUI.Awake builds the
        // buttons and gives up without btnTemplate or parentTr.
        var list = new LevelUI
        {
            btnTemplate = template,
            parentTr = levels,
            holder = holder,
            myParent = mine.grid,
            myTemplate = mine.template,
            myEmpty = mine.empty,
        };
        panel.AddComponent(list);
        UiKit.Binder(panel).Bind(title, TextId.LevelSelectTitle);
        // Starts hidden; showing the panel runs LevelUI.OnEnable, which relists the player's files
        // and then refreshes locks and stars at the end of the frame.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>One level button: the unlocked face ("pass"), the locked face ("unpass"), the number and three stars.</summary>
    static Node Template(Node parent)
    {
        var b = UI.CreateButton("levelBtn", parent, Cell, Vector2.Zero, new Color(0, 0, 0, 0));
        b.pressedColor = new Color(0.72f, 0.72f, 0.78f, 1);
        b.disabledColor = Color.White;
        var t = b.node;
        var pass = UI.CreateImage("pass", t, new Vector2(160, 160), new Vector2(0, 16), Palette.Blue);
        pass.cornerRadius = 40;
        pass.gradient = true;
        pass.gradientBottom = Color.Hex("#3552c9");
        pass.outlineWidth = 4;
        pass.outlineColor = new Color(1, 1, 1, 0.28f);
        pass.raycastTarget = false;
        var unpass = UI.CreateImage("unpass", t, new Vector2(160, 160), new Vector2(0, 16), Palette.PanelLight);
        unpass.cornerRadius = 40;
        unpass.outlineWidth = 3;
        unpass.outlineColor = Palette.PanelEdge;
        unpass.raycastTarget = false;
        // A child of the locked face, so hiding "unpass" on an open level hides the padlock too.
        var lockNode = UI.CreateNode("lock", unpass.node, new Vector2(70, 80), new Vector2(0, 4));
        lockNode.AddComponent(new LockGlyph { color = Palette.Muted, raycastTarget = false });
        UiKit.Text("Text", t, new Vector2(150, 100), new Vector2(0, 28), "1", 70, Palette.Ink, bold: true);
        for (int k = 0; k < 3; k++)
        {
            // The slots sit at x = -50, 0 and 50, the middle one 6 units lower. On an open level
            // LevelUI hides only the inner "star" when it is not earned, so with two stars the
            // third slot still shows its dark shape.
            var slot = UI.CreateNode("star" + k, t, new Vector2(48, 48), new Vector2(-50 + 50 * k, k == 1 ? -40 : -34));
            UiKit.Icon("empty", slot, 48, Vector2.Zero, IconKind.Star, new Color(0.05f, 0.07f, 0.16f, 0.7f));
            UiKit.Icon("star", slot, 46, Vector2.Zero, IconKind.Star, Palette.Gold);
        }
        t.SetActive(false);
        return t;
    }
}

/// <summary>A padlock drawn from shapes: the shackle ring and the body with its keyhole.</summary>
public sealed class LockGlyph : Graphic
{
    protected override void Draw(UIDrawContext ctx)
    {
        var r = ctx.localRect;
        if (r.width <= 0 || r.height <= 0) return;
        float s = MathF.Min(r.width, r.height);
        var c = r.center;
        var col = DrawColor(ctx, color);
        var g = ctx.renderer;
        // Pixels per local unit; radii and stroke widths are multiplied by it to match the points
        // P converts.
        float px = ctx.PixelRect(new Rect(0, 0, 1, 1)).width;
        Vector2 P(float x, float y) => ctx.ToPixel(c + new Vector2(x * s, y * s));
        // In the 70 × 80 lock node s is 70, giving a radius of 16.8 units. The ring's centre lies
        // on the body's top edge, and the body drawn next covers the lower half, leaving an arch.
        g.StrokeCircle(P(0, 0.12f), 0.24f * s * px, 0.1f * s * px, col);
        var a = P(-0.4f, 0.12f);
        var b = P(0.4f, -0.45f);
        // Min and Abs give a valid rectangle whichever of the two converted corners has the
        // smaller pixel coordinates.
        g.FillRoundedRect(new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)), 0.1f * s * px, col);
        // Takes the locked face's own colour, so the dot reads as a hole through the body.
        g.FillCircle(P(0, -0.13f), 0.08f * s * px, DrawColor(ctx, Palette.PanelLight));
    }
}
