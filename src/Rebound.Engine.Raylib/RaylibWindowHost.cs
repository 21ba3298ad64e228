using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// The game in a native window: a resizable portrait window titled "Rebound", 60 frames a second,
/// no multisampling (the renderer's edges are smooth by construction, see <see cref="RaylibRenderer"/>), the mouse as the touch, Escape as the back key, the first gamepad. F11 and Alt+Enter
/// switch full screen on and off (the game never sees those keys). With <see cref="GameHostOptions.RememberWindow"/>
/// the window opens where, and as big as, it was last closed. On a high-DPI monitor a window of the default size
/// opens larger by the monitor's scale; drawing is always in the window's own pixels. Check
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
    readonly float[] padAxes = new float[Input.AxisCount];
    bool everFocused, closed, cursorHidden;
    double tickDebt;
    // The windowed place, kept while in full screen so that leaving it comes back there.
    WindowPlacement windowed = new() { width = GameHostOptions.DefaultWidth, height = GameHostOptions.DefaultHeight };
    WindowPlacement? saved;
    int placementCheck;
    readonly string? placementPath;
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
        if (options.RememberWindow)
        {
            placementPath = WindowPlacement.PathIn(options.DataDir ?? Application.dataPath);
            saved = WindowPlacement.Load(placementPath);
        }
        var want = !options.SizeGiven && saved != null ? saved : new WindowPlacement { width = options.Width, height = options.Height };
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: under a software renderer it cost half the frame, and the renderer anti-aliases by
        // construction. What the window shows is then exactly what a screenshot reads back.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(want.width, want.height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be created");
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Place(want, options.SizeGiven || saved != null);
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
        if (want.fullscreen && !options.SizeGiven) ToggleFullscreen();
    }

    static List<(int x, int y, int w, int h)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>Sizes and places the new window: a remembered or asked-for size as it is (fitted to the desktop),
    /// the default size grown by the monitor's DPI scale.</summary>
    void Place(WindowPlacement want, bool exactSize)
    {
        var monitors = Monitors();
        var fit = want.FitTo(monitors);
        if (!exactSize)
        {
            var dpi = Raylib.GetWindowScaleDPI();
            float scale = float.IsFinite(dpi.X) ? Math.Clamp(dpi.X, 1f, 4f) : 1f;
            if (scale > 1.01f && monitors.Count > 0)
            {
                var m = monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1)];
                // Grown by the scale, but never taller than nine tenths of the monitor.
                float s = MathF.Min(scale, 0.9f * m.h / fit.height);
                if (s > 1.01f) fit = fit with { width = (int)(fit.width * s), height = (int)(fit.height * s) };
                Log.Info($"window: monitor scale {scale:0.##}, window {fit.width} x {fit.height}");
            }
        }
        if (fit.width != Raylib.GetScreenWidth() || fit.height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(fit.width, fit.height);
        if (fit.x is int x && fit.y is int y) Raylib.SetWindowPosition(x, y);
        windowed = fit with { fullscreen = false };
    }

    /// <summary>The window covers its monitor (borderless).</summary>
    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between the window and full screen on its monitor; the windowed place is kept.</summary>
    public void ToggleFullscreen()
    {
        if (!Fullscreen) RememberWindowed();
        Raylib.ToggleBorderlessWindowed();
        Log.Info(Fullscreen ? $"window: full screen {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}" : $"window: windowed {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}");
        SavePlacement();
    }

    void RememberWindowed()
    {
        if (Fullscreen || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w >= WindowPlacement.MinWidth && h >= WindowPlacement.MinHeight)
            windowed = new WindowPlacement { width = w, height = h, x = (int)p.X, y = (int)p.Y };
    }

    /// <summary>Writes the window's place when it changed (only with <see cref="GameHostOptions.RememberWindow"/>).</summary>
    void SavePlacement()
    {
        if (placementPath == null) return;
        RememberWindowed();
        var now = windowed with { fullscreen = Fullscreen };
        if (now == saved) return;
        if (now.Save(placementPath)) saved = now;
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
        // A key pressed and let go again between two polls leaves no key state to see, but raylib's queue of the
        // poll's presses still holds it: a quick tap (Escape, Enter, F11) is never lost. Auto-repeat is not queued.
        for (int k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
            if (KeyMap.ByRaylib.TryGetValue(k, out var tapped) && !pressed.Contains(tapped)) pressed.Add(tapped);
        // F11 and Alt+Enter belong to the window: they switch full screen and the game does not see them.
        bool altHeld = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = pressed.Contains(KeyCode.Return) || pressed.Contains(KeyCode.KeypadEnter);
        if (pressed.Contains(KeyCode.F11) || (altHeld && enter))
        {
            pressed.Remove(KeyCode.F11);
            if (altHeld) { pressed.Remove(KeyCode.Return); pressed.Remove(KeyCode.KeypadEnter); }
            ToggleFullscreen();
        }
        Input.SetKeys(pressed, held);
        PollGamepad();
        if (++placementCheck >= 120)
        {
            placementCheck = 0;
            SavePlacement();
        }
        typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000) typed.Add((char)cp);
            else { var s = char.ConvertFromUtf32(cp); typed.Add(s[0]); typed.Add(s[1]); }
        }
        Input.SetTyped(typed);
    }

    static readonly (GamepadButton button, Raylib_cs.GamepadButton raylib)[] PadMap =
    {
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    /// <summary>The first gamepad: buttons by their place, sticks with up positive, triggers from 0 (rest) to 1.</summary>
    void PollGamepad()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            Input.SetGamepad(false, 0, default);
            return;
        }
        int buttons = 0;
        foreach (var (b, rl) in PadMap)
            if (Raylib.IsGamepadButtonDown(pad, rl)) buttons |= 1 << (int)b;
        padAxes[(int)GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX);
        padAxes[(int)GamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY);
        padAxes[(int)GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX);
        padAxes[(int)GamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY);
        padAxes[(int)GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) / 2f;
        padAxes[(int)GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) / 2f;
        Input.SetGamepad(true, buttons, padAxes);
    }

    /// <summary>
    /// The game's clock moves in whole 1/60 s ticks, as in a headless run: a frame on time is one tick, a slow frame
    /// counts the ticks it took (at most six), and an early one borrows from the next. So the window plays the same
    /// physics steps as a headless run of the same input, and a replay of the window's input comes out the same.
    /// </summary>
    protected override float NextDelta()
    {
        const double step = 1.0 / TargetFps;
        if (!clock.IsRunning) { clock.Start(); return InputTape.Tick; } // frame times count from the first frame
        double now = clock.Elapsed.TotalSeconds;
        tickDebt += now - lastFrameStart;
        lastFrameStart = now;
        int ticks = (int)Math.Round(tickDebt / step);
        if (ticks < 1) ticks = 1;
        if (ticks > 6) { ticks = 6; tickDebt = 6 * step; }
        tickDebt -= ticks * step;
        if (tickDebt < -step) tickDebt = -step;
        return ticks * InputTape.Tick;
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
        // Input from a recording (a replay) came with its own window size: the window keeps to it, so that what is
        // drawn is what the recorded game saw.
        if (InputSource != null && (Raylib.GetScreenWidth() != Screen.width || Raylib.GetScreenHeight() != Screen.height) && !Fullscreen)
            Raylib.SetWindowSize(Screen.width, Screen.height);
        Raylib.BeginDrawing();
        renderer.BeginFrame();
    }

    protected override void LastFrameDrawn()
    {
        var path = Options.ScreenshotPath;
        if (string.IsNullOrEmpty(path)) return;
        renderer.EndFrame(); // everything of the frame must be on the surface before reading it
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
        audio?.Update();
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
        SavePlacement();
        double seconds = clock.Elapsed.TotalSeconds;
        if (timedFrames > 0)
            Log.Info($"window: {timedFrames} frames in {seconds:0.00} s ({1000 * seconds / timedFrames:0.0} ms a frame)");
        Log.Info($"text: {text.StyledAtlasCount} merged outline atlases, {text.StyledCopiesLastFrame} outlined texts drawn as copies in the last frame");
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
    /// <summary>The game's key for each of raylib's key numbers (as <c>GetKeyPressed</c> returns them).</summary>
    public static readonly Dictionary<int, KeyCode> ByRaylib = Pairs.ToDictionary(p => (int)p.key, p => p.code);

    static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right), (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down),
            (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F3, KeyboardKey.F3), (KeyCode.F12, KeyboardKey.F12),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Equal, KeyboardKey.Equal), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
        };
        for (int i = 0; i < 8; i++) list.Add((KeyCode.F4 + i, KeyboardKey.F4 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }
}
