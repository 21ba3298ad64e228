using System.Collections;
using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The daily score-award bar of the game-over screen: the day's accumulated score fills a bar towards a row of
/// thresholds, and each threshold pays its diamonds once a day — at most one per call, even when the added
/// points pass several (the next is paid by the next call). Every finished run feeds it with its score. The day's
/// score and the thresholds paid are reset by the first start of a new day.
/// </summary>
public sealed class ScoreAwardBar : Component
{
    /// <summary>Score thresholds, ascending.</summary>
    public int[] awardScore = { 500, 1500, 3000, 6000 };
    /// <summary>Diamonds paid at each threshold.</summary>
    public int[] awardDiamond = { 10, 20, 30, 50 };
    /// <summary>The award icon of each threshold.</summary>
    public Node?[] awardImg = Array.Empty<Node?>();
    /// <summary>"awardScore": the next threshold.</summary>
    public Label? awardScoreTxt;
    /// <summary>"bar": fill 0–1.</summary>
    public Image? bar;
    public int curAwardIndex;
    public int curAwardScore;
    public Node? lightTR;
    /// <summary>The last threshold: the score of a full bar.</summary>
    public int totalScore;
    public int dayTotalScore;
    /// <summary>Seconds of real time between a payment and the bonus popup.</summary>
    public float popupDelay = 0.9f;

    // The run whose score was last fed, and how much of it: a run that ends twice (after a reborn) adds only
    // what it scored since.
    double fedRun = double.NaN;
    int fedScore;

    int count => Math.Min(awardScore.Length, awardDiamond.Length);

    protected override void Awake()
    {
        bar ??= node.FindDeep("bar")?.GetComponent<Image>();
        if (bar != null) bar.fillAmount = 0;
        awardScoreTxt ??= node.FindDeep("awardScore")?.GetComponent<Label>();
        if (count > 0) setLabel(awardScore[0]);
        lightTR ??= node.FindDeep("light");
        lightTR?.SetActive(false);
        totalScore = count > 0 ? awardScore[count - 1] : 0;
        dayTotalScore = Math.Max(0, PrefStore.GetInt("dayScore", 0));
        if (bar != null) bar.fillAmount = fillOf(dayTotalScore);
    }

    protected override void OnEnable()
    {
        curAwardIndex = Math.Clamp(PrefStore.GetInt("awardScoreIndex", 0), 0, count);
        if (curAwardIndex < count)
        {
            curAwardScore = awardScore[curAwardIndex];
            setLabel(curAwardScore);
        }
        for (int i = 0; i < awardImg.Length; i++) awardImg[i]?.SetActive(i >= curAwardIndex);
    }

    float fillOf(int score) => totalScore > 0 ? Math.Clamp(score / (float)totalScore, 0f, 1f) : 1f;

    void setLabel(int threshold)
    {
        if (awardScoreTxt == null) return;
        awardScoreTxt.text = (GameDataMgr.inst?.getLanguageTxt(TextId.Score) ?? "") + " " + threshold.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds points to today's score and pays the next threshold when it is reached (one per call).</summary>
    public void updateBar(int addScore)
    {
        dayTotalScore = (int)Math.Min((long)dayTotalScore + Math.Max(0, addScore), int.MaxValue);
        if (curAwardIndex >= count)
        {
            if (bar != null) bar.fillAmount = 1;
            return;
        }
        float fill = fillOf(dayTotalScore);
        if (bar != null) bar.fillAmount = fill;
        Log.Info("dayTotalScore:" + dayTotalScore + "  totalScore:" + totalScore + "  bar.fillAmount:" + fill.ToString(CultureInfo.InvariantCulture));
        if (dayTotalScore < awardScore[curAwardIndex]) return;
        int index = curAwardIndex;
        GameMgr.inst?.musicControl?.playSound(soundType.xiaohui);
        var icon = index < awardImg.Length ? awardImg[index] : null;
        if (icon != null && bar != null)
        {
            var lift = Node.Instantiate(icon, bar.node.parent ?? node);
            UI.EnsureRect(lift).anchoredPosition = UI.EnsureRect(icon).anchoredPosition;
            lift.localScale = Vector2.One;
            lift.SetActive(true);
            lift.AddComponent<FlyDiamond>();
        }
        int diamonds = awardDiamond[index];
        var gm = GameMgr.getInst();
        gm?.addDiamond(diamonds);
        if (gm != null) UIcontroller.inst?.updateDiamondTxt(gm.diamondNum);
        icon?.SetActive(false);
        curAwardIndex = index + 1;
        PrefStore.SetInt("awardScoreIndex", curAwardIndex);
        if (ScoreAwardUI1.inst != null) StartCoroutine(OfferBonus(awardScore[index], diamonds));
    }

    IEnumerator OfferBonus(int threshold, int diamonds)
    {
        yield return new WaitForSecondsRealtime(popupDelay);
        ScoreAwardUI1.inst?.initUI(diamonds, threshold);
    }

    /// <summary>Feeds the bar with a finished run's score: only the part not fed before by the same run.</summary>
    public void feedRun(int runScore)
    {
        double run = GameMgr.getInst()?.gameStartTimeStamp ?? 0;
        if (run != fedRun)
        {
            fedRun = run;
            fedScore = 0;
        }
        int add = runScore - fedScore;
        if (add <= 0) return;
        fedScore = runScore;
        updateBar(add);
    }

    /// <summary>Stores today's score (the game-over screen calls it when its score roll ends).</summary>
    public void updateFinish() => PrefStore.SetInt("dayScore", dayTotalScore);

    /// <summary>The bar itself is not a button.</summary>
    public void awardBtnClick() { }
}

/// <summary>
/// The score-award popup: offers an amount of diamonds twice, once plainly and once more for a rewarded video.
/// It closes by itself once both are claimed, or by its close button; closing pays nothing.
/// </summary>
public sealed class ScoreAwardUI1 : Component
{
    /// <summary>The popup; registered by its builder, since a hidden popup has not woken yet.</summary>
    public static ScoreAwardUI1? inst { get; internal set; }

    public Label? nomalTxt, adsTxt;
    public int diamond;
    /// <summary>Set by a completed video (possibly off the main loop); paid on the next frame.</summary>
    public volatile bool adsFinish;
    public bool nomalGet, adsGet;

    Button? nomalBtn, adsBtn;
    Label? msgTxt;
    int threshold;
    bool closing;

    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    protected override void Awake()
    {
        inst = this;
        nomalTxt ??= node.Find("bg/nomalBtn/txt")?.GetComponent<Label>();
        adsTxt ??= node.Find("bg/adsBtn/txt")?.GetComponent<Label>();
        msgTxt = node.Find("bg/msgTxt")?.GetComponent<Label>();
        nomalBtn = node.FindDeep("nomalBtn")?.GetComponent<Button>();
        adsBtn = node.FindDeep("adsBtn")?.GetComponent<Button>();
        nomalBtn?.onClick.AddListener(nomalClick);
        adsBtn?.onClick.AddListener(adsClick);
        node.FindDeep("closeBtn")?.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            Click();
            close();
        });
        var binder = node.GetComponent<LocalizedText>();
        binder?.BindCustom(relabel);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Opens the popup for an amount (<paramref name="reached"/>: the threshold, for the message).</summary>
    public void initUI(int amount, int reached = 0)
    {
        node.SetActive(true);
        closing = false;
        nomalGet = adsGet = false;
        adsFinish = false;
        diamond = amount;
        threshold = reached;
        string x = "X" + amount.ToString(CultureInfo.InvariantCulture);
        if (nomalTxt != null) nomalTxt.text = x;
        if (adsTxt != null) adsTxt.text = x;
        if (nomalBtn != null) nomalBtn.interactable = true;
        if (adsBtn != null) adsBtn.interactable = true;
        relabel();
    }

    void relabel()
    {
        var data = GameDataMgr.inst;
        if (msgTxt == null || data == null) return;
        msgTxt.text = string.Format(CultureInfo.InvariantCulture, data.getLanguageTxt(TextId.ScoreAwardReached), threshold);
    }

    void nomalClick()
    {
        Click();
        if (nomalGet || closing) return;
        nomalGet = true;
        if (nomalBtn != null) nomalBtn.interactable = false;
        UIcontroller.inst?.showAwardUI(diamond, null);
        autoClose();
    }

    void adsClick()
    {
        Click();
        adsFinish = false;
        if (adsGet || closing) return;
        if (!OfferVideo.show(state =>
            {
                if (state != 1) return;
                adsGet = true;
                adsFinish = true;
            }))
            UIcontroller.inst?.gameTip?.showAtion(TextId.TipNoVideo);
    }

    protected override void Update()
    {
        if (!adsFinish) return;
        adsFinish = false;
        if (adsBtn != null) adsBtn.interactable = false;
        UIcontroller.inst?.showAwardUI(diamond, null);
        autoClose();
    }

    void autoClose()
    {
        if (nomalGet && adsGet) close();
    }

    /// <summary>Hides the popup 0.2 s later (real time).</summary>
    public void close()
    {
        if (closing) return;
        closing = true;
        StartCoroutine(HideLater());
    }

    IEnumerator HideLater()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        node.SetActive(false);
    }
}
