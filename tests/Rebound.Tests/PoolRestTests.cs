using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>
/// The pile in the pool comes to rest: its balls are held still, cost the physics nothing, and a ball taken
/// from under the pile lets the ones above it come down.
/// </summary>
public class PoolRestTests
{
    /// <summary>A game at the launcher with a fleet of about <paramref name="balls"/> in the pool, built as a half start builds it.</summary>
    static PlayHarness Pool(int balls, int seed = 7)
    {
        var h = new PlayHarness(seed);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        h.fleet.clear();
        PrefStore.SetInt("bestRound", (int)MathF.Ceiling(balls / 0.33f));
        h.fleet.halfStart();
        return h;
    }

    /// <summary>Held still, or (a ball standing right on top of another) asleep in the physics.</summary>
    static bool AtRest(Ball b) => b.parked || !b.rb.IsAwake();

    static IEnumerable<Ball> Pooled(PlayHarness h) => h.fleet.readyBalls.Concat(h.fleet.willReadyBalls);

    /// <summary>Balls standing still in the pool with nothing under them: neither the pool's floor nor another pooled ball.</summary>
    static List<(int id, string what)> Floating(PlayHarness h)
    {
        var list = Pooled(h).ToList();
        var bad = new List<(int id, string what)>();
        foreach (var b in list)
        {
            if (!b.InPoolArea() || b.rb.velocity.Length() >= Ball.RestSpeed) continue;
            var p = b.node.localPosition;
            float r = 0.5f * b.node.localScale.X;
            if (p.Y - r <= BallsControl.PoolFloorSurfaceLocalY + 0.03f) continue;
            bool held = list.Any(o => o != b && o.node.localPosition.Y < p.Y
                && Vector2.Distance(o.node.localPosition, p) <= r + 0.5f * o.node.localScale.X + 0.03f);
            if (!held) bad.Add((b.ID, $"ball {b.ID} at {p} (held {b.parked}, v {b.rb.velocity})"));
        }
        return bad;
    }

    [Fact]
    public void A_full_pool_comes_to_rest_and_leaves_the_physics_idle()
    {
        using var h = Pool(70);
        Assert.Equal(69, h.fleet.readyBalls.Count);
        h.Run(6 * 60);
        // Held, or (a ball standing right on another) asleep in the physics.
        var moving = Pooled(h).Where(b => !AtRest(b)).Select(b => $"ball {b.ID} at {b.node.localPosition} v {b.rb.velocity}").ToList();
        Assert.True(moving.Count == 0, "still moving after 6 s: " + string.Join("; ", moving));
        Assert.Empty(Floating(h));
        // No contact between two held pooled balls is left for the physics to solve.
        var held = Pooled(h).Where(b => b.parked).Select(b => b.GetComponent<CircleCollider2D>()!).ToList();
        Assert.True(held.Count >= 60, $"{held.Count} of 69 held");
        for (int i = 0; i < held.Count; i++)
            for (int j = i + 1; j < held.Count; j++)
                Assert.False(held[i].IsTouching(held[j]), $"balls {i} and {j} still in contact");
    }

    [Fact]
    public void Balls_taken_from_under_the_pile_let_the_ones_above_come_down_and_leave_in_order()
    {
        using var h = Pool(40);
        h.Run(5 * 60);
        Assert.All(Pooled(h), b => Assert.True(AtRest(b), $"ball {b.ID} at {b.node.localPosition} v {b.rb.velocity} not at rest"));
        // The stream takes the ball nearest the feed point, at the bottom of the pile, about once a second.
        var expected = h.fleet.Nearest()!;
        h.AimAndRelease(new Vector2(270, 700));
        Assert.Equal(expected, h.fleet.readyBall);
        for (int second = 0; second < 6; second++)
        {
            h.Run(60);
            // A ball let go this very frame has not picked up speed yet: only one still floating a few frames
            // later is stuck.
            var floating = Floating(h);
            if (floating.Count > 0)
            {
                h.Run(3);
                var before = floating.Select(f => f.id).ToHashSet();
                floating = Floating(h).Where(f => before.Contains(f.id)).ToList();
            }
            Assert.True(floating.Count == 0, $"after {second + 1} s of the stream: " + string.Join("; ", floating.Select(f => f.what)));
        }
        Assert.True(h.fleet.runBalls.Count >= 5, $"{h.fleet.runBalls.Count} balls launched in 6 s");
        // Once the round is over and the next ball waits at the launcher, the pile settles again.
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 240 * 60));
        h.Run(4 * 60);
        Assert.All(Pooled(h), b => Assert.True(AtRest(b), $"ball {b.ID} at {b.node.localPosition} not at rest: {b.curType} v {b.rb.velocity}"));
    }

    /// <summary>
    /// A late-game fleet fills the pool up to the corridor's mouth, so the balls of a round come back into a queue
    /// in the corridor's end. The queue must keep giving way into the pool: a queue held still there stopped every
    /// ball behind it, up to the top of the left channel, and the round never ended. Once it is over, the pile and
    /// the queue come to rest.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_late_game_round_comes_back_through_a_full_corridor_and_ends(int seed)
    {
        using var h = Pool(71, seed);
        h.Run(5 * 60);
        h.AimAndRelease(new Vector2(270, 700));
        bool ended = h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 240 * 60);
        Assert.True(ended, "the round never ended; out of the pool: " + string.Join("; ",
            Pooled(h).Concat(h.fleet.runBalls).Where(b => !b.InPoolArea()).Take(12).Select(b => $"ball {b.ID} {b.curType} at {b.node.localPosition}")));
        Assert.True(h.fleet.totalBalls >= 70, $"a fleet of {h.fleet.totalBalls}");
        Assert.Equal(h.fleet.totalBalls, Pooled(h).Count() + (h.fleet.waitBall != null ? 1 : 0));
        Assert.Contains(Pooled(h), b => !b.InPoolArea());
        h.Run(6 * 60);
        Assert.All(Pooled(h), b => Assert.True(AtRest(b), $"ball {b.ID} at {b.node.localPosition} not at rest: v {b.rb.velocity}"));
        Assert.Empty(Floating(h));
    }
}
