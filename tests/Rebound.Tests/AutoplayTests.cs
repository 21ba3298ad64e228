/*
 * Tests the AutoPlayer, which plays the game by itself once attached to a host. The tests step the
 * host and watch the player's counters (shots, runs, reborns, revives, gameOvers) and lastAction,
 * waiting until the game is back in canShoot. Game overs are forced by setting the state and then
 * opening the game-over screen, in that order. The rule behind the counters is that a reborn or a
 * revive continues the same run, so runs must not change then. The saved-run test swaps the shared
 * PrefStore for a file and must put the in-memory one back.
 */
using Rebound.Engine;

namespace Rebound.Tests;

public class AutoplayTests
{
    [Theory]
    [InlineData(-84f)]
    [InlineData(-60f)]
    [InlineData(-20f)]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(42.5f)]
    [InlineData(70f)]
    [InlineData(84f)]
    public void The_pointer_offset_gives_back_the_wanted_angle(float angle)
    {
        const float launcherX = 270;
        // PointerOffsetFor has to undo AngleFor. With the launcher at 270, an angle of 42.5 needs
        // an offset of about 135, and AngleFor turns 135 back into 42.5. The offset may not exceed
        // the launcher's distance from the edge, or the pointer would leave the screen.
        float dx = AutoPlayer.PointerOffsetFor(angle, launcherX);
        Assert.InRange(MathF.Abs(dx), 0, launcherX);
        Assert.Equal(angle, ShootControl.AngleFor(dx, launcherX), 2);
    }

    /// <summary>
    /// Plays one seeded game in a harness of its own and returns what can be compared between
    /// games. It fails on a broken rule or a logged error, so its callers need not check for those.
    /// </summary>
    static (List<float> aims, int score, int shots) Play(int seed, int rounds)
    {
        using var h = new PlayHarness(seed);
        var player = new AutoPlayer();
        player.Attach(h.host);
        // Waits for canShoot as well as the shot count, so the last round has finished and its
        // score is in. The budget is 3000 frames for each round.
        Assert.True(h.RunUntil(() => player.shots >= rounds && h.gm.curGameState == gameState.canShoot, rounds * 3000),
            $"stuck in {h.gm.curGameState} after {player.shots} shots");
        Assert.Empty(h.violations);
        Assert.Equal(0, Log.ErrorCount);
        // The aims are copied into a list of their own before the harness is disposed.
        return (player.aimLog.ToList(), (int)h.field.curScore, player.shots);
    }

    [Fact]
    public void Plays_rounds_through_the_pointer_alone_and_hits_blocks()
    {
        var (aims, score, shots) = Play(seed: 4, rounds: 12);
        Assert.True(shots >= 12);
        // Each shot has to leave exactly one entry in the aim log, which the seed comparison
        // relies on.
        Assert.Equal(shots, aims.Count);
        Assert.True(score > 0, "no block was ever hit");
        // It aims, rather than launching straight down every time.
        Assert.Contains(aims, a => MathF.Abs(a) > 5);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        var a = Play(seed: 21, rounds: 6);
        var b = Play(seed: 21, rounds: 6);
        // The third game shows that the seed matters; if it were ignored, the first two would
        // match anyway.
        var c = Play(seed: 22, rounds: 6);
        Assert.Equal(a.aims, b.aims);
        Assert.Equal(a.score, b.score);
        Assert.NotEqual(a.aims, c.aims);
    }

    [Fact]
    public void At_a_start_with_a_saved_run_it_continues_that_run()
    {
        // The run has to survive a restart, so it needs a real file, under a fresh name that
        // cannot collide with another test run.
        var path = Path.Combine(Path.GetTempPath(), "rebound-autoplay-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            int savedRound, savedScore;
            PrefStore.Open(path);
            using (var g = new SaveGame(seed: 3, wipe: true))
            {
                g.NewRun();
                for (int r = 0; r < 3; r++) Assert.True(g.PlayRound());
                // The last round must be over before the pause, so the saved round and score are
                // settled values.
                Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 60 * 90));
                // Sending the app to the background is what writes the run; isSave shows that it
                // was written.
                Runtime.SendApplicationPause(true);
                Assert.Equal(1, PrefStore.GetInt("isSave"));
                savedRound = PrefStore.GetInt("round", 0);
                // The default of -1 is no possible score, so a missing entry would fail the
                // comparison later rather than pass as zero.
                savedScore = PrefStore.GetInt("curScore", -1);
            }
            PrefStore.Close();
            // Closing the file and resetting the engine's static state imitates a new start of the
            // app: what the second game knows of the run has to come from the file.
            Runtime.Reset();

            PrefStore.Open(path);
            // No wipe this time, or the saved run would be gone before the player could find it.
            using (var g = new SaveGame(seed: 4))
            {
                var player = new AutoPlayer();
                player.Attach(g.host);
                // The app opens on the main menu; the player picks the run up from the endless panel.
                Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 60 * 30), $"still in {g.gm.curGameState}");
                Assert.Equal(savedRound, g.shooter.round);
                Assert.Equal(savedScore, (int)g.field.curScore);
                Assert.True(g.RunUntil(() => player.shots >= 1, 60 * 10), "it does not shoot in the continued run");
            }
        }
        finally
        {
            // Runs even when an assert fails, because the store and the runtime are static and
            // later tests use them. The file is closed before it is deleted, and a failed delete
            // is ignored since it says nothing about the game.
            PrefStore.Close();
            PrefStore.OpenInMemory();
            Runtime.Reset();
            try { File.Delete(path); } catch (IOException) { }
        }
    }

    [Fact]
    public void After_a_lost_run_it_finds_its_way_back_into_play()
    {
        using var h = new PlayHarness(seed: 8);
        var player = new AutoPlayer();
        player.Attach(h.host);
        Assert.True(h.RunUntil(() => player.shots >= 2 && h.gm.curGameState == gameState.canShoot, 6000));
        int runs = player.runs;
        // The run is lost the way the field loses it: the state, then the game-over screen.
        h.gm.setGameState(gameState.gameOver);
        UIcontroller.inst!.gameOver(0);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60 * 60),
            $"still in {h.gm.curGameState} (last action {player.lastAction})");
        h.Run(2); // the player notices the new state on its next frame
        // The player may return by a new run, a revive or a reborn. The test accepts each of them,
        // so it compares the sum.
        Assert.True(player.runs + player.revives + player.reborns > runs);
        Assert.Equal(1, player.gameOvers);
        Assert.True(h.RunUntil(() => player.shots >= 4, 6000), "it does not shoot in the new run");
        Assert.Empty(h.violations);
    }

    [Fact]
    public void At_the_first_game_over_of_a_run_it_watches_the_reborn_video_to_the_end_and_plays_on()
    {
        using var h = new PlayHarness(seed: 8);
        var player = new AutoPlayer();
        player.Attach(h.host);
        Assert.True(h.RunUntil(() => player.shots >= 2 && h.gm.curGameState == gameState.canShoot, 6000));
        int runs = player.runs;
        h.gm.setGameState(gameState.gameOver);
        UIcontroller.inst!.gameOver(0);
        // the stand-in's video runs for its full countdown before the close is pressed
        Assert.True(h.RunUntil(() => player.lastAction == "reborn", 600));
        // Unscaled time is used because the game changes timeScale, which would distort a
        // measurement in game time.
        float asked = Time.unscaledTime;
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60 * 30), $"still in {h.gm.curGameState}");
        Assert.True(Time.unscaledTime - asked >= 4.5f, "the video was closed before its end");
        h.Run(2);
        Assert.Equal(1, player.reborns);
        // Continuing by a reborn is not a new run, so the count stays as it was.
        Assert.Equal(runs, player.runs);
        Assert.Empty(h.violations);
    }

    [Fact]
    public void At_the_second_game_over_of_a_run_it_takes_the_revive_countdown_and_plays_on()
    {
        // Settings are shared static state; they are loaded again before the harness is built, so
        // changes from another test do not carry over.
        PlatformSettings.Reload();
        using var h = new PlayHarness(seed: 8);
        var player = new AutoPlayer();
        player.Attach(h.host);
        Assert.True(h.RunUntil(() => player.shots >= 2 && h.gm.curGameState == gameState.canShoot, 6000));
        int runs = player.runs;
        // The first game over is continued by the reborn (it is only offered then), the second by the revive.
        for (int over = 1; over <= 2; over++)
        {
            // Being able to shoot is not enough: the player may still be in the middle of an
            // action, and a second game over then would mix with it.
            Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot && !player.Busy, 6000));
            h.gm.setGameState(gameState.gameOver);
            UIcontroller.inst!.gameOver(0);
            Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60 * 40), $"still in {h.gm.curGameState} after game over {over}");
            h.Run(2);
        }
        Assert.Equal(1, player.reborns);
        Assert.Equal(1, player.revives);
        Assert.Equal(runs, player.runs);
        // The revive was watched to its end and the run has used it.
        Assert.Equal(0, PrefStore.GetInt("isCanRevive", 1));
        Assert.True(h.RunUntil(() => player.shots >= 4, 6000), "it does not shoot after the revive");
        Assert.Empty(h.violations);
    }

    [Fact]
    public void A_score_award_popup_left_over_the_field_is_claimed_and_closed_before_the_next_shot()
    {
        using var h = new PlayHarness(seed: 8);
        var player = new AutoPlayer();
        player.Attach(h.host);
        Assert.True(h.RunUntil(() => player.shots >= 1 && h.gm.curGameState == gameState.canShoot, 6000));
        var popup = ScoreAwardUI1.inst!;
        popup.initUI(5, 1000);
        // Noted after the popup has opened, so the gain checked below comes from claiming it.
        int shots = player.shots, diamonds = h.gm.diamondNum;
        Assert.True(h.RunUntil(() => !popup.node.activeInHierarchy, 60 * 30), $"the popup is still up (last action {player.lastAction})");
        // At least the 5 offered must arrive; more is accepted.
        Assert.True(h.gm.diamondNum >= diamonds + 5);
        Assert.True(h.RunUntil(() => player.shots > shots, 6000), "no shot after the popup");
    }
}
