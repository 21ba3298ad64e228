using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// A short shake of the view (the main camera, so the interface stays still) for a heavy hit such as the bomb.
/// Nothing moves when the player has turned on reduced motion. The shake is an offset on top of wherever the camera
/// is put by others: if something else moves the camera meanwhile, that place becomes the one shaken about. It runs
/// in real time and draws on no random numbers, so play stays the same with or without it.
/// </summary>
public sealed class FieldShake : Component
{
    float duration, strength, age;
    Vector2 applied, lastSet;
    bool active;

    public Vector2 offset => applied;
    public bool isShaking => active;

    /// <summary>Shakes the main camera for <paramref name="seconds"/> by up to <paramref name="amount"/> world units,
    /// easing out. A shake already under way takes the stronger of the two.</summary>
    public static void Play(float seconds, float amount)
    {
        if (ComfortSettings.ReducedMotion) return;
        var cam = Camera.main;
        if (cam == null) return;
        var s = cam.node.GetComponent<FieldShake>() ?? cam.node.AddComponent<FieldShake>();
        s.Begin(seconds, amount);
    }

    void Begin(float seconds, float amount)
    {
        float left = active ? strength * (1 - age / Math.Max(0.001f, duration)) : 0;
        strength = MathF.Max(amount, left);
        duration = MathF.Max(0.05f, seconds);
        age = 0;
        active = true;
    }

    protected override void OnDisable() => Settle();

    protected override void LateUpdate()
    {
        if (!active) return;
        age += Time.unscaledDeltaTime;
        // A shake switched off halfway (the comfort setting) stops at once.
        if (age >= duration || ComfortSettings.ReducedMotion)
        {
            Settle();
            return;
        }
        float k = 1 - age / duration;
        float a = strength * k * k;
        // Two incommensurate sines give an irregular path without drawing random numbers.
        float t = age * 60f;
        var o = new Vector2(MathF.Sin(t * 1.7f) + 0.5f * MathF.Sin(t * 3.1f + 1.3f), MathF.Cos(t * 2.3f) + 0.5f * MathF.Sin(t * 1.1f + 0.4f)) * (a / 1.5f);
        Put(o);
    }

    void Settle()
    {
        active = false;
        Put(Vector2.Zero);
    }

    void Put(Vector2 o)
    {
        var cur = node.localPosition;
        // Our own offset is taken off only if nobody moved the camera since we put it there.
        var rest = cur == lastSet ? cur - applied : cur;
        applied = o;
        lastSet = rest + o;
        node.localPosition = lastSet;
    }
}

/// <summary>Shakes the view when its node is shown (the bomb's blast).</summary>
public sealed class ShakeOnShow : Component
{
    public float seconds = 0.4f, amount = 0.14f;

    protected override void OnEnable() => FieldShake.Play(seconds, amount);
}
