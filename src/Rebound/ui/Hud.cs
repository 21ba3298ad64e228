using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>Builds the interface canvas of the game scene: the HUD and the controller that drives it.</summary>
public static class Hud
{
    public static readonly Color Ink = Color.Hex("#f4f6ff");
    public static readonly Color Muted = Color.Hex("#9aa6d6");
    public static readonly Color Accent = Color.Hex("#ffd166");
    public static readonly Color PanelDark = new(0.06f, 0.08f, 0.16f, 0.86f);
    public static readonly Color ButtonBlue = Color.Hex("#4c6ef5");

    public static void Build()
    {
        var canvas = UI.CreateCanvas("UICanvas", 10);
        var root = canvas.node;
        var ctl = root.AddComponent<UIcontroller>();
        ctl.uiCanvas = canvas;
        var hud = root.AddComponent<RunGameUI>();

        // Score, centred in the open space above the launcher.
        var score = UI.CreateLabel("scoreTxt", root, new Vector2(700, 140), new Vector2(-120, 560), "0", 110, TextAnchor.MiddleCenter);
        score.color = Ink;
        score.outlineWidth = 4;
        score.outlineColor = new Color(0, 0, 0, 0.5f);
        score.raycastTarget = false;
        ctl.scoreTxt = score;

        var stage = UI.CreateLabel("stageTxt", root, new Vector2(300, 70), new Vector2(-120, 700), "1", 54, TextAnchor.MiddleCenter);
        stage.color = Accent;
        stage.raycastTarget = false;
        hud.stageTxt = stage;

        var balls = UI.CreateLabel("ballNumTxt", root, new Vector2(200, 60), new Vector2(300, 430), "0", 44, TextAnchor.MiddleCenter);
        balls.color = Ink;
        balls.raycastTarget = false;
        hud.ballNumTxt = balls;
        var big = UI.CreateLabel("bigBallNumTxt", root, new Vector2(200, 60), new Vector2(300, 380), "0", 36, TextAnchor.MiddleCenter);
        big.color = Color.Hex("#ff9f43");
        big.raycastTarget = false;
        hud.bigBallNumTxt = big;

        var skip = UI.CreateButton("skipBtn", root, new Vector2(220, 90), new Vector2(-360, -840), ButtonBlue, ">>", 48);
        ((Image)skip.targetGraphic!).cornerRadius = 40;
        skip.onClick.AddListener(() => BallsControl.inst?.skipRun());
        skip.node.SetActive(false);
        hud.skipBtn = skip;

        var speed = UI.CreateButton("addSpeedBtn", root, new Vector2(220, 90), new Vector2(360, -840), Color.Hex("#20c997"), "x2.5", 44);
        ((Image)speed.targetGraphic!).cornerRadius = 40;
        speed.node.SetActive(false);
        ctl.addSpeedBtn = speed;

        var ani = UI.CreateLabel("addSpeedAni", root, new Vector2(300, 80), new Vector2(360, -840), ">>>", 56, TextAnchor.MiddleCenter);
        ani.color = Color.Hex("#20c997");
        ani.raycastTarget = false;
        ani.node.SetActive(false);
        ctl.addSpeedAni = ani.node;

        // End of a run: a simple panel with a replay button (the full game-over screen replaces it).
        var over = UI.CreateImage("gameOverPanel", root, new Vector2(820, 520), new Vector2(0, 200), PanelDark);
        over.cornerRadius = 36;
        var title = UI.CreateLabel("title", over.node, new Vector2(760, 120), new Vector2(0, 130), "Game over", 80, TextAnchor.MiddleCenter);
        title.color = Ink;
        var again = UI.CreateButton("replayBtn", over.node, new Vector2(420, 120), new Vector2(0, -110), ButtonBlue, "Play again", 52);
        ((Image)again.targetGraphic!).cornerRadius = 50;
        again.onClick.AddListener(() =>
        {
            over.node.SetActive(false);
            ctl.startEndlessRun();
        });
        over.node.SetActive(false);
        ctl.gameOverPanel = over.node;
        ctl.GameOverHook = type =>
        {
            title.text = type == 1 ? "Stage clear!" : "Game over";
            over.node.SetActive(true);
        };
        root.AddComponent<RunStarter>();
    }
}

/// <summary>Starts the first run two frames after the scene is up.</summary>
public sealed class RunStarter : Component
{
    protected override void Start() => StartCoroutine(Begin());

    System.Collections.IEnumerator Begin()
    {
        yield return new WaitForFrames(2);
        UIcontroller.inst?.startEndlessRun();
    }
}
