using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the ball store: the chosen skin's picture with the pieces owned, a line on how pieces are paid, and a
/// grid of skin items (picture, price tag "Cost", video button "adsImg", selection mark "selectImg"). Built as
/// the overlay "ballStoreUI" (opened from the start screen, with a back button) and as the main menu's balls tab.
/// </summary>
public static class BallStoreView
{
    static readonly Vector2 ItemSize = new(188, 206);
    const int Columns = 5;

    /// <summary>The overlay screen of the screen controller.</summary>
    public static BallStoreUI BuildOverlay(Node root, UIcontroller ctl)
    {
        var screen = UiKit.Screen("ballStoreUI", root);
        var (card, title) = UiKit.ModalCard(screen, new Vector2(1040, 1640), new Vector2(0, 40), 700, IconKind.Ball, 62, close: false);
        UiKit.IconButton("btn_back", card, 104, new Vector2(450, 760), Palette.Danger, IconKind.Close);
        var store = Content(card, new Vector2(0, 520), new Vector2(0, -170), 1060);
        UiKit.Binder(screen).Bind(title, TextId.BallStoreTitle).Bind("card/hint", TextId.StorePayHint);
        ctl.ballStoreUI = screen;
        return store;
    }

    /// <summary>The main menu's balls tab.</summary>
    public static Node BuildTab(Node panels)
    {
        var tab = UI.CreateNode("ballsUI", panels, Vector2.Zero, Vector2.Zero);
        tab.rect!.Stretch();
        // Hidden while it is built: the store fills itself the first time the tab is shown.
        tab.SetActive(false);
        var title = UiKit.Text("title", tab, new Vector2(900, 90), new Vector2(0, 672), "", 68, Palette.Gold, bold: true);
        Content(tab, new Vector2(0, 512), new Vector2(0, -112), 900);
        UiKit.Binder(tab).Bind(title, TextId.BallStoreTitle).Bind("hint", TextId.StorePayHint);
        tab.SetActive(false);
        return tab;
    }

    /// <summary>The header at <paramref name="headerPos"/> and the grid centred at <paramref name="gridPos"/>,
    /// at most <paramref name="gridHeight"/> tall.</summary>
    static BallStoreUI Content(Node parent, Vector2 headerPos, Vector2 gridPos, float gridHeight)
    {
        var header = UiKit.Panel("header", parent, new Vector2(960, 190), headerPos, Palette.Night, 50);
        header.raycastTarget = false;
        // The pill first: the count drawn on it belongs to the picture below by name.
        var pieces = UiKit.Panel("pieces", parent, new Vector2(300, 90), headerPos + new Vector2(250, -24), Palette.PanelLight, 45);
        pieces.raycastTarget = false;
        UiKit.Icon("piece", pieces.node, 62, new Vector2(-96, 0), IconKind.Piece, Palette.Orange);
        var icon = UI.CreateImage("skinIcon", parent, new Vector2(150, 150), headerPos + new Vector2(-360, 0), Color.White);
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        // The pieces label sits beside the picture but belongs to it by name ("skinIcon" / "Text").
        UiKit.Text("Text", icon.node, new Vector2(170, 76), new Vector2(640, -24), "0", 54, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        var name = UiKit.Text("piecesName", parent, new Vector2(300, 44), headerPos + new Vector2(250, 50), "", 32, Palette.Muted);
        UiKit.Binder(name.node).Bind(name, TextId.Pieces);
        UiKit.Text("hint", parent, new Vector2(900, 50), headerPos + new Vector2(0, -124), "", 34, Palette.Muted);
        var inUse = UiKit.Text("inUse", parent, new Vector2(300, 60), headerPos + new Vector2(-120, 0), "", 44, Palette.Gold, TextAnchor.MiddleLeft, bold: true);
        UiKit.Binder(inUse.node).Bind(inUse, TextId.InUse);

        var grid = UI.CreateNode("panelTr", parent, new Vector2(Columns * ItemSize.X, gridHeight), gridPos);
        var template = ItemTemplate(parent);
        var store = parent.AddComponent<BallStoreUI>();
        store.skinItemTr = template;
        store.panelTr = grid;
        store.layout = items =>
        {
            int rows = Math.Max(1, (items.Count + Columns - 1) / Columns);
            float cellH = Math.Min(ItemSize.Y + 12, gridHeight / rows);
            float scale = Math.Min(1f, cellH / (ItemSize.Y + 12));
            for (int i = 0; i < items.Count; i++)
            {
                int col = i % Columns, row = i / Columns;
                float x = (col - (Columns - 1) / 2f) * ItemSize.X;
                float y = gridHeight / 2 - cellH / 2 - row * cellH;
                items[i].localPosition = new Vector2(x, y);
                items[i].localScale = new Vector2(scale, scale);
            }
        };
        return store;
    }

    /// <summary>One skin item: a card button with the picture, the price tag, the video button and the mark.</summary>
    static Node ItemTemplate(Node parent)
    {
        var b = UI.CreateButton("skinItem", parent, ItemSize - new Vector2(14, 14), Vector2.Zero, Palette.PanelLight);
        var img = (Image)b.targetGraphic!;
        img.cornerRadius = 30;
        b.pressedColor = new Color(0.72f, 0.72f, 0.78f, 1);
        var item = b.node;
        var select = UI.CreateImage("selectImg", item, ItemSize - new Vector2(14, 14), Vector2.Zero, new Color(0.3f, 0.43f, 0.96f, 0.35f));
        select.cornerRadius = 30;
        select.outlineWidth = 6;
        select.outlineColor = Palette.Gold;
        select.raycastTarget = false;
        var check = UI.CreateImage("check", select.node, new Vector2(50, 50), new Vector2(58, 70), Palette.Gold);
        check.circle = true;
        check.raycastTarget = false;
        UiKit.Icon("mark", check.node, 40, Vector2.Zero, IconKind.Check, Palette.Night);
        var pic = UI.CreateImage("ballIcon", item, new Vector2(120, 120), new Vector2(0, 22), Color.White);
        pic.raycastTarget = false;
        pic.preserveAspect = true;

        var cost = UI.CreateImage("Cost", item, new Vector2(150, 54), new Vector2(0, -70), Palette.Blue);
        cost.cornerRadius = 27;
        cost.raycastTarget = false;
        UiKit.Icon("piece", cost.node, 40, new Vector2(-44, 0), IconKind.Piece, Palette.Ink);
        UiKit.Text("Text", cost.node, new Vector2(90, 46), new Vector2(20, 0), "0", 36, Palette.Ink, bold: true);

        var ads = UI.CreateImage("adsImg", item, new Vector2(150, 54), new Vector2(0, -70), Palette.Green);
        ads.cornerRadius = 27;
        ads.raycastTarget = false;
        UiKit.Icon("video", ads.node, 34, new Vector2(-48, 0), IconKind.Play, Palette.Ink);
        var free = UiKit.Text("txt", ads.node, new Vector2(100, 44), new Vector2(16, 0), "", 30, Palette.Ink, bold: true);
        UiKit.Binder(ads.node).Bind(free, TextId.Free);
        item.SetActive(false);
        return item;
    }
}
