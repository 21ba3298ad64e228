/*
 * Checks the ball fleet in a running game: launching the stream, ending the round, temporary and
 * grown balls, clearing, rescuing strays, and the speed-up and skip offers. Most tests take a
 * harness that is ready to shoot, adjust the fleet's lists, release a shot with AimAndRelease and
 * then run frames or report balls back through removeRunBall. The state goes from startRun while
 * balls are fed to ballRuning once the stream ends, and to blockMove when the last ball is back.
 * Tests that add balls to readyBalls and rely on the count also set totalBalls to match.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

public class FleetTests
{
    static PlayHarness Ready()
    {
        var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        return h;
    }

    [Fact]
    public void Nearest_ready_ball_wins_and_a_tie_goes_to_the_earlier_one()
    {
        using var h = Ready();
        var f = h.fleet;
        f.readyPointOne!.position = new Vector2(1, 4);
        var p = f.readyPointOne.position;
        var a = f.newBall(0)!; var b = f.newBall(0)!; var c = f.newBall(0)!;
        // Physics is switched off for the three balls so that nothing but the assigned positions
        // decides their distances.
        a.rb.simulated = b.rb.simulated = c.rb.simulated = false;
        a.node.position = p + new Vector2(1, 0);
        b.node.position = p + new Vector2(0, 1);
        c.node.position = p + new Vector2(2, 2);
        f.readyBalls.Clear();
        // Distances are about 2.83 for c and exactly 1 for a and b. The farthest ball comes first,
        // so returning the head of the list would fail, and a stands before b to settle the tie.
        // At 0.5 b then wins despite its later place.
        f.readyBalls.AddRange(new[] { c, a, b });
        Assert.Same(a, f.Nearest());
        b.node.position = p + new Vector2(0, 0.5f);
        Assert.Same(b, f.Nearest());
    }

    /// <summary>Clears a boss field from its Update in the frame in which the stream's pause after the last
    /// launch runs out, so that the clear and the stream's next step fall in one frame.</summary>
    sealed class ClearAsTheStreamPauseEnds : Component
    {
        public Block? boss;
        public bool cleared;
        /// <summary>
        /// Negative until the last launch has been seen; after that it holds the game time at which
        /// the stream's pause ends.
        /// </summary>
        double until = -1;

        protected override void Update()
        {
            var f = BallsControl.inst!;
            var gm = GameMgr.getInst()!;
            // Does nothing until the test has handed over a boss, and stops after the single clear
            // so that the boss is not brought down twice.
            if (cleared || boss == null) return;
            // The last ball left in the routines of the frame before this one: its pause ends half a second later.
            if (until < 0 && gm.curGameState == gameState.startRun && f.readyBalls.Count == 0 && f.readyBall == null && f.runBalls.Count > 1)
                until = Time.timeD - Time.deltaTime + f.toReadyDelay;
            // The small tolerance covers rounding in the summed frame times. Without it the clear
            // could slip one frame past the stream's next step and miss the overlap being tested.
            if (until >= 0 && Time.timeD >= until - 1e-5)
            {
                cleared = true;
                boss.updateText(boss.curNum);
            }
        }
    }

    [Fact]
    public void A_stage_cleared_while_the_stream_still_feeds_stays_cleared()
    {
        using var h = Ready();
        var f = h.fleet;
        for (int i = 0; i < 2; i++) f.readyBalls.Add(f.newBall(0)!);
        // One ball is already up for the shot and not in readyBalls, hence the extra 1.
        f.totalBalls = f.readyBalls.Count + 1;
        h.field.clear();
        h.field.bossState = true;
        var boss = h.field.createNewBlock(new Vector2(0, h.field.startPos6.Y), (int)blockType.circle - 1).GetComponent<Block>()!;
        boss.initText(999, 900, 0, 1, false, true);
        var clearer = new Node("clearer").AddComponent<ClearAsTheStreamPauseEnds>();
        clearer.boss = boss;
        var overs = new List<int>();
        UIcontroller.inst!.GameOverHook = overs.Add;
        h.AimAndRelease(new Vector2(100, 200));
        Assert.True(h.RunUntil(() => clearer.cleared, 600, check: false));
        // A stream that carried on after the clear would move the state to ballRuning or end the
        // round. The 120 frames give it time to do so, and the single hook call and the gameOver
        // state show that it did not.
        h.Run(120, check: false);
        Assert.Equal(new[] { 1 }, overs);
        Assert.Equal(gameState.gameOver, h.gm.curGameState);
    }

    [Fact]
    public void Round_ends_exactly_when_the_last_running_ball_is_back()
    {
        using var h = Ready();
        var f = h.fleet;
        var extra = f.newBall(0)!;
        f.readyBalls.Add(extra);
        f.totalBalls = f.readyBalls.Count + 1;
        h.AimAndRelease(new Vector2(100, 200));
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.ballRuning, 600));
        Assert.True(f.runBalls.Count >= 2);
        // A copy is needed because each removal shortens runBalls, and the test still uses the
        // last ball after it has left the list.
        var balls = f.runBalls.ToArray();
        for (int i = 0; i < balls.Length - 1; i++)
        {
            f.removeRunBall(balls[i]);
            Assert.Equal(gameState.ballRuning, h.gm.curGameState);
        }
        f.removeRunBall(balls[^1]);
        // The state changes inside the removeRunBall call itself, with no frame in between. At
        // that moment the returned balls are all in readyBalls and none is left in willReadyBalls.
        Assert.Equal(gameState.blockMove, h.gm.curGameState);
        Assert.Empty(f.willReadyBalls);
        Assert.Equal(balls.Length, f.readyBalls.Count);
        f.removeRunBall(balls[^1]); // a second report for the same ball changes nothing
        Assert.Equal(balls.Length, f.readyBalls.Count);
    }

    [Fact]
    public void A_temporary_ball_counts_while_it_flies_and_never_returns_to_the_pool()
    {
        using var h = Ready();
        var f = h.fleet;
        int total = f.totalBalls;
        h.AimAndRelease(new Vector2(100, 200));
        // The second argument becomes the ballType, and 1 marks a temporary ball. It raises both
        // totalBalls and curTempBall, and removal must take both back, or the fleet would wait for
        // or count a ball that no longer exists.
        f.createBall(new Vector2(0, 0), 1, 0);
        Assert.Equal(total + 1, f.totalBalls);
        Assert.Equal(1, f.curTempBall);
        var temp = f.runBalls.Single(b => b.ballType == 1);
        f.removeRunBall(temp);
        Assert.Equal(total, f.totalBalls);
        Assert.Equal(0, f.curTempBall);
        Assert.DoesNotContain(temp, f.willReadyBalls);
        // By the end of the frame it has left the game: switched off and out of the fleet (kept for a later
        // temporary ball) or destroyed.
        h.Run(1);
        Assert.True(temp.node.isDestroyed || (!temp.node.activeInHierarchy && temp.node.parent != f.node));
    }

    [Fact]
    public void A_temporary_ball_that_landed_comes_back_as_a_fresh_one()
    {
        using var h = Ready();
        var f = h.fleet;
        h.AimAndRelease(new Vector2(100, 200));
        f.createBall(new Vector2(0, 0), 1, 0);
        var first = f.runBalls.Single(b => b.ballType == 1);
        // The look and physics settings are recorded before anything alters the ball, so that the
        // reused one can be compared with them.
        var fresh = (layer: first.node.layer, scale: first.node.localScale, color: first.GetComponent<ShapeRenderer>()!.color,
            interpolation: first.rb.interpolation);
        // It grows, flies fast, lands on the floor: all of that must be gone when it comes back.
        first.changeBig();
        first.addSpeed();
        int big = f.bigBallNum;
        // Both counts are taken while the ball is alive and big. Landing lowers each by one; the
        // next temporary ball brings totalBalls back to total, but bigBallNum stays at big - 1
        // because the ball returns small.
        int total = f.totalBalls;
        // Just above the floor and moving down at 8, the ball lands within a few frames, so it
        // leaves through the normal landing path and not through a direct removeRunBall call.
        first.rb.position = new Vector2(0, GameWorld.FloorY + 0.2f);
        first.rb.velocity = new Vector2(0, -8);
        Assert.True(h.RunUntil(() => !f.runBalls.Contains(first), 120));
        Assert.Equal(big - 1, f.bigBallNum);
        // The landed ball leaves the fleet by the end of the frame; only after that can createBall
        // hand out the same object again.
        h.Run(1);

        f.createBall(new Vector2(0.5f, 1), 1, 0);
        var again = f.runBalls.Single(b => b.ballType == 1);
        Assert.Same(first, again);
        Assert.Equal(total, f.totalBalls);
        Assert.Equal(1, f.curTempBall);
        Assert.Equal(big - 1, f.bigBallNum);
        Assert.Same(f.node, again.node.parent);
        Assert.True(again.node.activeInHierarchy);
        Assert.Equal(ballState.run, again.curType);
        Assert.False(again.isBig);
        Assert.Equal(1f, again.hitPow);
        Assert.Equal(fresh.layer, again.node.layer);
        Assert.Equal(fresh.scale, again.node.localScale);
        Assert.Equal(fresh.color, again.GetComponent<ShapeRenderer>()!.color);
        Assert.Equal(fresh.interpolation, again.rb.interpolation);
        // It pops up where it was made, and flies on into the field.
        Assert.True(Vector2.Distance(new Vector2(0.5f, 1), again.node.position) < 0.05f);
        h.Run(2);
        Assert.True(again.rb.velocity.Y > 0, $"v {again.rb.velocity}");
    }

    [Fact]
    public void A_temporary_ball_that_grew_takes_its_big_count_with_it()
    {
        using var h = Ready();
        var f = h.fleet;
        h.AimAndRelease(new Vector2(100, 200));
        int big = f.bigBallNum;
        f.createBall(new Vector2(0, 0), 1, 0);
        var temp = f.runBalls.Single(b => b.ballType == 1);
        // Growing adds one to bigBallNum. The removal has to take it off again, or the count would
        // stay too high after the ball is gone.
        temp.changeBig();
        Assert.Equal(big + 1, f.bigBallNum);
        f.removeRunBall(temp);
        Assert.Equal(big, f.bigBallNum);
    }

    [Fact]
    public void Skip_outside_the_flight_does_nothing()
    {
        using var h = Ready();
        // The two extra balls keep the stream feeding after the release, so the state is still
        // startRun when skipRun is called.
        h.fleet.readyBalls.Add(h.fleet.newBall(0)!);
        h.fleet.readyBalls.Add(h.fleet.newBall(0)!);
        h.AimAndRelease(new Vector2(100, 200));
        Assert.Equal(gameState.startRun, h.gm.curGameState);
        var running = h.fleet.runBalls.ToArray();
        h.fleet.skipRun();
        Assert.All(running, b => Assert.Equal(ballState.run, b.curType));
    }

    [Fact]
    public void Clear_leaves_no_ball_and_no_offer()
    {
        using var h = Ready();
        h.AimAndRelease(new Vector2(100, 200));
        h.Run(30);
        // Set by hand because 30 frames are too few for the offer to appear; otherwise the check
        // for false would pass even if clear left the flag alone.
        h.gm.canAddSpeed = true;
        h.fleet.clear();
        h.Run(1);
        Assert.Empty(h.fleet.readyBalls);
        Assert.Empty(h.fleet.runBalls);
        Assert.Null(h.fleet.waitBall);
        Assert.False(h.gm.canAddSpeed);
        Assert.DoesNotContain(h.fleet.node.Children, n => n.GetComponent<Ball>() != null);
    }

    [Fact]
    public void A_ball_pushed_out_of_the_field_is_back_within_about_a_second()
    {
        using var h = Ready();
        h.AimAndRelease(new Vector2(100, 200));
        var b = h.fleet.runBalls[0];
        // With no speed and no gravity the ball cannot come back by itself, so only the fleet's
        // watch can turn it to wait. The 75 frames allow for a check that runs about once a
        // second.
        b.node.position = new Vector2(4.5f, 0);
        b.rb.velocity = Vector2.Zero;
        b.rb.gravityScale = 0;
        Assert.True(h.RunUntil(() => b.curType == ballState.wait, 75, check: false));
        Assert.Equal(Ball.LayerReturning, b.node.layer);
    }

    [Fact]
    public void Balls_thrown_hard_into_the_pool_stay_in_it()
    {
        // Balls on the way back are in discrete mode; the pool's thin walls must still hold them when they
        // come in faster than anything in play does (about 11 u/s).
        using var h = Ready();
        var balls = new List<Ball>();
        for (int i = 0; i < 24; i++)
        {
            var b = h.fleet.newBall(0)!;
            b.curType = ballState.wait;
            b.node.layer = Ball.LayerReturning;
            b.rb.collisionDetectionMode = CollisionDetectionMode2D.Discrete;
            // Lays the balls out in six columns and four rows: ball 23 is in column 5 and row 3,
            // at PoolLeft + 1.7 and PoolBottom + 1.85. Even and odd balls start in opposite
            // directions, so they hit each other as well as the walls.
            float x = GameWorld.PoolLeft + 0.2f + (i % 6) * 0.3f;
            b.node.position = new Vector2(x, GameWorld.PoolBottom + 0.8f + (i / 6) * 0.35f);
            // 15 on each axis is about 21 units a second, roughly twice the fastest speed in play.
            b.rb.velocity = new Vector2(i % 2 == 0 ? 15 : -15, -15);
            balls.Add(b);
        }
        // watched every frame: a ball that fell out would be put back by the fleet's watch within a second
        for (int f = 0; f < 90; f++)
        {
            h.Run(1, check: false);
            foreach (var b in balls)
            {
                var p = b.node.position;
                Assert.True(p.X > GameWorld.PoolLeft && p.X < GameWorld.PoolRight && p.Y > GameWorld.PoolBottom,
                    $"frame {f}: a ball at {p} left the pool");
            }
        }
    }

    [Fact]
    public void A_resting_ball_that_fell_out_of_the_pool_is_put_back()
    {
        using var h = Ready();
        var b = h.fleet.newBall(0)!;
        b.curType = ballState.wait;
        // Without gravity the ball would stay at y = 1, so a height above 2.7 after 70 frames can
        // only come from being put back.
        b.rb.gravityScale = 0;
        b.node.position = new Vector2(0, 1);
        h.Run(70, check: false);
        Assert.True(b.node.position.Y > 2.7f);
    }

    [Fact]
    public void Speed_up_is_offered_after_five_seconds_and_skip_fifteen_seconds_after_the_stream()
    {
        using var h = Ready();
        var f = h.fleet;
        // Fourteen extra balls make the stream last beyond the speed-up check at 5.3 s. If it
        // ended sooner, streamEnd would be read too late and the skip times below would be off.
        for (int i = 0; i < 14; i++) f.readyBalls.Add(f.newBall(0)!);
        f.totalBalls = f.readyBalls.Count + 1;
        h.AimAndRelease(new Vector2(100, 200));
        float launched = Time.time;
        // Each offer is checked 0.3 s before and 0.3 s after its due time, which leaves room for
        // whole frames without accepting a clearly wrong delay.
        Assert.True(h.RunUntil(() => Time.time - launched >= 4.7f, 600));
        Assert.False(h.gm.canAddSpeed);
        Assert.True(h.RunUntil(() => Time.time - launched >= 5.3f, 600));
        Assert.True(h.gm.canAddSpeed);
        Assert.True(UIcontroller.inst!.addSpeedBtn!.Find("Image")!.ActiveSelf);

        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.ballRuning, 1200));
        float streamEnd = Time.time;
        foreach (var b in f.runBalls) b.rb.simulated = false; // hold the round open
        var skip = RunGameUI.inst!.skipBtn!;
        Assert.True(h.RunUntil(() => Time.time - streamEnd >= 14.7f, 1200, check: false));
        Assert.False(skip.node.ActiveSelf);
        Assert.True(h.RunUntil(() => Time.time - streamEnd >= 15.3f, 100, check: false));
        Assert.True(skip.node.ActiveSelf);

        // The balls must move again before the skip is pressed, since they still have to get home
        // for the round to reach canShoot. By then the button is hidden and the time scale is back
        // at 1.
        foreach (var b in f.runBalls) b.rb.simulated = true;
        skip.onClick.Invoke();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 600));
        Assert.False(skip.node.ActiveSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(h.violations);
    }
}
