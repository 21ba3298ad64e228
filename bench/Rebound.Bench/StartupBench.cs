using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Rebound.Bench;

/// <summary>
/// Start-up to the first drawn frame: launches the real executable in a window on the current display
/// (<c>dotnet rebound-game.dll --frames 1</c>, a fresh data folder each time) and measures from the launch
/// to the line "first frame drawn after N ms" that the window host prints once the first frame is presented.
/// Prints the wall figure (launch to line, seen from here) and the game's own figure (from its process start).
/// </summary>
public static partial class StartupBench
{
    [GeneratedRegex(@"first frame drawn after (\d+) ms")]
    private static partial Regex FirstFrame();

    public static int Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 5;
        string? dll = args.Length > 2 ? args[2] : FindGame();
        if (dll == null || !File.Exists(dll))
        {
            Console.Error.WriteLine("startup: rebound-game.dll not found; build src/Rebound.Desktop (Release or Debug) or pass its path");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: no DISPLAY; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        var wall = new List<double>();
        var inside = new List<double>();
        Run(dll, out _, out _); // the first launch fills the disk cache; not counted
        for (int i = 0; i < runs; i++)
        {
            if (!Run(dll, out double w, out double g)) return 1;
            wall.Add(w);
            inside.Add(g);
        }
        static double Med(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        Console.WriteLine($"start-up to the first frame drawn, {dll}, {runs} launches after one not counted:");
        Console.WriteLine($"  wall (launch to the line): median {Med(wall):F0} ms, worst {wall.Max():F0} ms; " +
            $"in the game (from its process start): median {Med(inside):F0} ms, worst {inside.Max():F0} ms   (target within 1000 ms)");
        return 0;
    }

    static bool Run(string dll, out double wallMs, out double gameMs)
    {
        wallMs = gameMs = 0;
        var dir = Directory.CreateTempSubdirectory("rebound-startup-");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--frames", "1", "--data-dir", dir.FullName }) psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            double seen = -1;
            var err = p.StandardError.ReadToEndAsync();
            for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
            {
                var m = FirstFrame().Match(line);
                if (m.Success && seen < 0)
                {
                    seen = sw.Elapsed.TotalMilliseconds;
                    gameMs = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                }
            }
            if (!p.WaitForExit(30_000)) { p.Kill(true); Console.Error.WriteLine("startup: the game did not exit"); return false; }
            if (seen < 0)
            {
                Console.Error.WriteLine($"startup: no first-frame line (exit {p.ExitCode}): {err.Result.Trim()}");
                return false;
            }
            wallMs = seen;
            return true;
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    static string? FindGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            foreach (var config in new[] { "Release", "Debug" })
            {
                var path = Path.Combine(d.FullName, "src", "Rebound.Desktop", "bin", config, "net10.0", "rebound-game.dll");
                if (File.Exists(path)) return path;
            }
        return null;
    }
}
