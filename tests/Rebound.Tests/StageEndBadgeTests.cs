using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The end badge of the stage bars names the stage or level that comes next, and on the last one, where none
/// follows, says it is the final one.</summary>
public sealed class StageEndBadgeTests : IDisposable
{
    public StageEndBadgeTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    static string Txt(int id) => GameDataMgr.getInst().getLanguageTxt(id);

    static string HudBadge() => RunGameUI.inst!.node.FindDeep("willLevel")!.GetComponent<Label>()!.text;
    static string HudCurrent() => RunGameUI.inst!.node.FindDeep("curLevel")!.GetComponent<Label>()!.text;

    [Theory]
    [InlineData(1, false)]
    // Stored past the table's end: the run plays the last stage.
    [InlineData(999, true)]
    public void In_the_endless_mode_the_hud_and_the_game_over_screen_show_the_next_stage_or_the_final_word(int stored, bool last)
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        PrefStore.SetInt("curLevel", stored);
        g.OpenPlay();
        int stage = g.gm.curLevelNum;
        int max = GameDataMgr.getInst().maxGradeLevel;
        Assert.Equal(last ? max : 1, stage);
        string expected = last ? Txt(TextId.FinalStage) : (stage + 1).ToString();
        Assert.Equal(stage.ToString(), HudCurrent());
        Assert.Equal(expected, HudBadge());

        var over = g.LoseRunWithScore(10);
        g.Run(60);
        Assert.Equal(stage.ToString(), over.node.FindDeep("curLevel")!.GetComponent<Label>()!.text);
        var badge = over.node.FindDeep("willLevel")!.GetComponent<Label>()!;
        Assert.Equal(expected, badge.text);
        Assert.DoesNotContain((max + 1).ToString(), badge.text);

        // The word follows the language chosen while it shows.
        GameDataMgr.getInst().curLanguageId = (int)MyLanguage.DE;
        g.gm.raiseMyEvent();
        g.Run(2);
        Assert.Equal(last ? Txt(TextId.FinalStage) : (stage + 1).ToString(), badge.text);
        if (last) Assert.Equal("Finale", badge.text);
    }

    [Theory]
    [InlineData(49, "50")]
    [InlineData(50, null)]
    public void In_the_level_mode_the_hud_shows_the_next_level_and_on_the_last_built_in_one_the_final_word(int level, string? next)
    {
        using var h = new PlayHarness(openPlay: false, prepareStore: () => PrefStore.SetInt("passLevel", 50));
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 60, check: false));
        Assert.Equal(50, h.gm.maxLevel);
        // The level list's own button starts the level.
        var ui = UIcontroller.inst!;
        ui.enterLevelMenu();
        h.Run(3, check: false);
        LevelUI.inst!.btnLst[level - 1].onClick.Invoke();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60, check: false));
        Assert.Equal(GameMode.level, h.gm.curGameMode);
        Assert.Equal(level, h.gm.curLevelNum);
        Assert.Equal(level.ToString(), HudCurrent());
        Assert.Equal(next ?? Txt(TextId.FinalStage), HudBadge());
    }
}
