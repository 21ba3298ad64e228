using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The new-ball popup placed where an ad block broke: a tap asks for an interstitial worth two balls; with no ad
/// ready it closes after 0.1 s. Left alone it removes itself after <see cref="delayTime"/> seconds of game time.
/// </summary>
public sealed class AdsNewBallUI : Component
{
    /// <summary>Set by a completed interstitial (perhaps off the main loop); paid on the next frame.</summary>
    public volatile bool isAward;
    public int delayTime = 10;

    bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        node.Find("Button")?.GetComponent<Button>()?.onClick.AddListener(playAds);
        var scale = node.localScale;
        node.localScale = Vector2.Zero;
        node.DOScale(scale, 0.6f).SetEase(Ease.OutBack);
        Invoke(remove, delayTime);
        GameDataMgr.getInst()?.setLanguageTxt(node.FindDeep("Text")?.GetComponent<Label>(), TextId.NewBallOffer);
    }

    public void playAds()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        var channel = PlatformHelper.instance;
        if (channel != null && channel.isReadyAdmobInterstitial())
            channel.showInterstitialAds(state => { if (state == 1) isAward = true; });
        else Invoke(remove, 0.1f);
    }

    protected override void Update()
    {
        if (!isAward) return;
        isAward = false;
        BallsControl.inst?.adsAwardBall(2, false);
        remove();
    }

    void remove()
    {
        if (node.isDestroyed) return;
        node.DOKill();
        Node.Destroy(node);
    }

    /// <summary>The popup's template (inactive): a rounded offer with a ball icon, its text and a button.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var root = UI.CreateNode("adsNewBallUI", parent, new Vector2(300, 130), Vector2.Zero);
        // Inactive from the start: only the copies come alive.
        root.SetActive(false);
        var btn = AdsKit.PillButton("Button", root, new Vector2(300, 130), Vector2.Zero, AdsKit.Green, "", 34);
        var bg = (Image)btn.targetGraphic!;
        bg.outlineWidth = 4;
        bg.outlineColor = AdsKit.Gold;
        UiKit.Icon("video", btn.node, 56, new Vector2(-104, 0), IconKind.Play, AdsKit.Ink).raycastTarget = false;
        var txt = AdsKit.Text("Text", btn.node, new Vector2(200, 110), new Vector2(28, 0), "", 34, AdsKit.Ink);
        txt.wordWrap = true;
        root.AddComponent<AdsNewBallUI>();
        return root;
    }
}
