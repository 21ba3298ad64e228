/*
 * Builds the history and rank screens as node trees under a root and hands the controller what it
 * needs to show them. The history goes over as a node plus a fill method, the board as a single
 * open method. Both screens take their column positions from one table per list, used for captions
 * and rows alike, so the two stay aligned. The texts start empty: captions come from the language
 * binder, row values from the screen components, which find rank rows and labels by node name.
 * Renaming a node here therefore means changing its lookup there.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the history and the rank board: modal cards with a scrolling list over a dimmed screen. The history
/// opens from the start overlay's record button and the main menu's history button, the board from the rank
/// buttons of the main menu and the pause screen.
/// </summary>
public static class RecordViews
{
    /// <summary>
    /// Set ctl.mainUI before calling: when it is null, the menu's history button and the endless
    /// panel's hookup are skipped without an error. Call it once, since a second call would build
    /// both screens again and add the listeners twice.
    /// </summary>
    public static void Build(Node root, UIcontroller ctl)
    {
        var history = BuildHistory(root);
        ctl.histroyUI = history.node;
        ctl.histroyInit = history.initUI;
        var rank = BuildRank(root);
        ctl.rankOpen = rank.open;
        AddMenuHistoryButton(ctl);
        // The endless panel's own rank button (it plays its click) opens the board too.
        var endlessRank = ctl.mainUI?.Find("panels/endlessUI")?.FindDeep("rankBtn")?.GetComponent<Button>();
        endlessRank?.onClick.AddListener(() => UIcontroller.inst?.openRankUI());
    }

    // Columns of a history row: number, date, score, play time (x centre, width).
    static readonly (string name, float x, float w, TextAnchor align)[] HistoryColumns =
    {
        ("IDTxt", -335, 100, TextAnchor.MiddleLeft),
        ("dateTxt", -125, 310, TextAnchor.MiddleLeft),
        ("scoreTxt", 115, 160, TextAnchor.MiddleRight),
        ("timeTxt", 300, 160, TextAnchor.MiddleRight),
    };

    public static HistroyUI BuildHistory(Node root)
    {
        var screen = UiKit.Screen("histroyUI", root);
        var (card, title) = UiKit.ModalCard(screen, new Vector2(880, 1400), new Vector2(0, 40), 620, IconKind.List, 64, close: false);

        // Column captions.
        var head = UI.CreateNode("menu", card, new Vector2(800, 60), new Vector2(0, 520));
        var captions = new (string column, int text)[] { ("dateTxt", TextId.HistoryDate), ("scoreTxt", TextId.Score), ("timeTxt", TextId.HistoryPlayTime) };
        foreach (var (column, _) in captions)
        {
            // Captions borrow x, width and alignment from the row table by name; First throws if a
            // caption names a column that is not there. The number column, IDTxt, has no caption.
            var (_, x, w, align) = HistoryColumns.First(c => c.name == column);
            UiKit.Text(column, head, new Vector2(w, 50), new Vector2(x, 0), "", 32, Palette.Muted, align);
        }

        // The list spans y 480 to -520 on the card, which leaves 10 units under the captions (490
        // to 550) and 30 above the back button (-550 to -670).
        var (scroll, content) = ScrollList(card, new Vector2(820, 1000), new Vector2(0, -20));

        // The row template, kept hidden on the card.
        var tpl = UI.CreateImage("oneRecord", card, new Vector2(800, 88), Vector2.Zero, new Color(0, 0, 0, 0));
        tpl.cornerRadius = 20;
        tpl.raycastTarget = false;
        foreach (var (name, x, w, align) in HistoryColumns)
            UiKit.Text(name, tpl.node, new Vector2(w, 70), new Vector2(x, 0), "", 38, Palette.Ink, align, bold: true);
        // The list's layout group controls child heights, so a row states its height here instead
        // of relying on the image size.
        tpl.node.AddComponent(new LayoutElement { preferredHeight = 88 });
        tpl.node.SetActive(false);

        var empty = UiKit.Text("Text", card, new Vector2(720, 120), new Vector2(0, 80), "", 46, Palette.Muted);
        empty.wordWrap = true;
        empty.node.SetActive(false);

        UiKit.Button("btn_back", card, new Vector2(460, 120), new Vector2(0, -610), Palette.Blue, "", 52);

        var ui = new HistroyUI { panelTr = content, oneRecordTr = tpl.node, emptyTxt = empty.node, scroll = scroll };
        screen.AddComponent(ui);
        var binder = UiKit.Binder(screen)
            .Bind(title, TextId.History)
            .Bind("card/btn_back/Text", TextId.Back);
        // Caption nodes carry their column's name, so the same array that created them also yields
        // their binding paths.
        foreach (var (column, text) in captions) binder.Bind("card/menu/" + column, text);
        // The notice gets its text only while it is showing; hidden, it is left untouched.
        binder.BindCustom(() => { if (empty.node.ActiveSelf) GameDataMgr.inst?.setLanguageTxt(empty, TextId.HistoryEmpty); });
        return ui;
    }

    // Columns of a rank row: place, name, score.
    static readonly (string name, float x, float w, TextAnchor align)[] RankColumns =
    {
        ("lvTxt", -320, 120, TextAnchor.MiddleCenter),
        ("nameTxt", -40, 400, TextAnchor.MiddleLeft),
        ("scoreTxt", 260, 200, TextAnchor.MiddleRight),
    };

    static readonly Color[] Medals = { Color.Hex("#ffd166"), Color.Hex("#cfd8ea"), Color.Hex("#e59866") };

    public static RankUI BuildRank(Node root)
    {
        var screen = UiKit.Screen("rankUI", root);
        var (card, title) = UiKit.ModalCard(screen, new Vector2(880, 1400), new Vector2(0, 40), 620, IconKind.Star, 64, close: false);
        // Placed from the card's centre: 880 / 2 - 70 = 370 and 1400 / 2 - 60 = 640, so the button
        // stays inside the top right corner. These numbers repeat the card size and must change
        // with it. RankUI.Awake finds the button by this name to attach the click.
        UiKit.IconButton("closeBtn", card, 104, new Vector2(880 / 2 - 70, 1400 / 2 - 60), Palette.Danger, IconKind.Close);

        var head = UI.CreateNode("menu", card, new Vector2(800, 60), new Vector2(0, 520));
        foreach (var (name, x, w, align) in RankColumns)
            UiKit.Text(name, head, new Vector2(w, 50), new Vector2(x, 0), "", 32, Palette.Muted, align);

        var (scroll, content) = ScrollList(card, new Vector2(820, 1000), new Vector2(0, -20));
        content.name = "rankLst";
        for (int i = 0; i < RankUI.Rows; i++)
        {
            // Indexes start at 0, so the tinted odd ones are places 2, 4, 6 and so on.
            var row = UI.CreateImage("rank" + i, content, new Vector2(800, 86), Vector2.Zero, i % 2 == 1 ? HistroyUI.EvenRow : new Color(0, 0, 0, 0));
            row.cornerRadius = 20;
            row.raycastTarget = false;
            row.node.AddComponent(new LayoutElement { preferredHeight = 86 });
            RankRow(row.node, i < 3 ? Palette.Ink : Palette.Muted);
            // Every row gets a medal node, and RankUI.initUI hides it past index 2. Math.Min keeps
            // the colour index in range for those rows: row 7 takes Medals[2].
            var medal = UI.CreateImage("img", row.node, new Vector2(70, 70), new Vector2(-320, 0), Medals[Math.Min(i, 2)]);
            medal.circle = true;
            medal.outlineWidth = 4;
            medal.outlineColor = new Color(1, 1, 1, 0.5f);
            medal.raycastTarget = false;
            // The medal sits behind the place number, which turns dark on it.
            medal.node.SetSiblingIndex(0);
            // Must follow RankRow, which creates lvTxt and gives it the row's ink colour.
            if (i < 3) row.node.Find("lvTxt")!.GetComponent<Label>()!.color = Palette.Night;
        }

        // The player's own row under the board.
        var your = UiKit.Panel("your", card, new Vector2(820, 110), new Vector2(0, -600), Palette.Blue, 30);
        your.raycastTarget = false;
        // The panel is 820 wide and the rows 800, but columns are placed from the centre, so they
        // still line up.
        RankRow(your.node, Palette.Ink);

        // The content node is set before the component is attached, so Awake keeps it and does not
        // search by name.
        var ui = new RankUI { rankLst = content, scroll = scroll };
        screen.AddComponent(ui);
        UiKit.Binder(screen)
            .Bind(title, TextId.RankTitle)
            .Bind("card/menu/lvTxt", TextId.RankPlace)
            .Bind("card/menu/nameTxt", TextId.RankName)
            .Bind("card/menu/scoreTxt", TextId.Score)
            .BindCustom(ui.initUI);
        return ui;
    }

    /// <summary>
    /// Shared by the 50 board rows and the player's own row. The ink colours place and name; the
    /// score is gold in either case.
    /// </summary>
    static void RankRow(Node row, Color ink)
    {
        foreach (var (name, x, w, align) in RankColumns)
        {
            var l = UiKit.Text(name, row, new Vector2(w, 70), new Vector2(x, 0), "", 40, name == "scoreTxt" ? Palette.Gold : ink, align, bold: true);
            _ = l;
        }
    }

    /// <summary>A vertical scroll view on the card: a clipped viewport and a content column that grows with its rows.</summary>
    static (ScrollRect scroll, Node content) ScrollList(Node card, Vector2 size, Vector2 pos)
    {
        var well = UiKit.Panel("list", card, size, pos, Palette.Night, 30);
        var scroll = well.node.AddComponent<ScrollRect>();
        var viewport = UI.CreateNode("Viewport", well.node, Vector2.Zero, Vector2.Zero);
        // An inset of 10 on each side turns the 820 wide list into an 800 wide viewport, matching
        // the caption strip above it.
        viewport.rect!.Stretch(10, 10, 10, 10);
        viewport.AddComponent<RectMask2D>();
        var content = UI.CreateScrollContent(viewport);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = true;
        group.childControlHeight = true;
        group.childForceExpandWidth = true;
        group.spacing = 4;
        // Sets the content height from its rows, which gives the view something to scroll: 50 rank
        // rows of 86 and 49 gaps of 4 make 4496, against a viewport of 980.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        return (scroll, content);
    }

    /// <summary>A history button in the main menu's top bar, between the best score and the diamonds.</summary>
    static void AddMenuHistoryButton(UIcontroller ctl)
    {
        var menu = ctl.mainUI;
        if (menu == null) return;
        var b = UiKit.IconButton("btn_history", menu, 100, new Vector2(20, 860), Palette.Night, IconKind.List, Palette.Gold);
        b.onClick.AddListener(() =>
        {
            // The click sound is played here, unlike in the endless rank button's listener, where
            // the button already plays its own.
            GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
            UIcontroller.inst?.switchUI(uiType.histroyUI, true);
        });
    }
}
