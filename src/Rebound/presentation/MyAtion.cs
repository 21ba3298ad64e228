using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// A back-and-forth scale pulse that draws the eye: the node's scale swings between its own scale less and plus
/// <see cref="offsetScale"/>, travelling one amplitude in <see cref="duration"/> seconds (judged on x). Runs in
/// real time, so it also pulses on the frozen pause and game-over screens.
/// </summary>
public sealed class MyAtion : Component
{
    /// <summary>Start pulsing as soon as the node is created.</summary>
    public bool awakePlay;
    public Vector2 offsetScale = new(1, 1);
    public float duration = 0.5f;
    public Vector2 oriScale, targetScale, speedScale, curSpeedScale;
    public bool playing;

    bool set;

    protected override void Awake() => Setup();

    void Setup()
    {
        if (set) return;
        set = true;
        oriScale = node.localScale;
        targetScale = oriScale + offsetScale;
        speedScale = duration > 0 ? offsetScale / duration : Vector2.Zero;
        if (awakePlay) playing = true;
    }

    protected override void Start() => curSpeedScale = speedScale;

    protected override void Update() => step(Time.unscaledDeltaTime);

    /// <summary>Moves the pulse on by <paramref name="dt"/> seconds.</summary>
    public void step(float dt)
    {
        if (!playing) return;
        var s = node.localScale + curSpeedScale * dt;
        node.localScale = s;
        if (MathF.Abs(s.X - oriScale.X) > MathF.Abs(offsetScale.X))
            curSpeedScale = s.X > oriScale.X ? -speedScale : speedScale;
    }

    public void play()
    {
        Setup();
        playing = true;
    }

    public void resume() => play();

    public void pause() => playing = false;

    public void resetPlay()
    {
        Setup();
        node.localScale = oriScale;
        curSpeedScale = speedScale;
        playing = true;
    }

    public void resetStop()
    {
        Setup();
        node.localScale = oriScale;
        playing = false;
    }
}
