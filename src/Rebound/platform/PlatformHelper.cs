using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The generic ad channel used by every ad offer outside the game-over screen. Its interstitials and native slots are
/// inert in this build (every readiness query answers false and every request does nothing, so each offer takes its
/// "no ad ready" branch); its rewarded videos are the phone side's, when the ad settings turn that on
/// (<see cref="OfferRewards"/>). A live channel must call each callback exactly once, with state 1 only when the
/// ad ran to its end.
/// </summary>
public sealed class PlatformHelper : Component
{
    public static PlatformHelper? instance { get; private set; }

    public static PlatformHelper? inst() => instance;

    protected override void Awake()
    {
        if (instance != null) return;
        instance = this;
        node.DontDestroyOnLoad();
        Runtime.SceneLoaded += OnSceneLoaded;
        Wire(GameMgr.inst);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        Runtime.SceneLoaded -= OnSceneLoaded;
    }

    void OnSceneLoaded(string scene) => Wire(GameMgr.inst);

    /// <summary>Plugs the channel into the game manager's ad hooks (the return from the background asks it).</summary>
    void Wire(GameMgr? gm)
    {
        if (gm == null) return;
        gm.isReadyAdmobInterstitial = isReadyAdmobInterstitial;
        gm.showInterstitialAds = showInterstitialAds;
        gm.showBanner = showBanner;
    }

    public static void GetSystemLanguage() { }

    /// <summary>Whether the player is in the EU (the consent screen is only used then); the desktop stand-in
    /// answers from its settings ("desktop": "isEU", false unless set).</summary>
    public bool isEU() => PlatformSettings.settings.isEU;

    public string getPackageName() => "com.zorv.ProductName";

    /// <summary>Where a live channel plugs in (the phone side's rewarded video, or none): answers readiness and serves rewarded
    /// requests. It must call each callback exactly once, with state 1 only when the ad ran to its end.</summary>
    internal Func<bool>? liveRewardReady;
    internal Action<Action<int>>? liveRewardShow;
    internal Func<bool>? liveInterstitialReady;
    internal Action<Action<int>>? liveInterstitialShow;

    /// <summary>Whether a rewarded video is ready on either network.</summary>
    public bool isReadPyxisOrAdmobAwardAds() => liveRewardReady?.Invoke() ?? false;

    public void pyxisShowAd(Action<int> action) { }
    public void pyxisShowRewardedAd(Action<int> action) { }
    public bool isReadPyxisAds() => false;
    public bool isReadyadmobReward() => false;
    public void initAdmob() { }
    public void loadRewardAds() { }
    public void showRewardAds(Action<int> ation) { }

    /// <summary>Unsolicited ads (replay interstitials) only once the player is no longer new.</summary>
    public bool adsPassiveCanPlay()
    {
        var gm = GameMgr.getInst();
        return gm != null && !gm.isNewPlay();
    }

    public void showBanner(bool show) { }
    public bool isReadyAdmobInterstitial() => liveInterstitialReady?.Invoke() ?? false;
    public void showInterstitialAds(Action<int> action) => liveInterstitialShow?.Invoke(action);
    public void showAdmobOrPyxisRewardAds(Action<int> ation) => liveRewardShow?.Invoke(ation);

    public void onInterstitialEvent(string eventName, string msg) { }
    public void onBannerEvent(string eventName, string msg) { }
    public void onRewardedVideoEvent(string eventName, string msg) { }

    public void onNativeBannerEvent(string eventName, string msg) =>
        Log.Info("admob handler onAdmobNativeBannerEvent---" + eventName + "   " + msg);
}
