/*
 * Assembles the game-over screen as a tree of named nodes and hands it back hidden. The names tie
 * it to GameOverUI, which looks up the window, labels, bars and buttons by them in its Awake,
 * hooks most of the clicks and later fills and animates what it found. Most captions are created
 * empty and receive their wording through a text binder on the root, while the title and the
 * result line are written by GameOverUI on each showing. A small pulse component keeps the
 * tap-to-continue label moving.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>Builds the game-over screen on the interface canvas (1080 × 1920, origin at the centre, y up).
/// The bottom of the screen is left free for the native ad card and the banner.</summary>
public static class GameOverView
{
    /// <summary>
    /// Renaming a node here, or moving one that GameOverUI looks up as a direct child, leaves its
    /// field null there, and its null checks then skip that piece without an error.
    /// </summary>
    public static GameOverUI Build(Node canvasRoot)
    {
        // Larger than the 1080 × 1920 canvas, so the dimming runs 160 past each side and 340 past
        // top and bottom.
        var root = UI.CreateImage("gameOverUI", canvasRoot, new Vector2(1400, 2600), Vector2.Zero, new Color(0.03f, 0.04f, 0.09f, 0.8f)).node;
        var texts = root.AddComponent<LocalizedText>();

        // The result window.
        var win = AdsKit.Panel("winbg", root, new Vector2(940, 900), new Vector2(0, 380), AdsKit.Navy, 56);
        // Decoration takes no raycasts, because GameOverUI.Update ignores a tap that has more than
        // one interface element under it; a tap on the window must still count as a tap on the
        // backdrop.
        win.raycastTarget = false;
        win.outlineWidth = 4;
        win.outlineColor = AdsKit.NavyLine;
        // Positions under this node are measured from the window's centre: y -320 here is y 60 on
        // the canvas.
        var w = win.node;
        var ribbon = AdsKit.Panel("ribbon", w, new Vector2(760, 130), new Vector2(0, 370), AdsKit.Blue, 65);
        ribbon.raycastTarget = false;
        var title = AdsKit.Text("title", w, new Vector2(700, 110), new Vector2(0, 370), "", 76, AdsKit.Ink);
        title.outlineWidth = 3;
        title.outlineColor = new Color(0, 0, 0, 0.35f);
        UiKit.Icon("star", w, 44, new Vector2(-140, 262), IconKind.Star, AdsKit.Gold).raycastTarget = false;
        var bestCap = AdsKit.Text("bestCaption", w, new Vector2(200, 56), new Vector2(0, 262), "", 38, AdsKit.Muted, TextAnchor.MiddleLeft);
        var best = AdsKit.Text("bestTxt", w, new Vector2(260, 60), new Vector2(190, 262), "0", 46, AdsKit.Gold, TextAnchor.MiddleLeft);
        var score = AdsKit.Text("scoreTxt", w, new Vector2(860, 190), new Vector2(0, 110), "0", 170, AdsKit.Ink);
        // The caption hangs over the rolling score and hides with it on a stage-cleared screen.
        var scoreCap = AdsKit.Text("Text", score.node, new Vector2(400, 50), new Vector2(0, 98), "", 34, AdsKit.Muted);
        score.outlineWidth = 4;
        score.outlineColor = new Color(0, 0, 0, 0.4f);

        var bar = UI.CreateNode("overBar", w, new Vector2(820, 110), new Vector2(0, -30));
        AdsKit.Panel("track", bar, new Vector2(620, 44), Vector2.Zero, AdsKit.NavyLight, 22).raycastTarget = false;
        var fill = AdsKit.Panel("bar", bar, new Vector2(620, 44), Vector2.Zero, AdsKit.Green, 22);
        fill.raycastTarget = false;
        // Starts empty; GameOverUI tweens fillAmount up to score / target, so 500 of 1000 stops at
        // 0.5. A lost run is capped at 0.9.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        var cur = UI.CreateImage("curLV", bar, new Vector2(100, 100), new Vector2(-360, 0), AdsKit.Blue);
        cur.circle = true;
        cur.raycastTarget = false;
        AdsKit.Text("curLevel", cur.node, new Vector2(90, 70), Vector2.Zero, "1", 44, AdsKit.Ink);
        var will = UI.CreateImage("willLV", bar, new Vector2(100, 100), new Vector2(360, 0), AdsKit.NavyLine);
        will.circle = true;
        will.raycastTarget = false;
        AdsKit.Text("willLevel", will.node, new Vector2(90, 70), Vector2.Zero, "2", 44, AdsKit.Ink);
        AdsKit.Text("finishText", w, new Vector2(820, 70), new Vector2(0, -120), "", 46, AdsKit.Ink);

        // The run's gold: the amount, collect, collect double by video.
        var gold = UI.CreateNode("getGold", w, new Vector2(860, 240), new Vector2(0, -320));
        UiKit.Icon("gem", gold, 70, new Vector2(-50, 62), IconKind.Gem, Palette.Gem).raycastTarget = false;
        AdsKit.Text("Text", gold, new Vector2(300, 80), new Vector2(155, 62), "0", 60, AdsKit.Gold, TextAnchor.MiddleLeft);
        AdsKit.PillButton("getGoldBtn", gold, new Vector2(360, 116), new Vector2(-200, -50), AdsKit.Blue, "");
        var dbl = AdsKit.PillButton("doubleGoldBtn", gold, new Vector2(360, 116), new Vector2(200, -50), AdsKit.Green, "");
        UiKit.Icon("video", dbl.node, 46, new Vector2(-130, 0), IconKind.Play, AdsKit.Ink).raycastTarget = false;
        // Makes room for the video icon: it spans x -153 to -107, and the label, now 236 wide,
        // starts at -82.
        dbl.node.Find("Text")!.localPosition = new Vector2(36, 0);
        dbl.node.Find("Text")!.rect!.sizeDelta = new Vector2(236, 100);
        gold.SetActive(false);
        // Lies where the gold row does. GameOverUI shows this at once when there is no gold,
        // otherwise after the gold is collected.
        var cont = AdsKit.Text("continueText", w, new Vector2(820, 80), new Vector2(0, -330), "", 50, AdsKit.Gold);
        cont.node.AddComponent<Blink>();
        cont.node.SetActive(false);

        // Today's score awards, and the upgrade panel (rises into place).
        ScoreAwardView.BuildBar(root, new Vector2(0, -140));
        UpGradeView.BuildCompact(root, new Vector2(0, -325));

        // The revive countdown offer.
        var ads = UI.CreateNode("adsBtn", root, new Vector2(470, 130), new Vector2(-245, -520));
        AdsKit.Panel("track", ads, new Vector2(420, 16), new Vector2(0, -54), AdsKit.NavyLight, 8).raycastTarget = false;
        var drain = AdsKit.Panel("img", ads, new Vector2(420, 16), new Vector2(0, -54), AdsKit.Gold, 8);
        drain.raycastTarget = false;
        drain.type = ImageType.Filled;
        drain.fillMethod = FillMethod.Horizontal;
        var bar2 = ads.AddComponent<AdsBar>();
        // The bar is handed its image directly, and the click below is wired here too, unlike the
        // buttons GameOverUI hooks up itself.
        bar2.img = drain;
        var reviveBtn = AdsKit.PillButton("btn", ads, new Vector2(470, 96), new Vector2(0, 10), AdsKit.Gold, "");
        reviveBtn.node.GetComponentInChildren<Label>(true)!.color = AdsKit.Navy;
        UiKit.Icon("video", reviveBtn.node, 50, new Vector2(-190, 0), IconKind.Play, AdsKit.Navy).raycastTarget = false;
        reviveBtn.onClick.AddListener(bar2.playPyxisAds);
        ads.SetActive(false);

        // The plain way on, and the reborn offer.
        var over = AdsKit.PillButton("overBtn", root, new Vector2(470, 116), new Vector2(-245, -520), AdsKit.Blue, "");
        over.node.SetActive(false);
        var reborn = AdsKit.PillButton("reborn", root, new Vector2(470, 116), new Vector2(245, -520), AdsKit.Green, "", 42);
        UiKit.Icon("video", reborn.node, 46, new Vector2(-210, 0), IconKind.Play, AdsKit.Ink).raycastTarget = false;

        // The coins of the gold payout, round the amount; they fly into the collect button.
        GoldCollect.Build("goldLst", root, new Vector2(60, 142), 8, 240, 70);

        // Children first, then the screen: it finds them when it wakes.
        var ui = root.AddComponent<GameOverUI>();

        // These bindings also depend on node names: a path must change together with the node it
        // names.
        texts.Bind(bestCap, TextId.Best)
            .Bind(scoreCap, TextId.Score)
            .Bind("getGold/getGoldBtn/Text", TextId.Collect)
            .Bind("getGold/doubleGoldBtn/Text", TextId.CollectDouble)
            .Bind(cont, TextId.TapToContinue)
            .Bind("adsBtn/btn/Text", TextId.Revive)
            .Bind("overBtn/Text", TextId.PlayAgain)
            .Bind("reborn/Text", TextId.Reborn);
        // Shifted and narrowed to clear the icon: the label runs from x -154 to 206, the icon ends
        // at -187.
        reborn.node.Find("Text")!.localPosition = new Vector2(26, 0);
        reborn.node.Find("Text")!.rect!.sizeDelta = new Vector2(360, 96);
        reviveBtn.node.Find("Text")!.localPosition = new Vector2(26, 0);
        // initUI fills the screen but does not activate this root, so whoever shows it has to do
        // that as well.
        root.SetActive(false);
        return ui;
    }
}

/// <summary>Gently pulses a label's alpha (real time).</summary>
public sealed class Blink : Component
{
    /// <summary>
    /// Seconds counted while the component is updated; unscaled, since the screen is up at time
    /// scale 0, where scaled time would hold the pulse still.
    /// </summary>
    float t;

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        var g = GetComponent<Graphic>();
        if (g == null) return;
        var c = g.color;
        // Alpha swings between 1 and 0.55, one pulse about every 1.43 s (π / 2.2): at t = 0 it is
        // 1, at about 0.71 it is 0.55. The colour is read back each frame, so a new tint survives
        // but a new alpha is overwritten.
        g.color = new Color(c.r, c.g, c.b, 0.55f + 0.45f * MathF.Abs(MathF.Cos(t * 2.2f)));
    }
}
