/*
 * Plays whole ad games through AdsGame and checks what a rewarded video gives after a lost run:
 * double gold for type 1, a reborn for type 2, or nothing. Each test loses a run with a known
 * amount of gold and notes the diamonds. It then ends a video either by sending the close message
 * straight to the game or by pressing the offer's button and closing the video on the platform
 * side. RewardType has to be set before the close message goes out, because the message itself
 * carries just a text. The last test covers the same screen with ads turned off.
 */
using Rebound.AD;
using Rebound.Engine;

namespace Rebound.Tests;

public class AdsRewardTests
{
    /// <summary>
    /// Delivers the close message by receiver name, as the platform side would, then gives the game
    /// one frame to act on it before the caller asserts. The message text alone tells a completed
    /// video from an abandoned one.
    /// </summary>
    static void Close(AdsGame g, string msg)
    {
        AndroidBridge.SendMessage(PlatformSettings.settings.receiver, "onVideoClose", msg);
        g.Run(1);
    }

    /// <summary>
    /// Both conditions must hold for a grant: a known type and the exact text "true". The last two
    /// rows show that "True" and "1" do not count as completed, even with a valid type.
    /// </summary>
    [Theory]
    [InlineData(0, "true")]
    [InlineData(3, "true")]
    [InlineData(-1, "true")]
    [InlineData(1, "false")]
    [InlineData(2, "false")]
    [InlineData(1, "True")]
    [InlineData(2, "1")]
    public void Anything_but_a_completed_video_of_type_1_or_2_grants_nothing_and_reloads(int type, string msg)
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRun(gold: 7);
        int diamonds = g.gm.diamondNum;
        int blocks = BlockControl.inst!.blockLst.Count;
        // Taken as a baseline, since loads made while the game was starting are in the count too.
        // The close must add exactly one to it.
        int loads = g.Count("loadRewardAd");
        g.ad.RewardType = type;
        Close(g, msg);
        // Two seconds' worth of frames or so, long enough for a grant that is paid late or
        // animated to show up in the numbers below.
        g.Run(120);
        Assert.Equal(diamonds, g.gm.diamondNum);
        // The run's gold stays pending, so the player can still collect it or try another video.
        Assert.Equal(7, g.gm.tempDiamondNum);
        Assert.Equal(blocks, BlockControl.inst!.blockLst.Count);
        Assert.True(over.node.activeInHierarchy);
        Assert.Equal(gameState.gameOver, g.gm.curGameState);
        Assert.Equal(loads + 1, g.Count("loadRewardAd"));
        Assert.Equal(type, g.ad.RewardType);
    }

    [Fact]
    public void A_completed_double_video_pays_twice_the_run_gold_once()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRun(gold: 7);
        int diamonds = g.gm.diamondNum;
        g.ad.RewardType = 1;
        Close(g, "true");
        // The run held 7 gold, so the payment is 2 × 7 = 14, and the pending gold drops to 0 in
        // the same step.
        Assert.Equal(diamonds + 14, g.gm.diamondNum);
        Assert.Equal(0, g.gm.tempDiamondNum);
        var gold = over.node.FindDeep("getGold")!;
        // Both ways to collect are locked at once, while the screen takes up to 300 more frames to
        // become clickable. A press in between cannot pay again.
        Assert.False(gold.Find("getGoldBtn")!.GetComponent<Button>()!.interactable);
        Assert.False(gold.Find("doubleGoldBtn")!.GetComponent<Button>()!.interactable);
        Assert.True(g.RunUntil(() => over.canClick, 300));
        Assert.True(over.continueTxt!.node.activeInHierarchy);
        Assert.False(gold.activeInHierarchy);
        // A second completed video of the same type pays nothing more: the run's gold is spent.
        Close(g, "true");
        Assert.Equal(diamonds + 14, g.gm.diamondNum);
        Assert.True(AdsGame.Logged("激励广告看完了，发奖励"));
    }

    [Fact]
    public void A_completed_reborn_video_clears_the_field_to_one_new_row_and_play_goes_on()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRun(gold: 3);
        // As after a round that ended the run: no ball at the launch point, every ball back in the pool.
        var fleet = BallsControl.inst!;
        fleet.readyBalls.Add(fleet.waitBall!);
        fleet.waitBall = null;
        var second = fleet.newBall(0)!;
        fleet.readyBalls.Add(second);
        // The ball was put into the pool by hand, so the total is raised by hand too. Otherwise
        // the fleet's books would not agree when CheckPlaces goes through them below.
        fleet.totalBalls += 1;
        int diamonds = g.gm.diamondNum;
        g.ad.RewardType = 2;
        Close(g, "true");
        Assert.False(over.node.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        // The reborn needs time to bring play back, so the state is waited for. The closed screen
        // and the normal time scale above are already due right after the close.
        Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 600), "state " + g.gm.curGameState);
        // The first pooled ball waits at the launch point and is nowhere else.
        Assert.NotNull(fleet.waitBall);
        Assert.DoesNotContain(fleet.waitBall, fleet.readyBalls);
        Assert.Equal(fleet.readyPointTwo!.position, fleet.waitBall!.node.position);
        var lines = new List<string>();
        Assert.Equal(0, fleet.CheckPlaces(lines));
        // The old blocks fly out in 0.7 s; the new row rises in.
        g.Run(90);
        var field = BlockControl.inst!;
        Assert.NotEmpty(field.blockLst);
        // One row: every block sits at the spawn height.
        float y0 = field.blockLst[0].localPosition.Y;
        // Heights are compared with the first block's own height, so the test does not depend on
        // where the spawn row lies.
        Assert.All(field.blockLst, b => Assert.InRange(b.localPosition.Y, y0 - 0.05f, y0 + 0.05f));
        // A reborn pays in play, not in diamonds; the run's 3 gold must not be paid out along the
        // way.
        Assert.Equal(diamonds, g.gm.diamondNum);
        Assert.True(RunGameUI.inst!.lvlbar!.activeInHierarchy);
    }

    [Fact]
    public void Through_the_stand_in_a_video_closed_early_grants_nothing_and_one_watched_to_the_end_pays()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick(videoSeconds: 2f));
        var over = g.LoseRun(gold: 5);
        var dbl = over.node.FindDeep("doubleGoldBtn")!.GetComponent<Button>()!;
        // The offer needs a loaded video, so readiness is awaited before the button is pressed.
        Assert.True(g.RunUntil(() => RewardAd.RewardAdIsReady(), 60));
        int diamonds = g.gm.diamondNum;

        dbl.onClick.Invoke();
        Assert.True(g.side.videoOpen);
        // Showing a video uses it up; nothing is ready again until the next load has finished.
        Assert.False(RewardAd.RewardAdIsReady());
        // Sixty frames stop short of the two-second video, which makes this close an early one.
        g.Run(60);
        g.side.CloseVideo();
        g.Run(3);
        Assert.Equal(diamonds, g.gm.diamondNum);
        // The button has to stay usable after an early close, since the same offer is pressed
        // again below.
        Assert.True(dbl.interactable);
        Assert.True(AdsGame.Logged("激励广告没看完"));

        Assert.True(g.RunUntil(() => RewardAd.RewardAdIsReady(), 60), "the next video is loaded after the close");
        dbl.onClick.Invoke();
        Assert.True(g.RunUntil(() => g.side.videoWatched, 200));
        // Reaching the end of the video pays nothing yet. The grant of 2 × 5 = 10 comes with the
        // close, so both steps are needed in this order.
        Assert.Equal(diamonds, g.gm.diamondNum);
        g.side.CloseVideo();
        g.Run(3);
        Assert.Equal(diamonds + 10, g.gm.diamondNum);
        Assert.False(dbl.interactable);
    }

    [Fact]
    public void With_ads_turned_off_no_video_is_ever_ready_and_the_offers_that_need_one_are_not_made()
    {
        using var g = new AdsGame(consent: true, adsOn: false, settings: AdsGame.Quick());
        var over = g.LoseRun(gold: 5);
        g.Run(30);
        Assert.False(RewardAd.RewardAdIsReady());
        Assert.True(AdsGame.Logged("rewardVideoAdLoadFailedads turned off"));
        Assert.True(AdsGame.Logged("BannerAdLoadFailedads turned off"));
        int diamonds = g.gm.diamondNum;
        // The double gold and the reborn would need a video: with ads off they are not offered at all.
        Assert.False(over.node.FindDeep("doubleGoldBtn")!.activeInHierarchy);
        Assert.False(over.reborn!.node.activeInHierarchy);
        Assert.False(over.adsBtn!.ActiveSelf);
        Assert.False(g.side.videoOpen);
        Assert.False(g.ad.tips!.activeInHierarchy);
        Assert.False(g.side.bannerVisible);
        // Plain collecting works without any video and pays the run's gold once: 5, not 10.
        over.node.FindDeep("getGoldBtn")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(diamonds + 5, g.gm.diamondNum);
    }
}
