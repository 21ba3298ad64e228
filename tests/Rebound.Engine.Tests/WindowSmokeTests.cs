using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Rebound.Engine.RaylibHost;
using Rebound.Testing;
using Xunit.Abstractions;

namespace Rebound.Engine.Tests;

/// <summary>
/// Runs the real executable in a child process (a crash in the native window code cannot take the test
/// runner down) and checks what it drew. The window test needs a display: ./test.sh runs under xvfb-run.
/// </summary>
public class WindowSmokeTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "rebound-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    (int code, string stdout, string stderr) RunGame(IEnumerable<string> args, bool withDisplay = true)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ChildProcess.GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "xdg");
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail("the game did not exit within 120 s");
        }
        p.WaitForExit();
        output.WriteLine(stdout.Result);
        output.WriteLine(stderr.Result);
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [SkippableFact]
    public void The_smoke_scene_draws_shapes_and_every_language_in_a_real_window()
    {
        Skip.IfNot(DisplayCheck.Available(out var why), $"no display ({why}); ./test.sh runs this under xvfb-run");
        var shot = Path.Combine(dir, "shot.png");
        var (code, stdout, _) = RunGame(new[] { "--smoke", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") });

        Assert.Equal(0, code);
        Assert.Contains("screenshot saved to", stdout);
        // The start-up benchmark reads this line: it comes once, with a time since the process started.
        var first = System.Text.RegularExpressions.Regex.Matches(stdout, @"first frame drawn after (\d+) ms");
        Assert.Single(first);
        Assert.InRange(int.Parse(first[0].Groups[1].Value), 1, 120_000);
        var (w, h, px) = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (w, h));

        var colours = new HashSet<int>();
        for (int i = 0; i < px.Length; i += 4) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count > 1000, $"only {colours.Count} colours: the frame looks blank");

        // The nine language lines sit 52 px apart from y = 440 in the 540 × 960 layout; each must have
        // light text pixels (a line whose font is missing stays dark).
        for (int row = 0; row < 9; row++)
        {
            int top = 440 + row * 52, bright = 0;
            for (int y = top; y < top + 38; y++)
                for (int x = 20; x < 520; x++)
                {
                    int i = (y * w + x) * 4;
                    if (px[i] > 200 && px[i + 1] > 200 && px[i + 2] > 200) bright++;
                }
            Assert.True(bright > 150, $"language line {row} has only {bright} text pixels");
        }
        Assert.True(File.Exists(Path.Combine(dir, "data", "rebound.log")));
        NumbersAreOutlined(px, w);
        // By the last frame every outlined number is drawn from the merged outline atlases (two quads a glyph), the
        // one that turned to new digits too.
        var text = System.Text.RegularExpressions.Regex.Match(stdout, @"text: (\d+) merged outline atlases, (\d+) outlined texts drawn as copies in the last frame");
        Assert.True(text.Success, "no line on the outlined text");
        Assert.True(int.Parse(text.Groups[1].Value) >= 1, text.Value);
        Assert.Equal("0", text.Groups[2].Value);
    }

    /// <summary>The four rounded blocks from x = 30, 125 px apart, y 150 to 220 in the 540 × 960 layout: their white
    /// numbers are outlined and bold as the field's numbers are (after the first frames from the window's merged
    /// outline atlases). Along every row through a number, the white begins and ends next to the outline's dark
    /// colour, and the block's own colour is kept beyond it.</summary>
    static void NumbersAreOutlined(byte[] px, int w)
    {
        bool White(int x, int y) { int i = (y * w + x) * 4; return px[i] > 235 && px[i + 1] > 235 && px[i + 2] > 235; }
        bool Dark(int x, int y) { int i = (y * w + x) * 4; return px[i] < 70 && px[i + 1] < 60 && px[i + 2] < 90; }
        for (int box = 0; box < 4; box++)
        {
            int x0 = 30 + box * 125 + 8, x1 = 30 + box * 125 + 105 - 8;
            int rows = 0, edged = 0, dark = 0;
            for (int y = 158; y < 212; y++)
            {
                for (int x = x0; x < x1; x++) if (Dark(x, y)) dark++;
                int first = -1, last = -1;
                for (int x = x0; x < x1; x++) if (White(x, y)) { if (first < 0) first = x; last = x; }
                if (first < 0) continue;
                rows++;
                bool left = Enumerable.Range(first - 5, 5).Any(x => Dark(x, y));
                bool right = Enumerable.Range(last + 1, 5).Any(x => Dark(x, y));
                if (left && right) edged++;
            }
            Assert.True(rows >= 12, $"block {box}: its number shows on only {rows} rows");
            Assert.True(edged >= rows * 9 / 10, $"block {box}: only {edged} of {rows} rows of its number are edged by the outline");
            Assert.True(dark >= 60, $"block {box}: only {dark} outline pixels");
        }
    }

    [SkippableFact]
    public void The_play_scene_shows_its_backdrop_from_the_kept_picture()
    {
        Skip.IfNot(DisplayCheck.Available(out var why), $"no display ({why}); ./test.sh runs this under xvfb-run");
        var shot = Path.Combine(dir, "play.png");
        var (code, _, _) = RunGame(new[] { "--autoplay", "--frames", "300", "--seed", "3", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") });
        Assert.Equal(0, code);
        var (w, h, px) = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (w, h));
        // Beside the field, down the window's left edge, only the backdrop shows: its gradient from #1b2447 at the
        // top to #0b0f1e at the bottom, lightened a little by the faint rings. A picture that did not reach the
        // window leaves the clear colour (#141724) or black there.
        int[] top = { 0x1b, 0x24, 0x47 }, bottom = { 0x0b, 0x0f, 0x1e };
        for (int y = 60; y < 800; y += 7)
            for (int x = 2; x < 20; x += 3)
                for (int ch = 0; ch < 3; ch++)
                {
                    double want = top[ch] + (bottom[ch] - top[ch]) * (y + 0.5) / h;
                    int got = px[(y * w + x) * 4 + ch];
                    Assert.True(got >= want - 1.5 && got <= want + 22, $"pixel ({x}, {y}) channel {ch}: {got}, the gradient there is {want:0}");
                }
    }

    /// <summary>Of points spread along an edge, how many fall on a pixel that blends the two sides: its channel
    /// lies strictly between the values three pixels inside and three outside (with a margin).</summary>
    static int EdgeBlends(byte[] px, int w, int channel, IEnumerable<(System.Numerics.Vector2 at, System.Numerics.Vector2 outward)> edge)
    {
        int V(System.Numerics.Vector2 p) => px[((int)p.Y * w + (int)p.X) * 4 + channel];
        int n = 0;
        foreach (var (at, outward) in edge)
        {
            int inside = V(at - outward * 3), outside = V(at + outward * 3), v = V(at);
            int margin = Math.Max(6, Math.Abs(inside - outside) / 12);
            if (v > Math.Min(inside, outside) + margin && v < Math.Max(inside, outside) - margin) n++;
        }
        return n;
    }

    static IEnumerable<(System.Numerics.Vector2, System.Numerics.Vector2)> Rim(float cx, float cy, float radius)
    {
        for (int k = 0; k < 120; k++)
        {
            var d = new System.Numerics.Vector2(MathF.Cos(k * MathF.PI / 60), MathF.Sin(k * MathF.PI / 60));
            yield return (new System.Numerics.Vector2(cx, cy) + d * radius, d);
        }
    }

    static IEnumerable<(System.Numerics.Vector2, System.Numerics.Vector2)> Segment(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 outward)
    {
        for (int k = 1; k < 120; k++) yield return (System.Numerics.Vector2.Lerp(a, b, k / 120f), outward);
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(576, 1024)]
    [InlineData(1080, 1920)]
    public void The_screenshot_shows_the_smooth_edges_the_window_shows(int width, int height)
    {
        Skip.IfNot(DisplayCheck.Available(out var why), $"no display ({why}); ./test.sh runs this under xvfb-run");
        var shot = Path.Combine(dir, "edges.png");
        var (code, _, _) = RunGame(new[] { "--smoke", "--frames", "10", "--width", width.ToString(), "--height", height.ToString(),
            "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") });
        Assert.Equal(0, code);
        var (w, h, px) = Png.Decode(File.ReadAllBytes(shot));
        // A window taller than the display is fitted onto it (the display of ./test.sh is 1024 pixels tall): only
        // then is this size skipped.
        Skip.If(h < height && h < 1100, $"the display fitted the window to {w} x {h}");
        Assert.Equal((width, height), (w, h));
        float s = MathF.Min(width / 540f, height / 960f);
        // The smoke scene's red disc (centre 70, 80, radius 40 in its 540 × 960 layout), the outer edge of its
        // yellow ring (centre 170, 80, radius 36 + 3) and the left side of its green triangle (apex 260, 46, radius
        // 34): a pixel on an edge blends the shape into the background, as a capture of the screen shows it. A
        // jagged edge (no anti-aliasing) has next to no such pixels.
        var apex = new System.Numerics.Vector2(260, 46) * s;
        var foot = new System.Numerics.Vector2(260 - 34 * MathF.Sqrt(3) / 2, 46 + 34 * 1.5f) * s;
        var side = System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(apex.Y - foot.Y, foot.X - apex.X));
        int disc = EdgeBlends(px, w, 0, Rim(70 * s, 80 * s, 40 * s));
        int ring = EdgeBlends(px, w, 1, Rim(170 * s, 80 * s, 39 * s));
        int triangle = EdgeBlends(px, w, 1, Segment(apex, foot, side));
        output.WriteLine($"blended edge pixels of 120: disc {disc}, ring {ring}, triangle {triangle}");
        Assert.True(disc >= 40, $"disc: {disc} of 120 edge pixels blended");
        Assert.True(ring >= 40, $"ring: {ring} of 120 edge pixels blended");
        Assert.True(triangle >= 40, $"triangle: {triangle} of 120 edge pixels blended");
        // The disc covers its own area: its red, counted as a share of each pixel over the row's background, adds
        // up to π r² (a disc drawn too large or too small, or with a lost edge, does not).
        double covered = 0;
        for (int y = (int)(35 * s); y < (int)(125 * s); y++)
        {
            int bg = px[(y * w + (int)(24 * s)) * 4];
            for (int x = (int)(25 * s); x < (int)(115 * s); x++)
                covered += Math.Clamp((px[(y * w + x) * 4] - bg) / (255.0 - bg), 0, 1);
        }
        double area = Math.PI * 40 * s * 40 * s;
        output.WriteLine($"disc coverage {covered:0} of {area:0} pixels");
        Assert.InRange(covered / area, 0.985, 1.015);
    }

    [Theory]
    [InlineData(false, "no display available: run with --headless (or under xvfb-run)", "--frames", "1")]
    [InlineData(true, "rebound-game: unknown option --fullscreen (see --help)", "--fullscreen")]
    [InlineData(true, "rebound-game: --frames: expects a whole number of frames (0 or more)", "--frames", "many")]
    [InlineData(false, "rebound-game: --lang: no interface language 'xx' (one of zh, en, es, pt, ja, ko, ru, fr, de)", "--headless", "--lang", "xx")]
    [InlineData(true, "rebound-game: --lang: no interface language 'it' (one of zh, en, es, pt, ja, ko, ru, fr, de)", "--lang", "it", "--frames", "1")]
    public void A_run_that_cannot_start_says_why_in_one_line_and_exits_2(bool withDisplay, string message, params string[] args)
    {
        var (code, _, stderr) = RunGame(args, withDisplay);
        Assert.Equal(2, code);
        Assert.Equal(message, stderr.Trim());
    }

    [Fact]
    public void A_headless_run_needs_no_display_and_keeps_its_files_in_the_data_dir()
    {
        var data = Path.Combine(dir, "data");
        var (code, stdout, _) = RunGame(new[] { "--headless", "--smoke", "--frames", "20", "--seed", "5", "--screenshot", Path.Combine(dir, "x.png"), "--data-dir", data }, withDisplay: false);
        Assert.Equal(0, code);
        Assert.Contains("is ignored", stdout);
        Assert.False(File.Exists(Path.Combine(dir, "x.png")));
        Assert.True(File.Exists(Path.Combine(data, "rebound.log")));
        Assert.False(Directory.Exists(Path.Combine(dir, "xdg")));
    }

    [Theory]
    [InlineData("pt-BR")]
    [InlineData("ZH_tw")]
    public void A_language_of_the_game_is_taken_with_or_without_a_region(string code)
    {
        var (code0, _, stderr) = RunGame(new[] { "--headless", "--frames", "2", "--lang", code, "--data-dir", Path.Combine(dir, "data") }, withDisplay: false);
        Assert.Equal(0, code0);
        Assert.DoesNotContain("--lang", stderr);
    }

    [Fact]
    public void The_resume_check_without_a_saved_run_says_so_on_the_console()
    {
        var data = Path.Combine(dir, "empty");
        var (code, _, stderr) = RunGame(new[] { "--headless", "--data-dir", data, "--soak-resume", Path.Combine(data, "snap.txt") }, withDisplay: false);
        Assert.Equal(4, code);
        Assert.Equal($"rebound-game: --soak-resume: no saved run in {Path.Combine(data, "prefs.db")}", stderr.Trim());
        Assert.False(File.Exists(Path.Combine(data, "snap.txt")));
    }

    /// <summary>Just enough PNG reading for 8-bit RGB/RGBA screenshots.</summary>
    static class Png
    {
        public static (int w, int h, byte[] rgba) Decode(byte[] file)
        {
            Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG");
            int w = 0, h = 0, channels = 0;
            var idat = new MemoryStream();
            for (int at = 8; at + 8 <= file.Length;)
            {
                int len = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
                var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
                var data = file.AsSpan(at + 8, len);
                if (type == "IHDR")
                {
                    w = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    h = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    Assert.Equal(8, data[8]);
                    channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"colour type {data[9]}") };
                }
                else if (type == "IDAT") idat.Write(data);
                else if (type == "IEND") break;
                at += 12 + len;
            }
            idat.Position = 0;
            var raw = new MemoryStream();
            using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
            var src = raw.ToArray();
            int stride = w * channels;
            var img = new byte[h * stride];
            for (int y = 0; y < h; y++)
            {
                int filter = src[y * (stride + 1)];
                for (int x = 0; x < stride; x++)
                {
                    int v = src[y * (stride + 1) + 1 + x];
                    int a = x >= channels ? img[y * stride + x - channels] : 0;
                    int b = y > 0 ? img[(y - 1) * stride + x] : 0;
                    int c = x >= channels && y > 0 ? img[(y - 1) * stride + x - channels] : 0;
                    v += filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => throw new InvalidDataException($"filter {filter}"),
                    };
                    img[y * stride + x] = (byte)v;
                }
            }
            if (channels == 4) return (w, h, img);
            var rgba = new byte[w * h * 4];
            for (int i = 0, j = 0; i < img.Length; i += 3, j += 4) { rgba[j] = img[i]; rgba[j + 1] = img[i + 1]; rgba[j + 2] = img[i + 2]; rgba[j + 3] = 255; }
            return (w, h, rgba);
        }

        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
