using System.Diagnostics;
using Rebound.Engine;
using Rebound.Engine.RaylibHost;

namespace Rebound.Bench;

/// <summary>
/// The real window (run it under xvfb-run) with the host's 60 fps pacing off, the start overlay closed: a full field of seven rows and
/// 100 balls in flight with their trails, as play has them (topped up whenever some land), the store in a real
/// file. Every frame is timed from the start of the host's step to the end of the present. It warms up until the
/// median of two windows of frames in a row agree, then measures several runs and prints each run's median and
/// 99th percentile, their spread, and the process's CPU time per frame (the software renderer's threads too).
/// With several sizes each one runs in a fresh process of this benchmark, one after another.
/// </summary>
public static class WindowBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 1200;
        string sizes = Option(args, "--size") ?? "540x960,1080x1920";
        int runs = int.TryParse(Option(args, "--runs"), out var r) ? Math.Clamp(r, 1, 50) : 5;
        string? shot = Option(args, "--shot");
        bool copies = args.Contains("--text-copies");
        if (!DisplayCheck.Available(out _))
        {
            Console.Error.WriteLine("window: no display; run it under xvfb-run -a -s \"-screen 0 1280x2048x24\"");
            return 2;
        }
        var list = sizes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (list.Length == 1) return RunOne(frames, list[0], runs, shot, copies);
        int worst = 0;
        foreach (var size in list)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
            foreach (var a in new[] { "window", frames.ToString(), "--size", size, "--runs", runs.ToString() }) psi.ArgumentList.Add(a);
            if (copies) psi.ArgumentList.Add("--text-copies");
            if (shot != null) { psi.ArgumentList.Add("--shot"); psi.ArgumentList.Add(Path.ChangeExtension(shot, null) + "-" + size + Path.GetExtension(shot)); }
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            worst = Math.Max(worst, p.ExitCode);
        }
        return worst;
    }

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int RunOne(int frames, string size, int runs, string? shot, bool copies)
    {
        var wh = size.Split('x');
        if (wh.Length != 2 || !int.TryParse(wh[0], out int width) || !int.TryParse(wh[1], out int height) || width < 200 || height < 300)
        {
            Console.Error.WriteLine($"window: bad size {size} (e.g. 540x960)");
            return 1;
        }
        const int balls = 100;
        var dataDir = Path.Combine(Path.GetTempPath(), "rebound-window-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try
        {
            Runtime.Reset();
            Log.ToConsole = false;
            PrefStore.Open(Path.Combine(dataDir, "prefs.db"));
            PrefStore.SetInt("version", 1); // the privacy notice was accepted before: straight into the game
            GameBoot.Register();
            using var host = new RaylibWindowHost(new GameHostOptions { Seed = 5, Width = width, Height = height, SizeGiven = true, DataDir = dataDir, ScreenshotPath = shot == null ? null : Path.GetFullPath(shot) }) { Paced = false };
            // --text-copies: outlined text drawn as copies of itself, as before its merged atlases
            if (copies && host.Renderer is RaylibRenderer rr0) rr0.StyledText = false;
            host.LoadScene("start");
            // the game scene and its field, then a few frames for its start routines
            var ready = Stopwatch.StartNew();
            while (ready.Elapsed.TotalSeconds < 20 && (Runtime.ActiveScene != "game" || BallsControl.inst == null)) host.Step();
            if (BallsControl.inst == null) { Console.Error.WriteLine($"window: no play field after 20 s (scene {Runtime.ActiveScene})"); return 1; }
            // the start overlay closes as the player's first drag closes it: the frames measured are play
            for (int i = 0; i < 600 && !(GuideHand.inst?.node.activeInHierarchy ?? false); i++) host.Step();
            GuideHand.inst?.dismiss();
            for (int i = 0; i < 60; i++) host.Step();
            PlayBench.FullField(balls);
            StartTrails(0);
            var fleet = BallsControl.inst!;
            int blocks = BlockControl.getInst().blockLst.Count;

            // where a frame goes: logic (the whole Runtime.Frame), our drawing calls, then the present (the flush and swap)
            long tBegin = 0, tLogic = 0, tDrawn = 0, sumLogic = 0, sumDraw = 0, sumPresent = 0;
            bool timing = false;
            Runtime.PhaseMark = p =>
            {
                if (p == FramePhase.FrameBegin) tBegin = Stopwatch.GetTimestamp();
                else if (p == FramePhase.LateUpdate) tLogic = Stopwatch.GetTimestamp();
                else if (p == FramePhase.EndFrameBegin && timing)
                {
                    long now = Stopwatch.GetTimestamp();
                    sumLogic += tLogic - tBegin; sumDraw += tDrawn - tLogic; sumPresent += now - tDrawn;
                }
            };
            var top = RenderSystem.TopHook;
            RenderSystem.TopHook = rr => { top?.Invoke(rr); tDrawn = Stopwatch.GetTimestamp(); };
            int minInFlight = int.MaxValue, topUps = 0;
            double Frame()
            {
                int have = fleet.runBalls.Count;
                if (have < balls) { PlayBench.Launch(have, balls, balls); StartTrails(have); topUps++; }
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }

            // warm-up: atlases, JIT, the trails grown to their full two seconds; then until two windows agree
            const int window = 120;
            var w = new double[window];
            double lastMedian = double.NaN;
            int warm = 0;
            for (; warm < 1200; warm += window)
            {
                for (int i = 0; i < window; i++) w[i] = Frame();
                Array.Sort(w);
                double med = w[window / 2];
                if (warm >= 240 && Math.Abs(med - lastMedian) <= 0.05 * lastMedian) { warm += window; break; }
                lastMedian = med;
            }

            var times = new double[frames];
            var medians = new double[runs];
            var p99s = new double[runs];
            var cpus = new double[runs];
            var all = new List<double>(frames * runs);
            using var self = Process.GetCurrentProcess();
            long pointsSum = 0;
            int styledBefore = host.Text.StyledBuilds, atlasesBefore = host.Text.Rebuilds;
            for (int run = 0; run < runs; run++)
            {
                self.Refresh();
                var cpu0 = self.TotalProcessorTime;
                timing = true;
                for (int i = 0; i < frames; i++)
                {
                    times[i] = Frame();
                    minInFlight = Math.Min(minInFlight, fleet.runBalls.Count);
                }
                timing = false;
                self.Refresh();
                cpus[run] = (self.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
                all.AddRange(times);
                Array.Sort(times);
                medians[run] = Pct(times, 0.5);
                p99s[run] = Pct(times, 0.99);
                pointsSum += TrailPoints();
            }
            Runtime.PhaseMark = null;
            RenderSystem.TopHook = top;
            string textLine = $"  text: {(copies ? "outlines as copies" : "outlines from merged atlases")}; {host.Text.StyledAtlasCount} merged atlases kept, " +
                $"{host.Text.StyledBuilds} built in {host.Text.StyledBuildMs:F0} ms (the longest {host.Text.StyledBuildMaxMs:F1} ms; {host.Text.StyledBuilds - styledBefore} during the runs), " +
                $"{host.Text.StyledCopiesLastFrame} texts as copies in the last frame; glyph atlases built during the runs {host.Text.Rebuilds - atlasesBefore}";
            if (shot != null)
            {
                // the host saves the frame in which the game asks to quit
                host.BeforeFrame += _ => Application.Quit();
                host.Step();
            }

            Console.WriteLine($"window {Screen.width} x {Screen.height} (no pacing), {blocks} blocks, {balls} balls in flight with trails " +
                $"(at least {minInFlight} after each frame, topped up {topUps} times, {pointsSum / runs} trail points), " +
                $"warm-up {warm} frames, {runs} runs of {frames} frames:");
            for (int run = 0; run < runs; run++)
                Console.WriteLine($"  run {run + 1}: median {medians[run]:F2} ms   p99 {p99s[run]:F2} ms   CPU {cpus[run]:F1} ms/frame");
            var sorted = all.ToArray();
            Array.Sort(sorted);
            Console.WriteLine($"  all runs: median {Pct(sorted, 0.5):F2} ms (runs {medians.Min():F2}–{medians.Max():F2})   " +
                $"p99 {Pct(sorted, 0.99):F2} ms (runs {p99s.Min():F2}–{p99s.Max():F2})   max {sorted[^1]:F2} ms   " +
                $"CPU {cpus.Average():F1} ms/frame (runs {cpus.Min():F1}–{cpus.Max():F1})");
            double Avg(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / (frames * runs);
            Console.WriteLine($"  mean split: logic + physics {Avg(sumLogic):F2} ms, drawing calls {Avg(sumDraw):F2} ms, flush and present {Avg(sumPresent):F2} ms");
            Console.WriteLine(textLine);
            return 0;
        }
        finally
        {
            PrefStore.Close();
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(p * sorted.Length) - 1))];

    /// <summary>The balls from <paramref name="from"/> on that are not yet on their way with a trail leave as the
    /// launcher sends them in play (straight, no gravity, the launcher's force, the trail on), in the fan they were
    /// laid out in: all 100 fly with their trails.</summary>
    static void StartTrails(int from)
    {
        var fleet = BallsControl.inst!;
        for (int i = from; i < fleet.runBalls.Count; i++)
        {
            var b = fleet.runBalls[i];
            var trail = b.node.Find("trail")?.GetComponent<Trail>();
            if (trail == null || trail.isPlay || !b.havaTrail) continue;
            var dir = b.rb.velocity.LengthSquared() > 1e-6f ? System.Numerics.Vector2.Normalize(b.rb.velocity) : new System.Numerics.Vector2(0, -1);
            b.startRun(dir * fleet.shootPower);
        }
    }

    static long TrailPoints()
    {
        long sum = 0;
        foreach (var b in BallsControl.inst!.runBalls)
        {
            var t = b.node.Find("trail")?.GetComponent<Trail>();
            if (t != null && t.isPlay) sum += t.len;
        }
        return sum;
    }
}
