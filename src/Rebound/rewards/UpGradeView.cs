using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the upgrade panel twice: a compact strip for the game-over screen (four selector pills over one row
/// of level, bonus, description and the buy button) and the full shop tab of the main menu (four selector cards
/// with their levels over a detail card). Both carry the node names <see cref="UpGradePanel"/> looks for.
/// </summary>
public static class UpGradeView
{
    static readonly IconKind[] TrackIcons = { IconKind.Ball, IconKind.Gem, IconKind.Bomb, IconKind.Ball };
    static readonly Color[] TrackColors = { Palette.Ink, Palette.Gold, Palette.Danger, Palette.Orange };
    static readonly string[] SelectorNames = { "selectBall", "selectAttack", "selectItem", "selectBig" };

    /// <summary>The game-over strip, 1000 × 250, named "UpGradePanel": the four track icons in a square on the
    /// left, the level, bonus and description in the middle, the balance and the buy button on the right.</summary>
    public static UpGradePanel BuildCompact(Node parent, Vector2 pos)
    {
        var panel = UiKit.Panel("UpGradePanel", parent, new Vector2(1000, 250), pos, Palette.Panel, 40);
        var root = panel.node;
        for (int i = 0; i < 4; i++)
            Selector(root, SelectorNames[i], new Vector2(108, 100), new Vector2(i % 2 == 0 ? -432 : -316, i < 2 ? 57 : -57), i, 62,
                iconPos: Vector2.Zero);
        var lvRow = UiKit.Panel("lvRow", root, new Vector2(440, 58), new Vector2(-20, 80), Palette.Night, 29);
        lvRow.raycastTarget = false;
        UiKit.Text("lvName", lvRow.node, new Vector2(260, 44), new Vector2(-70, 0), "", 30, Palette.Muted, TextAnchor.MiddleLeft);
        UiKit.Text("lvNum", lvRow.node, new Vector2(140, 50), new Vector2(130, 0), "1", 42, Palette.Gold, TextAnchor.MiddleRight, bold: true);
        UiKit.Text("numTxt", root, new Vector2(440, 56), new Vector2(-20, 24), "", 42, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        var msg = UiKit.Text("msgTxt", root, new Vector2(440, 84), new Vector2(-20, -62), "", 28, Palette.Muted, TextAnchor.UpperLeft);
        msg.wordWrap = true;
        var bal = UiKit.Panel("balance", root, new Vector2(200, 64), new Vector2(350, 78), Palette.Night, 32);
        bal.raycastTarget = false;
        UiKit.Icon("gem", bal.node, 40, new Vector2(-62, 0), IconKind.Gem, Palette.Gem);
        UiKit.Text("diamondTxt", bal.node, new Vector2(120, 50), new Vector2(24, 0), "0", 34, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        BuyButton(root, new Vector2(280, 112), new Vector2(350, -40), 34);
        return root.AddComponent<UpGradePanel>();
    }

    /// <summary>The shop tab: a title, four selector cards (icon, name, level) and the detail card.</summary>
    public static Node BuildShop(Node panels)
    {
        var tab = UI.CreateNode("shopUI", panels, Vector2.Zero, Vector2.Zero);
        tab.rect!.Stretch();
        tab.SetActive(false);
        var title = UiKit.Text("title", tab, new Vector2(900, 100), new Vector2(0, 640), "", 72, Palette.Gold, bold: true);
        var root = UI.CreateNode("UpGradePanel", tab, new Vector2(1000, 1140), new Vector2(0, -30));
        var binder = UiKit.Binder(tab).Bind(title, TextId.UpgradesTitle);
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector2(i % 2 == 0 ? -245 : 245, i < 2 ? 390 : 120);
            var b = Selector(root, SelectorNames[i], new Vector2(470, 250), p, i, 96, iconPos: new Vector2(-150, 20));
            UiKit.Text("title", b.node, new Vector2(250, 70), new Vector2(60, 40), "", 44, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
            UiKit.Text("lv", b.node, new Vector2(250, 56), new Vector2(60, -30), "", 38, Palette.Gold, TextAnchor.MiddleLeft);
            binder.Bind(SelectorNames[i] + "/title", TextId.UpgradeTrack + i);
        }
        var card = UiKit.Panel("detail", root, new Vector2(960, 560), new Vector2(0, -290), Palette.Panel, 52);
        card.raycastTarget = false;
        var c = card.node;
        var lvBox = UiKit.Panel("lvBox", c, new Vector2(230, 190), new Vector2(-330, 140), Palette.Night, 40);
        lvBox.raycastTarget = false;
        UiKit.Text("lvName", lvBox.node, new Vector2(210, 50), new Vector2(0, 50), "", 38, Palette.Muted);
        UiKit.Text("lvNum", lvBox.node, new Vector2(210, 100), new Vector2(0, -22), "1", 84, Palette.Gold, bold: true);
        UiKit.Text("numTxt", c, new Vector2(560, 90), new Vector2(110, 175), "", 64, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        var msg = UiKit.Text("msgTxt", c, new Vector2(560, 110), new Vector2(110, 90), "", 38, Palette.Muted, TextAnchor.MiddleLeft);
        msg.wordWrap = true;
        // What the items do at the item-power level (shown for that track only): two by two under the description.
        var effects = UI.CreateNode("effects", c, new Vector2(880, 100), new Vector2(0, -12));
        for (int i = 0; i < 4; i++)
            UiKit.Text("effect" + i, effects, new Vector2(430, 46), new Vector2(i % 2 == 0 ? -220 : 220, i < 2 ? 25 : -25), "", 32,
                Palette.Gold, TextAnchor.MiddleCenter);
        // The balance is in the menu's top bar.
        BuyButton(c, new Vector2(600, 150), new Vector2(0, -165), 58);
        root.AddComponent<UpGradePanel>();
        tab.SetActive(false);
        return tab;
    }

    static Button Selector(Node parent, string name, Vector2 size, Vector2 pos, int track, float iconSize, Vector2? iconPos = null)
    {
        var b = UI.CreateButton(name, parent, size, pos, Palette.PanelLight);
        var img = (Image)b.targetGraphic!;
        img.cornerRadius = MathF.Min(size.Y / 2, 40);
        b.pressedColor = new Color(0.72f, 0.72f, 0.78f, 1);
        // The selected track is not a button any more, but keeps its colours.
        b.disabledColor = Color.White;
        var light = UI.CreateImage("light", b.node, size, Vector2.Zero, new Color(0.3f, 0.43f, 0.96f, 0.55f));
        light.cornerRadius = img.cornerRadius;
        light.outlineWidth = 5;
        light.outlineColor = Palette.Gold;
        light.raycastTarget = false;
        light.node.SetActive(false);
        var ip = iconPos ?? new Vector2(-size.X / 2 + iconSize * 0.5f + 14, 0);
        var icon = UiKit.Icon("icon", b.node, iconSize, ip, TrackIcons[track], TrackColors[track]);
        if (track == (int)ItemType.bigBallNum) icon.node.localScale = new Vector2(1.18f, 1.18f);
        return b;
    }

    static void BuyButton(Node parent, Vector2 size, Vector2 pos, float font)
    {
        var up = UiKit.Button("upButton", parent, size, pos, Palette.Green, "", font);
        up.node.Find("Text")!.SetActive(false);
        UiKit.Text("upTxt", up.node, new Vector2(size.X * 0.5f, size.Y * 0.8f), new Vector2(-size.X * 0.22f, 0), "", font, Palette.Ink, bold: true);
        var price = UiKit.Panel("price", up.node, new Vector2(size.X * 0.44f, size.Y * 0.72f), new Vector2(size.X * 0.26f, 0), new Color(0, 0, 0, 0.28f), size.Y * 0.36f);
        price.raycastTarget = false;
        price.outlineWidth = 0;
        UiKit.Icon("gem", price.node, size.Y * 0.42f, new Vector2(-size.X * 0.13f, 0), IconKind.Gem, Palette.Gem);
        UiKit.Text("lvTxt", price.node, new Vector2(size.X * 0.28f, size.Y * 0.6f), new Vector2(size.X * 0.05f, 0), "0", font * 0.95f, Palette.Gold, bold: true);
        up.node.AddComponent<ButtonPulse>();
    }
}
