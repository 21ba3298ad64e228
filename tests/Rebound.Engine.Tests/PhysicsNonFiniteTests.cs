using System.Diagnostics;
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>No position, velocity or force that is not a finite number reaches the physics library: each is
/// refused with one log line and the world steps on as usual.</summary>
public sealed class PhysicsNonFiniteTests : PhysicsFixture
{
    public PhysicsNonFiniteTests()
    {
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    public override void Dispose()
    {
        Log.CaptureLines = false;
        Log.ToConsole = true;
        Log.ClearCaptured();
        base.Dispose();
    }

    static List<string> Errors() => Log.Captured.Where(l => l.StartsWith("ERROR physics:", StringComparison.Ordinal)).ToList();

    /// <summary>A pile of balls on a floor among blocks, the kind of world a NaN block used to stall.</summary>
    static List<Node> Pile()
    {
        Walls(8, 8);
        var balls = new List<Node>();
        for (int i = 0; i < 20; i++)
        {
            var b = Ball("ball" + i, new Vector2(-3 + 0.3f * i, 2 + (i % 3)), radius: 0.12f);
            Body(b).collisionDetectionMode = CollisionDetectionMode2D.Continuous;
            Body(b).velocity = new Vector2(1.5f, -6);
            balls.Add(b);
        }
        return balls;
    }

    public static TheoryData<string, float, float> NonFinite => new()
    {
        { "NaN x", float.NaN, 0 },
        { "infinite y", 0, float.PositiveInfinity },
        { "both", float.NegativeInfinity, float.NaN },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_static_block_placed_at_a_non_finite_position_stays_out_of_the_world_until_it_gets_a_real_one(string what, float x, float y)
    {
        var balls = Pile();
        var block = Box("block", new Vector2(x, y), new Vector2(0.6f, 0.6f));
        var clock = Stopwatch.StartNew();
        Steps(120);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{what}: two seconds of physics took {clock.Elapsed}");
        Assert.All(balls, b => Assert.True(float.IsFinite(b.position.X) && float.IsFinite(b.position.Y), b.name));
        var line = Assert.Single(Errors());
        Assert.Contains("node 'block'", line);

        // Moved to a real place, it is in the world again: a ball dropped on it rests on it.
        block.localPosition = new Vector2(0, -2);
        var probe = Ball("probe", new Vector2(0, 0), radius: 0.2f);
        Steps(150);
        Assert.InRange(probe.position.Y, -2 + 0.3f + 0.2f - 0.05f, -2 + 0.3f + 0.2f + 0.05f);
        // And back to NaN again: out again, without another line.
        block.localPosition = new Vector2(float.NaN, 0);
        Steps(100);
        Assert.True(probe.position.Y < -3f);
        Assert.Single(Errors());
    }

    [Fact]
    public void A_non_finite_velocity_force_position_or_move_given_to_a_body_is_refused_and_the_body_keeps_moving_as_it_did()
    {
        var ball = Ball("ball", new Vector2(0, 2));
        var rb = Body(ball);
        rb.gravityScale = 0;
        rb.velocity = new Vector2(1, 0);
        rb.velocity = new Vector2(float.NaN, 0);
        rb.AddForce(new Vector2(0, float.PositiveInfinity), ForceMode2D.Impulse);
        rb.position = new Vector2(float.NaN, float.NaN);
        rb.MovePosition(new Vector2(float.NaN, 2));
        rb.angularVelocity = float.PositiveInfinity;
        Steps(50);
        Assert.Equal(1f, ball.position.X, 2);
        Assert.Equal(2f, ball.position.Y, 3);
        Assert.Equal(new Vector2(1, 0), rb.velocity);
        // One line for the body, however many values it was given.
        Assert.Single(Errors());

        // A node moved to NaN by code: the body stays where it was.
        var other = Ball("other", new Vector2(3, 3));
        Body(other).gravityScale = 0;
        Steps(1);
        other.localPosition = new Vector2(float.NaN, 3);
        Steps(10);
        Assert.Equal(new Vector2(3, 3), Body(other).position);
        Assert.Equal(2, Errors().Count);
    }
}
