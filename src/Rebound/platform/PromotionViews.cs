/*
 * Builds both promotion strips hidden and hands their nodes and entry points to the UI controller,
 * which needs no knowledge of their layout. The offer strip hangs under the run HUD when
 * ctl.runGameUI is already set, so the HUD has to be built first; otherwise it falls back to root.
 * From then on TopAdsOffer, on the HUD, decides when the offer strip appears, and TopAds, on the
 * strip itself, counts it down and pays the balls.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the two promotion panels: the cross-promotion strip under the pause screen's card (its picture, a get
/// button and a close button) and the top offer strip under the HUD's top bar (three balls for a video, with the
/// time it stays).
/// </summary>
public static class PromotionViews
{
    public static void Build(Node root, UIcontroller ctl)
    {
        BuildNeitui(root, ctl);
        BuildTopAds(root, ctl);
    }

    public static Neitui BuildNeitui(Node root, UIcontroller ctl)
    {
        var strip = UiKit.Panel("neiTuiUI", root, new Vector2(860, 230), new Vector2(0, -455), Palette.Panel, 36);
        var n = strip.node;
        n.SetActive(false);
        var pic = UI.CreateImage("img", n, new Vector2(380, 200), new Vector2(-220, 0), Color.White);
        pic.cornerRadius = 20;
        pic.raycastTarget = false;
        var spin = UI.CreateNode("loading", n, new Vector2(90, 90), new Vector2(-220, 0)).AddComponent<SpinnerDots>();
        spin.color = Palette.Muted;
        spin.raycastTarget = false;
        spin.node.SetActive(false);
        var get = UiKit.Button("getBtn", n, new Vector2(300, 110), new Vector2(210, -20), Palette.Green, "", 46);
        var close = AdsKit.CloseButton("closeBtn", n, 70, new Vector2(395, 80));
        AdsKit.AdTag(n, new Vector2(-360, 80));
        // The fields are filled before the component joins its node, so they are set whenever its
        // own code runs; with no promotion setting, newtuiUrl is empty, not null.
        var ui = new Neitui
        {
            img = pic,
            closeBtn = close.node,
            getBtn = get.node,
            loadingTr = spin.node,
            newtuiUrl = PlatformSettings.settings.promotion ?? "",
        };
        n.AddComponent(ui);
        UiKit.Binder(n).Bind("getBtn/Text", TextId.PromoPlay);
        ctl.neiTuiUI = n;
        ctl.neituiShow = ui.show;
        return ui;
    }

    public static TopAds BuildTopAds(Node root, UIcontroller ctl)
    {
        var hud = ctl.runGameUI?.node ?? root;
        var strip = UiKit.Panel("topAdsUI", hud, new Vector2(640, 120), new Vector2(0, 640), Palette.Night, 60);
        var n = strip.node;
        // Hidden before TopAds is added, because its OnEnable starts the 30 s countdown, which
        // must begin when the offer appears.
        n.SetActive(false);
        strip.outlineColor = Palette.Gold;
        var b = n.AddComponent<Button>();
        b.targetGraphic = strip;
        b.pressedColor = new Color(0.72f, 0.72f, 0.78f, 1);
        var icon = UI.CreateNode("video", n, new Vector2(80, 60), new Vector2(-250, 0)).AddComponent<VideoIcon>();
        icon.color = Palette.Gold;
        icon.raycastTarget = false;
        UiKit.Icon("ball", n, 56, new Vector2(-170, 0), IconKind.Ball, Palette.Ink);
        UiKit.Text("Text", n, new Vector2(300, 90), new Vector2(20, 0), "", 44, Palette.Ink, bold: true);
        var bar = UI.CreateImage("timeBar", n, new Vector2(120, 14), new Vector2(240, 0), Palette.Gold);
        // TopAds shortens the bar through fillAmount, 1 - shownFor / 30, so a quarter is gone
        // after 7.5 s.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.cornerRadius = 7;
        bar.raycastTarget = false;
        var ui = new TopAds { timeBar = bar };
        n.AddComponent(ui);
        b.onClick.AddListener(ui.playAds);
        UiKit.Binder(n).Bind("Text", TextId.TopOfferBalls);
        // The offer logic sits on the HUD because its Update must run while the strip is inactive.
        hud.AddComponent(new TopAdsOffer { strip = n });
        ctl.topAdsUI = n;
        ctl.topAdsReset = ui.reSetData;
        return ui;
    }
}
