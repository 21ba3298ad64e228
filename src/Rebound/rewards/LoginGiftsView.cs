/*
 * Builds the node tree that the LoginGifts component later drives; nothing here reads or changes
 * the day's state. BuildTab makes one slot per entry of LoginGifts.Gifts, then the buttons and the
 * closing line, and adds LoginGifts last. That component finds its parts by node name ("bg",
 * "item…", "gou", "shadow", "checkBtn", "doubleBtn", "doneTxt"), so renaming a node here breaks
 * the link without an error. Slots must be created in day order, because the claim count indexes
 * them as children of "bg".
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the daily gifts as the main menu's gift tab: seven day slots under "bg" (four, then three with the
/// seventh day wide), each with its day, its gift and, once claimed, a cover and a check mark; the claim and
/// double buttons under them, and a line that replaces both once the day is done.
/// </summary>
public static class LoginGiftsView
{
    public static Node BuildTab(Node panels)
    {
        var tab = UI.CreateNode("signUI", panels, Vector2.Zero, Vector2.Zero);
        tab.rect!.Stretch();
        // Kept hidden while it is built, since LoginGifts collects the slots and sets marks and
        // buttons when it is enabled.
        tab.SetActive(false);
        var title = UiKit.Text("title", tab, new Vector2(900, 100), new Vector2(0, 640), "", 72, Palette.Gold, bold: true);
        var bg = UI.CreateNode("bg", tab, new Vector2(960, 760), new Vector2(0, 160));
        var binder = UiKit.Binder(tab).Bind(title, TextId.DailyGiftTitle);
        var slotSize = new Vector2(220, 330);
        for (int i = 0; i < LoginGifts.Gifts.Length; i++)
        {
            bool last = i == LoginGifts.Gifts.Length - 1;
            // Columns are 240 apart, so 220-wide slots leave gaps of 20. The wide slot, centred at
            // 240, spans 10 to 470 and ends flush with the fourth slot above (360 + 110).
            var pos = i < 4
                ? new Vector2(-360 + i * 240, 190)
                : new Vector2(last ? 240 : -360 + (i - 4) * 240, -170);
            var size = last ? new Vector2(460, slotSize.Y) : slotSize;
            Slot(bg, i, pos, size, binder);
        }
        // Both captions start empty because refreshBtns words them by the day's state.
        UiKit.Button("checkBtn", tab, new Vector2(440, 140), new Vector2(-235, -400), Palette.Blue, "", 56);
        var dbl = UiKit.Button("doubleBtn", tab, new Vector2(440, 140), new Vector2(235, -400), Palette.Green, "", 56);
        UiKit.Icon("video", dbl.node, 56, new Vector2(-160, 0), IconKind.Play, Palette.Ink);
        // The video icon ends 88 units from the button's left edge (220 - 160 + 28), so the label
        // is inset to clear it.
        dbl.node.Find("Text")!.rect!.Stretch(90, 0, 24, 0);
        var done = UiKit.Text("doneTxt", tab, new Vector2(900, 80), new Vector2(0, -400), "", 46, Palette.Muted);
        done.node.SetActive(false);
        binder.Bind(done, TextId.GiftComeBack);
        var gifts = tab.AddComponent<LoginGifts>();
        // A language change before the first showing does nothing here: relabel returns while
        // curDate is empty.
        binder.BindCustom(gifts.relabel);
        tab.SetActive(false);
        return tab;
    }

    static void Slot(Node bg, int day, Vector2 pos, Vector2 size, LocalizedText binder)
    {
        var slot = UiKit.Panel("item" + day, bg, size, pos, Palette.Panel, 40);
        slot.raycastTarget = false;
        var n = slot.node;
        var head = UiKit.Panel("head", n, new Vector2(size.X - 24, 64), new Vector2(0, size.Y / 2 - 46), day == 6 ? Palette.Orange : Palette.Blue, 32);
        head.raycastTarget = false;
        var cap = UiKit.Text("day", head.node, new Vector2(size.X - 40, 56), Vector2.Zero, "", 36, Palette.Ink, bold: true);
        int number = day + 1;
        binder.BindCustom(() =>
        {
            var data = GameDataMgr.inst;
            if (data != null) cap.text = data.getLanguageTxt(TextId.DayN).Replace("{0}", number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        var gift = LoginGifts.Gifts[day];
        // Spreads the gifts evenly: one gift sits at x = 0, while two in the 460-wide slot sit at
        // about -77 and 77, leaving 13 between the 140-wide discs.
        float gap = size.X / (gift.Length + 1);
        for (int k = 0; k < gift.Length; k++)
        {
            var (id, count) = gift[k];
            float x = -size.X / 2 + gap * (k + 1);
            var (kind, color) = IconOf(id);
            var disc = UI.CreateImage("disc" + k, n, new Vector2(140, 140), new Vector2(x, 12), Palette.Night);
            disc.circle = true;
            disc.raycastTarget = false;
            UiKit.Icon("icon" + k, n, 110, new Vector2(x, 12), kind, color);
            UiKit.Text("count" + k, n, new Vector2(180, 60), new Vector2(x, -110), LoginGifts.CountText(count), 46, Palette.Gold, bold: true);
        }
        // Added after the gift so that it covers it, with the check mark above both; markSlot
        // toggles the two together.
        var shadow = UI.CreateImage("shadow", n, size, Vector2.Zero, new Color(0.03f, 0.04f, 0.09f, 0.62f));
        shadow.cornerRadius = 40;
        shadow.raycastTarget = false;
        shadow.node.SetActive(false);
        var gou = UI.CreateImage("gou", n, new Vector2(110, 110), new Vector2(0, 12), Palette.Green);
        gou.circle = true;
        gou.raycastTarget = false;
        UiKit.Icon("mark", gou.node, 84, Vector2.Zero, IconKind.Check, Palette.Ink);
        gou.node.SetActive(false);
    }

    /// <summary>The icon of an award id: the four items, anything else diamonds.</summary>
    public static (IconKind kind, Color color) IconOf(int id) => id switch
    {
        (int)blockType.bomb => (IconKind.Bomb, Palette.Danger),
        (int)blockType.laserH => (IconKind.Laser, Palette.Gold),
        (int)blockType.ice => (IconKind.Ice, Palette.Gem),
        (int)blockType.ironDog => (IconKind.Dog, Palette.Orange),
        _ => (IconKind.Gem, Palette.Gem),
    };
}
