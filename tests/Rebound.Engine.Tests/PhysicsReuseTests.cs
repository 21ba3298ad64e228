using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>A static collider switched off keeps its body in the world, disabled, and takes it up again when it is
/// switched on (pooled blocks come and go all the time): no contacts while it is off, contacts as before once it is
/// back wherever it was put, its changes meanwhile applied, and nothing allocated for the switch itself.</summary>
public class PhysicsReuseTests : PhysicsFixture
{
    static Node Drop(string name, Vector2 at)
    {
        var b = Ball(name, at, 0.25f);
        b.AddComponent<Recorder>();
        return b;
    }

    [Fact]
    public void A_block_switched_off_lets_balls_through_and_stops_them_again_when_it_is_back()
    {
        var block = Box("block", new Vector2(0, 0), new Vector2(2, 0.5f));
        Steps(1);
        block.SetActive(false);
        var through = Drop("through", new Vector2(0, 1.5f));
        Steps(90);
        Assert.True(through.position.Y < -3f, $"fell through the switched-off block: {through.position.Y}");
        Assert.Empty(Recorder.Log);

        // Back somewhere else: a ball dropped onto the new place rests on it, one dropped where it was falls on.
        block.localPosition = new Vector2(4, 0);
        block.SetActive(true);
        var onIt = Drop("onIt", new Vector2(4, 1.5f));
        var old = Drop("old", new Vector2(0, 1.5f));
        Steps(90);
        Assert.InRange(onIt.position.Y, 0.4f, 0.6f);
        Assert.Equal(1, Count("onIt:enter:block"));
        Assert.True(old.position.Y < -3f);
        Assert.DoesNotContain(Recorder.Log, e => e.StartsWith("old:", StringComparison.Ordinal));

        // Switched off under a resting ball: it exits once and falls.
        Recorder.Log.Clear();
        block.SetActive(false);
        Steps(60);
        Assert.Equal(1, Count("onIt:exit:block"));
        Assert.True(onIt.position.Y < -2f);
    }

    public static TheoryData<string> Changes => new() { "scale", "size", "trigger", "layer" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_changed_while_it_was_off_holds_when_it_is_back(string change)
    {
        var block = Box("block", new Vector2(0, 0), new Vector2(1, 0.5f), layer: 3);
        Steps(1);
        block.SetActive(false);
        var box = block.GetComponent<BoxCollider2D>()!;
        switch (change)
        {
            case "scale": block.localScale = new Vector2(4, 1); break;
            case "size": box.size = new Vector2(4, 0.5f); break;
            case "trigger": box.isTrigger = true; break;
            case "layer": block.layer = 4; Physics2D.IgnoreLayerCollision(0, 4); break;
        }
        block.SetActive(true);
        var ball = Drop("ball", new Vector2(1.5f, 1.5f));
        Steps(90);
        switch (change)
        {
            case "scale":
            case "size":
                // Four units wide now: the ball 1.5 off the middle lands on it.
                Assert.InRange(ball.position.Y, 0.4f, 0.6f);
                Assert.Equal(1, Count("ball:enter:block"));
                break;
            case "trigger":
                var straight = Drop("straight", new Vector2(0, 1.5f));
                Steps(90);
                Assert.True(straight.position.Y < -3f, "a trigger stops nothing");
                Assert.Equal(1, Count("straight:tenter:block"));
                break;
            case "layer":
                var straight2 = Drop("straight", new Vector2(0, 1.5f));
                Steps(90);
                Assert.True(straight2.position.Y < -3f, "the new layer passes through");
                Assert.Empty(Recorder.Log);
                break;
        }
    }

    [Fact]
    public void A_world_restarted_while_it_was_off_gives_it_a_body_of_the_new_world()
    {
        var block = Box("block", new Vector2(0, 0), new Vector2(2, 0.5f));
        Steps(1);
        block.SetActive(false);
        Physics2D.RestartWorld();
        block.SetActive(true);
        var ball = Drop("ball", new Vector2(0, 1.5f));
        Steps(90);
        Assert.InRange(ball.position.Y, 0.4f, 0.6f);
        Assert.Equal(1, Count("ball:enter:block"));
    }

    [Fact]
    public void Switching_a_block_off_and_on_again_allocates_nothing()
    {
        var block = Box("block", new Vector2(0, 0), new Vector2(2, 0.5f));
        var ball = Drop("ball", new Vector2(3, 1.5f));
        Steps(5);
        for (int i = 0; i < 3; i++) { block.SetActive(false); Steps(1); block.SetActive(true); Steps(1); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            block.SetActive(false);
            Steps(1);
            block.localPosition = new Vector2(i % 2, 0);
            block.SetActive(true);
            Steps(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(ball);
    }
}
