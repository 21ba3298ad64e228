/*
 * Plays one full round headless through PlayHarness, from the first aim to the next chance to
 * shoot, while the harness checks ball places every frame.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

public class PlayFieldTests
{
    [Fact]
    public void A_run_starts_and_a_round_plays_out()
    {
        using var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        int balls = h.fleet.totalBalls;
        Assert.True(balls >= 1);
        Assert.NotNull(h.fleet.waitBall);
        Assert.NotEmpty(h.field.blockLst);
        int round = ShootControl.inst!.round;
        h.AimAndRelease(new Vector2(200, 300));
        // Allows 3600 frames, a minute at 60 a second, for the balls to return.
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60 * 60), $"state {h.gm.curGameState}");
        Assert.Equal(round + 1, ShootControl.inst!.round);
        Assert.Empty(h.violations);
        Assert.Equal(0, Log.ErrorCount);
    }
}
