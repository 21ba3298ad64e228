using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The phone side on a desktop: answers the same method calls as the phone's activity and sends the same named
/// messages back to the callback receiver. Its ads are our own in-window screens: a rewarded video (an animated
/// clip with a countdown and a close button), a banner strip, a native card, a floating icon and the exit dialog.
/// With ads off (<see cref="PlatformSettings.adsShown"/>), every load fails and no video is ever ready.
/// The ads give way to the game's interface (<see cref="AdPlacement"/>): the floating icon lies under the game's
/// screens, so any dialog dims it; the card and the banner step aside while they would cover a button of the top
/// screen, and the card shows only while the screen that asked for it is on top. Every text follows the language.
/// </summary>
public sealed class DesktopAndroidSide : Component, IAndroidActivity
{
    public static DesktopAndroidSide? inst { get; private set; }

    /// <summary>Every call received, as "name" or "name:arg,arg" (for inspection).</summary>
    public readonly List<string> calls = new();

    public bool sdkStarted, adSdkStarted;
    public bool rewardLoaded, bannerLoaded, nativeLoaded;
    public string rewardPos = "", bannerPos = "", nativePos = "", floatPos = "";

    public bool videoOpen => video != null && video.node.ActiveSelf;
    public bool videoWatched { get; private set; }
    public float videoElapsed { get; private set; }
    public bool bannerVisible => banner != null && banner.ActiveSelf;
    public bool nativeVisible => native != null && native.ActiveSelf;
    public bool floatIconVisible => floatIcon != null && floatIcon.ActiveSelf;
    /// <summary>The card and the banner as the ad side keeps them: shown, though perhaps stepped aside for now.</summary>
    public bool nativeShown { get; private set; }
    public bool bannerShown { get; private set; }
    /// <summary>The promo game (0 or 1) the card and the banner show.</summary>
    public int nativeStyle { get; private set; }
    public int bannerStyle { get; private set; }
    public bool exitDialogOpen => exitDialog != null && exitDialog.ActiveSelf;

    readonly List<(int due, string method, string msg)> answers = new();
    int frame;
    Canvas? canvas, under;
    Image? video;
    Label? videoCountdown, videoHint;
    PromoArt? videoArt;
    Node? banner, native, floatIcon, floatTag, exitDialog;
    int labelledLanguage = -1;

    static AdSettings cfg => PlatformSettings.settings;

    /// <summary>Makes the stand-in on its own surviving node.</summary>
    public static IAndroidActivity Create()
    {
        var c = UI.CreateCanvas("DesktopAndroidSide", 60);
        c.node.DontDestroyOnLoad();
        // The floating icon's layer lies under the game's interface canvas: the game's screens and dimmed
        // backdrops draw over it.
        var u = UI.CreateCanvas("DesktopAndroidSideUnder", UnderOrder);
        u.node.DontDestroyOnLoad();
        var side = c.node.AddComponent<DesktopAndroidSide>();
        side.canvas = c;
        side.under = u;
        side.BuildViews();
        c.node.AddComponent<UICanvasAdptiveCom>();
        u.node.AddComponent<UICanvasAdptiveCom>();
        // A tall phone's canvas is narrower than the banner: it shrinks to the window's width.
        if (side.banner != null && c.size.X < 1080) side.banner.localScale = new Vector2(c.size.X / 1080, c.size.X / 1080);
        // The video and the exit dialog dim the whole window, whatever its shape.
        side.video?.node.rect!.Stretch();
        side.exitDialog?.rect!.Stretch();
        return side;
    }

    protected override void Awake() => inst ??= this;

    /// <summary>Drawing order of the icon's layer: under the game's interface canvas (10), over the world.</summary>
    public const int UnderOrder = 5;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        if (under != null && !under.node.isDestroyed) Node.Destroy(under.node);
    }

    /// <summary>Whether a screen point lies on one of the stand-in's visible ad screens.</summary>
    public bool IsPointOver(Vector2 screenPoint) =>
        (canvas != null && canvas.IsPointOverUI(screenPoint)) || (under != null && under.IsPointOverUI(screenPoint));

    // ------------------------------------------------------------------ the activity's methods

    public void Call(string method, params object[] args)
    {
        calls.Add(args.Length == 0 ? method : method + ":" + string.Join(",", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))));
        string Arg(int i) => i < args.Length ? Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "" : "";
        bool adsOk = PlatformSettings.adsShown;
        switch (method)
        {
            case "InitSDK":
                sdkStarted = true;
                break;
            case "AdSDKInit":
                adSdkStarted = sdkStarted && PlatformSettings.IsPlacementId(Arg(0));
                Answer(adSdkStarted ? "SDKInitSuceess" : "SDKInitFailed", adSdkStarted ? "" : "bad media id");
                break;
            case "initRewardAdParams": rewardPos = Arg(0); rewardLoaded = false; break;
            case "loadRewardAd":
                if (videoOpen) break;
                rewardLoaded = false;
                if (LoadOk(rewardPos, out var why)) Answer("rewardVideoAdReady", "", () => rewardLoaded = true);
                else Answer("rewardVideoAdLoadFailed", why);
                break;
            case "showRewardAd":
                if (adsOk && rewardLoaded && !videoOpen) OpenVideo();
                break;
            case "initBannerAdParams": bannerPos = Arg(0); break;
            case "loadBannerAd":
                if (LoadOk(bannerPos, out why)) Answer("BannerAdOnAdLoadReady", "", () => bannerLoaded = true);
                else Answer("BannerAdLoadFailed", why);
                break;
            case "showBannerAd":
                if (adsOk && bannerLoaded && banner != null)
                {
                    bannerShown = true;
                    Place();
                }
                break;
            case "initNativeExpressAdParams": nativePos = Arg(0); break;
            case "LoadNativeExpressAd":
                if (LoadOk(nativePos, out why)) Answer("NativeExpressAdOnAdLoadReady", "", () => nativeLoaded = true);
                else Answer("NativeExpressAdLoadFailed", why);
                break;
            case "ShowNativeExpressAd":
                if (adsOk && nativeLoaded) ShowNative();
                break;
            case "initFloatIconAdParams": floatPos = Arg(0); break;
            case "loadFloatIconAd":
                if (LoadOk(floatPos, out why)) Answer(null, "", () => floatIcon?.SetActive(true));
                else Answer("FloatIconAdFailed", why);
                break;
            case "ExitGameNotify":
                // Back pressed again while the question is open answers it: stay.
                if (exitDialogOpen) CancelExit();
                else OpenExitDialog();
                break;
        }
    }

    public bool CallBool(string method, params object[] args)
    {
        calls.Add(method);
        return method == "RewardAdIsReady" && PlatformSettings.adsShown && rewardLoaded && !videoOpen;
    }

    bool LoadOk(string pos, out string why)
    {
        why = "";
        if (!adSdkStarted) why = "sdk not started";
        else if (!PlatformSettings.adsShown) why = "ads turned off";
        else if (!PlatformSettings.IsPlacementId(pos)) why = "bad placement id";
        return why.Length == 0;
    }

    /// <summary>Sends a message back a few frames later (the phone side answers asynchronously).</summary>
    void Answer(string? method, string msg, Action? before = null)
    {
        answers.Add((frame + cfg.answerFrames, method ?? "", msg));
        if (before != null) pendingEffects.Add((frame + cfg.answerFrames, before));
    }

    readonly List<(int due, Action act)> pendingEffects = new();

    void Send(string method, string msg) => AndroidBridge.SendMessage(cfg.receiver, method, msg);

    protected override void Update()
    {
        frame++;
        for (int i = 0; i < pendingEffects.Count; i++)
        {
            if (pendingEffects[i].due > frame) continue;
            var act = pendingEffects[i].act;
            pendingEffects.RemoveAt(i--);
            act();
        }
        for (int i = 0; i < answers.Count; i++)
        {
            if (answers[i].due > frame) continue;
            var a = answers[i];
            answers.RemoveAt(i--);
            if (a.method.Length > 0) Send(a.method, a.msg);
        }
        if (videoOpen) TickVideo(Time.unscaledDeltaTime);
        // The card belongs to the frozen screen that asked for it (pause, game over): once play runs again it
        // steps aside rather than cover the field.
        if (nativeShown && Time.timeScale > 0)
        {
            nativeRunning += Time.unscaledDeltaTime;
            if (nativeRunning > NativeGraceSeconds) CloseNative();
        }
        else nativeRunning = 0;
    }

    protected override void LateUpdate()
    {
        Place();
        int lang = GameDataMgr.inst?.curLanguageId ?? -1;
        if (lang != labelledLanguage)
        {
            labelledLanguage = lang;
            Relabel();
        }
    }

    readonly List<Rect> needed = new();

    /// <summary>Shows the card and the banner where they leave the interface the player needs alone.</summary>
    void Place()
    {
        var top = AdPlacement.topScreen?.Invoke();
        needed.Clear();
        if (top != null) AdPlacement.buttonRects?.Invoke(top, needed);
        bool cardRoom = AdPlacement.topScreen == null || (top != null && (AdPlacement.isCardScreen?.Invoke(top) ?? true));
        SetShown(native, nativeShown && cardRoom && !Covers(native));
        SetShown(banner, bannerShown && !Covers(banner));
        PlaceIcon(top);
    }

    /// <summary>The floating icon lies under the game's screens, so a dialog dims it with the rest; over a screen
    /// that dims nothing (the main menu) it comes up on top, unless it would lie over one of that screen's buttons.</summary>
    void PlaceIcon(Node? top)
    {
        if (floatIcon == null || canvas == null || under == null) return;
        FitIcon();
        bool lift = top != null && AdPlacement.dims != null && !AdPlacement.dims(top) && !Covers(floatIcon);
        var layer = lift ? canvas.node : under.node;
        if (floatIcon.parent == layer) return;
        floatIcon.SetParent(layer, false);
        // On the top layer it stays under the video and the exit dialog.
        if (lift) floatIcon.SetSiblingIndex(0);
    }

    /// <summary>Smallest scale the icon's picture is shrunk to in the room beside the field.</summary>
    public const float IconMinScale = 0.5f;
    const float IconSize = 120, TagWidth = 96, TagHeight = 48, TagTop = -40;
    static readonly Vector2 TagHome = new(20, -62);

    /// <summary>While the play field shows, the icon lies in the room beside it, at its own height as far as the room
    /// allows, its picture shrunk to the room's width (never grown) and its tag centred under it, shrunk only as far
    /// as the room needs so its word stays readable; elsewhere it keeps its own place and size.</summary>
    void FitIcon()
    {
        var room = AdPlacement.iconRoom?.Invoke();
        var r = floatIcon!.rect!;
        var tag = floatTag;
        var cv = under!;
        if (room is not Rect w || w.width <= 0 || w.height <= 0)
        {
            floatIcon.localScale = Vector2.One;
            floatIcon.localPosition = Vector2.Zero;
            if (tag != null) { tag.localScale = Vector2.One; tag.localPosition = TagHome; }
            return;
        }
        var a = cv.ScreenToCanvas(new Vector2(w.xMin, w.yMin));
        var z = cv.ScreenToCanvas(new Vector2(w.xMax, w.yMax));
        float width = z.X - a.X;
        float k = Math.Clamp(width / IconSize, IconMinScale, 1f), t = Math.Clamp(width / TagWidth, IconMinScale, 1f);
        // Canvas units above and below the icon's centre: the picture's top, the tag's bottom.
        float up = k * IconSize / 2, down = -k * TagTop + t * TagHeight;
        var home = r.anchorMin * cv.size;
        float y = Math.Clamp(home.Y, a.Y + down, MathF.Max(a.Y + down, z.Y - up));
        floatIcon.localScale = new Vector2(k, k);
        floatIcon.localPosition = new Vector2((a.X + z.X) / 2, y) - home;
        if (tag != null)
        {
            tag.localScale = new Vector2(t / k, t / k);
            tag.localPosition = new Vector2(0, TagTop - TagHeight / 2 * t / k);
        }
    }

    static void SetShown(Node? n, bool on)
    {
        if (n != null && n.ActiveSelf != on) n.SetActive(on);
    }

    /// <summary>Whether an ad view, where it is laid out, would lie over one of the buttons the player needs.</summary>
    bool Covers(Node? view)
    {
        if (view?.rect == null || canvas == null || needed.Count == 0) return false;
        var c = view.rect.canvasRect;
        var a = canvas.CanvasToScreen(new Vector2(c.xMin, c.yMin));
        var z = canvas.CanvasToScreen(new Vector2(c.xMax, c.yMax));
        var r = new Rect(a.X, a.Y, z.X - a.X, z.Y - a.Y);
        foreach (var b in needed)
            if (UIMath.Intersect(r, b).width > 0.5f && UIMath.Intersect(r, b).height > 0.5f) return true;
        return false;
    }

    /// <summary>Writes every text of the ad views in the current language (the language can change while they show).</summary>
    void Relabel()
    {
        if (banner != null)
        {
            SetLabel(banner, "name", bannerStyle == 0 ? TextId.PromoName1 : TextId.PromoName2);
            SetLabel(banner, "line", bannerStyle == 0 ? TextId.PromoLine1 : TextId.PromoLine2);
            SetLabel(banner, "adTag/text", TextId.AdSponsored);
        }
        if (native != null) LabelNative();
        if (floatIcon != null) SetLabel(floatIcon, "adTag/text", TextId.AdSponsored);
        if (video != null)
        {
            SetLabel(video.node, "adTag/text", TextId.AdSponsored);
            video.node.GetComponent<VideoTexts>()?.Refresh();
            if (videoOpen) TickVideo(0);
        }
        if (exitDialog != null) LabelExit();
    }

    /// <summary>Puts every ad view away at once (ads turned off).</summary>
    public void HideAll()
    {
        nativeShown = bannerShown = false;
        foreach (var n in new[] { banner, native, floatIcon })
            if (n != null && n.ActiveSelf) n.SetActive(false);
    }

    /// <summary>Seconds of running play after which the native card closes by itself.</summary>
    public const float NativeGraceSeconds = 0.5f;
    float nativeRunning;

    // ------------------------------------------------------------------ the rewarded video

    void OpenVideo()
    {
        rewardLoaded = false;
        videoWatched = false;
        videoElapsed = 0;
        countdownShown = int.MinValue;
        if (videoArt != null) { videoArt.t = 0; videoArt.style = (videoArt.style + 1) % 2; }
        SetLabel(video!.node, "adTag/text", TextId.AdSponsored);
        video.node.SetAsLastSibling();
        video.node.SetActive(true);
        TickVideo(0);
    }

    int countdownShown = int.MinValue;

    void TickVideo(float dt)
    {
        videoElapsed += dt;
        float left = cfg.videoSeconds - videoElapsed;
        if (left <= 0 && !videoWatched) videoWatched = true;
        // The text changes once a second: it is made only then, not every frame the video plays.
        int shown = videoWatched ? -1 : (int)MathF.Ceiling(left);
        if (videoCountdown != null && shown != countdownShown)
        {
            countdownShown = shown;
            videoCountdown.text = videoWatched
                ? AdsKit.Txt(TextId.AdRewardEarned)
                : string.Format(CultureInfo.InvariantCulture, AdsKit.Txt(TextId.AdRewardIn), shown);
        }
        if (videoHint != null) videoHint.node.SetActive(!videoWatched);
    }

    /// <summary>The player closes the video: "true" only when it ran to the end.</summary>
    public void CloseVideo()
    {
        if (!videoOpen) return;
        video!.node.SetActive(false);
        Send("onVideoClose", videoWatched ? "true" : "false");
    }

    // ------------------------------------------------------------------ banner, native card, icon, exit

    public void CloseBanner()
    {
        if (!bannerVisible) return;
        bannerShown = false;
        banner!.SetActive(false);
        bannerLoaded = false;
        Send("BannerAdOnClose", "");
    }

    void ShowNative()
    {
        if (native == null) return;
        // Two ads on one screen never advertise the same game: with the banner up the card takes the other one.
        nativeStyle = bannerShown ? 1 - bannerStyle : (nativeStyle + 1) % 2;
        var art = native.GetComponentInChildren<PromoArt>(true);
        if (art != null) art.style = nativeStyle;
        LabelNative();
        nativeShown = true;
        Place();
    }

    void LabelNative()
    {
        SetLabel(native!, "name", nativeStyle == 0 ? TextId.PromoName1 : TextId.PromoName2);
        SetLabel(native!, "line", nativeStyle == 0 ? TextId.PromoLine1 : TextId.PromoLine2);
        SetLabel(native!, "play/Text", TextId.PromoPlay);
        SetLabel(native!, "adTag/text", TextId.AdSponsored);
    }

    public void CloseNative()
    {
        nativeShown = false;
        native?.SetActive(false);
        nativeRunning = 0;
    }

    void LabelExit()
    {
        SetLabel(exitDialog!, "panel/question", TextId.ExitQuestion);
        SetLabel(exitDialog!, "panel/quit/Text", TextId.ExitQuit);
        SetLabel(exitDialog!, "panel/stay/Text", TextId.ExitStay);
    }

    void OpenExitDialog()
    {
        if (exitDialog == null) return;
        LabelExit();
        exitDialog.SetAsLastSibling();
        exitDialog.SetActive(true);
    }

    public void ConfirmExit()
    {
        if (!exitDialogOpen) return;
        exitDialog!.SetActive(false);
        Send("ExitGameConfirm", "");
    }

    public void CancelExit() => exitDialog?.SetActive(false);

    static void SetLabel(Node root, string path, int id)
    {
        var l = root.Find(path)?.GetComponent<Label>();
        if (l != null) l.text = AdsKit.Txt(id);
    }

    // ------------------------------------------------------------------ building the screens

    void BuildViews()
    {
        var root = node;

        // Rewarded video: a full-screen clip with its countdown and the close button.
        video = UI.CreateImage("rewardVideo", root, new Vector2(1400, 2600), Vector2.Zero, new Color(0.02f, 0.03f, 0.07f, 0.96f));
        var artNode = UI.CreateNode("clip", video.node, new Vector2(960, 1240), new Vector2(0, 40));
        videoArt = artNode.AddComponent<PromoArt>();
        videoArt.raycastTarget = false;
        videoArt.radius = 40;
        AdsKit.AdTag(video.node, new Vector2(-420, 700));
        videoCountdown = AdsKit.Text("countdown", video.node, new Vector2(760, 80), new Vector2(0, 770), "", 46, AdsKit.Ink);
        var close = AdsKit.CloseButton("closeBtn", video.node, 96, new Vector2(440, 770));
        close.onClick.AddListener(CloseVideo);
        var promoName = AdsKit.Text("name", video.node, new Vector2(900, 90), new Vector2(0, -650), "", 64, AdsKit.Gold);
        var promoLine = AdsKit.Text("line", video.node, new Vector2(900, 70), new Vector2(0, -730), "", 40, AdsKit.Ink);
        var play = AdsKit.PillButton("play", video.node, new Vector2(420, 110), new Vector2(0, -840), AdsKit.Green, "");
        videoHint = AdsKit.Text("hint", video.node, new Vector2(900, 60), new Vector2(0, 700), "", 32, AdsKit.Muted);
        video.node.AddComponent<VideoTexts>().Bind(videoArt, promoName, promoLine, play.node.GetComponentInChildren<Label>(true), videoHint);
        video.node.SetActive(false);

        // Banner strip at the bottom of the screen.
        var strip = AdsKit.Panel("banner", root, new Vector2(1080, 150), new Vector2(0, -885), AdsKit.NavyLight, 0);
        var icon = UI.CreateNode("icon", strip.node, new Vector2(120, 120), new Vector2(-450, 0));
        var iconArt = icon.AddComponent<PromoArt>();
        iconArt.raycastTarget = false;
        iconArt.radius = 24;
        AdsKit.Text("name", strip.node, new Vector2(620, 60), new Vector2(-40, 28), AdsKit.Txt(TextId.PromoName1), 44, AdsKit.Gold, TextAnchor.MiddleLeft)
            .node.localPosition = new Vector2(-60, 28);
        AdsKit.Text("line", strip.node, new Vector2(620, 50), new Vector2(-60, -30), AdsKit.Txt(TextId.PromoLine1), 32, AdsKit.Ink, TextAnchor.MiddleLeft);
        AdsKit.AdTag(strip.node, new Vector2(330, 40));
        AdsKit.CloseButton("close", strip.node, 80, new Vector2(470, 0)).onClick.AddListener(CloseBanner);
        banner = strip.node;
        // The banner and the card sit on the window's bottom edge whatever the window's shape.
        banner.rect!.AnchorAt(new Vector2(0.5f, 0));
        banner.localPosition = Vector2.Zero;
        banner.SetActive(false);

        // Native card, above the banner's place.
        var card = AdsKit.Panel("nativeCard", root, new Vector2(920, 230), new Vector2(0, -705), AdsKit.NavyLight, 32);
        card.outlineWidth = 3;
        card.outlineColor = AdsKit.NavyLine;
        var cardArt = UI.CreateNode("art", card.node, new Vector2(190, 190), new Vector2(-345, 0)).AddComponent<PromoArt>();
        cardArt.raycastTarget = false;
        cardArt.radius = 28;
        AdsKit.Text("name", card.node, new Vector2(420, 60), new Vector2(-20, 45), "", 44, AdsKit.Gold, TextAnchor.MiddleLeft);
        AdsKit.Text("line", card.node, new Vector2(420, 90), new Vector2(-20, -30), "", 32, AdsKit.Ink, TextAnchor.MiddleLeft);
        // Wide enough for the longer languages' "play free" on one line.
        var cardPlay = AdsKit.PillButton("play", card.node, new Vector2(250, 80), new Vector2(315, -50), AdsKit.Green, AdsKit.Txt(TextId.PromoPlay), 34);
        cardPlay.interactable = true;
        AdsKit.AdTag(card.node, new Vector2(300, 70));
        AdsKit.CloseButton("close", card.node, 64, new Vector2(420, 75)).onClick.AddListener(CloseNative);
        native = card.node;
        native.rect!.AnchorAt(new Vector2(0.5f, 0));
        native.localPosition = new Vector2(0, 140);
        native.SetActive(false);

        // Floating icon at the left edge.
        var fl = UI.CreateButton("floatIcon", under?.node ?? root, new Vector2(120, 120), new Vector2(470, -250), new Color(1, 1, 1, 0));
        var flArt = UI.CreateNode("art", fl.node, new Vector2(110, 110), Vector2.Zero).AddComponent<PromoArt>();
        flArt.style = 1;
        flArt.raycastTarget = false;
        flArt.radius = 55;
        AdsKit.AdTag(fl.node, new Vector2(20, -62));
        fl.onClick.AddListener(() => floatIcon?.SetActive(false));

        floatIcon = fl.node;
        floatTag = fl.node.Find("adTag");
        ScreenClassLayout.AnchorAtShare(floatIcon);
        floatIcon.SetActive(false);

        // Exit confirmation.
        var dim = UI.CreateImage("exitDialog", root, new Vector2(1400, 2600), Vector2.Zero, new Color(0, 0, 0, 0.6f));
        var panel = AdsKit.Panel("panel", dim.node, new Vector2(840, 480), Vector2.Zero, AdsKit.Navy, 44);
        panel.outlineWidth = 3;
        panel.outlineColor = AdsKit.NavyLine;
        AdsKit.Text("question", panel.node, new Vector2(760, 140), new Vector2(0, 110), "", 60, AdsKit.Ink);
        AdsKit.PillButton("quit", panel.node, new Vector2(340, 120), new Vector2(-190, -110), AdsKit.Red, "").onClick.AddListener(ConfirmExit);
        AdsKit.PillButton("stay", panel.node, new Vector2(340, 120), new Vector2(190, -110), AdsKit.Blue, "").onClick.AddListener(CancelExit);
        exitDialog = dim.node;
        exitDialog.SetActive(false);
    }
}

/// <summary>Keeps the video's texts in the current language and in step with the clip shown.</summary>
public sealed class VideoTexts : Component
{
    PromoArt? art;
    Label? title, line, play, hint;

    public void Bind(PromoArt a, Label n, Label l, Label? p, Label h)
    {
        art = a; title = n; line = l; play = p; hint = h;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (art == null) return;
        title!.text = AdsKit.Txt(art.style == 0 ? TextId.PromoName1 : TextId.PromoName2);
        line!.text = AdsKit.Txt(art.style == 0 ? TextId.PromoLine1 : TextId.PromoLine2);
        if (play != null) play.text = AdsKit.Txt(TextId.PromoPlay);
        hint!.text = AdsKit.Txt(TextId.AdNoReward);
    }
}

/// <summary>Relabels a few child labels each time the node is shown.</summary>
public sealed class LanguageRefresh : Component
{
    Node? root;
    (string path, int id)[] items = Array.Empty<(string, int)>();

    public void Bind(Node r, params (string path, int id)[] labels)
    {
        root = r;
        items = labels;
    }

    protected override void OnEnable()
    {
        if (root == null) return;
        foreach (var (path, id) in items)
        {
            var l = root.Find(path)?.GetComponent<Label>();
            if (l != null) l.text = AdsKit.Txt(id);
        }
    }
}
