using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Puts the small effects into the game scene's interface: the stage banner over the field, and the pulse on
/// the buttons that should draw the eye (the start overlay's ball gift, the endless panel's new run, the
/// speed-up button while it is offered).
/// </summary>
public static class PresentationViews
{
    /// <summary>Buttons that pulse (paths from the canvas; "…//name" finds the name anywhere below).</summary>
    public static readonly (string path, float amplitude, float seconds)[] Pulsing =
    {
        ("guideUI/3", 0.06f, 0.6f),
        ("mainUI//restartBtn", 0.04f, 0.7f),
        ("gameUI/btn_addSpeed/Image", 0.08f, 0.4f),
    };

    public static void Build(Node root, UIcontroller ctl)
    {
        var hud = ctl.runGameUI?.node ?? root.Find("gameUI") ?? root;
        BuildBanner(hud);
        foreach (var (path, amplitude, seconds) in Pulsing)
        {
            var n = Resolve(root, path);
            if (n == null || n.GetComponent<MyAtion>() != null) continue;
            n.AddComponent(new MyAtion { awakePlay = true, offsetScale = new Vector2(amplitude, amplitude), duration = seconds });
        }
    }

    public static Node? Resolve(Node root, string path)
    {
        int deep = path.IndexOf("//", StringComparison.Ordinal);
        if (deep < 0) return root.Find(path);
        return root.Find(path[..deep])?.FindDeep(path[(deep + 2)..]);
    }

    /// <summary>The banner "lvText": a gold caption on a ribbon, hidden until a stage starts.</summary>
    public static TextAni BuildBanner(Node hud)
    {
        var banner = UI.CreateImage("lvText", hud, new Vector2(440, 130), new Vector2(0, 160), Palette.Blue);
        banner.cornerRadius = 65;
        banner.outlineWidth = 5;
        banner.outlineColor = Palette.Gold;
        banner.raycastTarget = false;
        var n = banner.node;
        n.SetActive(false);
        var label = UiKit.Text("Text", n, new Vector2(400, 110), Vector2.Zero, "", 70, Palette.Gold, bold: true);
        // The boss's line: a red chip over the ribbon's top edge, shown only when the banner announces the boss.
        var chip = UI.CreateImage("bossTxt", n, new Vector2(300, 84), new Vector2(0, 92), Color.Hex("#e8364f"));
        chip.cornerRadius = 42;
        chip.outlineWidth = 4;
        chip.outlineColor = Palette.Gold;
        chip.raycastTarget = false;
        var chipLabel = UiKit.Text("Text", chip.node, new Vector2(270, 70), Vector2.Zero, "", 56, Color.White, bold: true);
        chip.node.SetActive(false);
        n.AddComponent<Animator>();
        var ani = new TextAni { text = label };
        n.AddComponent(ani);
        n.AddComponent<LvTextAnimation>();
        hud.AddComponent(new StageBanner { banner = n, bossChip = chip.node, bossLabel = chipLabel });
        return ani;
    }
}

/// <summary>
/// Shows the stage banner when a stage starts: the first time play opens after a run was laid out (a new run,
/// a saved run picked up, a half start). It is taken away when the start overlay comes back. When the stage boss
/// arrives the banner comes again with the boss's line under the stage.
/// </summary>
public sealed class StageBanner : Component
{
    public Node? banner;
    public Node? bossChip;
    public Label? bossLabel;
    double seenStart = double.NaN;
    bool pending;
    bool bossSeen;

    protected override void LateUpdate()
    {
        var gm = GameMgr.getInst();
        var ui = UIcontroller.inst;
        if (gm == null || banner == null) return;
        bool boss = BlockControl.inst?.bossState ?? false;
        if (boss && !bossSeen)
        {
            bossSeen = true;
            if (bossLabel != null) bossLabel.text = GameDataMgr.inst?.getLanguageTxt(TextId.BossBanner) ?? "";
            bossChip?.SetActive(true);
            banner.SetActive(false);
            banner.SetActive(true);
            return;
        }
        if (!boss) bossSeen = false;
        if (gm.gameStartTimeStamp != seenStart)
        {
            seenStart = gm.gameStartTimeStamp;
            pending = true;
        }
        bool overlay = ui != null && ui.isShown(uiType.guideUI);
        if (overlay && banner.ActiveSelf) banner.SetActive(false);
        if (!pending || overlay || gm.curGameState != gameState.canShoot) return;
        pending = false;
        bossChip?.SetActive(false);
        banner.SetActive(false);
        banner.SetActive(true);
    }
}
