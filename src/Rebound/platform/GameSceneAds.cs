using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Plugs the platform part into the game scene once it is built: the game-over screen on the interface canvas,
/// the screen controller's ad calls, the HUD's new-ball popup, the award display and the gold pop.
/// </summary>
public static class GameSceneAds
{
    public static void Install()
    {
        Runtime.SceneLoaded -= OnSceneLoaded;
        Runtime.SceneLoaded += OnSceneLoaded;
    }

    static void OnSceneLoaded(string scene)
    {
        if (scene != "game") return;
        Attach();
    }

    /// <summary>Builds and wires everything into the current game scene (safe to call on a scene without a HUD).</summary>
    public static void Attach()
    {
        BlockControl.GoldFlyHook = (n, gold) => (n.GetComponent<GoldFly>() ?? n.AddComponent<GoldFly>()).fly(gold);
        var field = BlockControl.inst;
        if (field != null && field.goldFly == null) field.goldFly = GoldFlyTemplate(Runtime.Find("world/templates") ?? field.node);
        var ui = UIcontroller.inst;
        if (ui == null || ui.uiCanvas == null) return;
        var root = ui.uiCanvas.node;
        // The stand-in's ads keep clear of the screens and buttons of this interface.
        AdPlacement.topScreen = () => ScreenStack.Top(UIcontroller.inst?.uiCanvas);
        // The ad manager's no-video notice lies over the screen that asked: the card waits until it is closed.
        AdPlacement.isCardScreen = n => (n == UIcontroller.inst?.pauseUI || n == UIcontroller.inst?.gameOverUI)
            && !(Rebound.AD.ADManager.Instance?.tips?.activeInHierarchy ?? false);
        AdPlacement.buttonRects = ScreenStack.ButtonRects;
        // The ad manager's loading cover and notice lie over every screen: under them the icon waits too.
        AdPlacement.dims = n => ScreenStack.Dims(n) || (Rebound.AD.ADManager.Instance?.loading?.activeInHierarchy ?? false)
            || (Rebound.AD.ADManager.Instance?.tips?.activeInHierarchy ?? false);
        AdPlacement.iconRoom = RoomBesideField;
        if (ui.gameOverUI?.GetComponent<GameOverUI>() == null)
        {
            // Takes the place (and the drawing order) of the simple screen the HUD puts up when none is given.
            var old = ui.gameOverUI;
            int index = old?.GetSiblingIndex() ?? -1;
            var over = GameOverView.Build(root);
            if (old != null)
            {
                Node.Destroy(old);
                if (index >= 0) over.node.SetSiblingIndex(index);
            }
            ui.gameOverUI = over.node;
        }
        ui.showAwardEffect = (num, back) =>
        {
            var a = AwardLightAtion.Create(root);
            a.init(new[] { 100 }, new[] { num }, back);
        };
        var hud = RunGameUI.inst;
        if (hud != null && hud.adsNewBallUI == null) hud.adsNewBallUI = AdsNewBallUI.BuildTemplate(hud.node);
        if (GameMgr.inst != null && PlatformHelper.instance != null)
        {
            var gm = GameMgr.inst;
            var ch = PlatformHelper.instance;
            gm.isReadyAdmobInterstitial = ch.isReadyAdmobInterstitial;
            gm.showInterstitialAds = ch.showInterstitialAds;
            gm.showBanner = ch.showBanner;
        }
    }

    /// <summary>Window pixels kept between the icon's room and the field's lift strip or the window's edge.</summary>
    public const float IconRoomPad = 4;

    /// <summary>The strip right of the play field's frame (its lift strip) up to the window's edge, between the HUD's
    /// top bar and its bottom row, while the HUD shows and the main menu does not cover the field; null otherwise.</summary>
    static Rect? RoomBesideField()
    {
        var cam = Camera.main;
        if (cam == null || !(RunGameUI.inst?.node.activeInHierarchy ?? false) || Screen.width <= 0) return null;
        if (UIcontroller.inst?.mainUI?.activeInHierarchy ?? false) return null;
        float sx = DeviceUtil.curScreenType == ScreenType.Screen_2k ? DeviceUtil.screen2kScale : 1f;
        float edge = cam.WorldToScreenPoint(new System.Numerics.Vector2(GameWorld.FrameHalfWidth * sx, 0)).X + IconRoomPad;
        float bottom = Screen.height * FieldFraming.BottomShare, top = Screen.height * (1 - FieldFraming.TopShare);
        return new Rect(edge, bottom, MathF.Max(0, Screen.width - IconRoomPad - edge), MathF.Max(0, top - bottom));
    }

    /// <summary>The gold pop over a broken gold block: a gold "x" + count in the world (inactive template).</summary>
    static Node GoldFlyTemplate(Node parent)
    {
        var n = new Node("goldFly", parent);
        n.SetActive(false);
        var txt = new Node("txt", n).AddComponent<TextRenderer>();
        txt.fontSize = 0.42f;
        txt.color = AdsKit.Gold;
        txt.outlineColor = new Color(0, 0, 0, 0.6f);
        txt.outlineWidth = 0.04f;
        txt.sortingOrder = 45;
        n.AddComponent<GoldFly>();
        return n;
    }
}
