/*
 * Covers the figures used for judging the game's balance, from collection to printed table. The
 * first test plays a real game and shows each frame to a StageTracker, then checks its record of
 * one cleared stage and one lost stage. The report test skips the game: it builds StageRecords
 * with simple numbers, formats them with BalanceCommand and compares the rows. The last test
 * covers the reading of upgrade settings from text.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The stage tracker behind the balance report and the soak's stage figures, and the report itself.</summary>
public class BalanceReportTests
{
    [Fact]
    public void The_tracker_follows_a_cleared_stage_and_the_game_over_that_ends_the_run()
    {
        using var h = new PlayHarness(seed: 5);
        // With revive and reborn both refused, the first game over has to end the run, which is
        // what the tracker is to notice.
        var player = new AutoPlayer(new AutoPlayer.Settings { takeRevive = false, takeReborn = false, itemEvery = 0 });
        player.Attach(h.host);
        var tracker = new StageTracker(player);
        // Stands in for the harness's own waiting, because the tracker knows just what it observes
        // and must be called after every frame. The condition is tested before each step and once
        // more after the last, so success on the final frame still counts.
        bool Step(Func<bool> until, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (until()) return true;
                h.host.Step();
                tracker.Observe();
            }
            return until();
        }
        Assert.True(Step(() => player.shots >= 2 && h.gm.curGameState == gameState.canShoot, 6000));
        Assert.Equal(1, h.gm.curLevelNum);
        // The boss comes at the end of the next round; the balls knock it down.
        h.field.curScore = h.field.targetScore;
        Assert.True(Step(() => h.field.bossState && h.gm.curGameState == gameState.canShoot, 6000), "no boss");
        var boss = h.field.blockLst[0].GetComponent<Block>()!;
        // Hitting the boss for the whole number it has left brings it down in one blow, without
        // depending on where the balls fly.
        boss.updateText(boss.curNum);
        // The stage-cleared screen is left by a tap and the next stage opens.
        Assert.True(Step(() => h.gm.curLevelNum == 2 && h.gm.curGameState == gameState.canShoot, 60 * 60),
            $"still in {h.gm.curGameState} at stage {h.gm.curLevelNum} (last action {player.lastAction})");
        Assert.True(Step(() => player.shots >= 4 && h.gm.curGameState == gameState.canShoot, 6000));
        // A game over without a continue ends the run.
        h.gm.setGameState(gameState.gameOver);
        UIcontroller.inst!.gameOver(0);
        Assert.True(Step(() => tracker.runOver, 60 * 60), $"the run did not end (last action {player.lastAction})");

        Assert.Equal(2, tracker.endStage);
        Assert.Equal((1, 2), (tracker.stagesCleared, tracker.highestStage));
        Assert.Equal((1, 1), (tracker.bossFights, tracker.bossWins));
        var first = tracker.stages[0];
        Assert.Equal(1, first.stage);
        Assert.True(first.cleared && first.bossWon);
        Assert.Equal(1, first.bossFights);
        // Two shots were played before the boss was called, and the boss came after at least one
        // more round.
        Assert.True(first.rounds >= 3);
        Assert.True(first.playFrames > 0);
        Assert.All(first.numbers, n => Assert.Equal(1, n)); // the first stage's blocks all carry 1
        var second = tracker.stages[1];
        Assert.Equal(2, second.stage);
        Assert.False(second.cleared);
        // The run ended at this game over, so the round noted for it equals the stage's final
        // round count.
        Assert.Equal(new[] { second.rounds }, second.gameOverRounds);
        Assert.Equal(0, second.revives + second.reborns);
        Assert.Contains(second.numbers, n => n > 2);
    }

    /// <summary>
    /// Builds a record whose figures grow with the stage number, so expected values can be worked
    /// out by hand. Stage(2, 9, false) has 5400 play frames, a starting fleet of 10, a target of
    /// 2000 and a score of 1000. A boss fight is counted if the stage was cleared or the boss won
    /// at least once.
    /// </summary>
    static StageRecord Stage(int stage, int rounds, bool cleared, int bossLosses = 0, int revives = 0, int reborns = 0) => new()
    {
        stage = stage, rounds = rounds, cleared = cleared, playFrames = rounds * 600, fleetStart = stage * 5,
        fleetAtBoss = cleared ? stage * 5 + 10 : 0, fleetMax = stage * 5 + 10, bossFights = cleared || bossLosses > 0 ? 1 : 0,
        bossWon = cleared, bossRounds = cleared ? 2 : 0, bossLosses = bossLosses, revives = revives, reborns = reborns,
        numbers = new List<int> { stage, stage * 2, stage * 10 }, bossNum = 100 * stage, target = 1000 * stage, score = cleared ? 1000 * stage : 500 * stage,
    };

    [Fact]
    public void The_report_gives_each_stage_its_runs_rounds_continues_and_ends()
    {
        var runs = new List<BalanceRunResult>
        {
            new() { seed = 1, end = "lost", endStage = 2, stages = { Stage(1, 20, true), Stage(2, 9, false, reborns: 1) } },
            new() { seed = 2, end = "lost", endStage = 3, stages = { Stage(1, 30, true, bossLosses: 1, reborns: 1), Stage(2, 25, true), Stage(3, 4, false, revives: 1) } },
            new() { seed = 3, end = "lost", endStage = 3, stages = { Stage(1, 24, true), Stage(2, 27, true), Stage(3, 12, false) } },
        };
        var text = BalanceCommand.Format(runs, 1, 500);
        // Keys each table row by its stage: from "| 2 | 3 |" it takes the text between the first
        // bar and the next space, "2". Headings have no digit there and drop out, and a stage
        // printed twice would throw.
        var row = text.Split('\n').Where(l => l.StartsWith("| ") && char.IsDigit(l[2])).ToDictionary(l => l[2..l.IndexOf(' ', 2)], l => l);
        // stage 1: three runs, all cleared in 20, 24, 30 rounds (600 frames a round), one boss game over, one reborn
        Assert.StartsWith("| 1 | 3 | 3 | 24 / 30 | 4.0 / 5.0 | 1000; – | 5 / 15 / 15 | 2 / 10 / 10 | 100 | 3 / 1 | 2 | 0 | 1 | 0 |", row["1"]);
        // stage 2: the run that did not clear it ended there with 1000 of its 2000 points
        Assert.StartsWith("| 2 | 3 | 2 | 25 / 27 | 4.2 / 4.5 | 2000; 1000 |", row["2"]);
        // The row ends with the revives, the reborns and the runs that ended there: 0, 1 and 1
        // here, then 1, 0 and 2 for stage 3.
        Assert.EndsWith("| 0 | 1 | 1 |", row["2"].TrimEnd());
        Assert.EndsWith("| 1 | 0 | 2 |", row["3"].TrimEnd());
        Assert.Contains("Runs end: 3 lost, 0 at the round limit", text);
        // The runs end at stages 2, 3 and 3, which gives the median 3 and the range 2–3.
        Assert.Contains("Stage where a lost run ends: median 3, 10th–90th percentile 2–3, highest stage reached 3.", text);
    }

    /// <summary>
    /// No text means one setting with every level at 1. A slash separates settings, and spaces are
    /// ignored. A wrong number of levels, a level of 0 or a word that is no number makes the whole
    /// result null.
    /// </summary>
    [Theory]
    [InlineData(null, "1,1,1,1")]
    [InlineData("11,1,1,6", "11,1,1,6")]
    [InlineData(" 1,1,1,1 / 6,2,1,3 ", "1,1,1,1/6,2,1,3")]
    [InlineData("11,1,1", null)]
    [InlineData("0,1,1,1", null)]
    [InlineData("1,1,x,1", null)]
    public void Upgrade_settings_read_four_levels_each(string? text, string? expected)
    {
        var got = BalanceCommand.ParseUpgrades(text);
        Assert.Equal(expected, got == null ? null : string.Join("/", got.Select(l => string.Join(",", l))));
    }
}
