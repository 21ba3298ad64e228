/*
 * Checks the screen that ends a run: its title, progress bar, best score keys, gold, reborn and
 * revive offers and history entry. A test builds an AdsGame, brings it to game over through a form
 * of LoseRun and inspects the GameOverUI it gets back. Title, fill and offers are ready at once,
 * while the final score text, the bar image and the tap hint are read after Settle, when the
 * animations are over. The screen's dieTime counts the lost game overs of one run and decides on
 * the offers, so tests that need a second one close the screen before calling gameOver again.
 */
using Rebound.AD;
using Rebound.Engine;

namespace Rebound.Tests;

public class GameOverTests
{
    /// <summary>Lets the screen's real-time animations play out.</summary>
    static void Settle(AdsGame g) => g.Run(200);

    /// <summary>
    /// Searches at any depth below the screen. A missing node or label ends the test with a null
    /// reference exception instead of a failed assertion.
    /// </summary>
    static Label Child(GameOverUI over, string name) => over.node.FindDeep(name)!.GetComponent<Label>()!;

    /// <summary>
    /// The upper bounds belong to the lower grade: 5000 still gets the first title and 5001 the
    /// second; 150000 gets the third and 150001 the fourth.
    /// </summary>
    [Theory]
    [InlineData(5000, TextId.OverTitle1)]
    [InlineData(5001, TextId.OverTitle2)]
    [InlineData(150000, TextId.OverTitle3)]
    [InlineData(150001, TextId.OverTitle4)]
    public void The_title_is_graded_by_the_score(int score, int title)
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRunWithScore(score);
        Assert.Equal(GameDataMgr.getInst().getLanguageTxt(title), Child(over, "title").text);
        Assert.Equal(AdsKit.Blue, over.node.FindDeep("ribbon")!.GetComponent<Image>()!.color);
        // Title and ribbon are set when the screen opens, but the score text is only compared once
        // the animations have played out.
        Settle(g);
        Assert.Equal(score.ToString(), over.scoreTxt!.text);
    }

    /// <summary>
    /// The French text has a no-break space before its colon, so an ordinary space there would fail
    /// the comparison.
    /// </summary>
    [Theory]
    [InlineData(MyLanguage.EN, "Stage progress: 90%")]
    [InlineData(MyLanguage.CN, "关卡进度：90%")]
    [InlineData(MyLanguage.FR, "Progression\u00a0: 90%")]
    [InlineData(MyLanguage.RU, "Прогресс: 90%")]
    public void At_95_percent_of_the_target_a_lost_run_fills_the_bar_to_90_percent_and_writes_the_best(MyLanguage lang, string progress)
    {
        // The language must be stored before the game starts. The test therefore clears the store
        // itself, writes the key and passes `wipe: false` so that it is kept.
        PrefStore.DeleteAll();
        PrefStore.SetInt("languageID", (int)lang);
        using var g = new AdsGame(consent: true, wipe: false, settings: AdsGame.Quick());
        int target = 0;
        // The target is known only once the field exists, so the score is passed as a function,
        // which also captures the target for the last check. With a target of 1000 the score is
        // about 950, yet the bar and text must show 90% and not the plain ratio.
        var over = g.LoseRunWithScore(() => (int)(0.95f * (target = BlockControl.inst!.targetScore)));
        Assert.Equal(0.9f, over.fill, 3);
        Settle(g);
        Assert.Equal(progress, Child(over, "finishText").text);
        // `fill` holds the end value as soon as the screen opens, while the image reaches it
        // through the animation and can be compared only now.
        Assert.Equal(0.9f, over.node.FindDeep("overBar")!.Find("bar")!.GetComponent<Image>()!.fillAmount, 3);
        Assert.Equal(over.score, PrefStore.GetInt("bestScore", 0));
        // The default of -1 cannot pass for a real round, so a missing key is not mistaken for
        // round 0.
        Assert.Equal(ShootControl.inst!.round, PrefStore.GetInt("bestRound", -1));
        // The captured target starts at 0, so this shows that the score function ran against a
        // real target.
        Assert.True(target > 0);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 800)]
    [InlineData(540, 1170)]
    public void The_seed_bar_keeps_a_clear_gap_above_the_result_window_and_below_the_screens_top(int w, int h)
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick(), width: w, height: h);
        var over = g.LoseRun();
        Settle(g);
        var bar = over.node.Find("runInfo")!.rect!;
        var card = over.node.Find("winbg")!.rect!.canvasRect;
        var r = bar.canvasRect;
        // Canvas y grows upwards, so the canvas height is the y of the screen's top edge and yMax
        // is the upper edge of a rectangle.
        var canvasTop = bar.canvas!.size.Y;
        // A gap of at least a quarter of the bar's height on both sides; nothing overlaps.
        float gap = 0.25f * r.height;
        // The gap scales with the bar: one 40 units high needs 10 free units below it and 10
        // above.
        Assert.True(r.yMin >= card.yMax + gap, $"{w}x{h}: the bar ({r.yMin:0} to {r.yMax:0}) touches the result window's top edge at {card.yMax:0}");
        Assert.True(r.yMax <= canvasTop - gap, $"{w}x{h}: the bar's top {r.yMax:0} is at the screen's top {canvasTop:0}");
        // Its seed and its button stay inside it.
        foreach (var child in new[] { "seedTxt", "saveReplayBtn" })
        {
            // Both rectangles are in canvas units, so they compare directly; half a unit is
            // allowed for rounding.
            var c = over.node.Find("runInfo")!.Find(child)!.rect!.canvasRect;
            Assert.True(c.yMin >= r.yMin - 0.5f && c.yMax <= r.yMax + 0.5f, $"{child} {c} leaves the bar {r}");
        }
    }

    [Fact]
    public void A_score_equal_to_the_best_does_not_rewrite_the_best_keys()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        PrefStore.SetInt("bestScore", 3000);
        // 77 is a marker. Had the tie counted as a new best, the round of the lost run would have
        // been written over it.
        PrefStore.SetInt("bestRound", 77);
        var over = g.LoseRunWithScore(3000);
        Assert.Equal(77, PrefStore.GetInt("bestRound", 0));
        Assert.Equal("3000", over.bestScoreTxt!.text);
    }

    [Fact]
    public void The_reborn_offer_is_shown_on_the_first_game_over_of_a_run_only()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRun();
        Assert.True(over.reborn!.node.ActiveSelf);
        Settle(g);
        // A second game over in the same run (after a revive, say).
        UIcontroller.inst!.switchUI(uiType.gameOverUI, false);
        UIcontroller.inst.gameOver(0);
        Assert.False(over.reborn.node.ActiveSelf);
        // Both game overs were counted, the first as 1 and this one as 2, and the reborn offer
        // belongs to the first alone.
        Assert.Equal(2, over.dieTime);
        // A new run counts from zero again.
        UIcontroller.inst.switchUI(uiType.gameOverUI, false);
        UIcontroller.inst.gameReplay();
        // The count is cleared by the start routine, which works some frames after gameReplay
        // returns.
        g.Run(5);
        Assert.Equal(0, over.dieTime);
    }

    [Fact]
    public void Without_gold_the_tap_hint_follows_the_result_line_and_a_tap_replays()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRun(gold: 0);
        // Taps are not accepted while the result is still being played out, so an early tap cannot
        // skip it.
        Assert.False(over.canClick);
        Settle(g);
        Assert.True(over.canClick);
        Assert.True(over.continueTxt!.node.activeInHierarchy);
        Assert.False(over.goldTr!.activeInHierarchy);
        // The history entry and the play count are written when no revive is offered.
        Assert.Equal(1, PrefStore.GetInt("historyNum", 0));
        Assert.True(over.overBtn!.ActiveSelf);
        Assert.False(over.adsBtn!.ActiveSelf);
        var canvas = UIcontroller.inst!.uiCanvas!;
        // A spot on the result window away from its controls (the window itself does not catch the pointer).
        var empty = canvas.CanvasToScreen(canvas.size * 0.5f + new System.Numerics.Vector2(-300, 560));
        // Guards the chosen spot: if a layout change puts a control there, the test stops here
        // instead of tapping the wrong thing.
        Assert.Equal(1, UIcontroller.inst.IsPointerOverUICount(empty));
        g.host.Script.Tap(g.host.FramesRun, empty);
        Assert.True(g.RunUntil(() => !over.node.activeInHierarchy, 60));
        // A replay ends at the start overlay, so its active node is the sign that the tap really
        // led to a new run.
        Assert.True(g.RunUntil(() => GuideHand.inst?.node.activeInHierarchy == true, 120));
    }

    [Fact]
    public void Closing_the_no_video_notice_leaves_the_screen_as_it_was_for_another_try()
    {
        // Ads on, but the rewarded video never loads (its placement is refused): the offer is made, no video comes.
        var settings = AdsGame.Quick();
        // The placement has to be changed before the game is built, because the settings are
        // handed to its constructor.
        settings.rewardId = "not-a-placement";
        using var g = new AdsGame(consent: true, settings: settings);
        var over = g.LoseRun(gold: 0);
        Settle(g);
        Assert.True(over.canClick);
        Assert.True(over.reborn!.node.activeInHierarchy);

        PointerTaps.TapNode(g.host, over.reborn.node);
        var tips = g.ad.tips!;
        Assert.True(tips.activeInHierarchy);
        PointerTaps.TapNode(g.host, tips.FindDeep("closeBtn")!);
        Assert.False(tips.activeInHierarchy);
        // Leaves time for a delayed effect of closing the notice, such as a replay, to show up
        // before the checks.
        g.Run(60);

        Assert.True(over.node.activeInHierarchy);
        // An active start overlay would mean that the tap on the close button had also counted as
        // a tap to replay.
        Assert.False(GuideHand.inst!.node.activeInHierarchy);
        Assert.Equal(gameState.gameOver, g.gm.curGameState);
        Assert.True(over.reborn.node.activeInHierarchy);
        // The buttons still answer: the same press brings the notice back.
        PointerTaps.TapNode(g.host, over.reborn.node);
        Assert.True(tips.activeInHierarchy);
    }

    [Fact]
    public void With_gold_the_hint_comes_only_after_collecting_and_the_gold_is_paid_once_per_run()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRun(gold: 9);
        int diamonds = g.gm.diamondNum;
        Settle(g);
        // Unlike the run without gold, the hint is still held back after the animations;
        // collecting is what releases it.
        Assert.False(over.canClick);
        Assert.True(over.goldTr!.activeInHierarchy);
        Assert.Equal("9", over.goldTr.Find("Text")!.GetComponent<Label>()!.text);
        over.goldTr.Find("getGoldBtn")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(diamonds + 9, g.gm.diamondNum);
        Assert.True(g.RunUntil(() => over.canClick, 200));
        // Reborn after collecting: the next game over of the run has no gold left to pay.
        g.ad.RewardType = 2;
        // This message plays the part of a rewarded video that has ended. With the reward type set
        // just before, "true" brings the run back into play.
        AndroidBridge.SendMessage(PlatformSettings.settings.receiver, "onVideoClose", "true");
        Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 300));
        g.gm.setGameState(gameState.gameOver);
        UIcontroller.inst!.gameOver(0);
        Settle(g);
        Assert.False(over.goldTr.activeInHierarchy);
        Assert.True(over.canClick);
        // The total is still up by 9 and not 18: gold collected before the reborn is not offered a
        // second time.
        Assert.Equal(diamonds + 9, g.gm.diamondNum);
    }

    [Fact]
    public void A_stage_cleared_screen_offers_no_reborn_no_revive_and_writes_no_history()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        // State 1 is a cleared stage. Three times the target would be a ratio of 3, but the fill
        // stops at 1.
        var over = g.LoseRunWithScore(() => 3 * BlockControl.inst!.targetScore, state: 1);
        Assert.False(over.reborn!.node.ActiveSelf);
        Assert.Equal(1f, over.fill);
        // A win reads as one: its own title on a green ribbon, not the graded consolation title, and its score.
        Assert.Equal(GameDataMgr.getInst().getLanguageTxt(TextId.StageWonTitle), Child(over, "title").text);
        Assert.Equal(AdsKit.Green, over.node.FindDeep("ribbon")!.GetComponent<Image>()!.color);
        Settle(g);
        Assert.True(over.scoreTxt!.node.activeInHierarchy);
        Assert.Equal(over.score.ToString(), over.scoreTxt.text);
        Assert.Equal("Stage cleared: LV" + g.gm.curLevelNum, Child(over, "finishText").text);
        Assert.Equal(0, PrefStore.GetInt("historyNum", 0));
        Assert.False(over.adsBtn!.ActiveSelf);
        // A win does not count as a game over, so it leaves the offers tied to dieTime untouched.
        Assert.Equal(0, over.dieTime);
    }

    [Fact]
    public void The_revive_countdown_is_offered_once_per_run_when_the_channel_has_a_video()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRun();
        var channel = PlatformHelper.instance!;
        Action<int>? pending = null;
        // The stubs arrive after the first game over, so that screen was opened without them and
        // has to be opened again.
        channel.liveRewardReady = () => true;
        channel.liveRewardShow = cb => pending = cb;
        // Open the screen again now that the channel answers ready.
        UIcontroller.inst!.switchUI(uiType.gameOverUI, false);
        // Without this the reopened screen would count as the second game over of the run instead
        // of the first.
        over.dieTime = 0;
        UIcontroller.inst.gameOver(0);
        Settle(g);
        Assert.True(over.adsBtn!.ActiveSelf);
        Assert.False(over.overBtn!.ActiveSelf);
        // While a revive is on offer the run may still go on, so its history entry is held back.
        Assert.Equal(0, PrefStore.GetInt("historyNum", 0));
        over.adsBtn!.GetComponent<AdsBar>()!.playPyxisAds();
        Assert.NotNull(pending);
        pending!(1);
        Assert.False(over.node.activeInHierarchy);
        // The revive completes after 4 s of play; from then on the run has used its revive.
        Assert.True(g.RunUntil(() => PrefStore.GetInt("isCanRevive", 1) == 0, 400));
        Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 600));
        g.gm.setGameState(gameState.gameOver);
        UIcontroller.inst.gameOver(0);
        Settle(g);
        Assert.False(over.adsBtn.ActiveSelf);
        Assert.True(over.overBtn.ActiveSelf);
        // With the revive used up the run is final, and its single entry is written now.
        Assert.Equal(1, PrefStore.GetInt("historyNum", 0));
    }
}
