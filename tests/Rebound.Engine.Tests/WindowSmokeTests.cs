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
