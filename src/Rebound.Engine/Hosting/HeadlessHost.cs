namespace Rebound.Engine;

/// <summary>
/// The game without a window: fixed 1/60 s frames as fast as the CPU allows, input from an
/// <see cref="InputScript"/> (or <see cref="GameHost.BeforeFrame"/>), drawing to a recording or null
/// renderer. Tests, the autoplayer and benchmarks drive it:
/// <code>var host = new HeadlessHost(options); host.Script.Tap(10, pos); host.LoadScene("game"); host.RunFrames(600);</code>
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float FrameStep = 1f / 60f;

    readonly IRenderer renderer;
    public override IRenderer Renderer => renderer;
    public InputScript Script { get; } = new();

    public HeadlessHost(GameHostOptions? options = null, IRenderer? renderer = null)
        : base((options ?? new GameHostOptions()) with { Headless = true })
    {
        this.renderer = renderer ?? DefaultRenderer();
        if (Options.ScreenshotPath != null)
            Log.Info($"headless run: --screenshot {Options.ScreenshotPath} is ignored (no window to capture)");
    }

    /// <summary>The recording renderer of the engine when there is one, else a renderer that draws nothing.</summary>
    static IRenderer DefaultRenderer()
    {
        var type = typeof(HeadlessHost).Assembly.GetType("Rebound.Engine.RecordingRenderer");
        if (type != null && typeof(IRenderer).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
            return (IRenderer)Activator.CreateInstance(type)!;
        return new NullRenderer();
    }

    protected override HostWindowState PollWindow()
    {
        Script.ApplyWindow(FramesRun);
        return new HostWindowState(Options.Width, Options.Height, !Script.Background, false, Script.CloseRequested);
    }

    protected override void PollInput(int frame) => Script.ApplyInput(frame);

    protected override float NextDelta() => FrameStep;
}
