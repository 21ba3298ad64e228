using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the pause screen: a dimmed field under a card with the title, the run's score and best, the continue,
/// restart and home buttons and a row of round buttons (settings, help, language, rank). The lower part of the
/// screen stays free for the native ad card.
/// </summary>
public static class PauseView
{
    public static PauseUI Build(Node root, UIcontroller ctl)
    {
        var screen = UiKit.Screen("pauseUI", root);
        var (card, title) = UiKit.ModalCard(screen, new Vector2(860, 1120), new Vector2(0, 240), 620, IconKind.Pause, 68, close: false, iconSize: 70);

        var scoreName = UiKit.Text("scoreName", card, new Vector2(600, 56), new Vector2(0, 400), "", 40, Palette.Muted);
        var score = UiKit.Text("scoreTxt", card, new Vector2(760, 140), new Vector2(0, 310), "0", 120, Palette.Ink, bold: true);
        var best = UiKit.Panel("best", card, new Vector2(380, 76), new Vector2(0, 200), Palette.Night, 38);
        best.raycastTarget = false;
        UiKit.Icon("star", best.node, 46, new Vector2(-150, 0), IconKind.Star, Palette.Gold);
        var bestName = UiKit.Text("bestName", best.node, new Vector2(130, 56), new Vector2(-55, 0), "", 34, Palette.Muted, TextAnchor.MiddleLeft);
        var bestTxt = UiKit.Text("bestTxt", best.node, new Vector2(160, 60), new Vector2(90, 0), "0", 42, Palette.Gold, TextAnchor.MiddleRight, bold: true);

        var cont = UiKit.Button("btn_contine", card, new Vector2(620, 140), new Vector2(0, 60), Palette.Green, "", 58);
        Lead(cont, IconKind.Play);
        var restart = UiKit.Button("btn_restart", card, new Vector2(620, 140), new Vector2(0, -105), Palette.Blue, "", 58);
        Lead(restart, IconKind.Skip);
        var home = UiKit.Button("btn_home", card, new Vector2(620, 140), new Vector2(0, -270), Palette.PanelLight, "", 58);
        Lead(home, IconKind.List);

        // The round buttons and their captions sit wholly inside the card, clear of its bottom edge.
        float cardBottom = -card.rect!.sizeDelta.Y / 2;
        float roundY = cardBottom + RoundBottomMargin + CaptionDrop + CaptionHeight / 2;
        Round(card, "btn_set", new Vector2(-300, roundY), IconKind.Gear);
        Round(card, "btn_help", new Vector2(-100, roundY), IconKind.Question);
        Round(card, "btn_language", new Vector2(100, roundY), IconKind.Globe);
        Round(card, "btn_rank", new Vector2(300, roundY), IconKind.Star);

        var ui = new PauseUI { scoreTxt = score, bestTxt = bestTxt, card = card };
        screen.AddComponent(ui);
        UiKit.Binder(screen)
            .Bind(title, TextId.PauseTitle)
            .Bind(scoreName, TextId.Score)
            .Bind(bestName, TextId.Best)
            .Bind("card/btn_contine/Text", TextId.Continue)
            .Bind("card/btn_restart/Text", TextId.Restart)
            .Bind("card/btn_home/Text", TextId.Home)
            .Bind("card/btn_set/Text", TextId.SettingsTitle)
            .Bind("card/btn_help/Text", TextId.Help)
            .Bind("card/btn_language/Text", TextId.Language)
            .Bind("card/btn_rank/Text", TextId.RankTitle);
        ctl.pauseUI = screen;
        return ui;
    }

    static void Lead(Button b, IconKind icon)
    {
        UiKit.Icon("icon", b.node, 64, new Vector2(-230, 0), icon, Palette.Ink);
        b.node.Find("Text")!.rect!.Stretch(110, 0, 110, 0);
    }

    /// <summary>Space between the captions' bottom and the card's bottom edge.</summary>
    public const float RoundBottomMargin = 34;
    const float CaptionDrop = 86, CaptionHeight = 44;

    static void Round(Node card, string name, Vector2 pos, IconKind icon)
    {
        var b = UiKit.IconButton(name, card, 120, pos, Palette.PanelLight, icon);
        var caption = UiKit.Text("Text", b.node, new Vector2(190, CaptionHeight), new Vector2(0, -CaptionDrop), "", 30, Palette.Muted);
        caption.wordWrap = false;
    }
}
