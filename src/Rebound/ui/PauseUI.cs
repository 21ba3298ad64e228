using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The pause screen, opened by the controller's pause (which freezes time and saves the endless run): continue,
/// restart, home, and the settings, help, language and rank buttons. It shows the run's score and hides the
/// in-play pause button while it is up. Its animations run in real time.
/// </summary>
public sealed class PauseUI : Component
{
    public static PauseUI? inst { get; private set; }

    public Label? scoreTxt;
    public Label? bestTxt;
    /// <summary>The card that pops in when the screen opens.</summary>
    public Node? card;

    bool wired;

    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    protected override void Awake()
    {
        inst = this;
        card ??= node.Find("card");
        if (wired) return;
        wired = true;
        Wire("btn_set", () => UIcontroller.inst?.switchUI(uiType.setUI, true));
        Wire("btn_help", () => UIcontroller.inst?.switchUI(uiType.helpUI, true));
        Wire("btn_contine", continueClick);
        Wire("btn_restart", newClick);
        Wire("btn_home", homeClick);
        Wire("btn_language", languageClick);
        Wire("btn_rank", rankClick);
    }

    void Wire(string name, Action action)
    {
        var b = node.FindDeep(name)?.GetComponent<Button>();
        b?.onClick.AddListener(() =>
        {
            Click();
            action();
        });
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void OnEnable()
    {
        UIcontroller.inst?.showPauseBtn(false);
        if (scoreTxt != null) scoreTxt.text = (UIcontroller.inst?.scoreInt ?? 0).ToString();
        if (bestTxt != null) bestTxt.text = PrefStore.GetInt("bestScore", 0).ToString();
        if (card != null)
        {
            card.DOKill();
            card.localScale = new Vector2(0.7f, 0.7f);
            card.DOScale(Vector2.One, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    /// <summary>Back to the run as it was when the screen opened.</summary>
    public void continueClick()
    {
        var ui = UIcontroller.inst;
        if (ui == null) return;
        ui.gameContinue();
        ui.switchUI(uiType.pauseUI, false);
        ui.showPauseBtn(true);
    }

    /// <summary>Abandons the run: reports it, closes the screen and starts a new run of the same mode.</summary>
    public void newClick()
    {
        var gm = GameMgr.getInst();
        if (gm != null) gm.infoCReportData(3, abandonRecord(gm));
        var ui = UIcontroller.inst;
        if (ui == null) return;
        ui.switchUI(uiType.pauseUI, false);
        ui.regamePlayAds();
    }

    /// <summary>The analytics line of an abandoned run: "2|0|score|seconds in app|revived|score|0".</summary>
    public static string abandonRecord(GameMgr gm)
    {
        int score = (int)(BlockControl.inst?.curScore ?? 0);
        int revived = PrefStore.GetInt("isCanRevive", 0) != 1 ? 1 : 0;
        return "2|0|" + score + "|" + gm.getGameTotalTime() + "|" + revived + "|" + score + "|0";
    }

    /// <summary>To the main menu. The save written when the screen opened stays: leaving the app from the menu
    /// must not overwrite it, so the run can be continued from the endless panel.</summary>
    public void homeClick()
    {
        var gm = GameMgr.getInst();
        var ui = UIcontroller.inst;
        if (gm == null || ui == null) return;
        gm.canSave = false;
        ui.enterMain(gm.curGameMode == GameMode.level ? 2 : 0);
    }

    public void languageClick() => UIcontroller.inst?.languageBtn();

    /// <summary>Opens the rank board over the pause screen.</summary>
    public void rankClick() => UIcontroller.inst?.openRankUI();
}
