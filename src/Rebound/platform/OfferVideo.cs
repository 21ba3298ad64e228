using Rebound.AD;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The rewarded video of the reward screens (ball-store unlock, gift and offline-gold doubling, score-award
/// bonus): it plays the same video as the game-over screen, through the ad manager, and answers the screen that
/// asked with state 1 when the video was watched to the end and 0 when it was closed early. Only one answer is
/// owed at a time: a newer request replaces an older one that never closed.
/// </summary>
public static class OfferVideo
{
    /// <summary>The ad manager's reward type for "answer the screen that asked".</summary>
    public const int RewardType = 3;

    /// <summary>Whether a video can be played now.</summary>
    public static bool isReady() => ADManager.Instance != null && RewardAd.RewardAdIsReady();

    /// <summary>Plays the video for <paramref name="back"/>; false (and no answer ever) when none is ready.</summary>
    public static bool show(Action<int> back)
    {
        var ad = ADManager.Instance;
        if (ad == null || !RewardAd.RewardAdIsReady()) return false;
        ad.offerBack = back;
        ad.RewardType = RewardType;
        ad.ShowRewardedAd();
        return true;
    }

    /// <summary>The video closed: answers the waiting screen once.</summary>
    internal static void closed(ADManager ad, bool watched)
    {
        var back = ad.offerBack;
        ad.offerBack = null;
        back?.Invoke(watched ? 1 : 0);
    }
}
