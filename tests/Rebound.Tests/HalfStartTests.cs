/*
 * Checks what a new run inherits when it begins from half of the stored best. Two theories call
 * the fleet and score formulas directly with a best round. The third stores a best round and play
 * count, empties the live fleet, field and shooter, calls halfStart and compares the result with
 * those formulas. Preferences and the engine runtime are shared static state, so the constructor
 * opens a fresh in-memory store and Dispose wipes it.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>A run that starts from half of the best run: fleet, round, score and field.</summary>
public sealed class HalfStartTests : IDisposable
{
    public HalfStartTests()
    {
        Runtime.Reset();
        PrefStore.OpenInMemory();
    }

    public void Dispose()
    {
        PrefStore.DeleteAll();
        Runtime.Reset();
    }

    /// <summary>
    /// In these rows the big balls are a quarter of the fleet, rounded up: 17 / 4 = 4.25 gives 5.
    /// The fleet reaches the cap of 70 at round 212 and stays there, and a best round of 0 still
    /// yields one ball.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(10, 4, 1)]
    [InlineData(50, 17, 5)]
    [InlineData(100, 33, 9)]
    [InlineData(212, 70, 18)]
    [InlineData(213, 70, 18)]
    [InlineData(900, 70, 18)]
    [InlineData(0, 1, 1)]
    public void The_fleet_follows_the_best_round_up_to_the_cap(int bestRound, int balls, int big)
    {
        Assert.Equal((balls, big), BallsControl.halfStartFleet(bestRound, 70));
    }

    [Theory]
    [InlineData(20, 690)]
    [InlineData(0, 0)]
    [InlineData(1, 8)]
    [InlineData(100, 14250)]
    public void The_score_follows_the_best_round(int bestRound, int score)
    {
        Assert.Equal(score, BlockControl.halfStartScore(bestRound));
    }

    [Theory]
    [InlineData(null, 1, 1, 0)]
    [InlineData(50, 17, 5, 25)]
    [InlineData(120, 40, 10, 60)]
    public void A_half_start_builds_the_fleet_round_and_field_from_the_best_run(int? bestRound, int balls, int big, int round)
    {
        using var g = new SaveGame(seed: 3, wipe: true);
        g.Run(5);
        if (bestRound is int r) PrefStore.SetInt("bestRound", r);
        PrefStore.SetInt("bestTotalPlayNum", 7);
        g.fleet.clear();
        g.field.clear();
        g.shooter.clear();
        g.Run(1);
        g.gm.curGameMode = GameMode.endLess;
        // Starts off, so the later check proves that halfStart itself turns saving on.
        g.gm.canSave = false;

        g.gm.halfStart();

        Assert.Equal(4, g.gm.totalPlayNum);
        Assert.Equal(round, g.shooter.round);
        Assert.Equal(balls, g.fleet.totalBalls);
        Assert.Equal(big, g.fleet.bigBallNum);
        Assert.NotNull(g.fleet.waitBall);
        // One ball sits in waitBall, so the ready list holds one fewer than the total.
        Assert.Equal(balls - 1, g.fleet.readyBalls.Count);
        var all = g.fleet.readyBalls.Append(g.fleet.waitBall!).ToList();
        Assert.Equal(Enumerable.Range(1, balls), all.Select(b => b.ID).Order());
        Assert.Equal(big, all.Count(b => b.isBig));
        Assert.True(g.gm.canSave);

        int score = BlockControl.halfStartScore(bestRound ?? 0);
        Assert.Equal(score, (int)g.field.curScore);
        Assert.Equal(score.ToString(), UIcontroller.inst!.scoreTxt!.text);
        Assert.Equal(2, g.field.adsBallTimeTotalNum);
        // Four rows of six cells, no jitter: every block on the grid, at most 24.
        var f = g.field;
        Assert.InRange(f.blockLst.Count, 1, 24);
        foreach (var n in f.blockLst)
        {
            // Undoes the grid placement: distance from the origin divided by the cell gap must
            // come out whole.
            float col = (n.localPosition.X - f.startPos6.X) / f.blockGap6;
            float row = (n.localPosition.Y - f.startPos6.Y) / f.moveGapY;
            Assert.Equal(Math.Round(col), col, 1e-3);
            Assert.Equal(Math.Round(row), row, 1e-3);
            Assert.InRange(row, -0.01, 3.01);
        }
    }
}
