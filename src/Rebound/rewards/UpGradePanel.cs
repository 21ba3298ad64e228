using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The upgrade panel: four track selectors (start balls, gold bonus, item power, start big balls) and, for the
/// selected track, its level, its bonus, a description and the price of the next level, with a buy button that
/// buys one level per press. Levels, prices and bonuses are the data manager's; the panel only shows them and asks
/// for the purchase. The game-over screen and the main menu's shop tab each carry one.
/// </summary>
public sealed class UpGradePanel : Component
{
    /// <summary>Track selectors, indexed by <see cref="ItemType"/>.</summary>
    public readonly Button?[] selectBtns = new Button?[4];
    /// <summary>Text id of the description shown.</summary>
    public int curMsgID;
    /// <summary>Text id of the unit after the bonus; 0 = none.</summary>
    public int curNumID;
    public Button? upBtn;
    public ItemType selectType;
    public Label? msgTxt, numTxt, curlvTxt, curlvName, upGradeTxt, costGoldTxt;
    /// <summary>The diamond balance shown on the panel (optional).</summary>
    public Label? diamondTxt;
    /// <summary>What the items do at the item-power level, shown while that track is selected (optional): the node
    /// "effects" and its labels for the bomb, the laser, the ice and the dogs.</summary>
    public Node? effects;
    public readonly Label?[] effectTxts = new Label?[4];
    static readonly int[] EffectTexts = { TextId.ItemPowerBomb, TextId.ItemPowerLaser, TextId.ItemPowerIce, TextId.ItemPowerDogs };

    public const string MaxPrice = "∞";
    static readonly string[] SelectorNames = { "selectBall", "selectAttack", "selectItem", "selectBig" };

    bool wired;
    GameMgr? listening;
    int shownDiamonds = int.MinValue;

    static GameDataMgr? data => GameDataMgr.inst;
    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    protected override void Awake()
    {
        for (int i = 0; i < 4; i++) selectBtns[i] ??= node.FindDeep(SelectorNames[i])?.GetComponent<Button>();
        upBtn ??= node.FindDeep("upButton")?.GetComponent<Button>();
        msgTxt ??= node.FindDeep("msgTxt")?.GetComponent<Label>();
        numTxt ??= node.FindDeep("numTxt")?.GetComponent<Label>();
        curlvTxt ??= node.FindDeep("lvNum")?.GetComponent<Label>();
        curlvName ??= node.FindDeep("lvName")?.GetComponent<Label>();
        upGradeTxt ??= upBtn?.node.FindDeep("upTxt")?.GetComponent<Label>();
        costGoldTxt ??= upBtn?.node.FindDeep("lvTxt")?.GetComponent<Label>();
        diamondTxt ??= node.FindDeep("diamondTxt")?.GetComponent<Label>();
        effects ??= node.FindDeep("effects");
        for (int i = 0; i < 4; i++) effectTxts[i] ??= effects?.Find("effect" + i)?.GetComponent<Label>();
    }

    protected override void OnEnable()
    {
        if (!wired)
        {
            wired = true;
            for (int i = 0; i < 4; i++)
            {
                var type = (ItemType)i;
                selectBtns[i]?.onClick.AddListener(() =>
                {
                    Click();
                    selectType = type;
                    selectBtnClick(type);
                });
            }
            upBtn?.onClick.AddListener(buyClick);
            selectBtnClick(ItemType.ballAddNum);
            data?.setLanguageTxt(upGradeTxt, TextId.UpgradeButton);
            data?.setLanguageTxt(curlvName, TextId.UpgradeLevel);
        }
        listening = GameMgr.getInst();
        if (listening != null) listening.myEvent += updateTxt;
        if (msgTxt != null) updateTxt("");
        selectBtnClick(ItemType.ballAddNum);
        if (listening != null) listening.havaGrade = false;
    }

    protected override void OnDisable()
    {
        if (listening != null) listening.myEvent -= updateTxt;
        listening = null;
    }

    protected override void LateUpdate()
    {
        // Diamonds that arrive while the panel is up (a payout, a purchase elsewhere) may make a level affordable.
        int d = GameMgr.getInst()?.diamondNum ?? 0;
        if (d != shownDiamonds) selectBtnClick(selectType);
    }

    /// <summary>Shows the first track again; called after diamonds were added.</summary>
    public void updateUI() => selectBtnClick(ItemType.ballAddNum);

    /// <summary>Selects a track and shows its level, bonus, description and the price of its next level.</summary>
    public void selectBtnClick(ItemType type)
    {
        selectType = type;
        for (int i = 0; i < 4; i++)
        {
            var b = selectBtns[i];
            if (b == null) continue;
            bool on = i == (int)type;
            b.interactable = !on;
            b.node.Find("light")?.SetActive(on);
        }
        showSelectorLevels();
        var mgr = data;
        var gm = GameMgr.getInst();
        shownDiamonds = gm?.diamondNum ?? 0;
        if (diamondTxt != null) diamondTxt.text = shownDiamonds.ToString(CultureInfo.InvariantCulture);
        if (mgr == null) return;
        int t = (int)type;
        int level = mgr.getItemLevel(t);
        var pulse = upBtn?.GetComponent<ButtonPulse>();
        if (mgr.canGradeItem(t))
        {
            if (pulse != null) pulse.speed = 1;
            if (upBtn != null) upBtn.interactable = true;
            if (costGoldTxt != null) costGoldTxt.text = Price(mgr, t, level + 1);
        }
        else
        {
            if (upBtn != null) upBtn.interactable = false;
            if (pulse != null) pulse.speed = 0;
            if (costGoldTxt != null) costGoldTxt.text = mgr.isMaxLevel(t) ? MaxPrice : Price(mgr, t, level + 1);
        }
        if (curlvTxt != null) curlvTxt.text = level.ToString(CultureInfo.InvariantCulture);
        setNumTxt(type);
        setMsg(type);
        setEffects(type);
    }

    /// <summary>The price of a level, or "∞" past the end of the upgrade table.</summary>
    static string Price(GameDataMgr mgr, int type, int level) =>
        level >= 1 && level <= mgr.itemGradeData.itemAllData.Count
            ? mgr.getUpGradeCostGold(type, level).ToString(CultureInfo.InvariantCulture)
            : MaxPrice;

    /// <summary>The unit shown after a track's bonus (0 = none).</summary>
    public static int UnitOf(ItemType type) => type switch
    {
        ItemType.ballAddNum or ItemType.bigBallNum => TextId.UnitBalls,
        ItemType.attackAdd => TextId.UnitGold,
        _ => 0,
    };

    /// <summary>A bonus in general number format: up to seven significant digits, no trailing zeros.</summary>
    public static string FormatBonus(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    void setNumTxt(ItemType type)
    {
        var mgr = data;
        if (numTxt == null || mgr == null) return;
        curNumID = UnitOf(type);
        string text = FormatBonus(mgr.getCurItemAddition((int)type));
        if (curNumID != 0) text += " " + mgr.getLanguageTxt(curNumID);
        numTxt.text = text;
    }

    void setMsg(ItemType type)
    {
        curMsgID = TextId.UpgradeText + (int)type;
        data?.setLanguageTxt(msgTxt, curMsgID);
    }

    /// <summary>For the item-power track: the bomb's share, the laser's damage, the ice's rounds and the dogs' rows
    /// at the shown bonus.</summary>
    void setEffects(ItemType type)
    {
        if (effects == null) return;
        var mgr = data;
        bool show = type == ItemType.itemAdd && mgr != null;
        effects.SetActive(show);
        if (!show) return;
        var values = EffectValues(mgr!.getCurItemAddition((int)ItemType.itemAdd));
        for (int i = 0; i < 4; i++)
        {
            if (effectTxts[i] == null) continue;
            // A text without its place shows as it is.
            effectTxts[i]!.text = mgr.getLanguageTxt(EffectTexts[i]).Replace("{0}", values[i].ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The numbers the effects show at a bonus: bomb share in percent, laser damage, ice rounds, dog rows.</summary>
    public static int[] EffectValues(float bonus) => new[]
    {
        (int)MathF.Round(ItemPower.BombShare(bonus) * 100), ItemPower.LaserDamage(bonus), ItemPower.IceRounds(bonus), ItemPower.DogRows(bonus),
    };

    void buyClick()
    {
        Click();
        var mgr = data;
        if (mgr != null && mgr.upGradeItem((int)selectType))
        {
            selectBtnClick(selectType);
            var gm = GameMgr.getInst();
            if (gm != null) gm.havaGrade = true;
            Log.Info("upGrade success");
            return;
        }
        Log.Info("upGrade fail");
    }

    /// <summary>Relabels the panel after a language change.</summary>
    public void updateTxt(string data)
    {
        if (msgTxt == null) return;
        setNumTxt(selectType);
        setMsg(selectType);
        setEffects(selectType);
        var mgr = GameDataMgr.inst;
        mgr?.setLanguageTxt(upGradeTxt, TextId.UpgradeButton);
        mgr?.setLanguageTxt(curlvName, TextId.UpgradeLevel);
        showSelectorLevels();
    }

    /// <summary>The shop's selector cards carry their own level ("Level 3").</summary>
    void showSelectorLevels()
    {
        var mgr = GameDataMgr.inst;
        if (mgr == null) return;
        for (int i = 0; i < 4; i++)
        {
            var lv = selectBtns[i]?.node.Find("lv")?.GetComponent<Label>();
            if (lv != null) lv.text = mgr.getLanguageTxt(TextId.UpgradeLevel) + " " + mgr.getItemLevel(i).ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>A button's attention pulse: it breathes while <see cref="speed"/> is 1 and stands still at 0 (real time).</summary>
public sealed class ButtonPulse : Component
{
    public float speed = 1;
    public float amount = 0.05f;
    float t;

    protected override void Update()
    {
        t += Time.unscaledDeltaTime * speed;
        float s = speed > 0 ? 1 + amount * (0.5f - 0.5f * MathF.Cos(t * 5f)) : 1;
        node.localScale = new System.Numerics.Vector2(s, s);
    }
}
