using Rebound.Engine;

namespace Rebound;

/// <summary>Holds the phone's activity, through which every SDK and ad call goes. Survives scene loads.</summary>
public sealed class VivoSDK : Component
{
    public static VivoSDK? Instance { get; private set; }

    /// <summary>The current activity, obtained by <see cref="InitSDK"/>.</summary>
    public IAndroidActivity? _javaObject;
    /// <summary>True on the instance that registered itself.</summary>
    public bool isFirstInit;

    protected override void Awake()
    {
        if (Instance != null) return;
        Instance = this;
        isFirstInit = true;
        node.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Obtains the current activity and starts the game SDK.</summary>
    public void InitSDK()
    {
        _javaObject = AndroidBridge.GetStatic(AndroidBridge.PlayerClass, AndroidBridge.ActivityField);
        _javaObject?.Call("InitSDK");
    }

    public void AdSDKInit(string mediaId) => _javaObject?.Call("AdSDKInit", mediaId);

    /// <summary>The SDK's own exit confirmation ("ExitGameConfirm" when the player confirms).</summary>
    public void ExitGameNotify() => _javaObject?.Call("ExitGameNotify");

    internal static void Call(string method, params object[] args) => Instance?._javaObject?.Call(method, args);

    internal static bool CallBool(string method) => Instance?._javaObject?.CallBool(method) ?? false;
}

/// <summary>The banner: one call on the activity per operation.</summary>
public static class BannerAd
{
    public static void InitBannerAd(string posid, int type) => VivoSDK.Call("initBannerAdParams", posid, type);
    public static void LoadBannerAd() => VivoSDK.Call("loadBannerAd");
    public static void ShowBannerAd() => VivoSDK.Call("showBannerAd");

    /// <summary>Installs the handler run when the player closes the banner (replaces the one before).</summary>
    public static void OnClose(Action onClose)
    {
        var r = AdCallBackPanel.Instance;
        if (r != null) r.onCloseBannerAdAction = onClose;
    }
}

/// <summary>The rewarded video.</summary>
public static class RewardAd
{
    public static void InitRewardAd(string posid) => VivoSDK.Call("initRewardAdParams", posid);
    public static void LoadRewardAd() => VivoSDK.Call("loadRewardAd");
    public static bool RewardAdIsReady() => VivoSDK.CallBool("RewardAdIsReady");

    /// <summary>Plays the loaded video and runs <paramref name="success"/>, or runs <paramref name="failed"/> when
    /// none is ready. The reward never comes from here: it comes with the video's close message.</summary>
    public static void ShowRewardAd(Action success, Action failed)
    {
        if (RewardAdIsReady())
        {
            VivoSDK.Call("showRewardAd");
            success();
        }
        else failed();
    }

    /// <summary>Installs the handler run when the video closes, with true when it was watched to the end.</summary>
    public static void OnClose(Action<bool> onClose)
    {
        var r = AdCallBackPanel.Instance;
        if (r != null) r.onCloseRewardedVideoAction = onClose;
    }
}

/// <summary>The native ("custom") ad shown on the pause and game-over screens.</summary>
public static class NativeExpressAd
{
    public static void InitNativeExpressAd(string posid) => VivoSDK.Call("initNativeExpressAdParams", posid);
    public static void LoadNativeExpressAd() => VivoSDK.Call("LoadNativeExpressAd");
    public static void ShowNativeExpressAd() => VivoSDK.Call("ShowNativeExpressAd");
}

/// <summary>The floating icon; the phone side shows it once loaded.</summary>
public static class FloatIconAd
{
    public static void InitFloatIconAd(string posid) => VivoSDK.Call("initFloatIconAdParams", posid);
    public static void LoadFloatIconAd() => VivoSDK.Call("loadFloatIconAd");
}
