/*
 * Drives a booted game through its screen controller and checks what is left behind: game state,
 * open overlays, stored keys and the traced save calls. Tests that need a running game call Boot,
 * which runs frames until the field has blocks while the start overlay still covers it. They then
 * act through `ui` and step frames by hand, because the start routine and the replay after an ad
 * finish in later frames. Runtime, PrefStore, Log and the clock are static and shared, so Runtime
 * is reset around each test and the clock is put back. The theories on offline units and screen
 * classes call static functions and need no boot.
 */
using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The screen controller's flow: app start, the start routine's kinds, replays, pause and offline gold.</summary>
public sealed class FlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each fact and each inline data row, so this reset also
    /// separates the rows of one theory.
    /// </summary>
    public FlowTests() => Runtime.Reset();

    public void Dispose()
    {
        // The offline gold test freezes this static clock. Left in place, the frozen time would
        // leak into whichever test runs next.
        GameDataUtils.Clock = () => DateTime.Now;
        Runtime.Reset();
    }

    /// <summary>
    /// Read at each use instead of being cached, so a test gets the controller of its own boot. It
    /// may only be used once Boot has run, since the `!` merely silences the compiler.
    /// </summary>
    static UIcontroller ui => UIcontroller.inst!;

    /// <summary>Boots to the start overlay with the first run laid out behind it (play not opened).</summary>
    static PlayHarness Boot(Action? prepare = null)
    {
        // Keys that app start reads must be written through `prepare`. By the time Boot returns,
        // start has already used them, as the offline gold test shows.
        var h = new PlayHarness(openPlay: false, prepareStore: prepare);
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 60, check: false), "the first run was not laid out");
        return h;
    }

    [Fact]
    public void App_start_lays_out_a_run_behind_the_overlay_and_the_first_drag_opens_play()
    {
        using var h = Boot();
        Assert.True(ui.isShown(uiType.guideUI));
        Assert.Equal(new[] { uiType.guideUI }, ui.openUILst);
        Assert.Equal(gameState.mainUI, h.gm.curGameState);
        Assert.Equal(GameMode.endLess, h.gm.curGameMode);
        Assert.True(h.fleet.totalBalls >= 1);
        Assert.Equal(1, PrefStore.GetInt("isCanRevive", 0));
        Assert.True(ui.pauseBtn!.node.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains(">>>>>>>>>>>>>>>game start", Log.Captured);

        // Script entries are keyed by absolute frame number, so the press goes at the current
        // FramesRun and the move of 6 one frame later. The three frames run below cover both and
        // leave one to spare.
        var p = new Vector2(270, 420);
        int f = h.host.FramesRun;
        h.host.Script.PointerDown(f, p).Pointer(f + 1, p + new Vector2(6, 0), true);
        h.Run(3);
        Assert.False(ui.isShown(uiType.guideUI));
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_saved_endless_run_survives_app_start_and_a_new_endless_run_clears_it()
    {
        using var h = Boot(() => PrefStore.SetInt("isSave", 1));
        Assert.Equal(1, PrefStore.GetInt("isSave", 0));
        // The mode is endless now, so the next start routine clears the save at once.
        ui.gameReplay();
        // The default is the opposite of the expected value: a key that was never written would
        // read as 1 and fail, so a pass means 0 was really stored.
        Assert.Equal(0, PrefStore.GetInt("isSave", 1));
    }

    [Fact]
    public void The_start_routine_waits_two_frames_then_works()
    {
        using var h = Boot();
        h.gm.setGameState(gameState.mainUI);
        // The delay is pinned to the exact frame: one frame after the call the state is still
        // mainUI, and the second frame turns it to canShoot.
        ui.gamePlay(5);
        h.Run(1, check: false);
        Assert.Equal(gameState.mainUI, h.gm.curGameState);
        h.Run(1, check: false);
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
    }

    /// <summary>
    /// Kinds 2 and 9 take the load path and keep the stored counts, while kind 4 takes the half
    /// path and starts the counts anew.
    /// </summary>
    [Theory]
    [InlineData(2, "shoot.load balls.load block.load", false)]
    [InlineData(9, "shoot.load balls.load block.load", false)]
    [InlineData(4, "shoot.half balls.half block.half", true)]
    public void Restoring_starts_run_the_shooter_then_the_fleet_then_the_field(int type, string order, bool newCounts)
    {
        using var h = Boot();
        var calls = new List<string>();
        var gm = h.gm;
        // Each save step reports its name here as it runs. The names are later joined with spaces
        // and compared as one string, so a swapped, missing or extra step fails the row.
        gm.saverTrace = calls.Add;
        bool? banner = null;
        gm.showBanner = b => banner = b;
        PrefStore.SetInt("iceCount", 2);
        ui.uiScore = 500;

        ui.gamePlay(type);
        // Nothing may run inside the call itself, because the routine first waits two frames. The
        // three frames below get past that wait.
        Assert.Empty(calls);
        h.Run(3, check: false);

        Assert.Equal(order, string.Join(" ", calls));
        Assert.Equal(0f, ui.uiScore);
        Assert.True(banner);
        // The stored ice count of 2 differs from the fresh count of 3, so the number tells which
        // path was taken: 2 came from the store, 3 from a new start.
        Assert.Equal(newCounts ? 3 : 2, RunGameUI.inst!.iceCount);
    }

    [Fact]
    public void Resuming_from_pause_returns_to_the_state_before_the_pause()
    {
        using var h = Boot();
        h.gm.setGameState(gameState.canShoot);
        ui.switchUI(uiType.guideUI, false);
        // Pausing does four things at once: it changes the state, stops scaled time, marks the run
        // as saved and counts the pause.
        ui.gamePause();
        Assert.Equal(gameState.pause, h.gm.curGameState);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, PrefStore.GetInt("isSave", 0));
        Assert.Equal(1, h.gm.pauseNum);

        // The overlay is closed separately from resuming; gameContinue then has to restore both
        // the remembered state, canShoot here, and the time scale.
        ui.switchUI(uiType.pauseUI, false);
        ui.gameContinue();
        h.Run(3, check: false);
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_revive_gives_play_back_once_the_delay_is_over_and_is_not_offered_again()
    {
        using var h = Boot();
        ui.switchUI(uiType.guideUI, false);
        h.gm.setGameState(gameState.gameOver);
        // Time starts out stopped so that Revive itself has to set the scale back to 1.
        Time.timeScale = 0;
        ui.Revive();
        Assert.Equal(1f, Time.timeScale);
        // After 60 frames the delay is still running and the right to revive is still stored as 1.
        // It drops to 0 only when play comes back, so checking earlier would find it unused.
        h.Run(60, check: false);
        Assert.Equal(1, PrefStore.GetInt("isCanRevive", 0));
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60 * 8, check: false), $"state {h.gm.curGameState}");
        Assert.Equal(0, PrefStore.GetInt("isCanRevive", 1));
    }

    [Fact]
    public void Overlays_stack_in_opening_order_and_a_close_removes_one_entry()
    {
        using var h = Boot();
        ui.switchUI(uiType.pauseUI, true);
        ui.switchUI(uiType.setUI, true);
        ui.switchUI(uiType.guideUI, true);
        Assert.Equal(new[] { uiType.guideUI, uiType.pauseUI, uiType.setUI, uiType.guideUI }, ui.openUILst);

        // The list may hold the same overlay twice. Closing takes out the oldest entry, the guide
        // at the front, and hides the overlay even though its second entry stays listed.
        ui.switchUI(uiType.guideUI, false);
        Assert.Equal(new[] { uiType.pauseUI, uiType.setUI, uiType.guideUI }, ui.openUILst);
        Assert.False(ui.isShown(uiType.guideUI));
        Assert.True(ui.isShown(uiType.pauseUI));

        // The help overlay was not opened, so closing it must leave the three entries alone.
        ui.switchUI(uiType.helpUI, false);
        Assert.Equal(3, ui.openUILst.Count);
    }

    [Fact]
    public void The_first_replay_never_asks_for_an_interstitial_later_ones_wait_for_it()
    {
        using var h = Boot();
        var gm = h.gm;
        gm.totalPlayNum = 50;
        int asked = 0;
        Action<int>? answer = null;
        // The ad is reported ready throughout, and the show stub keeps the callback instead of
        // calling it. The test thus decides when, and on which thread, the ad answers.
        gm.isReadyAdmobInterstitial = () => true;
        gm.showInterstitialAds = cb =>
        {
            asked++;
            answer = cb;
        };
        // A replay opens the start overlay again, so its entries in the list count the replays.
        // The overlay is closed before each attempt to bring that count back to zero.
        int Replays() => ui.openUILst.Count(t => t == uiType.guideUI);
        ui.switchUI(uiType.guideUI, false);

        ui.regamePlayAds();
        Assert.Equal(0, asked);
        Assert.Equal(1, Replays());

        ui.switchUI(uiType.guideUI, false);
        ui.regamePlayAds();
        Assert.Equal(1, asked);
        Assert.Equal(0, Replays());
        // The ad reports from another thread: only the flag is raised; the replay follows on the next frame.
        var t = new Thread(() => answer!(1));
        t.Start();
        // Joining makes sure the callback has finished, so the zero on the next line shows that
        // the answer alone does not replay.
        t.Join();
        Assert.Equal(0, Replays());
        h.Run(1, check: false);
        Assert.Equal(1, Replays());
        // The frame that starts the replay also lowers the flag; if it stayed up, one answer could
        // start further replays.
        Assert.False(ui.threadSwith);
    }

    /// <summary>
    /// A pause needs both a run state, canShoot or ballRuning, and a closed start overlay. The
    /// third row has the right state but fails on the overlay.
    /// </summary>
    [Theory]
    [InlineData(gameState.canShoot, false, true)]
    [InlineData(gameState.ballRuning, false, true)]
    [InlineData(gameState.canShoot, true, false)]
    [InlineData(gameState.mainUI, false, false)]
    [InlineData(gameState.gameOver, false, false)]
    [InlineData(gameState.pause, false, false)]
    public void Coming_back_from_the_background_pauses_only_a_run_in_progress(gameState state, bool guideUp, bool pauses)
    {
        using var h = Boot();
        if (!guideUp) ui.switchUI(uiType.guideUI, false);
        h.gm.setGameState(state);
        h.gm.gameBackGround?.Invoke();
        Assert.Equal(pauses ? 1 : 0, h.gm.pauseNum);
        Assert.Equal(pauses, ui.isShown(uiType.pauseUI));
        // A run that was already paused stays in the pause state without a new pause being
        // counted, so the last row expects that state together with a pauseNum of 0.
        Assert.Equal(pauses || state == gameState.pause, h.gm.curGameState == gameState.pause);
    }

    [Fact]
    public void Continuing_without_a_save_starts_a_fresh_endless_run()
    {
        using var h = Boot();
        // Level mode is set first so that finding endless mode afterwards proves a change.
        h.gm.curGameMode = GameMode.level;
        var calls = new List<string>();
        h.gm.saverTrace = calls.Add;
        ui.gameContinueBySave();
        h.Run(3, check: false);
        Assert.DoesNotContain("block.load", calls);
        Assert.Equal(GameMode.endLess, h.gm.curGameMode);
        Assert.True(h.field.blockLst.Count > 0);
    }

    [Fact]
    public void The_last_level_does_not_lead_to_another()
    {
        using var h = Boot();
        // At the highest level the number must stay put and not step to maxLevel + 1.
        h.gm.curLevelNum = h.gm.maxLevel;
        ui.playNextLevel();
        Assert.Equal(h.gm.maxLevel, h.gm.curLevelNum);
    }

    // ---------------------------------------------------------------- offline gold

    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("not a time", 0, 0)]
    [InlineData("NaN", 0, 0)]
    [InlineData("Infinity", 0, 0)]
    [InlineData("-Infinity", 0, 0)]
    [InlineData("1000000", 1000000 + 1799, 0)]
    [InlineData("1000000", 1000000 + 1800, 1)]
    [InlineData("1000000", 1000000 + 5 * 3600, 10)]
    [InlineData("1000000", 1000000 + 10 * 3600, 16)]
    [InlineData("1000000", 1000000 - 7200, 0)]
    [InlineData("1e300", 1000000, 0)]
    public void Offline_units_are_whole_half_hours_capped_at_sixteen(string stored, double now, int units) =>
        Assert.Equal(units, UIcontroller.OfflineUnits(stored, now));

    /// <summary>
    /// Two hours away are 7200 / 1800 = 4 units, while a stamp two hours in the future pays
    /// nothing. NaN is only a marker here: it makes the test store text that is not a number.
    /// </summary>
    [Theory]
    [InlineData(-7200.0, 4)]
    [InlineData(7200.0, 0)]
    [InlineData(double.NaN, 0)]
    public void Offline_gold_is_paid_at_start_for_the_time_away_and_the_stamp_is_cleared(double secondsAgoOrCorrupt, int units)
    {
        var now = new DateTime(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);
        // The clock has to be fixed before Boot, since the time away is worked out during app
        // start.
        GameDataUtils.Clock = () => now;
        double nowStamp = (now - DateTime.UnixEpoch).TotalSeconds;
        string stored = double.IsNaN(secondsAgoOrCorrupt)
            ? "12:30 yesterday"
            : (nowStamp + secondsAgoOrCorrupt).ToString(CultureInfo.InvariantCulture);
        using var h = Boot(() =>
        {
            PrefStore.SetString("offLineTime", stored);
            PrefStore.SetInt("curLevel", 2);
        });
        var data = GameDataMgr.getInst();
        // The stored stage 2 picks the rate, so the first row expects 4 times the dropGold of
        // stage 2.
        Assert.Equal(units * data.newLevelData.getDataById(2).dropGold, data.curOfflineGold);
        Assert.Equal("", PrefStore.GetString("offLineTime", "x"));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_offline_rate_of_a_stage_outside_the_table_is_the_nearest_stage_rate()
    {
        using var h = Boot();
        var stages = GameDataMgr.getInst().newLevelData;
        // Stage ids count from 1, so the row count is also the last id. Ids beyond it use the last
        // row, and -3 uses row 1.
        int last = stages.levelAllData.Count;
        Assert.Equal(stages.getDataById(last).dropGold, UIcontroller.StageGold(last + 1000));
        Assert.Equal(stages.getDataById(1).dropGold, UIcontroller.StageGold(-3));
    }

    // ---------------------------------------------------------------- screen classes

    [Theory]
    [InlineData(768, 1024, ScreenType.Screen_Pad)]       // 1.33
    [InlineData(1080, 1920, ScreenType.Screen_Standard)] // 1.78
    [InlineData(1080, 2160, ScreenType.Screen_2k)]       // 2.0
    [InlineData(1080, 2340, ScreenType.Screen_2k)]       // 2.1667
    public void Screens_are_classed_by_height_over_width(int width, int height, ScreenType expected) =>
        Assert.Equal(expected, DeviceUtil.Classify(width, height));
}
