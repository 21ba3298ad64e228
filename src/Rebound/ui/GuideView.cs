using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the start overlay: the best score at the top, the sliding hand and the aiming hint over the field,
/// the ball gift at the side and a dock with the settings, help, skins and history buttons at the bottom.
/// Only the controls catch the pointer: a drag anywhere else on the field closes the overlay.
/// </summary>
public static class GuideView
{
    public static GuideHand Build(Node root, UIcontroller ctl)
    {
        var guide = UiKit.Screen("guideUI", root);

        // A soft rounded band behind the title and the best score keeps them readable over the blocks; it stays
        // between the HUD's side panels (the ball counters) rather than across the whole width.
        var band = UI.CreateImage("band", guide, new Vector2(BandWidth, 250), new Vector2(0, 545), new Color(0.08f, 0.1f, 0.18f, 0.55f));
        band.cornerRadius = 60;
        band.raycastTarget = false;
        var title = UiKit.Text("title", guide, new Vector2(900, 110), new Vector2(0, 600), "", 92, Palette.Gold, bold: true);
        var best = UiKit.Panel("best", guide, new Vector2(420, 80), new Vector2(-60, 480), Palette.Night, 40);
        best.raycastTarget = false;
        UiKit.Icon("star", best.node, 50, new Vector2(-170, 0), IconKind.Star, Palette.Gold);
        var bestName = UiKit.Text("bestName", best.node, new Vector2(150, 60), new Vector2(-60, 0), "", 36, Palette.Muted, TextAnchor.MiddleLeft);
        var bestTxt = UiKit.Text("bestTxt", best.node, new Vector2(170, 60), new Vector2(100, 0), "0", 44, Palette.Ink, TextAnchor.MiddleRight, bold: true);
        _ = bestTxt;

        // The hand slides along a faint track to show the drag.
        var track = UI.CreateImage("track", guide, new Vector2(640, 10), new Vector2(0, -60), new Color(1, 1, 1, 0.18f));
        track.cornerRadius = 5;
        track.raycastTarget = false;
        var hand = UI.CreateNode("hand", guide, new Vector2(190, 190), new Vector2(-301.3f, -60));
        var handShadow = UiKit.Icon("shadow", hand, 190, new Vector2(8, -8), IconKind.Hand, new Color(0, 0, 0, 0.35f));
        handShadow.detail = new Color(0, 0, 0, 0);
        var handIcon = UiKit.Icon("Image", hand, 190, Vector2.Zero, IconKind.Hand, Palette.Ink);
        handIcon.detail = Color.Hex("#ffd9c2");
        // The hint pill is centred on the screen like the hand's track, narrow enough to clear the dock.
        var tipPanel = UiKit.Panel("tipsPanel", guide, new Vector2(660, 96), new Vector2(0, 220), new Color(0.08f, 0.1f, 0.18f, 0.85f), 48);
        tipPanel.raycastTarget = false;
        var tips = UiKit.Text("tips", guide, new Vector2(610, 80), new Vector2(0, 220), "", 42, Palette.Ink);
        _ = tips;

        // The ball gift and the daily challenge share a row under the title card, inside the field's walls.
        var gift = UiKit.Button("3", guide, new Vector2(250, 100), new Vector2(-170, 360), Palette.Green, "", 30, 30);
        gift.node.Find("Text")!.SetActive(false);
        var giftText = UiKit.Text("Text", gift.node, new Vector2(170, 90), new Vector2(30, 0), "", 30, Palette.Ink, bold: true);
        giftText.wordWrap = true;
        var adsText = UiKit.Text("adsText", gift.node, new Vector2(170, 90), new Vector2(30, 0), "", 30, Palette.Ink, bold: true);
        adsText.wordWrap = true;
        adsText.node.SetActive(false);
        UiKit.Icon("ball", gift.node, 56, new Vector2(-86, 0), IconKind.Ball, Palette.Gold);

        // The dock of screen buttons lies over the HUD's bottom row (its items cannot be used before the first shot),
        // between the field's floor and the banner: the field, its return channels and lifts stay in view.
        var dock = UiKit.Panel("dock", guide, new Vector2(DockWidth, DockHeight), new Vector2(0, DockY), Palette.Night, 36);
        DockButton(dock.node, "btn_set", DockX(0), IconKind.Gear);
        DockButton(dock.node, "btn_help", DockX(1), IconKind.Question);
        var ballStyle = DockButton(dock.node, "btn_ballstyle", DockX(2), IconKind.Ball);
        DockButton(dock.node, "btn_record", DockX(3), IconKind.List);
        // The skins button shows the chosen skin's picture.
        var skinNode = ballStyle.node.Find("Image")!;
        Node.Destroy(skinNode.GetComponent<IconGraphic>());
        skinNode.AddComponent(new Image { raycastTarget = false, preserveAspect = true });

        var gh = new GuideHand { hand = hand, adsBtn = gift.node, bestScoreTxt = bestTxt };
        guide.AddComponent(gh);
        guide.AddComponent(new GuideLanguage { txt = giftText });
        UiKit.Binder(guide)
            .Bind(title, TextId.GameTitle)
            .Bind(bestName, TextId.Best)
            .Bind("dock/btn_set/Text", TextId.SettingsTitle)
            .Bind("dock/btn_help/Text", TextId.Help)
            .Bind(adsText, TextId.FiveBallGift);
        ctl.guideUI = guide;
        return gh;
    }

    /// <summary>Width of the band behind the title: the screen between the HUD's side panels.</summary>
    public const float BandWidth = 620;

    /// <summary>The dock: its size, and its centre height from the HUD's floor edge down to the banner's top.</summary>
    public const float DockWidth = 1050, DockHeight = HudView.BottomReserve - 150 - 6, DockY = -960 + 150 + 2 + DockHeight / 2;
    const float DockButtonWidth = 240, DockButtonHeight = DockHeight - 14, DockPitch = 256;

    static Vector2 DockX(int i) => new((i - 1.5f) * DockPitch, 0);

    static Button DockButton(Node dock, string name, Vector2 pos, IconKind icon)
    {
        var b = UiKit.IconButton(name, dock, DockButtonHeight, pos, Palette.PanelLight, icon);
        b.node.rect!.sizeDelta = new Vector2(DockButtonWidth, DockButtonHeight);
        // The icon at the top of the button, its caption under it.
        var image = b.node.Find("Image")!;
        image.rect!.sizeDelta = new Vector2(60, 60);
        image.localPosition = new Vector2(0, 18);
        var caption = UiKit.Text("Text", b.node, new Vector2(DockButtonWidth - 16, 36), new Vector2(0, -32), "", 27, Palette.Muted);
        caption.wordWrap = false;
        return b;
    }
}
