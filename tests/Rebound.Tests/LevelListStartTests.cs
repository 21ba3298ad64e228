using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>A level chosen from a menu that opened over the start's run begins on a clear field.</summary>
public sealed class LevelListStartTests : IDisposable
{
    public LevelListStartTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void A_level_picked_from_the_menu_shown_at_start_has_only_its_own_rows_and_balls()
    {
        // A saved endless run opens the menu over the start overlay's run at app start.
        using var h = new PlayHarness(openPlay: false, prepareStore: () => PrefStore.SetInt("isSave", 1));
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 120, check: false), "no run was laid out behind the menu");
        Assert.True(UIcontroller.inst!.mainUI!.activeInHierarchy);
        var finder = new AutoPlayer();
        void Tap(string name)
        {
            Assert.True(h.RunUntil(() => finder.ClickPoint(name) != null, 600, check: false), name + " is not on screen");
            h.Tap(finder.ClickPoint(name)!.Value);
            h.Run(4, check: false);
        }
        Tap("normalBtn");
        Tap("level1");
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot && h.gm.curGameMode == GameMode.level, 60, check: false));
        var level = h.gm.levelData.curLevelData!;
        int expected = Enumerable.Range(0, level.rowStart).Sum(r => h.gm.levelData.getRowData(r)?.Count(c => !c.isEmpty) ?? 0);
        Assert.Equal(expected, h.field.blockLst.Count);
        Assert.Equal(level.ballStartNum, h.fleet.totalBalls);
    }
}
