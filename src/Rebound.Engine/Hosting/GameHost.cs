namespace Rebound.Engine;

/// <summary>What a host reports about its window at the start of a frame.</summary>
public readonly record struct HostWindowState(int Width, int Height, bool Focused, bool Minimized, bool CloseRequested)
{
    /// <summary>Minimised or unfocused: the app is in the background.</summary>
    public bool InBackground => Minimized || !Focused;
}

/// <summary>Input that stands in for the player's for whole frames (a replay): the window state, the input and the clock.</summary>
public interface IFrameInputSource
{
    /// <summary>The window state the frame sees, given the host's own (<paramref name="host"/>).</summary>
    HostWindowState Window(int frame, HostWindowState host);
    /// <summary>Writes the frame's input into <see cref="Input"/> and returns the frame's real-time delta
    /// (<paramref name="hostDelta"/> is the host's own).</summary>
    float Apply(int frame, float hostDelta);
}

/// <summary>
/// The frame loop shared by the window and the headless host. Each frame: read the window state
/// (background changes become pause/focus messages), read input, run the frame, draw, present, end
/// the frame. The run ends after <see cref="GameHostOptions.Frames"/> frames, when the game asks to
/// quit or when the window is closed: the game then gets its quit message, one last end of frame,
/// and the store is saved.
/// </summary>
public abstract class GameHost : IDisposable
{
    /// <summary>The host running now (the last one made and not yet disposed).</summary>
    public static GameHost? Current { get; private set; }

    public GameHostOptions Options { get; }
    /// <summary>The surface the scene is drawn on.</summary>
    public abstract IRenderer Renderer { get; }
    /// <summary>Frames this host has run; the next frame's index (0 for the first).</summary>
    public int FramesRun { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>True while the window is minimised or has lost focus.</summary>
    public bool InBackground { get; private set; }
    /// <summary>Called every frame after the host's input was read and before the frame runs.</summary>
    public Action<int>? BeforeFrame { get; set; }
    /// <summary>
    /// When set, it owns the frame's input and clock instead of the player (a replay playing back): it may change
    /// the window state the frame sees and writes the frame's input after <see cref="BeforeFrame"/>.
    /// </summary>
    public IFrameInputSource? InputSource { get; set; }
    /// <summary>Called with the frame and its real-time delta once the frame's input is final, just before it runs
    /// (a replay recording what the game saw).</summary>
    public Action<int, float>? FrameInputReady { get; set; }
    volatile bool closeAsked;

    /// <summary>
    /// Asks the run to end as a closed window does (from any thread): the frame under way finishes, then the
    /// game gets its quit message and the store is saved.
    /// </summary>
    public void RequestClose() => closeAsked = true;

    protected GameHost(GameHostOptions options)
    {
        Options = options;
        Current = this;
        Application.isHeadless = options.Headless;
        if (options.Seed is int seed) Rand.Init(seed);
        if (!string.IsNullOrWhiteSpace(options.DataDir)) Application.dataPath = options.DataDir;
        Application.languageChoice = null;
        if (!string.IsNullOrWhiteSpace(options.Lang))
        {
            Application.systemLanguage = options.Lang.Split('-', '_')[0].ToLowerInvariant();
            Application.languageChoice = Application.systemLanguage;
        }
        Screen.width = options.Width;
        Screen.height = options.Height;
    }

    /// <summary>Builds the first scene now.</summary>
    public void LoadScene(string name)
    {
        if (!Runtime.HasScene(name)) throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        Runtime.LoadSceneNow(name);
    }

    /// <summary>Runs frames until the run is over. Returns the process exit code (0).</summary>
    public int Run()
    {
        while (Step()) { }
        return 0;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames (fewer when the run ends first); returns how many ran.</summary>
    public int RunFrames(int frames)
    {
        int start = FramesRun;
        while (FramesRun - start < frames && Step()) { }
        return FramesRun - start;
    }

    /// <summary>One frame. Returns false once the run is over (the frame limit, a quit, or the window closed).</summary>
    public bool Step()
    {
        if (Finished) return false;
        var state = PollWindow();
        if (InputSource != null) state = InputSource.Window(FramesRun, state);
        if (state.Width > 0 && state.Height > 0)
        {
            Screen.width = state.Width;
            Screen.height = state.Height;
        }
        SetBackground(state.InBackground);
        if (state.CloseRequested || closeAsked || Runtime.QuitRequested)
        {
            Finish();
            return false;
        }

        int frame = FramesRun;
        PollInput(frame);
        BeforeFrame?.Invoke(frame);
        float delta = NextDelta();
        if (InputSource != null) delta = InputSource.Apply(frame, delta);
        FrameInputReady?.Invoke(frame, delta);
        Runtime.Frame(delta);
        BeginDraw();
        RenderSystem.Draw(Renderer);
        FramesRun++;
        bool last = (Options.Frames > 0 && FramesRun >= Options.Frames) || Runtime.QuitRequested || closeAsked;
        if (last) LastFrameDrawn();
        EndDraw();
        Runtime.EndFrame();
        NativeHeap.TrimIfDue();
        if (last || Runtime.QuitRequested)
        {
            Finish();
            return false;
        }
        return true;
    }

    /// <summary>Ends the run now: the quit message, one last end of frame, the store saved. Safe to call twice.</summary>
    public void Finish()
    {
        if (Finished) return;
        Finished = true;
        Runtime.SendApplicationQuit();
        Runtime.EndFrame();
        try { PrefStore.Save(); }
        catch (Exception e) { Log.Error($"saving the store on quit failed: {e.Message}"); }
        OnFinished();
    }

    void SetBackground(bool background)
    {
        if (background == InBackground) return;
        InBackground = background;
        if (background)
        {
            Runtime.SendApplicationFocus(false);
            Runtime.SendApplicationPause(true);
        }
        else
        {
            Runtime.SendApplicationPause(false);
            Runtime.SendApplicationFocus(true);
        }
    }

    /// <summary>The window's size, focus and close state for this frame.</summary>
    protected abstract HostWindowState PollWindow();
    /// <summary>Reads the pointer, keys and typed text into <see cref="Input"/>.</summary>
    protected abstract void PollInput(int frame);
    /// <summary>Real seconds since the previous frame.</summary>
    protected abstract float NextDelta();
    protected virtual void BeginDraw() { }
    /// <summary>Called after the last frame was drawn, before it is presented (screenshots).</summary>
    protected virtual void LastFrameDrawn() { }
    protected virtual void EndDraw() { }
    /// <summary>Called once when the run is over.</summary>
    protected virtual void OnFinished() { }

    public virtual void Dispose()
    {
        if (Current == this) Current = null;
        GC.SuppressFinalize(this);
    }
}
