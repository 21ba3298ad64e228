using System.Collections;
using System.Globalization;
using Rebound.Engine;

namespace Rebound;

// The game flow: app start, the two-frame start routine, new runs, pause and resume, game over and continues.
public sealed partial class UIcontroller
{
    // ---------------------------------------------------------------- screens and platform parts built elsewhere
    // These plug in when their owners exist; an empty hook is skipped (no consent gate, no ads, no panel).

    /// <summary>Consent screen: the start view / the data-management view.</summary>
    public Action? secretShowStart, secretShowDataMgr;
    /// <summary>Fills a game-over card that is not the full game-over screen (1 stage cleared, 0 lost).</summary>
    public Action<int>? gameOverInit;
    /// <summary>Offline-gold panel: fill it (the amount is in <c>GameDataMgr.curOfflineGold</c>).</summary>
    public Action? offlineGoldInit;
    /// <summary>Promotion panel: show or hide.</summary>
    public Action<bool>? neituiShow;
    /// <summary>Top ad strip: reset for a new run.</summary>
    public Action? topAdsReset;
    /// <summary>History screen: rebuild the list.</summary>
    public Action? histroyInit;
    /// <summary>Rank board: open it (filled with the current rank list).</summary>
    public Action? rankOpen;
    /// <summary>Award display in place of the built-in one: shows the amount, then calls back.</summary>
    public Action<int, Action?>? showAwardEffect;
    /// <summary>Told of every end of a run, in both modes (1 stage cleared, 0 lost).</summary>
    public Action<int>? GameOverHook;
    /// <summary>Told just before a run is laid out (the start routine's kind: 0 new, 2 saved, 4 half start); not for
    /// the continues of a run (resume from pause, revive, reborn).</summary>
    public Action<int>? runLayingOut;

    /// <summary>A half-hour of absence pays the stage's gold once; at most 16 half-hours are paid.</summary>
    public const double OfflineUnitSeconds = 1800;
    public const int OfflineMaxUnits = 16;

    static GameMgr gm => GameMgr.getInst()!;
    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
    static void ShowBanner(bool b) => GameMgr.getInst()?.showBanner?.Invoke(b);

    // ---------------------------------------------------------------- app start

    /// <summary>Offline gold, the language picker (until a language is chosen), the start overlay and a new run.</summary>
    public void gameStart()
    {
        Log.Info(">>>>>>>>>>>>>>>game start");
        PayOfflineGold();
        Log.Info(">>>>>>>>>>havaSetLanguage:" + havaSetLanguage);
        // A language given on the command line is this run's choice: the picker waits for a start without one.
        if (havaSetLanguage == 0 && LanguageUI.RunLanguageIndex() == null) languageUI?.SetActive(true);
        switchUI(uiType.guideUI, true);
        StartCoroutine("gamePlay", gamePlayRoutine(0));
    }

    /// <summary>
    /// Gold earned while the app was closed: whole half-hours since the stored quit time, capped at 16, times the
    /// stage's gold rate. A stored time that does not read as a number, or lies in the future (a clock set back),
    /// pays nothing. The stored time is cleared in every case.
    /// </summary>
    void PayOfflineGold()
    {
        var data = GameDataMgr.inst;
        string stored = PrefStore.GetString("offLineTime", "");
        if (stored.Length > 0)
        {
            int units = OfflineUnits(stored, GameDataUtils.getTimeStampUnix());
            if (units >= 1 && data != null)
            {
                data.curOfflineGold = units * StageGold(PrefStore.GetInt("curLevel", 1));
                Log.Info("offline gold:" + data.curOfflineGold);
            }
        }
        int amount = data?.curOfflineGold ?? 0;
        if (offLineGold != null)
        {
            if (amount <= 0)
            {
                Node.Destroy(offLineGold);
                offLineGold = null;
            }
            else
            {
                offLineGold.SetActive(true);
                offlineGoldInit?.Invoke();
            }
        }
        PrefStore.SetString("offLineTime", "");
    }

    /// <summary>Paid half-hours between a stored quit time and now (0 for an unreadable or future time).</summary>
    public static int OfflineUnits(string storedSeconds, double now)
    {
        if (!double.TryParse(storedSeconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double then)
            || !double.IsFinite(then)) return 0;
        double diff = now - then;
        if (double.IsNaN(diff) || diff < OfflineUnitSeconds) return 0;
        return (int)Math.Min(diff / OfflineUnitSeconds, OfflineMaxUnits);
    }

    /// <summary>The gold per half-hour of a stage (the last stage's rate past the end of the table).</summary>
    public static int StageGold(int stage)
    {
        var stages = GameDataMgr.inst?.newLevelData;
        if (stages == null || stages.levelAllData.Count == 0) return 0;
        stage = Math.Clamp(stage, 1, stages.levelAllData.Count);
        return stages.getDataById(stage).dropGold;
    }

    // ---------------------------------------------------------------- the start routine

    /// <summary>Starts the two-frame start routine of a kind: 0 new run, 1 resume from pause, 2 saved run
    /// (and any unknown kind), 3 after a revive, 4 half start, 5 after a reborn.</summary>
    public void gamePlay(int type) => StartCoroutine("gamePlay", gamePlayRoutine(type));

    IEnumerator gamePlayRoutine(int type)
    {
        if (gm.curGameMode == GameMode.endLess) PrefStore.SetInt("isSave", 0);
        gameTip?.powerHide();
        yield return WaitForEndOfFrame.Instance;
        yield return null;
        yield return WaitForEndOfFrame.Instance;

        Time.timeScale = 1;
        showPauseBtn(true);
        neituiShow?.Invoke(false);
        var hud = runGameUI ?? RunGameUI.inst;
        if (type is not (1 or 3 or 5)) runLayingOut?.Invoke(type);
        switch (type)
        {
            case 0:
                uiScore = 0;
                if (GameOverUI.inst != null) GameOverUI.inst.dieTime = 0;
                gm.setStart();
                // The game start reads the endless stage into the level number: a level keeps the one chosen.
                if (gm.curGameMode == GameMode.level) gm.curLevelNum = levelNum;
                PrefStore.SetInt("isCanRevive", 1);
                BallsControl.inst?.myStart();
                BlockControl.inst?.myStart();
                hud?.InitUI(true);
                topAdsReset?.Invoke();
                ShowBanner(true);
                // A level chosen from the list opens at once; a replay waits for the start overlay's first drag.
                if (gm.curGameMode == GameMode.level && !isShown(uiType.guideUI)) gm.setGameState(gameState.canShoot);
                break;
            case 1:
                gm.setGameState(gm.preGameState);
                break;
            case 3:
                canClickPauseBtn(true);
                BallsControl.inst?.setWaitBall();
                break;
            case 4:
                ShowBanner(true);
                uiScore = 0;
                gm.setStart();
                gm.halfStart();
                hud?.InitUI(true);
                topAdsReset?.Invoke();
                break;
            case 5:
                gm.setGameState(gameState.canShoot);
                break;
            default:
                ShowBanner(true);
                uiScore = 0;
                gm.setStart();
                gm.readSave();
                hud?.InitUI(false);
                topAdsReset?.Invoke();
                break;
        }
        updateDiamondTxt(gm.diamondNum);
    }

    // ---------------------------------------------------------------- starting runs

    /// <summary>Starts level <paramref name="level"/>; a level whose file cannot be read is refused (see
    /// <see cref="refuseLevel"/>).</summary>
    public void levelStart(int level)
    {
        var g = gm;
        CustomLevel.current = null;
        g.curGameMode = GameMode.level;
        g.curLevelNum = level;
        levelNum = level;
        g.levelData.setLevel(level);
        if (g.levelData.curLevelData == null)
        {
            refuseLevel(level, g.levelData.lastError);
            return;
        }
        Log.Info("start level:" + level);
        // A level chosen from the list opens at once: the start overlay of the run left behind the menu goes, and so
        // does that run (the menu can open over it without clearing it).
        if (isShown(uiType.guideUI)) switchUI(uiType.guideUI, false);
        StopCoroutine("gamePlay");
        ClearRun();
        gamePlay(0);
    }

    public void endLessStart()
    {
        gm.curGameMode = GameMode.endLess;
        regamePlayAds();
    }

    /// <summary>Counts the replay and shows an interstitial first when one is due (never on the first replay).</summary>
    public void regamePlayAds()
    {
        var g = gm;
        g.replayNum += 1;
        // The platform bridge plugs its interstitial into the game manager's ad hooks.
        bool canPlay = PlatformHelper.inst()?.adsPassiveCanPlay() ?? !g.isNewPlay();
        bool ready = g.isReadyAdmobInterstitial?.Invoke() ?? false;
        if (!canPlay || g.replayNum < 2 || !ready || g.showInterstitialAds == null)
        {
            gameReplay();
            return;
        }
        // The ad may answer off the main loop: it only raises the flag, the next frame replays.
        g.showInterstitialAds(_ => threadSwith = true);
    }

    void ClearRun()
    {
        // A revive still counting down belonged to the run being cleared.
        StopCoroutine("revive");
        BallsControl.inst?.clear();
        BlockControl.inst?.clear();
        if (ShootControl.inst != null)
        {
            ShootControl.inst.round = 1;
            ShootControl.inst.resetAim();
        }
        (runGameUI ?? RunGameUI.inst)?.clear();
    }

    /// <summary>Clears the field and starts a new run behind the start overlay (the mode stays).</summary>
    public void gameReplay()
    {
        ClearRun();
        PrefStore.SetInt("fiveBallAds", 0);
        PrefStore.SetInt("threeBallUse", 0);
        Click();
        switchUI(uiType.guideUI, true);
        gamePlay(0);
    }

    public void gameHalfStart()
    {
        ClearRun();
        gm.curGameMode = GameMode.endLess;
        gamePlay(4);
    }

    public void gameContinueBySave()
    {
        ClearRun();
        gm.curGameMode = GameMode.endLess;
        gamePlay(PrefStore.GetInt("isSave", 0) == 1 ? 2 : 0);
    }

    public void playNextLevel()
    {
        if (leaveToEditor()) return;
        ClearRun();
        if (nextMyLevel()) return;
        var g = gm;
        if (g.curLevelNum >= g.maxLevel)
        {
            enterLevelMenu();
            return;
        }
        g.curLevelNum += 1;
        levelStart(g.curLevelNum);
    }

    // ---------------------------------------------------------------- leaving play

    public void enterMain(int index)
    {
        if (leaveToEditor()) return;
        CustomLevel.current = null;
        ClearRun();
        showPauseBtn(false);
        gm.setGameState(gameState.mainUI);
        neituiShow?.Invoke(false);
        Time.timeScale = 1;
        HideScreen(uiType.pauseUI);
        mainUI?.SetActive(true);
    }

    public void enterLevelMenu()
    {
        neituiShow?.Invoke(false);
        Time.timeScale = 1;
        HideScreen(uiType.pauseUI);
        // After the last level the player goes back to the level list.
        showLevelList();
    }

    void HideScreen(uiType type)
    {
        if (openUILst.Contains(type)) switchUI(type, false);
        else ScreenOf(type)?.SetActive(false);
    }

    // ---------------------------------------------------------------- end of a run and continues

    /// <summary>The run ended: 1 the stage's boss fell, 0 a block crossed the warning line.</summary>
    public void gameOver(int state)
    {
        Log.Info(">>>>>>>>>>gameOver:" + state);
        GameOverHook?.Invoke(state);
        Time.timeScale = 0;
        var fleet = BallsControl.inst;
        fleet?.StopCoroutine("speedCountdown");
        // The frozen field offers no speed-up: its button goes with the run's end.
        showAddSpeedBtn(false);
        showAddSpeedAni(false);
        if (gm.curGameMode != GameMode.endLess)
        {
            fleet?.StopCoroutine("skipCountdown");
            if (gm.curGameMode == GameMode.level) showLevelResult(state);
            return;
        }
        switchUI(uiType.gameOverUI, true);
        if (GameOverUI.inst != null) GameOverUI.inst.initUI(state);
        else gameOverInit?.Invoke(state);
    }

    /// <summary>Continues after a watched revive offer; a run can be revived this way once.</summary>
    public void Revive()
    {
        Time.timeScale = 1;
        BlockControl.inst?.Revive();
        StartCoroutine("revive", ReviveLater());
    }

    IEnumerator ReviveLater()
    {
        yield return new WaitForSeconds(4f);
        PrefStore.SetInt("isCanRevive", 0);
        gamePlay(3);
    }

    /// <summary>Continues after the reborn video (the field was already cleared and given a fresh row).</summary>
    public void GameReborn()
    {
        Click();
        // The first ready ball goes to the launch point and leaves the pool list, so that it is in one place
        // only (setting it as the wait ball alone left it in both, and the next stream could fire it twice).
        var fleet = BallsControl.inst;
        if (fleet != null && fleet.waitBall == null) fleet.setWaitBallStart();
        gamePlay(5);
    }

    // ---------------------------------------------------------------- pause

    public void gamePause()
    {
        Click();
        Time.timeScale = 0;
        Log.Info(">>>>>>>>>>gamePause");
        switchUI(uiType.pauseUI, true);
        var g = gm;
        g.setGameState(gameState.pause);
        g.save();
        neiTuiUI?.SetActive(true);
        neituiShow?.Invoke(true);
        g.pauseNum += 1;
    }

    /// <summary>The app came back to the foreground: a run in progress pauses (not under the start overlay).</summary>
    public void gameBackGround()
    {
        var state = gm.curGameState;
        bool inRun = state is gameState.startRun or gameState.ballRuning or gameState.blockMove or gameState.canShoot
            or gameState.waitBallMove or gameState.ation;
        if (inRun && !isShown(uiType.guideUI)) gamePause();
    }

    /// <summary>The pause screen's continue.</summary>
    public void gameContinue()
    {
        if (Time.timeScale != 1) gamePlay(1);
        else gamePlay(PrefStore.GetInt("isSave", 0) == 1 ? 2 : 0);
    }

    /// <summary>Lays out a fresh endless run at once and opens play, skipping the start overlay (tools and
    /// long automated runs use it; players always come through <see cref="gameReplay"/>).</summary>
    public void startEndlessRun()
    {
        StopCoroutine("gamePlay");
        ClearRun();
        if (guideUI != null && guideUI.ActiveSelf) switchUI(uiType.guideUI, false);
        HideScreen(uiType.gameOverUI);
        var g = gm;
        g.curGameMode = GameMode.endLess;
        Time.timeScale = 1;
        uiScore = 0;
        runLayingOut?.Invoke(0);
        g.setStart();
        PrefStore.SetInt("isCanRevive", 1);
        BallsControl.inst?.myStart();
        BlockControl.inst?.myStart();
        (runGameUI ?? RunGameUI.inst)?.InitUI(true);
        showPauseBtn(true);
        g.setGameState(gameState.canShoot);
    }
}
