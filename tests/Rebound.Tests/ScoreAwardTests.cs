/*
 * Drives the daily score bar, the bonus popup and the coin flight through booted games and checks
 * the diamonds, stored progress and visible nodes they leave behind. The bar's state lives in
 * PrefStore under dayScore and awardScoreIndex, so tests read it there as well as on the
 * component. Diamonds are compared with a count taken just before the step under test. Runtime and
 * the game clock are static, so both are put back between tests.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The daily score-award bar of the game-over screen, its bonus popup, and the coin flight.</summary>
public sealed class ScoreAwardTests : IDisposable
{
    public ScoreAwardTests() => Runtime.Reset();

    public void Dispose()
    {
        // The new-day test swaps this static delegate for a fixed time, which would otherwise leak
        // into later tests.
        GameDataUtils.Clock = () => DateTime.Now;
        Runtime.Reset();
    }

    /// <summary>
    /// Needs a game whose game-over screen exists; a missing node or component ends in a null
    /// reference here or at first use.
    /// </summary>
    static ScoreAwardBar Bar() => UIcontroller.inst!.gameOverUI!.FindDeep("AwardBtn")!.GetComponent<ScoreAwardBar>()!;

    [Fact]
    public void Points_passing_two_thresholds_pay_only_the_first_and_the_next_call_pays_the_second()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRunWithScore(0);
        var bar = Bar();
        int[] at = bar.awardScore, pay = bar.awardDiamond;
        int d0 = g.gm.diamondNum;
        // One point past the second threshold passes two at once, yet only pay[0] arrives and the
        // index moves from 0 to 1.
        bar.updateBar(at[1] + 1);
        Assert.Equal(d0 + pay[0], g.gm.diamondNum);
        Assert.Equal(1, PrefStore.GetInt("awardScoreIndex", 0));
        Assert.False(bar.awardImg[0]!.ActiveSelf);
        Assert.True(bar.awardImg[1]!.ActiveSelf);
        // Adding no points still pays, because the day's total already lies above the second
        // threshold and each call settles one step.
        bar.updateBar(0);
        Assert.Equal(d0 + pay[0] + pay[1], g.gm.diamondNum);
        Assert.Equal(2, PrefStore.GetInt("awardScoreIndex", 0));
        // Past the last threshold the bar is full and pays nothing more today.
        bar.updateBar(at[^1]);
        // The index stands at 2 before these three calls and rises by at most one per call, so
        // they reach the end of a table of up to five thresholds; a longer one needs more calls.
        bar.updateBar(at[^1]);
        bar.updateBar(at[^1]);
        int all = d0 + pay.Sum();
        Assert.Equal(all, g.gm.diamondNum);
        Assert.Equal(1f, bar.bar!.fillAmount);
        bar.updateBar(at[^1]);
        Assert.Equal(all, g.gm.diamondNum);
        Assert.Equal(at.Length, PrefStore.GetInt("awardScoreIndex", 0));
        _ = over;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_start_of_a_new_day_empties_the_bar(bool newDay)
    {
        var today = new DateTime(2026, 5, 4, 8, 0, 0);
        GameDataUtils.Clock = () => today;
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        // The stored day is either the one before the fixed clock's day or that same day, which
        // alone decides whether the 2000 points and index 2 survive.
        PrefStore.SetString("lastLoginDate", newDay ? "20260503" : "20260504");
        PrefStore.SetInt("dayScore", 2000);
        PrefStore.SetInt("awardScoreIndex", 2);
        g.LoseRunWithScore(0);
        var bar = Bar();
        Assert.Equal(newDay ? 0 : 2000, bar.dayTotalScore);
        Assert.Equal(newDay ? 0 : 2, bar.curAwardIndex);
        Assert.Equal(newDay, bar.awardImg[0]!.ActiveSelf);
        // The label names the threshold still ahead: entry 0 after a reset, entry 2 when two
        // awards were already taken.
        string next = GameDataMgr.getInst().getLanguageTxt(TextId.Score) + " " + bar.awardScore[newDay ? 0 : 2];
        Assert.Equal(next, bar.awardScoreTxt!.text);
    }

    [Fact]
    public void A_finished_run_feeds_the_bar_opens_the_bonus_and_the_bonus_pays_each_claim_once()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRunWithScore(0);
        var bar = Bar();
        int score = bar.awardScore[0] + 10;
        // The first loss scored 0 and left the screen open; it is closed so that gameOver can show
        // it again with the new score.
        UIcontroller.inst!.switchUI(uiType.gameOverUI, false);
        BlockControl.inst!.curScore = score;
        UIcontroller.inst.gameOver(0);
        // Read before any frame runs, so the bar's payment still lies ahead and counts in the sums
        // below.
        int d0 = g.gm.diamondNum;
        // The score rolls, the day's score is stored and the first threshold pays; the bonus opens a little later.
        Assert.True(g.RunUntil(() => ScoreAwardUI1.inst!.node.activeInHierarchy, 300));
        Assert.Equal(score, PrefStore.GetInt("dayScore", 0));
        Assert.Equal(d0 + bar.awardDiamond[0], g.gm.diamondNum);
        var popup = ScoreAwardUI1.inst!;
        Assert.Equal("X" + bar.awardDiamond[0], popup.nomalTxt!.text);
        var plain = popup.node.FindDeep("nomalBtn")!;
        Press.Tap(g.host, plain);
        Press.CloseAwards(g.host);
        Press.Tap(g.host, plain);
        // One award comes from the bar and one from the plain claim; the second tap on the same
        // button adds nothing.
        int d1 = d0 + 2 * bar.awardDiamond[0];
        Assert.Equal(d1, g.gm.diamondNum);
        // The video claim pays once more, and with both claims done the popup closes by itself.
        Press.CloseAwards(g.host);
        Press.WaitForVideo(g.host);
        Press.Tap(g.host, popup.node.FindDeep("adsBtn")!);
        Press.WatchVideo(g.host);
        Assert.Equal(d1 + bar.awardDiamond[0], g.gm.diamondNum);
        g.Run(20);
        Assert.False(popup.node.activeInHierarchy);

        // A second game over of the same run (after a reborn) adds only what was scored since.
        UIcontroller.inst.switchUI(uiType.gameOverUI, false);
        BlockControl.inst.curScore = score + 5;
        UIcontroller.inst.gameOver(0);
        g.Run(200);
        // Adding the whole score again would store twice the score plus 5; only the 5 new points
        // are added.
        Assert.Equal(score + 5, PrefStore.GetInt("dayScore", 0));
        _ = over;
    }

    [Fact]
    public void Closing_the_bonus_without_claiming_pays_nothing()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        g.LoseRunWithScore(0);
        var popup = ScoreAwardUI1.inst!;
        popup.initUI(40, 500);
        g.Run(2);
        // Counted after the popup opens, so the comparison covers just the closing tap.
        int d0 = g.gm.diamondNum;
        Press.Tap(g.host, popup.node.FindDeep("closeBtn")!);
        g.Run(15);
        Assert.False(popup.node.activeInHierarchy);
        Assert.Equal(d0, g.gm.diamondNum);
    }

    [Fact]
    public void A_coin_flight_on_a_frozen_screen_ends_after_one_point_one_seconds_of_real_time()
    {
        using var h = new PlayHarness(openPlay: false);
        var flight = GoldCollect.Build("flight", UIcontroller.inst!.node, System.Numerics.Vector2.Zero, 6, 200, 80);
        h.Run(1, check: false);
        // With the time scale at 0, scaled time stands still, so the flight can finish only on
        // unscaled time.
        Time.timeScale = 0;
        int ended = 0;
        flight.initUI();
        h.Run(3, check: false);
        Assert.All(flight.goldRectLst, c => Assert.True(c.node.ActiveSelf));
        flight.collectAtion(new System.Numerics.Vector2(300, 600), () => ended++);
        // At 60 frames a second 1.1 seconds is 66 frames: after 60 the flight is still under way,
        // after 68 it has ended.
        h.Run(60, check: false);
        Assert.Equal(0, ended);
        h.Run(8, check: false);
        Assert.Equal(1, ended);
        Assert.All(flight.goldRectLst, c => Assert.False(c.node.ActiveSelf));
        Assert.All(flight.goldRectLst, c => Assert.Equal(new System.Numerics.Vector2(300, 600), c.node.position));
        // Two more seconds' worth of frames show that the callback does not fire again.
        h.Run(120, check: false);
        Assert.Equal(1, ended);
    }
}
