using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Builds the interface canvas "UICanvas" of the game scene: the screen controller and, in drawing order, the
/// HUD, the start overlay, the pause and game-over screens, the ball store, the offline gold and the score-award popup, the language picker, the confirmation box and the
/// toast. Each screen's layout lives in its own view class.
/// </summary>
public static class Hud
{
    public static UIcontroller Build()
    {
        var canvas = UI.CreateCanvas("UICanvas", 10);
        var root = canvas.node;
        var ctl = root.AddComponent<UIcontroller>();
        ctl.uiCanvas = canvas;
        root.AddComponent<BackKey>();

        var hud = HudView.Build(root, ctl);
        HudView.ShowPrices(hud);
        TipView.BuildBlockPanel(root, ctl);
        GuideView.Build(root, ctl);
        MenuViews.Build(root, ctl);
        RecordViews.Build(root, ctl);
        SecretView.Build(root, ctl);
        PromotionViews.Build(root, ctl);
        PresentationViews.Build(root, ctl);
        if (ctl.pauseUI == null) FallbackScreens.BuildPause(root, ctl);
        if (ctl.gameOverUI == null) FallbackScreens.BuildGameOver(root, ctl);
        LevelResultView.Build(root, ctl);
        EconomyViews.Build(root, ctl);
        LanguageView.Build(root, ctl);
        TipView.BuildConfirm(root, ctl);
        TipView.BuildToast(root, ctl);
        ScreenClassLayout.Apply(canvas);
        return ctl;
    }
}
