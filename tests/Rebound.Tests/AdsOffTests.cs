using Rebound.AD;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>With ads off in the options no ad shows anywhere, and the offers that need a video are not made.</summary>
public class AdsOffTests : IDisposable
{
    public void Dispose()
    {
        PlatformSettings.adsEnabled = true;
        PlatformSettings.adsOffByPlayer = false;
    }

    /// <summary>
    /// Needs a running game, since both instances are dereferenced. The two promotion nodes may be
    /// missing, which counts as hidden.
    /// </summary>
    static void AssertNoAdOnScreen()
    {
        var side = DesktopAndroidSide.inst!;
        Assert.False(side.bannerVisible);
        Assert.False(side.nativeVisible);
        Assert.False(side.floatIconVisible);
        Assert.False(side.videoOpen);
        var ui = UIcontroller.inst!;
        Assert.False(ui.neiTuiUI?.activeInHierarchy ?? false);
        Assert.False(ui.topAdsUI?.activeInHierarchy ?? false);
    }

    [Theory]
    [InlineData("setting")]
    [InlineData("flag")]
    public void No_banner_card_icon_or_video_offer_in_play_pause_and_game_over(string how)
    {
        // The setting is kept in the store; "--no-ads" turns the run's ads off before the game starts.
        using var h = new PlayHarness(prepareStore: () =>
        {
            if (how == "setting") PrefStore.SetInt(ComfortSettings.AdsOffKey, 1);
            else PlatformSettings.adsEnabled = false;
        });
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        // Absence is checked only once, so play runs on for 400 frames to give a banner or icon
        // time to turn up.
        h.Run(400);
        Assert.False(PlatformSettings.adsShown);
        AssertNoAdOnScreen();
        Assert.False(RewardAd.RewardAdIsReady());

        UIcontroller.inst!.gamePause();
        h.Run(120, check: false);
        AssertNoAdOnScreen();
        UIcontroller.inst.gameContinue();
        h.Run(10, check: false);

        h.gm.setGameState(gameState.gameOver);
        UIcontroller.inst.gameOver(0);
        h.Run(300, check: false);
        var over = UIcontroller.inst.gameOverUI!;
        Assert.True(over.activeInHierarchy);
        // These two buttons must exist and be hidden, while doubleGoldBtn may also be absent
        // altogether.
        Assert.False(over.Find("reborn")!.activeInHierarchy);
        Assert.False(over.Find("adsBtn")!.activeInHierarchy);
        Assert.False(over.FindDeep("doubleGoldBtn")?.activeInHierarchy ?? false);
        AssertNoAdOnScreen();
        // The start overlay of the next run offers no five-ball video gift.
        UIcontroller.inst.gameReplay();
        h.Run(10, check: false);
        var gift = GuideHand.inst!.adsBtn!;
        // The button itself may stay visible, so its node name decides: while shown it has to be
        // "3".
        Assert.True(!gift.activeInHierarchy || gift.name == "3");
    }

    [Fact]
    public void Turning_ads_off_in_play_puts_the_showing_ones_away_and_on_again_brings_them_back()
    {
        using var h = new PlayHarness();
        // A banner must be up first, or the check after switching off would pass without anything
        // having been put away.
        Assert.True(h.RunUntil(() => DesktopAndroidSide.inst!.bannerVisible, 3000), "no banner with ads on");
        ComfortSettings.SetAdsShown(false);
        h.Run(2);
        AssertNoAdOnScreen();
        ComfortSettings.SetAdsShown(true);
        Assert.True(PlatformSettings.adsShown);
        // Both conditions must hold on the same frame, so the wait covers the banner's return and
        // a newly ready video.
        Assert.True(h.RunUntil(() => DesktopAndroidSide.inst!.bannerVisible && RewardAd.RewardAdIsReady(), 3000),
            "the banner and the video did not come back");
    }
}
