using Rebound.AD;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The rewarded videos of the in-play offers (the game-over revive countdown, the start overlay's five-ball gift):
/// the generic channel plays the phone side's rewarded video — the same one as the game-over screen's — and
/// answers the offer that asked with 1 when it was watched to the end, 0 when it was closed early or none was
/// ready. The ad manager grants nothing for such a video; only the asking offer does.
/// </summary>
public static class OfferRewards
{
    /// <summary>Plugs the phone side's video into the channel when the ad settings ask for it.</summary>
    public static void Plug(PlatformHelper channel)
    {
        if (!PlatformSettings.settings.rewardedOffers) return;
        channel.liveRewardReady = isReady;
        channel.liveRewardShow = show;
    }

    public static bool isReady() =>
        PlatformSettings.adsEnabled && ADManager.Instance != null && AdCallBackPanel.Instance != null && RewardAd.RewardAdIsReady();

    /// <summary>Plays the video for <paramref name="back"/>, which is answered exactly once.</summary>
    public static void show(Action<int> back)
    {
        var ad = ADManager.Instance;
        var receiver = AdCallBackPanel.Instance;
        if (ad == null || receiver == null || !isReady())
        {
            back(0);
            return;
        }
        // The receiver's close handler is the ad manager's: it keeps running (it loads the next video) and, with
        // no reward type of its own, grants nothing; the offer is answered after it.
        var managerClose = receiver.onCloseRewardedVideoAction;
        ad.RewardType = 0;
        receiver.onCloseRewardedVideoAction = watched =>
        {
            receiver.onCloseRewardedVideoAction = managerClose;
            managerClose?.Invoke(watched);
            back(watched ? 1 : 0);
        };
        Log.Info("offer video requested");
        ad.ShowRewardedAd();
    }
}
