using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// A running animation: a value tween (<see cref="Tweener"/>) or a timeline of them (<see cref="Sequence"/>).
/// Tweens start on the frame after they are made, advance on <see cref="Runtime.TweenHook"/> in creation order,
/// by game time (or real time after <c>SetUpdate(true)</c>), and are dropped when they complete or are killed.
/// The static members make tweens and act on all of them.
/// </summary>
public abstract class Tween
{
    /// <summary>Tolerance in seconds when a tween decides it has reached an end, so float frame steps land on it.</summary>
    internal const double Eps = 1e-5;

    internal float delay;
    internal float duration;
    /// <summary>Number of loops; -1 repeats forever.</summary>
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal bool unscaled;
    internal bool autoKill = true;
    internal object? id;
    internal object? target;

    internal bool alive = true;
    internal bool playing = true;
    internal bool started;
    internal bool complete;
    /// <summary>Owned by a sequence: the manager does not advance it.</summary>
    internal Sequence? owner;
    /// <summary>The target was destroyed: the tween runs on but no longer writes.</summary>
    internal bool targetLost;
    internal int createdFrame;
    /// <summary>Time since the tween began, delay included, in seconds.</summary>
    internal double position;
    internal int curLoop;

    internal Action? onStart, onUpdate, onComplete, onKill, onStepComplete;
    /// <summary>Nothing keeps this tween (see <see cref="TweenSettings.Forget"/>): once it is over and out of the
    /// manager's list its object is kept for a later tween of its kind.</summary>
    internal bool forgotten;

    protected Tween()
    {
        createdFrame = Time.frameCount;
        Register(this);
    }

    /// <summary>A kept tween object made ready as a new one: every setting back to its default, registered to start
    /// on the next frame.</summary>
    internal void Renew()
    {
        delay = 0; duration = 0; loops = 1; loopType = default; ease = Ease.OutQuad; unscaled = false; autoKill = true;
        id = null; target = null;
        alive = true; playing = true; started = false; complete = false; owner = null; targetLost = false;
        position = 0; curLoop = 0;
        onStart = onUpdate = onComplete = onKill = onStepComplete = null;
        forgotten = false;
        createdFrame = Time.frameCount;
        Register(this);
    }

    /// <summary>Called once a forgotten tween left the manager's list: keeps the object for reuse (kinds that can).</summary>
    internal virtual void Keep() { }

    /// <summary>The object this tween animates (a node or a coloured graphic), or what <c>SetTarget</c> gave.</summary>
    public object? Target => target;
    public object? Id => id;

    /// <summary>False once the tween was killed or completed and dropped.</summary>
    public bool IsActive() => alive;
    public bool IsPlaying() => alive && playing && !complete;
    public bool IsComplete() => complete;

    /// <summary>Seconds played, delay excluded; with <paramref name="includeLoops"/> false, within the current loop.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        double t = Math.Max(0, position - delay);
        if (!includeLoops && duration > 0)
        {
            if (complete) return duration;
            t -= Math.Floor(t / duration) * duration;
        }
        return (float)t;
    }

    /// <summary>Length of one loop, or of every loop together (infinite for endless loops), delay excluded.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end (callbacks included).</summary>
    public void Kill(bool complete = false)
    {
        if (!alive) return;
        if (owner != null) { alive = false; targetLost = true; return; }
        if (complete && !this.complete) Complete();
        if (!alive) return;
        KillNow();
    }

    /// <summary>Jumps to the end (an endless tween to the end of the loop it is in), fires the callbacks and, unless auto-kill is off, kills it.</summary>
    public void Complete()
    {
        if (!alive || complete) return;
        if (owner != null) return;
        // An endless tween ends on the end of the loop it is in.
        if (loops < 0) loops = Math.Max(1, curLoop + 1);
        Goto(FullDuration, true);
        if (alive && autoKill) KillNow();
    }

    /// <summary>Rewinds to the start (the start values are written back) and plays again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!alive || owner != null) return;
        Rewind();
        position = includeDelay ? 0 : delay;
        playing = true;
    }

    /// <summary>Moves to a time (delay included) as if played up to there, firing the callbacks on the way.</summary>
    public void Goto(float seconds)
    {
        if (!alive || owner != null) return;
        Goto(seconds, true);
        if (complete && alive && autoKill) KillNow();
    }

    internal void KillNow()
    {
        alive = false;
        playing = false;
        OnKilled();
        Fire(onKill, "OnKill");
    }

    /// <summary>Total time from the start to the end, delay included; infinite for endless loops.</summary>
    internal double FullDuration => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>Sets the tween to <paramref name="full"/> seconds after its beginning (delay included).</summary>
    internal void Goto(double full, bool fireCallbacks)
    {
        if (full < 0) full = 0;
        position = full;
        double t = full - delay;
        if (!started)
        {
            if (t < -Eps) return;
            started = true;
            OnFirstStart();
            if (fireCallbacks) Fire(onStart, "OnStart");
        }
        if (t < 0) t = 0;
        bool done;
        int loop;
        double inLoop;
        if (duration <= 0)
        {
            loop = loops < 0 ? 0 : loops - 1;
            inLoop = 0;
            done = true;
        }
        else
        {
            double total = loops < 0 ? double.PositiveInfinity : (double)duration * loops;
            if (t >= total - Eps)
            {
                loop = loops - 1;
                inLoop = duration;
                done = true;
            }
            else
            {
                loop = (int)Math.Floor(t / duration);
                inLoop = t - loop * (double)duration;
                if (inLoop > duration - Eps) { loop++; inLoop = 0; }
                done = false;
            }
        }
        while (curLoop < loop)
        {
            RenderLoop(curLoop, duration, fireCallbacks);
            if (!alive) return;
            if (fireCallbacks) Fire(onStepComplete, "OnStepComplete");
            curLoop++;
            OnLoopStart(curLoop);
        }
        if (loop < curLoop) curLoop = loop;
        RenderLoop(loop, inLoop, fireCallbacks);
        if (!alive) return;
        if (fireCallbacks) Fire(onUpdate, "OnUpdate");
        if (done && !complete)
        {
            complete = true;
            if (fireCallbacks)
            {
                Fire(onStepComplete, "OnStepComplete");
                Fire(onComplete, "OnComplete");
            }
        }
        else if (!done && complete) complete = false;
    }

    void RenderLoop(int loop, double inLoop, bool fireCallbacks)
    {
        double local = loopType == LoopType.Yoyo && (loop & 1) == 1 ? duration - inLoop : inLoop;
        Render((float)local, fireCallbacks);
    }

    /// <summary>Writes the state at <paramref name="local"/> seconds into one loop.</summary>
    internal abstract void Render(float local, bool fireCallbacks);

    /// <summary>Called once when the delay is over, before the first render (value tweens read their start here).</summary>
    internal virtual void OnFirstStart() { }

    /// <summary>Called when a new loop begins.</summary>
    internal virtual void OnLoopStart(int loop) { }

    internal virtual void OnKilled() { }

    /// <summary>Back to the beginning without callbacks: start values written, loops and completion cleared.</summary>
    internal virtual void Rewind()
    {
        if (started) Render(0, false);
        position = 0;
        curLoop = 0;
        complete = false;
    }

    /// <summary>Stops writing to targets that belong to a destroyed node.</summary>
    internal virtual void DropTarget(Node n)
    {
        if (MatchesNode(target, n)) targetLost = true;
    }

    internal static bool MatchesNode(object? target, Node n) =>
        target != null && (ReferenceEquals(target, n) || (target is Component c && ReferenceEquals(c.nodeRef, n)));

    internal void Fire(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"tween {what} callback failed: {e}"); }
    }

    // ======================= the manager =======================

    static readonly List<Tween> active = new(256);
    static bool installed;
    static readonly Action updateHandler = Update;
    static readonly Action resetHandler = Clear;
    static readonly Action<Node> destroyedHandler = OnNodeDestroyed;

    /// <summary>Reduced motion (a player's setting): shakes and punches keep their length and their callbacks but
    /// move nothing.</summary>
    public static bool reducedMotion;

    /// <summary>Hooks the tween update into the frame loop (safe to call any number of times).</summary>
    public static void Install()
    {
        Runtime.TweenHook -= updateHandler;
        Runtime.TweenHook += updateHandler;
        Runtime.ResetHook -= resetHandler;
        Runtime.ResetHook += resetHandler;
        Runtime.NodeDestroyedHook -= destroyedHandler;
        Runtime.NodeDestroyedHook += destroyedHandler;
        installed = true;
    }

    static void Register(Tween t)
    {
        if (!installed) Install();
        active.Add(t);
    }

    /// <summary>Number of tweens running on their own (nested ones are counted by their sequence).</summary>
    public static int TotalActive
    {
        get
        {
            int k = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].alive && active[i].owner == null) k++;
            return k;
        }
    }

    /// <summary>Advances every tween by the frame's game time (or real time). Runs on <see cref="Runtime.TweenHook"/>.</summary>
    internal static void Update()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        int frame = Time.frameCount;
        int n = active.Count;
        bool dead = false;
        for (int i = 0; i < n; i++)
        {
            var t = active[i];
            if (!t.alive || t.owner != null) { dead = true; continue; }
            if (!t.playing || t.createdFrame == frame) continue;
            float d = t.unscaled ? udt : dt;
            if (d <= 0) continue;
            try
            {
                t.Goto(t.position + d, true);
            }
            catch (Exception e)
            {
                Log.Error($"tween on {t.target ?? "(no target)"} failed and was killed: {e}");
                t.alive = false;
                t.playing = false;
            }
            if (t.alive && t.complete)
            {
                if (t.autoKill) t.KillNow();
                else t.playing = false;
            }
            if (!t.alive) dead = true;
        }
        if (dead) Compact();
    }

    static void Compact()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.alive || t.owner != null)
            {
                if (!t.alive && t.owner == null && t.forgotten) { t.forgotten = false; t.Keep(); }
                continue;
            }
            active[w++] = t;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    /// <summary>Drops every tween without callbacks (on a runtime reset).</summary>
    internal static void Clear()
    {
        for (int i = 0; i < active.Count; i++) { active[i].alive = false; active[i].playing = false; }
        active.Clear();
        FloatTweener.kept.Clear();
        Vector2Tweener.kept.Clear();
        reducedMotion = false;
        // Hooks are put back by the next tween made, in case the reset cleared them.
        installed = false;
    }

    static void OnNodeDestroyed(Node n)
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.alive || t.owner != null) continue;
            if (MatchesNode(t.target, n)) t.KillNow();
            else if (t is Sequence s) s.DropTarget(n);
        }
    }

    static bool Matches(Tween t, object targetOrId) =>
        ReferenceEquals(t.target, targetOrId) || (t.id != null && t.id.Equals(targetOrId));

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        int k = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.alive || t.owner != null || !Matches(t, targetOrId)) continue;
            t.Kill(complete);
            k++;
        }
        return k;
    }

    /// <summary>Kills every tween of the game; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int k = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.alive || t.owner != null) continue;
            t.Kill(complete);
            k++;
        }
        return k;
    }

    /// <summary>Completes every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Complete(object targetOrId)
    {
        int k = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.alive || t.owner != null || !Matches(t, targetOrId)) continue;
            t.Complete();
            k++;
        }
        return k;
    }

    /// <summary>True when a live tween has this target or id (paused ones included).</summary>
    public static bool IsTweening(object targetOrId)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.alive && t.owner == null && !t.complete && Matches(t, targetOrId)) return true;
        }
        return false;
    }

    // ======================= factories =======================

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new FloatTweener(getter, setter, endValue, duration);

    /// <summary>An integer tween (rounded to the nearest whole number each frame): score counters.</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        new IntTweener(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new Vector2Tweener(getter, setter, endValue, duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new ColorTweener(getter, setter, endValue, duration);

    /// <summary>An empty timeline to fill with Append, Join, Insert and callbacks.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (game time, or real time when unscaled).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        var t = new IntervalTween(delay) { unscaled = unscaled };
        t.onComplete = callback;
        return t;
    }
}
