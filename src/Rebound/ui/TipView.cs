/*
 * Builds three small overlays in code, stores the component of each on the controller and returns
 * it. The toast and the one-text panel are switched off before their component is added, so they
 * start hidden. Tip and CommonTip record the position set here when they first wake and use it as
 * their default place.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>Lays out the toast, the yes/no box and the small one-text panel.</summary>
public static class TipView
{
    public static Tip BuildToast(Node root, UIcontroller ctl)
    {
        var n = UI.CreateNode("Tip", root, new Vector2(820, 120), new Vector2(0, 120));
        n.SetActive(false);
        // Shadow, pill and label hang under this node because Tip.Pop scales it alone, and the
        // three have to pop as one.
        var textNode = UI.CreateNode("Text", n, new Vector2(820, 120), Vector2.Zero);
        // Solid, with a soft shadow: the message reads the same over any screen.
        var shadow = UI.CreateImage("shadow", textNode, new Vector2(836, 136), new Vector2(0, -8), Palette.Shadow);
        // Half of the height 136, which rounds the ends fully, as 60 does for the 120-high pill.
        shadow.cornerRadius = 68;
        shadow.raycastTarget = false;
        var pill = UI.CreateImage("bg", textNode, new Vector2(820, 120), Vector2.Zero, Color.Hex("#0f1428"));
        pill.cornerRadius = 60;
        pill.outlineWidth = 3;
        pill.outlineColor = Palette.Gold;
        pill.raycastTarget = false;
        var label = UiKit.Text("label", textNode, new Vector2(760, 100), Vector2.Zero, "", 44, Palette.Ink, bold: true);
        // The label sits on a child of "Text", while Tip's own lookup reads it from "Text" itself
        // and would find none, so it is passed in.
        var tip = new Tip { txtTr = textNode, txt = label };
        n.AddComponent(tip);
        ctl.gameTip = tip;
        return tip;
    }

    public static CommonTip BuildConfirm(Node root, UIcontroller ctl)
    {
        var screen = UiKit.Screen("commonTip", root);
        UiKit.Scrim(screen);
        // CommonTip looks up "Tip" and, inside it, "Text", "sureBtn" and "cancelBtn" by these
        // names; sureBtn answers 1, cancelBtn 0.
        var box = UiKit.Panel("Tip", screen, new Vector2(860, 560), new Vector2(0, 80), Palette.Panel, 56);
        var text = UiKit.Text("Text", box.node, new Vector2(760, 260), new Vector2(0, 90), "", 48, Palette.Ink);
        text.wordWrap = true;
        text.bestFit = true;
        UiKit.Button("sureBtn", box.node, new Vector2(340, 120), new Vector2(-190, -170), Palette.Green, "", 48);
        UiKit.Button("cancelBtn", box.node, new Vector2(340, 120), new Vector2(190, -170), Palette.PanelLight, "", 48);
        var ct = new CommonTip();
        screen.AddComponent(ct);
        ctl.commonTip = ct;
        return ct;
    }

    public static BlockPanel BuildBlockPanel(Node root, UIcontroller ctl)
    {
        var p = UiKit.Panel("blockPanel", root, new Vector2(760, 160), new Vector2(0, 200), Palette.Panel, 40);
        // Keeps the panel's background from catching touches meant for what lies beneath.
        p.raycastTarget = false;
        UiKit.Text("Text", p.node, new Vector2(700, 120), Vector2.Zero, "", 46, Palette.Ink, bold: true);
        p.node.SetActive(false);
        var bp = new BlockPanel();
        p.node.AddComponent(bp);
        ctl.blockPanel = bp;
        return bp;
    }
}
