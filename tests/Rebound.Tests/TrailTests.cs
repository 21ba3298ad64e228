using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>
/// A ball's trail keeps the corners of its path, not a point per frame: a straight stretch is one segment, and
/// the tail shortens smoothly along its last segment as the two seconds run out.
/// </summary>
public class TrailTests : IDisposable
{
    public TrailTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static Trail Bare() => new Node("trail").AddComponent<Trail>();

    static float DistanceToTrail(Trail t, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < t.len; i++)
        {
            Vector2 a = t.Point(i + 1).point, b = t.Point(i).point, ab = b - a;
            float k = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * k));
        }
        return best;
    }

    public static readonly TheoryData<string, int> Paths = new()
    {
        { "straight", 2 },    // 50 points on a line: its two ends
        { "corner", 3 },      // along x, then along y: the two ends and the corner
        { "arc", 50 },        // a circle of radius 3 in steps of 0.2: every point is a turn
        { "back", 3 },        // along x and straight back: the turn is kept
    };

    static IEnumerable<Vector2> PathOf(string name)
    {
        for (int i = 0; i < 50; i++)
        {
            yield return name switch
            {
                "straight" => new Vector2(0.2f * i, 0.1f * i),
                "corner" => i < 25 ? new Vector2(0.2f * i, 0) : new Vector2(4.8f, 0.2f * (i - 24)),
                "arc" => new Vector2(MathF.Cos(i * 0.2f / 3f), MathF.Sin(i * 0.2f / 3f)) * 3f,
                _ => i < 25 ? new Vector2(0.2f * i, 0) : new Vector2(0.2f * (48 - i), 0),
            };
        }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_straight_stretch_keeps_its_ends_and_a_turn_keeps_its_corner(string path, int kept)
    {
        var t = Bare();
        var pts = PathOf(path).ToList();
        for (int i = 0; i < pts.Count; i++) t.Add(pts[i], i / 60f);
        Assert.Equal(kept, t.len);
        Assert.Equal(pts[^1], t.Point(0).point);
        Assert.Equal(pts[0], t.Point(t.len - 1).point);
        Assert.Equal((pts.Count - 1) / 60f, t.Point(0).time, 5);
        // each point faces the one before it
        for (int i = 0; i + 1 < t.len; i++)
            Assert.True(Vector2.Distance(Vector2.Normalize(t.Point(i + 1).point - t.Point(i).point), t.Point(i).upDir) < 1e-4f);
    }

    [Fact]
    public void The_tail_slides_along_its_last_segment_to_the_cut_and_then_drops()
    {
        var t = Bare();
        t.time = 2f;
        t.Add(new Vector2(0, 0), 0f);
        t.Add(new Vector2(1, 0), 1f);
        t.Add(new Vector2(1, 1), 2f);
        t.UpdateTrail(2.5f); // the cut at 0.5 s: halfway along the first segment
        Assert.Equal(3, t.len);
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0), t.Point(2).point) < 1e-5f);
        Assert.Equal(0.5f, t.Point(2).time, 5);
        t.UpdateTrail(3.5f); // the cut at 1.5 s: the first segment is gone, halfway along the second
        Assert.Equal(2, t.len);
        Assert.True(Vector2.Distance(new Vector2(1, 0.5f), t.Point(1).point) < 1e-5f);
        t.UpdateTrail(10f);
        Assert.Equal(0, t.len);
        // an emptied trail starts afresh
        t.Add(new Vector2(5, 5), 10f);
        Assert.Equal(1, t.len);
        Assert.Equal(new Vector2(5, 5), t.Point(0).point);
    }

    [Fact]
    public void A_long_zigzag_grows_the_ring_in_order()
    {
        var t = Bare();
        t.time = 100f;
        for (int i = 0; i < 300; i++) t.Add(new Vector2(0.3f * i, i % 2), i / 60f);
        Assert.Equal(300, t.len);
        for (int i = 0; i < 300; i++) Assert.Equal(new Vector2(0.3f * (299 - i), (299 - i) % 2), t.Point(i).point);
        t.UpdateTrail(100f + 10.5f / 60f); // the ten oldest run out, the eleventh slides halfway to the twelfth
        Assert.Equal(290, t.len);
    }

    [Fact]
    public void Down_the_fading_tail_a_curve_keeps_fewer_points_each_within_the_allowance_at_its_age()
    {
        var t = Bare();
        t.time = 2f;
        var passed = new List<(Vector2 p, float t)>();
        // a ball on a curve (radius 4, 6 units a second) for two seconds, a frame at a time
        for (int i = 0; i <= 120; i++)
        {
            float tm = i / 60f;
            var p = new Vector2(MathF.Cos(tm * 1.5f), MathF.Sin(tm * 1.5f)) * 4f;
            t.Add(p, tm);
            t.UpdateTrail(tm);
            passed.Add((p, tm));
        }
        float now = 2f;
        foreach (var (p, tm) in passed)
        {
            float allowed = Trail.TailTolerance(Trail.MergeDistance, (now - tm) / t.time);
            Assert.True(DistanceToTrail(t, p) <= allowed + 1e-5f, $"the place passed at {tm:0.00} s lies {DistanceToTrail(t, p):0.0000} from the trail (allowed {allowed:0.0000})");
        }
        // the colour fades from the ball to the tail: the older second holds fewer sections than the newer one
        int newer = 0, older = 0;
        for (int i = 0; i < t.len; i++)
            if (now - t.Point(i).time < 1f) newer++; else older++;
        Assert.True(older * 4 <= newer * 3, $"{newer} points in the newer second, {older} in the older one");
        // each point still faces the one before it, and the ends are where the ball is and where the cut is
        for (int i = 0; i + 1 < t.len; i++)
            Assert.True(Vector2.Distance(Vector2.Normalize(t.Point(i + 1).point - t.Point(i).point), t.Point(i).upDir) < 1e-4f);
        Assert.Equal(passed[^1].p, t.Point(0).point);
        Assert.Equal(0f, t.Point(t.len - 1).time, 4);
    }

    [Fact]
    public void A_launched_ball_draws_a_trail_of_its_corners_fading_to_the_tail()
    {
        using var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        h.AimAndRelease(new Vector2(100, 200));
        var ball = h.fleet.runBalls[0];
        var trail = ball.node.Find("trail")!.GetComponent<Trail>()!;
        var rec = (RecordingRenderer)h.host.Renderer;
        int frames = 0;
        var path = new List<(Vector2 p, float t)>();
        for (; frames < 100 && ball.curType == ballState.run; frames++)
        {
            h.Run(1);
            Assert.True(trail.isPlay);
            path.Add((trail.Point(0).point, trail.Point(0).time));
        }
        Assert.True(frames >= 40, $"the ball flew only {frames} frames");
        // Under two seconds nothing has run out yet: every place the ball passed lies on the trail's line (within
        // the allowance at its age), and a point a frame is not needed for it.
        float now = trail.Point(0).time;
        float worst = path.Max(q => DistanceToTrail(trail, q.p) / Trail.TailTolerance(Trail.MergeTolerance, (now - q.t) / trail.time));
        Assert.True(worst <= 1.02f, $"the ball passed {worst:0.00} allowances away from its trail");
        Assert.InRange(trail.len, 3, frames * 2 / 3);
        // The launch leaves in a straight line to the first wall: that whole stretch is one segment (a point a
        // frame would space the points a fifth of a unit apart).
        float launchStretch = Vector2.Distance(trail.Point(trail.len - 1).point, trail.Point(trail.len - 2).point);
        Assert.True(launchStretch > 1f, $"the launch stretch is {launchStretch} long");

        // what the frame drew: the ribbon of the trail, a pair of points per kept point, fading from ball to tail
        var strip = rec.OfKind(DrawKind.TriangleStrip).Single(c => c.pointCount == 2 * trail.len);
        var cols = Enumerable.Range(0, trail.len).Select(i => rec.Colors[strip.colorStart + 2 * i].a).ToList();
        for (int i = 1; i < cols.Count; i++) Assert.True(cols[i] <= cols[i - 1] + 1e-4f, $"alpha rises at point {i}: {string.Join(", ", cols)}");
        Assert.True(cols[0] > 0.4f && cols[^1] < 0.05f, $"from {cols[0]} at the ball to {cols[^1]} at the tail");
    }
}
