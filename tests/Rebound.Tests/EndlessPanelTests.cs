/*
 * Tests the main menu's endless panel by starting a run, leaving it for the menu and pressing the
 * panel's buttons. ToMenu does the first part and hands over a PlayHarness that the caller
 * disposes; Press then fires a button's click event directly. Results are read both from the
 * running game and from PrefStore, since diamonds and the saved run live in both. The falling-ball
 * test steps Runtime itself instead, to have exact control of the game time.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The endless panel of the main menu: continue, new run, the half start for diamonds, the falling balls.</summary>
public sealed class EndlessPanelTests : IDisposable
{
    /// <summary>
    /// The engine's state is static and xUnit makes a new instance for each test, so resetting here
    /// and in Dispose keeps one test's scene and store from reaching the next.
    /// </summary>
    public EndlessPanelTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Looked up at each use, because every harness builds its own UI and a stored reference would
    /// point into an earlier test's scene.
    /// </summary>
    static UIcontroller ui => UIcontroller.inst!;
    static EndLessUI panel => EndLessUI.inst!;

    /// <summary>Plays a round of an endless run, then goes to the main menu the way the pause screen's home does.</summary>
    static PlayHarness ToMenu(Action? prepare = null)
    {
        // The run goes no further than its first canShoot; no ball is shot.
        var h = new PlayHarness(prepareStore: prepare);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 120, check: false));
        ui.gamePause();
        PauseUI.inst!.homeClick();
        h.Run(3, check: false);
        Assert.True(ui.mainUI!.activeInHierarchy);
        return h;
    }

    /// <summary>
    /// Invokes the click event without a pointer, so the button's place on screen plays no part; a
    /// missing name fails on the null.
    /// </summary>
    static void Press(Node root, string name) => root.FindDeep(name)!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// No diamonds at all, and 149, one short of the price.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(149)]
    public void A_half_start_without_150_diamonds_is_refused_and_changes_nothing(int diamonds)
    {
        using var h = ToMenu(() => PrefStore.SetInt("diamondNum", diamonds));
        // Set in the running game as well as in the store, so both hold the same amount before the
        // button is pressed.
        h.gm.diamondNum = diamonds;
        int blocks = h.field.blockLst.Count;
        int saved = PrefStore.GetInt("isSave", 0);

        Press(panel.node, "halfBtn");
        Assert.True(ui.commonTip!.node.activeInHierarchy);
        // The half button only opens the question; the refusal comes after the yes.
        Press(ui.commonTip.node, "sureBtn");
        h.Run(10, check: false);

        Assert.Equal(diamonds, h.gm.diamondNum);
        // The default of -1 tells a missing key from a stored 0, which matters in the case with no
        // diamonds.
        Assert.Equal(diamonds, PrefStore.GetInt("diamondNum", -1));
        Assert.True(ui.mainUI!.activeInHierarchy);
        Assert.Equal(gameState.mainUI, h.gm.curGameState);
        Assert.Equal(blocks, h.field.blockLst.Count);
        Assert.Equal(saved, PrefStore.GetInt("isSave", 0));
        Assert.True(ui.gameTip!.node.activeInHierarchy);
        Assert.Equal(GameDataMgr.inst!.getLanguageTxt(TextId.TipNoDiamonds), ui.gameTip.txt!.text);
    }

    /// <summary>
    /// 150 is exactly enough and leaves 0; 400 leaves 250.
    /// </summary>
    [Theory]
    [InlineData(150, 8)]
    [InlineData(400, 20)]
    public void A_half_start_with_enough_diamonds_takes_150_once_and_starts_from_half_the_best_run(int diamonds, int bestRound)
    {
        using var h = ToMenu(() =>
        {
            PrefStore.SetInt("diamondNum", diamonds);
            PrefStore.SetInt("bestRound", bestRound);
        });
        h.gm.diamondNum = diamonds;

        Press(panel.node, "halfBtn");
        Press(ui.commonTip!.node, "sureBtn");
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 120, check: false), h.gm.curGameState.ToString());
        // Thirty more frames would let a second, late charge show: 400 would then be 100 instead
        // of 250.
        h.Run(30, check: false);

        Assert.Equal(diamonds - 150, h.gm.diamondNum);
        Assert.Equal(diamonds - 150, PrefStore.GetInt("diamondNum", -1));
        Assert.False(ui.mainUI!.activeInHierarchy);
        Assert.Equal(GameMode.endLess, h.gm.curGameMode);
        // The expected number comes from halfStartFleet itself, so this checks that the run uses
        // its result for the best round, not that the formula is right.
        var (balls, _) = BallsControl.halfStartFleet(bestRound, h.fleet.maxBalls);
        Assert.Equal(balls, h.fleet.totalBalls);
        Assert.True(h.field.blockLst.Count > 0);
    }

    [Fact]
    public void Saying_no_to_the_half_start_does_nothing()
    {
        // 500 would pay for the start, so only the answer can be what stops it.
        using var h = ToMenu(() => PrefStore.SetInt("diamondNum", 500));
        h.gm.diamondNum = 500;
        Press(panel.node, "halfBtn");
        Press(ui.commonTip!.node, "cancelBtn");
        h.Run(10, check: false);
        Assert.Equal(500, h.gm.diamondNum);
        Assert.True(ui.mainUI!.activeInHierarchy);
        Assert.Equal(gameState.mainUI, h.gm.curGameState);
    }

    [Fact]
    public void Continue_resumes_the_run_as_it_was_when_the_pause_screen_opened()
    {
        var h = new PlayHarness();
        try
        {
            Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 120, check: false));
            // One whole round is played, up to 3600 frames, so that the snapshot differs from a
            // fresh run. It is taken at canShoot, when the balls are back.
            h.AimAndRelease(new System.Numerics.Vector2(200, 500));
            Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60 * 60, check: false));
            var before = Snapshot(h);
            ui.gamePause();
            PauseUI.inst!.homeClick();
            h.Run(5, check: false);
            // The field is empty in the menu, so the blocks compared below must have come from the
            // save.
            Assert.Empty(h.field.blockLst);

            Press(panel.node, "contineBtn");
            Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 120, check: false), h.gm.curGameState.ToString());
            Assert.False(ui.mainUI!.activeInHierarchy);
            Assert.Equal(before, Snapshot(h));
            Assert.Equal(1f, Time.timeScale);
        }
        finally { h.Dispose(); }
    }

    [Fact]
    public void Continue_without_a_save_and_new_run_both_start_a_fresh_endless_run()
    {
        using var h = ToMenu();
        // Cleared after the trip to the menu, so that Continue finds no saved run and has to begin
        // at round 1.
        PrefStore.SetInt("isSave", 0);
        Press(panel.node, "contineBtn");
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0 && h.gm.curGameState == gameState.canShoot, 120, check: false));
        Assert.Equal(1, h.shooterRound());

        ui.enterMain(0);
        h.Run(3, check: false);
        Press(panel.node, "restartBtn");
        // Waits for blocks only, not for canShoot as above, since the start overlay is still open
        // at this point.
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 120, check: false));
        Assert.False(ui.mainUI!.activeInHierarchy);
        // A new run comes through the start overlay.
        Assert.True(ui.isShown(uiType.guideUI));
        Assert.Equal(GameMode.endLess, h.gm.curGameMode);
    }

    [Fact]
    public void The_falling_balls_come_every_4_seconds_stop_at_150_and_go_when_the_panel_hides()
    {
        using var h = ToMenu();
        var p = panel;
        Assert.Empty(p.balls);
        // Game time in frames of 0.1 s (the longest frame the clock takes): the first ball after 0.8 s, the next 4 s later.
        Steps(7);
        Assert.Empty(p.balls);
        Steps(3);
        Assert.Single(p.balls);
        // Time so far is 0.7 + 0.3 + 3.6 = 4.6 s, just before the second ball is due at 0.8 + 4 =
        // 4.8 s; four more frames pass it.
        Steps(36);
        Assert.Single(p.balls);
        Steps(4);
        Assert.Equal(2, p.balls.Count);
        // Ten minutes of the panel left open.
        Steps(6000);
        // Ball 150 is due at 0.8 + 149 × 4 = 596.8 s and a further one at 600.8 s. The clock now
        // stands at about 605 s, so the limit, not the time, holds the count.
        Assert.Equal(EndLessUI.MaxBalls, p.balls.Count);
        var area = p.ballLayer!.rect!.LocalRect;
        // They have come down into a pile inside the panel.
        Assert.All(p.balls, b =>
        {
            Assert.InRange(b.localPosition.X, area.xMin, area.xMax);
            Assert.InRange(b.localPosition.Y, area.yMin, area.yMax);
        });

        ui.mainUI!.SetActive(false);
        // Only the end of a frame is run, with no new Frame, so the balls must go through the
        // hiding itself and not through a later update.
        Runtime.EndFrame();
        Assert.Empty(p.balls);
        Assert.DoesNotContain(p.ballLayer.Children, c => !c.isDestroyed && c.name.StartsWith("dropBall"));
    }

    static void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(0.1f);
            Runtime.EndFrame();
        }
    }

    /// <summary>
    /// Reduces a run to values that can be compared. Blocks become text such as
    /// "type:3@-1.20,4.00", sorted so that their order in the list does not matter, and positions
    /// are rounded to two decimals so that tiny float differences do not count.
    /// </summary>
    static (int round, int score, int balls, string blocks) Snapshot(PlayHarness h)
    {
        var blocks = h.field.blockLst
            .Select(b => b.GetComponent<Block>())
            .Where(b => b != null)
            .Select(b => $"{b!.btype}:{b.curNum}@{b.node.localPosition.X:F2},{b.node.localPosition.Y:F2}")
            .OrderBy(s => s, StringComparer.Ordinal);
        return (ShootControl.inst!.round, (int)h.field.curScore, h.fleet.readyBalls.Count, string.Join(";", blocks));
    }
}

static class HarnessExtras
{
    /// <summary>
    /// The round is read from the current ShootControl; the harness argument only allows the call
    /// to be written on it.
    /// </summary>
    public static int shooterRound(this PlayHarness _) => ShootControl.inst!.round;
}
