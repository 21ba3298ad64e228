using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The ball store: every skin of the skin table. A locked skin shows the pieces it still needs on a price tag
/// tinted by that number; a tap on the tag pays one of the player's pieces into it. From the tenth skin on, a
/// locked skin can instead be unlocked at once by a rewarded video, once a day. An unlocked skin is chosen with a
/// tap and becomes the skin of every ball. The list is built the first time the store is shown; each later showing
/// reads the pieces and the skins' states from the store again (the main menu's tab and the overlay opened from
/// the start screen are two views of the same skins).
/// </summary>
public sealed class BallStoreUI : Component
{
    /// <summary>Container of the skin items.</summary>
    public Node? panelTr;
    /// <summary>Template of one skin item.</summary>
    public Node? skinItemTr;
    /// <summary>Pieces owned, mirrored from "totalPiecesNum".</summary>
    public int totalPiecesNum;
    /// <summary>"skinIcon" / "Text": the pieces owned.</summary>
    public Label? piecesNumTxt;
    /// <summary>The chosen skin's picture.</summary>
    public Image? skinIcon;
    /// <summary>The selection mark of the chosen item.</summary>
    public Node? curSelectTr;

    /// <summary>Skins from this position on (0-based) may be unlocked by a video.</summary>
    public const int FirstAdSkin = 9;

    readonly List<Node> items = new();
    bool built;
    bool adsToday;

    static SkinData? skins => GameDataMgr.inst?.skinData;
    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
    static string PiecesKey(int id) => "skinPiecesNum" + id.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        skinIcon ??= node.FindDeep("skinIcon")?.GetComponent<Image>();
        piecesNumTxt ??= node.FindDeep("skinIcon")?.Find("Text")?.GetComponent<Label>();
        panelTr ??= node.FindDeep("panelTr");
        skinItemTr ??= node.FindDeep("skinItem");
        skinItemTr?.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (!built) build();
        else refreshItems();
        showPieces();
    }

    void showPieces()
    {
        totalPiecesNum = Math.Max(0, PrefStore.GetInt("totalPiecesNum", 0));
        if (piecesNumTxt != null) piecesNumTxt.text = totalPiecesNum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The chosen skin: "selectSkinID", or skin 1 when the stored id is not in the table.</summary>
    public static int selectedId()
    {
        int id = PrefStore.GetInt("selectSkinID", 1);
        int n = skins?.skinAllData.Count ?? 0;
        return id >= 1 && id <= n ? id : 1;
    }

    void build()
    {
        built = true;
        showPieces();
        node.FindDeep("btn_back")?.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            Click();
            UIcontroller.inst?.switchUI(uiType.ballStoreUI, false);
        });
        int selected = selectedId();
        adsToday = GameDataUtils.isNeedBallStoreAds();
        var list = skins?.skinAllData;
        if (list == null || panelTr == null || skinItemTr == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var skin = list[i];
            var item = Node.Instantiate(skinItemTr, panelTr);
            item.name = skin.ID.ToString(CultureInfo.InvariantCulture);
            item.SetActive(true);
            items.Add(item);
            var mark = item.Find("selectImg");
            if (skin.ID == selected) updateSkinIcon(skin.ID, mark);
            else mark?.SetActive(false);
            int index = i;
            item.GetComponent<Button>()?.onClick.AddListener(() => itemClick(index));
            var pic = item.Find("ballIcon")?.GetComponent<Image>();
            if (pic != null) pic.sprite = SkinPictures.Load(SkinPictures.PathOf(skin));
            string key = PiecesKey(skin.ID);
            if (!PrefStore.HasKey(key)) PrefStore.SetInt(key, skin.piecesNum);
            showItem(index, item, skin);
        }
        layout?.Invoke(items);
    }

    /// <summary>Places the items (set by the view; the store itself does not know its grid).</summary>
    public Action<List<Node>>? layout;

    /// <summary>One item's price tag and ad button from the pieces it still needs.</summary>
    void showItem(int index, Node item, SkinInfo skin)
    {
        int needed = PrefStore.GetInt(PiecesKey(skin.ID), skin.piecesNum);
        var cost = item.Find("Cost");
        var ads = item.Find("adsImg");
        if (needed <= 0)
        {
            cost?.SetActive(false);
            ads?.SetActive(false);
            return;
        }
        cost?.SetActive(true);
        var txt = cost?.Find("Text")?.GetComponent<Label>();
        if (txt != null) txt.text = needed.ToString(CultureInfo.InvariantCulture);
        changeColor(cost, ads, needed);
        if (adsToday && index >= FirstAdSkin)
        {
            cost?.SetActive(false);
            ads?.SetActive(true);
        }
        else ads?.SetActive(false);
    }

    /// <summary>A later showing: the states of every item and the choice, as the store has them now.</summary>
    void refreshItems()
    {
        var list = skins?.skinAllData;
        if (list == null) return;
        adsToday = GameDataUtils.isNeedBallStoreAds();
        int selected = selectedId();
        for (int i = 0; i < items.Count && i < list.Count; i++)
        {
            showItem(i, items[i], list[i]);
            var mark = items[i].Find("selectImg");
            if (list[i].ID == selected && mark != curSelectTr) updateSkinIcon(list[i].ID, mark);
            else if (list[i].ID != selected) mark?.SetActive(false);
        }
    }

    /// <summary>Tints an item's price tag and ad button with the block colour of twice the pieces it still needs.</summary>
    public void changeColor(Node? skinImg, Node? adsImg, int piecesNum)
    {
        var colors = GameDataMgr.inst?.colorData;
        int score = 2 * piecesNum;
        if (colors == null || score < 1) return;
        var c = colors.getColorByScore(score);
        var a = skinImg?.GetComponent<Image>();
        if (a != null) a.color = c;
        var b = adsImg?.GetComponent<Image>();
        if (b != null) b.color = c;
    }

    void itemClick(int index)
    {
        var list = skins?.skinAllData;
        if (list == null || index >= list.Count || index >= items.Count) return;
        Click();
        var skin = list[index];
        var item = items[index];
        var cost = item.Find("Cost");
        var ads = item.Find("adsImg");
        string key = PiecesKey(skin.ID);
        if (ads != null && ads.ActiveSelf)
        {
            bool asked = OfferVideo.show(state =>
            {
                if (state != 1) return;
                PrefStore.SetInt(key, 0);
                PrefStore.SetString("ballStoreAdsDate", GameDataUtils.getCurDayString());
                item.Find("Cost")?.SetActive(false);
                updateAllBtn();
            });
            if (!asked) UIcontroller.inst?.gameTip?.showAtion(TextId.TipNoVideo);
            return;
        }
        if (cost != null && cost.ActiveSelf)
        {
            // The other view of the store may have spent pieces since this one was shown.
            showPieces();
            if (totalPiecesNum < 1) return;
            int left = PrefStore.GetInt(key, skin.piecesNum) - 1;
            if (left <= 0) cost.SetActive(false);
            else
            {
                var txt = cost.Find("Text")?.GetComponent<Label>();
                if (txt != null) txt.text = left.ToString(CultureInfo.InvariantCulture);
            }
            using (PrefStore.Atomic())
            {
                PrefStore.SetInt(key, left);
                totalPiecesNum -= 1;
                PrefStore.SetInt("totalPiecesNum", totalPiecesNum);
            }
            if (piecesNumTxt != null) piecesNumTxt.text = totalPiecesNum.ToString(CultureInfo.InvariantCulture);
            changeColor(cost, ads, left);
            return;
        }
        updateSkinIcon(skin.ID, item.Find("selectImg"));
    }

    /// <summary>Chooses skin <paramref name="id"/>: its picture on top, stored, on every ball, and the mark moved.</summary>
    public void updateSkinIcon(int id, Node? selectTr)
    {
        if (skinIcon != null) skinIcon.sprite = SkinPictures.OfId(id);
        PrefStore.SetInt("selectSkinID", id);
        BallsControl.inst?.changeSkin(id);
        GameMgr.getInst()?.raiseChangeBallEvent(id.ToString(CultureInfo.InvariantCulture));
        if (curSelectTr != null && curSelectTr != selectTr && !curSelectTr.isDestroyed) curSelectTr.SetActive(false);
        selectTr?.SetActive(true);
        curSelectTr = selectTr;
    }

    /// <summary>Every item's price tag from the store, and no ad button (after an ad unlock).</summary>
    public void updateAllBtn()
    {
        adsToday = false;
        foreach (var item in items)
        {
            item.Find("adsImg")?.SetActive(false);
            int needed = PrefStore.GetInt("skinPiecesNum" + item.name, -1);
            item.Find("Cost")?.SetActive(needed > 0);
        }
    }

    /// <summary>The item of a skin id (tests and the view reach items by their names).</summary>
    public Node? itemOf(int id) => items.Find(n => n.name == id.ToString(CultureInfo.InvariantCulture));
}
