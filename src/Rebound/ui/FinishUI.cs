using System.Collections;
using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// What the two level result screens share: the level's stored record ("level" + N = score "|" stars), the level
/// label, the bar and the two reward badges (the 2-star badge "award0" in the bar, the 3-star badge "award" in
/// the window). Everything here runs in real time: the field is frozen while a result screen is up.
/// </summary>
public abstract class FinishUI : Component
{
    /// <summary>The child "window".</summary>
    public Node? winTr;
    /// <summary>The fill image "bar" inside "barBg" inside the window.</summary>
    public Image? barImg;
    public float fillAmount;
    public int starNum;
    /// <summary>Bar growth per frame (failed screen).</summary>
    public float speed = 0.015f;
    public string oldStr = "";
    public int oldScore;
    public int oldStarNum = -1;
    public levelInfo? leveldata;
    public int score;
    public int curLevelNum;
    /// <summary>The 2-star reward badge ("award0" inside "barBg") and the 3-star one ("award" in the window).</summary>
    public Node? award0, award1;
    /// <summary>While true the won screen's buttons are ignored.</summary>
    public bool forbidControl;

    /// <summary>The three star images ("star" inside "star0" … "star2" of the window).</summary>
    protected readonly Node?[] stars = new Node?[3];
    protected Label? levelNumTxt;

    protected static GameMgr? gm => GameMgr.getInst();
    protected static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    protected override void Awake()
    {
        winTr ??= node.Find("window");
        barImg ??= winTr?.Find("barBg")?.Find("bar")?.GetComponent<Image>();
        award0 ??= winTr?.Find("barBg")?.Find("award0");
        award1 ??= winTr?.Find("award");
        levelNumTxt = winTr?.Find("LevelNum")?.GetComponent<Label>();
        for (int k = 0; k < 3; k++) stars[k] = winTr?.Find("star" + k)?.Find("star");
    }

    /// <summary>The record key of a level.</summary>
    public static string RecordKey(int level) => "level" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Where the level being played keeps its record: "level" + N for a built-in level, the file's own key
    /// for one of the player's levels, none for the editor's try-out.</summary>
    public static string? RecordKeyOfRun(int level) => CustomLevel.current is { } c ? c.recordKey : RecordKey(level);

    /// <summary>Only the built-in levels pay diamonds: a level of the player's own could be made to pay at will.</summary>
    public static bool paysRewards => CustomLevel.current == null;

    /// <summary>Reads a stored record "score|stars"; false for an empty or unreadable one.</summary>
    public static bool TryRecord(string record, out int score, out int stars)
    {
        score = 0;
        stars = -1;
        if (string.IsNullOrEmpty(record)) return false;
        int bar = record.IndexOf('|');
        if (bar < 0) return false;
        if (!int.TryParse(record.AsSpan(0, bar), NumberStyles.Integer, CultureInfo.InvariantCulture, out score)
            || !int.TryParse(record.AsSpan(bar + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out stars))
        {
            score = 0;
            stars = -1;
            return false;
        }
        stars = Math.Clamp(stars, 0, 3);
        return true;
    }

    /// <summary>Reads the record and the level's data, labels the level and shows the badges not yet earned.</summary>
    public virtual void initUI() => initUI((int)(BlockControl.inst?.curScore ?? 0));

    /// <summary><see cref="initUI()"/> with the run's score taken beforehand (the won screen clears the field first).</summary>
    protected void initUI(int runScore)
    {
        score = runScore;
        leveldata = gm?.levelData.curLevelData;
        if (levelNumTxt != null)
            levelNumTxt.text = CustomLevel.current?.title ?? "LV." + curLevelNum.ToString(CultureInfo.InvariantCulture);
        var key = RecordKeyOfRun(curLevelNum);
        oldStr = key == null ? "" : PrefStore.GetString(key, "");
        oldScore = 0;
        oldStarNum = -1;
        // A record the game did not write reads as no record (nothing can be shown for it).
        if (oldStr.Length > 0 && TryRecord(oldStr, out int s, out int n))
        {
            oldScore = s;
            oldStarNum = n;
        }
        award0?.SetActive(true);
        award1?.SetActive(true);
        if (oldStarNum == 2) award0?.SetActive(false);
        if (oldStarNum == 3 || !paysRewards)
        {
            award0?.SetActive(false);
            award1?.SetActive(false);
        }
    }

    /// <summary>Counts the finished run for the analytics hooks and pays the gold its gold blocks gave (the HUD
    /// showed it as collected; a replay or the next level would otherwise start it again from nothing).</summary>
    public void setEndData()
    {
        var g = gm;
        if (g == null) return;
        g.playNum += 1;
        g.umengEvent(score, ShootControl.inst?.round ?? 0);
        if (!paysRewards) g.tempDiamondNum = 0;
        if (g.tempDiamondNum > 0)
        {
            g.addDiamond(g.tempDiamondNum);
            g.tempDiamondNum = 0;
            g.updateDiamond?.Invoke();
        }
    }

    /// <summary>Clears the field behind the screen.</summary>
    public void clearGameData()
    {
        BallsControl.inst?.clear();
        BlockControl.inst?.clear();
        ShootControl.inst?.clear();
    }

    public void playAds() { }

    protected void Hide() => node.SetActive(false);

    protected void On(string name, Action a) =>
        winTr?.FindDeep(name)?.GetComponent<Button>()?.onClick.AddListener(a);
}

/// <summary>
/// The level-won screen: grades the score with up to three stars against the level's star scores, stores a
/// better record, unlocks the next level on the first clear, pays 25 diamonds for reaching two stars or 50 for
/// three (only the reward of the count reached), and offers next level, replay and home once its stars and
/// reward have played.
/// </summary>
public sealed class WinUI : FinishUI
{
    public static WinUI? inst { get; private set; }

    public float delayTime = 0.3f;
    public int award0Num = 25;
    public int award1Num = 50;

    Label? scoreTxt;
    ResultBalance? balance;
    /// <summary>The 3-star badge copy that flies while its reward is paid.</summary>
    Node? flyingAward;

    protected override void Awake()
    {
        inst = this;
        base.Awake();
        scoreTxt = winTr?.Find("scoreTxt")?.GetComponent<Label>();
        balance = node.GetComponentInChildren<ResultBalance>(true);
        On("nextBtn", () => Press(ui => ui.playNextLevel()));
        On("homeBtn", () => Press(ui => ui.enterMain(2)));
        On("replayBtn", () => Press(ui => ui.gameReplay()));
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    void Press(Action<UIcontroller> go)
    {
        if (forbidControl) return;
        Hide();
        Click();
        var ui = UIcontroller.inst;
        if (ui != null) go(ui);
    }

    public override void initUI()
    {
        // The field's clear resets its score: the run's score is taken first.
        int runScore = (int)(BlockControl.inst?.curScore ?? 0);
        clearGameData();
        forbidControl = true;
        var g = gm;
        curLevelNum = g?.curLevelNum ?? 1;
        g?.umengLevel(1, curLevelNum);
        base.initUI(runScore);
        if (scoreTxt != null) scoreTxt.text = score.ToString(CultureInfo.InvariantCulture);
        award0?.Find("txt")?.GetComponent<Label>()?.Also(l => l.text = award0Num.ToString(CultureInfo.InvariantCulture));
        award1?.Find("txt")?.GetComponent<Label>()?.Also(l => l.text = award1Num.ToString(CultureInfo.InvariantCulture));

        Tween.Kill(this);
        if (flyingAward != null && !flyingAward.isDestroyed) Node.Destroy(flyingAward);
        flyingAward = null;
        foreach (var s in stars) s?.SetActive(false);
        starNum = 0;
        fillAmount = 0;
        delayTime = 0.3f;
        var d = leveldata;
        if (d != null && score >= d.oneStarScore)
        {
            fillAmount = 0.35f;
            starNum = 1;
            PopStar(0, 0.3f, delayTime, 0.5f);
        }
        if (d != null && score >= d.twoStarScore)
        {
            fillAmount = 0.85f;
            starNum = 2;
            delayTime = 0.6f;
            PopStar(1, 0.3f, delayTime, 0.5f);
        }
        if (d != null && score >= d.threeStarScore)
        {
            fillAmount = 1f;
            starNum = 3;
            delayTime = 0.9f;
            PopStar(2, 0.5f, delayTime, 0.6f);
        }
        Log.Info(">>>>>>>>>>>>startNum:" + starNum);

        bool paid = false;
        var key = RecordKeyOfRun(curLevelNum);
        if (oldStarNum < starNum && key != null)
        {
            PrefStore.SetString(key, score.ToString(CultureInfo.InvariantCulture) + "|" + starNum.ToString(CultureInfo.InvariantCulture));
            if (paysRewards && starNum == 3) { g?.addDiamond(award1Num); paid = true; }
            else if (paysRewards && starNum == 2) { g?.addDiamond(award0Num); paid = true; }
        }
        if (paysRewards && oldStr.Length == 0 && g != null && curLevelNum < g.maxLevel) PrefStore.SetInt("passLevel", curLevelNum + 1);
        if (!paysRewards && g != null) g.tempDiamondNum = 0;
        paid |= (g?.tempDiamondNum ?? 0) > 0;
        setEndData();

        if (barImg != null)
        {
            barImg.fillAmount = 0;
            Tween.To(() => barImg.fillAmount, v => barImg.fillAmount = v, fillAmount, 0.9f).SetUpdate(true).SetTarget(this);
        }

        if (award1 != null && award1.ActiveSelf && starNum == 3) FlyAward(paid);
        else
        {
            award1?.SetActive(false);
            Tween.DelayedCall(0.5f, () => Unlock(paid), unscaled: true).SetTarget(this);
        }
    }

    void PopStar(int k, float fromScale, float delay, float grow)
    {
        var s = stars[k];
        if (s == null) return;
        s.DOKill();
        s.localScale = new Vector2(fromScale, fromScale);
        Tween.DelayedCall(delay, () =>
        {
            if (s.isDestroyed) return;
            s.SetActive(true);
            s.DOScale(1f, grow).SetEase(Ease.OutBack).SetUpdate(true);
            GameMgr.inst?.musicControl?.playSound(soundType.getGold);
        }, unscaled: true).SetTarget(this);
    }

    /// <summary>The 3-star badge grows, rises and shrinks away while its diamonds are paid.</summary>
    void FlyAward(bool paid)
    {
        var src = award1!;
        var copy = Node.Instantiate(src, src.parent);
        copy.name = "awardFly";
        copy.localScale = Vector2.One;
        copy.localPosition = src.localPosition;
        src.SetActive(false);
        flyingAward = copy;
        float y = copy.localPosition.Y;
        Tween.Sequence().SetUpdate(true).SetTarget(this)
            .AppendInterval(delayTime + 0.3f)
            .Append(copy.DOScale(new Vector2(2, 2), 0.6f).SetEase(Ease.InOutBack).SetUpdate(true))
            .Join(copy.DOAnchorPosY(y + 100, 0.6f).SetUpdate(true))
            .AppendInterval(0.5f)
            .Append(copy.DOScale(0f, 0.4f).SetEase(Ease.InBack).SetUpdate(true))
            .AppendCallback(() =>
            {
                copy.SetActive(false);
                Node.Destroy(copy);
                if (flyingAward == copy) flyingAward = null;
                Unlock(paid);
            });
    }

    void Unlock(bool paid)
    {
        forbidControl = false;
        if (paid)
        {
            balance?.updateUI();
            balance?.node.DOPunchScale(new Vector2(1.15f, 1.15f), 0.4f, 4, 1f).SetUpdate(true);
            GameMgr.inst?.musicControl?.playSound(soundType.getGold);
        }
        playAds();
    }
}

/// <summary>
/// The level-failed screen: a partly filled bar, and once per run a revive countdown offer when a video is
/// ready; otherwise replay and home.
/// </summary>
public sealed class FailUI : FinishUI
{
    public static FailUI? inst { get; private set; }

    /// <summary>"adsImage" in the window: the revive countdown offer.</summary>
    public Node? adsBtn;
    public Node? replayBtn, homeBtn;

    Routine? barRoutine;

    protected override void Awake()
    {
        inst = this;
        base.Awake();
        adsBtn ??= winTr?.Find("adsImage");
        replayBtn ??= winTr?.Find("replayBtn");
        homeBtn ??= winTr?.Find("homeBtn");
        homeBtn?.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            Hide();
            UIcontroller.inst?.enterMain(2);
            Click();
        });
        replayBtn?.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            Hide();
            Click();
            UIcontroller.inst?.gameReplay();
        });
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public override void initUI()
    {
        curLevelNum = gm?.curLevelNum ?? 1;
        base.initUI();
        fillAmount = Rand.Range(0.1f, 0.5f);
        foreach (var s in stars) s?.SetActive(false);
        var channel = PlatformHelper.instance;
        if (channel != null && channel.isReadPyxisOrAdmobAwardAds() && PrefStore.GetInt("isCanRevive", 0) == 1)
            setReviveBtn(true);
        else
        {
            setReviveBtn(false);
            setEndData();
            clearGameData();
        }
        if (barRoutine != null && !barRoutine.IsDone) barRoutine.Stop();
        barRoutine = StartCoroutine(GrowBar());
    }

    /// <summary>The bar grows by <see cref="FinishUI.speed"/> each frame until it passes the target.</summary>
    IEnumerator GrowBar()
    {
        if (barImg == null) yield break;
        barImg.fillAmount = 0;
        while (!(barImg.fillAmount > fillAmount))
        {
            barImg.fillAmount += speed;
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Offers the revive countdown (true) or the plain replay and home (false).</summary>
    public void setReviveBtn(bool isrevive)
    {
        if (isrevive)
        {
            adsBtn?.SetActive(true);
            adsBtn?.GetComponent<AdsBar>()?.barRun(ReviveAnswered);
            homeBtn?.SetActive(false);
            replayBtn?.SetActive(false);
            return;
        }
        adsBtn?.SetActive(false);
        replayBtn?.SetActive(true);
        homeBtn?.SetActive(true);
    }

    void ReviveAnswered(bool watched)
    {
        if (watched)
        {
            Hide();
            UIcontroller.inst?.Revive();
            return;
        }
        setReviveBtn(false);
        // The offer ran out: the run is over.
        setEndData();
    }
}

/// <summary>The diamond balance under the won screen's window (refreshed when a reward is paid).</summary>
public sealed class ResultBalance : Component
{
    public Label? txt;

    protected override void OnEnable() => updateUI();

    public void updateUI()
    {
        if (txt != null) txt.text = (GameMgr.getInst()?.diamondNum ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}

static class FinishExtensions
{
    public static void Also<T>(this T v, Action<T> a) => a(v);
}
