using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the in-game HUD on the 1080 × 1920 canvas: the top bar (pause, stage bar, diamonds), the score,
/// the ball counters beside the launcher, the item buttons under the floor, and the skip and speed-up buttons
/// in the side margins. Labels over the field never catch the pointer, so aiming is not blocked.
/// </summary>
public static class HudView
{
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

        // ---- top bar
        var pause = UiKit.IconButton("pauseBtn", root, 120, new Vector2(-450, 870), Palette.PanelLight, IconKind.Pause);
        pause.onClick.AddListener(() => UIcontroller.inst?.gamePause());
        pause.node.SetActive(false);
        ctl.pauseBtn = pause;

        var levelBar = UI.CreateNode("levelBar", hud, new Vector2(520, 110), new Vector2(-20, 870));
        var track = UI.CreateImage("track", levelBar, new Vector2(330, 30), Vector2.Zero, Palette.Night);
        track.cornerRadius = 15;
        track.raycastTarget = false;
        var bar = UI.CreateImage("bar", levelBar, new Vector2(324, 24), Vector2.Zero, Palette.Gold);
        bar.cornerRadius = 12;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        bar.raycastTarget = false;
        StageBadge("curLV", "curLevel", levelBar, new Vector2(-200, 0), Palette.Blue);
        StageBadge("willLV", "willLevel", levelBar, new Vector2(200, 0), Palette.PanelLight);

        var gems = UiKit.Panel("diamondBar", hud, new Vector2(250, 86), new Vector2(400, 870), Palette.Night, 43);
        gems.raycastTarget = false;
        UiKit.Icon("gem", gems.node, 64, new Vector2(-85, 0), IconKind.Gem, Palette.Gem);
        var goldTxt = UiKit.Text("goldTxt", gems.node, new Vector2(170, 70), new Vector2(30, 0), "0", 44, Palette.Ink, TextAnchor.MiddleLeft, bold: true);

        // ---- score
        var score = UiKit.Text("scoreTxt", root, new Vector2(700, 140), new Vector2(0, 750), "0", 120, Palette.Ink, bold: true);
        score.outlineWidth = 5;
        score.outlineColor = new Color(0, 0, 0, 0.45f);
        ctl.scoreTxt = score;

        // ---- ball counters, left of the launcher
        var counters = UiKit.Panel("ballCounter", hud, new Vector2(190, 150), new Vector2(-420, 470), Palette.Night, 36);
        counters.raycastTarget = false;
        UiKit.Icon("smallBall", counters.node, 46, new Vector2(-50, 34), IconKind.Ball, Palette.Ink);
        var small = UiKit.Text("smallBallTxt", counters.node, new Vector2(110, 60), new Vector2(30, 34), "0", 44, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        UiKit.Icon("bigBall", counters.node, 56, new Vector2(-50, -34), IconKind.Ball, Color.Hex("#ff9f43"));
        var big = UiKit.Text("bigBallTxt", counters.node, new Vector2(110, 60), new Vector2(30, -34), "0", 44, Color.Hex("#ffc078"), TextAnchor.MiddleLeft, bold: true);

        var round = UiKit.Text("roundTxt", hud, new Vector2(300, 60), new Vector2(0, 600), "", 40, Palette.Muted);
        _ = round;

        // ---- item buttons in a column over the left lift (the bottom edge belongs to the banner)
        for (int i = 0; i < ItemLooks.Length; i++)
        {
            var (name, icon, color) = ItemLooks[i];
            ItemButton(hud, name, new Vector2(-452, 150 - i * 180), icon, color);
        }

        // ---- skip and speed-up in the side margins, low on the field
        var skip = UiKit.Button("skipBtn", hud, new Vector2(200, 92), new Vector2(-420, -640), Palette.Blue, "", 40);
        UiKit.Icon("icon", skip.node, 52, new Vector2(-62, 0), IconKind.Skip, Palette.Ink);
        var skipLabel = skip.node.Find("Text")!.GetComponent<Label>()!;
        skipLabel.node.rect!.Stretch(70, 0, 14, 0);
        skip.node.SetActive(false);

        var speed = UI.CreateNode("btn_addSpeed", hud, new Vector2(200, 92), new Vector2(420, -640));
        // While shown the button is the interface's: a press on it never aims (its release speeds up, as anywhere).
        var speedImage = UiKit.Panel("Image", speed, new Vector2(200, 92), Vector2.Zero, Palette.Green, 46);
        UiKit.Icon("icon", speedImage.node, 52, new Vector2(-62, 0), IconKind.Speed, Palette.Ink);
        UiKit.Text("Text", speedImage.node, new Vector2(120, 70), new Vector2(26, 0), "", 36, Palette.Ink, bold: true);
        ctl.addSpeedBtn = speed;
        var effect = UI.CreateNode("effects_btn_sddSpeed", hud, new Vector2(240, 100), new Vector2(420, -640));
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
        var badge = UI.CreateImage(name, parent, new Vector2(96, 96), pos, color);
        badge.circle = true;
        badge.outlineWidth = 4;
        badge.outlineColor = new Color(1, 1, 1, 0.25f);
        badge.raycastTarget = false;
        UiKit.Text(labelName, badge.node, new Vector2(84, 70), Vector2.Zero, "1", 44, Palette.Ink, bold: true);
    }

    static void ItemButton(Node hud, string name, Vector2 pos, IconKind icon, Color iconColor)
    {
        var b = UiKit.IconButton(name, hud, 136, pos, Palette.PanelLight, icon, iconColor);
        // The attention ring sits behind the icon and pulses while the item is still unbought this run.
        var ring = UI.CreateImage("ui_suofang", b.node, new Vector2(152, 152), Vector2.Zero, new Color(0, 0, 0, 0));
        ring.cornerRadius = 48;
        ring.outlineWidth = 6;
        ring.outlineColor = new Color(1f, 0.82f, 0.4f, 0.85f);
        ring.raycastTarget = false;
        ring.node.SetActive(false);

        var count = UiKit.Text("Text", b.node, new Vector2(80, 48), new Vector2(40, -44), "x0", 34, Palette.Ink, bold: true);
        // In the corner, clear of the button's rounded edge.
        count.node.localPosition = new Vector2(34, -40);
        count.node.SetActive(false);

        var price = UiKit.Panel("diamondImg", b.node, new Vector2(116, 44), new Vector2(0, -66), Palette.Night, 22);
        price.raycastTarget = false;
        UiKit.Icon("gem", price.node, 30, new Vector2(-32, 0), IconKind.Gem, Palette.Gem);
        UiKit.Text("price", price.node, new Vector2(70, 40), new Vector2(16, 0), "0", 30, Palette.Gold, bold: true);

        var ads = UiKit.Panel("adsImg", b.node, new Vector2(120, 42), new Vector2(0, 64), Palette.Green, 21);
        ads.raycastTarget = false;
        UiKit.Text("txt", ads.node, new Vector2(110, 40), Vector2.Zero, "", 28, Palette.Ink, bold: true);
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
