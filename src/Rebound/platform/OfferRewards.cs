using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The rewarded videos of the in-play offers that go through the generic channel (the game-over revive countdown,
/// the start overlay's five-ball gift, the top offer strip): the channel plays the phone side's rewarded video, as
/// the reward screens do (<see cref="OfferVideo"/>), and answers the offer that asked with 1 when it was watched to
/// the end, 0 when it was closed early or none could be played.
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

    public static bool isReady() => PlatformSettings.adsShown && OfferVideo.isReady();

    /// <summary>Plays the video for <paramref name="back"/>, which is answered exactly once.</summary>
    public static void show(Action<int> back)
    {
        if (!isReady() || !OfferVideo.show(back)) back(0);
    }
}
