using System.Globalization;
using Rebound.Engine;

namespace Rebound;

// The level mode's part of the flow: the result screens at the end of a level, the way back to the level list,
// and the refusal of a level whose file cannot be read.
public sealed partial class UIcontroller
{
    /// <summary>The level-won and level-failed screens.</summary>
    public Node? winUI, failUI;
    /// <summary>The level chosen in <see cref="levelStart"/>, kept through the game start.</summary>
    public int levelNum = 1;
    /// <summary>The main menu's tab index of the level list.</summary>
    const int LevelTab = 2;

    /// <summary>Opens the won screen (<paramref name="state"/> 1: the field used up the level) or the failed one
    /// (0: a block crossed the warning line).</summary>
    void showLevelResult(int state)
    {
        showPauseBtn(false);
        if (state == 1)
        {
            failUI?.SetActive(false);
            winUI?.SetActive(true);
            winUI?.GetComponent<WinUI>()?.initUI();
        }
        else
        {
            winUI?.SetActive(false);
            failUI?.SetActive(true);
            failUI?.GetComponent<FailUI>()?.initUI();
        }
    }

    /// <summary>Shows the main menu on its level tab (the list refreshes itself when shown).</summary>
    public void showLevelList()
    {
        showPauseBtn(false);
        var g = GameMgr.getInst();
        if (g != null && g.curGameState != gameState.mainUI) g.setGameState(gameState.mainUI);
        mainUI?.SetActive(true);
        MainUI.inst?.showTab(LevelTab);
    }

    /// <summary>
    /// A level whose file is missing or unreadable is not started: one error line names the level and the reason,
    /// the field is cleared, the level list comes back and a toast says the level could not be loaded.
    /// </summary>
    void refuseLevel(int level, string reason)
    {
        Log.Error("level " + level.ToString(CultureInfo.InvariantCulture) + " cannot be read: " + (reason.Length > 0 ? reason : "unknown reason"));
        StopCoroutine("gamePlay");
        ClearRun();
        Time.timeScale = 1;
        showLevelList();
        var tip = gameTip ?? node.FindDeep("Tip")?.GetComponent<Tip>();
        if (tip == null) return;
        tip.showAtion(TextId.LevelUnreadable);
        if (tip.txt != null) tip.txt.text = tip.txt.text.Replace("{0}", level.ToString(CultureInfo.InvariantCulture));
    }
}
