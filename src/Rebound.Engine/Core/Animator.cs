namespace Rebound.Engine;

/// <summary>
/// A player of named animation states. The states themselves are drawn by whoever listens: a component
/// on the same node reads <see cref="currentState"/> (or subscribes to <see cref="StateChanged"/>) and
/// changes its look; <see cref="stateTime"/> runs in game time since the last <see cref="Play"/>.
/// </summary>
public sealed class Animator : Component
{
    public string currentState { get; private set; } = "";
    public float stateTime { get; private set; }
    public event Action<string>? StateChanged;

    public void Play(string state)
    {
        currentState = state;
        stateTime = 0;
        StateChanged?.Invoke(state);
    }

    public bool IsPlaying(string state) => currentState == state;

    protected internal override void Update() => stateTime += Time.deltaTime;
}
