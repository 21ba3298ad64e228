using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>A rigidbody whose node is switched off keeps its body, disabled, with its colliders' shapes, and takes it
/// up again when the node is switched on (balls come and go every round): no contacts while off, the body where
/// the node is and moving as it did, what changed meanwhile applied, nothing allocated for the switch itself.</summary>
public class PhysicsBodyReuseTests : PhysicsFixture
{
    static Node Dropped(string name, Vector2 at, float scale = 1f)
    {
        var b = Ball(name, at, 0.25f, scale: scale);
        b.AddComponent<Recorder>();
        return b;
    }

    [Fact]
    public void A_ball_switched_off_meets_nothing_and_comes_back_where_it_is_put_moving_as_it_was()
    {
        Box("floor", new Vector2(0, -2), new Vector2(20, 1));
        var ball = Dropped("ball", new Vector2(0, 0));
        Steps(3);
        ball.SetActive(false);
        // Nothing meets the switched-off ball: another one falls through its place.
        var other = Dropped("other", new Vector2(0, 1.5f));
        Steps(30);
        Assert.DoesNotContain(Recorder.Log, e => e.Contains("ball", StringComparison.Ordinal) && !e.StartsWith("other:enter:floor", StringComparison.Ordinal));
        Recorder.Log.Clear();

        ball.localPosition = new Vector2(5, 0);
        var rb = Body(ball);
        var v = rb.velocity;
        ball.SetActive(true);
        Assert.Equal(new Vector2(5, 0), rb.position);
        Assert.Equal(v, rb.velocity);
        Steps(90);
        Assert.InRange(ball.position.Y, -1.3f, -1.2f); // resting on the floor (top at -1.5, radius 0.25)
        Assert.InRange(ball.position.X, 4.9f, 5.1f);
        Assert.Equal(1, Count("ball:enter:floor"));
    }

    public static TheoryData<string> Changes => new() { "scale", "radius", "collider off", "layer" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_changed_while_the_ball_was_off_holds_when_it_is_back(string change)
    {
        Box("floor", new Vector2(0, -2), new Vector2(20, 1), layer: 0);
        var ball = Dropped("ball", new Vector2(0, 0));
        Steps(60);
        ball.SetActive(false);
        var circle = ball.GetComponent<CircleCollider2D>()!;
        switch (change)
        {
            case "scale": ball.localScale = new Vector2(2, 2); break;
            case "radius": circle.radius = 0.5f; break;
            case "collider off": circle.enabled = false; break;
            case "layer": ball.layer = 4; Physics2D.IgnoreLayerCollision(0, 4); break;
        }
        ball.localPosition = new Vector2(0, 0);
        ball.SetActive(true);
        Body(ball).velocity = Vector2.Zero;
        Recorder.Log.Clear();
        Steps(90);
        switch (change)
        {
            case "scale":
            case "radius":
                Assert.InRange(ball.position.Y, -1.05f, -0.95f); // twice the size: its centre half a unit above the floor
                Assert.Equal(1, Count("ball:enter:floor"));
                break;
            default:
                Assert.True(ball.position.Y < -3f, "it falls through the floor");
                // (the contact it had on the floor when it was switched off ends: that exit is all it hears)
                Assert.DoesNotContain(Recorder.Log, e => e.Contains(":enter:", StringComparison.Ordinal));
                break;
        }
    }

    [Fact]
    public void A_world_restarted_while_the_ball_was_off_gives_it_a_body_of_the_new_world()
    {
        Box("floor", new Vector2(0, -2), new Vector2(20, 1));
        var ball = Dropped("ball", new Vector2(0, 0));
        Steps(3);
        ball.SetActive(false);
        Physics2D.RestartWorld();
        ball.SetActive(true);
        Steps(90);
        Assert.InRange(ball.position.Y, -1.3f, -1.2f);
        Assert.Equal(1, Count("ball:enter:floor"));
    }

    [Fact]
    public void Switching_a_ball_off_and_on_again_allocates_nothing()
    {
        Box("floor", new Vector2(0, -2), new Vector2(20, 1));
        var ball = Dropped("ball", new Vector2(0, 0));
        Steps(5);
        for (int i = 0; i < 3; i++) { ball.SetActive(false); Steps(1); ball.SetActive(true); Steps(1); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            ball.SetActive(false);
            Steps(1);
            ball.localPosition = new Vector2(i % 5, 0);
            ball.SetActive(true);
            Steps(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
