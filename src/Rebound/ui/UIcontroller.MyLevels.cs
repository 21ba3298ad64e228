using Rebound.Engine;

namespace Rebound;

// The levels that are not packaged with the game: the player's own level files from the level list, and the level
// editor's drawing being tried out. They play in the level mode like the others; leaving the editor's try-out goes
// back to the editor.
public sealed partial class UIcontroller
{
    /// <summary>Starts one of the player's level files (<paramref name="index"/>: its place in the list).</summary>
    public void myLevelStart(MyLevelEntry entry, int index)
    {
        if (!MyLevels.TryReadText(LevelPaths.Root, entry.fullPath, out var text, out var error))
        {
            refuseCustomLevel(entry.displayName, error, false);
            return;
        }
        customLevelStart(CustomLevel.Of(entry, text, index));
    }

    /// <summary>Starts a level from its text; one that cannot be read is refused like a damaged packaged level.</summary>
    public void customLevelStart(CustomLevel level)
    {
        var g = gm;
        if (!g.levelData.setCustomLevel(level.text))
        {
            refuseCustomLevel(level.title, g.levelData.lastError, level.fromEditor);
            return;
        }
        CustomLevel.current = level;
        g.curGameMode = GameMode.level;
        g.curLevelNum = 0;
        levelNum = 0;
        Log.Info("start level:" + level.title);
        if (isShown(uiType.guideUI)) switchUI(uiType.guideUI, false);
        StopCoroutine("gamePlay");
        ClearRun();
        gamePlay(0);
    }

    void refuseCustomLevel(string title, string reason, bool fromEditor)
    {
        Log.Error("level " + title + " cannot be read: " + (reason.Length > 0 ? reason : "unknown reason"));
        StopCoroutine("gamePlay");
        ClearRun();
        Time.timeScale = 1;
        CustomLevel.current = null;
        if (fromEditor)
        {
            Runtime.LoadScene(EditorScene.Name);
            return;
        }
        showLevelList();
        var tip = gameTip ?? node.FindDeep("Tip")?.GetComponent<Tip>();
        if (tip == null) return;
        tip.showAtion(TextId.LevelUnreadable);
        if (tip.txt != null) tip.txt.text = tip.txt.text.Replace("{0}", title);
    }

    /// <summary>Leaving the editor's try-out (home, next level, the pause screen's home) goes back to the editor,
    /// which finds its drawing as it was. True when it did.</summary>
    bool leaveToEditor()
    {
        if (CustomLevel.current is not { fromEditor: true }) return false;
        CustomLevel.current = null;
        StopCoroutine("gamePlay");
        ClearRun();
        Time.timeScale = 1;
        HideScreen(uiType.pauseUI);
        Runtime.LoadScene(EditorScene.Name);
        return true;
    }

    /// <summary>The won screen's next level after one of the player's levels: the next of them, or the list after the
    /// last. True when the level played was one of them.</summary>
    bool nextMyLevel()
    {
        var cur = CustomLevel.current;
        if (cur == null) return false;
        CustomLevel.current = null;
        var list = MyLevels.List();
        int next = cur.listIndex + 1;
        if (cur.listIndex >= 0 && next < list.Count) myLevelStart(list[next], next);
        else enterLevelMenu();
        return true;
    }

    /// <summary>The game scene was loaded to try the editor's drawing out: the level starts at once instead of the
    /// usual start (the privacy gate still comes first). True when it did.</summary>
    bool startFromEditor()
    {
        if (!EditorSession.hasPlayRequest) return false;
        if ((PlatformHelper.inst()?.isEU() ?? false) && PrefStore.GetInt("secretAgree", 0) == 0) return false;
        var level = EditorSession.TakePlayRequest()!;
        secretUI?.SetActive(false);
        var g = GameMgr.getInst()!;
        g.setGameState(gameState.mainUI);
        updateDiamondTxt(g.diamondNum);
        showPauseBtn(false);
        customLevelStart(level);
        return true;
    }

    /// <summary>Back from the editor: the main menu opens on the level list.</summary>
    void openLevelListFromEditor()
    {
        if (EditorSession.TakeOpenLevelList()) showLevelList();
    }

    /// <summary>Opens the level editor (the level list's button).</summary>
    public void openEditor()
    {
        CustomLevel.current = null;
        Runtime.LoadScene(EditorScene.Name);
    }
}
