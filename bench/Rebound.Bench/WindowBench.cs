using System.Diagnostics;
using Rebound.Engine;
using Rebound.Engine.RaylibHost;

namespace Rebound.Bench;

/// <summary>
/// The real window (run it under xvfb-run) with the host's 60 fps pacing off: a full field of seven rows and
/// 100 balls in flight (topped up whenever some land), every frame timed from the start of the host's step to
/// the end of the present. Prints the median and the 99th percentile.
/// </summary>
public static class WindowBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 1200;
        const int balls = 100;
        if (!DisplayCheck.Available(out _))
        {
            Console.Error.WriteLine("window: no display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        Runtime.Reset();
        PrefStore.OpenInMemory();
        PrefStore.SetInt("version", 1); // the privacy notice was accepted before: straight into the game
        Log.ToConsole = false;
        GameBoot.Register();
        using var host = new RaylibWindowHost(new GameHostOptions { Seed = 5, Width = GameHostOptions.DefaultWidth, Height = GameHostOptions.DefaultHeight }) { Paced = false };
        host.LoadScene("start");
        // the game scene and its field, then a few frames for its start routines
        var ready = Stopwatch.StartNew();
        while (ready.Elapsed.TotalSeconds < 20 && (Runtime.ActiveScene != "game" || BallsControl.inst == null)) host.Step();
        if (BallsControl.inst == null) { Console.Error.WriteLine($"window: no play field after 20 s (scene {Runtime.ActiveScene})"); return 1; }
        for (int i = 0; i < 60; i++) host.Step();
        PlayBench.FullField(balls);
        var fleet = BallsControl.inst!;
        var times = new double[frames];
        // where a frame goes: logic (the whole Runtime.Frame), our drawing calls, then the present (raylib's flush and swap)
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
        RenderSystem.TopHook = r => { top?.Invoke(r); tDrawn = Stopwatch.GetTimestamp(); };
        int minInFlight = int.MaxValue, topUps = 0, blocks = BlockControl.getInst().blockLst.Count;
        for (int i = 0; i < 120 + frames; i++)
        {
            if (fleet.runBalls.Count < balls) { PlayBench.Launch(fleet.runBalls.Count, balls, balls); topUps++; }
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            timing = i >= 120;
            if (i >= 120) // warm-up: atlases, JIT, the first collisions
            {
                times[i - 120] = ms;
                minInFlight = Math.Min(minInFlight, fleet.runBalls.Count);
            }
        }
        Runtime.PhaseMark = null;
        RenderSystem.TopHook = top;
        Array.Sort(times);
        double Pct(double p) => times[Math.Min(times.Length - 1, (int)Math.Ceiling(p * times.Length) - 1)];
        Console.WriteLine($"window frame under this display ({Screen.width} x {Screen.height}, no pacing), {blocks} blocks, {balls} balls in flight " +
            $"(at least {minInFlight} after each frame, topped up {topUps} times), {frames} frames after 120 of warm-up:");
        Console.WriteLine($"  median {Pct(0.5):F2} ms   p90 {Pct(0.9):F2} ms   p99 {Pct(0.99):F2} ms   max {times[^1]:F2} ms   (target p99 < 16.7 ms)");
        double Avg(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / frames;
        Console.WriteLine($"  mean split: logic + physics {Avg(sumLogic):F2} ms, drawing calls {Avg(sumDraw):F2} ms, flush and present {Avg(sumPresent):F2} ms");
        return 0;
    }
}
