/*
 * Builds two simple cards, one for pause and one for game over, and registers each on the
 * controller passed in. The button handlers look up UIcontroller.inst when pressed instead of
 * keeping that controller, and do nothing if there is none. Both screens carry HidesPauseButton,
 * which hides the pause button whenever they are enabled.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Plain pause and game-over cards, used while the full pause and game-over screens are not in the scene:
/// they keep every path out of a frozen field open (continue, restart, play again).
/// </summary>
public static class FallbackScreens
{
    public static Node BuildPause(Node root, UIcontroller ctl)
    {
        var screen = UiKit.Screen("pauseUI", root);
        UiKit.Scrim(screen);
        var card = UiKit.Panel("card", screen, new Vector2(820, 640), new Vector2(0, 100), Palette.Panel, 56);
        UiKit.Icon("icon", card.node, 96, new Vector2(0, 220), IconKind.Pause, Palette.Gold);
        var title = UiKit.Text("titleTxt", card.node, new Vector2(720, 100), new Vector2(0, 110), "", 68, Palette.Ink, bold: true);
        var cont = UiKit.Button("btn_contine", card.node, new Vector2(560, 124), new Vector2(0, -40), Palette.Green, "", 52);
        var restart = UiKit.Button("btn_restart", card.node, new Vector2(560, 124), new Vector2(0, -200), Palette.Blue, "", 52);
        cont.onClick.AddListener(() =>
        {
            var ui = UIcontroller.inst;
            if (ui == null) return;
            ui.switchUI(uiType.pauseUI, false);
            // HidesPauseButton only hides the button and does not restore it when the screen
            // closes, so continuing has to show it again.
            ui.showPauseBtn(true);
            ui.gameContinue();
        });
        restart.onClick.AddListener(() =>
        {
            var ui = UIcontroller.inst;
            if (ui == null) return;
            ui.switchUI(uiType.pauseUI, false);
            ui.regamePlayAds();
        });
        // Paths are relative to the screen, hence the "card/" prefix; renaming a node here means
        // changing its path too.
        UiKit.Binder(screen)
            .Bind(title, TextId.PauseTitle)
            .Bind("card/btn_contine/Text", TextId.Continue)
            .Bind("card/btn_restart/Text", TextId.Restart);
        screen.AddComponent<HidesPauseButton>();
        ctl.pauseUI = screen;
        return screen;
    }

    public static Node BuildGameOver(Node root, UIcontroller ctl)
    {
        var screen = UiKit.Screen("gameOverUI", root);
        UiKit.Scrim(screen);
        var card = UiKit.Panel("card", screen, new Vector2(820, 700), new Vector2(0, 120), Palette.Panel, 56);
        var title = UiKit.Text("titleTxt", card.node, new Vector2(740, 110), new Vector2(0, 220), "", 72, Palette.Gold, bold: true);
        var scoreName = UiKit.Text("scoreName", card.node, new Vector2(600, 60), new Vector2(0, 110), "", 40, Palette.Muted);
        var score = UiKit.Text("scoreTxt", card.node, new Vector2(700, 130), new Vector2(0, 20), "0", 110, Palette.Ink, bold: true);
        var again = UiKit.Button("btn_restart", card.node, new Vector2(560, 130), new Vector2(0, -200), Palette.Blue, "", 54);
        // Captured by both Relabel and the gameOverInit handler, so a later relabel still knows
        // how the run ended.
        int lastState = 0;
        // State 1 gives the stage-cleared title; any other state picks the title from the score.
        // Without a controller the score reads 0, and without GameDataMgr the title stays as it
        // was while the score still updates.
        void Relabel()
        {
            var data = GameDataMgr.inst;
            int s = UIcontroller.inst?.scoreInt ?? 0;
            data?.setLanguageTxt(title, lastState == 1 ? TextId.StageCleared : TextId.OverTitleFor(s));
            score.text = s.ToString();
        }
        again.onClick.AddListener(() =>
        {
            var ui = UIcontroller.inst;
            if (ui == null) return;
            ui.switchUI(uiType.gameOverUI, false);
            ui.regamePlayAds();
        });
        var binder = UiKit.Binder(screen);
        // The title depends on state and score, so it goes through Relabel instead of a fixed text
        // id.
        binder.Bind(scoreName, TextId.Score).Bind("card/btn_restart/Text", TextId.PlayAgain).BindCustom(Relabel);
        screen.AddComponent<HidesPauseButton>();
        ctl.gameOverUI = screen;
        // A handler that is already set is kept; lastState then stays 0 and this card uses the
        // score-based title. The state is stored before Relabel because Relabel reads it.
        ctl.gameOverInit ??= state =>
        {
            lastState = state;
            Relabel();
        };
        return screen;
    }
}

/// <summary>Hides the in-play pause button while its screen is up.</summary>
public sealed class HidesPauseButton : Component
{
    protected override void OnEnable() => UIcontroller.inst?.showPauseBtn(false);
}
