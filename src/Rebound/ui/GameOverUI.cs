using System.Collections;
using System.Numerics;
using Rebound.AD;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The screen that ends an endless run: a title graded by the score, the best score, the stage bar, the result line
/// and the rolling score, then the way on — collect the run's gold (once, or doubled by a video), the revive
/// countdown (once per run), the reborn video (first game over of a run only), or a tap to play again.
/// Everything here runs in real time: the field is frozen at time scale 0 while the screen is up.
/// </summary>
public sealed class GameOverUI : Component
{
    public static GameOverUI? inst { get; private set; }

    public Label? scoreTxt, bestScoreTxt;
    /// <summary>The revive countdown offer (an <see cref="AdsBar"/>).</summary>
    public Node? adsBtn;
    /// <summary>The plain end-of-run control, shown when no revive is offered.</summary>
    public Node? overBtn;
    public Button? reborn;
    /// <summary>Today's score awards (child "AwardBtn").</summary>
    public ScoreAwardBar? awardBar;
    public GoldCollect? goldCollect;
    public Node? goldTr;
    public Label? continueTxt;
    public Node? winbg;
    public float oriWinBgY;
    public Node? barTr;
    public Node? upgradePanel;
    public float oriGradePanelY;
    public int state;
    public int score;
    public bool canClick;
    /// <summary>Game-over screens shown in this run; set to 0 at each new run.</summary>
    public int dieTime;

    public float fill;
    public int rollNum;
    public float delayTime = 1f;
    public int lastSoundScore;
    public int soundGap;

    Button? getGoldBtn, doubleGoldBtn;
    Image? barFill;
    Label? title, curLevel, willLevel, finishText, goldText;
    Image? ribbon;
    bool tapPending;

    static GameMgr? gm => GameMgr.getInst();
    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    protected override void Awake()
    {
        inst = this;
        // The scene sets these; a screen built in code is found by its node names.
        scoreTxt ??= node.FindDeep("scoreTxt")?.GetComponent<Label>();
        bestScoreTxt ??= node.FindDeep("bestTxt")?.GetComponent<Label>();
        adsBtn ??= node.Find("adsBtn");
        overBtn ??= node.Find("overBtn");
        reborn ??= node.Find("reborn")?.GetComponent<Button>();
        goldTr = node.FindDeep("getGold");
        getGoldBtn = goldTr?.Find("getGoldBtn")?.GetComponent<Button>();
        doubleGoldBtn = goldTr?.Find("doubleGoldBtn")?.GetComponent<Button>();
        goldText = goldTr?.Find("Text")?.GetComponent<Label>();
        continueTxt = node.FindDeep("continueText")?.GetComponent<Label>();
        winbg = node.Find("winbg");
        if (winbg != null) oriWinBgY = UI.EnsureRect(winbg).anchoredPosition.Y;
        barTr = winbg?.FindDeep("overBar");
        barFill = barTr?.Find("bar")?.GetComponent<Image>();
        curLevel = barTr?.FindDeep("curLevel")?.GetComponent<Label>();
        willLevel = barTr?.FindDeep("willLevel")?.GetComponent<Label>();
        title = winbg?.FindDeep("title")?.GetComponent<Label>();
        ribbon = winbg?.Find("ribbon")?.GetComponent<Image>();
        finishText = winbg?.FindDeep("finishText")?.GetComponent<Label>();
        upgradePanel = node.Find("UpGradePanel");
        if (upgradePanel != null) oriGradePanelY = UI.EnsureRect(upgradePanel).anchoredPosition.Y;
        goldCollect = node.FindDeep("goldLst")?.GetComponent<GoldCollect>();
        awardBar = node.FindDeep("AwardBtn")?.GetComponent<ScoreAwardBar>();

        getGoldBtn?.onClick.AddListener(getGoldClick);
        doubleGoldBtn?.onClick.AddListener(doubleGoldClick);
        reborn?.onClick.AddListener(rebornClick);
        overBtn?.GetComponent<Button>()?.onClick.AddListener(rePlayClick);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    // ------------------------------------------------------------------ filling the screen

    /// <summary>Fills and animates the screen: <paramref name="st"/> 0 a block crossed the line, 1 the stage was cleared.</summary>
    public void initUI(int st)
    {
        var g = gm;
        var field = BlockControl.inst;
        if (getGoldBtn != null) getGoldBtn.interactable = true;
        if (doubleGoldBtn != null) doubleGoldBtn.interactable = true;
        RunGameUI.inst?.lvlbar?.SetActive(false);
        canClick = false;
        tapPending = false;
        state = st;
        UIcontroller.inst?.showPauseBtn(false);
        PlatformHelper.instance?.showBanner(false);

        score = (int)(field?.curScore ?? 0);
        // A daily challenge keeps its own best, apart from the endless best.
        string? dailyDay = RunControl.inst?.dailyDay;
        int best = dailyDay != null ? DailyChallenge.BestOf(dailyDay) : PrefStore.GetInt("bestScore", 0);
        // A cleared stage is a win and says so: its own title on a green ribbon, and the score it was won with.
        bool won = state == 1;
        if (title != null) title.text = AdsKit.Txt(won ? TextId.StageWonTitle : TextId.OverTitleFor(score));
        if (ribbon != null) ribbon.color = won ? AdsKit.Green : AdsKit.Blue;
        adsBtn?.SetActive(false);
        overBtn?.SetActive(false);
        if (best < score && dailyDay != null)
        {
            DailyChallenge.OfferScore(dailyDay, score);
            if (bestScoreTxt != null) bestScoreTxt.text = score.ToString();
        }
        else if (best < score)
        {
            using (PrefStore.Atomic())
            {
                PrefStore.SetInt("bestScore", score);
                PrefStore.SetInt("bestRound", ShootControl.inst?.round ?? 0);
                PrefStore.SetInt("bestTotalPlayNum", g?.totalPlayNum ?? 0);
            }
            if (bestScoreTxt != null) bestScoreTxt.text = score.ToString();
        }
        else if (bestScoreTxt != null) bestScoreTxt.text = best.ToString();

        int revived = PrefStore.GetInt("isCanRevive", 0) != 1 ? 1 : 0;
        g?.infoCReportData(3, "2|0|" + score + "|" + (g?.getGameTotalTime() ?? 0) + "|" + revived + "|" + score + "|0");

        int gold = g?.tempDiamondNum ?? 0;
        if (gold >= 1 && goldText != null) goldText.text = gold.ToString();
        goldTr?.SetActive(false);

        int lv = g?.curLevelNum ?? 1;
        if (curLevel != null) curLevel.text = lv.ToString();
        if (g != null) StageEndBadge.Show(willLevel, g);
        else if (willLevel != null) willLevel.text = (lv + 1).ToString();
        if (barFill != null) barFill.fillAmount = 0;
        int target = field?.targetScore ?? 0;
        fill = target > 0 ? Math.Min(1f, score / (float)target) : 1f;

        finishText?.node.SetActive(false);
        continueTxt?.node.SetActive(false);
        if (state == 1)
        {
            reborn?.node.SetActive(false);
            scoreTxt?.node.SetActive(true);
            if (finishText != null) finishText.text = TextFormat.CaptionValue(TextId.StageCleared, "LV" + lv);
        }
        else
        {
            dieTime += 1;
            reborn?.node.SetActive(dieTime < 2);
            scoreTxt?.node.SetActive(true);
            fill = Math.Min(fill, 0.9f);
            if (finishText != null) finishText.text = TextFormat.CaptionValue(TextId.StageProgress, (int)(fill * 100) + "%");
        }
        if (scoreTxt != null) scoreTxt.text = "0";
        rollNum = 0;
        lastSoundScore = 0;
        soundGap = score / 10;

        StopAllCoroutines();
        Entry();
    }

    void Entry()
    {
        if (winbg != null)
        {
            winbg.DOKill();
            UI.EnsureRect(winbg).anchoredPosition = new Vector2(UI.EnsureRect(winbg).anchoredPosition.X, oriWinBgY + 600);
            winbg.DOAnchorPosY(oriWinBgY, 0.6f).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(Arrived);
        }
        if (upgradePanel != null)
        {
            upgradePanel.DOKill();
            UI.EnsureRect(upgradePanel).anchoredPosition = new Vector2(UI.EnsureRect(upgradePanel).anchoredPosition.X, oriGradePanelY - 600);
            upgradePanel.DOAnchorPosY(oriGradePanelY, 0.6f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        if (winbg == null) Arrived();
    }

    void Arrived()
    {
        var seq = Tween.Sequence().SetUpdate(true).SetTarget(node);
        if (barFill != null) seq.Append(Tween.To(() => barFill.fillAmount, v => barFill.fillAmount = v, fill, 1f).SetUpdate(true));
        else seq.AppendInterval(1f);
        seq.AppendCallback(() =>
        {
            if (finishText == null) return;
            finishText.node.SetActive(true);
            finishText.node.localScale = new Vector2(0.3f, 0.3f);
            finishText.node.DOScale(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        });
        seq.AppendInterval(0.3f + 0.5f);
        seq.AppendCallback(ResultShown);

        if (state != 0)
        {
            // A cleared stage offers no revive: its score counts towards today's awards at once, and rolls up
            // for the show.
            FeedAwards();
            Tween.To(() => rollNum, RollStep, score, delayTime).SetUpdate(true).SetTarget(node).OnComplete(() => RollStep(score));
            return;
        }
        Tween.To(() => rollNum, RollStep, score, delayTime).SetUpdate(true).SetTarget(node).OnComplete(RollEnded);
    }

    void RollStep(int v)
    {
        rollNum = v;
        if (scoreTxt != null) scoreTxt.text = NumberText.Of(v);
        if (v - lastSoundScore > soundGap)
        {
            GameMgr.inst?.musicControl?.playSound(soundType.scoreRoll);
            lastSoundScore = v;
        }
    }

    void ResultShown()
    {
        if ((gm?.tempDiamondNum ?? 0) > 0) goldTr?.SetActive(true);
        else ShowContinue();
    }

    void ShowContinue()
    {
        continueTxt?.node.SetActive(true);
        canClick = true;
    }

    void FeedAwards()
    {
        awardBar?.feedRun(score);
        awardBar?.updateFinish();
    }

    void RollEnded()
    {
        RollStep(score);
        FeedAwards();
        var channel = PlatformHelper.instance;
        if (channel != null && channel.isReadPyxisOrAdmobAwardAds() && PrefStore.GetInt("isCanRevive", 0) == 1)
            setReviveBtn(true);
        else
        {
            setReviveBtn(false);
            setEndData();
        }
    }

    /// <summary>Offers the revive countdown (true), or ends the run and writes it to the history.</summary>
    public void setReviveBtn(bool isrevive)
    {
        if (isrevive)
        {
            adsBtn?.SetActive(true);
            adsBtn?.GetComponent<AdsBar>()?.barRun(ReviveAnswered);
            overBtn?.SetActive(false);
            return;
        }
        overBtn?.SetActive(true);
        adsBtn?.SetActive(false);
        gm?.saveHistory(score);
    }

    void ReviveAnswered(bool watched)
    {
        if (watched)
        {
            UIcontroller.inst?.switchUI(uiType.gameOverUI, false);
            UIcontroller.inst?.Revive();
            return;
        }
        overBtn?.SetActive(true);
        adsBtn?.SetActive(false);
        setEndData();
        gm?.saveHistory(score);
    }

    public void setEndData()
    {
        var g = gm;
        if (g == null) return;
        g.playNum += 1;
        g.umengEvent(score, ShootControl.inst?.round ?? 0);
        g.umengPlayTime(BallsControl.inst?.curTime ?? 0);
    }

    public void initBar() { }

    // ------------------------------------------------------------------ gold

    void getGoldClick()
    {
        Click();
        collectGold(gm?.tempDiamondNum ?? 0);
    }

    void doubleGoldClick()
    {
        Click();
        var ad = ADManager.Instance;
        if (ad == null) return;
        ad.RewardType = 1;
        ad.ShowRewardedAd();
    }

    /// <summary>Pays the run's gold (the doubled amount after a watched video) and flies it to the counter; the
    /// run's gold is then spent, so a later game over of the same run cannot pay it again.</summary>
    public void collectGold(int amount)
    {
        var g = gm;
        if (g == null) return;
        g.addDiamond(amount);
        g.tempDiamondNum = 0;
        g.updateDiamond?.Invoke();
        RunGameUI.inst?.updateDiamond();
        upgradePanel?.GetComponent<UpGradePanel>()?.updateUI();
        GameMgr.inst?.musicControl?.playSound(soundType.getGold);
        if (getGoldBtn != null) getGoldBtn.interactable = false;
        if (doubleGoldBtn != null) doubleGoldBtn.interactable = false;
        void Done()
        {
            ShowContinue();
            goldTr?.SetActive(false);
        }
        var from = getGoldBtn?.node.position ?? Vector2.Zero;
        if (goldCollect != null) goldCollect.initUIAndCollect(from, Done);
        else Done();
    }

    // ------------------------------------------------------------------ reborn, replay

    void rebornClick()
    {
        Click();
        var ad = ADManager.Instance;
        if (ad == null) return;
        ad.RewardType = 2;
        ad.ShowRewardedAd();
    }

    /// <summary>The replay control: closes the screen and replays, perhaps after an interstitial.</summary>
    public void rePlayClick()
    {
        Click();
        var channel = PlatformHelper.instance;
        var ui = UIcontroller.inst;
        bool passive = channel != null && channel.adsPassiveCanPlay();
        canClick = false;
        ui?.switchUI(uiType.gameOverUI, false);
        if (!passive || channel == null || !channel.isReadyAdmobInterstitial()) ui?.gameReplay();
        else channel.showInterstitialAds(_ => { if (ui != null) ui.threadSwith = true; });
    }

    float? overX;

    protected override void LateUpdate()
    {
        // The plain way on takes the middle when the reborn offer beside it is not made.
        if (overBtn == null) return;
        overX ??= overBtn.localPosition.X;
        float x = reborn != null && reborn.node.ActiveSelf ? overX.Value : 0;
        if (overBtn.localPosition.X != x) overBtn.localPosition = new System.Numerics.Vector2(x, overBtn.localPosition.Y);
    }

    protected override void Update()
    {
        if (!canClick || tapPending || !Input.GetMouseButtonUp(0)) return;
        var pos = Input.mousePosition;
        var ui = UIcontroller.inst;
        // The ad manager's notices and the platform's ad screens lie above this one: a tap there is not a tap on
        // the backdrop.
        if (ui == null || ui.IsPressFromOtherCanvas() || ui.IsPointerOverOtherCanvas(pos)) return;
        if (ui.IsPointerOverUICount(pos) > 1) return;
        canClick = false;
        tapPending = true;
        StartCoroutine(TapContinue());
    }

    IEnumerator TapContinue()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        tapPending = false;
        UIcontroller.inst?.switchUI(uiType.gameOverUI, false);
        UIcontroller.inst?.gameReplay();
    }
}
