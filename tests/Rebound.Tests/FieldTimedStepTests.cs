using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The field's timed steps (boss summon, game over, next round, item presentations, dogs) end with the
/// run they belong to: clearing the field stops every one still waiting.</summary>
public sealed class FieldTimedStepTests : IDisposable
{
    public FieldTimedStepTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static Node Button(string name) => UIcontroller.inst!.node.FindDeep(name)!;

    /// <summary>The boss summon has begun when the window loses focus; on return the pause screen opens, the player
    /// goes home and continues the saved run, at once or after a while on the menu.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    public void A_boss_summon_cut_off_by_home_does_not_land_on_the_continued_run(int framesOnMenu)
    {
        using var h = new PlayHarness();
        var field = h.field;
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        field.curScore = field.targetScore;
        h.AimAndRelease(new Vector2(Screen.width * 0.4f, Screen.height * 0.4f));
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.blockMove, 60 * 60));
        h.Run(20);
        Assert.False(field.bossState);

        int f = h.host.FramesRun;
        h.host.Script.SetBackground(f, true).SetBackground(f + 3, false);
        h.Run(6);
        Assert.True(UIcontroller.inst!.isShown(uiType.pauseUI));
        Assert.Equal(1, PrefStore.GetInt("isSave", 0));
        int saved = PrefStore.GetInt("blocksTotalNum", -1);

        PointerTaps.TapNode(h.host, Button("btn_home"));
        h.Run(framesOnMenu);
        Assert.True(UIcontroller.inst.mainUI!.activeInHierarchy);
        // Nothing of the left run plays on behind the menu.
        Assert.Equal(gameState.mainUI, h.gm.curGameState);
        Assert.Empty(field.blockLst);
        PointerTaps.TapNode(h.host, Button("contineBtn"));
        h.Run(150);

        Assert.False(field.bossState);
        Assert.Equal(field.lessWaringY, field.waringY);
        // The blocks flying into the boss point were on their way out: the save kept none of them, and the
        // continued run goes on from its empty field with the next row at the spawn row.
        Assert.Equal(0, saved);
        Assert.InRange(field.blockLst.Count, 1, 6);
        Assert.All(field.blockLst, b => Assert.InRange(b.localPosition.Y, field.startPos6.Y - 0.1f, field.startPos6.Y + 0.1f));
        Assert.Empty(h.violations);
    }

    [Fact]
    public void A_revive_cut_off_by_home_does_not_reopen_play_behind_the_menu()
    {
        using var h = new PlayHarness();
        FieldInPlay(h);
        h.gm.setGameState(gameState.gameOver);
        UIcontroller.inst!.gameOver(0);
        UIcontroller.inst.switchUI(uiType.gameOverUI, false);
        UIcontroller.inst.Revive();
        h.Run(30);

        int f = h.host.FramesRun;
        h.host.Script.SetBackground(f, true).SetBackground(f + 3, false);
        h.Run(6);
        Assert.True(UIcontroller.inst.isShown(uiType.pauseUI));
        PointerTaps.TapNode(h.host, Button("btn_home"));
        h.Run(60 * 5);

        Assert.Equal(gameState.mainUI, h.gm.curGameState);
        Assert.Null(h.fleet.waitBall);
        Assert.False(UIcontroller.inst.pauseBtn!.node.activeInHierarchy);
    }

    static BlockControl FieldInPlay(PlayHarness h)
    {
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        return h.field;
    }

    public static IEnumerable<object[]> Steps() => new[]
    {
        new object[] { "boss summon" },
        new object[] { "iron dogs" },
        new object[] { "laser presentation" },
        new object[] { "game over" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Clearing_the_field_stops_each_of_its_timed_steps(string step)
    {
        using var h = new PlayHarness();
        var field = FieldInPlay(h);
        switch (step)
        {
            case "boss summon":
                h.gm.setGameState(gameState.blockMove);
                field.createBoss();
                break;
            case "iron dogs":
                Assert.True(field.createItem((int)blockType.ironDog));
                break;
            case "laser presentation":
                Assert.True(field.createItem((int)blockType.laserH));
                break;
            case "game over":
                // The highest block ends the next move over the line.
                var top = field.blockLst.OrderByDescending(b => b.localPosition.Y).First();
                top.localPosition = new Vector2(top.localPosition.X, field.waringY - 0.2f);
                h.gm.setGameState(gameState.blockMove);
                field.moveBlock();
                Assert.True(h.RunUntil(() => field.waringLst.Count > 0, 60));
                h.Run(2);
                break;
        }
        h.Run(5);
        Log.ClearCaptured();
        field.clear();
        h.gm.setGameState(gameState.mainUI);
        h.Run(60 * 5);

        Assert.Equal(gameState.mainUI, h.gm.curGameState);
        Assert.Empty(field.blockLst);
        Assert.False(field.bossState);
        Assert.Equal(field.lessWaringY, field.waringY);
        Assert.DoesNotContain(field.node.Children, c => c.GetComponent<DogItem>() != null && !c.isDestroyed);
        Assert.DoesNotContain(Log.Captured, l => l.Contains("gameOver:"));
    }
}
