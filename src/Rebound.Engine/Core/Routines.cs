using System.Collections;

namespace Rebound.Engine;

/// <summary>Wait for N frames (N ≥ 1).</summary>
public sealed class WaitForFrames
{
    public readonly int frames;
    public WaitForFrames(int frames) => this.frames = Math.Max(1, frames);
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    static readonly Dictionary<float, WaitForSeconds> shared = new();
    const int MaxShared = 64;

    /// <summary>One wait of this length for every routine that asks (a wait holds no state of its own), so that
    /// a routine started on every event makes no new one.</summary>
    public static WaitForSeconds Shared(float seconds)
    {
        if (shared.TryGetValue(seconds, out var w)) return w;
        w = new WaitForSeconds(seconds);
        if (shared.Count < MaxShared) shared[seconds] = w;
        return w;
    }
}

/// <summary>Wait seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Wait until the condition holds (checked once per frame after Update).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

/// <summary>Wait while the condition holds.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
}

/// <summary>A running timed routine. Yield null (next frame), a wait object, another routine or a nested iterator.</summary>
public sealed class Routine
{
    // The running iterator, and the ones it is nested in (made only when a routine yields another iterator).
    IEnumerator? top;
    Stack<IEnumerator>? outer;
    internal Component? owner;
    object? wait;
    int waitFrame;          // frame on which the current wait was entered
    double waitUntilTime;   // target time for second waits
    public string? Name { get; }
    public bool IsDone { get; private set; }

    internal Routine(Component? owner, IEnumerator steps, string? name)
    {
        this.owner = owner;
        Name = name;
        top = steps;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        top = null;
        outer?.Clear();
        wait = null;
    }

    /// <summary>Runs steps until the routine yields a wait that is not yet over.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            var top = this.top;
            if (top == null) { Finish(); return; }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine {Name ?? top.GetType().Name} on {owner?.node.name}: {e}");
                Finish();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                this.top = outer != null && outer.Count > 0 ? outer.Pop() : null;
                continue;
            }
            var cur = top.Current;
            if (cur is IEnumerator nested)
            {
                (outer ??= new Stack<IEnumerator>()).Push(top);
                this.top = nested;
                continue;
            }
            Enter(cur);
            return;
        }
    }

    void Finish()
    {
        IsDone = true;
        top = null;
        outer?.Clear();
    }

    void Enter(object? w)
    {
        wait = w;
        waitFrame = Time.frameCount;
        switch (w)
        {
            case WaitForSeconds s: waitUntilTime = Time.timeD + s.seconds; break;
            case WaitForSecondsRealtime r: waitUntilTime = Time.unscaledTimeD + r.seconds; break;
        }
    }

    /// <summary>True when the current wait is over in the given phase of the frame.</summary>
    internal bool Ready(bool endOfFrame)
    {
        var w = wait;
        if (endOfFrame) return w is WaitForEndOfFrame;
        switch (w)
        {
            case null: return Time.frameCount > waitFrame;
            case WaitForEndOfFrame: return false;
            case WaitForFrames f: return Time.frameCount >= waitFrame + f.frames;
            case WaitForSeconds: return Time.frameCount > waitFrame && Time.timeD >= waitUntilTime - 1e-5;
            case WaitForSecondsRealtime: return Time.frameCount > waitFrame && Time.unscaledTimeD >= waitUntilTime - 1e-5;
            case WaitUntil u: return Time.frameCount > waitFrame && u.condition();
            case WaitWhile ww: return Time.frameCount > waitFrame && !ww.condition();
            case Routine other: return other.IsDone;
            default: return Time.frameCount > waitFrame; // anything else waits one frame
        }
    }
}

/// <summary>The scheduler of every running routine.</summary>
public static class Routines
{
    static readonly List<Routine> running = new();
    static readonly List<Routine> added = new();

    /// <summary>Starts a routine with no owner (it runs until done or stopped).</summary>
    public static Routine Start(IEnumerator steps, string? name = null) => Start(null, steps, name);

    internal static Routine Start(Component? owner, IEnumerator steps, string? name)
    {
        var r = new Routine(owner, steps, name);
        if (owner != null)
        {
            if (!owner.isActiveAndEnabled)
            {
                Log.Error($"Coroutine couldn't be started because the component {owner.GetType().Name} on {owner.node.name} is inactive");
                r.Stop();
                return r;
            }
            (owner.routines ??= new List<Routine>()).Add(r);
        }
        r.Advance(); // the first step runs at once, like a plain call
        if (!r.IsDone) added.Add(r);
        else owner?.routines?.Remove(r);
        return r;
    }

    internal static int Count => running.Count + added.Count;

    internal static void Tick(bool endOfFrame)
    {
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            if (r.Ready(endOfFrame)) r.Advance();
        }
        if (!endOfFrame) return;
        // Drop finished routines once per frame.
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone) { r.owner?.routines?.Remove(r); continue; }
            running[w++] = r;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    internal static void StopOwned(Component c)
    {
        if (c.routines == null) return;
        foreach (var r in c.routines) r.Stop();
        c.routines.Clear();
    }

    internal static void Reset()
    {
        foreach (var r in running) r.Stop();
        foreach (var r in added) r.Stop();
        running.Clear();
        added.Clear();
    }
}
