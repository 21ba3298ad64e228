/*
 * Follows a run into the pause screen and out by each of its buttons, and through a trip to the
 * background. `Play` brings a game to the point where it can shoot; pausing then sets
 * `Time.timeScale` to 0, the state to `pause` and, in endless mode, writes a save. The tests check
 * those three together with the list of open screens. Buttons are mostly pressed by calling their
 * handlers, so the result is read after a few frames where the game needs them.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The pause screen: frozen time, the save, continue, restart, home, and the return from the background.</summary>
public sealed class PauseScreenTests : IDisposable
{
    public PauseScreenTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static UIcontroller ui => UIcontroller.inst!;

    /// <summary>
    /// The caller owns the returned harness and must dispose it. Waiting for `canShoot` gives each
    /// test the same known state to pause from.
    /// </summary>
    static PlayHarness Play()
    {
        var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 120, check: false));
        return h;
    }

    /// <summary>
    /// Searches under the pause screen, so it serves that screen's buttons only; settings and help
    /// are pressed by their own paths.
    /// </summary>
    static void Press(string name) => ui.pauseUI!.FindDeep(name)!.GetComponent<Button>()!.onClick.Invoke();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pausing_freezes_time_and_saves_and_continue_gives_back_the_state_and_time(bool inFlight)
    {
        using var h = Play();
        if (inFlight)
        {
            h.AimAndRelease(new Vector2(220, 500));
            Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.ballRuning, 300, check: false));
        }
        // Kept before pausing, because continue must return to this very state: `ballRuning` with
        // balls in flight, `canShoot` otherwise.
        var state = h.gm.curGameState;
        // Cleared first, so the 1 found after pausing can come from nothing but the pause.
        PrefStore.SetInt("isSave", 0);

        ui.pauseBtn!.onClick.Invoke();
        Assert.True(ui.isShown(uiType.pauseUI));
        Assert.False(ui.pauseBtn.node.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(gameState.pause, h.gm.curGameState);
        Assert.Equal(1, PrefStore.GetInt("isSave", 0));
        // Frozen: the run does not move on while the screen is up.
        int round = ShootControl.inst!.round;
        // `ToList` takes the positions now; a lazy query would read the later ones and compare
        // them with themselves.
        var positions = h.fleet.runBalls.Select(b => b.node.position).ToList();
        h.Run(60, check: false);
        Assert.Equal(positions, h.fleet.runBalls.Select(b => b.node.position).ToList());
        Assert.Equal(round, ShootControl.inst.round);

        Press("btn_contine");
        h.Run(4, check: false);
        Assert.False(ui.isShown(uiType.pauseUI));
        Assert.True(ui.pauseBtn.node.ActiveSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(state, h.gm.curGameState);
        Assert.DoesNotContain(uiType.pauseUI, ui.openUILst);
    }

    [Fact]
    public void Level_mode_pauses_without_an_endless_save()
    {
        using var h = Play();
        // The mode is switched on a running endless game, so the mode alone makes the difference
        // to the save.
        h.gm.curGameMode = GameMode.level;
        PrefStore.SetInt("isSave", 0);
        ui.gamePause();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0, PrefStore.GetInt("isSave", 0));
    }

    [Fact]
    public void Restart_reports_the_abandoned_run_once_and_starts_a_new_one_behind_the_overlay()
    {
        using var h = Play();
        // A made-up score that must turn up in both `fail_score` and `score` of the record.
        h.field.curScore = 37;
        PrefStore.SetInt("isCanRevive", 0);
        ui.gamePause();
        int totalBefore = h.gm.getGameTotalTime();
        Press("btn_restart");
        var record = h.gm.lastInfoCRecord;
        Assert.Contains("action=2&cid=0&fail_score=37&time_consum=", record);
        // Cuts out the number between `time_consum=` and the next `&`. One second more than the
        // earlier reading is allowed, as the two readings may fall on either side of a second.
        int spent = int.Parse(record.Split("time_consum=")[1].Split('&')[0]);
        Assert.InRange(spent, totalBefore, totalBefore + 1);
        // Revived already ("isCanRevive" is no longer 1).
        Assert.EndsWith("&revival=1&score=37&challenge=0", record);

        Assert.False(ui.isShown(uiType.pauseUI));
        // All three must hold in the same frame: the overlay is up, the new field has blocks, and
        // time runs again.
        Assert.True(h.RunUntil(() => ui.isShown(uiType.guideUI) && h.field.blockLst.Count > 0 && Time.timeScale == 1, 60, check: false));
        Assert.Equal(1, ShootControl.inst!.round);
        // With -1 as the fallback, a missing key would fail; restarting has to leave a stored 0.
        Assert.Equal(0, PrefStore.GetInt("isSave", -1));
    }

    [Fact]
    public void Home_keeps_the_save_written_on_pause_even_when_the_app_then_quits()
    {
        using var h = Play();
        // One full shot is played first, so the saved balls and round come from a run in progress.
        h.AimAndRelease(new Vector2(220, 500));
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60 * 60, check: false));
        ui.gamePause();
        // Read after the pause has written the save; these are the values that must outlast home,
        // pause and quit.
        int balls = PrefStore.GetInt("totalBalls", -1);
        int round = PrefStore.GetInt("round", -1);
        Press("btn_home");
        h.Run(3, check: false);

        Assert.True(ui.mainUI!.activeInHierarchy);
        Assert.False(ui.isShown(uiType.pauseUI));
        Assert.Equal(gameState.mainUI, h.gm.curGameState);
        Assert.Equal(1f, Time.timeScale);
        // Saving is off once home is reached, and the background and quit messages below must
        // leave the stored run as it was.
        Assert.False(h.gm.canSave);
        Runtime.SendApplicationPause(true);
        Runtime.SendApplicationQuit();
        Assert.Equal(1, PrefStore.GetInt("isSave", 0));
        Assert.Equal(balls, PrefStore.GetInt("totalBalls", -1));
        Assert.Equal(round, PrefStore.GetInt("round", -1));
    }

    [Theory]
    [InlineData("play", true)]
    [InlineData("menu", false)]
    [InlineData("overlay", false)]
    public void Coming_back_from_the_background_opens_the_pause_screen_only_during_a_run(string where, bool pauses)
    {
        using var h = Play();
        // The menu and the guide overlay are the two places where a return must not pause; "play"
        // changes nothing and stays in the run.
        if (where == "menu") ui.enterMain(0);
        if (where == "overlay") ui.switchUI(uiType.guideUI, true);
        h.Run(3, check: false);

        // The window was minimised or lost focus, then came back.
        Runtime.SendApplicationFocus(false);
        Runtime.SendApplicationPause(true);
        h.Run(2, check: false);
        Runtime.SendApplicationPause(false);
        Runtime.SendApplicationFocus(true);
        h.Run(2, check: false);

        Assert.Equal(pauses, ui.isShown(uiType.pauseUI));
        Assert.Equal(pauses, h.gm.curGameState == gameState.pause);
        Assert.Equal(pauses ? 0f : 1f, Time.timeScale);
    }

    [Fact]
    public void Settings_and_help_stack_over_the_pause_screen_and_close_back_to_it()
    {
        using var h = Play();
        ui.gamePause();
        Press("btn_set");
        Assert.True(ui.isShown(uiType.setUI));
        ui.setUI!.FindDeep("btn_help")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(ui.isShown(uiType.helpUI));
        // The list keeps the order of opening, with the newest screen last. The guide overlay is
        // filtered out because it may still be listed from the start of the run.
        Assert.Equal(new[] { uiType.pauseUI, uiType.setUI, uiType.helpUI }, ui.openUILst.Where(t => t != uiType.guideUI));

        // Closed from the top down, help and then settings; time must stay at 0, since the pause
        // screen underneath is still open.
        ui.helpUI!.FindDeep("btn_Close")!.GetComponent<Button>()!.onClick.Invoke();
        ui.setUI.FindDeep("btn_Close")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(ui.isShown(uiType.helpUI));
        Assert.False(ui.isShown(uiType.setUI));
        Assert.True(ui.isShown(uiType.pauseUI));
        Assert.Equal(0f, Time.timeScale);
    }
}
