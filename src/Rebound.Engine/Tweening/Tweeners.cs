using System.Numerics;

namespace Rebound.Engine;

/// <summary>A tween of one value from its start (read when the tween begins) to an end value.</summary>
public abstract class Tweener : Tween
{
    /// <summary>Most objects of each kind kept for reuse.</summary>
    internal const int MaxKept = 256;

    internal bool relative;
    /// <summary>Start and end were fixed by <c>From</c>: nothing is read when the tween begins.</summary>
    internal bool fromFixed;

    protected Tweener(float duration) { this.duration = Math.Max(0f, duration); }

    /// <summary>A kept tweener made ready as a new one lasting <paramref name="duration"/>.</summary>
    internal void Renew(float duration)
    {
        Renew();
        relative = fromFixed = false;
        this.duration = Math.Max(0f, duration);
    }

    internal override void Render(float local, bool fireCallbacks)
    {
        if (targetLost) return;
        float p = duration <= 0 ? 1f : local / duration;
        Apply(p >= 1f ? 1f : EaseCurves.Evaluate(ease, p), p >= 1f);
    }

    /// <summary>Writes the value for eased progress <paramref name="e"/>; <paramref name="atEnd"/> writes the end value exactly.</summary>
    internal abstract void Apply(float e, bool atEnd);

    internal override void OnFirstStart()
    {
        if (!fromFixed) Capture();
    }

    /// <summary>Reads the start value (and makes a relative end absolute).</summary>
    internal abstract void Capture();

    /// <summary>Swaps the ends: the tween runs from <paramref name="from"/> to the current value, and jumps to <paramref name="from"/> now.</summary>
    internal abstract void SetFrom(bool isRelative);
}

/// <summary>A vector of a node that a tween drives, read and written without a closure per tween.</summary>
enum NodeVector { None, Position, LocalPosition, LocalScale }

/// <summary>Reads and writes a tween's vector: a node's own vector, or a getter and a setter.</summary>
readonly struct VectorAccess
{
    readonly Node? node;
    readonly NodeVector which;
    readonly Func<Vector2>? getter;
    readonly Action<Vector2>? setter;

    public VectorAccess(Func<Vector2> getter, Action<Vector2> setter) { this.getter = getter; this.setter = setter; node = null; which = NodeVector.None; }
    public VectorAccess(Node node, NodeVector which) { this.node = node; this.which = which; getter = null; setter = null; }

    public Vector2 Get() => which switch
    {
        NodeVector.Position => node!.position,
        NodeVector.LocalPosition => node!.localPosition,
        NodeVector.LocalScale => node!.localScale,
        _ => getter!(),
    };

    public void Set(Vector2 v)
    {
        switch (which)
        {
            case NodeVector.Position: node!.position = v; break;
            case NodeVector.LocalPosition: node!.localPosition = v; break;
            case NodeVector.LocalScale: node!.localScale = v; break;
            default: setter!(v); break;
        }
    }
}

/// <summary>A number of a node that a tween drives, read and written without a closure per tween.</summary>
enum NodeFloat { None, PositionX, PositionY, LocalPositionX, LocalPositionY, ScaleX, ScaleY, Rotation, LocalRotation }

/// <summary>Reads and writes a tween's number: one of a node's own, or a getter and a setter.</summary>
readonly struct FloatAccess
{
    readonly Node? node;
    readonly NodeFloat which;
    readonly Func<float>? getter;
    readonly Action<float>? setter;

    public FloatAccess(Func<float> getter, Action<float> setter) { this.getter = getter; this.setter = setter; node = null; which = NodeFloat.None; }
    public FloatAccess(Node node, NodeFloat which) { this.node = node; this.which = which; getter = null; setter = null; }

    public float Get() => which switch
    {
        NodeFloat.PositionX => node!.position.X,
        NodeFloat.PositionY => node!.position.Y,
        NodeFloat.LocalPositionX => node!.localPosition.X,
        NodeFloat.LocalPositionY => node!.localPosition.Y,
        NodeFloat.ScaleX => node!.localScale.X,
        NodeFloat.ScaleY => node!.localScale.Y,
        NodeFloat.Rotation => node!.rotation,
        NodeFloat.LocalRotation => node!.localRotation,
        _ => getter!(),
    };

    public void Set(float v)
    {
        var n = node;
        switch (which)
        {
            case NodeFloat.PositionX: n!.position = new Vector2(v, n.position.Y); break;
            case NodeFloat.PositionY: n!.position = new Vector2(n.position.X, v); break;
            case NodeFloat.LocalPositionX: n!.localPosition = new Vector2(v, n.localPosition.Y); break;
            case NodeFloat.LocalPositionY: n!.localPosition = new Vector2(n.localPosition.X, v); break;
            case NodeFloat.ScaleX: n!.localScale = new Vector2(v, n.localScale.Y); break;
            case NodeFloat.ScaleY: n!.localScale = new Vector2(n.localScale.X, v); break;
            case NodeFloat.Rotation: n!.rotation = v; break;
            case NodeFloat.LocalRotation: n!.localRotation = v; break;
            default: setter!(v); break;
        }
    }
}

sealed class FloatTweener : Tweener
{
    FloatAccess value;
    float start, end;
    float endArg;

    /// <summary>Objects of forgotten tweens that are over, for the next ones.</summary>
    internal static readonly Stack<FloatTweener> kept = new();

    public FloatTweener(Func<float> getter, Action<float> setter, float end, float duration)
        : this(new FloatAccess(getter, setter), end, duration) { }

    public FloatTweener(FloatAccess value, float end, float duration) : base(duration)
    {
        this.value = value; endArg = end; this.end = end;
    }

    /// <summary>A tween of a number: a kept object when there is one, else a new one.</summary>
    internal static FloatTweener Make(FloatAccess value, float end, float duration)
    {
        if (!kept.TryPop(out var t)) return new FloatTweener(value, end, duration);
        t.Renew(duration);
        t.value = value; t.endArg = end; t.end = end; t.start = 0;
        return t;
    }

    internal override void Keep()
    {
        value = default;
        if (kept.Count < MaxKept) kept.Push(this);
    }

    internal override void Capture()
    {
        start = value.Get();
        end = relative ? start + endArg : endArg;
    }

    internal override void SetFrom(bool isRelative)
    {
        float cur = value.Get();
        start = isRelative ? cur + endArg : endArg;
        end = cur;
        fromFixed = true;
        value.Set(start);
    }

    internal override void Apply(float e, bool atEnd) => value.Set(atEnd ? end : start + (end - start) * e);
}

sealed class IntTweener : Tweener
{
    readonly Func<int> getter;
    readonly Action<int> setter;
    int start, end;
    readonly int endArg;

    public IntTweener(Func<int> getter, Action<int> setter, int end, float duration) : base(duration)
    {
        this.getter = getter; this.setter = setter; endArg = end; this.end = end;
    }

    internal override void Capture()
    {
        start = getter();
        end = relative ? start + endArg : endArg;
    }

    internal override void SetFrom(bool isRelative)
    {
        int cur = getter();
        start = isRelative ? cur + endArg : endArg;
        end = cur;
        fromFixed = true;
        setter(start);
    }

    internal override void Apply(float e, bool atEnd) =>
        setter(atEnd ? end : (int)MathF.Floor(start + (end - start) * e + 0.5f));
}

sealed class Vector2Tweener : Tweener
{
    VectorAccess value;
    Vector2 start, end;
    Vector2 endArg;

    /// <summary>Objects of forgotten tweens that are over, for the next ones.</summary>
    internal static readonly Stack<Vector2Tweener> kept = new();

    public Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        : this(new VectorAccess(getter, setter), end, duration) { }

    public Vector2Tweener(VectorAccess value, Vector2 end, float duration) : base(duration)
    {
        this.value = value; endArg = end; this.end = end;
    }

    /// <summary>A tween of a vector: a kept object when there is one, else a new one.</summary>
    internal static Vector2Tweener Make(VectorAccess value, Vector2 end, float duration)
    {
        if (!kept.TryPop(out var t)) return new Vector2Tweener(value, end, duration);
        t.Renew(duration);
        t.value = value; t.endArg = end; t.end = end; t.start = default;
        return t;
    }

    internal override void Keep()
    {
        value = default;
        if (kept.Count < MaxKept) kept.Push(this);
    }

    internal override void Capture()
    {
        start = value.Get();
        end = relative ? start + endArg : endArg;
    }

    internal override void SetFrom(bool isRelative)
    {
        var cur = value.Get();
        start = isRelative ? cur + endArg : endArg;
        end = cur;
        fromFixed = true;
        value.Set(start);
    }

    internal override void Apply(float e, bool atEnd) => value.Set(atEnd ? end : start + (end - start) * e);
}

sealed class ColorTweener : Tweener
{
    readonly Func<Color> getter;
    readonly Action<Color> setter;
    Color start, end;
    readonly Color endArg;

    public ColorTweener(Func<Color> getter, Action<Color> setter, Color end, float duration) : base(duration)
    {
        this.getter = getter; this.setter = setter; endArg = end; this.end = end;
    }

    static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    internal override void Capture()
    {
        start = getter();
        end = relative ? Add(start, endArg) : endArg;
    }

    internal override void SetFrom(bool isRelative)
    {
        var cur = getter();
        start = isRelative ? Add(cur, endArg) : endArg;
        end = cur;
        fromFixed = true;
        setter(start);
    }

    internal override void Apply(float e, bool atEnd) => setter(atEnd ? end : Color.LerpUnclamped(start, end, e));
}

/// <summary>
/// A punch: the value springs towards start + punch and swings back and forth around the start,
/// dying down to rest exactly on the start. Vibrato is swings per second; elasticity (0..1) is how far
/// it swings past the start on the way back.
/// </summary>
sealed class PunchTweener : Tweener
{
    readonly VectorAccess value;
    readonly Vector2 punch;
    readonly float cycles, elasticity;
    Vector2 start;

    public PunchTweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration, int vibrato, float elasticity)
        : this(new VectorAccess(getter, setter), punch, duration, vibrato, elasticity) { }

    public PunchTweener(VectorAccess value, Vector2 punch, float duration, int vibrato, float elasticity)
        : base(duration)
    {
        this.value = value; this.punch = Tween.reducedMotion ? Vector2.Zero : punch;
        cycles = Math.Max(0.5f, vibrato * Math.Max(duration, 0f));
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
        ease = Ease.Linear;
    }

    internal override void Capture() => start = value.Get();

    internal override void SetFrom(bool isRelative) { }

    /// <summary>Offset factor in [-1, 1] at progress p: full strength at the first peak, then a straight decay to 0.</summary>
    internal static float Shape(float p, float cycles, float elasticity)
    {
        if (p <= 0f || p >= 1f) return 0f;
        float firstPeak = 1f / (4f * cycles);
        float envelope = p <= firstPeak ? 1f : (1f - p) / (1f - firstPeak);
        float s = MathF.Sin(2f * MathF.PI * cycles * p);
        if (s < 0) s *= elasticity;
        return s * envelope;
    }

    internal override void Apply(float e, bool atEnd) =>
        value.Set(atEnd ? start : start + punch * Shape(e, cycles, elasticity));
}

/// <summary>
/// A shake: the value jumps between random offsets around its start (drawn from <see cref="Rand"/> when the
/// shake is made, so a seed replays it), optionally weaker towards the end, and comes back to the start.
/// </summary>
sealed class ShakeTweener : Tweener
{
    readonly Func<Vector2> getter;
    readonly Action<Vector2> setter;
    /// <summary>Offsets at the keyframes, first and last are zero.</summary>
    readonly Vector2[] keys;
    readonly bool snapping;
    Vector2 start;

    public ShakeTweener(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength, int vibrato,
        float randomness, bool snapping, bool fadeOut, bool oneAxis) : base(duration)
    {
        this.getter = getter; this.setter = setter; this.snapping = snapping;
        if (Tween.reducedMotion) strength = Vector2.Zero;
        int segments = Math.Max(2, (int)(vibrato * Math.Max(duration, 0f)));
        keys = new Vector2[segments + 1];
        randomness = Math.Clamp(randomness, 0f, 180f);
        float angle = Rand.Visual.Range(0f, 360f);
        for (int k = 1; k < segments; k++)
        {
            if (k > 1) angle = angle - 180f + Rand.Visual.Range(-randomness, randomness);
            float fade = fadeOut ? 1f - (k - 1) / (float)(segments - 1) : 1f;
            float rad = angle * MathF.PI / 180f;
            keys[k] = oneAxis
                ? new Vector2(strength.X * fade * MathF.Cos(rad), 0)
                : new Vector2(strength.X * fade * MathF.Cos(rad), strength.Y * fade * MathF.Sin(rad));
        }
        ease = Ease.Linear;
    }

    internal override void Capture() => start = getter();

    internal override void SetFrom(bool isRelative) { }

    internal Vector2 OffsetAt(float p)
    {
        if (p <= 0f || p >= 1f) return Vector2.Zero;
        float f = p * (keys.Length - 1);
        int i = (int)f;
        return Vector2.Lerp(keys[i], keys[i + 1], f - i);
    }

    internal override void Apply(float e, bool atEnd)
    {
        if (atEnd) { setter(start); return; }
        var v = start + OffsetAt(e);
        if (snapping) v = new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
        setter(v);
    }
}

/// <summary>A tween that only waits: delayed calls and the intervals of a sequence.</summary>
sealed class IntervalTween : Tween
{
    public IntervalTween(float duration) { this.duration = Math.Max(0f, duration); ease = Ease.Linear; }
    internal override void Render(float local, bool fireCallbacks) { }
}
