namespace Rebound.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Tweens put into a sequence belong to it and no longer run on
/// their own. A sequence is built before it starts (on the frame after it was made); its default curve is
/// <see cref="Ease.Linear"/> so intervals last what they say. When one frame crosses several steps, the steps
/// are played in timeline order: callbacks and the completions of the tweens before them fire first.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Item
    {
        public double start;
        public double span;
        public Tween? tween;
        public Action? callback;
        public bool fired;
    }

    readonly List<Item> items = new();
    double lastStart;
    double[] boundaries = Array.Empty<double>();
    bool locked;
    /// <summary>Timeline time rendered last; -1 before the first render, so callbacks at 0 fire.</summary>
    double cur = -1;

    internal Sequence() { ease = Ease.Linear; }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (!Adopt(tween)) return this;
        Add(duration, tween, null);
        return this;
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange()) return this;
        lastStart = duration;
        duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a call at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (!CanChange()) return this;
        Add(duration, null, callback);
        return this;
    }

    /// <summary>Adds a tween that starts together with the last thing added.</summary>
    public Sequence Join(Tween tween)
    {
        if (!Adopt(tween)) return this;
        Add(lastStart, tween, null);
        return this;
    }

    /// <summary>Adds a tween at a time of the timeline (seconds from its start).</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (!Adopt(tween)) return this;
        Add(Math.Max(0f, atTime), tween, null);
        return this;
    }

    /// <summary>Adds a call at a time of the timeline.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (!CanChange()) return this;
        Add(Math.Max(0f, atTime), null, callback);
        return this;
    }

    /// <summary>Adds a tween at the start; everything already there moves later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Adopt(tween)) return this;
        double span = SpanOf(tween);
        Shift(span);
        items.Insert(0, new Item { start = 0, span = span, tween = tween });
        lastStart = 0;
        return this;
    }

    /// <summary>Adds a pause at the start.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChange()) return this;
        Shift(Math.Max(0f, seconds));
        lastStart = 0;
        return this;
    }

    void Shift(double by)
    {
        foreach (var it in items) it.start += by;
        duration += (float)by;
    }

    void Add(double at, Tween? tween, Action? callback)
    {
        double span = tween != null ? SpanOf(tween) : 0;
        items.Add(new Item { start = at, span = span, tween = tween, callback = callback });
        lastStart = at;
        duration = (float)Math.Max(duration, at + span);
    }

    static double SpanOf(Tween t)
    {
        // Endless loops cannot be laid on a timeline: a nested tween plays its loop once.
        if (t.loops < 0) t.loops = 1;
        return t.FullDuration;
    }

    bool CanChange()
    {
        if (!locked && alive) return true;
        Log.Error("a sequence cannot be changed once it has started");
        return false;
    }

    bool Adopt(Tween t)
    {
        if (!CanChange()) return false;
        if (t == this || t.owner != null || !t.alive || t.started)
        {
            Log.Error("only a fresh tween that is not part of another sequence can be added to a sequence");
            return false;
        }
        t.owner = this;
        return true;
    }

    internal override void OnFirstStart()
    {
        locked = true;
        var times = new List<double>(items.Count * 2 + 2) { 0, duration };
        foreach (var it in items)
        {
            times.Add(it.start);
            if (it.tween != null) times.Add(it.start + it.span);
        }
        times.Sort();
        int w = 0;
        for (int i = 0; i < times.Count; i++)
            if (w == 0 || times[i] - times[w - 1] > Eps) times[w++] = times[i];
        boundaries = new double[w];
        for (int i = 0; i < w; i++) boundaries[i] = times[i];
    }

    internal override void Render(float local, bool fireCallbacks)
    {
        double target = ease == Ease.Linear || duration <= 0
            ? local
            : EaseCurves.Evaluate(ease, local / duration) * (double)duration;
        if (target > cur)
        {
            for (int i = 0; i < boundaries.Length; i++)
            {
                double b = boundaries[i];
                if (b <= cur) continue;
                if (b >= target) break;
                SetAll(b, true, fireCallbacks);
                if (!alive) return;
            }
            SetAll(target, true, fireCallbacks);
        }
        else if (target < cur)
        {
            for (int i = boundaries.Length - 1; i >= 0; i--)
            {
                double b = boundaries[i];
                if (b >= cur) continue;
                if (b <= target) break;
                SetAll(b, false, fireCallbacks);
                if (!alive) return;
            }
            SetAll(target, false, fireCallbacks);
        }
    }

    /// <summary>Puts every step at timeline time <paramref name="T"/>, in the order they were added.</summary>
    void SetAll(double T, bool forward, bool fireCallbacks)
    {
        cur = T;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.callback != null)
            {
                if (forward)
                {
                    if (!it.fired && it.start <= T + Eps)
                    {
                        it.fired = true;
                        if (fireCallbacks) Fire(it.callback, "sequence");
                    }
                }
                else if (it.fired && it.start > T + Eps) it.fired = false;
            }
            else if (it.tween != null)
            {
                var c = it.tween;
                if (!c.alive) continue;
                double local = T - it.start;
                if (forward)
                {
                    if (local < -Eps || c.complete) continue;
                }
                else
                {
                    if (!c.started) continue;
                    if (local < 0) local = 0;
                }
                if (local > it.span) local = it.span;
                try
                {
                    c.Goto(local, fireCallbacks);
                }
                catch (Exception e)
                {
                    Log.Error($"tween in a sequence on {c.target ?? "(no target)"} failed and was dropped: {e}");
                    c.alive = false;
                }
            }
            if (!alive) return;
        }
    }

    internal override void OnLoopStart(int loop)
    {
        if (loopType == LoopType.Restart) RewindSteps();
    }

    void RewindSteps()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            it.fired = false;
            if (it.tween is { alive: true, started: true } c) c.Rewind();
        }
        cur = -1;
    }

    internal override void Rewind()
    {
        RewindSteps();
        position = 0;
        curLoop = 0;
        complete = false;
    }

    internal override void DropTarget(Node n)
    {
        base.DropTarget(n);
        foreach (var it in items) it.tween?.DropTarget(n);
    }

    internal override void OnKilled()
    {
        foreach (var it in items)
            if (it.tween != null) { it.tween.alive = false; it.tween.playing = false; }
    }
}
