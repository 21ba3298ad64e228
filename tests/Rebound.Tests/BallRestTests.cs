using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>
/// A ball never comes to rest on the field: not on a block, not against a wall, not on the floor or at the foot
/// of a lift. Only the pool (and the ride up a channel) holds balls.
/// </summary>
public class BallRestTests
{
    const float FrameTime = 1f / 60f;
    /// <summary>Top of the bottom zone (world y): a landed ball rolls below it.</summary>
    const float BottomZoneTop = GameWorld.FloorY + 0.5f;

    static (PlayHarness h, Ball ball) Flying()
    {
        var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        h.AimAndRelease(new Vector2(100, 200));
        var ball = h.fleet.runBalls[0];
        h.field.clear();
        return (h, ball);
    }

    /// <summary>A block of the kind at 0 degrees at a local field position, with a number no ball breaks here.</summary>
    static Block Place(PlayHarness h, blockType kind, Vector2 local)
    {
        var b = h.field.createNewBlock(local, (int)kind - 1);
        var blk = b.GetComponent<Block>()!;
        blk.initText(500, 900 + h.field.blockLst.Count, 0, 1, false, true);
        // The endless mode turns new blocks at random: this one stands straight.
        b.localRotation = 0;
        h.Run(1, check: false);
        return blk;
    }

    /// <summary>The highest point of the block at world x (a ray cast down on the block layer).</summary>
    static float TopAt(Block blk, float x)
    {
        var hit = Physics2D.Raycast(new Vector2(x, blk.node.position.Y + 2), new Vector2(0, -1), 4, 1 << Ball.LayerBlock);
        Assert.True(hit.collider != null, "no block under x " + x);
        return hit.point.Y;
    }

    /// <summary>The ball in flight, after its first contact (falling and bouncing), held still at a point.</summary>
    static void HoldAt(Ball ball, Vector2 p)
    {
        ball.applyPhysicsSettings();
        ball.rb.position = p;
        ball.rb.velocity = Vector2.Zero;
    }

    /// <summary>Frames until the condition holds (seconds of game time), or -1.</summary>
    static float SecondsUntil(PlayHarness h, Func<bool> cond, float maxSeconds)
    {
        int frames = (int)(maxSeconds / FrameTime);
        for (int i = 0; i <= frames; i++)
        {
            if (cond()) return i * FrameTime;
            h.Run(1, check: false);
        }
        return -1;
    }

    public static TheoryData<blockType> SolidKinds => new()
    {
        blockType.circle, blockType.triangle, blockType.diamond, blockType.pentagon, blockType.hexagon,
        blockType.stone, blockType.changeStone, blockType.changeStone_close, blockType.adsNewBall, blockType.gold,
    };

    /// <summary>A ball let go just above the top of a block, standing at 0 degrees, slides or is pushed off it.</summary>
    [Theory]
    [MemberData(nameof(SolidKinds))]
    public void A_ball_dropped_on_top_of_a_block_leaves_it(blockType kind)
    {
        var (h, ball) = Flying();
        using var _ = h;
        var blk = Place(h, kind, new Vector2(0, 1));
        float r = 0.5f * ball.node.localScale.X;
        var c = blk.node.position;
        HoldAt(ball, new Vector2(c.X, TopAt(blk, c.X) + r + 0.01f));
        float t = SecondsUntil(h, () => ball.rb.position.Y < c.Y - 0.6f, 3f);
        Assert.True(t >= 0, $"{kind}: the ball still sits at {ball.rb.position} v {ball.rb.velocity} after 3 s");
    }

    /// <summary>
    /// A ball in the corner between a side wall and the flat top of a block standing against it, or just against
    /// the wall, gets away.
    /// </summary>
    [Theory]
    [InlineData(-1, blockType.changeStone)]
    [InlineData(1, blockType.changeStone)]
    [InlineData(-1, blockType.stone)]
    [InlineData(1, blockType.stone)]
    [InlineData(-1, blockType.none)]
    [InlineData(1, blockType.none)]
    public void A_ball_against_a_side_wall_gets_away(int side, blockType under)
    {
        var (h, ball) = Flying();
        using var _ = h;
        float r = 0.5f * ball.node.localScale.X;
        float wallX = side * GameWorld.WallX;
        var at = new Vector2(wallX - side * (r + 0.005f), 1.5f);
        float below = at.Y - 0.6f;
        if (under != blockType.none)
        {
            var blk = Place(h, under, Vector2.Zero);
            // Push the block against the wall.
            var probe = Physics2D.Raycast(blk.node.position + new Vector2(side, 0), new Vector2(-side, 0), 2, 1 << Ball.LayerBlock);
            Assert.True(probe.collider != null);
            float halfWidth = MathF.Abs(probe.point.X - blk.node.position.X);
            blk.node.localPosition = new Vector2(wallX - side * (halfWidth + 0.01f), blk.node.localPosition.Y);
            h.Run(1, check: false);
            at = new Vector2(at.X, TopAt(blk, at.X - side * 0.02f) + r + 0.01f);
            below = blk.node.position.Y - 0.6f;
        }
        HoldAt(ball, at);
        float t = SecondsUntil(h, () => ball.rb.position.Y < below, 3f);
        Assert.True(t >= 0, $"the ball still sits at {ball.rb.position} v {ball.rb.velocity} after 3 s");
    }

    /// <summary>
    /// Balls of a stream come down one path, so each reaches the floor at its own point of a physics step. At
    /// every such point a landing ball rolls along the floor to a lift: it neither bounces back up into the field
    /// (a landing in the same step as the entry of the bottom zone kept the flight's bounciness) nor stalls at the
    /// foot of a side wall (turning physics off and on put the ball back where it was drawn, a step higher).
    /// </summary>
    [Theory]
    [InlineData(-1.2f, 3.66f)]
    [InlineData(2.10f, 3.38f)]
    [InlineData(-2.10f, -3.38f)]
    [InlineData(0.9f, -0.3f)]
    public void A_landing_ball_rolls_to_a_lift_wherever_in_a_step_it_lands(float x, float vx)
    {
        var (h, ball) = Flying();
        using var _ = h;
        const float vy = -13.6f;
        float stepDrop = -vy * Time.fixedDeltaTime;
        for (int phase = 0; phase < 10; phase++)
        {
            ball.rb.position = new Vector2(x, -3.2f - phase * stepDrop / 10);
            ball.rb.velocity = new Vector2(vx, vy);
            float highest = float.MinValue;
            bool landed = false;
            float t = SecondsUntil(h, () =>
            {
                if (ball.bottomForce) landed = true;
                if (landed) highest = MathF.Max(highest, ball.rb.position.Y);
                return MathF.Abs(ball.rb.position.X) > GameWorld.ChannelIn;
            }, 1.5f);
            Assert.True(landed, $"phase {phase}: never landed");
            Assert.True(highest < BottomZoneTop, $"phase {phase}: thrown back up to y {highest}");
            Assert.True(t >= 0, $"phase {phase}: still on the floor at {ball.rb.position} v {ball.rb.velocity}");
            // Back into flight for the next drop.
            ball.startRun(Vector2.Zero);
        }
    }

    /// <summary>A ball stopped on a lift (another ball in the channel held it up, or it fell back) is thrown up again.</summary>
    [Theory]
    [InlineData(-1, 0f)]
    [InlineData(1, 0f)]
    [InlineData(-1, 4f)]
    [InlineData(1, 4f)]
    public void A_ball_that_stalls_on_a_lift_is_thrown_up_again(int side, float y)
    {
        var (h, ball) = Flying();
        using var _ = h;
        float r = 0.5f * ball.node.localScale.X;
        var at = new Vector2(side * (GameWorld.ChannelOut - r - 0.005f), y == 0 ? GameWorld.FloorY + r + 0.005f : y);
        // On its way back, up against the lift, held still for a while: the contact with the lift goes on.
        ball.node.layer = Ball.LayerReturning;
        ball.curType = ballState.bottom;
        ball.bottomForce = true;
        for (int i = 0; i < 10; i++)
        {
            ball.rb.position = at;
            ball.rb.velocity = Vector2.Zero;
            h.Run(1, check: false);
        }
        ball.rb.velocity = Vector2.Zero;
        float t = SecondsUntil(h, () => ball.curType == ballState.wait, 3f);
        Assert.True(t >= 0, $"still at {ball.rb.position} v {ball.rb.velocity} after 3 s");
    }

    /// <summary>
    /// A returned ball can fall back down its channel before it settles in the pool and land on the floor once
    /// more. Its next flight still lands: it turns yellow and rolls for a lift.
    /// </summary>
    [Fact]
    public void A_ball_that_landed_on_its_way_back_lands_again_in_its_next_flight()
    {
        using var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        h.field.clear();
        var ball = h.fleet.waitBall!;
        ball.bottomForce = true;
        // Straight down the middle of an empty field.
        var launcher = ShootControl.inst!.oriScreenPos;
        h.AimAndRelease(new Vector2(launcher.X, launcher.Y + 300));
        Assert.Contains(ball, h.fleet.runBalls);
        var pic = ball.GetComponent<SpriteRenderer>();
        Renderer look = pic != null && pic.enabled ? pic : ball.GetComponent<ShapeRenderer>()!;
        float t = SecondsUntil(h, () => ball.rb.position.Y < GameWorld.FloorY + 0.2f, 3f);
        Assert.True(t >= 0);
        h.Run(3, check: false);
        Assert.True(ball.bottomForce);
        Assert.True(look.color.b < 0.1f, $"colour {look.color}");
        Assert.True(MathF.Abs(ball.rb.velocity.X) > 8, $"v {ball.rb.velocity}");
    }

    /// <summary>
    /// Played by the autoplayer, which never presses skip here: every round of these endless runs ends by itself,
    /// the last ball back well within half a minute of the last launch. (Before the landing was mended this run
    /// held up its fourteenth round: four landed balls thrown back up into a corner by the right wall.)
    /// </summary>
    [Theory]
    [InlineData(4, 30)]
    public void Autoplayed_rounds_end_without_the_skip(int seed, int rounds)
    {
        using var h = new PlayHarness(seed);
        var player = new AutoPlayer(new AutoPlayer.Settings { useSkip = false });
        player.Attach(h.host);
        double streamEnd = -1;
        var prev = h.gm.curGameState;
        double longest = 0;
        int ended = 0;
        for (int f = 0; f < 60 * 60 * 60 && player.shots < rounds; f++)
        {
            h.Run(1, check: false);
            var s = h.gm.curGameState;
            if (s == gameState.ballRuning && prev != gameState.ballRuning) streamEnd = Time.timeD;
            if (streamEnd >= 0)
            {
                double tail = Time.timeD - streamEnd;
                Assert.True(tail < 30, $"round {player.shots}: balls still out {tail:0} s after the last launch: " +
                    string.Join("; ", h.fleet.runBalls.Select(b => $"{b.curType} at {b.rb.position} v {b.rb.velocity}")));
                if (s != gameState.ballRuning)
                {
                    longest = Math.Max(longest, tail);
                    ended++;
                    streamEnd = -1;
                }
            }
            prev = s;
        }
        Assert.True(ended >= rounds / 2, $"{ended} rounds ended");
    }
}
