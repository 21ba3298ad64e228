/*
 * Runs whole frames through a HeadlessHost and checks what reaches the game: scripted input, app
 * messages, options and the end of a run. Host() registers a one-node scene, builds the host and
 * loads the scene; a test then queues script events or sets a callback and steps frames. The Probe
 * component writes what it sees to static lists, which the assertions read afterwards. Because
 * those lists and the engine state are static, they are cleared before each test and the engine
 * settings are put back after it.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

public class HostLoopTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// reset and before a host applies its own options.
    /// </summary>
    readonly string dataPath = Application.dataPath, language = Application.systemLanguage;

    public HostLoopTests()
    {
        Runtime.Reset();
        Probe.Seen.Clear();
        Probe.Events.Clear();
    }

    public void Dispose()
    {
        Runtime.Reset();
        Screen.width = GameHostOptions.DefaultWidth;
        Screen.height = GameHostOptions.DefaultHeight;
        Application.isHeadless = false;
        Application.dataPath = dataPath;
        Application.systemLanguage = language;
    }

    /// <summary>Records what the game sees each frame and the app messages it gets.</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// Entries are added once per Update, so the index in the list equals the frame number
        /// counted from 0.
        /// </summary>
        public static readonly List<(int frame, bool down, bool held, bool up, Vector2 pos, bool escape, string typed)> Seen = new();
        public static readonly List<string> Events = new();
        /// <summary>
        /// The frame number is never negative, so -1 means the probe does not quit by itself.
        /// </summary>
        public int quitAtFrame = -1;

        protected internal override void Update()
        {
            int f = Seen.Count;
            Seen.Add((f, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0),
                Input.mousePosition, Input.GetKeyDown(KeyCode.Escape), new string(Input.typedChars.ToArray())));
            // The frame is recorded before the quit is asked for, so the quitting frame still
            // counts.
            if (f == quitAtFrame) Application.Quit();
        }

        /// <summary>
        /// The number after @ is how many updates have run, which is also the index of the next
        /// frame: "pause:True@2" arrives before frame 2 updates.
        /// </summary>
        protected internal override void OnApplicationPause(bool paused) => Events.Add($"pause:{paused}@{Seen.Count}");
        protected internal override void OnApplicationFocus(bool focused) => Events.Add($"focus:{focused}@{Seen.Count}");
        protected internal override void OnApplicationQuit()
        {
            Events.Add($"quit@{Seen.Count}");
            // Work done on quit (a save, a destroy) still gets its end of frame.
            Node.Destroy(node);
        }
        protected internal override void OnDestroy() => Events.Add("destroyed");
    }

    /// <summary>
    /// With frames at 0 no limit ends the run, so the test must step a set number of frames or
    /// cause a quit. The scene has to be registered before LoadScene asks for it by name.
    /// </summary>
    static HeadlessHost Host(int frames = 0, int quitAt = -1, int? seed = null, string? lang = null, string? dataDir = null)
    {
        Runtime.RegisterScene("probe", () => new Node("probe").AddComponent(new Probe { quitAtFrame = quitAt }));
        var host = new HeadlessHost(new GameHostOptions { Frames = frames, Seed = seed, Width = 400, Height = 700, Lang = lang, DataDir = dataDir });
        host.LoadScene("probe");
        return host;
    }

    [Fact]
    public void A_scripted_drag_reaches_the_game_on_its_frames()
    {
        var host = Host();
        // The drag presses on frame 2, moves for 4 frames to reach its end on frame 6, and
        // releases on frame 7 at that same point. Key and text events overlap it and must not
        // disturb it.
        host.Script.Drag(2, new Vector2(100, 600), new Vector2(200, 400), 4).Key(3, KeyCode.Escape).Type(5, "ok");
        host.RunFrames(9);

        var s = Probe.Seen;
        Assert.Equal(9, s.Count);
        Assert.False(s[1].held);
        Assert.True(s[2].down && s[2].held);
        Assert.Equal(new Vector2(100, 600), s[2].pos);
        Assert.True(s[4].held && !s[4].down);
        // Two of the four moves are done: halfway from (100, 600) to (200, 400) is (150, 500).
        Assert.Equal(new Vector2(150, 500), s[4].pos);
        Assert.Equal(new Vector2(200, 400), s[6].pos);
        Assert.True(s[7].up && !s[7].held);
        Assert.Equal(new Vector2(200, 400), s[7].pos);
        Assert.False(s[8].up);
        Assert.Equal(new[] { 3 }, s.Where(x => x.escape).Select(x => x.frame));
        Assert.Equal("ok", s[5].typed);
        Assert.Equal("", s[6].typed);
        Assert.Equal(0, host.Script.Pending);
    }

    [Fact]
    public void The_frame_limit_ends_the_run_with_one_quit_and_a_last_end_of_frame()
    {
        var host = Host(frames: 5);
        Assert.Equal(0, host.Run());
        Assert.True(host.Finished);
        Assert.Equal(5, host.FramesRun);
        Assert.Equal(5, Probe.Seen.Count);
        Assert.Equal(new[] { "quit@5", "destroyed" }, Probe.Events);
        // A step after the end reports false and leaves the frame count alone, so no second quit
        // is sent.
        Assert.False(host.Step());
        Assert.Equal(5, host.FramesRun);
    }

    [Fact]
    public void A_quit_from_the_game_stops_after_that_frame()
    {
        var host = Host(quitAt: 2);
        // Frames 0, 1 and 2 run, so 3 of the 100 requested are reported.
        Assert.Equal(3, host.RunFrames(100));
        Assert.True(host.Finished);
        Assert.Equal(new[] { "quit@3", "destroyed" }, Probe.Events);
    }

    [Fact]
    public void Closing_the_window_quits_before_the_next_frame()
    {
        var host = Host();
        // The close takes effect ahead of frame 4, so only frames 0 to 3 update.
        host.Script.Close(4);
        host.Run();
        Assert.Equal(4, Probe.Seen.Count);
        Assert.Equal(new[] { "quit@4", "destroyed" }, Probe.Events);
    }

    [Fact]
    public void Going_to_the_background_and_back_sends_focus_and_pause_in_order()
    {
        var host = Host();
        // The second request, on frame 3, changes nothing and must send no messages. Leaving sends
        // focus before pause, and returning sends them in reverse.
        host.Script.SetBackground(2, true).SetBackground(3, true).SetBackground(5, false);
        host.RunFrames(7);
        Assert.False(host.InBackground);
        Assert.Equal(new[] { "focus:False@2", "pause:True@2", "pause:False@5", "focus:True@5" }, Probe.Events);
    }

    [Fact]
    public void Frames_are_a_fixed_sixtieth_and_options_reach_the_engine()
    {
        var data = Path.Combine(Path.GetTempPath(), "rebound-host-test");
        var host = Host(seed: 99, lang: "pt-BR", dataDir: data);
        Assert.True(Application.isHeadless);
        // The region is dropped: "pt-BR" gives the language "pt".
        Assert.Equal("pt", Application.systemLanguage);
        Assert.Equal(data, Application.dataPath);
        Assert.Equal((400, 700), (Screen.width, Screen.height));
        Assert.Equal(99, Rand.Seed);
        host.RunFrames(120);
        // 120 frames of 1/60 s add up to 2 s; the comparison allows for float rounding by using
        // three decimals.
        Assert.Equal(2f, Time.time, 3);
        Assert.Equal(120, Time.frameCount);
    }

    [Fact]
    public void The_per_frame_callback_can_drive_input_itself()
    {
        var host = Host();
        // The callback runs ahead of the frame's update with that frame's number, so odd frames
        // read as held and frame 3 sees x = 3.
        host.BeforeFrame = frame => Input.SetFrame(new Vector2(frame, 0), frame % 2 == 1);
        host.RunFrames(4);
        Assert.Equal(new[] { false, true, false, true }, Probe.Seen.Select(x => x.held));
        Assert.Equal(new Vector2(3, 0), Probe.Seen[3].pos);
    }

    [Fact]
    public void Seeded_runs_repeat_exactly()
    {
        static List<int> Draws()
        {
            // Both runs must start from the same clean engine; the host then seeds the generator,
            // and one number is drawn before each of the 20 frames.
            Runtime.Reset();
            var host = Host(seed: 1234);
            var draws = new List<int>();
            host.BeforeFrame = _ => draws.Add(Rand.Range(0, 1000));
            host.RunFrames(20);
            return draws;
        }
        Assert.Equal(Draws(), Draws());
    }

    [Fact]
    public void Events_added_out_of_order_apply_in_frame_order()
    {
        var host = Host();
        host.Script.PointerUp(6, new Vector2(5, 5)).PointerDown(2, new Vector2(1, 1)).PointerMove(4, new Vector2(3, 3));
        host.RunFrames(7);
        Assert.Equal(new[] { 2 }, Probe.Seen.Where(x => x.down).Select(x => x.frame));
        Assert.Equal(new[] { 6 }, Probe.Seen.Where(x => x.up).Select(x => x.frame));
        // Frame 5 has no event of its own, so it keeps the position set by the move on frame 4.
        Assert.Equal(new Vector2(3, 3), Probe.Seen[5].pos);
    }
}
