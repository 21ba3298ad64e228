using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The stand-in's ads give way to the interface: they never lie over a screen the player needs, the
/// floating icon is dimmed under every dialog, two ads on one screen differ, and their texts follow the language.</summary>
public class AdPlacementTests
{
    static AdsGame Playing()
    {
        var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        g.OpenPlay();
        Assert.True(g.RunUntil(() => g.side.bannerVisible && g.side.floatIconVisible && !(g.ad.loading?.activeInHierarchy ?? false), 300));
        return g;
    }

    /// <summary>A UI node's bounding box in window pixels (origin bottom-left).</summary>
    static Rect ScreenRect(Node n) => n.rect!.canvas!.CanvasToScreen(n.rect.canvasRect);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 800)]
    [InlineData(540, 1170)]
    [InlineData(1080, 1920)]
    public void In_play_the_floating_icon_lies_beside_the_field_clear_of_its_lift_strip_and_inside_the_window(int w, int h)
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick(), width: w, height: h);
        g.OpenPlay();
        Assert.True(g.RunUntil(() => g.side.floatIconVisible && !(g.ad.loading?.activeInHierarchy ?? false), 300));
        g.Run(2);
        var icon = g.side.node.Find("floatIcon") ?? Runtime.Find("DesktopAndroidSideUnder/floatIcon")!;
        var cam = Camera.main!;
        float sx = Runtime.Find("world/frame")!.localScale.X;
        // The frame out to the lift strips' outer faces, from under the floor up to the launcher's row.
        var a = cam.WorldToScreenPoint(new System.Numerics.Vector2(-GameWorld.FrameHalfWidth * sx, GameWorld.FrameBottom));
        var z = cam.WorldToScreenPoint(new System.Numerics.Vector2(GameWorld.FrameHalfWidth * sx, GameWorld.FrameTop));
        foreach (var part in new[] { icon.Find("art")!, icon.Find("adTag")! })
        {
            var r = ScreenRect(part);
            Assert.True(r.xMin >= z.X, $"{w}x{h}: the icon's {part.name} {r} reaches into the field (its right edge at {z.X:0})");
            Assert.True(r.xMax <= w && r.yMin >= 0 && r.yMax <= h, $"{w}x{h}: the icon's {part.name} {r} leaves the window");
            Assert.True(r.yMin >= a.Y && r.yMax <= z.Y, $"{w}x{h}: the icon's {part.name} {r} is off the field's side");
        }
        // Still the player's to press where it now lies.
        PointerTaps.TapNode(g.host, icon.Find("art")!);
        Assert.False(g.side.floatIconVisible);

        // Over the main menu, which hides the field, it is back at its own place and size.
        Pause(g);
        PointerTaps.TapNode(g.host, UIcontroller.inst!.pauseUI!.FindDeep("btn_home")!);
        Assert.True(g.RunUntil(() => UIcontroller.inst.mainUI?.activeInHierarchy ?? false, 60));
        g.Run(2);
        Assert.Equal(System.Numerics.Vector2.One, icon.localScale);
        Assert.Equal(System.Numerics.Vector2.Zero, icon.localPosition);
    }

    static void Pause(AdsGame g)
    {
        var ui = UIcontroller.inst!;
        Assert.True(g.RunUntil(() => ui.pauseBtn!.node.activeInHierarchy, 120));
        PointerTaps.TapNode(g.host, ui.pauseBtn!.node);
        Assert.True(ui.pauseUI!.activeInHierarchy);
        Assert.True(g.RunUntil(() => g.side.nativeVisible, 30), "no native card on the pause screen");
    }

    [Fact]
    public void The_card_steps_aside_for_the_language_list_so_its_last_row_can_be_pressed_and_every_ad_text_follows()
    {
        using var g = Playing();
        var ui = UIcontroller.inst!;
        Pause(g);
        PointerTaps.TapNode(g.host, ui.pauseUI!.FindDeep("btn_language")!);
        Assert.True(ui.languageUI!.activeInHierarchy);
        Assert.False(g.side.nativeVisible);
        Assert.True(g.side.nativeShown);

        // The last row, German, pressed in its middle where the card used to lie.
        PointerTaps.TapNode(g.host, ui.languageUI!.FindDeep("Button8")!);
        Assert.Equal((int)MyLanguage.DE, GameDataMgr.inst!.curLanguageId);
        Assert.True(g.RunUntil(() => !ui.languageUI.activeInHierarchy, 30));
        // Back on the pause screen the card returns, and every ad speaks German.
        Assert.True(g.RunUntil(() => g.side.nativeVisible, 5));
        string De(int id) => GameDataMgr.inst!.getLanguageTxt(id);
        string Text(Node root, string path) => root.FindDeep(path.Split('/')[0])!.Find(path.Split('/')[1])!.GetComponent<Label>()!.text;
        var card = g.side.node.Find("nativeCard")!;
        var banner = g.side.node.Find("banner")!;
        Assert.Equal(De(g.side.nativeStyle == 0 ? TextId.PromoName1 : TextId.PromoName2), card.Find("name")!.GetComponent<Label>()!.text);
        Assert.Equal(De(g.side.bannerStyle == 0 ? TextId.PromoLine1 : TextId.PromoLine2), banner.Find("line")!.GetComponent<Label>()!.text);
        Assert.Equal(De(TextId.AdSponsored), Text(banner, "adTag/text"));
        Assert.Equal(De(TextId.PromoPlay), Text(card, "play/Text"));
    }

    [Fact]
    public void The_floating_icon_lies_under_the_pause_screen_and_a_press_there_is_the_screens()
    {
        using var g = Playing();
        var icon = DesktopAndroidSide.inst!.node.Find("floatIcon") ?? Runtime.Find("DesktopAndroidSideUnder/floatIcon")!;
        Pause(g);
        var at = PointerTaps.ScreenPointOf(icon);
        var hits = new List<RaycastResult>();
        UISystem.RaycastAll(at, hits);
        Assert.NotEmpty(hits);
        Assert.Same(UIcontroller.inst!.uiCanvas, hits[0].canvas);
        // A press on it is the dimmed backdrop's: the icon stays, the pause screen stays.
        PointerTaps.TapNode(g.host, icon);
        Assert.True(g.side.floatIconVisible);
        Assert.True(UIcontroller.inst.pauseUI!.activeInHierarchy);

        // Over the opaque main menu it comes up on top again, and is the player's to press.
        PointerTaps.TapNode(g.host, UIcontroller.inst.pauseUI.FindDeep("btn_home")!);
        Assert.True(g.RunUntil(() => UIcontroller.inst.mainUI?.activeInHierarchy ?? false, 60));
        g.Run(3);
        hits.Clear();
        UISystem.RaycastAll(PointerTaps.ScreenPointOf(icon), hits);
        Assert.NotSame(UIcontroller.inst.uiCanvas, hits[0].canvas);
        PointerTaps.TapNode(g.host, icon);
        Assert.False(g.side.floatIconVisible);
    }

    [Fact]
    public void On_game_over_the_card_and_the_banner_never_show_the_same_game()
    {
        using var g = Playing();
        var over = g.LoseRun();
        for (int showing = 0; showing < 3; showing++)
        {
            Assert.True(g.RunUntil(() => g.side.nativeVisible && g.side.bannerVisible, 30));
            Assert.NotEqual(g.side.bannerStyle, g.side.nativeStyle);
            Assert.NotEqual(g.side.node.Find("banner")!.Find("name")!.GetComponent<Label>()!.text,
                g.side.node.Find("nativeCard")!.Find("name")!.GetComponent<Label>()!.text);
            // The screen opens again: a fresh card is asked for.
            UIcontroller.inst!.switchUI(uiType.gameOverUI, false);
            UIcontroller.inst.switchUI(uiType.gameOverUI, true);
        }
        Assert.True(over.node.activeInHierarchy);
    }
}
