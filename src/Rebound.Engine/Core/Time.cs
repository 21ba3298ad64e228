namespace Rebound.Engine;

/// <summary>Frame time in game time (scaled) and real time (unscaled).</summary>
public static class Time
{
    /// <summary>Game seconds of the current frame: real delta × <see cref="timeScale"/>.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Game seconds since start.</summary>
    public static float time => (float)timeD;
    public static float unscaledTime => (float)unscaledTimeD;
    /// <summary>The clocks in double precision, so long runs do not drift and timers land on their frame.</summary>
    public static double timeD { get; private set; }
    public static double unscaledTimeD { get; private set; }
    public static float realtimeSinceStartup => unscaledTime;
    public static int frameCount { get; internal set; }
    /// <summary>Length of one physics step in game seconds.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    static float scale = 1f;
    /// <summary>Global time scale: 0 freezes game time and physics, 2.5 runs them 2.5 times as fast.</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Longest real frame that is simulated; a longer hitch is clipped so physics cannot spiral.</summary>
    public static float maximumDeltaTime { get; set; } = 0.1f;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0;
        timeD = unscaledTimeD = 0;
        frameCount = 0;
        scale = 1f;
        fixedDeltaTime = 0.02f;
    }

    internal static void Advance(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, maximumDeltaTime);
        unscaledDeltaTime = realDelta;
        unscaledTimeD += realDelta;
        deltaTime = realDelta * scale;
        timeD += (double)realDelta * scale;
        frameCount++;
    }
}
