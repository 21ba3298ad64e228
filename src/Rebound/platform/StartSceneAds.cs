using System.Numerics;
using Rebound.AD;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The start scene's platform part, built after the tables are loaded: the callback receiver (with the message
/// pump), the generic channel, the SDK holder, and the ad manager with its loading cover, consent panel and
/// no-video notice. Everything here survives into the game scene; the ad manager loads "game" once consent is stored.
/// </summary>
public static class StartSceneAds
{
    public static void Build()
    {
        // A fresh start (also after Runtime.Reset in tests): no activity, no stale messages.
        AndroidBridge.ResetAll();
        AdPlacement.Clear();
        GameSceneAds.Install();

        var receiver = new Node(PlatformSettings.settings.receiver);
        receiver.DontDestroyOnLoad();
        receiver.AddComponent<AdCallBackPanel>();
        receiver.AddComponent<AndroidMessagePump>();

        var helper = new Node("PlatformHelper");
        helper.DontDestroyOnLoad();
        var channel = helper.AddComponent<PlatformHelper>();
        // Its rewarded videos are the phone side's, when the ad settings say so.
        OfferRewards.Plug(channel);

        var sdk = new Node("VivoSDK");
        sdk.DontDestroyOnLoad();
        sdk.AddComponent<VivoSDK>();

        // The consent panel comes before the language picker: until a language is chosen it speaks the device's.
        var data = GameDataMgr.inst;
        int chosen = data?.curLanguageId ?? (int)MyLanguage.EN;
        if (data != null && !PrefStore.HasKey("languageID")) data.curLanguageId = DeviceLanguageIndex(LanguageUI.deviceLanguage());

        var canvas = UI.CreateCanvas("ADManager", 50);
        var root = canvas.node;
        root.DontDestroyOnLoad();
        // Built inactive so that the manager sees its panels when it is first enabled.
        root.SetActive(false);
        var mgr = root.AddComponent<ADManager>();
        mgr.loading = BuildLoading(root);
        var (panel, yes, no, policyLink) = BuildConsent(root);
        mgr.person = panel;
        mgr.confirmPerson = yes;
        mgr.rejectPerson = no;
        mgr.policy = BuildPolicy(root);
        policyLink.onClick.AddListener(mgr.ShowPolicy);
        mgr.declineNotice = BuildDeclined(root, mgr);
        mgr.tips = BuildTips(root);
        if (data != null) data.curLanguageId = chosen;
        root.SetActive(true);
    }

    /// <summary>The text index of a device language name ("Japanese" → 4); English for any other.</summary>
    public static int DeviceLanguageIndex(string name) => name switch
    {
        "ChineseSimplified" or "Chinese" or "ChineseTraditional" => (int)MyLanguage.CN,
        "Spanish" => (int)MyLanguage.ES,
        "Portuguese" => (int)MyLanguage.PT,
        "Japanese" => (int)MyLanguage.JP,
        "Korean" => (int)MyLanguage.KO,
        "Russian" => (int)MyLanguage.RU,
        "French" => (int)MyLanguage.FR,
        "German" => (int)MyLanguage.DE,
        _ => (int)MyLanguage.EN,
    };

    static Node BuildLoading(Node root)
    {
        var cover = UI.CreateImage("loading", root, new Vector2(1400, 2600), Vector2.Zero, AdsKit.Navy);
        cover.gradient = true;
        cover.gradientBottom = Color.Hex("#0b0f1e");
        var ball = UI.CreateImage("ball", cover.node, new Vector2(170, 170), new Vector2(0, 260), AdsKit.Gold);
        ball.circle = true;
        ball.raycastTarget = false;
        var title = AdsKit.Text("title", cover.node, new Vector2(900, 160), new Vector2(0, 60), AdsKit.Txt(TextId.GameTitle), 120, AdsKit.Ink);
        title.outlineWidth = 4;
        title.outlineColor = new Color(0, 0, 0, 0.4f);
        var spin = UI.CreateNode("spinner", cover.node, new Vector2(120, 120), new Vector2(0, -260)).AddComponent<SpinnerDots>();
        spin.color = AdsKit.Blue;
        spin.raycastTarget = false;
        AdsKit.Text("Text", cover.node, new Vector2(800, 80), new Vector2(0, -380), AdsKit.Txt(TextId.AdLoading), 48, AdsKit.Muted);
        cover.node.AddComponent<LanguageRefresh>().Bind(cover.node, ("Text", TextId.AdLoading));
        cover.node.SetActive(false);
        return cover.node;
    }

    static (Node panel, Button yes, Button no, Button policy) BuildConsent(Node root)
    {
        var (dim, card) = DimmedCard("person", root, new Color(0.02f, 0.03f, 0.08f, 0.72f), new Vector2(900, 820), 48);
        var shield = UI.CreateNode("shield", card.node, new Vector2(130, 150), new Vector2(0, 280)).AddComponent<ShieldIcon>();
        shield.color = AdsKit.Green;
        shield.raycastTarget = false;
        AdsKit.Text("title", card.node, new Vector2(800, 90), new Vector2(0, 150), AdsKit.Txt(TextId.ConsentTitle), 64, AdsKit.Gold);
        var body = AdsKit.Text("text", card.node, new Vector2(780, 220), new Vector2(0, -10), AdsKit.Txt(TextId.ConsentQuestion), 42, AdsKit.Ink);
        body.wordWrap = true;
        // A link that opens the policy: gold and underlined, with room round it to press.
        var policy = UI.CreateButton("policy", card.node, new Vector2(560, 80), new Vector2(0, -150), new Color(0, 0, 0, 0), AdsKit.Txt(TextId.PrivacyPolicy), 36);
        var policyText = policy.node.GetComponentInChildren<Label>(true)!;
        policyText.color = AdsKit.Gold;
        policyText.raycastTarget = false;
        policyText.bestFit = true;
        policyText.bestFitMinSize = 20;
        var underline = UI.CreateImage("underline", policy.node, new Vector2(320, 3), new Vector2(0, -24), AdsKit.Gold);
        underline.raycastTarget = false;
        policy.node.AddComponent<Underline>().Bind(policyText, underline);
        var no = AdsKit.PillButton("rejectPerson", card.node, new Vector2(360, 120), new Vector2(-200, -290), AdsKit.NavyLine, AdsKit.Txt(TextId.ConsentDecline));
        var yes = AdsKit.PillButton("confirmPerson", card.node, new Vector2(360, 120), new Vector2(200, -290), AdsKit.Green, AdsKit.Txt(TextId.ConsentAgree));
        dim.node.SetActive(false);
        return (dim.node, yes, no, policy);
    }

    /// <summary>Our privacy policy, over the consent panel, with a way back to it.</summary>
    static Node BuildPolicy(Node root)
    {
        var (dim, card) = DimmedCard("policyPanel", root, new Color(0.02f, 0.03f, 0.08f, 0.6f), new Vector2(900, 1100), 48);
        var shield = UI.CreateNode("shield", card.node, new Vector2(100, 116), new Vector2(0, 440)).AddComponent<ShieldIcon>();
        shield.color = AdsKit.Green;
        shield.raycastTarget = false;
        AdsKit.Text("title", card.node, new Vector2(800, 90), new Vector2(0, 330), "", 60, AdsKit.Gold);
        var body = AdsKit.Text("text", card.node, new Vector2(800, 620), new Vector2(0, -20), "", 42, AdsKit.Ink);
        body.wordWrap = true;
        body.bestFitMinSize = 24;
        var back = AdsKit.PillButton("back", card.node, new Vector2(360, 120), new Vector2(0, -420), AdsKit.Blue, "");
        back.onClick.AddListener(() => ClosePanel(dim.node));
        dim.node.AddComponent<LanguageRefresh>().Bind(dim.node, ("card/title", TextId.PrivacyPolicy), ("card/text", TextId.PolicyText), ("card/back/Text", TextId.Back));
        dim.node.SetActive(false);
        return dim.node;
    }

    /// <summary>The word after a refusal: why the game closes, with a way back to the question.</summary>
    static Node BuildDeclined(Node root, ADManager mgr)
    {
        // The consent card's size and place: the notice covers the question it answers.
        var (dim, card) = DimmedCard("declinedPanel", root, new Color(0.02f, 0.03f, 0.08f, 0.6f), new Vector2(900, 820), 48);
        var shield = UI.CreateNode("shield", card.node, new Vector2(130, 150), new Vector2(0, 280)).AddComponent<ShieldIcon>();
        shield.color = AdsKit.NavyLine;
        shield.raycastTarget = false;
        var body = AdsKit.Text("text", card.node, new Vector2(780, 300), new Vector2(0, 20), "", 44, AdsKit.Ink);
        body.wordWrap = true;
        var back = AdsKit.PillButton("back", card.node, new Vector2(360, 120), new Vector2(-200, -290), AdsKit.NavyLine, "");
        back.onClick.AddListener(() => ClosePanel(dim.node));
        var quit = AdsKit.PillButton("quit", card.node, new Vector2(360, 120), new Vector2(200, -290), AdsKit.Red, "");
        quit.onClick.AddListener(mgr.QuitDeclined);
        dim.node.AddComponent<LanguageRefresh>().Bind(dim.node, ("card/text", TextId.DeclinedText), ("card/back/Text", TextId.Back), ("card/quit/Text", TextId.CloseGame));
        dim.node.SetActive(false);
        return dim.node;
    }

    static Node BuildTips(Node root)
    {
        var (dim, card) = DimmedCard("tips", root, new Color(0, 0, 0, 0.5f), new Vector2(820, 420), 44);
        var icon = UI.CreateNode("icon", card.node, new Vector2(110, 80), new Vector2(0, 120)).AddComponent<VideoIcon>();
        icon.color = AdsKit.Muted;
        icon.raycastTarget = false;
        AdsKit.Text("text", card.node, new Vector2(740, 120), new Vector2(0, 0), AdsKit.Txt(TextId.TipNoVideo), 46, AdsKit.Ink).wordWrap = true;
        var ok = AdsKit.PillButton("closeBtn", card.node, new Vector2(320, 110), new Vector2(0, -130), AdsKit.Blue, AdsKit.Txt(TextId.HelpClose));
        ok.onClick.AddListener(() => ClosePanel(dim.node));
        dim.node.AddComponent<LanguageRefresh>().Bind(dim.node, ("card/text", TextId.TipNoVideo), ("card/closeBtn/Text", TextId.HelpClose));
        dim.node.SetActive(false);
        return dim.node;
    }

    /// <summary>A full-screen dim (hidden by its owner once built) holding a navy card with an outline.</summary>
    static (Image dim, Image card) DimmedCard(string name, Node root, Color dimColor, Vector2 cardSize, float radius)
    {
        var dim = UI.CreateImage(name, root, new Vector2(1400, 2600), Vector2.Zero, dimColor);
        var card = AdsKit.Panel("card", dim.node, cardSize, Vector2.Zero, AdsKit.Navy, radius);
        card.outlineWidth = 3;
        card.outlineColor = AdsKit.NavyLine;
        return (dim, card);
    }

    static void ClosePanel(Node panel)
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        panel.SetActive(false);
    }
}

/// <summary>Keeps a link's underline as wide as its text.</summary>
public sealed class Underline : Component
{
    Label? text;
    Image? line;

    public void Bind(Label t, Image l)
    {
        text = t;
        line = l;
    }

    protected override void LateUpdate()
    {
        if (text == null || line?.node.rect == null) return;
        // The text fills the link's box: the line is as wide as the text, never wider than the box.
        float w = text.preferredWidth;
        float box = node.rect?.sizeDelta.X ?? w;
        if (w <= 0 || w > box) w = box;
        line.node.rect.sizeDelta = new Vector2(w, line.node.rect.sizeDelta.Y);
    }
}

/// <summary>Eight dots running round a circle (loading).</summary>
public sealed class SpinnerDots : Graphic
{
    float t;

    protected override void Update() => t += Time.unscaledDeltaTime;

    protected override void Draw(UIDrawContext ctx)
    {
        var px = ctx.PixelRect(ctx.localRect);
        float r = MathF.Min(px.width, px.height) * 0.4f;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            float phase = ((t * 1.5f - i / 8f) % 1 + 1) % 1;
            var c = color;
            ctx.renderer.FillCircle(px.center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, r * (0.12f + 0.1f * (1 - phase)), DrawColor(ctx, new Color(c.r, c.g, c.b, 0.3f + 0.7f * (1 - phase))));
        }
    }
}

/// <summary>A shield with a tick (the consent panel).</summary>
public sealed class ShieldIcon : Graphic
{
    protected override void Draw(UIDrawContext ctx)
    {
        var r = ctx.localRect;
        // Symmetric about the vertical centre line: a peak at the top, two shoulders, the flanks and the point.
        Span<Vector2> pts = stackalloc Vector2[6];
        pts[0] = new Vector2(r.center.X, r.yMax);
        pts[1] = new Vector2(r.xMax, r.yMax - r.height * 0.18f);
        pts[2] = new Vector2(r.xMax - r.width * 0.08f, r.yMin + r.height * 0.35f);
        pts[3] = new Vector2(r.center.X, r.yMin);
        pts[4] = new Vector2(r.xMin + r.width * 0.08f, r.yMin + r.height * 0.35f);
        pts[5] = new Vector2(r.xMin, r.yMax - r.height * 0.18f);
        ctx.FillLocalPolygon(pts, DrawColor(ctx, color));
        float th = MathF.Max(2, r.width * 0.1f * ctx.scaleX);
        var white = DrawColor(ctx, Color.White);
        var a = ctx.ToPixel(new Vector2(r.xMin + r.width * 0.28f, r.center.Y));
        var b = ctx.ToPixel(new Vector2(r.center.X - r.width * 0.05f, r.yMin + r.height * 0.32f));
        var c2 = ctx.ToPixel(new Vector2(r.xMax - r.width * 0.25f, r.yMax - r.height * 0.3f));
        ctx.renderer.Line(a, b, th, white);
        ctx.renderer.Line(b, c2, th, white);
    }
}

/// <summary>A film frame with a play triangle (video offers).</summary>
public sealed class VideoIcon : Graphic
{
    protected override void Draw(UIDrawContext ctx)
    {
        var r = ctx.localRect;
        var px = ctx.PixelRect(r);
        ctx.renderer.FillRoundedRect(px, px.height * 0.18f, DrawColor(ctx, color));
        Span<Vector2> tri = stackalloc Vector2[3];
        tri[0] = new Vector2(r.center.X - r.width * 0.14f, r.center.Y + r.height * 0.24f);
        tri[1] = new Vector2(r.center.X - r.width * 0.14f, r.center.Y - r.height * 0.24f);
        tri[2] = new Vector2(r.center.X + r.width * 0.2f, r.center.Y);
        ctx.FillLocalPolygon(tri, DrawColor(ctx, AdsKit.Navy));
    }
}
