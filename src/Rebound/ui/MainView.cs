/*
 * Builds the menu hierarchy in code and hands the finished nodes to the components that run it.
 * MenuViews.Build calls the screen builders one after another on the same root, and MainView.Build
 * creates the bars, lets other views fill the shared panel area, then attaches a MainUI. The link
 * between layout and behaviour is partly by name: MainUI looks up the buttons, badges and tab
 * backgrounds by the node names given here, so a renamed node loses its behaviour without an
 * error. Captions start empty and get their text from a binder, by node path or label and text id.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>Builds the menu screens onto the interface canvas in drawing order: main menu, pause, settings, help.</summary>
public static class MenuViews
{
    /// <summary>
    /// Siblings are drawn in the order they are created, so swapping these calls changes which
    /// screen covers which. MenuAtStart sits on the root and not on the menu because it is what may
    /// activate the menu; it reads the controller's mainUI, which the first call sets.
    /// </summary>
    public static void Build(Node root, UIcontroller ctl)
    {
        MainView.Build(root, ctl);
        PauseView.Build(root, ctl);
        SetView.BuildSettings(root, ctl);
        SetView.BuildHelp(root, ctl);
        root.AddComponent<MenuAtStart>();
    }
}

/// <summary>
/// Lays out the main menu on the 1080 × 1920 canvas: a top bar with the best score (rank button) and the diamond
/// balance, the tab panels in the middle and the tab bar at the bottom. Tabs whose panel another part of the
/// game has not put in place show a small placeholder card.
/// </summary>
public static class MainView
{
    /// <summary>
    /// The tab buttons from left to right. This order is not MainUI's tab index: the shop is entry
    /// 0 here but index 3 there, and endless is entry 2 here but index 0 there. The names must
    /// match those MainUI.Awake searches for, and the icon colours and badges below rely on the
    /// shop being first and the gifts last.
    /// </summary>
    static readonly (string name, IconKind icon, int text)[] Tabs =
    {
        ("shopBtn", IconKind.Gem, TextId.Shop),
        ("ballsBtn", IconKind.Ball, TextId.BallsTab),
        ("endlessBtn", IconKind.Play, TextId.EndlessTab),
        ("normalBtn", IconKind.List, TextId.LevelsTab),
        ("signBtn", IconKind.Star, TextId.CheckIn),
    };

    /// <summary>
    /// Creates the menu under root, registers it and its diamond label with the controller, and
    /// returns the attached MainUI.
    /// </summary>
    public static MainUI Build(Node root, UIcontroller ctl)
    {
        var menu = UiKit.Screen("mainUI", root);
        var bg = UI.CreateImage("bg", menu, Vector2.Zero, Vector2.Zero, Color.Hex("#1a2140"));
        bg.gradient = true;
        bg.gradientBottom = Color.Hex("#0b0f1e");
        bg.node.rect!.Stretch();
        // Collects caption paths, relative to the menu node, while the nodes are being made; they
        // are bound in one pass at the end.
        var binder = new List<(string path, int id)>();

        // ---- top bar
        var rank = UI.CreateButton("rankBtn", menu, new Vector2(360, 100), new Vector2(-320, 860), Palette.Night);
        var rankImg = (Image)rank.targetGraphic!;
        rankImg.cornerRadius = 50;
        rankImg.outlineWidth = 3;
        rankImg.outlineColor = Palette.PanelEdge;
        UiKit.Icon("star", rank.node, 58, new Vector2(-130, 0), IconKind.Star, Palette.Gold);
        UiKit.Text("caption", rank.node, new Vector2(110, 60), new Vector2(-40, 0), "", 34, Palette.Muted, TextAnchor.MiddleLeft);
        UiKit.Text("score", rank.node, new Vector2(170, 70), new Vector2(80, 0), "0", 46, Palette.Ink, TextAnchor.MiddleRight, bold: true);
        binder.Add(("rankBtn/caption", TextId.Best));

        var gems = UiKit.Panel("diamondBar", menu, new Vector2(280, 100), new Vector2(370, 860), Palette.Night, 50);
        gems.raycastTarget = false;
        UiKit.Icon("gem", gems.node, 66, new Vector2(-95, 0), IconKind.Gem, Palette.Gem);
        var diamonds = UiKit.Text("diamondTxt", gems.node, new Vector2(180, 76), new Vector2(30, 0), "0", 48, Palette.Ink, TextAnchor.MiddleLeft, bold: true);

        // ---- the tab panels between the bars
        var panels = UI.CreateNode("panels", menu, new Vector2(1080, 1340), new Vector2(0, 90));
        // The area spans y -580 to 760, between the tab bar's top at -590 and the top bar's lower
        // edge at 810. The level list also receives the menu node itself.
        var endless = EndlessView.Build(panels);
        var normal = LevelListView.Build(panels, menu);
        var shop = UpGradeView.BuildShop(panels);
        var balls = BallStoreView.BuildTab(panels);
        var sign = LoginGiftsView.BuildTab(panels);

        // ---- tab bar
        // The bottom edge belongs to the banner.
        var bar = UiKit.Panel("tabBar", menu, new Vector2(1040, 200), new Vector2(0, -690), Palette.Night, 56);
        bar.raycastTarget = true;
        var tabNodes = new Node[Tabs.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (name, icon, text) = Tabs[i];
            // Centres run from -412 to 412 in steps of 206, so the 196-wide buttons leave gaps of
            // 10 and the outer edges, at ±510, stay inside the 1040-wide bar.
            var b = UI.CreateButton(name, bar.node, new Vector2(196, 176), new Vector2(-412 + i * 206, 0), new Color(0, 0, 0, 0));
            b.pressedColor = new Color(0.72f, 0.72f, 0.78f, 1);
            // Transparent until MainUI.showTab finds it by the name "bg" and colours it for the
            // selected tab.
            var look = UI.CreateImage("bg", b.node, new Vector2(188, 168), Vector2.Zero, new Color(0, 0, 0, 0));
            look.cornerRadius = 44;
            look.raycastTarget = false;
            UiKit.Icon("icon", b.node, 78, new Vector2(0, 26), icon, i == 0 ? Palette.Gem : i == 4 ? Palette.Gold : Palette.Ink);
            UiKit.Text("Text", b.node, new Vector2(184, 50), new Vector2(0, -52), "", 32, Palette.Ink, bold: true);
            binder.Add(("tabBar/" + name + "/Text", text));
            tabNodes[i] = b.node;
        }
        Badge(tabNodes[0], "tip", Palette.Danger);
        Badge(tabNodes[4], "tip", Palette.Danger);
        // Takes almost the same corner as the gift badge; MainUI.setTip shows one and hides the
        // other.
        var done = UI.CreateImage("finishImg", tabNodes[4], new Vector2(52, 52), new Vector2(64, 60), Palette.Green);
        done.circle = true;
        done.raycastTarget = false;
        UiKit.Icon("check", done.node, 40, Vector2.Zero, IconKind.Check, Palette.Ink);

        // The panels and the diamond label have to be passed in, since MainUI.Awake looks up only
        // buttons and badges. They are set before the component is attached because Awake calls
        // showTab, which does nothing when the panel is null.
        var main = new MainUI
        {
            endlessUI = endless.node,
            normalUI = normal,
            shopUI = shop,
            ballsUI = balls,
            signUI = sign,
            diamondTxt = diamonds,
            rankBtn = rank.node,
        };
        menu.AddComponent(main);
        var texts = UiKit.Binder(menu);
        foreach (var (path, id) in binder) texts.Bind(path, id);
        ctl.mainUI = menu;
        // The controller's diamond counter is the menu's top-bar balance.
        ctl.diamondTxt = diamonds;
        return main;
    }

    /// <summary>
    /// Adds a round "!" marker at the tab's upper right. The name is the key MainUI uses to find
    /// it, and it ignores the pointer so that a tap there still reaches the tab.
    /// </summary>
    static void Badge(Node tab, string name, Color color)
    {
        var dot = UI.CreateImage(name, tab, new Vector2(44, 44), new Vector2(64, 62), color);
        dot.circle = true;
        dot.outlineWidth = 3;
        dot.outlineColor = Palette.Night;
        dot.raycastTarget = false;
        UiKit.Text("mark", dot.node, new Vector2(40, 40), Vector2.Zero, "!", 32, Palette.Ink, bold: true);
    }

    /// <summary>A tab panel with a title card saying the panel is on its way.</summary>
    static Node Placeholder(Node panels, string name, IconKind icon, int title)
    {
        var panel = UI.CreateNode(name, panels, Vector2.Zero, Vector2.Zero);
        panel.rect!.Stretch();
        var card = UiKit.Panel("card", panel, new Vector2(860, 620), new Vector2(0, 120), Palette.Panel, 56);
        card.raycastTarget = false;
        var disc = UI.CreateImage("iconBg", card.node, new Vector2(190, 190), new Vector2(0, 150), Palette.PanelLight);
        disc.circle = true;
        disc.raycastTarget = false;
        UiKit.Icon("icon", disc.node, 120, Vector2.Zero, icon, Palette.Gold);
        var t = UiKit.Text("title", card.node, new Vector2(780, 100), new Vector2(0, -10), "", 64, Palette.Ink, bold: true);
        var soon = UiKit.Text("soon", card.node, new Vector2(760, 70), new Vector2(0, -130), "", 44, Palette.Muted);
        UiKit.Binder(panel).Bind(t, title).Bind(soon, TextId.ComingSoon);
        panel.SetActive(false);
        return panel;
    }
}
