using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>Stepping, time scale, gravity, forces, drag and how nodes follow bodies.</summary>
public class PhysicsStepTests : PhysicsFixture
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 50)]
    [InlineData(2.5f, 125)]
    public void Steps_follow_game_time(float scale, int expectedSteps)
    {
        Time.timeScale = scale;
        long before = Physics2D.stepCount;
        Frames(60);
        Assert.Equal(expectedSteps, Physics2D.stepCount - before);
    }

    [Fact]
    public void Nothing_moves_at_time_scale_zero()
    {
        var ball = Ball("ball", new Vector2(0, 5));
        Body(ball).velocity = new Vector2(3, 0);
        Time.timeScale = 0;
        Frames(30);
        Assert.Equal(new Vector2(0, 5), ball.position);
        Time.timeScale = 1;
        Frames(30);
        Assert.True(ball.position.X > 1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Gravity_scale_sets_the_fall(float gravityScale)
    {
        var ball = Ball("ball", new Vector2(0, 0));
        Body(ball).gravityScale = gravityScale;
        Steps(50); // one second
        float expected = -0.5f * 9.81f * gravityScale; // ½ g t², t = 1
        // The solver integrates velocity before position, so it falls a little (1/50 per step) further than ½ g t².
        Assert.InRange(ball.position.Y, expected * 1.03f - 1e-4f, expected * 0.99f + 1e-4f);
        Assert.Equal(0f, ball.position.X, 5);
    }

    [Theory]
    [InlineData(ForceMode2D.Force, 1f, 0f, 14f, 14f)]     // 700 × 0.02 / 1 for the one step, then kept
    [InlineData(ForceMode2D.Force, 2f, 0f, 7f, 7f)]
    [InlineData(ForceMode2D.Impulse, 1f, 7f, 7f, 7f)]         // at once
    [InlineData(ForceMode2D.Impulse, 2f, 3.5f, 3.5f, 3.5f)]
    public void Force_lasts_one_step_and_impulse_acts_at_once(ForceMode2D mode, float mass, float vxNow, float vxAfterStep, float vxAfterTwo)
    {
        var ball = Ball("ball", Vector2.Zero);
        var rb = Body(ball);
        rb.gravityScale = 0;
        rb.mass = mass;
        Steps(1);
        rb.AddForce(new Vector2(mode == ForceMode2D.Force ? 700 : 7, 0), mode);
        Assert.Equal(vxNow, rb.velocity.X, 3);
        Steps(1);
        Assert.Equal(vxAfterStep, rb.velocity.X, 3);
        Steps(1);
        Assert.Equal(vxAfterTwo, rb.velocity.X, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(10f)]
    public void Drag_divides_velocity_by_one_plus_step_times_drag(float drag)
    {
        var rb = Body(Ball("ball", Vector2.Zero));
        rb.gravityScale = 0;
        rb.drag = drag;
        rb.velocity = new Vector2(10, 0);
        Steps(1);
        Assert.Equal(10f / (1f + 0.02f * drag), rb.velocity.X, 4);
    }

    [Fact]
    public void Kinematic_body_moves_by_velocity_only()
    {
        var node = Ball("k", Vector2.Zero);
        var rb = Body(node);
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.velocity = new Vector2(1, 0);
        rb.AddForce(new Vector2(0, 1000));
        Steps(50);
        Assert.Equal(1f, node.position.X, 3);
        Assert.Equal(0f, node.position.Y, 5);
    }

    /// <summary>A weightless interpolated ball at the origin moving at 1 u/s along x.</summary>
    static (Node node, Rigidbody2D rb) InterpolatedBallMovingRight()
    {
        var node = Ball("ball", Vector2.Zero);
        var rb = Body(node);
        rb.gravityScale = 0;
        rb.interpolation = RigidbodyInterpolation2D.Interpolate;
        rb.velocity = new Vector2(1, 0);
        return (node, rb);
    }

    [Fact]
    public void Interpolated_node_shows_the_pose_between_the_last_two_steps()
    {
        var (node, rb) = InterpolatedBallMovingRight();
        // 0.03 s: one step (body at 0.02), a half step left over → node halfway between 0 and 0.02.
        Runtime.Frame(0.03f); Runtime.EndFrame();
        Assert.Equal(0.02f, rb.position.X, 4);
        Assert.Equal(0.01f, node.position.X, 4);
        // 0.01 s more: a second step (body at 0.04), nothing left over → node on the pose one step back.
        Runtime.Frame(0.01f); Runtime.EndFrame();
        Assert.Equal(0.04f, rb.position.X, 4);
        Assert.Equal(0.02f, node.position.X, 4);
        // A quarter step more: a quarter of the way to the body.
        Runtime.Frame(0.005f); Runtime.EndFrame();
        Assert.Equal(0.025f, node.position.X, 4);
    }

    /// <summary>
    /// Physics turned off and on again: the body goes on from its real pose when nothing moved the node (an
    /// interpolated node shows a pose up to one step behind it), and from the node when code moved it meanwhile.
    /// </summary>
    [Theory]
    [InlineData("untouched", 0.02f)]
    [InlineData("scaled only", 0.02f)]
    [InlineData("moved by code", 3f)]
    [InlineData("parent moved", 5.01f)]
    public void Turning_physics_back_on_starts_from_the_real_pose_unless_the_node_was_moved(string meanwhile, float expectedX)
    {
        var parent = new Node("parent");
        var (node, rb) = InterpolatedBallMovingRight();
        node.SetParent(parent);
        // One step (body at 0.02) and a half step left over: the node shows 0.01.
        Runtime.Frame(0.03f); Runtime.EndFrame();
        Assert.Equal(0.01f, node.position.X, 4);
        rb.simulated = false;
        switch (meanwhile)
        {
            case "scaled only": node.localScale = new Vector2(1.2f, 1.2f); break;
            case "moved by code": node.localPosition = new Vector2(3, 0); break;
            case "parent moved": parent.localPosition = new Vector2(5, 0); break;
        }
        rb.simulated = true;
        Assert.Equal(expectedX, rb.position.X, 4);
        Assert.Equal(expectedX, node.position.X, 4);
        // And it goes on from there at its own speed.
        Steps(1);
        Assert.Equal(expectedX + 0.02f, rb.position.X, 4);
    }

    [Fact]
    public void Node_moved_by_code_teleports_its_body_but_scale_changes_do_not()
    {
        var (node, rb) = InterpolatedBallMovingRight();
        Runtime.Frame(0.03f); Runtime.EndFrame();
        // Changing only the scale must not pull the body back to the interpolated pose.
        node.localScale = new Vector2(1.2f, 1.2f);
        Steps(1);
        Assert.Equal(0.04f, rb.position.X, 4);
        node.localPosition = new Vector2(3, 4);
        Steps(1);
        Assert.Equal(3.02f, rb.position.X, 4);
        Assert.Equal(4f, rb.position.Y, 4);
        Assert.Equal(1f, rb.velocity.X, 4);
    }

    [Fact]
    public void Body_follows_a_moved_parent()
    {
        var root = new Node("root");
        var child = new Node("child", root);
        var rb = child.AddComponent<Rigidbody2D>();
        child.AddComponent<CircleCollider2D>();
        rb.gravityScale = 0;
        Steps(1);
        root.localPosition = new Vector2(5, 0);
        Steps(1);
        Assert.Equal(5f, rb.position.X, 4);
    }

    [Fact]
    public void Simulated_off_freezes_the_body_and_keeps_its_velocity()
    {
        var node = Ball("ball", Vector2.Zero);
        var rb = Body(node);
        rb.gravityScale = 0;
        rb.velocity = new Vector2(2, 0);
        rb.simulated = false;
        Steps(10);
        Assert.Equal(0f, node.position.X, 5);
        rb.simulated = true;
        Steps(10);
        Assert.Equal(2f, rb.velocity.X, 4);
        Assert.Equal(0.4f, node.position.X, 3);
    }

    [Fact]
    public void Sleep_stops_the_body_until_woken()
    {
        var rb = Body(Ball("ball", new Vector2(0, 5)));
        Steps(1);
        rb.Sleep();
        Assert.Equal(Vector2.Zero, rb.velocity);
        Assert.True(rb.IsSleeping());
        float y = rb.position.Y;
        Steps(10);
        Assert.Equal(y, rb.position.Y, 5);
        rb.WakeUp();
        Steps(10);
        Assert.True(rb.position.Y < y - 0.1f);
    }

    [Fact]
    public void Rigidbody_on_an_inactive_node_keeps_its_settings_for_when_it_wakes()
    {
        var node = new Node("ball");
        node.SetActive(false);
        var rb = node.AddComponent<Rigidbody2D>();
        node.AddComponent<CircleCollider2D>();
        rb.gravityScale = 0;
        rb.velocity = new Vector2(1, 0);
        Steps(5);
        node.SetActive(true);
        Steps(50);
        Assert.Equal(1f, node.position.X, 3);
    }

    [Fact]
    public void Same_inputs_give_the_same_run()
    {
        (List<string> log, Vector2[] ends) Run()
        {
            Runtime.Reset();
            Recorder.Log = new List<string>();
            Walls(4, 6, new PhysicsMaterial2D { bounciness = 0.9f });
            var balls = new Node[12];
            for (int i = 0; i < balls.Length; i++)
            {
                balls[i] = Ball("b" + i, new Vector2(-1.5f + (i % 4), -1 + i / 4), 0.2f, material: new PhysicsMaterial2D { bounciness = 0.9f });
                balls[i].AddComponent<Recorder>();
                Body(balls[i]).velocity = new Vector2(3 - i * 0.5f, 2);
            }
            Frames(240);
            return (new List<string>(Recorder.Log), balls.Select(b => b.position).ToArray());
        }
        var first = Run();
        var second = Run();
        Assert.NotEmpty(first.log);
        Assert.Equal(first.log, second.log);
        Assert.Equal(first.ends, second.ends);
    }
}
