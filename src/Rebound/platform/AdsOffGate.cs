using Rebound.AD;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// With ads off (the setting or "--no-ads") no ad shows anywhere: the platform's banner, native card and floating icon
/// are put away, the promotion strips stay closed, and the offers that need a video (the reborn and the double gold of
/// the game-over screen, the new-ball popup) are not offered. Offers that only come when a video is ready (revive,
/// the five-ball gift, the top strip) stay away by themselves, since no video ever is.
/// </summary>
public sealed class AdsOffGate : Component
{
    readonly List<AdsNewBallUI> popups = new();
    Node? movedCollect;
    float collectX;

    protected override void LateUpdate()
    {
        if (PlatformSettings.adsShown)
        {
            // Ads back on: the collect button goes back beside the double one.
            if (movedCollect != null && !movedCollect.isDestroyed)
                movedCollect.localPosition = new System.Numerics.Vector2(collectX, movedCollect.localPosition.Y);
            movedCollect = null;
            return;
        }
        HideAds();
        var ui = UIcontroller.inst;
        if (ui == null) return;
        Hide(ui.neiTuiUI);
        Hide(ui.topAdsUI);
        var over = ui.gameOverUI;
        if (over != null && over.activeInHierarchy)
        {
            Hide(over.Find("reborn"));
            var gold = over.FindDeep("getGold");
            Hide(gold?.Find("doubleGoldBtn"));
            // The one collect button left takes the middle.
            var collect = gold?.Find("getGoldBtn");
            if (collect != null && collect.localPosition.X != 0)
            {
                movedCollect = collect;
                collectX = collect.localPosition.X;
                collect.localPosition = new System.Numerics.Vector2(0, collect.localPosition.Y);
            }
        }
        var hud = ui.runGameUI?.node ?? RunGameUI.inst?.node;
        if (hud != null)
        {
            popups.Clear();
            hud.GetComponentsInChildren(popups, false);
            foreach (var popup in popups) Node.Destroy(popup.node);
        }
    }

    static void Hide(Node? n)
    {
        if (n != null && n.ActiveSelf) n.SetActive(false);
    }

    /// <summary>Puts the platform's visible ads away at once.</summary>
    public static void HideAds()
    {
        DesktopAndroidSide.inst?.HideAll();
    }

    /// <summary>Ads came back on: the banner and the rewarded video are asked for again.</summary>
    public static void LoadAds()
    {
        var ads = ADManager.Instance;
        if (ads == null) return;
        ads.CreateBannerAd();
        ads.CreateRewardedAd();
    }
}
