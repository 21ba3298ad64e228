using Rebound.AD;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Receives the phone side's ad messages (by name, one string each, on the main loop), logs each and forwards the
/// few that matter to the ad manager. Survives scene loads; the node's name is the address the phone side uses.
/// </summary>
public sealed class AdCallBackPanel : Component
{
    public static AdCallBackPanel? Instance { get; private set; }

    /// <summary>Run on "onVideoClose": true exactly when the video was watched to the end.</summary>
    public Action<bool>? onCloseRewardedVideoAction;
    /// <summary>Run on "BannerAdOnClose".</summary>
    public Action? onCloseBannerAdAction;

    protected override void Awake()
    {
        if (Instance != null) return;
        Instance = this;
        node.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ExitGameConfirm(string msg)
    {
        Log.Info("ExitGameConfirm");
        Application.Quit();
    }

    public void SDKInitSuceess(string msg)
    {
        Log.Info("AdSDKInitSuceess");
        var ad = ADManager.Instance;
        if (ad == null) return;
        ad.CreateBannerAd();
        ad.CreateRewardedAd();
        FloatIconAd.InitFloatIconAd(ad.FloatIconID);
        FloatIconAd.LoadFloatIconAd();
    }

    public void SDKInitFailed(string msg) => Log.Info("AdSDKInitFailed" + msg);

    public void rewardVideoAdReady(string msg) => Log.Info("rewardVideoAdReady" + msg);

    public void rewardVideoAdLoadFailed(string msg) => Log.Info("rewardVideoAdLoadFailed" + msg);

    public void onVideoClose(string msg)
    {
        Log.Info("onVideoClose" + msg);
        onCloseRewardedVideoAction?.Invoke(msg == "true");
    }

    public void NativeExpressAdLoadFailed(string msg) => Log.Info("NativeExpressAdLoadFailed" + msg);

    public void NativeExpressAdOnAdLoadReady(string msg)
    {
        Log.Info("NativeExpressAdOnAdLoadReady" + msg);
        NativeExpressAd.ShowNativeExpressAd();
    }

    public void BannerAdLoadFailed(string msg) => Log.Info("BannerAdLoadFailed" + msg);

    public void BannerAdOnAdLoadReady(string msg)
    {
        Log.Info("BannerAdOnAdLoadReady" + msg);
        BannerAd.ShowBannerAd();
    }

    public void BannerAdOnClose(string msg)
    {
        Log.Info("BannerAdOnClose" + msg);
        onCloseBannerAdAction?.Invoke();
    }

    /// <summary>Class-level: not bound to the receiver instance.</summary>
    public static void FloatIconAdFailed(string msg) => Log.Info("FloatIconAdFailed" + msg);
}
