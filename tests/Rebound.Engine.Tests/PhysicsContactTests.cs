/*
 * Checks which contact callbacks the 2D physics sends, to which components and in which step, by
 * running small scenes and comparing the log they leave. The fixture constructor resets the
 * runtime and starts a new Recorder.Log before each test; a test then builds its nodes, advances
 * time with Steps or Frames, and reads the log through Count or BothSides. BothSides pairs
 * consecutive entries, so it relies on both nodes of a contact having one enabled Recorder. Tests
 * that look at a later phase clear the log after the ball has settled, so that the first enter is
 * not counted.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>Collision and trigger callbacks, the layer matrix, and what handlers may do.</summary>
public class PhysicsContactTests : PhysicsFixture
{
    /// <summary>
    /// Null until BallOnGround or the test itself assigns them. xUnit makes a new instance for each
    /// test case, so no node carries over.
    /// </summary>
    Node ball = null!, ground = null!;

    /// <summary>A ball of radius 0.5 dropped from just above a box whose top is at y 0.</summary>
    void BallOnGround(int ballLayer = 0, int groundLayer = 0)
    {
        ground = Box("ground", new Vector2(0, -0.5f), new Vector2(10, 1), groundLayer);
        ground.AddComponent<Recorder>();
        ball = Ball("ball", new Vector2(0, 0.6f), layer: ballLayer);
        ball.AddComponent<Recorder>();
    }

    [Fact]
    public void Ball_resting_on_a_box_enters_once_then_stays_every_step()
    {
        BallOnGround();
        Steps(60);
        Assert.Equal(new[] { "ball:enter:ground & ground:enter:ball", "ball:stay:ground & ground:stay:ball" }, BothSides().Take(2));
        Assert.Equal(1, Count("ball:enter:ground"));
        Assert.Equal(0, Count("ball:exit:ground"));
        // Touching from the enter on: one stay per later step.
        int enterStep = Recorder.Log.IndexOf("ball:enter:ground") / 2;
        // The index counts logged pairs, not steps: nothing is logged during the fall, so the
        // enter is in pair 0 and the bound is 50. Out of 60 steps that leaves ten for the fall and
        // the enter itself.
        Assert.True(Count("ball:stay:ground") >= 50 - enterStep);
        Assert.True(ball.position.Y > 0.45f && ball.position.Y < 0.55f);
    }

    [Fact]
    public void Collision_reports_the_other_side_points_and_normals()
    {
        BallOnGround();
        var seen = new List<(Collider2D other, Collider2D ours, Vector2 normal, Vector2 point, Vector2 relVel, int layer)>();
        var probe = ball.AddComponent<ContactProbe>();
        // Seen from the ball, collider and gameObject are the ground's and otherCollider is its
        // own. Values are read while the callback runs, and the list also shows that only one
        // enter came.
        probe.onEnter = c => seen.Add((c.collider, c.otherCollider, c.GetContact(0).normal, c.GetContact(0).point, c.relativeVelocity, c.gameObject.layer));
        ground.layer = 16;
        Steps(30);
        var hit = Assert.Single(seen);
        Assert.Same(ground.GetComponent<Collider2D>(), hit.other);
        Assert.Same(ball.GetComponent<Collider2D>(), hit.ours);
        Assert.Equal(0f, hit.normal.X, 3);
        Assert.Equal(1f, hit.normal.Y, 3);     // from the ground towards the ball
        Assert.Equal(0f, hit.point.Y, 1);
        // The sign is the ground's velocity minus the ball's: zero minus a negative fall speed is
        // positive.
        Assert.True(hit.relVel.Y > 0);       // the ball was falling onto it
        Assert.Equal(16, hit.layer);
    }

    /// <summary>
    /// Forwards callbacks to delegates a test sets, for checks that need the Collision2D itself and
    /// not just a name in the log. A delegate left null ignores its callback.
    /// </summary>
    public sealed class ContactProbe : Component
    {
        public Action<Collision2D>? onEnter, onStay, onExit;
        public Action<Collider2D>? onTrigger;
        protected internal override void OnCollisionEnter2D(Collision2D c) => onEnter?.Invoke(c);
        protected internal override void OnCollisionStay2D(Collision2D c) => onStay?.Invoke(c);
        protected internal override void OnCollisionExit2D(Collision2D c) => onExit?.Invoke(c);
        protected internal override void OnTriggerEnter2D(Collider2D o) => onTrigger?.Invoke(o);
    }

    /// <summary>
    /// Each string must match a case label in the switch of the test below. One without a case
    /// would leave the contact in place, and the test would fail for want of an exit.
    /// </summary>
    public static IEnumerable<object[]> WaysToEndAContact() => new[]
    {
        new object[] { "disable ball collider" },
        new object[] { "disable ground collider" },
        new object[] { "deactivate ball" },
        new object[] { "destroy ground" },
        new object[] { "ball not simulated" },
        new object[] { "destroy ball rigidbody" },
        new object[] { "move ground away" },
    };

    [Theory]
    [MemberData(nameof(WaysToEndAContact))]
    public void Ending_a_contact_delivers_one_exit(string how)
    {
        BallOnGround();
        Steps(30);
        Recorder.Log.Clear();
        switch (how)
        {
            case "disable ball collider": ball.GetComponent<Collider2D>()!.enabled = false; break;
            case "disable ground collider": ground.GetComponent<Collider2D>()!.enabled = false; break;
            case "deactivate ball": ball.SetActive(false); break;
            case "destroy ground": Node.Destroy(ground); break;
            case "ball not simulated": Body(ball).simulated = false; break;
            case "destroy ball rigidbody": Node.Destroy(Body(ball)); break;
            // The top of the ground drops to y -4.5, far below what the ball can fall in five
            // steps, so no new enter can follow.
            case "move ground away": ground.localPosition = new Vector2(0, -5); break;
        }
        Steps(5);
        // A deactivated or destroyed node hears nothing itself, while the node on the other side
        // still gets its exit. In the remaining cases both sides are told.
        bool ballAlive = how != "deactivate ball";
        bool groundAlive = how != "destroy ground";
        Assert.Equal(ballAlive ? 1 : 0, Count("ball:exit:ground"));
        Assert.Equal(groundAlive ? 1 : 0, Count("ground:exit:ball"));
        // Nothing after the exit unless the contact really began again.
        if (how is "disable ball collider" or "disable ground collider" or "ball not simulated")
            Assert.DoesNotContain(Recorder.Log, e => e.Contains(":stay:") || e.Contains(":enter:"));
    }

    [Fact]
    public void Exit_goes_out_even_while_time_is_stopped()
    {
        BallOnGround();
        Steps(30);
        Recorder.Log.Clear();
        Time.timeScale = 0;
        ball.GetComponent<Collider2D>()!.enabled = false;
        // At time scale 0 a frame runs no physics step, so this exit has to be delivered by the
        // frame itself.
        Frames(1);
        Assert.Equal(new[] { "ball:exit:ground & ground:exit:ball" }, BothSides());
    }

    [Fact]
    public void Collider_switched_off_and_on_between_steps_exits_and_enters_again()
    {
        BallOnGround();
        Steps(30);
        Recorder.Log.Clear();
        var col = ball.GetComponent<Collider2D>()!;
        col.enabled = false;
        col.enabled = true;
        // No step sees the collider off, yet the contact must not carry on as a stay. The exact
        // comparison also fixes the order, exit before enter, within a single step.
        Steps(1);
        Assert.Equal(new[] { "ball:exit:ground & ground:exit:ball", "ball:enter:ground & ground:enter:ball" }, BothSides());
    }

    [Fact]
    public void Trigger_enters_once_stays_each_step_and_exits_once()
    {
        var zone = Box("zone", new Vector2(0, 0), new Vector2(4, 1), trigger: true);
        zone.AddComponent<Recorder>();
        var b = Ball("ball", new Vector2(0, 3), 0.25f);
        b.AddComponent<Recorder>();
        Body(b).gravityScale = 0;
        Body(b).velocity = new Vector2(0, -5); // 0.1 per step: overlapping for y in (-0.75, 0.75)
        Steps(80);
        var sides = BothSides();
        Assert.Equal("ball:tenter:zone & zone:tenter:ball", sides[0]);
        Assert.Equal("ball:texit:zone & zone:texit:ball", sides[^1]);
        Assert.All(sides.Skip(1).SkipLast(1), e => Assert.Equal("ball:tstay:zone & zone:tstay:ball", e));
        Assert.Equal(1, Count("ball:tenter:zone"));
        Assert.Equal(1, Count("zone:texit:ball"));
        int stays = Count("ball:tstay:zone");
        Assert.InRange(stays, 12, 16);   // 1.5 units of overlap at 0.1 a step, less the enter step
        Assert.Equal(stays, Count("zone:tstay:ball"));
        // The trigger kinds do not match these patterns: in ":tenter:" the colon stands before the
        // t, so it does not contain ":enter:".
        Assert.DoesNotContain(Recorder.Log, e => e.Contains(":enter:") || e.Contains(":stay:"));
        Assert.Equal(-5f, Body(b).velocity.Y, 3); // a trigger does not push
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Ignored_layer_pair_passes_through(bool ignore, bool expectResting)
    {
        Physics2D.IgnoreLayerCollision(8, 16, ignore);
        BallOnGround(ballLayer: 8, groundLayer: 16);
        Steps(60);
        // A resting ball stays near 0.5, while one that passes through is more than six units
        // below the ground after 60 steps.
        Assert.Equal(expectResting, ball.position.Y > 0.4f);
        // Set as (8, 16) and read as (16, 8): the order of the two layers must not matter.
        Assert.Equal(ignore, Physics2D.GetIgnoreLayerCollision(16, 8));
        Assert.Equal(expectResting ? 1 : 0, Count("ball:enter:ground"));
    }

    [Fact]
    public void Changed_layer_takes_effect_at_the_next_step()
    {
        Physics2D.IgnoreLayerCollision(20, 16);
        BallOnGround(ballLayer: 8, groundLayer: 16);
        Steps(40);
        float resting = ball.position.Y;
        Assert.True(resting > 0.45f);
        Recorder.Log.Clear();
        ball.layer = 20;
        Steps(1);
        Assert.Equal(new[] { "ball:exit:ground & ground:exit:ball" }, BothSides());
        Steps(10);
        // Ten steps of free fall cover about 0.2 units, so the 0.1 margin is passed only if the
        // ground no longer holds the ball.
        Assert.True(ball.position.Y < resting - 0.1f);
    }

    /// <summary>
    /// Changes its own body, node and layer, disables one collider, destroys the node it hit and
    /// creates a new body, all inside one enter callback. The wall must be assigned before the
    /// first step, since the handler uses it without a null check.
    /// </summary>
    sealed class Mischief : Component
    {
        public Node? spawnedBall;
        public Node? wall;
        protected internal override void OnCollisionEnter2D(Collision2D c)
        {
            // Everything a ball's handler may do in the middle of the callbacks.
            var rb = c.otherRigidbody!;
            rb.velocity = new Vector2(0, 5);
            rb.AddForce(new Vector2(0, 1), ForceMode2D.Impulse);
            node.localScale = new Vector2(1.2f, 1.2f);
            node.layer = 3;
            wall!.GetComponent<Collider2D>()!.enabled = false;
            Node.Destroy(c.gameObject);
            spawnedBall = Ball("spawned", new Vector2(5, 5));
        }
    }

    [Fact]
    public void Handlers_may_change_and_create_things_during_the_callbacks()
    {
        ground = Box("ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        ground.AddComponent<Recorder>();
        var wall = Box("wall", new Vector2(0.9f, 0.5f), new Vector2(0.2f, 2));
        wall.AddComponent<Recorder>();
        // The ball is 0.3 above the ground and 0.1 left of the wall, and falls straight down, so
        // it meets the ground first. Scaled by 1.2 its radius becomes 0.6, which brings its edge
        // to x 0.8, exactly the wall's face, just as the wall's collider is disabled.
        ball = Ball("ball", new Vector2(0.2f, 0.8f));
        var m = ball.AddComponent<Mischief>();
        m.wall = wall;
        ball.AddComponent<Recorder>();
        Log.ClearCaptured();
        Steps(30);
        Assert.Equal(0, Log.ErrorCount);
        Assert.True(ground.isDestroyed || wall.isDestroyed);
        Assert.NotNull(m.spawnedBall);
        Assert.True(m.spawnedBall!.position.Y < 5f);               // the new body simulates
        Assert.Equal(3, ball.layer);
        Assert.Equal(1.2f, ball.GetComponent<Collider2D>()!.bounds.size.X, 2); // rebuilt at the new scale
        // Every enter that was delivered got its exit once the other side went away.
        foreach (var e in Recorder.Log.Where(e => e.StartsWith("ball:enter:")).Distinct())
            Assert.Contains(e.Replace(":enter:", ":exit:"), Recorder.Log);
    }

    [Fact]
    public void Callbacks_reach_the_rigidbody_node_of_a_child_collider()
    {
        ground = Box("ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        var parent = new Node("parent");
        parent.localPosition = new Vector2(0, 2);
        parent.AddComponent<Rigidbody2D>();
        parent.AddComponent<Recorder>();
        var child = new Node("child", parent);
        child.localPosition = new Vector2(0, -1);
        // The child has no rigidbody of its own, so its circle belongs to the parent's body. One
        // contact must then reach the Recorders on both nodes.
        child.AddComponent<CircleCollider2D>().radius = 0.25f;
        child.AddComponent<Recorder>();
        Steps(60);
        Assert.Equal(1, Count("child:enter:ground"));
        Assert.Equal(1, Count("parent:enter:ground"));
        // The child's circle hangs one unit below the body: the body rests at 1 + 0.25 above the ground.
        Assert.InRange(parent.position.Y, 1.25f, 1.25f + Skin);
    }

    [Fact]
    public void Components_added_or_removed_later_hear_from_the_next_step()
    {
        BallOnGround();
        Steps(30);
        var late = ball.AddComponent<Recorder>();
        // Two Recorders on one node would both log the node's name; the label tells them apart.
        // The new one joins a contact already under way, so it gets a stay without an enter of its
        // own.
        late.label = "late";
        Recorder.Log.Clear();
        Steps(1);
        Assert.Contains("late:stay:ground", Recorder.Log);
        // Swap one listener for another: the node keeps the same number of components.
        Node.Destroy(late);
        ball.AddComponent<Recorder>().label = "later";
        Recorder.Log.Clear();
        Steps(1);
        // The filter drops the ground's own entries, which end in ":ball", and sorting keeps the
        // test independent of the order in which the two listeners are called.
        Assert.Equal(new[] { "ball:stay:ground", "later:stay:ground" }, Recorder.Log.Where(e => e.EndsWith(":ground")).Order(StringComparer.Ordinal));
        ball.Components.OfType<Recorder>().First().enabled = false;
        Recorder.Log.Clear();
        Steps(1);
        Assert.Equal(new[] { "later:stay:ground" }, Recorder.Log.Where(e => e.EndsWith(":ground")));
    }

    [Fact]
    public void IsTouching_reports_the_last_step()
    {
        BallOnGround();
        var a = ball.GetComponent<Collider2D>()!;
        var g = ground.GetComponent<Collider2D>()!;
        // No step has run yet and the shapes are still 0.1 apart.
        Assert.False(a.IsTouching(g));
        Steps(30);
        Assert.True(a.IsTouching(g));
        Assert.True(g.IsTouching(a));
    }
}
