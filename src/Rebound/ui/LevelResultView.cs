/*
 * Builds both result screens once, as node trees that other code fills and shows. Build makes the
 * won screen and then the failed one, and hands their root nodes to the UI controller. Both start
 * from Frame, which returns the screen and its window: content goes into the window, while the
 * screen carries the components and the text binder. Bar, Badge and Pill add the shared pieces.
 * Captions are created empty and get their text through binder paths made of node names, so
 * renaming a node means changing its path too.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the two level result screens on the interface canvas (1080 × 1920, origin at the centre, y up): a
/// window with the title ribbon ("Text"), the level label ("LevelNum"), three star slots ("star0" … "star2",
/// each with its gold "star"), the bar ("barBg" / "bar") with the 2-star badge ("award0") and the 3-star badge
/// ("award") at its end, and the buttons. The won screen adds the score and the diamond balance; the failed
/// screen adds the revive countdown offer ("adsImage").
/// </summary>
public static class LevelResultView
{
    /// <summary>
    /// Sizes the track and the fill and also places both badges, so a new width moves them all
    /// together.
    /// </summary>
    const float BarWidth = 600;

    public static void Build(Node root, UIcontroller ctl)
    {
        // The component sits on the screen's root node, so its node is the whole screen, scrim
        // included, and not just the window.
        ctl.winUI = BuildWin(root).node;
        ctl.failUI = BuildFail(root).node;
    }

    /// <summary>
    /// The header is measured from the window's top edge, so windows of different heights keep the
    /// same spacing: with height 1060 top is 530 and the title sits at 520, with 940 they are 470
    /// and 460.
    /// </summary>
    static (Node screen, Node window) Frame(Node root, string name, Color ribbonColor, float height)
    {
        var screen = UiKit.Screen(name, root);
        UiKit.Scrim(screen);
        var window = UiKit.Panel("window", screen, new Vector2(900, height), new Vector2(0, 170), Palette.Panel, 60);
        window.outlineWidth = 4;
        var w = window.node;
        float top = height / 2;
        // Centred 10 below the window's edge and 130 tall, the ribbon rises 55 above the window.
        var ribbon = UiKit.Panel("ribbon", w, new Vector2(720, 130), new Vector2(0, top - 10), ribbonColor, 65);
        ribbon.raycastTarget = false;
        // A child of the window, not of the ribbon, hence the binder path "window/Text".
        UiKit.Text("Text", w, new Vector2(640, 110), new Vector2(0, top - 10), "", 70, Palette.Ink, bold: true);
        UiKit.Text("LevelNum", w, new Vector2(400, 70), new Vector2(0, top - 125), "LV.1", 50, Palette.Gold, bold: true);
        Star(w, "star0", new Vector2(-210, top - 290), 150);
        Star(w, "star1", new Vector2(0, top - 255), 190);
        Star(w, "star2", new Vector2(210, top - 290), 150);
        screen.AddComponent<HidesPauseButton>();
        return (screen, w);
    }

    static void Star(Node window, string name, Vector2 pos, float size)
    {
        var slot = UI.CreateNode(name, window, new Vector2(size, size), pos);
        UiKit.Icon("empty", slot, size, Vector2.Zero, IconKind.Star, Palette.PanelLight);
        // Added after the empty star and nearly as large, the gold one covers it; switching "star"
        // off leaves the empty slot visible.
        var gold = UiKit.Icon("star", slot, size * 0.96f, Vector2.Zero, IconKind.Star, Palette.Gold);
        gold.detail = Palette.Orange;
    }

    /// <summary>The bar with its two badges; <paramref name="y"/> is the bar's height in the window.</summary>
    static void Bar(Node window, float y)
    {
        var track = UiKit.Panel("barBg", window, new Vector2(BarWidth, 46), new Vector2(-40, y), Palette.Night, 23);
        track.raycastTarget = false;
        // Same size and centre as the track, so fillAmount reads directly as the share of the bar
        // reached; it starts at 0.
        var fill = UiKit.Panel("bar", track.node, new Vector2(BarWidth, 46), Vector2.Zero, Palette.Gold, 23);
        fill.outlineWidth = 0;
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        // The 2-star badge sits where two stars fill the bar, the 3-star one at its end.
        Badge("award0", track.node, new Vector2(-BarWidth / 2 + 0.85f * BarWidth, 0), Palette.Blue, 25);
        // Parented to the window, so the track's -40 offset has to be added: the bar ends at x
        // 260, and the badge, centred at 335 and 136 wide, begins at 267. "award0" is a child of
        // the track and needs no offset: -300 + 510 puts it at 210 from the track's centre.
        Badge("award", window, new Vector2(-40 + BarWidth / 2 + 75, y), Palette.Green, 50);
    }

    /// <summary>
    /// The diamond count is only printed here; nothing in this method grants it.
    /// </summary>
    static void Badge(string name, Node parent, Vector2 pos, Color color, int diamonds)
    {
        var b = UiKit.Panel(name, parent, new Vector2(136, 80), pos, color, 40);
        b.raycastTarget = false;
        b.outlineColor = new Color(1, 1, 1, 0.35f);
        UiKit.Icon("gem", b.node, 48, new Vector2(-34, 0), IconKind.Gem, Palette.Gem);
        UiKit.Text("txt", b.node, new Vector2(70, 60), new Vector2(28, 0), diamonds.ToString(), 38, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
    }

    static Button Pill(Node parent, string name, Vector2 size, Vector2 pos, Color color, IconKind icon, float font = 54)
    {
        var b = UiKit.Button(name, parent, size, pos, color, "", font);
        // The icon keeps a fixed distance from the left edge at any pill width: it covers 32 to
        // 92, and the label's inset of 104 clears it.
        UiKit.Icon("icon", b.node, 60, new Vector2(-size.X / 2 + 62, 0), icon, Palette.Ink);
        b.node.Find("Text")!.rect!.Stretch(104, 0, 30, 0);
        return b;
    }

    static WinUI BuildWin(Node root)
    {
        var (screen, w) = Frame(root, "winUI", Palette.Blue, 1060);
        UiKit.Text("scoreName", w, new Vector2(500, 50), new Vector2(0, 70), "", 38, Palette.Muted);
        UiKit.Text("scoreTxt", w, new Vector2(700, 120), new Vector2(0, 0), "0", 110, Palette.Ink, bold: true);
        Bar(w, -130);
        Pill(w, "nextBtn", new Vector2(640, 136), new Vector2(0, -270), Palette.Green, IconKind.Play, 58);
        Pill(w, "replayBtn", new Vector2(310, 120), new Vector2(-165, -420), Palette.Blue, IconKind.Skip, 44);
        Pill(w, "homeBtn", new Vector2(310, 120), new Vector2(165, -420), Palette.PanelLight, IconKind.List, 44);

        // Lies on the screen below the window, whose bottom edge is at 170 - 530 = -360; the
        // panel's top is at -432.
        var panel = UiKit.Panel("diamondBar", screen, new Vector2(420, 96), new Vector2(0, -480), Palette.Night, 48);
        panel.raycastTarget = false;
        UiKit.Icon("gem", panel.node, 58, new Vector2(-135, 0), IconKind.Gem, Palette.Gem);
        var balance = UiKit.Text("diamondTxt", panel.node, new Vector2(250, 72), new Vector2(30, 0), "0", 50, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        panel.node.AddComponent<ResultBalance>().txt = balance;

        var ui = screen.AddComponent<WinUI>();
        UiKit.Binder(screen)
            .Bind("window/Text", TextId.LevelComplete)
            .Bind("window/scoreName", TextId.Score)
            .Bind("window/nextBtn/Text", TextId.NextLevel)
            .Bind("window/replayBtn/Text", TextId.PlayAgain)
            .Bind("window/homeBtn/Text", TextId.Home);
        return ui;
    }

    static FailUI BuildFail(Node root)
    {
        var (screen, w) = Frame(root, "failUI", Palette.Danger, 940);
        Bar(w, 20);

        // The revive countdown: a draining bar over a video button.
        var ads = UiKit.Button("adsImage", w, new Vector2(560, 130), new Vector2(0, -260), Palette.Gold, "", 54);
        // Must come before the lookup below and match the binder path "window/adsImage/Text (1)".
        ads.node.Find("Text")!.name = "Text (1)";
        var adsLabel = ads.node.Find("Text (1)")!.GetComponent<Label>()!;
        adsLabel.color = Palette.Night;
        adsLabel.node.rect!.Stretch(110, 0, 30, 0);
        UiKit.Icon("video", ads.node, 56, new Vector2(-210, 0), IconKind.Play, Palette.Night);
        UiKit.Panel("track", ads.node, new Vector2(520, 22), new Vector2(0, 100), Palette.Night, 11).raycastTarget = false;
        var drain = UiKit.Panel("img", ads.node, new Vector2(520, 22), new Vector2(0, 100), Palette.Gold, 11);
        drain.outlineWidth = 0;
        drain.raycastTarget = false;
        drain.type = ImageType.Filled;
        drain.fillMethod = FillMethod.Horizontal;
        var bar = ads.node.AddComponent<AdsBar>();
        bar.img = drain;
        ads.onClick.AddListener(bar.playPyxisAds);
        // The offer starts hidden; it spans y -325 to -195, which overlaps both pills added next.
        ads.node.SetActive(false);

        Pill(w, "replayBtn", new Vector2(640, 136), new Vector2(0, -200), Palette.Green, IconKind.Skip, 58);
        Pill(w, "homeBtn", new Vector2(640, 120), new Vector2(0, -350), Palette.PanelLight, IconKind.List, 50);

        var ui = screen.AddComponent<FailUI>();
        UiKit.Binder(screen)
            .Bind("window/Text", TextId.LevelFailed)
            .Bind("window/adsImage/Text (1)", TextId.Continue)
            .Bind("window/replayBtn/Text", TextId.PlayAgain)
            .Bind("window/homeBtn/Text", TextId.Home);
        return ui;
    }
}
