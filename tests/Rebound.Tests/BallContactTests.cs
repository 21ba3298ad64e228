/*
 * Checks what a ball does when it touches walls, blocks and items. Each test takes a launched ball
 * from Flying and, where it needs a target, sets one up with Place. The wall and speed cap tests
 * run real frames and read the resulting velocity. The others call contactEnter or triggerEnter
 * directly, so the ball's path and the timing of the flight play no part in the result.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

public class BallContactTests
{
    /// <summary>
    /// Waits until the game accepts a shot, fires one and hands back the first running ball. The
    /// harness comes back undisposed, so each caller takes it over with a using declaration.
    /// </summary>
    static (PlayHarness h, Ball ball) Flying()
    {
        var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        h.AimAndRelease(new Vector2(100, 200));
        var ball = h.fleet.runBalls[0];
        return (h, ball);
    }

    static Block Place(PlayHarness h, blockType kind, int num, Vector2 local)
    {
        // The create call takes an index one below the enum value, hence the subtraction.
        var b = h.field.createNewBlock(local, (int)kind - 1);
        var blk = b.GetComponent<Block>()!;
        blk.initText(num, 900 + h.field.blockLst.Count, 0, 1, false, true);
        return blk;
    }

    /// <summary>A slow ball against a side wall gets a push off it; its sideways part varies from push to push.</summary>
    [Theory]
    [InlineData("leftline", 1)]
    [InlineData("rightline", -1)]
    public void A_slow_ball_on_a_side_wall_is_pushed_off_it_by_a_varying_amount(string wall, int away)
    {
        var (h, ball) = Flying();
        using var _ = h;
        h.field.clear();
        float r = 0.5f * ball.node.localScale.X;
        // Puts the ball's outer edge exactly at x 2.45 on the tested side. For the left wall away
        // is 1, so with a radius of 0.2 the centre lies at -2.25 and the edge at -2.45.
        var rest = new Vector2(-away * (2.45f - r), 1.5f);
        var pushes = new List<float>();
        for (int trial = 0; trial < 8; trial++)
        {
            // The ball comes to rest against the wall: held still there until the wall pushes it off.
            for (int f = 0; f < 10; f++)
            {
                ball.node.position = rest;
                ball.rb.velocity = Vector2.Zero;
                h.Run(1, check: false);
                // Velocity was zeroed before this frame, so a sideways speed above 1 can only come
                // from a push in this frame. If none comes in ten frames, a value near zero is
                // recorded and the range check below fails.
                if (MathF.Abs(ball.rb.velocity.X) > 1) break;
            }
            pushes.Add(ball.rb.velocity.X);
        }
        Assert.Equal(wall, away > 0 ? h.field.leftlineTr!.name : h.field.rightlineTr!.name);
        // edgePower 2.5 plus a draw between 0 and lowSpeedPowerOffset 1, away from the wall.
        Assert.All(pushes, v => Assert.InRange(v * away, 2.3f, 3.7f));
        // Eight pushes must give at least four different values at two decimals: a constant push
        // fails, while a few chance repeats do not.
        Assert.True(pushes.Select(v => MathF.Round(v, 2)).Distinct().Count() >= 4, string.Join(" ", pushes));
    }

    /// <summary>A fast bounce off a block is capped; the log tells of it only when debug lines are asked for.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_speed_cap_is_a_debug_line_not_an_information_line(bool debug)
    {
        var (h, ball) = Flying();
        using var _ = h;
        try
        {
            // This switch is static and outlives the test, so the finally block turns it off even
            // when an assertion throws.
            Log.DebugEnabled = debug;
            h.field.clear();
            var blk = Place(h, blockType.circle, 500, new Vector2(0, 0));
            h.Run(1, check: false);
            float vyMax = 0;
            for (int i = 0; i < 60 && !Log.Captured.Any(l => l.Contains("speed cap")); i++)
            {
                // Frames 0, 20 and 40 each throw the ball down again from 1.2 above the block,
                // giving three chances of a fast bounce.
                if (i % 20 == 0)
                {
                    ball.node.position = blk.node.position + new Vector2(0, 1.2f);
                    ball.rb.velocity = new Vector2(0, -30);
                }
                h.Run(1, check: false);
                // Keeps the highest upward speed of all frames, since the ball has slowed again by
                // the time the loop ends.
                vyMax = MathF.Max(vyMax, ball.rb.velocity.Y);
            }
            // It bounced up fast (the same bounce that writes the line when debug lines are on).
            Assert.True(vyMax > 12, $"vy {vyMax}");
            // With debug off, the speed check above is what gives the missing line its meaning:
            // the bounce did happen and was not logged.
            Assert.Equal(debug, Log.Captured.Any(l => l.StartsWith("ball speed cap vy ")));
        }
        finally { Log.DebugEnabled = false; }
    }

    [Fact]
    public void A_big_ball_takes_two_from_a_block_and_the_block_goes_below_one()
    {
        var (h, ball) = Flying();
        using var _ = h;
        var blk = Place(h, blockType.circle, 3, new Vector2(0, 2));
        // The big hit takes the block from 3 to 1, and at 1 it stays on the field. Back at normal
        // size, the next hit brings it below 1 and it leaves the list.
        ball.changeBig();
        ball.contactEnter(blk.node);
        Assert.Equal(1f, blk.curNum);
        Assert.Contains(blk.node, h.field.blockLst);
        ball.changeOri();
        ball.contactEnter(blk.node);
        Assert.DoesNotContain(blk.node, h.field.blockLst);
    }

    [Fact]
    public void The_third_hit_in_a_row_on_one_block_gets_the_kick()
    {
        var (h, ball) = Flying();
        using var _ = h;
        // At 50 neither block can break during the five hits, so only the run of hits decides the
        // outcome.
        var a = Place(h, blockType.circle, 50, new Vector2(-1, 2));
        var b = Place(h, blockType.circle, 50, new Vector2(1, 2));
        ball.contactEnter(a.node);
        Assert.False(ball.haveforce);
        ball.contactEnter(a.node);
        Assert.False(ball.haveforce);
        ball.contactEnter(a.node);
        Assert.True(ball.haveforce);
        // Touching another block ends the run: the force goes and the count restarts at 0, so the
        // second hit on b is still too early for a kick.
        ball.contactEnter(b.node);
        Assert.False(ball.haveforce);
        Assert.Equal(0, ball.someBlockColliderCount);
        ball.contactEnter(b.node);
        Assert.False(ball.haveforce);
    }

    [Fact]
    public void At_the_ball_cap_a_big_ball_stays_big_and_the_grow_item_is_still_taken()
    {
        var (h, ball) = Flying();
        using var _ = h;
        var item = Place(h, blockType.beBig, 1, new Vector2(0, 2));
        ball.changeBig();
        // Raising the counter to the cap is enough; no real balls need to be made.
        h.fleet.totalBalls = h.fleet.maxBalls;
        int running = h.fleet.runBalls.Count;
        ball.triggerEnter(item.node);
        Assert.True(ball.isBig);
        Assert.Equal(running, h.fleet.runBalls.Count);
        Assert.DoesNotContain(item.node, h.field.blockLst);
    }

    [Fact]
    public void Below_the_cap_a_big_ball_splits_on_a_grow_item()
    {
        var (h, ball) = Flying();
        using var _ = h;
        var item = Place(h, blockType.beBig, 1, new Vector2(0, 2));
        // The ball must already be big, because it is a second growth that turns into a split.
        ball.changeBig();
        int total = h.fleet.totalBalls;
        ball.triggerEnter(item.node);
        Assert.False(ball.isBig);
        Assert.Equal(total + 1, h.fleet.totalBalls);
    }

    [Fact]
    public void At_the_temporary_ball_cap_a_temp_block_is_left_alone()
    {
        var (h, ball) = Flying();
        using var _ = h;
        var item = Place(h, blockType.newTempBall, 1, new Vector2(0, 2));
        h.fleet.curTempBall = h.fleet.maxTempBall;
        int running = h.fleet.runBalls.Count;
        ball.contactEnter(item.node);
        Assert.Equal(running, h.fleet.runBalls.Count);
        Assert.DoesNotContain(item, h.field.willRemoveItem);
        // The same item is used again with room under the cap, which shows that the refused
        // contact did not use it up.
        h.fleet.curTempBall = 0;
        ball.contactEnter(item.node);
        Assert.Equal(running + 1, h.fleet.runBalls.Count);
        Assert.Contains(item, h.field.willRemoveItem);
    }
}
