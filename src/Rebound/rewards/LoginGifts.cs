using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The daily gifts: one gift per calendar day along a cycle of seven (items on most days, diamonds on the third,
/// fifth and seventh). The claim button takes the day's gift; the double button gives the day's gift once more
/// for a rewarded video. Missed days neither reset nor skip the cycle; after the seventh gift the next day starts a
/// new one. The day is read each time the panel is shown.
/// </summary>
public sealed class LoginGifts : Component
{
    /// <summary>Today ("yyyyMMdd", local time), taken each time the panel is shown.</summary>
    public string curDate = "";
    public string lastSignDate = "";
    /// <summary>Gifts claimed in the current cycle (0–7); also the index of the next gift.</summary>
    public int signCount;
    /// <summary>The seven gift slots, in child order.</summary>
    public readonly List<Node> itemLst = new();
    public Node? bg;
    /// <summary>Run when the panel closes; cleared each time it is shown.</summary>
    public Action? callBack;
    /// <summary>Set by a completed video (possibly off the main loop); paid on the next frame.</summary>
    public volatile bool adsSuccessBack;
    public Vector2 oriScale;

    /// <summary>Award id of diamonds in the award display.</summary>
    public const int DiamondId = 100;

    /// <summary>The cycle: for each day, the award display's (id, count) pairs; item ids are block kinds.</summary>
    public static readonly (int id, int count)[][] Gifts =
    {
        new[] { ((int)blockType.bomb, 1) },
        new[] { ((int)blockType.laserH, 1) },
        new[] { (DiamondId, 50) },
        new[] { ((int)blockType.ice, 1) },
        new[] { (DiamondId, 50) },
        new[] { ((int)blockType.ironDog, 1) },
        new[] { (DiamondId, 120), ((int)blockType.laserH, 1) },
    };

    Button? checkBtn, doubleBtn;
    Node? doneTxt;

    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
    static string DoubleKey(string day) => "doubleState" + day;

    protected override void Awake()
    {
        oriScale = node.localScale;
        bg ??= node.FindDeep("bg");
        checkBtn = node.FindDeep("checkBtn")?.GetComponent<Button>();
        doubleBtn = node.FindDeep("doubleBtn")?.GetComponent<Button>();
        doneTxt = node.FindDeep("doneTxt");
        checkBtn?.onClick.AddListener(btnClick);
        doubleBtn?.onClick.AddListener(doubleClick);
        node.FindDeep("closeBtn")?.GetComponent<Button>()?.onClick.AddListener(closeBtn);
    }

    protected override void OnEnable()
    {
        callBack = null;
        curDate = GameDataUtils.getCurDayString();
        lastSignDate = PrefStore.GetString("signDate", "");
        signCount = Math.Clamp(PrefStore.GetInt("signCount", 0), 0, Gifts.Length);
        if (curDate != lastSignDate && signCount > Gifts.Length - 1) signCount = 0;
        itemLst.Clear();
        if (bg != null)
            foreach (var child in bg.Children)
                if (child.name.StartsWith("item", StringComparison.Ordinal)) itemLst.Add(child);
        for (int i = 0; i < itemLst.Count; i++) markSlot(i, i < signCount);
        refreshBtns();
    }

    void markSlot(int index, bool claimed)
    {
        if (index < 0 || index >= itemLst.Count) return;
        itemLst[index].Find("gou")?.SetActive(claimed);
        itemLst[index].Find("shadow")?.SetActive(claimed);
    }

    void refreshBtns()
    {
        var data = GameDataMgr.inst;
        bool doubled = PrefStore.GetInt(DoubleKey(curDate), 0) != 0;
        bool claimed = lastSignDate == curDate;
        if (doubleBtn != null)
        {
            doubleBtn.interactable = !doubled;
            data?.setLanguageTxt(doubleBtn.node.Find("Text")?.GetComponent<Label>(), doubled ? TextId.Claimed : TextId.Double);
        }
        if (checkBtn != null)
        {
            checkBtn.interactable = !claimed;
            data?.setLanguageTxt(checkBtn.node.Find("Text")?.GetComponent<Label>(), claimed ? TextId.Claimed : TextId.CheckIn);
        }
        if (doubled || claimed) MainUI.inst?.setTip();
        bool done = doubled && claimed;
        checkBtn?.node.SetActive(!done);
        doubleBtn?.node.SetActive(!done);
        doneTxt?.SetActive(done);
    }

    /// <summary>Relabels the two buttons after a language change (their words follow the day's state).</summary>
    public void relabel()
    {
        if (curDate.Length > 0) refreshBtns();
    }

    /// <summary>Claims today's gift.</summary>
    public void btnClick()
    {
        if (lastSignDate == curDate) return;
        lastSignDate = curDate;
        showAward(signCount);
        markSlot(signCount, true);
        signCount = Math.Min(signCount + 1, Gifts.Length);
        Click();
        using (PrefStore.Atomic())
        {
            PrefStore.SetString("signDate", curDate);
            PrefStore.SetInt("signCount", signCount);
        }
        refreshBtns();
    }

    /// <summary>Doubles today's gift for a rewarded video.</summary>
    public void doubleClick()
    {
        Click();
        if (PrefStore.GetInt(DoubleKey(curDate), 0) != 0) return;
        if (!OfferVideo.show(state => { if (state == 1) adsSuccessBack = true; }))
            UIcontroller.inst?.gameTip?.showAtion(TextId.TipNoVideo);
    }

    protected override void Update()
    {
        if (!adsSuccessBack) return;
        adsSuccessBack = false;
        // A second completed video the same day gives nothing more.
        if (PrefStore.GetInt(DoubleKey(curDate), 0) != 0) return;
        PrefStore.SetInt(DoubleKey(curDate), 1);
        refreshBtns();
        showAward(lastSignDate == curDate ? signCount - 1 : signCount);
    }

    /// <summary>Runs the close callback and hides the panel.</summary>
    public void closeBtn()
    {
        Click();
        callBack?.Invoke();
        node.SetActive(false);
    }

    public void setCallback(Action? back) => callBack = back;

    /// <summary>Grants gift <paramref name="signNum"/> of the cycle and shows it in the award display.</summary>
    public void showAward(int signNum)
    {
        if (signNum < 0 || signNum >= Gifts.Length) return;
        var gift = Gifts[signNum];
        // The display covers the whole screen: it goes on top of the interface, not under the menu's tab bar.
        var host = UIcontroller.inst?.node ?? node;
        var award = AwardLightAtion.Create(host);
        award.node.localPosition = Vector2.Zero;
        award.node.localScale = new Vector2(2.5f, 2.5f);
        award.init(gift.Select(g => g.id).ToArray(), gift.Select(g => g.count).ToArray(), () => { });
        var gm = GameMgr.getInst();
        if (gm == null) return;
        foreach (var (id, count) in gift)
        {
            if (id == DiamondId) gm.addDiamond(count);
            else gm.setItemNum((blockType)id, count);
        }
        UIcontroller.inst?.updateDiamondTxt(gm.diamondNum);
    }

    /// <summary>The caption of a gift's count ("x 50").</summary>
    public static string CountText(int count) => "x" + count.ToString(CultureInfo.InvariantCulture);
}
