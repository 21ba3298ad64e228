/*
 * Builds the endless panel's node tree in code and attaches the EndLessUI component that drives
 * it. Build places the nodes first with mostly empty labels, then gives the component its logo,
 * ball template, ball layer and saved-run line, and last lets a binder attach a text id to the
 * labels. The binder finds the button captions by node path, so the nodes must exist under those
 * exact names before it runs.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the endless panel inside the main menu's panel area: the logo, the new-run, continue and half-start
/// buttons (the half start shows its diamond price), a line about the saved run and the rank button. The
/// decorative balls fall in a layer behind everything.
/// </summary>
public static class EndlessView
{
    static readonly Color[] BallColors =
    {
        Palette.Gold, Palette.Blue, Palette.Green, Palette.Danger, Palette.Gem, Color.Hex("#c7b8ff"),
    };

    public static EndLessUI Build(Node panels)
    {
        var panel = UI.CreateNode("endlessUI", panels, Vector2.Zero, Vector2.Zero);
        panel.rect!.Stretch();
        var layer = UI.CreateNode("ballLayer", panel, Vector2.Zero, Vector2.Zero);
        layer.rect!.Stretch(40, 0, 40, 0);

        // ---- logo: three balls over the title
        // (the logo, the buttons and their gaps share out the height between the top row and the tab bar)
        var logo = UI.CreateNode("logo", panel, new Vector2(940, 420), new Vector2(0, 380));
        UiKit.Icon("ball1", logo, 104, new Vector2(-136, 124), IconKind.Ball, Palette.Blue);
        UiKit.Icon("ball2", logo, 140, new Vector2(0, 146), IconKind.Ball, Palette.Gold);
        UiKit.Icon("ball3", logo, 104, new Vector2(136, 124), IconKind.Ball, Palette.Green);
        var title = UiKit.Text("title", logo, new Vector2(920, 190), new Vector2(0, -36), "", 168, Palette.Gold, bold: true);
        title.outlineWidth = 6;
        title.outlineColor = new Color(0, 0, 0, 0.4f);
        var sub = UiKit.Text("sub", logo, new Vector2(600, 64), new Vector2(0, -166), "", 48, Palette.Muted);

        // ---- the three ways in
        var restart = UiKit.Button("restartBtn", panel, new Vector2(700, 164), new Vector2(0, -20), Palette.Blue, "", 64);
        IconLeft(restart, IconKind.Play);
        var cont = UiKit.Button("contineBtn", panel, new Vector2(700, 164), new Vector2(0, -225), Palette.Green, "", 64);
        IconLeft(cont, IconKind.Ball);
        var saveTxt = UiKit.Text("saveTxt", panel, new Vector2(760, 56), new Vector2(0, -337), "", 40, Palette.Muted);

        var half = UiKit.Button("halfBtn", panel, new Vector2(700, 164), new Vector2(0, -470), Palette.PanelLight, "", 58);
        var halfImg = (Image)half.targetGraphic!;
        halfImg.outlineWidth = 4;
        halfImg.outlineColor = Palette.Gold;
        var halfLabel = half.node.Find("Text")!;
        // The right inset of 250 ends the caption at x = 350 - 250 = 100, short of the price pill,
        // whose left edge is at 215 - 100 = 115.
        halfLabel.rect!.Stretch(40, 0, 250, 0);
        halfLabel.GetComponent<Label>()!.alignment = TextAnchor.MiddleLeft;
        var price = UiKit.Panel("price", half.node, new Vector2(200, 100), new Vector2(215, 0), Palette.Night, 50);
        // Lets a tap on the pill reach the button beneath it.
        price.raycastTarget = false;
        UiKit.Icon("gem", price.node, 54, new Vector2(-52, 0), IconKind.Gem, Palette.Gem);
        var priceTxt = UiKit.Text("num", price.node, new Vector2(110, 70), new Vector2(30, 0), "150", 46, Palette.Gold, bold: true);

        var rank = UiKit.IconButton("rankBtn", panel, 104, new Vector2(440, 590), Palette.PanelLight, IconKind.List);
        var rankCaption = UiKit.Text("Text", rank.node, new Vector2(190, 44), new Vector2(0, -80), "", 30, Palette.Muted);
        rankCaption.wordWrap = false;

        // ---- the decorative ball template
        var ball = UI.CreateImage("dropBall", panel, new Vector2(68, 68), Vector2.Zero, Palette.Gold);
        ball.circle = true;
        ball.outlineWidth = 3;
        ball.outlineColor = new Color(1, 1, 1, 0.35f);
        ball.raycastTarget = false;
        // The radius is half the 68-unit image size; change the two together.
        ball.node.AddComponent(new EndlessDropBall { radius = 34, palette = BallColors });
        // Kept inactive so the template itself is not drawn.
        ball.node.SetActive(false);

        // The references are set before AddComponent, so they are in place for any hook that runs
        // on attaching.
        var ui = new EndLessUI { logo = logo, dropBall = ball.node, ballLayer = layer, saveTxt = saveTxt };
        panel.AddComponent(ui);
        // Replaces the initial "150" with the component's own price, read once here.
        priceTxt.text = ui.loadGameDiamond.ToString();
        UiKit.Binder(panel)
            .Bind(title, TextId.GameTitle)
            .Bind(sub, TextId.EndlessTab)
            .Bind("restartBtn/Text", TextId.Restart)
            .Bind("rankBtn/Text", TextId.RankButton)
            .Bind("contineBtn/Text", TextId.Continue)
            .Bind("halfBtn/Text", TextId.HalfStart);
        return ui;
    }

    /// <summary>
    /// The icon offset is fixed for 700-wide buttons. Equal insets of 120 keep the caption centred
    /// while leaving room for the icon.
    /// </summary>
    static void IconLeft(Button b, IconKind icon)
    {
        UiKit.Icon("icon", b.node, 74, new Vector2(-264, 0), icon, Palette.Ink);
        b.node.Find("Text")!.rect!.Stretch(120, 0, 120, 0);
    }
}
