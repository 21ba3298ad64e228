/*
 * Checks how a window's kept place is parsed and fitted onto the monitors, then runs the real game
 * to see that it obeys. The placement tests work on text and numbers alone. The window tests start
 * the game as a child process, find its window by process id with xdotool, press F11 or Alt+Enter
 * and poll the window's size. Runs that share a data folder must follow one another, since each
 * start reads the placement file that the step before it left there.
 */
using System.Diagnostics;
using Rebound.Engine.RaylibHost;
using Xunit.Abstractions;

namespace Rebound.Engine.Tests;

public class WindowPlacementTests
{
    /// <summary>
    /// The rejected rows carry null sizes only as fillers: the test returns before comparing them.
    /// Unknown keys are skipped and the order of lines does not matter, but a size that is missing,
    /// not a number or out of range rejects the whole file.
    /// </summary>
    public static readonly TheoryData<string, int?, int?, bool, bool> Files = new()
    {
        // file text, width, height, full screen, kept at all
        { "width=600\nheight=1000\nx=10\ny=20\nfullscreen=0\n", 600, 1000, false, true },
        { "width=600\nheight=1000\nfullscreen=1\n", 600, 1000, true, true },
        { "height=1000\nwidth=700\nsomething=else\n", 700, 1000, false, true },
        { "width=20\nheight=1000\n", null, null, false, false },
        { "width=600\nheight=99999999\n", null, null, false, false },
        { "width=abc\nheight=1000\n", null, null, false, false },
        { "", null, null, false, false },
        { "\u0000\u0001garbage", null, null, false, false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_kept_window_place_is_read_as_untrusted_text(string text, int? w, int? h, bool full, bool kept)
    {
        var p = WindowPlacement.Parse(text.Split('\n'));
        Assert.Equal(kept, p != null);
        if (p == null) return;
        Assert.Equal((w, h, full), (p.width, p.height, p.fullscreen));
        // Writing the place out and parsing it again must give an equal value, although it is
        // another instance.
        Assert.Equal(p, WindowPlacement.Parse(p.ToText().Split('\n')));
    }

    [Theory]
    [InlineData(100, 50, 600, 900, 100, 50, 600, 900)]      // on the monitor: as it is
    [InlineData(5000, 50, 600, 900, null, null, 600, 900)]  // off every monitor: centred instead
    [InlineData(100, 50, 600, 3000, 100, 50, 600, 1024)]    // taller than the monitor: capped
    [InlineData(1500, 100, 600, 900, 1500, 100, 600, 900)]  // on the second monitor
    public void A_kept_place_is_fitted_onto_the_desktop(int x, int y, int w, int h, int? ex, int? ey, int ew, int eh)
    {
        // The second monitor starts at x 1280, where the first ends, so x 1500 lies on it while x
        // 5000 is past both.
        var monitors = new List<(int, int, int, int)> { (0, 0, 1280, 1024), (1280, 0, 1920, 1080) };
        var p = new WindowPlacement { x = x, y = y, width = w, height = h }.FitTo(monitors);
        Assert.Equal((ex, ey, ew, eh), (p.x, p.y, p.width, p.height));
    }
}

/// <summary>
/// The real game in a window on the virtual display: full screen with F11 and Alt+Enter and back, and the window's
/// place kept in the data folder for the next start. Keys are pressed into the window with xdotool.
/// </summary>
public class WindowComfortTests : IDisposable
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// A fresh name for each test instance, so no run finds the placement file of another test.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rebound-window-" + Guid.NewGuid().ToString("N"));

    public WindowComfortTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Finds the game built with the same configuration and framework as these tests. The last two
    /// folders of the test output path give both names, and the walk upwards stops at the folder
    /// that holds Rebound.sln.
    /// </summary>
    static string GameDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var config = here.Parent?.Name ?? "Debug";
        for (var d = here; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Rebound.sln"))) continue;
            var dll = Path.Combine(d.FullName, "src", "Rebound.Desktop", "bin", config, here.Name, "rebound-game.dll");
            Assert.True(File.Exists(dll), $"{dll} is missing: build the solution first (dotnet build Rebound.sln)");
            return dll;
        }
        throw new InvalidOperationException("the repository root was not found above " + here.FullName);
    }

    /// <summary>
    /// Looks through the PATH folders, split at ':' as on Unix, and returns null when none has the
    /// tool, so that the caller can skip the test.
    /// </summary>
    static string? Tool(string name)
    {
        foreach (var p in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (p.Length > 0 && File.Exists(Path.Combine(p, name))) return Path.Combine(p, name);
        return null;
    }

    /// <summary>
    /// Returns the trimmed standard output and does not look at the exit code: an xdotool search
    /// that finds nothing simply comes back as an empty string, which WaitWindow takes as "not
    /// yet".
    /// </summary>
    static string Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return o.Trim();
    }

    /// <summary>
    /// Returns at once with the game still running; the caller has to wait for it or kill it.
    /// </summary>
    Process Start(string data, int frames, string? shot = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in new[] { "--data-dir", data, "--frames", frames.ToString() }) psi.ArgumentList.Add(a);
        if (shot != null) { psi.ArgumentList.Add("--screenshot"); psi.ArgumentList.Add(shot); }
        return Process.Start(psi)!;
    }

    /// <summary>The game's window, once it is up.</summary>
    static string WaitWindow(string xdotool, Process p)
    {
        // Up to 200 tries with 100 ms between them, so at least 20 seconds before giving up.
        for (int i = 0; i < 200; i++)
        {
            var id = Run(xdotool, "search", "--pid", p.Id.ToString(), "--name", "Rebound").Split('\n')[0].Trim();
            if (id.Length > 0) return id;
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the window did not show up");
    }

    static (int w, int h) Size(string xdotool, string window)
    {
        var g = Run(xdotool, "getwindowgeometry", "--shell", window).Split('\n');
        // Picks the value out of a line such as WIDTH=540.
        int Value(string k) => int.Parse(g.First(l => l.StartsWith(k + "=")).Split('=')[1]);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>
    /// Polls for at least 5 seconds and returns the last size seen, wanted or not, so a failing
    /// assertion shows the real size.
    /// </summary>
    static (int w, int h) WaitSize(string xdotool, string window, (int w, int h) want)
    {
        var s = Size(xdotool, window);
        for (int i = 0; i < 50 && s != want; i++) { Thread.Sleep(100); s = Size(xdotool, window); }
        return s;
    }

    /// <summary>
    /// Holds the keys down for 80 ms, so the press spans several frames at usual frame rates. The
    /// test of very short taps does not use this method for that reason.
    /// </summary>
    static void Press(string xdotool, string window, string keys)
    {
        Run(xdotool, "windowfocus", "--sync", window);
        Run(xdotool, "keydown", keys);
        Thread.Sleep(80);
        Run(xdotool, "keyup", keys);
        Thread.Sleep(300);
    }

    [SkippableFact]
    public void F11_and_alt_enter_switch_full_screen_and_back_and_the_window_opens_as_it_was_left()
    {
        Skip.IfNot(DisplayCheck.Available(out var why), $"no display ({why}); ./test.sh runs this under xvfb-run");
        var xdotool = Tool("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (./test.sh installs it)");
        var data = Path.Combine(dir, "data");
        // The 3600 frames are only a ceiling: the test closes the window itself.
        var p = Start(data, 60 * 60);
        try
        {
            var window = WaitWindow(xdotool!, p);
            Thread.Sleep(1500);
            Assert.Equal((540, 960), WaitSize(xdotool!, window, (540, 960)));
            var screen = Run(xdotool!, "getdisplaygeometry").Split(' ').Select(int.Parse).ToArray();
            Press(xdotool!, window, "F11");
            Assert.Equal((screen[0], screen[1]), WaitSize(xdotool!, window, (screen[0], screen[1])));
            Press(xdotool!, window, "F11");
            Assert.Equal((540, 960), WaitSize(xdotool!, window, (540, 960)));
            Press(xdotool!, window, "alt+Return");
            Assert.Equal((screen[0], screen[1]), WaitSize(xdotool!, window, (screen[0], screen[1])));
            // Closed in full screen: the file keeps that, and the windowed size to come back to.
            Run(xdotool!, "windowclose", window);
            Assert.True(p.WaitForExit(20_000), "the game did not close with its window");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
        // Read after the process has ended, when the game can no longer change the file.
        var kept = WindowPlacement.Load(WindowPlacement.PathIn(data));
        Assert.NotNull(kept);
        Assert.True(kept!.fullscreen);
        Assert.Equal((540, 960), (kept.width, kept.height));

        // The next start opens in full screen; a kept windowed size is used as it is.
        var shot = Path.Combine(dir, "full.png");
        // The screenshot has the size of the window, so the PNG header tells how the game opened
        // without asking xdotool.
        var again = Start(data, 40, shot);
        Assert.True(again.WaitForExit(60_000));
        output.WriteLine(again.StandardOutput.ReadToEnd());
        var (w, h) = PngSize(shot);
        Assert.True(w > 540 && h > 960 - 1, $"not full screen: {w} x {h}");
        // Replaces the kept full-screen place with a windowed one, as fullscreen is left at its
        // default, so the next start must open at exactly 620 × 1000.
        new WindowPlacement { width = 620, height = 1000, x = 30, y = 10 }.Save(WindowPlacement.PathIn(data));
        var third = Start(data, 40, shot);
        Assert.True(third.WaitForExit(60_000));
        Assert.Equal((620, 1000), PngSize(shot));
    }

    [SkippableFact]
    public void A_key_pressed_and_let_go_at_once_between_two_frames_is_seen_every_time()
    {
        Skip.IfNot(DisplayCheck.Available(out var why), $"no display ({why}); ./test.sh runs this under xvfb-run");
        var xdotool = Tool("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (./test.sh installs it)");
        var p = Start(Path.Combine(dir, "data"), 60 * 60);
        try
        {
            var window = WaitWindow(xdotool!, p);
            Thread.Sleep(1500);
            Assert.Equal((540, 960), WaitSize(xdotool!, window, (540, 960)));
            var screen = Run(xdotool!, "getdisplaygeometry").Split(' ').Select(int.Parse).ToArray();
            // Each tap's press and release reach the window together, within one frame: F11 switches every time.
            for (int i = 0; i < 6; i++)
            {
                Run(xdotool!, "windowfocus", "--sync", window);
                // Sends press and release back to back, unlike Press, which waits between them.
                Run(xdotool!, "key", "F11");
                // The window starts at 540 × 960, so taps 1, 3 and 5 lead to full screen and taps
                // 2, 4 and 6 back. Checking after each tap keeps two lost taps from cancelling
                // out.
                var want = i % 2 == 0 ? (screen[0], screen[1]) : (540, 960);
                Assert.True(WaitSize(xdotool!, window, want) == want, $"tap {i + 1} of F11 was lost");
                Thread.Sleep(300);
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }

    /// <summary>
    /// Reads only the PNG header: 8 bytes of signature, then 4 of length and 4 of chunk type, put
    /// the width at byte 16 and the height at byte 20. Both are big-endian, so 0, 0, 2, 28 is 2 ×
    /// 256 + 28 = 540.
    /// </summary>
    static (int w, int h) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        int W(int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
        return (W(16), W(20));
    }
}
