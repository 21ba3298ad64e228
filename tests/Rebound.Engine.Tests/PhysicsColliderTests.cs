/*
 * Tests collider geometry and how it follows nodes, scales, materials and bodies, mostly by
 * building a scene with the fixture's helpers, stepping it and probing it. DownHitY measures the
 * height of a surface with a ray, and resting balls show where contact happens. Rays meet the true
 * shape, while box bounds and resting heights allow for Skin. Queries made without a step in
 * between check that changes are seen at once.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>Shapes and their sizes, static colliders that move, materials, clones and ray casts.</summary>
public class PhysicsColliderTests : PhysicsFixture
{
    /// <summary>
    /// Casts from y 20 down to y -20, so it returns the topmost surface at x within that span. A
    /// miss fails the test here, before a meaningless height can be compared.
    /// </summary>
    static float DownHitY(float x, int mask = Physics2D.AllLayers)
    {
        var hit = Physics2D.Raycast(new Vector2(x, 20), new Vector2(0, -1), 40, mask);
        Assert.True(hit, "the ray should hit something");
        return hit.point.Y;
    }

    [Fact]
    public void Static_collider_moved_by_code_moves_its_body()
    {
        var block = Box("block", new Vector2(0, 0), new Vector2(1, 1));
        Assert.Equal(0.5f, DownHitY(0), 4);
        block.localPosition = new Vector2(0, 1.1f);           // a field row rising
        // The top is at 1.1 + 0.5 = 1.6, and no step has run yet: the query itself must see the
        // moved node.
        Assert.Equal(1.6f, DownHitY(0), 4);
        Steps(1);
        Assert.Equal(1.6f + Skin, block.GetComponent<Collider2D>()!.bounds.max.Y, 4);
    }

    [Fact]
    public void Rising_block_lifts_a_ball_resting_on_it()
    {
        var block = Box("block", new Vector2(0, 0), new Vector2(2, 1));
        var ball = Ball("ball", new Vector2(0, 1.01f));
        Steps(60);
        // The block's top at 0.5 plus the ball's radius of 0.5 puts its centre at 1; raising the
        // block by 1.1 in 30 small moves should bring it to 2.1. One decimal leaves room for the
        // contact gap.
        Assert.Equal(1f, ball.position.Y, 1);
        for (int i = 0; i < 30; i++)
        {
            block.localPosition += new Vector2(0, 1.1f / 30);
            Steps(1);
        }
        Steps(30);
        Assert.Equal(2.1f, ball.position.Y, 1);
    }

    [Fact]
    public void Static_colliders_move_with_their_parent()
    {
        var field = new Node("field");
        Box("block", new Vector2(1, 0), new Vector2(1, 1), parent: field);
        field.localPosition = new Vector2(0, 3);
        Assert.Equal(3.5f, DownHitY(1), 4);
    }

    [Theory]
    [InlineData(0.26f, 0.13f)]
    [InlineData(0.312f, 0.156f)]
    public void Circle_radius_follows_the_node_scale(float scale, float expectedRadius)
    {
        var ball = Ball("ball", new Vector2(0, 0), 0.5f, scale: 0.26f);
        // Without gravity the ball stays at the origin, so the height the ray hits is the radius
        // itself: 0.5 × 0.26 = 0.13, or 0.5 × 0.312 = 0.156.
        Body(ball).gravityScale = 0;
        Steps(1);
        ball.localScale = new Vector2(scale, scale);
        Steps(1);
        Assert.Equal(expectedRadius, DownHitY(0), 3);
        Assert.Equal(expectedRadius * 2, ball.GetComponent<Collider2D>()!.bounds.size.X, 3);
    }

    [Fact]
    public void Growing_ball_keeps_its_contact_and_is_pushed_out()
    {
        var ground = Box("ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = Ball("ball", new Vector2(0, 0.2f), 0.5f, scale: 0.26f);
        ball.AddComponent<Recorder>();
        Steps(80);
        Assert.InRange(ball.position.Y, 0.13f, 0.13f + Skin);
        // Clearing the log drops the landing's own enter event. Growth from radius 0.13 to 0.156
        // then overlaps the ground by about 0.026, and the ball must be pushed out without the
        // contact ending and starting again.
        Recorder.Log.Clear();
        ball.localScale = new Vector2(0.312f, 0.312f);
        Steps(30);
        Assert.InRange(ball.position.Y, 0.156f, 0.156f + Skin);
        Assert.DoesNotContain(Recorder.Log, e => e.Contains(":exit:") || e.Contains(":enter:"));
        Assert.NotNull(ground);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Ball_in_a_box_of_walls_keeps_bouncing_only_when_bouncy(float bounciness, bool keepsBouncing)
    {
        var surface = new PhysicsMaterial2D { bounciness = bounciness, friction = 0 };
        Walls(4, 8, surface);
        var ball = Ball("ball", new Vector2(0, 3), 0.13f, material: surface);
        float top = float.NegativeInfinity;
        // The long run lets a dead ball settle and would expose a bouncy one losing height; only
        // the four seconds after it are sampled. A ball at rest sits near -4 + 0.13 = -3.87, below
        // the -3.8 limit.
        Steps(50 * 20); // twenty seconds
        for (int i = 0; i < 50 * 4; i++)
        {
            Steps(1);
            top = MathF.Max(top, ball.position.Y);
        }
        // Dropped from 3 onto the floor at -4: a perfect bounce keeps coming back near 3.
        if (keepsBouncing) Assert.True(top > 2f, $"highest point {top}");
        else Assert.True(top < -3.8f, $"highest point {top}");
    }

    [Fact]
    public void Reassigning_a_changed_material_takes_effect()
    {
        var surface = new PhysicsMaterial2D { bounciness = 0, friction = 0 };
        Walls(4, 8, surface);
        var ball = Ball("ball", new Vector2(0, 3), 0.13f, material: surface);
        var rb = Body(ball);
        // The same object changed but not re-assigned: still dead.
        var mine = new PhysicsMaterial2D { bounciness = 0, friction = 0 };
        // Material values are taken when the material is assigned, so the later change to mine has
        // no effect until the assignment is repeated, even though it is the same object.
        rb.sharedMaterial = mine;
        mine.bounciness = 1;
        Steps(150);
        Assert.True(ball.position.Y < -3.8f);
        rb.sharedMaterial = mine;                 // applied now
        rb.velocity = new Vector2(0, 10);
        float top = -10;
        // Heights count only after i passes 200, about four seconds in, so that the upward launch
        // is not mistaken for a bounce.
        for (int i = 0; i < 400; i++) { Steps(1); if (i > 200) top = MathF.Max(top, ball.position.Y); }
        Assert.True(top > 0f, $"highest point {top}");
    }

    [Fact]
    public void Concave_polygon_has_a_real_notch()
    {
        var n = new Node("u");
        var poly = n.AddComponent<PolygonCollider2D>();
        // A U shape: a notch from x -0.5..0.5 down to y 0 inside a 3 × 2 block.
        poly.points = new[]
        {
            new Vector2(-1.5f, -1), new Vector2(1.5f, -1), new Vector2(1.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0.5f, 0), new Vector2(-0.5f, 0), new Vector2(-0.5f, 1), new Vector2(-1.5f, 1),
        };
        Assert.Equal(1f, DownHitY(1f), 3);
        // A convex hull around these points would give 1 here as well; only a shape that keeps the
        // notch lets the ray reach 0.
        Assert.Equal(0f, DownHitY(0f), 3);
        Assert.Equal(1f, DownHitY(-1f), 3);
    }

    [Fact]
    public void Ball_lands_on_an_edge_chain()
    {
        var n = new Node("slope");
        n.AddComponent<EdgeCollider2D>().points = new[] { new Vector2(-3, 0), new Vector2(0, 0), new Vector2(3, 0) };
        var ball = Ball("ball", new Vector2(0.5f, 2), 0.25f);
        Steps(100);
        // The chain is level at y 0 and has no thickness, so the centre rests one radius above it,
        // plus at most Skin.
        Assert.InRange(ball.position.Y, 0.25f, 0.25f + Skin);
    }

    [Fact]
    public void Box_size_scale_and_offset_shape_the_collider()
    {
        var n = new Node("box");
        n.localPosition = new Vector2(2, 0);
        n.localScale = new Vector2(2, 1);
        var box = n.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1, 0.5f);
        box.offset = new Vector2(0, 1);
        var b = box.bounds;
        // The offset is scaled with the node and added to its position: (2, 0) + (2 × 0, 1 × 1) =
        // (2, 1). The size becomes 2 by 0.5, so the box spans x 1 to 3 and y 0.75 to 1.25, which
        // leaves the node's own position outside.
        Assert.Equal(new Vector2(2, 1), b.center);
        Assert.Equal(2f + 2 * Skin, b.size.X, 3);
        Assert.Equal(0.5f + 2 * Skin, b.size.Y, 3);
        Assert.True(box.OverlapPoint(new Vector2(2.9f, 1.2f)));
        Assert.False(box.OverlapPoint(new Vector2(2, 0)));
    }

    [Fact]
    public void Collider_added_after_its_rigidbody_or_before_it_moves_with_the_body()
    {
        var a = new Node("a");
        a.AddComponent<CircleCollider2D>();
        a.AddComponent<Rigidbody2D>();      // collider first
        var b = Ball("b", new Vector2(3, 0)); // rigidbody first
        // Half a second of falling: whichever component came first, the collider must be attached
        // to the body and its bounds must follow the node down.
        Steps(25);
        foreach (var n in new[] { a, b })
        {
            var c = n.GetComponent<Collider2D>()!;
            Assert.Same(Body(n), c.attachedRigidbody);
            Assert.Equal(n.position.Y, c.bounds.center.Y, 3);
            Assert.True(n.position.Y < -0.5f);
        }
    }

    [Fact]
    public void Removing_the_rigidbody_leaves_a_static_collider()
    {
        var n = Ball("ball", new Vector2(0, 0));
        Steps(10);
        Node.Destroy(Body(n));
        Steps(1);
        // Read after the step, since the node may still move during it. The collider's top is then
        // one radius, 0.5, above the node.
        float y = n.position.Y;
        var c = n.GetComponent<Collider2D>()!;
        Assert.Null(c.attachedRigidbody);
        Assert.Equal(y + 0.5f, DownHitY(0), 2);
    }

    [Fact]
    public void Clones_get_their_own_bodies()
    {
        var template = Ball("ball", new Vector2(0, 0));
        Body(template).gravityScale = 0;
        var copy = Node.Instantiate(template);
        copy.localPosition = new Vector2(5, 0);
        Body(copy).velocity = new Vector2(0, 1);
        // Fifty steps make one second, so a speed of 1 carries the copy up by 1. That holds only
        // if the clone also took over the zero gravity scale, and the template must not move with
        // it.
        Steps(50);
        Assert.Equal(Vector2.Zero, template.position);
        Assert.Equal(1f, copy.position.Y, 3);
        Assert.Equal(5f, copy.position.X, 3);
        Assert.NotSame(Body(template), copy.GetComponent<Collider2D>()!.attachedRigidbody);
        Assert.Equal(5f, copy.GetComponent<Collider2D>()!.bounds.center.X, 3);
    }

    [Theory]
    [InlineData(new[] { 9 }, "near")]
    [InlineData(new[] { 10 }, "far")]
    [InlineData(new[] { 9, 10 }, "near")]
    [InlineData(new[] { 11 }, "")]
    public void Raycast_hits_the_nearest_collider_of_the_mask(int[] layers, string expected)
    {
        Box("near", new Vector2(2, 0), new Vector2(1, 1), layer: 9);
        Box("far", new Vector2(5, 0), new Vector2(1, 1), layer: 10);
        var hit = Physics2D.Raycast(new Vector2(0, 0), new Vector2(1, 0), 10, LayerMask.Of(layers));
        // A miss converts to false and becomes the empty name, which is what the row for layer 11
        // expects.
        Assert.Equal(expected, hit ? hit.collider!.name : "");
        if (expected == "near")
        {
            // The near box is 1 wide and centred at 2, so its face is at 1.5; the fraction is that
            // distance over the ray's length, 1.5 / 10 = 0.15. The normal points back towards the
            // ray's start.
            Assert.Equal(1.5f, hit.distance, 4);
            Assert.Equal(new Vector2(1.5f, 0), hit.point);
            Assert.Equal(-1f, hit.normal.X, 3);
            Assert.Equal(0.15f, hit.fraction, 4);
        }
    }

    [Fact]
    public void RaycastAll_lists_crossed_colliders_nearest_first()
    {
        // The laser row: blocks crossed from the left edge across the field.
        Box("c", new Vector2(1.8f, 0), new Vector2(0.9f, 0.9f), layer: 9);
        Box("a", new Vector2(-1.5f, 0), new Vector2(0.9f, 0.9f), layer: 9);
        Box("b", new Vector2(0.3f, 0), new Vector2(0.9f, 0.9f), layer: 9);
        Box("wall", new Vector2(-1, 0), new Vector2(0.2f, 5), layer: 10);
        Box("above", new Vector2(0, 2), new Vector2(0.9f, 0.9f), layer: 9);
        var hits = Physics2D.RaycastAll(new Vector2(-2.4f, 0), new Vector2(1, 0), 4.8f, LayerMask.Of(9));
        // The boxes are created as c, a, b, so this order can only come from sorting by distance.
        // The wall is crossed too but its layer is not in the mask, and "above" lies off the ray.
        Assert.Equal(new[] { "a", "b", "c" }, hits.Select(h => h.collider!.name));
        var buffer = new RaycastHit2D[2];
        // Three blocks match but the buffer holds two: the count stops at the buffer's length, and
        // the nearest hits are the ones kept.
        Assert.Equal(2, Physics2D.RaycastNonAlloc(new Vector2(-2.4f, 0), new Vector2(1, 0), buffer, 4.8f, LayerMask.Of(9)));
        Assert.Equal(new[] { "a", "b" }, buffer.Select(h => h.collider!.name));
    }

    [Theory]
    [InlineData(true, true, "trigger")]
    [InlineData(false, true, "solid")]
    [InlineData(true, false, "solid")]
    public void Raycast_sees_triggers_unless_told_not_to_and_hits_from_inside(bool hitTriggers, bool startInside, string expected)
    {
        Box("trigger", new Vector2(1, 0), new Vector2(1, 1), trigger: true);
        Box("solid", new Vector2(3, 0), new Vector2(1, 1));
        Physics2D.queriesHitTriggers = hitTriggers;
        Physics2D.queriesStartInColliders = startInside;
        var hit = Physics2D.Raycast(new Vector2(1, 0), new Vector2(1, 0), 10);
        Assert.Equal(expected, hit.collider!.name);
        // The ray starts at the trigger's centre, so hitting it from inside gives distance 0. When
        // either switch rules the trigger out, the ray goes on to the solid box's face at 2.5,
        // which is 1.5 away.
        Assert.Equal(expected == "trigger" ? 0f : 1.5f, hit.distance, 4);
    }

    [Fact]
    public void Ray_misses_disabled_colliders_and_finds_new_ones_at_once()
    {
        var block = Box("block", new Vector2(0, 0), new Vector2(1, 1));
        block.GetComponent<Collider2D>()!.enabled = false;
        Assert.False(Physics2D.Raycast(new Vector2(0, 5), new Vector2(0, -1), 10));
        Box("fresh", new Vector2(0, 1), new Vector2(1, 1));
        // No step runs between creating the box and this ray, so a new collider must be open to
        // queries straight away, as must the change of enabled above.
        Assert.Equal("fresh", Physics2D.Raycast(new Vector2(0, 5), new Vector2(0, -1), 10).collider!.name);
        Assert.Equal("fresh", Physics2D.OverlapPoint(new Vector2(0, 1.2f))!.name);
    }
}
