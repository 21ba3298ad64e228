using System.Globalization;
using System.Numerics;
using System.Text;

namespace Rebound.Engine;

/// <summary>
/// The input a game saw, frame by frame, from a starting point: the pointer, keys, typed text, the gamepad, the
/// window's size and background state and each frame's clock. Frame 1 is the first frame after the start; the
/// state at the start is kept too, so that presses and releases on frame 1 come out as they did. Only changes are
/// kept, so a tape of a quiet game is small. Written and read as plain text lines ("frame op args").
/// </summary>
public sealed class InputTape
{
    public const float Tick = 1f / 60f;
    /// <summary>Longest tape accepted: six hours of frames.</summary>
    public const int MaxFrames = 60 * 60 * 60 * 6;
    /// <summary>Most changes accepted.</summary>
    public const int MaxChanges = 4_000_000;
    /// <summary>Most characters of one typed-text change.</summary>
    public const int MaxTextLength = 64;
    /// <summary>Positions beyond this many pixels from the origin are refused.</summary>
    public const float MaxCoordinate = 100_000f;

    public enum Op : byte { Move, Down, Up, Scroll, Press, Hold, Release, Text, Pad, Axis, Delta, Size, Background }

    public readonly record struct Change(int frame, Op op, int a = 0, float x = 0, float y = 0, string? text = null);

    // ---------- the state at the start ----------
    public Vector2 startPointer;
    public bool startHeld;
    public readonly List<KeyCode> startKeys = new();
    public bool startPadConnected;
    public int startPadButtons;
    public readonly float[] startAxes = new float[Input.AxisCount];
    public int startWidth = GameHostOptions.DefaultWidth, startHeight = GameHostOptions.DefaultHeight;
    public bool startBackground;

    /// <summary>The changes in frame order.</summary>
    public readonly List<Change> changes = new();
    /// <summary>Frames the tape covers (the last frame recorded).</summary>
    public int length;

    static readonly Dictionary<string, Op> opByName = new()
    {
        ["m"] = Op.Move, ["d"] = Op.Down, ["u"] = Op.Up, ["w"] = Op.Scroll, ["k"] = Op.Press, ["h"] = Op.Hold, ["K"] = Op.Release,
        ["t"] = Op.Text, ["p"] = Op.Pad, ["a"] = Op.Axis, ["dt"] = Op.Delta, ["s"] = Op.Size, ["b"] = Op.Background,
    };
    static readonly string[] nameOfOp = { "m", "d", "u", "w", "k", "h", "K", "t", "p", "a", "dt", "s", "b" };

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    // ---------- text form ----------

    /// <summary>Writes the tape as lines: the start state, the length, then one change per line.</summary>
    public void Write(TextWriter w)
    {
        w.Write("start pointer "); w.Write(F(startPointer.X)); w.Write(' '); w.Write(F(startPointer.Y)); w.Write(startHeld ? " 1\n" : " 0\n");
        w.Write("start keys");
        foreach (var k in startKeys) { w.Write(' '); w.Write(k.ToString()); }
        w.Write('\n');
        w.Write("start pad "); w.Write(startPadConnected ? '1' : '0'); w.Write(' '); w.Write(startPadButtons.ToString(CultureInfo.InvariantCulture));
        foreach (var a in startAxes) { w.Write(' '); w.Write(F(a)); }
        w.Write('\n');
        w.Write("start size "); w.Write(startWidth.ToString(CultureInfo.InvariantCulture)); w.Write(' '); w.Write(startHeight.ToString(CultureInfo.InvariantCulture)); w.Write('\n');
        w.Write("start background "); w.Write(startBackground ? "1\n" : "0\n");
        w.Write("length "); w.Write(length.ToString(CultureInfo.InvariantCulture)); w.Write('\n');
        // One line per change, written into one buffer without a string per number (a long run has many thousands
        // of changes, and its replay is written at every game over).
        Span<char> line = stackalloc char[160];
        foreach (var c in changes)
        {
            int n = 0;
            Put(line, ref n, c.frame);
            line[n++] = ' ';
            Put(line, ref n, nameOfOp[(int)c.op]);
            switch (c.op)
            {
                case Op.Move: line[n++] = ' '; Put(line, ref n, c.x); line[n++] = ' '; Put(line, ref n, c.y); break;
                case Op.Scroll: case Op.Delta: line[n++] = ' '; Put(line, ref n, c.x); break;
                case Op.Press: case Op.Hold: case Op.Release: line[n++] = ' '; Put(line, ref n, ((KeyCode)c.a).ToString()); break;
                case Op.Text:
                    // Any length: the characters go out one by one after what the line holds so far.
                    w.Write(line[..n]);
                    n = 0;
                    foreach (var ch in c.text ?? "")
                    {
                        line[0] = ' ';
                        ((int)ch).TryFormat(line[1..], out int k, "x4", CultureInfo.InvariantCulture);
                        w.Write(line[..(1 + k)]);
                    }
                    break;
                case Op.Pad: line[n++] = ' '; line[n++] = c.x != 0 ? '1' : '0'; line[n++] = ' '; Put(line, ref n, c.a); break;
                case Op.Axis: line[n++] = ' '; Put(line, ref n, c.a); line[n++] = ' '; Put(line, ref n, c.x); break;
                case Op.Size: line[n++] = ' '; Put(line, ref n, c.a); line[n++] = ' '; Put(line, ref n, (int)c.x); break;
                case Op.Background: line[n++] = ' '; line[n++] = c.a != 0 ? '1' : '0'; break;
            }
            line[n++] = '\n';
            w.Write(line[..n]);
        }
    }

    static void Put<T>(Span<char> line, ref int n, T v) where T : ISpanFormattable
    {
        v.TryFormat(line[n..], out int k, default, CultureInfo.InvariantCulture);
        n += k;
    }

    static void Put(Span<char> line, ref int n, string s)
    {
        s.AsSpan().CopyTo(line[n..]);
        n += s.Length;
    }

    /// <summary>
    /// Reads the lines written by <see cref="Write"/>. Every value is checked: frames in order and within
    /// <see cref="MaxFrames"/>, known keys and ops, finite numbers in range. Null and a reason when a line is wrong.
    /// </summary>
    public static InputTape? Read(IEnumerable<string> lines, out string? error)
    {
        var t = new InputTape();
        error = null;
        int lineNo = 0, last = 0;
        bool haveLength = false;
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string? why = null;
            if (p[0] == "start") why = t.ReadStart(p);
            else if (p[0] == "length")
            {
                if (p.Length != 2 || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out t.length) || t.length > MaxFrames)
                    why = $"a length of 0 to {MaxFrames} frames";
                haveLength = true;
            }
            else
            {
                if (!int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1 || frame > MaxFrames)
                    why = "a frame number of 1 or more";
                else if (frame < last) why = "frames in order";
                else if (t.changes.Count >= MaxChanges) why = $"at most {MaxChanges} changes";
                else if (p.Length < 2 || !opByName.TryGetValue(p[1], out var op)) why = "a known change";
                else
                {
                    last = frame;
                    why = ReadChange(t, frame, op, p);
                }
            }
            if (why != null)
            {
                error = $"line {lineNo}: expected {why}";
                return null;
            }
        }
        if (!haveLength) { error = "the tape has no length"; return null; }
        if (t.changes.Count > 0 && t.changes[^1].frame > t.length) { error = "a change lies past the tape's length"; return null; }
        return t;
    }

    static bool Num(string s, float lo, float hi, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && v >= lo && v <= hi;

    static bool Whole(string s, int lo, int hi, out int v) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= lo && v <= hi;

    static bool Key(string s, out KeyCode k) => Enum.TryParse(s, false, out k) && Enum.IsDefined(k) && k != KeyCode.None && !char.IsDigit(s[0]);

    const int MaxButtons = (1 << Input.ButtonCount) - 1;

    string? ReadStart(string[] p)
    {
        if (p.Length < 2) return "a start line";
        switch (p[1])
        {
            case "pointer":
                if (p.Length != 5 || !Num(p[2], -MaxCoordinate, MaxCoordinate, out var x) || !Num(p[3], -MaxCoordinate, MaxCoordinate, out var y) || (p[4] != "0" && p[4] != "1"))
                    return "start pointer x y 0|1";
                startPointer = new Vector2(x, y);
                startHeld = p[4] == "1";
                return null;
            case "keys":
                startKeys.Clear();
                for (int i = 2; i < p.Length; i++)
                {
                    if (!Key(p[i], out var k) || startKeys.Count >= 64) return "key names after start keys";
                    if (!startKeys.Contains(k)) startKeys.Add(k);
                }
                return null;
            case "pad":
                if (p.Length != 4 + Input.AxisCount || (p[2] != "0" && p[2] != "1") || !Whole(p[3], 0, MaxButtons, out startPadButtons))
                    return "start pad 0|1 buttons axes";
                startPadConnected = p[2] == "1";
                for (int i = 0; i < Input.AxisCount; i++)
                    if (!Num(p[4 + i], -1, 1, out startAxes[i])) return "axes from -1 to 1";
                return null;
            case "size":
                if (p.Length != 4 || !Whole(p[2], 1, 16384, out startWidth) || !Whole(p[3], 1, 16384, out startHeight))
                    return "start size w h (1 to 16384 pixels)";
                return null;
            case "background":
                if (p.Length != 3 || (p[2] != "0" && p[2] != "1")) return "start background 0|1";
                startBackground = p[2] == "1";
                return null;
        }
        return "a known start line";
    }

    static string? ReadChange(InputTape t, int frame, Op op, string[] p)
    {
        switch (op)
        {
            case Op.Move:
                if (p.Length != 4 || !Num(p[2], -MaxCoordinate, MaxCoordinate, out var x) || !Num(p[3], -MaxCoordinate, MaxCoordinate, out var y)) return "m x y";
                t.changes.Add(new Change(frame, op, 0, x, y));
                return null;
            case Op.Down: case Op.Up:
                if (p.Length != 2) return "no value after d or u";
                t.changes.Add(new Change(frame, op));
                return null;
            case Op.Scroll:
                if (p.Length != 3 || !Num(p[2], -1000, 1000, out var s)) return "w amount";
                t.changes.Add(new Change(frame, op, 0, s));
                return null;
            case Op.Press: case Op.Hold: case Op.Release:
                if (p.Length != 3 || !Key(p[2], out var k)) return "a key name";
                t.changes.Add(new Change(frame, op, (int)k));
                return null;
            case Op.Text:
            {
                if (p.Length - 2 > MaxTextLength || p.Length < 3) return $"1 to {MaxTextLength} characters";
                var sb = new StringBuilder();
                for (int i = 2; i < p.Length; i++)
                {
                    if (p[i].Length != 4 || !int.TryParse(p[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int unit)) return "characters as four hex digits";
                    sb.Append((char)unit);
                }
                t.changes.Add(new Change(frame, op, 0, 0, 0, sb.ToString()));
                return null;
            }
            case Op.Pad:
                if (p.Length != 4 || (p[2] != "0" && p[2] != "1") || !Whole(p[3], 0, MaxButtons, out int buttons)) return "p 0|1 buttons";
                t.changes.Add(new Change(frame, op, buttons, p[2] == "1" ? 1 : 0));
                return null;
            case Op.Axis:
                if (p.Length != 4 || !Whole(p[2], 0, Input.AxisCount - 1, out int axis) || !Num(p[3], -1, 1, out var v)) return "a axis value";
                t.changes.Add(new Change(frame, op, axis, v));
                return null;
            case Op.Delta:
                if (p.Length != 3 || !Num(p[2], 0, Time.maximumDeltaTime, out var dt)) return $"dt seconds (0 to {Time.maximumDeltaTime})";
                t.changes.Add(new Change(frame, op, 0, dt));
                return null;
            case Op.Size:
                if (p.Length != 4 || !Whole(p[2], 1, 16384, out int w) || !Whole(p[3], 1, 16384, out int h)) return "s w h";
                t.changes.Add(new Change(frame, op, w, h));
                return null;
            case Op.Background:
                if (p.Length != 3 || (p[2] != "0" && p[2] != "1")) return "b 0|1";
                t.changes.Add(new Change(frame, op, p[2] == "1" ? 1 : 0));
                return null;
        }
        return "a known change";
    }
}

/// <summary>
/// Records what the game sees into an <see cref="InputTape"/>: attach it to a host, then <see cref="Start"/> it
/// during a frame (that frame's input becomes the start state) and <see cref="Stop"/> it when done.
/// </summary>
public sealed class InputTapeRecorder
{
    readonly GameHost host;
    InputTape? tape;
    int startFrame;
    // The state as recorded so far.
    Vector2 pos;
    bool held;
    readonly HashSet<KeyCode> keys = new();
    readonly List<KeyCode> scratch = new();
    bool padConnected;
    int padButtons;
    readonly float[] axes = new float[Input.AxisCount];
    int width, height;
    bool background;

    public InputTapeRecorder(GameHost host)
    {
        this.host = host;
        var before = host.FrameInputReady;
        host.FrameInputReady = (f, dt) =>
        {
            before?.Invoke(f, dt);
            OnFrame(f, dt);
        };
    }

    public bool Recording => tape != null;
    /// <summary>The tape being recorded (null when not recording).</summary>
    public InputTape? Tape => tape;
    /// <summary>Why the last recording stopped early (too long), or null.</summary>
    public string? Overflow { get; private set; }

    /// <summary>Starts a new tape; the current frame's input is its start state. A tape that is no longer needed
    /// may be handed in as <paramref name="reuse"/>: it is emptied and recorded into again, so that its lists keep
    /// the room they grew to (a run records a change on most frames of its aim).</summary>
    public InputTape Start(InputTape? reuse = null)
    {
        var t = reuse ?? new InputTape();
        if (reuse != null)
        {
            reuse.changes.Clear();
            reuse.startKeys.Clear();
            reuse.length = 0;
        }
        startFrame = host.FramesRun;
        pos = t.startPointer = Input.mousePosition;
        held = t.startHeld = Input.GetMouseButton(0);
        keys.Clear();
        foreach (var k in Input.keysHeldNow) { keys.Add(k); t.startKeys.Add(k); }
        padConnected = t.startPadConnected = Input.gamepadConnected;
        padButtons = t.startPadButtons = Input.gamepadButtons;
        for (int i = 0; i < Input.AxisCount; i++) axes[i] = t.startAxes[i] = Input.GetGamepadAxis((GamepadAxis)i);
        width = t.startWidth = Math.Clamp(Screen.width, 1, 16384);
        height = t.startHeight = Math.Clamp(Screen.height, 1, 16384);
        background = t.startBackground = host.InBackground;
        Overflow = null;
        tape = t;
        return t;
    }

    /// <summary>Stops recording and hands back the tape (null when none was running).</summary>
    public InputTape? Stop()
    {
        var t = tape;
        tape = null;
        return t;
    }

    void OnFrame(int frame, float delta)
    {
        var t = tape;
        if (t == null) return;
        int rel = frame - startFrame;
        if (rel <= 0) return;
        if (rel > InputTape.MaxFrames || t.changes.Count > InputTape.MaxChanges - 64)
        {
            Overflow = "the run is too long to record";
            Log.Info("replay: recording stopped, " + Overflow);
            tape = null;
            return;
        }
        var c = t.changes;
        int w = Math.Clamp(Screen.width, 1, 16384), h = Math.Clamp(Screen.height, 1, 16384);
        if (w != width || h != height) { width = w; height = h; c.Add(new(rel, InputTape.Op.Size, w, h)); }
        if (host.InBackground != background) { background = host.InBackground; c.Add(new(rel, InputTape.Op.Background, background ? 1 : 0)); }
        var p = Input.mousePosition;
        if (p != pos && float.IsFinite(p.X) && float.IsFinite(p.Y))
        {
            pos = new Vector2(Math.Clamp(p.X, -InputTape.MaxCoordinate, InputTape.MaxCoordinate), Math.Clamp(p.Y, -InputTape.MaxCoordinate, InputTape.MaxCoordinate));
            c.Add(new(rel, InputTape.Op.Move, 0, pos.X, pos.Y));
        }
        bool hNow = Input.GetMouseButton(0);
        if (hNow != held) { held = hNow; c.Add(new(rel, hNow ? InputTape.Op.Down : InputTape.Op.Up)); }
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0 && float.IsFinite(wheel)) c.Add(new(rel, InputTape.Op.Scroll, 0, Math.Clamp(wheel, -1000, 1000)));
        // Keys: releases, presses, and keys held without a press (held when the window got the focus).
        scratch.Clear();
        foreach (var k in keys) if (!Input.GetKey(k)) scratch.Add(k);
        foreach (var k in scratch) { keys.Remove(k); c.Add(new(rel, InputTape.Op.Release, (int)k)); }
        foreach (var k in Input.keysDownNow) { keys.Add(k); c.Add(new(rel, InputTape.Op.Press, (int)k)); }
        foreach (var k in Input.keysHeldNow) if (keys.Add(k)) c.Add(new(rel, InputTape.Op.Hold, (int)k));
        var typed = Input.typedChars;
        for (int i = 0; i < typed.Count; i += InputTape.MaxTextLength)
        {
            int n = Math.Min(InputTape.MaxTextLength, typed.Count - i);
            var chars = new char[n];
            for (int j = 0; j < n; j++) chars[j] = typed[i + j];
            c.Add(new(rel, InputTape.Op.Text, 0, 0, 0, new string(chars)));
        }
        bool pc = Input.gamepadConnected;
        int pb = Input.gamepadButtons;
        if (pc != padConnected || pb != padButtons) { padConnected = pc; padButtons = pb; c.Add(new(rel, InputTape.Op.Pad, pb, pc ? 1 : 0)); }
        for (int i = 0; i < Input.AxisCount; i++)
        {
            float v = Input.GetGamepadAxis((GamepadAxis)i);
            if (v != axes[i]) { axes[i] = v; c.Add(new(rel, InputTape.Op.Axis, i, v)); }
        }
        if (delta != InputTape.Tick && float.IsFinite(delta)) c.Add(new(rel, InputTape.Op.Delta, 0, Math.Clamp(delta, 0, Time.maximumDeltaTime)));
        t.length = rel;
    }
}

/// <summary>
/// Plays an <see cref="InputTape"/> into a host in place of the player. Until it is armed it holds the pointer
/// still at the tape's start place and the window at the tape's start size; once <see cref="Arm"/> is called
/// during a frame, the next frame is the tape's frame 1. Past the end the input stays as it was last.
/// </summary>
public sealed class InputTapePlayer : IFrameInputSource
{
    readonly InputTape tape;
    int startFrame = -1;
    int next;
    Vector2 pos;
    bool held;
    float scroll, delta = InputTape.Tick;
    readonly List<KeyCode> keys = new(), pressed = new();
    readonly StringBuilder typed = new();
    bool padConnected;
    int padButtons;
    readonly float[] axes = new float[Input.AxisCount];
    int width, height;
    bool background;
    int processed = -1;

    public InputTapePlayer(InputTape tape)
    {
        this.tape = tape;
        pos = tape.startPointer;
        width = tape.startWidth;
        height = tape.startHeight;
    }

    public bool Armed => startFrame >= 0;
    /// <summary>The tape's frame the host is on (0 before frame 1 or when not armed).</summary>
    public int TapeFrame { get; private set; }
    /// <summary>Every frame of the tape has been played.</summary>
    public bool Finished => Armed && TapeFrame >= tape.length;

    /// <summary>Call during the frame that matches the tape's start: the next frame plays tape frame 1.</summary>
    public void Arm(int hostFrame)
    {
        startFrame = hostFrame;
        next = 0;
        TapeFrame = 0;
        processed = -1;
        pos = tape.startPointer;
        held = tape.startHeld;
        keys.Clear();
        keys.AddRange(tape.startKeys);
        padConnected = tape.startPadConnected;
        padButtons = tape.startPadButtons;
        Array.Copy(tape.startAxes, axes, axes.Length);
        width = tape.startWidth;
        height = tape.startHeight;
        background = tape.startBackground;
    }

    void Process(int rel)
    {
        if (rel == processed) return;
        processed = rel;
        pressed.Clear();
        typed.Clear();
        scroll = 0;
        delta = InputTape.Tick;
        var c = tape.changes;
        while (next < c.Count && c[next].frame < rel) next++;
        for (; next < c.Count && c[next].frame == rel; next++)
        {
            var e = c[next];
            switch (e.op)
            {
                case InputTape.Op.Move: pos = new Vector2(e.x, e.y); break;
                case InputTape.Op.Down: held = true; break;
                case InputTape.Op.Up: held = false; break;
                case InputTape.Op.Scroll: scroll += e.x; break;
                case InputTape.Op.Press:
                    pressed.Add((KeyCode)e.a);
                    if (!keys.Contains((KeyCode)e.a)) keys.Add((KeyCode)e.a);
                    break;
                case InputTape.Op.Hold: if (!keys.Contains((KeyCode)e.a)) keys.Add((KeyCode)e.a); break;
                case InputTape.Op.Release: keys.Remove((KeyCode)e.a); break;
                case InputTape.Op.Text: typed.Append(e.text); break;
                case InputTape.Op.Pad: padConnected = e.x != 0; padButtons = e.a; break;
                case InputTape.Op.Axis: axes[e.a] = e.x; break;
                case InputTape.Op.Delta: delta = e.x; break;
                case InputTape.Op.Size: width = e.a; height = (int)e.x; break;
                case InputTape.Op.Background: background = e.a != 0; break;
            }
        }
    }

    public HostWindowState Window(int frame, HostWindowState host)
    {
        if (Armed)
        {
            TapeFrame = Math.Min(frame - startFrame, tape.length);
            if (frame - startFrame <= tape.length) Process(frame - startFrame);
        }
        return new HostWindowState(width, height, !background, false, host.CloseRequested);
    }

    static readonly KeyCode[] none = Array.Empty<KeyCode>();
    // What this player handed to the game last frame: the host writes its own input in between, so each frame
    // first puts that back, and presses and releases are measured against the tape alone.
    Vector2 lastPos;
    bool lastHeld;
    readonly List<KeyCode> lastKeys = new();
    bool lastPadConnected;
    int lastPadButtons;
    readonly float[] lastAxes = new float[Input.AxisCount];

    void Restore()
    {
        Input.SetFrame(lastPos, lastHeld);
        Input.SetKeys(none, lastKeys);
        Input.SetGamepad(lastPadConnected, lastPadButtons, lastAxes);
    }

    void Remember(Vector2 p, bool h, List<KeyCode> k, bool pc, int pb, float[] ax)
    {
        lastPos = p;
        lastHeld = h;
        if (!ReferenceEquals(k, lastKeys)) { lastKeys.Clear(); lastKeys.AddRange(k); }
        lastPadConnected = pc;
        lastPadButtons = pb;
        Array.Copy(ax, lastAxes, lastAxes.Length);
    }

    public float Apply(int frame, float hostDelta)
    {
        if (!Armed)
        {
            // Before the start: the pointer still at the tape's start place, nothing held.
            Input.SetFrame(pos, false);
            Input.SetFrame(pos, false);
            Input.SetKeys(none, none);
            Input.SetKeys(none, none);
            Input.SetTyped("");
            Input.SetGamepad(false, 0, default);
            Input.SetGamepad(false, 0, default);
            lastPos = pos;
            lastHeld = false;
            lastKeys.Clear();
            lastPadConnected = false;
            lastPadButtons = 0;
            Array.Clear(lastAxes);
            return InputTape.Tick;
        }
        int rel = frame - startFrame;
        if (rel == 1)
        {
            // Presses and releases of frame 1 are measured against the start state.
            lastKeys.Clear();
            lastKeys.AddRange(tape.startKeys);
            Remember(tape.startPointer, tape.startHeld, lastKeys, tape.startPadConnected, tape.startPadButtons, tape.startAxes);
        }
        Restore();
        if (rel > tape.length)
        {
            // Past the end: hold the last state, nothing new pressed.
            Input.SetTyped("");
            return InputTape.Tick;
        }
        Process(rel);
        Input.SetFrame(pos, held, scroll);
        Input.SetKeys(pressed, keys);
        Input.SetTyped(typed.ToString());
        Input.SetGamepad(padConnected, padButtons, axes);
        Remember(pos, held, keys, padConnected, padButtons, axes);
        return delta;
    }
}
