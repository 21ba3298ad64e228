using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The in-game HUD (node "gameUI"): the four item buttons with their per-run purchases, the skip button, the
/// stage bar, the diamond counter with the run's collected gold, the ball counters and the ad-ball markers.
/// </summary>
public sealed partial class RunGameUI : Component
{
    public static RunGameUI? inst { get; private set; }

    /// <summary>One item button: what it fires, how often it may still be bought this run, how many are owned.</summary>
    public sealed class ItemSlot
    {
        public readonly string buttonName;
        public readonly blockType type;
        public readonly string countKey;
        public Button? btn;
        public Node? diamondImg, adsImg, pulse;
        public Label? countTxt;
        /// <summary>Purchases with diamonds left in this run (3 at each new run).</summary>
        public int runCount = 3;
        /// <summary>The player's stock of the item.</summary>
        public int owned;

        public ItemSlot(string buttonName, blockType type, string countKey)
        {
            this.buttonName = buttonName;
            this.type = type;
            this.countKey = countKey;
        }
    }

    /// <summary>By button index: 0 bomb, 1 ice, 2 laser, 3 iron dog.</summary>
    public readonly ItemSlot[] items =
    {
        new("bombItemBtn", blockType.bomb, "bombCount"),
        new("iceItemBtn", blockType.ice, "iceCount"),
        new("lightItemBtn", blockType.laserH, "lightCount"),
        new("dogItemBtn", blockType.ironDog, "dogCount"),
    };

    /// <summary>Diamond price of one purchase, by button index.</summary>
    public int[] useDiamondCount = { 40, 30, 30, 50 };

    public int bombCount { get => items[0].runCount; set => items[0].runCount = value; }
    public int iceCount { get => items[1].runCount; set => items[1].runCount = value; }
    public int lightCount { get => items[2].runCount; set => items[2].runCount = value; }
    public int dogCount { get => items[3].runCount; set => items[3].runCount = value; }
    public int bombItemCount => items[0].owned;
    public int iceItemCount => items[1].owned;
    public int lightItemCount => items[2].owned;
    public int dogItemCount => items[3].owned;

    public Button? skipBtn;
    public Node? lvlbar;
    public Label? curLeveltxt, willLeveltxt;
    public Image? willLvImg;
    public Color willLvImgOriColor;
    public Image? bar;
    public int barScore;
    public Label? roundTxt;
    public Label? goldTxt, bigBallTxt, smallBallTxt;
    /// <summary>The same counters under their earlier names.</summary>
    public Label? bigBallNumTxt => bigBallTxt;
    public Label? ballNumTxt => smallBallTxt;
    /// <summary>Template of the ad-ball offer marker (placed where an ad block fell).</summary>
    public Node? adsNewBallUI;
    public readonly List<Node> adsUILst = new();

    GameMgr? listening;
    bool movedForTallScreen;

    protected override void Awake()
    {
        inst = this;
        for (int i = 0; i < items.Length; i++)
        {
            var it = items[i];
            var n = node.FindDeep(it.buttonName);
            if (n == null) continue;
            it.btn = n.GetComponent<Button>();
            it.diamondImg = n.Find("diamondImg");
            it.adsImg = n.Find("adsImg");
            it.countTxt = n.Find("Text")?.GetComponent<Label>();
            it.pulse = n.Find("ui_suofang");
            int index = i;
            it.btn?.onClick.AddListener(() => useItemBtn(index));
        }
        skipBtn ??= node.FindDeep("skipBtn")?.GetComponent<Button>();
        skipBtn?.onClick.AddListener(skipBtnClick);
        lvlbar ??= node.FindDeep("levelBar");
        curLeveltxt ??= lvlbar?.FindDeep("curLevel")?.GetComponent<Label>();
        willLeveltxt ??= lvlbar?.FindDeep("willLevel")?.GetComponent<Label>();
        willLvImg ??= lvlbar?.FindDeep("willLV")?.GetComponent<Image>();
        bar ??= lvlbar?.Find("bar")?.GetComponent<Image>();
        roundTxt ??= node.FindDeep("roundTxt")?.GetComponent<Label>();
        if (willLvImg != null) willLvImgOriColor = willLvImg.color;
        roundTxt?.node.SetActive(false);
        var gm = GameMgr.getInst();
        if (gm != null)
        {
            gm.forbidItemBtn = forbidItemBtn;
            gm.updateDiamond = updateDiamond;
        }
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        var gm = GameMgr.getInst();
        if (gm == null) return;
        if (gm.forbidItemBtn == forbidItemBtn) gm.forbidItemBtn = null;
        if (gm.updateDiamond == updateDiamond) gm.updateDiamond = null;
    }

    /// <summary>The block field asks for the tall-screen layout when it is set up; when it was set up before this
    /// HUD existed, the HUD does it now.</summary>
    protected override void Start()
    {
        if (BlockControl.inst != null) updateUIPosition();
    }

    protected override void OnEnable()
    {
        listening = GameMgr.getInst();
        if (listening != null) listening.changeBallNumEvent += ballChangeEvent;
    }

    protected override void OnDisable()
    {
        if (listening != null) listening.changeBallNumEvent -= ballChangeEvent;
        listening = null;
    }

    // ---------------------------------------------------------------- a run starts

    /// <summary>Prepares the HUD for a run: a new run (or half start) resets the purchases, a resumed run reads them.</summary>
    public void InitUI(bool newgame = true)
    {
        lvlbar?.SetActive(true);
        if (newgame)
        {
            foreach (var it in items) it.runCount = 3;
            Save();
        }
        else
        {
            foreach (var it in items) it.runCount = PrefStore.GetInt(it.countKey, 3);
        }
        var gm = GameMgr.getInst();
        if (bar != null) bar.fillAmount = 0;
        if (gm != null)
        {
            // A level of the player's own has no number: its bar runs to the three stars.
            bool own = CustomLevel.current != null && gm.curGameMode == GameMode.level;
            if (curLeveltxt != null) curLeveltxt.text = own ? "" : gm.curLevelNum.ToString();
            if (own) StageEndBadge.ShowMark(willLeveltxt, "★");
            else StageEndBadge.Show(willLeveltxt, gm);
            foreach (var it in items) it.owned = gm.getItemNum(it.type);
        }
        barScore = BlockControl.inst?.targetScore ?? 0;
        if (willLvImg != null) willLvImg.color = willLvImgOriColor;
        updateDiamond();
        ballChangeEvent();
        RefreshButtons();
    }

    /// <summary>Stores the four per-run purchase counts.</summary>
    public void Save()
    {
        using (PrefStore.Atomic())
            foreach (var it in items) PrefStore.SetInt(it.countKey, it.runCount);
    }

    /// <summary>Shows or hides the stage bar (the game-over screen hides it, a reborn shows it again).</summary>
    public void showLvlBar(bool show) => lvlbar?.SetActive(show);

    // ---------------------------------------------------------------- items

    void RefreshButtons()
    {
        foreach (var it in items) RefreshButton(it);
    }

    void RefreshButton(ItemSlot it)
    {
        if (it.runCount <= 0)
        {
            it.adsImg?.SetActive(false);
            it.diamondImg?.SetActive(false);
            if (it.btn != null) it.btn.interactable = false;
            it.countTxt?.node.SetActive(false);
            StopPulse(it);
        }
        else if (it.owned <= 0)
        {
            it.diamondImg?.SetActive(true);
            it.countTxt?.node.SetActive(false);
        }
        else
        {
            it.diamondImg?.SetActive(false);
            if (it.countTxt != null)
            {
                it.countTxt.node.SetActive(true);
                it.countTxt.text = "x" + it.owned;
            }
        }
    }

    /// <summary>Uses an owned item, or buys one with diamonds (at most three purchases per item and run).</summary>
    public void useItemBtn(int index)
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        if (index < 0 || index >= items.Length) return;
        var it = items[index];
        if (it.runCount <= 0) return;
        var gm = GameMgr.getInst();
        var field = BlockControl.inst;
        if (gm == null || field == null) return;
        if (it.owned <= 0)
        {
            int price = index < useDiamondCount.Length ? useDiamondCount[index] : 0;
            if (!gm.useDiamonds(price))
            {
                UIcontroller.inst?.gameTip?.showAtion(TextId.TipNoDiamonds);
                return;
            }
            if (!field.createItem((int)it.type))
            {
                gm.addDiamond(price);
                updateDiamond();
                UIcontroller.inst?.updateDiamondTxt(gm.diamondNum);
                return;
            }
            it.runCount = Math.Max(0, it.runCount - 1);
            PrefStore.SetInt(it.countKey, it.runCount);
            UIcontroller.inst?.updateDiamondTxt(gm.diamondNum);
        }
        else
        {
            if (!field.createItem((int)it.type)) return;
            it.owned = Math.Max(0, it.owned - 1);
            gm.setItemNum(it.type, -1);
        }
        RefreshButtons();
    }

    /// <summary>Locks (true) or unlocks the item buttons; bought-out items stay locked.</summary>
    public void forbidItemBtn(bool b)
    {
        foreach (var it in items)
            if (it.runCount != 0 && it.btn != null) it.btn.interactable = !b;
        updateBtnAnimation(!b);
    }

    /// <summary>Pulses the items not yet bought in this run (while they can be used).</summary>
    public void updateBtnAnimation(bool show)
    {
        foreach (var it in items)
        {
            if (show && it.runCount == 3) StartPulse(it);
            else StopPulse(it);
        }
    }

    static void StartPulse(ItemSlot it)
    {
        // The pulse is the only tween of its node: it is found, and stopped, by its target.
        if (it.pulse == null || Tween.IsTweening(it.pulse)) return;
        it.pulse.SetActive(true);
        it.pulse.localScale = Vector2.One;
        it.pulse.DOScale(1.12f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).Forget();
    }

    static void StopPulse(ItemSlot it)
    {
        if (it.pulse == null) return;
        it.pulse.DOKill();
        it.pulse.localScale = Vector2.One;
        it.pulse.SetActive(false);
    }

    /// <summary>Whether an item's attention pulse is running.</summary>
    public bool isPulsing(int index) => items[index].pulse is Node p && Tween.IsTweening(p);

    // ---------------------------------------------------------------- stage bar, diamonds, balls

    public void updateBar(int score)
    {
        float fill = barScore == 0 ? (score > 0 ? 1 : 0) : score / (float)barScore;
        if (bar != null) bar.fillAmount = Math.Clamp(fill, 0f, 1f);
        if (fill >= 1 && willLvImg != null) willLvImg.color = Palette.Orange;
    }

    /// <summary>Diamonds, followed by the gold collected in this run: "120 (+15)".</summary>
    public void updateDiamond()
    {
        var gm = GameMgr.getInst();
        if (goldTxt == null || gm == null) return;
        goldTxt.text = gm.tempDiamondNum > 0 ? gm.diamondNum + " (+" + gm.tempDiamondNum + ")" : gm.diamondNum.ToString();
    }

    public void ballChangeEvent()
    {
        var f = BallsControl.inst;
        if (f == null) return;
        if (bigBallTxt != null) bigBallTxt.text = NumberText.Of(f.bigBallNum);
        if (smallBallTxt != null) smallBallTxt.text = NumberText.Of(f.totalBalls - f.bigBallNum);
    }

    // ---------------------------------------------------------------- skip, markers, layout

    public void skipBtnShow(bool b)
    {
        if (!b) ShootControl.inst?.lateClicks.Remember(skipBtn?.node);
        skipBtn?.node.SetActive(b);
    }

    public void skipBtnClick()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        skipBtnShow(false);
        BallsControl.inst?.skipRun();
    }

    /// <summary>Places an ad-ball offer marker where an ad block fell (a screen point).</summary>
    public void createAdsNewBallUI(Vector2 pos)
    {
        var canvas = UIcontroller.inst?.uiCanvas;
        if (adsNewBallUI == null || canvas == null) return;
        var local = canvas.ScreenToCanvas(pos) - canvas.size * 0.5f;
        var marker = Node.Instantiate(adsNewBallUI, node);
        marker.localScale = Vector2.One;
        marker.localPosition = local;
        marker.SetActive(true);
        adsUILst.Add(marker);
    }

    /// <summary>Removes every ad-ball marker.</summary>
    public void clear()
    {
        foreach (var m in adsUILst)
            if (!m.isDestroyed) Node.Destroy(m);
        adsUILst.Clear();
    }

    /// <summary>On tall screens the speed-up button moves up clear of the bottom edge.</summary>
    public void updateUIPosition()
    {
        if (DeviceUtil.curScreenType != ScreenType.Screen_2k || movedForTallScreen) return;
        var b = node.FindDeep("btn_addSpeed");
        if (b == null) return;
        movedForTallScreen = true;
        b.localPosition += new Vector2(0, 80);
    }

    public void updateRoundTxt(int round) { }
}
