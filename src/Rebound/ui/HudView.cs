using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the in-game HUD on the 1080 × 1920 canvas around the framed field (<see cref="FieldFraming"/>): the top
/// bar (pause, stage bar, diamonds) over the return corridor, the score and the ball counters beside the launcher,
/// and under the floor a row with the item buttons, the skip and the speed-up (the banner lies under that row).
/// Labels over the field never catch the pointer, so aiming is not blocked.
/// </summary>
public static class HudView
{
    /// <summary>Height of the top bar, from the canvas's top edge.</summary>
    public const float TopBarHeight = 100;
    /// <summary>Height kept at the bottom: the row of item buttons over the banner's 150.</summary>
    public const float BottomReserve = 280;
    /// <summary>Centre heights of the top bar and of the bottom row (canvas units from the centre).</summary>
    public const float TopBarY = 960 - TopBarHeight / 2, BottomRowY = -742;
    /// <summary>Size of an item button.</summary>
    public const float ItemSize = 104;

    public static readonly (string name, IconKind icon, Color color)[] ItemLooks =
    {
        ("bombItemBtn", IconKind.Bomb, Palette.Danger),
        ("iceItemBtn", IconKind.Ice, Palette.Gem),
        ("lightItemBtn", IconKind.Laser, Palette.Gold),
        ("dogItemBtn", IconKind.Dog, Color.Hex("#c7b8ff")),
    };

    public static RunGameUI Build(Node root, UIcontroller ctl)
    {
        var hud = UiKit.Screen("gameUI", root);

        // ---- top bar: an opaque strip over the corridor that carries the balls back to the pool
        var topBar = UI.CreateImage("topBar", hud, Vector2.Zero, Vector2.Zero, Palette.Night);
        topBar.raycastTarget = false;
        var barRect = topBar.node.rect!;
        barRect.anchorMin = new Vector2(0, 1 - TopBarHeight / 1920f);
        barRect.anchorMax = Vector2.One;
        barRect.sizeDelta = Vector2.Zero;
        topBar.node.localPosition = Vector2.Zero;
        var barEdge = UI.CreateImage("edge", topBar.node, Vector2.Zero, Vector2.Zero, Palette.PanelLight);
        barEdge.raycastTarget = false;
        var edgeRect = barEdge.node.rect!;
        edgeRect.anchorMin = Vector2.Zero;
        edgeRect.anchorMax = new Vector2(1, 0);
        edgeRect.pivot = new Vector2(0.5f, 0);
        edgeRect.sizeDelta = new Vector2(0, 4);
        barEdge.node.localPosition = Vector2.Zero;

        var pause = UiKit.IconButton("pauseBtn", root, 84, new Vector2(-482, TopBarY), Palette.PanelLight, IconKind.Pause);
        pause.onClick.AddListener(() => UIcontroller.inst?.gamePause());
        pause.node.SetActive(false);
        ctl.pauseBtn = pause;

        var levelBar = UI.CreateNode("levelBar", hud, new Vector2(360, 90), new Vector2(-20, TopBarY));
        var track = UI.CreateImage("track", levelBar, new Vector2(200, 26), Vector2.Zero, Palette.Panel);
        track.cornerRadius = 13;
        track.raycastTarget = false;
        var bar = UI.CreateImage("bar", levelBar, new Vector2(194, 20), Vector2.Zero, Palette.Gold);
        bar.cornerRadius = 10;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        bar.raycastTarget = false;
        StageBadge("curLV", "curLevel", levelBar, new Vector2(-140, 0), Palette.Blue);
        StageBadge("willLV", "willLevel", levelBar, new Vector2(140, 0), Palette.PanelLight);

        var gems = UiKit.Panel("diamondBar", hud, new Vector2(220, 72), new Vector2(405, TopBarY), Palette.Panel, 36);
        gems.raycastTarget = false;
        UiKit.Icon("gem", gems.node, 52, new Vector2(-74, 0), IconKind.Gem, Palette.Gem);
        var goldTxt = UiKit.Text("goldTxt", gems.node, new Vector2(150, 64), new Vector2(28, 0), "0", 40, Palette.Ink, TextAnchor.MiddleLeft, bold: true);

        // ---- the score, left of the launcher and above the path of a launch (the aim guide runs under it)
        var score = UiKit.Text("scoreTxt", root, new Vector2(280, 100), new Vector2(-203, 800), "0", 84, Palette.Ink, bold: true);
        score.outlineWidth = 5;
        score.outlineColor = new Color(0, 0, 0, 0.45f);
        ctl.scoreTxt = score;

        // ---- the ball counters, in the top bar beside the pause button
        var counters = UiKit.Panel("ballCounter", hud, new Vector2(160, 64), new Vector2(-325, TopBarY), Palette.Panel, 32);
        counters.raycastTarget = false;
        UiKit.Icon("smallBall", counters.node, 28, new Vector2(-60, 0), IconKind.Ball, Palette.Ink);
        var small = UiKit.Text("smallBallTxt", counters.node, new Vector2(50, 56), new Vector2(-21, 0), "0", 32, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        UiKit.Icon("bigBall", counters.node, 32, new Vector2(16, 0), IconKind.Ball, Color.Hex("#ff9f43"));
        var big = UiKit.Text("bigBallTxt", counters.node, new Vector2(50, 56), new Vector2(56, 0), "0", 32, Color.Hex("#ffc078"), TextAnchor.MiddleLeft, bold: true);

        var round = UiKit.Text("roundTxt", hud, new Vector2(300, 60), new Vector2(0, 600), "", 40, Palette.Muted);
        _ = round;

        // ---- the bottom row, between the floor and the banner: the items, then the skip and the speed-up
        for (int i = 0; i < ItemLooks.Length; i++)
        {
            var (name, icon, color) = ItemLooks[i];
            ItemButton(hud, name, new Vector2(-470 + i * (ItemSize + 22), BottomRowY), icon, color);
        }

        var skip = UiKit.Button("skipBtn", hud, new Vector2(200, 88), new Vector2(190, BottomRowY), Palette.Blue, "", 40);
        UiKit.Icon("icon", skip.node, 52, new Vector2(-62, 0), IconKind.Skip, Palette.Ink);
        var skipLabel = skip.node.Find("Text")!.GetComponent<Label>()!;
        skipLabel.node.rect!.Stretch(70, 0, 14, 0);
        skip.node.SetActive(false);

        var speed = UI.CreateNode("btn_addSpeed", hud, new Vector2(200, 92), new Vector2(420, BottomRowY));
        // While shown the button is the interface's: a press on it never aims (its release speeds up, as anywhere).
        var speedImage = UiKit.Panel("Image", speed, new Vector2(200, 92), Vector2.Zero, Palette.Green, 46);
        UiKit.Icon("icon", speedImage.node, 52, new Vector2(-62, 0), IconKind.Speed, Palette.Ink);
        UiKit.Text("Text", speedImage.node, new Vector2(120, 70), new Vector2(26, 0), "", 36, Palette.Ink, bold: true);
        ctl.addSpeedBtn = speed;
        var effect = UI.CreateNode("effects_btn_sddSpeed", hud, new Vector2(240, 100), new Vector2(420, BottomRowY));
        var glow = UiKit.Panel("glow", effect, new Vector2(220, 96), Vector2.Zero, new Color(0.13f, 0.79f, 0.59f, 0.35f), 48);
        glow.raycastTarget = false;
        glow.outlineColor = Palette.Green;
        UiKit.Icon("icon", effect, 60, new Vector2(-50, 0), IconKind.Speed, Palette.Green);
        UiKit.Text("x", effect, new Vector2(120, 70), new Vector2(40, 0), "×2.5", 40, Palette.Green, bold: true);
        ctl.effects_btn_sddSpeed = effect;

        var runGameUI = new RunGameUI
        {
            goldTxt = goldTxt,
            smallBallTxt = small,
            bigBallTxt = big,
            skipBtn = skip,
        };
        hud.AddComponent(runGameUI);
        UiKit.Binder(hud).Bind("skipBtn/Text", TextId.Skip);
        hud.AddComponent<gameuiLanguage>();
        hud.SetActive(true);
        ctl.runGameUI = runGameUI;
        return runGameUI;
    }

    static void StageBadge(string name, string labelName, Node parent, Vector2 pos, Color color)
    {
        var badge = UI.CreateImage(name, parent, new Vector2(80, 80), pos, color);
        badge.circle = true;
        badge.outlineWidth = 4;
        badge.outlineColor = new Color(1, 1, 1, 0.25f);
        badge.raycastTarget = false;
        UiKit.Text(labelName, badge.node, new Vector2(70, 60), Vector2.Zero, "1", 40, Palette.Ink, bold: true);
    }

    static void ItemButton(Node hud, string name, Vector2 pos, IconKind icon, Color iconColor)
    {
        float k = ItemSize / 136f;
        var b = UiKit.IconButton(name, hud, ItemSize, pos, Palette.PanelLight, icon, iconColor);
        // A button that cannot be used now is drawn darker but stays opaque: the field's balls never show through it.
        b.disabledColor = new Color(0.6f, 0.6f, 0.66f, 1f);
        // The attention ring sits behind the icon and pulses while the item is still unbought this run.
        var ring = UI.CreateImage("ui_suofang", b.node, new Vector2(152, 152) * k, Vector2.Zero, new Color(0, 0, 0, 0));
        ring.cornerRadius = 48 * k;
        ring.outlineWidth = 6;
        ring.outlineColor = new Color(1f, 0.82f, 0.4f, 0.85f);
        ring.raycastTarget = false;
        ring.node.SetActive(false);

        var count = UiKit.Text("Text", b.node, new Vector2(72, 44), new Vector2(34, -32), "x0", 32, Palette.Ink, bold: true);
        count.outlineWidth = 3;
        count.outlineColor = new Color(0, 0, 0, 0.6f);
        count.node.SetActive(false);

        var price = UiKit.Panel("diamondImg", b.node, new Vector2(100, 36), new Vector2(0, -50), Palette.Night, 18);
        price.raycastTarget = false;
        UiKit.Icon("gem", price.node, 26, new Vector2(-28, 0), IconKind.Gem, Palette.Gem);
        UiKit.Text("price", price.node, new Vector2(62, 34), new Vector2(14, 0), "0", 26, Palette.Gold, bold: true);

        var ads = UiKit.Panel("adsImg", b.node, new Vector2(108, 36), new Vector2(0, 50), Palette.Green, 18);
        ads.raycastTarget = false;
        UiKit.Text("txt", ads.node, new Vector2(100, 34), Vector2.Zero, "", 24, Palette.Ink, bold: true);
        ads.node.SetActive(false);
    }

    /// <summary>Writes the prices of the HUD into the item buttons' badges.</summary>
    public static void ShowPrices(RunGameUI hud)
    {
        for (int i = 0; i < hud.items.Length && i < hud.useDiamondCount.Length; i++)
        {
            var label = hud.node.FindDeep(hud.items[i].buttonName)?.Find("diamondImg")?.Find("price")?.GetComponent<Label>();
            if (label != null) label.text = hud.useDiamondCount[i].ToString();
        }
    }
}
