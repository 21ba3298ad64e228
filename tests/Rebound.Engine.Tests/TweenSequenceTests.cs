/*
 * Checks how a Sequence lays tweens, waits and callbacks on one timeline and plays them in time
 * order, whatever the frame length. A test builds a sequence, moves the static runtime on with
 * Step and then compares node values, the sequence's state or a log written by the callbacks.
 * Tweens run from shared static state, so the runtime is reset before and after each test. At the
 * usual 1/60 s a frame, 30 frames are half a second, which is how the frame counts below are
 * chosen.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

public class TweenSequenceTests : IDisposable
{
    public TweenSequenceTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Here dt is real time; Time.timeScale turns it into game time, so one frame of 0.1 s at a
    /// scale of 10 is a full second for a sequence.
    /// </summary>
    static void Step(int frames = 1, float dt = 1 / 60f)
    {
        for (int i = 0; i < frames; i++) { Runtime.Frame(dt); Runtime.EndFrame(); }
    }

    /// <summary>
    /// Timeline: I (0.1–0.2), J (0–0.25), A (0–0.5), C1 at 0.5, IC at 0.6, C2 at 0.75, end at 0.75.
    /// </summary>
    static (Sequence seq, List<string> log, Node a, Node j, Node i) Build()
    {
        var log = new List<string>();
        var a = new Node("a");
        var j = new Node("j");
        var i = new Node("i");
        // Join starts J together with A at 0, and Append puts C1 at A's end, 0.5. The wait moves
        // C2 to 0.75, while the inserted steps name their own times, 0.1 and 0.6.
        var seq = Tween.Sequence()
            .Append(a.DOLocalMoveX(5, 0.5f).OnComplete(() => log.Add("A")))
            .Join(j.DOScale(2f, 0.25f).OnComplete(() => log.Add("J")))
            .AppendCallback(() => log.Add("C1"))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("C2"))
            .Insert(0.1f, i.DOLocalMoveY(1, 0.1f).OnComplete(() => log.Add("I")))
            .InsertCallback(0.6f, () => log.Add("IC"));
        seq.OnComplete(() => log.Add("S"));
        return (seq, log, a, j, i);
    }

    static readonly string[] TimelineOrder = { "I", "J", "A", "C1", "IC", "C2", "S" };

    [Fact]
    public void Steps_fire_in_timeline_order_frame_by_frame()
    {
        var (seq, log, a, j, i) = Build();
        Assert.Equal(0.75f, seq.Duration());
        Step(20); // 0.333 s
        Assert.Equal(new[] { "I", "J" }, log);
        Assert.Equal(new Vector2(2, 2), j.localScale);
        Assert.InRange(a.localPosition.X, 0.1f, 4.9f);
        // 50 frames in all, 0.833 s, which is past the end at 0.75.
        Step(30);
        Assert.Equal(TimelineOrder, log);
        Assert.Equal(5f, a.localPosition.X);
        Assert.Equal(1f, i.localPosition.Y);
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// The three cases reach 1 s, 0.6 s and 1.2 s of game time. The middle one stops right at IC's
    /// own time and expects it to have fired, so five of the seven entries are logged.
    /// </summary>
    [Theory]
    [InlineData(10f, 1)]   // one frame of 1 s game time crosses every step
    [InlineData(6f, 1)]    // 0.6 s: up to IC in one go, the rest next frame
    [InlineData(6f, 2)]
    public void One_big_frame_still_fires_steps_in_timeline_order(float timeScale, int frames)
    {
        var (seq, log, a, _, _) = Build();
        Time.timeScale = timeScale;
        Step(frames, 0.1f);
        double reached = timeScale * 0.1 * frames;
        var expected = TimelineOrder.Take(reached >= 0.75 ? 7 : 5).ToArray();
        Assert.Equal(expected, log);
        if (reached >= 0.75)
        {
            Assert.Equal(5f, a.localPosition.X);
            Assert.False(seq.IsActive());
        }
    }

    [Fact]
    public void Nested_tweens_belong_to_the_sequence()
    {
        var n = new Node("n");
        var move = n.DOLocalMoveX(1, 0.25f);
        var seq = Tween.Sequence().AppendInterval(0.5f).Append(move);
        // The nested move is not counted as active by itself; the sequence is the one active
        // tween.
        Assert.Equal(1, Tween.TotalActive);
        Step(20);
        Assert.Equal(0f, n.localPosition.X);
        // Killing a nested tween by its target leaves it to the sequence.
        Assert.Equal(0, n.DOKill());
        // 50 frames are 0.833 s, beyond the 0.5 s wait and the 0.25 s move, so the move has played
        // in full despite the DOKill.
        Step(30);
        Assert.Equal(1f, n.localPosition.X);
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// The callback is first placed at 0, and the prepended 0.5 s move pushes it to 0.5. Both then
    /// fall on frame 30, where the move's completion has to be logged before the callback.
    /// </summary>
    [Fact]
    public void Prepend_moves_the_timeline_later()
    {
        var log = new List<string>();
        var n = new Node("n");
        Tween.Sequence()
            .AppendCallback(() => log.Add("cb@" + Time.frameCount))
            .Prepend(n.DOLocalMoveX(1, 0.5f).OnComplete(() => log.Add("move@" + Time.frameCount)));
        Step(40);
        Assert.Equal(new[] { "move@30", "cb@30" }, log);
    }

    [Fact]
    public void The_item_presentation_timeline()
    {
        // Wait, grow with a bounce, wait, move back, and shrink back from a fixed time of the timeline.
        var n = new Node("item") { localPosition = new Vector2(1, 2) };
        var p = n.localPosition;
        var s = n.localScale;
        n.localPosition = new Vector2(0.27f, 4.28f);
        bool done = false;
        float delay = 0.2f;
        // The wait ends at 0.2, growing at 0.7, the second wait at 1.0 and the move at 1.5. The
        // inserted shrink runs from 1.2 to 1.7, past the last appended step, so it sets the
        // length: 0.2 + 1.5.
        var seq = Tween.Sequence()
            .AppendInterval(delay)
            .Append(n.DOScale(new Vector2(1.5f, 1.5f), 0.5f).SetEase(Ease.OutBounce))
            .AppendInterval(0.3f)
            .Append(n.DOLocalMove(p, 0.5f))
            .Insert(delay + 1.0f, n.DOScale(s, 0.5f))
            .OnComplete(() => done = true);
        Assert.Equal(delay + 1.5f, seq.Duration(), 4);
        Step(60); // 1.0 s: grown, waiting over, moving back
        Assert.Equal(new Vector2(1.5f, 1.5f), n.localScale);
        Step(43); // 1.7167 s
        Assert.True(done);
        Assert.Equal(p, n.localPosition);
        Assert.Equal(s, n.localScale);
    }

    [Fact]
    public void Sequence_loops_replay_nested_tweens_and_callbacks()
    {
        var n = new Node("n");
        int calls = 0;
        var seq = Tween.Sequence()
            .Append(n.DOLocalMoveX(1, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // One loop is 15 frames. After 23 the second loop is 8/15 through, about 0.53, and the
        // callback has run once, at the end of the first loop.
        Step(15 + 8);
        Assert.Equal(1, calls);
        Assert.InRange(n.localPosition.X, 0.4f, 0.6f);
        Step(30);
        Assert.Equal(3, calls);
        Assert.Equal(1f, n.localPosition.X);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Yoyo_sequence_plays_back_to_the_start()
    {
        var n = new Node("n");
        Tween.Sequence()
            .Append(n.DOLocalMoveX(1, 0.5f).SetEase(Ease.Linear))
            .Append(n.DOLocalMoveY(1, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // Going back from 1 s, 1.25 s stands at 0.75 on the timeline: the x part is still complete
        // and the y part is half undone.
        Step(75, 1 / 60f); // 1.25 s: on the way back, in the y part
        Assert.Equal(1f, n.localPosition.X, 4);
        Assert.Equal(0.5f, n.localPosition.Y, 3);
        Step(50);
        Assert.Equal(Vector2.Zero, n.localPosition);
    }

    [Fact]
    public void Unscaled_sequence_runs_at_time_scale_zero()
    {
        var n = new Node("n");
        bool done = false;
        Tween.Sequence().Append(n.DOLocalMoveY(0.99f, 0.5f).SetEase(Ease.OutSine))
            .Join(n.DOScale(0.5f, 0.5f).SetEase(Ease.OutBack))
            .AppendInterval(0.5f)
            .Append(n.DOMove(new Vector2(3, 3), 0.3f))
            .SetUpdate(true)
            .OnComplete(() => done = true);
        Time.timeScale = 0;
        // The timeline is 0.5 + 0.5 + 0.3 = 1.3 s, or 78 frames. SetUpdate on the sequence is
        // enough for its nested tweens, none of which sets it.
        Step(80);
        Assert.True(done);
        Assert.Equal(new Vector2(3, 3), n.position);
        Assert.Equal(new Vector2(0.5f, 0.5f), n.localScale);
    }

    [Fact]
    public void A_nested_target_destroyed_midway_does_not_stop_the_sequence()
    {
        var block = new Node("block");
        bool removed = false;
        Tween.Sequence()
            .Append(block.DOScale(0f, 0.5f).SetEase(Ease.InBack))
            .Join(block.DOMove(new Vector2(0, 4), 0.5f).SetEase(Ease.InBack))
            .AppendCallback(() => removed = true);
        // The block goes at 0.167 s, in the middle of both tweens; the callback at 0.5 s must
        // still come, within the 40 frames played.
        Step(10);
        Node.Destroy(block);
        Step(30);
        Assert.True(removed);
    }

    [Fact]
    public void A_sequence_cannot_take_a_tween_twice_or_change_after_start()
    {
        Log.ToConsole = false;
        Log.CaptureLines = true;
        Log.ClearCaptured();
        try
        {
            var n = new Node("n");
            var t = n.DOLocalMoveX(1, 0.5f);
            var s1 = Tween.Sequence().Append(t);
            // The tween already belongs to s1, so s2 does not take it and stays at length 0; an
            // error is logged instead of an exception thrown.
            var s2 = Tween.Sequence().Append(t);
            Assert.Equal(0.5f, s1.Duration());
            Assert.Equal(0f, s2.Duration());
            // One frame starts s1; from then on its timeline is closed, and the interval added
            // next leaves its length at 0.5.
            Step();
            s1.AppendInterval(1f);
            Assert.Equal(0.5f, s1.Duration());
            Assert.Equal(2, Log.Captured.Count(l => l.StartsWith("ERROR")));
        }
        finally
        {
            // The log's switches are static and Dispose here resets only the runtime, so they are
            // put back even when an assertion fails.
            Log.ToConsole = true;
            Log.CaptureLines = false;
        }
    }
}
