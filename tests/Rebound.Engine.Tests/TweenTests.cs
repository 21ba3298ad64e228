/*
 * Plays tweens on nodes, components and plain numbers for a counted number of frames, then checks
 * where the values stand, which callbacks ran and what is still active. A tween runs from the
 * moment it is made, with no call to start it, so many tests drop the returned object. Step is the
 * clock: at its default of 1/60 s, a 0.5 s tween takes 30 frames at a time scale of 1. Runtime,
 * Time, Rand and Log are static, so the constructor and Dispose set them up and clear them around
 * each test.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

public class TweenTests : IDisposable
{
    public TweenTests()
    {
        Runtime.Reset();
        // A fixed seed gives tweens that draw random numbers, such as the shakes, the same course
        // on each run.
        Rand.Init(12345);
    }

    /// <summary>
    /// Capturing is switched off here for the test that turns it on; that test turns the console
    /// back on itself.
    /// </summary>
    public void Dispose()
    {
        Runtime.Reset();
        Log.CaptureLines = false;
        Log.ClearCaptured();
    }

    static void Step(int frames = 1, float dt = 1 / 60f)
    {
        for (int i = 0; i < frames; i++) { Runtime.Frame(dt); Runtime.EndFrame(); }
    }

    /// <summary>
    /// Taken from the enum, so a curve added to Ease is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        // The ends are compared exactly, with no tolerance, because tests below expect a finished
        // tween to stand precisely on its target.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        // Continuous at the ends: just inside them the curve is close to the end values.
        Assert.InRange(EaseCurves.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(EaseCurves.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
    }

    /// <summary>
    /// Samples the curve at 1001 points, both ends included. The extremes start at the far limits
    /// of float so that the first sample replaces both; a peak between two samples can be missed by
    /// a little.
    /// </summary>
    static (float min, float max) Range(Ease ease)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i <= 1000; i++)
        {
            float v = EaseCurves.Evaluate(ease, i / 1000f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        return (min, max);
    }

    [Fact]
    public void Back_curves_overshoot_and_bounce_stays_inside()
    {
        // OutBack goes past its target near the end and InBack dips below its start, so each is
        // checked on one side; InOutBack must do both.
        Assert.True(Range(Ease.OutBack).max > 1.05f);
        Assert.True(Range(Ease.InBack).min < -0.05f);
        var inOut = Range(Ease.InOutBack);
        Assert.True(inOut.min < -0.05f && inOut.max > 1.05f);
        foreach (var e in new[] { Ease.OutBounce, Ease.InBounce, Ease.Linear, Ease.OutQuad, Ease.OutSine, Ease.OutCubic })
        {
            var (min, max) = Range(e);
            Assert.True(min >= 0f && max <= 1f, $"{e} left [0, 1]: {min}..{max}");
        }
    }

    /// <summary>
    /// The duration is counted in game time: 0.5 s needs 30 frames at scale 1, but 12 at scale 2.5,
    /// since 12 / 60 × 2.5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2.5f, 12)]
    public void A_move_lands_on_its_target_exactly_at_its_duration_in_game_time(float timeScale, int frames)
    {
        Time.timeScale = timeScale;
        var n = new Node("n") { position = new Vector2(1, 1) };
        int completed = 0;
        var t = n.DOMove(new Vector2(3, 5), 0.5f).OnComplete(() => completed++);
        // One frame short of the end the node must not have arrived, which pins the landing to
        // exactly the last frame.
        Step(frames - 1);
        Assert.NotEqual(new Vector2(3, 5), n.position);
        Assert.True(t.IsPlaying());
        Step();
        Assert.Equal(new Vector2(3, 5), n.position);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive());
        // Further frames must not fire the completion callback again.
        Step(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Default_curve_is_out_quad()
    {
        var n = new Node("n");
        n.DOLocalMoveX(4, 1f);
        Step(30);
        Assert.Equal(3f, n.localPosition.X, 3); // 4 * (1 - 0.5²)
    }

    /// <summary>
    /// Makes one tween from inside a frame's update and notes the game time of its making and of
    /// its end. The -1 in madeAt means not made yet and keeps later updates from making another.
    /// </summary>
    sealed class MakesTweenInUpdate : Component
    {
        public float madeAt = -1, doneAt = -1;
        protected internal override void Update()
        {
            if (madeAt >= 0) return;
            madeAt = Time.time;
            node.DOScale(2f, 0.25f).OnComplete(() => doneAt = Time.time);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_on_the_next_one()
    {
        var n = new Node("n");
        var c = n.AddComponent<MakesTweenInUpdate>();
        Step(40);
        Assert.True(c.doneAt > 0);
        // Were the tween also played in the frame that made it, it would end one frame early,
        // after about 0.233 s, and fail here.
        Assert.Equal(0.25f, c.doneAt - c.madeAt, 4);
    }

    [Fact]
    public void Real_time_tweens_run_while_the_game_is_frozen()
    {
        Time.timeScale = 0;
        var a = new Node("a");
        var b = new Node("b");
        a.DOLocalMoveX(1, 0.5f).SetUpdate(true);
        b.DOLocalMoveX(1, 0.5f);
        // Both tweens get the same 30 frames at a time scale of 0, but only the one set to real
        // time moves. The other still needs its full 0.5 s once the scale is back at 1.
        Step(30);
        Assert.Equal(1f, a.localPosition.X);
        Assert.Equal(0f, b.localPosition.X);
        Time.timeScale = 1;
        Step(30);
        Assert.Equal(1f, b.localPosition.X);
    }

    [Fact]
    public void Delay_holds_the_tween_and_the_start_is_read_when_it_begins()
    {
        var n = new Node("n");
        int started = 0;
        n.DOLocalMoveX(10, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started++);
        Step(15);
        Assert.Equal(0, started);
        n.localPosition = new Vector2(6, 0);
        // 45 frames are 0.75 s: the 0.5 s delay and half of the move. Had the start been read when
        // the tween was made, at 0, the node would stand at 5 instead of 8.
        Step(15 + 15);
        Assert.Equal(1, started);
        Assert.Equal(8f, n.localPosition.X, 3); // halfway from 6, where it was when the delay ended
        Step(15);
        Assert.Equal(10f, n.localPosition.X);
    }

    /// <summary>
    /// 25 frames are 1.25 s, a quarter into the second loop: Restart is at 0.25 again, while Yoyo
    /// has come back to 0.75. 40 frames end both loops, leaving Restart on the target and Yoyo at
    /// the start.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 25, 0.25f)]
    [InlineData(LoopType.Yoyo, 25, 0.75f)]
    [InlineData(LoopType.Restart, 40, 1f)]
    [InlineData(LoopType.Yoyo, 40, 0f)]
    public void Loops_restart_or_go_back_and_forth(LoopType type, int frames, float expected)
    {
        // 1 s per loop, two loops, 0.05 s frames.
        var n = new Node("n");
        int steps = 0, done = 0;
        n.DOLocalMoveX(1, 1f).SetEase(Ease.Linear).SetLoops(2, type)
            .OnStepComplete(() => steps++).OnComplete(() => done++);
        Step(frames, 0.05f);
        Assert.Equal(expected, n.localPosition.X, 4);
        // The step callback counts each finished loop, the last one too; the completion callback
        // comes once, after all loops.
        Assert.Equal(frames >= 40 ? 2 : 1, steps);
        Assert.Equal(frames >= 40 ? 1 : 0, done);
    }

    [Fact]
    public void Endless_loops_run_until_completed_on_the_current_loop()
    {
        var n = new Node("n");
        var t = n.DOLocalMoveY(2, 0.5f).SetEase(Ease.Linear).SetLoops(-1);
        // 10.25 s are 20 whole loops of 0.5 s and half of the next, hence 1 on the way to 2. An
        // endless tween has no last loop, so Complete goes to the end of the one now playing.
        Step(205, 0.05f); // 10.25 s
        Assert.True(t.IsPlaying());
        Assert.Equal(1f, n.localPosition.Y, 3);
        t.Complete();
        Assert.Equal(2f, n.localPosition.Y);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var a = new Node("a");
        var b = new Node("b");
        var killed = new List<string>();
        a.DOLocalMoveX(5, 1f).OnKill(() => killed.Add("ax"));
        a.DOScale(3f, 1f).OnKill(() => killed.Add("as"));
        var tb = b.DOLocalMoveX(5, 1f);
        Step(10);
        // DOKill returns how many tweens it stopped, here the move and the scale, and their kill
        // callbacks run in the order the tweens were made.
        Assert.Equal(2, a.DOKill());
        Assert.Equal(new[] { "ax", "as" }, killed);
        var frozen = a.localPosition;
        Step(60);
        // A plain kill leaves the value where it was, neither finished nor put back.
        Assert.Equal(frozen, a.localPosition);
        Assert.Equal(5f, b.localPosition.X);
        Assert.False(tb.IsActive());
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_first()
    {
        var a = new Node("a");
        int done = 0;
        a.DOLocalMoveX(5, 1f).OnComplete(() => done++);
        Step(3);
        // With complete set, the value first goes to its end and the completion callback runs,
        // unlike the plain kill above.
        Tween.Kill(a, complete: true);
        Assert.Equal(5f, a.localPosition.X);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// A bare component with a colour, which lets the fade and colour tweens run without a
    /// renderer.
    /// </summary>
    sealed class Tint : Component, IColored
    {
        public Color color { get; set; } = Color.White;
    }

    [Fact]
    public void Destroying_a_node_kills_the_tweens_on_it_and_on_its_components()
    {
        var parent = new Node("p");
        var child = new Node("c", parent);
        var tint = child.AddComponent<Tint>();
        int completions = 0;
        var moveParent = parent.DOLocalMoveX(1, 0.5f).OnComplete(() => completions++);
        var fade = tint.DOFade(0, 0.5f).OnComplete(() => completions++);
        var other = new Node("other");
        var keep = other.DOLocalMoveX(1, 0.5f);
        Step(5);
        // Only the parent is destroyed, yet the fade on the child's component has to go with it.
        // Both tweens are killed, not completed, so the count stays at 0.
        Node.Destroy(parent);
        Step(60);
        Assert.False(moveParent.IsActive());
        Assert.False(fade.IsActive());
        Assert.Equal(0, completions);
        Assert.Equal(1f, other.localPosition.X);
        Assert.False(keep.IsActive());
    }

    [Fact]
    public void Tweens_keep_running_on_hidden_nodes()
    {
        var n = new Node("n");
        bool done = false;
        n.DOLocalMoveX(2, 0.25f).OnComplete(() => done = true);
        // The tween is driven by the runtime and not by its node, so hiding the node neither stops
        // nor delays it: 15 frames are its whole 0.25 s.
        n.SetActive(false);
        Step(15);
        Assert.True(done);
        Assert.Equal(2f, n.localPosition.X);
    }

    [Fact]
    public void Colour_and_fade_tweens()
    {
        var n = new Node("n");
        var tint = n.AddComponent<Tint>();
        tint.color = new Color(1, 0, 0, 1);
        // A fade changes the alpha alone, so the red has to survive; the colour tween after it
        // replaces all four channels.
        tint.DOFade(0.2f, 0.5f);
        Step(30);
        Assert.Equal(new Color(1, 0, 0, 0.2f), tint.color);
        tint.DOColor(new Color(0, 0, 1, 1), 0.5f);
        Step(30);
        Assert.Equal(new Color(0, 0, 1, 1), tint.color);
    }

    [Fact]
    public void From_starts_at_the_given_value_and_restart_replays_it()
    {
        // The hit flash: from a bigger scale back to the current one, restarted when hit again.
        var n = new Node("n") { localScale = new Vector2(0.8f, 0.8f) };
        // From swaps the ends: the given 1.3 becomes the start and is applied at once, before a
        // frame is played, and the current 0.8 becomes the end.
        var t = n.DOScale(1.3f, 0.15f).From().SetEase(Ease.Linear);
        Assert.Equal(new Vector2(1.3f, 1.3f), n.localScale);
        Step(5);
        Assert.InRange(n.localScale.X, 0.81f, 1.29f);
        // Five of the nine frames have passed. Restart goes back to 1.3 immediately, and the full
        // nine frames are needed again to reach 0.8.
        t.Restart();
        Assert.Equal(new Vector2(1.3f, 1.3f), n.localScale);
        Step(9);
        Assert.Equal(new Vector2(0.8f, 0.8f), n.localScale);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Relative_and_number_tweens()
    {
        var n = new Node("n") { localPosition = new Vector2(2, 3) };
        // Relative adds the given value to the start: (2, 3) + (1, -1) = (3, 2).
        n.DOLocalMove(new Vector2(1, -1), 0.5f).SetRelative();
        int score = 10;
        var seen = new List<int>();
        Tween.To(() => score, v => { score = v; seen.Add(v); }, 20, 0.5f).SetEase(Ease.Linear);
        float f = 0;
        Tween.To(() => f, v => f = v, 1f, 0.25f);
        Step(30);
        Assert.Equal(new Vector2(3, 2), n.localPosition);
        Assert.Equal(20, score);
        // Equal to its own sorted copy means that the whole numbers handed to the setter never go
        // down; repeated ones are allowed.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(1f, f);
    }

    [Fact]
    public void Pause_and_play()
    {
        var n = new Node("n");
        var t = n.DOLocalMoveX(1, 0.5f).SetEase(Ease.Linear);
        Step(15);
        t.Pause();
        var held = n.localPosition.X;
        // Paused frames do not count towards the duration: 15 frames before and 15 after make up
        // the 0.5 s, however long the pause.
        Step(30);
        Assert.Equal(held, n.localPosition.X);
        Assert.False(t.IsPlaying());
        t.Play();
        Step(15);
        Assert.Equal(1f, n.localPosition.X);
        Assert.Equal(0.5f, t.Duration());
    }

    /// <summary>
    /// Records a shaken node's position after each frame. Seeding first makes a trace depend on its
    /// seed and not on earlier random draws, and 80 frames (1.33 s) outlast the 1.2 s shake, so the
    /// last entry is the resting place.
    /// </summary>
    static List<Vector2> ShakeTrace(int seed)
    {
        Rand.Init(seed);
        var n = new Node("s") { localPosition = new Vector2(1, 2) };
        n.DOShakePosition(1.2f, 0.1f, 22, 22, false, false);
        var trace = new List<Vector2>();
        for (int i = 0; i < 80; i++) { Step(); trace.Add(n.localPosition); }
        return trace;
    }

    [Fact]
    public void Shake_is_the_same_for_the_same_seed_and_returns_to_the_start()
    {
        var a = ShakeTrace(7);
        var b = ShakeTrace(7);
        var c = ShakeTrace(8);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(new Vector2(1, 2), a[^1]);
        // The shake's strength of 0.1 bounds the distance, with a little room for rounding; the
        // check after it makes sure that the node really moved.
        Assert.All(a, p => Assert.InRange(Vector2.Distance(p, new Vector2(1, 2)), 0f, 0.1001f));
        Assert.Contains(a, p => Vector2.Distance(p, new Vector2(1, 2)) > 0.05f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Punch_reaches_the_punch_and_springs_back(float elasticity)
    {
        var n = new Node("n");
        n.DOPunchScale(new Vector2(1.14f, 1.14f), 0.5f, 3, elasticity);
        float max = 0, min = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            Step();
            max = MathF.Max(max, n.localScale.X);
            min = MathF.Min(min, n.localScale.X);
        }
        Assert.Equal(Vector2.One, n.localScale);
        // The scale starts at 1, so the peak is 2.14. Frames may fall beside the exact peak, so
        // anything from 95% of the punch, about 2.08, will do.
        Assert.InRange(max, 1f + 1.14f * 0.95f, 1f + 1.14f + 1e-4f);
        // Without elasticity the value must not swing below its start; with it, the swing back has
        // to go clearly under.
        if (elasticity == 0) Assert.True(min >= 1f - 1e-5f);
        else Assert.True(min < 0.9f);
    }

    [Fact]
    public void Completing_a_punch_puts_the_value_back()
    {
        // "Finish any running tween on the label, then punch again."
        var n = new Node("label");
        n.DOPunchScale(1.14f, 0.5f, 3);
        Step(4);
        Assert.NotEqual(Vector2.One, n.localScale);
        // A punch ends where it began, so completing it returns the label to scale 1 rather than
        // leaving it at the punched size, and the next punch starts from a true rest value.
        Assert.Equal(1, n.DOComplete());
        Assert.Equal(Vector2.One, n.localScale);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_tweens_go_on()
    {
        Log.ToConsole = false;
        Log.CaptureLines = true;
        Log.ClearCaptured();
        var a = new Node("a");
        var b = new Node("b");
        int updates = 0;
        a.DOLocalMoveX(1, 0.25f).OnUpdate(() => { updates++; throw new InvalidOperationException("boom"); });
        b.DOLocalMoveX(1, 0.25f).OnComplete(() => throw new InvalidOperationException("bang"));
        var c = new Node("c");
        c.DOLocalMoveX(1, 0.25f);
        Step(20);
        // Put back before the first assertion, so that a failing one cannot leave the console
        // silent for later tests.
        Log.ToConsole = true;
        Assert.Equal(1f, a.localPosition.X);
        // 15 updates are the whole 0.25 s: the callback threw on each frame and was still called
        // on the next, and its tween reached the end.
        Assert.Equal(15, updates);
        Assert.Equal(1f, b.localPosition.X);
        Assert.Equal(1f, c.localPosition.X);
        Assert.Contains(Log.Captured, l => l.StartsWith("ERROR") && l.Contains("bang"));
        Assert.Contains(Log.Captured, l => l.StartsWith("ERROR") && l.Contains("boom"));
    }

    [Fact]
    public void Kill_all_and_reset_clear_everything_and_new_tweens_still_run()
    {
        var n = new Node("n");
        n.DOLocalMoveX(1, 1f);
        n.DOScale(2f, 1f);
        Tween.DelayedCall(0.5f, () => { });
        // The delayed call counts as a tween too, which makes three.
        Assert.Equal(3, Tween.KillAll());
        Assert.False(Tween.IsTweening(n));
        n.DOLocalMoveX(1, 1f).SetId("walk");
        // An id finds a tween just as its target does.
        Assert.True(Tween.IsTweening("walk"));
        Runtime.Reset();
        Assert.Equal(0, Tween.TotalActive);
        // The reset must leave the tween system ready for use, not merely empty, so a new tween
        // has to run to its end.
        var m = new Node("m");
        m.DOLocalMoveY(1, 0.25f);
        Step(15);
        Assert.Equal(1f, m.localPosition.Y);
    }

    [Fact]
    public void Delayed_call_waits_game_time_or_real_time()
    {
        int game = 0, real = 0;
        Tween.DelayedCall(0.5f, () => game++);
        Tween.DelayedCall(0.5f, () => real++, unscaled: true);
        Time.timeScale = 0;
        Step(30);
        // The frozen half second counts for the real-time call alone; the other starts its wait
        // when the scale returns, and the first must not fire twice.
        Assert.Equal((0, 1), (game, real));
        Time.timeScale = 1;
        Step(30);
        Assert.Equal((1, 1), (game, real));
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var nodes = new List<Node>();
        // All of these loop without end, so none finishes or is made during the measurement.
        for (int i = 0; i < 20; i++)
        {
            var n = new Node("n" + i);
            nodes.Add(n);
            n.DOLocalMove(new Vector2(i, 1), 5f).SetLoops(-1, LoopType.Yoyo);
            n.DOPunchScale(0.5f, 5f).SetLoops(-1);
            n.DOShakeRotation(5f, 30f).SetLoops(-1);
        }
        Tween.Sequence().Append(nodes[0].DOScaleX(2, 1f)).AppendInterval(1f).AppendCallback(() => { })
            .Join(nodes[1].DOScaleY(2, 1f)).SetLoops(-1);
        // The first frames start the tweens, so what a start allocates falls before the
        // measurement.
        Step(10);
        // The tween update alone (each call plays one more frame of the last delta), so other hooks do not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Tween.Update();
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Proves that tweens were still running, as a count of zero would mean nothing if they had
        // stopped.
        Assert.True(Tween.IsTweening(nodes[5]));
        Assert.Equal(0, after - before);
    }
}
