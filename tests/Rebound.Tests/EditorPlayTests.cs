/*
 * Drives the level editor, the level list and the game scene through one EditorHarness, to check
 * the way from a drawing into play and back. Most tests start from DrawEasyLevel, whose seven
 * tiles and five balls give the numbers expected later. TapButton presses buttons by scripted
 * pointer at the place where the AutoPlayer finds them, and AutoplayUntil lets a second AutoPlayer
 * play the level to its end. CustomLevel.current links the two sides: it is set while a custom
 * level runs and must be null again after the return. Scene changes take several frames, so each
 * step waits for its condition before the next one acts.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>From the editor into the game and back: trying a drawing out, the player's own levels in the level list
/// (played like the others, records of their own, no diamonds), and the level list's editor button.</summary>
public sealed class EditorPlayTests
{
    /// <summary>
    /// Serves only to look up where a button can be clicked. It is not attached to a host, so it
    /// does not play; AutoplayUntil makes a player of its own for that.
    /// </summary>
    static readonly AutoPlayer finder = new();

    /// <summary>A small level anybody wins: a top row of ones and a row of twos under it.</summary>
    static void DrawEasyLevel(EditorHarness h)
    {
        // The ones go to x = 0, 2, 4, 6 in row 13 and the twos to x = 1, 3, 5 in row 12: 4 + 3 = 7
        // tiles, the count the tests expect as blocks and as tiles.
        h.Select("circle");
        h.TypeInto("InputField", "1");
        for (int x = 0; x < 7; x += 2) h.ClickCell(x, 13);
        h.Select("triangle");
        h.TypeInto("InputField", "2");
        for (int x = 1; x < 7; x += 2) h.ClickCell(x, 12);
        h.TypeInto("OneStartInput", "1");
        h.TypeInto("TwoStartInput", "2");
        h.TypeInto("ThreeStartInput", "3");
        h.TypeInto("BallsInput", "5");
    }

    /// <summary>
    /// True only once the level takes a shot. The scene name alone is not enough, since the game
    /// scene also shows the level list, and GameMgr may not be there yet.
    /// </summary>
    static bool InGameLevel(EditorHarness h) =>
        Runtime.ActiveScene == "game" && GameMgr.getInst() is { } g && g.curGameMode == GameMode.level && g.curGameState == gameState.canShoot;

    static void TapButton(EditorHarness h, string name)
    {
        // Waits up to 600 frames for a click point, so a button that appears late is still found.
        // The frame number is read after this wait, because the script is keyed by frame: down at
        // f, up at f + 1, and the four frames run below take in both.
        Assert.True(h.RunUntil(() => finder.ClickPoint(name) != null, 600), name + " is not on screen");
        var p = finder.ClickPoint(name)!.Value;
        int f = h.host.FramesRun;
        h.host.Script.PointerDown(f, p);
        h.host.Script.PointerUp(f + 1, p);
        h.Run(4);
    }

    /// <summary>Scrolls the level list to its end, where the player's own levels are.</summary>
    static void ScrollListToEnd(EditorHarness h)
    {
        var sv = LevelUI.inst!.node.FindDeep("Scroll View")!.GetComponent<ScrollRect>()!;
        // Any scrolling still under way is stopped first, or it could carry the list away from the
        // end set next; 0 is the bottom and 1 the top.
        sv.StopMovement();
        sv.verticalNormalizedPosition = 0;
        h.Run(3);
    }

    static void AutoplayUntil(EditorHarness h, Func<bool> until, int frames)
    {
        // The host's frame hook is kept and put back before the assertion, so even a level that
        // runs out of frames leaves no player attached to interfere with later taps.
        var before = h.host.BeforeFrame;
        var player = new AutoPlayer();
        player.Attach(h.host);
        bool ended = h.RunUntil(until, frames);
        h.host.BeforeFrame = before;
        Assert.True(ended, "the level did not end");
    }

    [Fact]
    public void Play_tries_the_drawing_out_and_leaving_it_comes_back_to_the_drawing_as_it_was()
    {
        using var h = new EditorHarness();
        DrawEasyLevel(h);
        // A tool, an added layer and a click on it give the editor a state other than its starting
        // one, so the checks after the return can tell a restored editor from a fresh one.
        h.Select("hexagon");
        h.Tap("+LayerButton");
        h.ClickCell(3, 5);
        // A copy to compare with, since the editor's grid is read again after the return.
        var drawing = h.grid.Clone();
        int undo = h.editor.undoRedo!.undoStack.Count;
        h.Tap("PlayButton");
        Assert.True(h.RunUntil(() => InGameLevel(h), 600), "the level did not start");
        var g = GameMgr.getInst()!;
        var level = g.levelData.curLevelData!;
        // Seven columns, five balls and two rows: only rows 13 and 12 count. The click at row 5 on
        // the added layer adds neither a row here nor a block to the seven awaited below.
        Assert.Equal((7, 5, 2), (level.maxCol, level.ballStartNum, level.maxRow));
        Assert.Equal(5, BallsControl.inst!.totalBalls);
        Assert.NotNull(CustomLevel.current);
        Assert.True(CustomLevel.current!.fromEditor);
        Assert.True(h.RunUntil(() => (BlockControl.inst?.blockLst.Count ?? 0) == 7, 120));

        TapButton(h, "pauseBtn");
        TapButton(h, "btn_home");
        Assert.True(h.RunUntil(() => Runtime.ActiveScene == EditorScene.Name && LevelEditor.inst != null, 120), "the editor did not come back");
        h.Run(3);
        Assert.True(h.grid.SameAs(drawing));
        // The same undo depth shows that bringing the drawing back was not recorded as a new edit
        // and did not drop earlier ones.
        Assert.Equal(undo, h.editor.undoRedo!.undoStack.Count);
        Assert.Equal(1, h.editor.selectedLayer);
        Assert.Equal(h.Tile("hexagon"), h.editor._selectedTileIndex);
        Assert.Equal(new[] { "1", "2", "3" }, h.editor.ui!.StarTexts);
        Assert.Equal(5, h.editor.ballStartNum);
        Assert.Null(CustomLevel.current);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_won_try_out_records_nothing_pays_nothing_and_its_home_button_comes_back_to_the_editor()
    {
        // Starting from 40 diamonds makes a payment visible: the number must still be 40 after the
        // win.
        using var h = new EditorHarness(_ => PrefStore.SetInt("diamondNum", 40));
        DrawEasyLevel(h);
        h.Tap("PlayButton");
        Assert.True(h.RunUntil(() => InGameLevel(h), 600));
        var ui = UIcontroller.inst!;
        AutoplayUntil(h, () => ui.winUI!.activeInHierarchy, 20000);
        var win = WinUI.inst!;
        Assert.Equal(SaveFunctionality.DefaultName, win.winTr!.Find("LevelNum")!.GetComponent<Label>()!.text);
        Assert.False(win.award0!.activeInHierarchy);
        Assert.False(win.award1!.activeInHierarchy);
        Assert.Equal(40, GameMgr.getInst()!.diamondNum);
        // Neither progress nor a level record may appear in the store, as a try-out is not one of
        // the built-in levels.
        Assert.False(PrefStore.HasKey("passLevel"));
        Assert.False(PrefStore.HasKey("level0"));
        h.Run(260);
        TapButton(h, "homeBtn");
        Assert.True(h.RunUntil(() => Runtime.ActiveScene == EditorScene.Name && LevelEditor.inst != null, 120));
        h.Run(2);
        Assert.Equal(7, h.grid.TileCount());
    }

    [Fact]
    public void A_saved_level_is_listed_under_my_levels_plays_like_the_others_and_keeps_its_record_apart()
    {
        using var h = new EditorHarness(_ => PrefStore.SetInt("diamondNum", 40));
        DrawEasyLevel(h);
        h.Tap("SaveButton");
        h.TypeInto("NameInput", "my first");
        // Typing the name is enough to write the file; its name is the typed text plus ".level".
        Assert.True(File.Exists(Path.Combine(h.levelsDir, "my first.level")));
        h.Tap("ExitButton");
        Assert.True(h.RunUntil(() => Runtime.ActiveScene == "game" && LevelUI.inst != null && LevelUI.inst.node.activeInHierarchy, 600),
            "the level list did not open");
        h.Run(3);
        var list = LevelUI.inst!;
        // The built-in levels and the player's own are kept in separate button lists, so the saved
        // level must not raise the first count above fifty.
        Assert.Equal(50, list.btnLst.Count);
        Assert.Equal(new[] { "my first" }, list.myLevels.Select(m => m.displayName));
        var button = list.myBtnLst.Single();
        Assert.Equal("my first", button.node.Find("Text")!.GetComponent<Label>()!.text);
        Assert.False(list.myEmpty!.ActiveSelf);
        // It comes after the fifty built-in levels.
        Assert.True(button.node.rect!.canvasRect.y < list.btnLst[49].node.rect!.canvasRect.y);

        // The button lies below the fifty built-in ones, so without scrolling TapButton would find
        // no point on screen to press.
        ScrollListToEnd(h);
        TapButton(h, button.node.name);
        Assert.True(h.RunUntil(() => InGameLevel(h), 120));
        // The key is "myLevel_" followed by the file name with its extension, which keeps it apart
        // from built-in keys such as "level1".
        Assert.Equal("myLevel_my first.level", CustomLevel.current!.recordKey);
        // The level starts on a clear field: the run laid out behind the menu is gone, the level's rows are there.
        Assert.Equal(7, BlockControl.inst!.blockLst.Count);
        Assert.Equal(5, BallsControl.inst!.totalBalls);
        var ui = UIcontroller.inst!;
        AutoplayUntil(h, () => ui.winUI!.activeInHierarchy, 20000);
        var win = WinUI.inst!;
        Assert.Equal("my first", win.winTr!.Find("LevelNum")!.GetComponent<Label>()!.text);
        // The record is the score and the stars joined by a bar; a score of 30 with 2 stars would
        // be stored as "30|2".
        Assert.Equal(win.score + "|" + win.starNum, PrefStore.GetString("myLevel_my first.level", ""));
        Assert.False(PrefStore.HasKey("level1"));
        Assert.False(PrefStore.HasKey("passLevel"));
        Assert.Equal(40, GameMgr.getInst()!.diamondNum);
        h.Run(260);
        // The last of the player's levels leads back to the list, which shows its stars.
        TapButton(h, "nextBtn");
        Assert.True(h.RunUntil(() => list.node.activeInHierarchy, 60));
        h.Run(3);
        // Counts the lit stars on the list button, star0 to star2, which must match what the win
        // screen gave.
        int stars = Enumerable.Range(0, 3).Count(k => list.myBtnLst[0].node.Find("star" + k + "/star")!.ActiveSelf);
        Assert.Equal(win.starNum, stars);
        // Only one built-in level is open, so winning a level of one's own has unlocked nothing.
        Assert.Equal(1, list.btnLst.Count(b => b.interactable));

        // The list's editor button opens the editor again, with the drawing kept from before.
        ScrollListToEnd(h);
        TapButton(h, "editorBtn");
        Assert.True(h.RunUntil(() => Runtime.ActiveScene == EditorScene.Name && LevelEditor.inst != null, 120));
        h.Run(2);
        Assert.Equal(7, h.grid.TileCount());
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_damaged_file_of_my_own_is_refused_in_the_list_with_a_toast()
    {
        // The file is put in place before the game starts, so the list meets it on opening. Its
        // bytes come from LevelFile.Write; the text inside is what must be refused.
        using var h = new EditorHarness(dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "levels"));
            File.WriteAllBytes(Path.Combine(dir, "levels", "broken.level"), LevelFile.Write("%{\"OneStart\":\"1\"}%\t0circle|1|0|1,"));
        });
        h.Tap("ExitButton");
        Assert.True(h.RunUntil(() => Runtime.ActiveScene == "game" && LevelUI.inst != null && LevelUI.inst.node.activeInHierarchy, 600));
        h.Run(3);
        var list = LevelUI.inst!;
        ScrollListToEnd(h);
        // Single would throw if the list had left the file out: a damaged level is listed and
        // refused only when tapped.
        TapButton(h, list.myBtnLst.Single().node.name);
        h.Run(3);
        Assert.True(list.node.activeInHierarchy);
        Assert.Null(CustomLevel.current);
        Assert.Contains(Log.Captured, l => l.Contains("level broken cannot be read", StringComparison.Ordinal));
        var tip = UIcontroller.inst!.gameTip!;
        Assert.Contains("broken", tip.txt!.text);
    }

    /// <summary>
    /// With false the drawing stays empty; with true it gets a tile in a thirteenth column. Each
    /// case has its own status message.
    /// </summary>
    [Theory]
    [InlineData(false, TextId.EditorNothingToPlay)]
    [InlineData(true, TextId.EditorTooWide)]
    public void Play_refuses_a_drawing_the_level_mode_cannot_hold_and_says_why(bool wide, int message)
    {
        using var h = new EditorHarness();
        if (wide)
        {
            // The grid must be widened first: columns count from 0, so cell 12 exists only with 13
            // of them.
            h.TypeInto("ColumnsInput", "13");
            h.Select("circle");
            h.ClickCell(12, 13);
        }
        h.Tap("PlayButton");
        h.Run(5);
        Assert.Equal(EditorScene.Name, Runtime.ActiveScene);
        Assert.Equal(message, h.editor.ui!.lastStatusId);
        // A refused Play must leave the editor working, not switched off as if the game had taken
        // over.
        Assert.True(h.editor._scriptEnabled);
    }
}
