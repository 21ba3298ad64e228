using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// The game in a native window: a resizable portrait window titled "Rebound", 60 frames a second,
/// 4× multisampling, the mouse as the touch and Escape as the back key. Check
/// <see cref="DisplayCheck.Available"/> before making one.
/// </summary>
public sealed class RaylibWindowHost : GameHost
{
    public const string Title = "Rebound";

    readonly RaylibRenderer renderer;
    readonly RaylibText text;
    readonly RaylibAudio? audio;
    readonly List<KeyCode> pressed = new(), held = new();
    readonly List<char> typed = new();
    bool everFocused, closed, cursorHidden;
    public const int TargetFps = 60;
    readonly Stopwatch clock = new();
    int timedFrames;
    double lastFrameStart, nextDeadline;
    bool firstPresented;

    /// <summary>Holds the frame rate at <see cref="TargetFps"/> (on by default). Benchmarks turn it off to time
    /// frames back to back.</summary>
    public bool Paced { get; set; } = true;

    public override IRenderer Renderer => renderer;
    public RaylibText Text => text;
    /// <summary>Where the last screenshot was written, if any.</summary>
    public string? ScreenshotWritten { get; private set; }

    public RaylibWindowHost(GameHostOptions options) : base(options with { Headless = false })
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            // Some GL drivers offer no multisampled visual: try once more without it.
            Log.Info("window: no multisampled surface; retrying without anti-aliasing");
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, Title);
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be created");
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        // raylib's own frame cap sleeps past the deadline (about 55 fps under Xvfb); the host paces itself.
        Raylib.SetTargetFPS(0);

        text = RaylibText.FromSystem();
        text.Seed(RaylibText.CommonCodepoints());
        var table = Assets.ReadText("tables/Cobaltine_Language.csv");
        if (table != null) text.Seed(table);
        text.Flush();
        renderer = new RaylibRenderer(text);

        audio = RaylibAudio.TryOpen();
        Audio.Backend = audio;
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
    }

    protected override HostWindowState PollWindow()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) everFocused = true;
        // A window that never had the focus (an X server with no window manager) counts as in front.
        bool front = focused || !everFocused;
        return new HostWindowState(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), front, Raylib.IsWindowMinimized(), Raylib.WindowShouldClose());
    }

    protected override void PollInput(int frame)
    {
        var m = Raylib.GetMousePosition();
        Input.SetFrame(new Vector2(m.X, Raylib.GetScreenHeight() - m.Y), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove());
        Input.SetOtherButtons(Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle));
        // The game may draw a cursor of its own: the system's then hides.
        bool ownCursor = Cursor.texture != null;
        if (ownCursor != cursorHidden)
        {
            cursorHidden = ownCursor;
            if (ownCursor) Raylib.HideCursor();
            else Raylib.ShowCursor();
        }
        pressed.Clear();
        held.Clear();
        foreach (var (code, key) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(key)) pressed.Add(code);
            else if (Raylib.IsKeyDown(key)) held.Add(code);
        }
        Input.SetKeys(pressed, held);
        typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000) typed.Add((char)cp);
            else { var s = char.ConvertFromUtf32(cp); typed.Add(s[0]); typed.Add(s[1]); }
        }
        Input.SetTyped(typed);
    }

    protected override float NextDelta()
    {
        if (!clock.IsRunning) { clock.Start(); return 1f / TargetFps; } // frame times count from the first frame
        double now = clock.Elapsed.TotalSeconds;
        float delta = (float)(now - lastFrameStart);
        lastFrameStart = now;
        return delta;
    }

    /// <summary>Waits for the next 1/60 s mark: sleeps most of the way, then spins the last moment.</summary>
    void Pace()
    {
        const double step = 1.0 / TargetFps;
        double now = clock.Elapsed.TotalSeconds;
        nextDeadline += step;
        if (nextDeadline < now - step) nextDeadline = now; // fell far behind (a hitch): don't race to catch up
        double wait = nextDeadline - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
        while (clock.Elapsed.TotalSeconds < nextDeadline) Thread.SpinWait(64);
    }

    protected override void BeginDraw()
    {
        Raylib.BeginDrawing();
        renderer.BeginFrame();
    }

    protected override void LastFrameDrawn()
    {
        var path = Options.ScreenshotPath;
        if (string.IsNullOrEmpty(path)) return;
        renderer.EndFrame();
        Rlgl.DrawRenderBatchActive(); // everything of the frame must be on the surface before reading it
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, Path.GetFullPath(path));
            Raylib.UnloadImage(img);
            if (ok) { ScreenshotWritten = path; Log.Info($"screenshot saved to {path}"); }
            else Log.Error($"screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot could not be written to {path}: {e.Message}");
        }
    }

    protected override void EndDraw()
    {
        renderer.EndFrame();
        Raylib.EndDrawing();
        timedFrames++;
        if (!firstPresented)
        {
            firstPresented = true;
            Log.Info($"first frame drawn after {MillisecondsSinceProcessStart():0} ms");
        }
        text.Flush(); // characters met this frame get their atlas before the next one
        if (Paced) Pace();
    }

    /// <summary>Time since the process started (the runtime's own start-up included).</summary>
    static double MillisecondsSinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0; // the start time cannot be read here
        }
    }

    protected override void OnFinished()
    {
        double seconds = clock.Elapsed.TotalSeconds;
        if (timedFrames > 0)
            Log.Info($"window: {timedFrames} frames in {seconds:0.00} s ({1000 * seconds / timedFrames:0.0} ms a frame)");
        Close();
    }

    void Close()
    {
        if (closed) return;
        closed = true;
        if (ReferenceEquals(Audio.Backend, audio)) Audio.Backend = null;
        audio?.Dispose();
        renderer.Dispose();
        text.Dispose();
        Raylib.CloseWindow();
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }
}

/// <summary>The keys the game reads, and raylib's name for each.</summary>
public static class KeyMap
{
    public static readonly (KeyCode code, KeyboardKey key)[] Pairs = Build();

    static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right), (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down),
            (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F3, KeyboardKey.F3), (KeyCode.F12, KeyboardKey.F12),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }
}
