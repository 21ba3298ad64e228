using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The screen controller: drives the game flow between the screens, the score text and the pointer-over-UI
/// question the aiming code asks.
/// </summary>
public sealed partial class UIcontroller : Component
{
    public static UIcontroller? inst { get; private set; }

    /// <summary>The game's interface canvas.</summary>
    public Canvas? uiCanvas;
    public Label? scoreTxt;
    public Button? addSpeedBtn;
    public Node? addSpeedAni;
    public Button? pauseBtn;
    public Node? gameOverPanel;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) is over a widget of the interface canvas.</summary>
    public bool IsPointerOverUIObject(float x, float y) => uiCanvas != null && uiCanvas.IsPointOverUI(new Vector2(x, y));

    public void showAddSpeedBtn(bool show)
    {
        if (addSpeedBtn != null) addSpeedBtn.node.SetActive(show);
    }

    public void showAddSpeedAni(bool show)
    {
        if (show) showAddSpeedBtn(false);
        if (addSpeedAni != null) addSpeedAni.SetActive(show);
    }

    public void canClickPauseBtn(bool can)
    {
        if (pauseBtn == null) return;
        pauseBtn.interactable = can;
    }

    public void updateScoreTxt(float num, bool isAni)
    {
        var field = BlockControl.inst;
        if (scoreTxt != null && field != null) scoreTxt.text = ((int)field.curScore).ToString();
    }

    /// <summary>The run ended: 0 lost, 1 stage cleared.</summary>
    public void gameOver(int type)
    {
        Log.Info(">>>>>>>>>>gameOver:" + type);
        GameOverHook?.Invoke(type);
    }

    /// <summary>What follows the end of a run (the game-over screen plugs in here).</summary>
    public Action<int>? GameOverHook;

    /// <summary>Lays out a fresh endless run and opens the first round.</summary>
    public void startEndlessRun()
    {
        var gm = GameMgr.getInst()!;
        BallsControl.inst?.clear();
        BlockControl.inst?.clear();
        if (ShootControl.inst != null) ShootControl.inst.round = 1;
        gm.curGameMode = GameMode.endLess;
        gm.setStart();
        BallsControl.inst?.myStart();
        BlockControl.inst?.myStart();
        RunGameUI.inst?.InitUI();
        gm.setGameState(gameState.canShoot);
    }
}
