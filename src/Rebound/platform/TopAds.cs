using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The top offer strip: three extra balls for a rewarded video. Once shown it closes itself after 30 s of game
/// time (reporting 0 to the field); a watched video is paid on the next frame: the banner comes back, the strip
/// goes, three balls join the pool and the field hears 1. It goes through the generic ad channel, which in this
/// build has no video, so <see cref="TopAdsOffer"/> never puts it up there.
/// </summary>
public sealed class TopAds : Component
{
    public static TopAds? inst { get; private set; }

    public const float ShowSeconds = 30f;
    public const int AwardBalls = 3;

    /// <summary>Set by a completed video (possibly off the main loop); paid on the next frame.</summary>
    public volatile bool isAward;
    public readonly List<Node> tipLst = new();
    /// <summary>The bar of the time left.</summary>
    public Image? timeBar;

    float shownFor;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void OnEnable()
    {
        shownFor = 0;
        StopCoroutine("close");
        StartCoroutine("close", CloseLater());
    }

    System.Collections.IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        node.SetActive(false);
        ShowBanner(true);
        BlockControl.inst?.bottomAdsFinish(0);
    }

    /// <summary>Called at every run start.</summary>
    public void reSetData() => TopAdsOffer.inst?.newRun();

    /// <summary>The strip's button: asks the channel for its video when one is ready.</summary>
    public void playAds()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        var ads = PlatformHelper.inst();
        if (ads == null || !ads.isReadPyxisOrAdmobAwardAds()) return;
        ads.showAdmobOrPyxisRewardAds(state =>
        {
            if (state == 1) isAward = true;
        });
    }

    protected override void Update()
    {
        shownFor += Time.deltaTime;
        if (timeBar != null) timeBar.fillAmount = Math.Clamp(1 - shownFor / ShowSeconds, 0f, 1f);
        if (!isAward) return;
        isAward = false;
        ShowBanner(true);
        node.SetActive(false);
        var field = BlockControl.inst;
        if (field != null) field.newBallBlockNum += AwardBalls;
        // The balls join the pool without setting the state: the player may have shot while the video closed.
        BallsControl.inst?.adsAwardBall(AwardBalls, false);
        field?.bottomAdsFinish(1);
    }

    static void ShowBanner(bool b) => GameMgr.getInst()?.showBanner?.Invoke(b);
}

/// <summary>
/// Decides when the top offer strip comes up: at most once per endless run, from the third round on, while the
/// player is waiting to shoot (not while aiming), with no other screen up, and only when the generic channel has
/// a rewarded video ready. The banner is off while the strip is up.
/// </summary>
public sealed class TopAdsOffer : Component
{
    public static TopAdsOffer? inst { get; private set; }
    public const int FromRound = 3;

    public Node? strip;
    public bool offeredThisRun;
    /// <summary>The shooter's round when the run started (a stage may start its rounds above 1).</summary>
    public int startRound = 1;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public void newRun()
    {
        offeredThisRun = false;
        startRound = ShootControl.inst?.round ?? 1;
        if (strip != null && strip.ActiveSelf) strip.SetActive(false);
    }

    protected override void Update()
    {
        if (offeredThisRun || strip == null || strip.ActiveSelf) return;
        var gm = GameMgr.getInst();
        var ui = UIcontroller.inst;
        if (gm == null || ui == null || gm.curGameMode != GameMode.endLess) return;
        if (gm.curGameState != gameState.canShoot || Input.GetMouseButton(0)) return;
        if ((ShootControl.inst?.round ?? 0) - startRound + 1 < FromRound) return;
        if (ui.openUILst.Count > 0 || (ui.mainUI?.activeInHierarchy ?? false)) return;
        if (!(PlatformHelper.inst()?.isReadPyxisOrAdmobAwardAds() ?? false)) return;
        offeredThisRun = true;
        GameMgr.getInst()?.showBanner?.Invoke(false);
        strip.SetActive(true);
    }
}
