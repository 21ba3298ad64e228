/*
 * Builds the node tree of the offline-gold panel and hands it to the UI controller. The node names
 * are a contract with OffLineGold, whose Awake finds the title, coins, amount and both buttons by
 * name, so that component is added once they exist. The controller keeps the screen node and a
 * callback that fills in the amount later.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>Lays out the offline-gold panel: title, message, the amount among its coins, collect and collect ×2.</summary>
public static class OffLineGoldView
{
    public static OffLineGold Build(Node root, UIcontroller ctl)
    {
        var screen = UiKit.Screen("offLineGold", root);
        var (card, title) = UiKit.ModalCard(screen, new Vector2(900, 900), new Vector2(0, 80), 620, IconKind.Gem, 56, close: false);
        // Renamed because OffLineGold.Awake looks for titleText and sets its language text there,
        // which is why the binder below leaves the title out.
        title.node.name = "titleText";
        var msg = UiKit.Text("msgTxt", card, new Vector2(800, 120), new Vector2(0, 250), "", 44, Palette.Ink);
        msg.wordWrap = true;
        var glow = UI.CreateNode("glow", card, new Vector2(380, 380), new Vector2(0, 40)).AddComponent<LightRays>();
        glow.color = new Color(1f, 0.82f, 0.4f, 0.28f);
        glow.raycastTarget = false;
        glow.node.AddComponent<Spin>();
        // The coins under the amount, round it.
        GoldCollect.Build("goldLst", card, new Vector2(0, 40), 10, 280, 120);
        var amount = UiKit.Panel("amount", card, new Vector2(380, 120), new Vector2(0, 40), Palette.Night, 60);
        amount.raycastTarget = false;
        UiKit.Icon("gem", amount.node, 84, new Vector2(-120, 0), IconKind.Gem, Palette.Gem);
        UiKit.Text("goldTxt", amount.node, new Vector2(240, 100), new Vector2(50, 0), "0", 80, Palette.Gold, TextAnchor.MiddleLeft, bold: true);
        UiKit.Button("collectBtn", card, new Vector2(360, 140), new Vector2(-200, -270), Palette.Blue, "", 54);
        var dbl = UiKit.Button("doubleCollectBtn", card, new Vector2(360, 140), new Vector2(200, -270), Palette.Green, "", 54);
        UiKit.Icon("video", dbl.node, 54, new Vector2(-125, 0), IconKind.Play, Palette.Ink);
        dbl.node.Find("Text")!.rect!.Stretch(80, 0, 24, 0);
        UiKit.Binder(screen)
            .Bind(msg, TextId.OfflineMessage)
            .Bind("card/collectBtn/Text", TextId.Collect)
            .Bind("card/doubleCollectBtn/Text", TextId.CollectDouble);
        var panel = screen.AddComponent<OffLineGold>();
        ctl.offLineGold = screen;
        // Reads the controller's field at call time instead of capturing the panel: once
        // OffLineGold.remove has cleared that field, the call does nothing.
        ctl.offlineGoldInit = () => ctl.offLineGold?.GetComponent<OffLineGold>()?.initUI();
        return panel;
    }
}
