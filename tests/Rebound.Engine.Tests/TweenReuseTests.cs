using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>A tween that nothing keeps (<c>Forget</c>) gives its object back once it is over, and a later tween of its
/// kind is made from it: it plays as a new one would, and a tween the game still holds is never reused, so acting on
/// a finished one touches nothing else.</summary>
public class TweenReuseTests : IDisposable
{
    public TweenReuseTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { Runtime.Frame(1 / 60f); Runtime.EndFrame(); }
    }

    [Fact]
    public void A_finished_tween_that_is_still_held_is_never_reused_and_killing_it_touches_nothing()
    {
        var a = new Node("a");
        var held = a.DOMoveX(1, 0.1f);
        Step(10);
        Assert.False(held.IsActive());
        var b = new Node("b");
        var later = new List<Tween>();
        for (int i = 0; i < 5; i++) later.Add(b.DOMoveX(i + 2, 0.5f));
        Assert.DoesNotContain(later, t => ReferenceEquals(t, held));
        held.Kill();
        held.Complete();
        Step(5);
        Assert.All(later, t => Assert.True(t.IsActive()));
        Assert.True(b.position.X > 0, "the later tweens still move their node");
    }

    [Fact]
    public void A_forgotten_tween_is_made_again_as_a_new_one_with_none_of_its_old_settings()
    {
        var a = new Node("a");
        int oldCalls = 0;
        var first = a.DOMoveX(4, 0.1f).SetEase(Ease.Linear).SetDelay(0.05f).SetLoops(3, LoopType.Yoyo).SetId("old").OnComplete(() => oldCalls++);
        first.Forget();
        Step(40);
        Assert.Equal(1, oldCalls);
        Assert.Equal(4f, a.position.X, 3);

        // The next tween of its kind takes its object: the default ease and no delay, loops, id or callbacks of the last.
        var b = new Node("b") { position = new Vector2(0, 0) };
        int newCalls = 0;
        var again = b.DOMoveY(10, 1f).OnComplete(() => newCalls++);
        Assert.Same(first, again);
        Assert.Null(again.Id);
        Assert.Same(b, again.Target);
        Step(1);
        Step(30); // half of the second: OutQuad is at 0.75 there
        Assert.InRange(b.position.Y, 7.3f, 7.7f);
        Assert.Equal(0f, a.position.Y);
        Assert.Equal(4f, a.position.X, 3);
        // Acting by the old one's id touches nothing: the new one runs to its own end, with its own callback only.
        Assert.Equal(0, Tween.Kill("old"));
        Step(40);
        Assert.Equal(10f, b.position.Y, 3);
        Assert.Equal(1, oldCalls);
        Assert.Equal(1, newCalls);
    }

    [Fact]
    public void Moves_made_and_forgotten_on_every_round_allocate_nothing_once_running()
    {
        var nodes = new Node[8];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = new Node("block" + i);
        Action done = () => { };
        void Round(int r)
        {
            foreach (var n in nodes) n.DOLocalMoveY(r * 0.5f, 0.3f).OnComplete(done).Forget();
            Step(25);
        }
        for (int r = 0; r < 3; r++) Round(r);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 3; r < 23; r++) Round(r);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(nodes, n => Assert.Equal(11f, n.localPosition.Y, 3));
    }
}
