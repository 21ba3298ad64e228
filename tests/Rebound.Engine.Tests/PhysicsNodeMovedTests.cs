using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>Bodies that game code moves through their node (a tween, a script) keep making contacts however
/// long the move takes: the physics library would otherwise put them to sleep, since their velocity reads 0.</summary>
public class PhysicsNodeMovedTests : PhysicsFixture
{
    public static IEnumerable<object[]> Movers() => new[]
    {
        new object[] { "tween", true },
        new object[] { "tween", false },
        new object[] { "script", true },
        new object[] { "script", false },
    };

    /// <summary>A sweeper with no gravity runs along a row of twelve static boxes for 3.8 s, as the iron dogs do.</summary>
    [Theory]
    [MemberData(nameof(Movers))]
    public void A_body_moved_by_its_node_touches_every_box_on_its_way(string mover, bool trigger)
    {
        var boxes = new List<Node>();
        for (int i = 0; i < 12; i++)
            boxes.Add(Box("box" + i, new Vector2(-3f + i * 0.55f, 0), new Vector2(0.4f, 0.4f)));
        var sweeper = new Node("sweeper");
        sweeper.localPosition = new Vector2(-3.6f, 0);
        var rb = sweeper.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        var c = sweeper.AddComponent<BoxCollider2D>();
        c.size = new Vector2(0.3f, 0.3f);
        c.isTrigger = trigger;
        sweeper.AddComponent<Recorder>();
        if (mover == "tween") sweeper.DOMoveX(3.6f, 3.8f);
        else sweeper.AddComponent<ScriptMover>();

        Frames(240);

        string kind = trigger ? "tenter" : "enter";
        var missed = boxes.Where(b => Count($"sweeper:{kind}:{b.name}") == 0).Select(b => b.name).ToList();
        Assert.Empty(missed);
        Assert.True(sweeper.position.X > 3.5f);
    }

    [Fact]
    public void A_sleeping_body_moved_by_code_wakes_and_falls_from_where_it_was_put()
    {
        Box("floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = Ball("ball", new Vector2(0, 0.6f));
        var rb = Body(ball);
        Steps(120);
        Assert.True(rb.IsSleeping());
        ball.position = new Vector2(2, 4);
        Steps(30);
        Assert.True(ball.position.Y < 3.5f);
        Assert.Equal(2f, ball.position.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_static_box_moved_onto_a_sleeping_body_meets_it(bool trigger)
    {
        Box("floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = Ball("ball", new Vector2(0, 0.6f));
        ball.AddComponent<Recorder>();
        Steps(120);
        Assert.True(Body(ball).IsSleeping());
        var box = Box("box", new Vector2(3, 3), new Vector2(0.6f, 0.6f), trigger: trigger);
        Steps(5);
        box.DOMove(new Vector2(0, 0.9f), 0.5f);
        Frames(60);
        Assert.Equal(1, Count(trigger ? "ball:tenter:box" : "ball:enter:box"));
    }

    /// <summary>Puts its node on a straight path each frame (7.2 units in 3.8 s), the way a script drags a body along.</summary>
    sealed class ScriptMover : Component
    {
        float t;
        protected internal override void Update()
        {
            t = MathF.Min(3.8f, t + Time.deltaTime);
            node.position = new Vector2(-3.6f + 7.2f * t / 3.8f, 0);
        }
    }
}
