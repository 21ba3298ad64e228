using System.Numerics;

namespace Rebound.Engine;

/// <summary>Chainable settings of a tween; each returns the tween itself with its own type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }

    /// <summary>Waits this many seconds before the tween begins (start values are read when it begins).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = Math.Max(0f, seconds); return t; }

    /// <summary>Plays <paramref name="loops"/> times (-1 = forever), restarting or going back and forth.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = type;
        return t;
    }

    /// <summary>With true the tween runs on real time: it plays on while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t.unscaled = unscaledTime; return t; }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tweener { t.relative = relative; return t; }

    public static T SetId<T>(this T t, object? id) where T : Tween { t.id = id; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }

    /// <summary>With false a completed tween is kept (paused at its end) so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.autoKill = autoKill; return t; }

    /// <summary>Runs from <paramref name="t"/>'s end value to the current value instead; the value jumps there now.</summary>
    public static T From<T>(this T t, bool isRelative = false) where T : Tweener
    {
        if (t.started || t.fromFixed) return t;
        t.SetFrom(isRelative);
        return t;
    }

    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.onStart = callback; return t; }
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.onUpdate = callback; return t; }
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.onComplete = callback; return t; }
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.onKill = callback; return t; }
    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.onStepComplete = callback; return t; }

    /// <summary>The last call on a tween that nothing will keep: once it is over (completed or killed) its object is
    /// used again for a later tween, so a move or a scale made on every row or hit makes no garbage. Nothing may act
    /// on the tween after this (it gives nothing back to keep); by its target (<c>DOKill</c>) is fine.</summary>
    public static void Forget(this Tween t) { if (t.alive && t.owner == null) t.forgotten = true; }

    public static T Pause<T>(this T t) where T : Tween { t.playing = false; return t; }
    public static T Play<T>(this T t) where T : Tween { if (t.alive) t.playing = true; return t; }
}

/// <summary>Tween shortcuts on nodes (transform) and coloured things (colour, alpha).</summary>
public static class TweenShortcuts
{
    static T On<T>(T t, object target) where T : Tween { t.target = target; return t; }

    // ----- position -----
    // The node's own vectors are tweened without closures: moves and scales are made on every hit and landing.
    public static Tweener DOMove(this Node n, Vector2 to, float duration) =>
        On(Vector2Tweener.Make(new VectorAccess(n, NodeVector.Position), to, duration), n);
    public static Tweener DOMoveX(this Node n, float to, float duration) =>
        On(FloatTweener.Make(new FloatAccess(n, NodeFloat.PositionX), to, duration), n);
    public static Tweener DOMoveY(this Node n, float to, float duration) =>
        On(FloatTweener.Make(new FloatAccess(n, NodeFloat.PositionY), to, duration), n);

    public static Tweener DOLocalMove(this Node n, Vector2 to, float duration) =>
        On(Vector2Tweener.Make(new VectorAccess(n, NodeVector.LocalPosition), to, duration), n);
    public static Tweener DOLocalMoveX(this Node n, float to, float duration) =>
        On(FloatTweener.Make(new FloatAccess(n, NodeFloat.LocalPositionX), to, duration), n);
    public static Tweener DOLocalMoveY(this Node n, float to, float duration) =>
        On(FloatTweener.Make(new FloatAccess(n, NodeFloat.LocalPositionY), to, duration), n);

    /// <summary>Moves a UI node's anchored position (its local position).</summary>
    public static Tweener DOAnchorPos(this Node n, Vector2 to, float duration) => n.DOLocalMove(to, duration);
    public static Tweener DOAnchorPosX(this Node n, float to, float duration) => n.DOLocalMoveX(to, duration);
    public static Tweener DOAnchorPosY(this Node n, float to, float duration) => n.DOLocalMoveY(to, duration);

    // ----- scale -----
    public static Tweener DOScale(this Node n, Vector2 to, float duration) =>
        On(Vector2Tweener.Make(new VectorAccess(n, NodeVector.LocalScale), to, duration), n);
    public static Tweener DOScale(this Node n, float to, float duration) => n.DOScale(new Vector2(to, to), duration);
    public static Tweener DOScaleX(this Node n, float to, float duration) =>
        On(FloatTweener.Make(new FloatAccess(n, NodeFloat.ScaleX), to, duration), n);
    public static Tweener DOScaleY(this Node n, float to, float duration) =>
        On(FloatTweener.Make(new FloatAccess(n, NodeFloat.ScaleY), to, duration), n);

    // ----- rotation (z degrees, interpolated as plain numbers: 0 to 720 turns twice) -----
    public static Tweener DORotate(this Node n, float toDegrees, float duration) =>
        On(FloatTweener.Make(new FloatAccess(n, NodeFloat.Rotation), toDegrees, duration), n);
    public static Tweener DOLocalRotate(this Node n, float toDegrees, float duration) =>
        On(FloatTweener.Make(new FloatAccess(n, NodeFloat.LocalRotation), toDegrees, duration), n);

    // ----- punch (local values; springs back to where it started) -----
    public static Tweener DOPunchScale(this Node n, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        On(new PunchTweener(new VectorAccess(n, NodeVector.LocalScale), punch, duration, vibrato, elasticity), n);
    public static Tweener DOPunchScale(this Node n, float punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        n.DOPunchScale(new Vector2(punch, punch), duration, vibrato, elasticity);
    public static Tweener DOPunchPosition(this Node n, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        On(new PunchTweener(new VectorAccess(n, NodeVector.LocalPosition), punch, duration, vibrato, elasticity), n);
    public static Tweener DOPunchRotation(this Node n, float punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        On(new PunchTweener(() => new Vector2(n.localRotation, 0), v => n.localRotation = v.X, new Vector2(punchDegrees, 0),
            duration, vibrato, elasticity), n);

    // ----- shake (local values; random offsets from Rand, back to the start at the end) -----
    public static Tweener DOShakePosition(this Node n, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        n.DOShakePosition(duration, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut);
    public static Tweener DOShakePosition(this Node n, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        On(new ShakeTweener(() => n.localPosition, v => n.localPosition = v, duration, strength, vibrato, randomness,
            snapping, fadeOut, false), n);

    public static Tweener DOShakeScale(this Node n, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        n.DOShakeScale(duration, new Vector2(strength, strength), vibrato, randomness, fadeOut);
    public static Tweener DOShakeScale(this Node n, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        On(new ShakeTweener(() => n.localScale, v => n.localScale = v, duration, strength, vibrato, randomness,
            false, fadeOut, false), n);

    public static Tweener DOShakeRotation(this Node n, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        On(new ShakeTweener(() => new Vector2(n.localRotation, 0), v => n.localRotation = v.X, duration,
            new Vector2(strength, 0), vibrato, randomness, false, fadeOut, true), n);

    // ----- colour -----
    public static Tweener DOColor(this IColored c, Color to, float duration) =>
        On(Tween.To(() => c.color, v => c.color = v, to, duration), c);

    /// <summary>Tweens only the alpha, so a colour tween can run beside it.</summary>
    public static Tweener DOFade(this IColored c, float toAlpha, float duration) =>
        On(Tween.To(() => c.color.a, v => c.color = c.color.WithAlpha(v), toAlpha, duration), c);

    // ----- by target -----
    /// <summary>Kills the tweens made on this node (not those of its children or components).</summary>
    public static int DOKill(this Node n, bool complete = false) => Tween.Kill(n, complete);
    public static int DOKill(this IColored c, bool complete = false) => Tween.Kill(c, complete);
    /// <summary>Jumps the tweens of this node to their ends.</summary>
    public static int DOComplete(this Node n) => Tween.Complete(n);
    public static int DOComplete(this IColored c) => Tween.Complete(c);
}
