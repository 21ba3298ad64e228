/*
 * Builds the privacy screen's node tree, then attaches the SecretUI that drives it and gives the
 * controller its two ways in, showStart and showDataMgr. Node names are the contract between the
 * two classes: SecretUI wires buttons by the names btn0 to btn9 and switches parts by names such
 * as askbg and collectMsg, so a renamed node stops responding. The helpers create labels empty and
 * note a path and text id in a shared list. Build binds that list once the tree stands, with paths
 * counted from the screen node.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the privacy screen: the consent view (the question with its details, and the second question after a
/// refusal) and the data-management view (what is stored, withdraw the consent, erase everything), each a card over
/// a dimmed screen. Buttons are named "btn" + the number <see cref="SecretUI.clickBtn"/> acts on.
/// </summary>
public static class SecretView
{
    public static SecretUI Build(Node root, UIcontroller ctl)
    {
        var screen = UiKit.Screen("secretUI", root);
        UiKit.Scrim(screen);
        var binder = new List<(string path, int id)>();

        // ---- the consent view
        var start = UI.CreateNode("startUI", screen, Vector2.Zero, Vector2.Zero);
        // The view is created with zero size and gets its area from this stretch.
        start.rect!.Stretch();
        var startCard = Card(start, "card", new Vector2(900, 1040), TextId.ConsentTitle, binder, "startUI/card/titleTxt");
        var shield = UI.CreateNode("shield", startCard, new Vector2(120, 140), new Vector2(0, 330)).AddComponent<ShieldIcon>();
        shield.color = Palette.Green;
        shield.raycastTarget = false;

        // The two parts of each view are its direct children, laid over its card.
        var ask = UI.CreateNode("askbg", start, new Vector2(900, 700), new Vector2(0, 60 - 150));
        Body(ask, "msg1", new Vector2(0, 240), TextId.ConsentQuestion, binder, "startUI/askbg/msg1");
        var details = Body(ask, "msg2", new Vector2(0, 240), TextId.PrivacyDetails, binder, "startUI/askbg/msg2");
        details.fontSize = 36;
        // Number 8 swaps the two messages by reading whether msg1 is active, so exactly one of
        // them must start visible; they share one position.
        details.node.SetActive(false);
        Link(ask, "btn8", new Vector2(0, 60), TextId.PrivacyDetailsButton, binder, "startUI/askbg/btn8/Text");
        // Declining here stores nothing: number 1 swaps askbg for reAskbg, and the refusal is
        // stored by btn3 there.
        Pill(ask, "btn1", new Vector2(-205, -140), Palette.PanelLight, TextId.ConsentDecline, binder, "startUI/askbg/btn1/Text");
        Pill(ask, "btn0", new Vector2(205, -140), Palette.Green, TextId.ConsentAgree, binder, "startUI/askbg/btn0/Text");

        var reAsk = UI.CreateNode("reAskbg", start, new Vector2(900, 700), new Vector2(0, 60 - 150));
        Body(reAsk, "msg", new Vector2(0, 200), TextId.ConsentAskAgain, binder, "startUI/reAskbg/msg");
        Pill(reAsk, "btn3", new Vector2(-205, -140), Palette.Danger, TextId.ConsentDecline, binder, "startUI/reAskbg/btn3/Text");
        Pill(reAsk, "btn2", new Vector2(205, -140), Palette.Green, TextId.ConsentAgree, binder, "startUI/reAskbg/btn2/Text");
        reAsk.SetActive(false);

        // ---- the data-management view
        var data = UI.CreateNode("dataMgrUI", screen, Vector2.Zero, Vector2.Zero);
        data.rect!.Stretch();
        Card(data, "card", new Vector2(900, 880), TextId.PrivacyData, binder, "dataMgrUI/card/titleTxt");
        var list = UI.CreateNode("btnbg", data, new Vector2(900, 700), new Vector2(0, 60 - 50));
        Row(list, "btn5", new Vector2(0, 220), Palette.Blue, IconKind.List, TextId.PrivacyWhatWeCollect, binder, "dataMgrUI/btnbg/btn5/Text");
        Row(list, "btn6", new Vector2(0, 60), Palette.PanelLight, IconKind.Close, TextId.PrivacyWithdraw, binder, "dataMgrUI/btnbg/btn6/Text");
        Row(list, "btn4", new Vector2(0, -100), Palette.Danger, IconKind.Bomb, TextId.PrivacyErase, binder, "dataMgrUI/btnbg/btn4/Text");
        Pill(list, "btn7", new Vector2(0, -270), Palette.Blue, TextId.Back, binder, "dataMgrUI/btnbg/btn7/Text");

        var collect = UI.CreateNode("collectMsg", data, new Vector2(900, 700), new Vector2(0, 60 - 50));
        var what = Body(collect, "msg", new Vector2(0, 90), TextId.PrivacyCollected, binder, "dataMgrUI/collectMsg/msg");
        what.node.rect!.sizeDelta = new Vector2(760, 380);
        what.fontSize = 40;
        // Number 9 closes the whole screen, as 7 does; showDataMgr brings the button list back at
        // the next opening.
        Pill(collect, "btn9", new Vector2(0, -270), Palette.Blue, TextId.Back, binder, "dataMgrUI/collectMsg/btn9/Text");
        collect.SetActive(false);
        data.SetActive(false);

        // Both views are set before the component is added, so Awake keeps them instead of
        // searching by name. The buttons must exist by now too, since Awake wires them a single
        // time, hidden ones included.
        var ui = new SecretUI { startUI = start, dataMgrUI = data };
        screen.AddComponent(ui);
        var texts = UiKit.Binder(screen);
        foreach (var (path, id) in binder) texts.Bind(path, id);
        ctl.secretUI = screen;
        ctl.secretShowStart = ui.showStart;
        ctl.secretShowDataMgr = ui.showDataMgr;
        return ui;
    }

    /// <summary>
    /// Returns the card so the caller can add to it. The ribbon's centre lies 20 below the top
    /// edge: a height of 1040 gives 500, so the 130-high ribbon reaches 565, 45 above the edge at
    /// 520. The title is a sibling of the ribbon, hence paths ending in card/titleTxt.
    /// </summary>
    static Node Card(Node view, string name, Vector2 size, int title, List<(string, int)> binder, string titlePath)
    {
        var card = UiKit.Panel(name, view, size, new Vector2(0, 60), Palette.Panel, 60).node;
        float ribbonY = size.Y / 2 - 20;
        var ribbon = UiKit.Panel("ribbon", card, new Vector2(640, 130), new Vector2(0, ribbonY), Palette.Blue, 65);
        ribbon.raycastTarget = false;
        UiKit.Text("titleTxt", card, new Vector2(580, 110), new Vector2(0, ribbonY), "", 58, Palette.Ink, bold: true);
        binder.Add((titlePath, title));
        return card;
    }

    /// <summary>
    /// Returns the label so that callers can adjust it, as the details text and the collected-data
    /// text do with their font size.
    /// </summary>
    static Label Body(Node parent, string name, Vector2 pos, int text, List<(string, int)> binder, string path)
    {
        var l = UiKit.Text(name, parent, new Vector2(780, 260), pos, "", 42, Palette.Ink);
        l.wordWrap = true;
        binder.Add((path, text));
        return l;
    }

    /// <summary>
    /// The button's background is fully transparent, leaving the gold label visible while the 420
    /// by 80 box takes the press.
    /// </summary>
    static void Link(Node parent, string name, Vector2 pos, int text, List<(string, int)> binder, string path)
    {
        var b = UiKit.Button(name, parent, new Vector2(420, 80), pos, new Color(0, 0, 0, 0), "", 36);
        b.node.Find("Text")!.GetComponent<Label>()!.color = Palette.Gold;
        binder.Add((path, text));
    }

    /// <summary>
    /// The name decides the action, through its number. A pair at x = -205 and 205 leaves a gap of
    /// 40 between buttons 370 wide.
    /// </summary>
    static void Pill(Node parent, string name, Vector2 pos, Color color, int text, List<(string, int)> binder, string path)
    {
        UiKit.Button(name, parent, new Vector2(370, 124), pos, color, "", 48);
        binder.Add((path, text));
    }

    static void Row(Node parent, string name, Vector2 pos, Color color, IconKind icon, int text, List<(string, int)> binder, string path)
    {
        var b = UiKit.Button(name, parent, new Vector2(720, 130), pos, color, "", 46, 36);
        UiKit.Icon("icon", b.node, 64, new Vector2(-290, 0), icon, Palette.Ink);
        // The label is inset 130 from the left to clear the icon, whose right edge is at -258
        // while the text starts at -230 (-360 + 130).
        var label = b.node.Find("Text")!;
        label.rect!.Stretch(130, 0, 30, 0);
        label.GetComponent<Label>()!.alignment = TextAnchor.MiddleLeft;
        binder.Add((path, text));
    }
}
