namespace Rebound.Engine;

/// <summary>The named curves a tween can follow. Every curve maps 0 to 0 and 1 to 1.</summary>
public enum Ease
{
    Linear,
    /// <summary>The default of every value tween.</summary>
    OutQuad,
    InQuad,
    InOutQuad,
    InBack,
    OutBack,
    InOutBack,
    OutSine,
    InSine,
    InOutSine,
    OutCubic,
    InCubic,
    InOutCubic,
    OutBounce,
    InBounce,
    OutElastic,
    OutExpo,
}

/// <summary>How a tween repeats: from the start again, or back and forth.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>The easing functions behind <see cref="Ease"/>.</summary>
public static class EaseCurves
{
    /// <summary>Overshoot of the back curves.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The eased progress for a linear progress <paramref name="t"/> in [0, 1].</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InBack: return InBack(t, BackOvershoot);
            case Ease.OutBack: return 1f - InBack(1f - t, BackOvershoot);
            case Ease.InOutBack:
                {
                    // The overshoot grows for the two halves so the dip and the bump look like the single curves.
                    const float s = BackOvershoot * 1.525f;
                    return t < 0.5f
                        ? 0.5f * InBack(2f * t, s)
                        : 0.5f + 0.5f * (1f - InBack(2f - 2f * t, s));
                }
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InCubic: return t * t * t;
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutElastic:
                {
                    const float period = 0.3f;
                    return MathF.Pow(2f, -10f * t) * MathF.Sin((t - period / 4f) * (2f * MathF.PI) / period) + 1f;
                }
            case Ease.OutExpo:
                {
                    // Rescaled so that it lands on 1 exactly instead of 1 - 2^-10.
                    const float end = 1f - 1f / 1024f;
                    return (1f - MathF.Pow(2f, -10f * t)) / end;
                }
            default: return t;
        }
    }

    static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
