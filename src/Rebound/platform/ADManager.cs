using Rebound.Engine;

namespace Rebound.AD;

/// <summary>
/// The live ad path: the consent gate of the start scene, the SDK start, the banner that refreshes itself, the native
/// ads of the pause and game-over screens, the game-over screen's rewarded video and its two rewards, and the back
/// key's exit confirmation. Created in the start scene; survives every later scene load.
/// </summary>
public sealed class ADManager : Component
{
    /// <summary>The consent panel and its two buttons.</summary>
    public Node? person;
    public Button? confirmPerson, rejectPerson;

    public static ADManager? Instance { get; private set; }

    /// <summary>The notice that no video is ready.</summary>
    public Node? tips;
    /// <summary>The loading cover shown at start.</summary>
    public Node? loading;
    /// <summary>The privacy policy behind the consent panel's link, and the word said after a refusal before the
    /// game closes (without it a refusal quits at once).</summary>
    public Node? policy, declineNotice;

    /// <summary>What the next completed video grants: 1 double diamonds, 2 reborn, 3 the reward of the screen that
    /// asked (<see cref="OfferVideo"/>), anything else nothing. Set by the caller right before
    /// <see cref="ShowRewardedAd"/>; never reset.</summary>
    public int RewardType;
    /// <summary>The screen waiting for the answer of a type-3 video.</summary>
    public Action<int>? offerBack;

    public string FloatIconID = "", BannerID = "", RewardID = "", CustomID = "";
    /// <summary>The ad SDK's media identifier.</summary>
    public string mediaId = "";

    public bool isloading;
    public float loadingTime;
    public float time;
    public bool isBannerAdPlayerClose;

    bool registered;
    bool gateDone;

    protected override void Awake()
    {
        var s = PlatformSettings.settings;
        FloatIconID = s.floatIconId;
        BannerID = s.bannerId;
        RewardID = s.rewardId;
        CustomID = s.customId;
        mediaId = s.mediaId;
        if (Instance != null) return;
        loading?.SetActive(true);
        Instance = this;
        registered = true;
        node.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        if (!registered || gateDone || person == null) return;
        gateDone = true;
        confirmPerson?.onClick.AddListener(OnConfirm);
        rejectPerson?.onClick.AddListener(OnReject);
        if (PrefStore.GetInt("version", 0) == 1)
        {
            StartSdk();
            person.SetActive(false);
            Runtime.LoadScene(GameScenes.PlayScene);
        }
        else person.SetActive(true);
    }

    void OnConfirm()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        PrefStore.SetInt("version", 1);
        person?.SetActive(false);
        StartSdk();
        Runtime.LoadScene(GameScenes.PlayScene);
    }

    void OnReject()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        // Nothing is stored, so the panel comes back at the next start; the player is told so before the game closes.
        if (declineNotice != null)
        {
            declineNotice.SetAsLastSibling();
            declineNotice.SetActive(true);
            return;
        }
        Application.Quit();
    }

    /// <summary>The refusal confirmed: the game closes.</summary>
    public void QuitDeclined()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        Log.Info("privacy consent refused: quitting");
        Application.Quit();
    }

    /// <summary>The consent panel's link: shows the privacy policy over it.</summary>
    public void ShowPolicy()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        if (policy == null) return;
        policy.SetAsLastSibling();
        policy.SetActive(true);
    }

    void StartSdk()
    {
        var sdk = VivoSDK.Instance;
        if (sdk == null) return;
        sdk.InitSDK();
        sdk.AdSDKInit(mediaId);
    }

    protected override void Update()
    {
        if (!registered) return;
        // Both counters step per frame, not per second.
        if (!isloading)
        {
            loadingTime += 0.02f;
            if (loadingTime > 2.0f)
            {
                isloading = true;
                loading?.SetActive(false);
            }
        }
        if (PrefStore.GetInt("version", 0) == 1 && !isBannerAdPlayerClose)
        {
            time += 0.02f;
            if (time > 35.0f)
            {
                time = 0;
                CreateBannerAd();
            }
        }
        // The game takes the back key first (closing a screen, pausing a run); what it leaves asks to leave.
        if (Input.GetBackDown() && !BackKey.Handle()) VivoSDK.Instance?.ExitGameNotify();
    }

    public void CreateBannerAd()
    {
        BannerAd.InitBannerAd(BannerID, 0);
        BannerAd.LoadBannerAd();
        BannerAd.OnClose(() => isBannerAdPlayerClose = true);
    }

    public void CreateRewardedAd()
    {
        RewardAd.InitRewardAd(RewardID);
        RewardAd.LoadRewardAd();
        RewardAd.OnClose(OnRewardClose);
    }

    /// <summary>Requests a native ad; the phone side shows it once loaded.</summary>
    public void CreateCustomAd()
    {
        NativeExpressAd.InitNativeExpressAd(CustomID);
        NativeExpressAd.LoadNativeExpressAd();
    }

    public void CreateFloatIconAd()
    {
        FloatIconAd.InitFloatIconAd(FloatIconID);
        FloatIconAd.LoadFloatIconAd();
    }

    /// <summary>Plays the loaded video, or shows the no-video notice.</summary>
    public void ShowRewardedAd()
    {
        RewardAd.ShowRewardAd(
            () => Log.Info("Rewarded广告展示完成"),
            () =>
            {
                tips?.SetActive(true);
                Log.Info("Rewarded广告展示失败");
            });
    }

    /// <summary>The video closed: grant <see cref="RewardType"/>'s reward only when it was watched to the end.</summary>
    public void OnRewardClose(bool watched)
    {
        if (watched)
        {
            Log.Info("激励广告看完了，发奖励");
            switch (RewardType)
            {
                case 2: Reborn(); break;
                case 1: DoubleGold(); break;
                case OfferVideo.RewardType: OfferVideo.closed(this, true); break;
            }
        }
        else
        {
            Log.Info("激励广告没看完");
            if (RewardType == OfferVideo.RewardType) OfferVideo.closed(this, false);
        }
        RewardAd.LoadRewardAd();
    }

    static void Reborn()
    {
        UIcontroller.inst?.switchUI(uiType.gameOverUI, false);
        Time.timeScale = 1;
        var field = BlockControl.inst;
        if (field != null)
        {
            field.ClearAllScreen();
            field.createRowBlock(true, 0);
        }
        RunGameUI.inst?.showLvlBar(true);
        UIcontroller.inst?.GameReborn();
    }

    static void DoubleGold()
    {
        var gm = GameMgr.getInst();
        if (gm == null) return;
        int amount = 2 * gm.tempDiamondNum;
        // In place of the single collect: the game-over screen pays it and flies it in.
        if (GameOverUI.inst != null) GameOverUI.inst.collectGold(amount);
        else gm.addDiamond(amount);
    }
}
