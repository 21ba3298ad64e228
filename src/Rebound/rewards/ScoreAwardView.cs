/*
 * Builds the score-award bar and its popup, and holds the small component that turns a glow. Both
 * builders create named nodes first and then add the component that looks them up by those names,
 * so a rename here must be matched in ScoreAwardBar or ScoreAwardUI1. The bar component's own
 * arrays decide how many gems are placed and where. The popup is also registered in
 * ScoreAwardUI1.inst, through which the bar opens it after paying a threshold.
 */
using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>Lays out the score-award bar of the game-over screen and the score-award popup.</summary>
public static class ScoreAwardView
{
    const float BarWidth = 640;

    /// <summary>The bar "AwardBtn" (1000 × 100): the caption and next threshold on the left, the bar with one gem
    /// per threshold placed along it by its score.</summary>
    public static ScoreAwardBar BuildBar(Node parent, Vector2 pos)
    {
        var panel = UiKit.Panel("AwardBtn", parent, new Vector2(1000, 104), pos, Palette.Night, 52);
        panel.raycastTarget = false;
        var root = panel.node;
        var caption = UiKit.Text("caption", root, new Vector2(230, 40), new Vector2(-368, 20), "", 28, Palette.Muted, TextAnchor.MiddleLeft);
        UiKit.Text("awardScore", root, new Vector2(230, 44), new Vector2(-368, -20), "", 32, Palette.Gold, TextAnchor.MiddleLeft, bold: true);
        var track = UiKit.Panel("track", root, new Vector2(BarWidth, 30), new Vector2(150, -4), Palette.PanelLight, 15);
        track.raycastTarget = false;
        track.outlineWidth = 0;
        // Same size and place as the track, so the visible part of this image reads directly as
        // progress. ScoreAwardBar finds it as "bar" and drives fillAmount.
        var fill = UiKit.Panel("bar", root, new Vector2(BarWidth, 30), new Vector2(150, -4), Palette.Gold, 15);
        fill.raycastTarget = false;
        fill.outlineWidth = 0;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        var light = UiKit.Panel("light", root, new Vector2(1000, 104), Vector2.Zero, new Color(1, 0.82f, 0.4f, 0.18f), 52);
        light.raycastTarget = false;
        // Added before the gems because its thresholds and amounts are needed to place and label
        // them.
        var bar = root.AddComponent<ScoreAwardBar>();
        int n = Math.Min(bar.awardScore.Length, bar.awardDiamond.Length);
        // At least 1, so the division in the loop cannot be by zero.
        int total = n > 0 ? Math.Max(1, bar.awardScore[n - 1]) : 1;
        bar.awardImg = new Node?[n];
        for (int i = 0; i < n; i++)
        {
            // The bar is centred on 150, so its left end is -170. With the default thresholds, 500
            // of 6000 gives -170 + 53.3 = -116.7, 1500 gives -10 and 3000 gives 150.
            float x = 150 - BarWidth / 2 + BarWidth * Math.Clamp(bar.awardScore[i] / (float)total, 0f, 1f);
            // The last threshold would fall at 470, where an icon 70 wide reaches 505, beyond the
            // panel's edge at 500; the cap holds it at 440.
            var icon = UI.CreateNode("award" + i, root, new Vector2(70, 90), new Vector2(Math.Min(x, 150 + BarWidth / 2 - 30), 4));
            var disc = UI.CreateImage("disc", icon, new Vector2(58, 58), new Vector2(0, 6), Palette.Night);
            disc.circle = true;
            disc.outlineWidth = 3;
            disc.outlineColor = Palette.Gold;
            disc.raycastTarget = false;
            UiKit.Icon("gem", icon, 40, new Vector2(0, 6), IconKind.Gem, Palette.Gem);
            UiKit.Text("num", icon, new Vector2(80, 30), new Vector2(0, -36), bar.awardDiamond[i].ToString(CultureInfo.InvariantCulture), 24, Palette.Ink, bold: true);
            // The index must match the threshold's: updateBar copies this icon for the lift and
            // then hides it, and OnEnable hides those already paid.
            bar.awardImg[i] = icon;
        }
        UiKit.Binder(root).Bind(caption, TextId.TodayScore).BindCustom(() =>
        {
            // The next threshold's caption follows the language too.
            var label = root.Find("awardScore")?.GetComponent<Label>();
            // Fetched when the callback runs, so the caption uses the current index. Once the last
            // threshold is paid there is no next one, and the label keeps its text.
            var b = root.GetComponent<ScoreAwardBar>();
            if (label == null || b == null || b.curAwardIndex >= Math.Min(b.awardScore.Length, b.awardDiamond.Length)) return;
            label.text = (GameDataMgr.inst?.getLanguageTxt(TextId.Score) ?? "") + " " + b.awardScore[b.curAwardIndex].ToString(CultureInfo.InvariantCulture);
        });
        return bar;
    }

    /// <summary>The popup "scoreAwardUI": a card "bg" with the message, the plain claim "nomalBtn", the video claim
    /// "adsBtn" (each with its "txt") and the close button "closeBtn". Hidden until opened.</summary>
    public static ScoreAwardUI1 BuildPopup(Node root)
    {
        var screen = UiKit.Screen("scoreAwardUI", root);
        UiKit.Scrim(screen);
        // ScoreAwardUI1 finds the amounts and message by paths such as "bg/nomalBtn/txt", so the
        // card must stay a direct child of the screen, and the buttons and message direct children
        // of the card.
        var card = UiKit.Panel("bg", screen, new Vector2(860, 720), new Vector2(0, 80), Palette.Panel, 60);
        var ribbon = UiKit.Panel("ribbon", card.node, new Vector2(640, 130), new Vector2(0, 340), Palette.Blue, 65);
        ribbon.raycastTarget = false;
        UiKit.Icon("icon", ribbon.node, 72, new Vector2(-240, 0), IconKind.Star, Palette.Gold);
        var title = UiKit.Text("titleTxt", card.node, new Vector2(460, 110), new Vector2(30, 340), "", 60, Palette.Ink, bold: true);
        var glow = UI.CreateNode("glow", card.node, new Vector2(300, 300), new Vector2(0, 130)).AddComponent<LightRays>();
        glow.color = new Color(1f, 0.82f, 0.4f, 0.3f);
        glow.raycastTarget = false;
        glow.node.AddComponent<Spin>();
        UiKit.Icon("gem", card.node, 150, new Vector2(0, 130), IconKind.Gem, Palette.Gem);
        // Left out of the binder below because its text contains the threshold;
        // ScoreAwardUI1.relabel formats it.
        UiKit.Text("msgTxt", card.node, new Vector2(780, 70), new Vector2(0, -40), "", 44, Palette.Ink);
        var plain = UiKit.Button("nomalBtn", card.node, new Vector2(340, 130), new Vector2(-190, -210), Palette.Blue, "", 48);
        // The button's built-in caption is hidden to make room for the gem and the amount in
        // "txt"; the wording goes in a separate caption below the button.
        plain.node.Find("Text")!.SetActive(false);
        UiKit.Icon("gem", plain.node, 54, new Vector2(-100, 0), IconKind.Gem, Palette.Gem);
        UiKit.Text("txt", plain.node, new Vector2(190, 90), new Vector2(40, 0), "", 50, Palette.Ink, bold: true);
        var ads = UiKit.Button("adsBtn", card.node, new Vector2(340, 130), new Vector2(190, -210), Palette.Green, "", 48);
        ads.node.Find("Text")!.SetActive(false);
        UiKit.Icon("video", ads.node, 50, new Vector2(-110, 0), IconKind.Play, Palette.Ink);
        UiKit.Text("txt", ads.node, new Vector2(190, 90), new Vector2(40, 0), "", 50, Palette.Ink, bold: true);
        var plainCap = UiKit.Text("nomalCaption", card.node, new Vector2(340, 50), new Vector2(-190, -310), "", 32, Palette.Muted);
        var adsCap = UiKit.Text("adsCaption", card.node, new Vector2(340, 50), new Vector2(190, -310), "", 32, Palette.Muted);
        UiKit.IconButton("closeBtn", card.node, 100, new Vector2(370, 300), Palette.Danger, IconKind.Close);
        UiKit.Binder(screen).Bind(title, TextId.ScoreAwardTitle).Bind(plainCap, TextId.Collect).Bind(adsCap, TextId.WatchVideo);
        // Added after the binder, since its Awake looks for a LocalizedText on this same node to
        // register relabel.
        var popup = screen.AddComponent<ScoreAwardUI1>();
        ScoreAwardUI1.inst = popup;
        return popup;
    }
}

/// <summary>Turns its node slowly (real time).</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// Added to the rotation per real second; in degrees, 15 makes a full turn in 24 s.
    /// </summary>
    public float speed = 15;

    /// <summary>
    /// Scaling by the unscaled frame time keeps the rate independent of the frame rate and the glow
    /// turning while game time is stopped.
    /// </summary>
    protected override void Update() => node.localRotation += speed * Time.unscaledDeltaTime;
}
