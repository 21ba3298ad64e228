using System.Collections;
using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The offline-gold panel: shown at start after half an hour or more away, it offers the diamonds earned meanwhile
/// (shown as gold). The player collects them once, or twice the amount for a rewarded video; the coins fly into the
/// collect button, and then a tap anywhere (or 5 s of real time) closes the panel. The amount is paid once: a later
/// showing in the same app life offers nothing.
/// </summary>
public sealed class OffLineGold : Component
{
    /// <summary>Set by a completed video (possibly off the main loop); the doubled collect runs on the next frame.</summary>
    public volatile bool award;
    /// <summary>The coins have landed: a tap anywhere closes the panel.</summary>
    public bool canClick;
    /// <summary>The amount on offer.</summary>
    public int gold;
    public Node? doubleBtn, btn;
    public GoldCollect? goldCollect;

    /// <summary>Real seconds the collected panel stays before it closes by itself.</summary>
    public const float CloseAfter = 5f;

    Label? goldTxt;
    bool paid;

    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    protected override void Awake()
    {
        GameDataMgr.inst?.setLanguageTxt(node.FindDeep("titleText")?.GetComponent<Label>(), TextId.OfflineTitle);
        goldCollect ??= node.FindDeep("goldLst")?.GetComponent<GoldCollect>();
        btn ??= node.FindDeep("collectBtn");
        doubleBtn ??= node.FindDeep("doubleCollectBtn");
        goldTxt = node.FindDeep("goldTxt")?.GetComponent<Label>();
        btn?.GetComponent<Button>()?.onClick.AddListener(collectClick);
        doubleBtn?.GetComponent<Button>()?.onClick.AddListener(doubleClick);
    }

    /// <summary>Fills the panel with the amount the screen controller computed; removes it when there is none.</summary>
    public void initUI()
    {
        gold = GameDataMgr.inst?.curOfflineGold ?? 0;
        if (gold <= 0)
        {
            remove();
            return;
        }
        if (goldTxt != null) goldTxt.text = gold.ToString(CultureInfo.InvariantCulture);
        goldCollect?.initUI();
    }

    void collectClick()
    {
        Click();
        if (paid) return;
        pay(gold);
        fly();
    }

    void doubleClick()
    {
        Click();
        if (paid) return;
        if (!OfferVideo.show(state => { if (state == 1) award = true; }))
            UIcontroller.inst?.gameTip?.showAtion(TextId.TipNoVideo);
    }

    /// <summary>Adds the diamonds, once, and locks both buttons.</summary>
    void pay(int amount)
    {
        paid = true;
        setButtons(false);
        var gm = GameMgr.getInst();
        if (gm != null)
        {
            gm.addDiamond(amount);
            UIcontroller.inst?.updateDiamondTxt(gm.diamondNum);
        }
        // What was earned away is now spent: nothing offers it again in this app life.
        if (GameDataMgr.inst != null) GameDataMgr.inst.curOfflineGold = 0;
        RunGameUI.inst?.updateDiamond();
        GameMgr.inst?.musicControl?.playSound(soundType.getGold);
    }

    void setButtons(bool on)
    {
        var a = btn?.GetComponent<Button>();
        if (a != null) a.interactable = on;
        var b = doubleBtn?.GetComponent<Button>();
        if (b != null) b.interactable = on;
    }

    void fly()
    {
        var to = btn?.position ?? Vector2.Zero;
        if (goldCollect != null) goldCollect.collectAtion(to, landed);
        else landed();
    }

    void landed()
    {
        canClick = true;
        StartCoroutine(CloseLater());
    }

    IEnumerator CloseLater()
    {
        yield return new WaitForSecondsRealtime(CloseAfter);
        remove();
    }

    IEnumerator FlyLater()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        fly();
    }

    protected override void Update()
    {
        if (award)
        {
            award = false;
            if (paid) return;
            setButtons(false);
            pay(2 * gold);
            StartCoroutine(FlyLater());
            return;
        }
        if (canClick && Input.GetMouseButtonUp(0)) remove();
    }

    void remove()
    {
        if (node.isDestroyed) return;
        var ui = UIcontroller.inst;
        if (ui != null && ui.offLineGold == node) ui.offLineGold = null;
        Node.Destroy(node);
    }
}
