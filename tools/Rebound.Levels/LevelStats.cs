using System.Diagnostics;
using System.Globalization;
using Rebound.Engine;

namespace Rebound.Levels;

/// <summary>One autoplayed try of a level.</summary>
public sealed record LevelRun(int level, int seed, bool won, int score, int stars, int rounds, int frames, string error)
{
    public string Line() => string.Join('\t', "RUN", level, seed, won ? 1 : 0, score, stars, rounds, frames, error);

    public static LevelRun? Parse(string line)
    {
        var c = line.Split('\t');
        if (c.Length < 9 || c[0] != "RUN") return null;
        int I(int i) => int.Parse(c[i], CultureInfo.InvariantCulture);
        return new LevelRun(I(1), I(2), I(3) == 1, I(4), I(5), I(6), I(7), c[8]);
    }
}

/// <summary>
/// Plays levels headless the way a new player reaches them — the level list's start, the autoplayer's drags and
/// taps — and reads the outcome off the result screens.
/// </summary>
public static class LevelStats
{
    /// <summary>Game time one try may take before it counts as lost (frames of 1/60 s).</summary>
    public const int MaxFrames = 60 * 60 * 25;

    public static LevelRun Play(int level, int seed)
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        PrefStore.SetInt("version", 1);
        // Every level is open, as if the ones before were won; the item stock is a new player's.
        PrefStore.SetInt("passLevel", 50);
        Log.ToConsole = false;
        int errors0 = Log.ErrorCount;
        string firstError = "";
        void OnLine(LogLevel lv, string l) { if (lv == LogLevel.Error && firstError.Length == 0) firstError = l; }
        Log.LineWritten += OnLine;
        try
        {
            GameBoot.Register();
            using var host = new HeadlessHost(new GameHostOptions { Headless = true, Seed = seed });
            host.LoadScene("start");
            for (int i = 0; i < 600 && UIcontroller.inst == null; i++) host.Step();
            host.RunFrames(5);
            var ui = UIcontroller.inst ?? throw new InvalidOperationException("the game scene did not start");
            // From the start overlay to the level list, then the level's button.
            ui.switchUI(uiType.guideUI, false);
            ui.enterMain(0);
            MainUI.inst?.showTab(2);
            host.RunFrames(3);
            var button = LevelUI.inst?.btnLst[level - 1] ?? throw new InvalidOperationException("no level list");
            button.onClick.Invoke();
            var player = new AutoPlayer();
            player.Attach(host);
            int start = host.FramesRun;
            while (host.FramesRun - start < MaxFrames)
            {
                if (!host.Step()) break;
                if (ui.winUI?.activeInHierarchy == true && WinUI.inst != null)
                    return new LevelRun(level, seed, true, WinUI.inst.score, WinUI.inst.starNum, player.shots, host.FramesRun - start, Clean(firstError));
                if (ui.failUI?.activeInHierarchy == true && FailUI.inst != null)
                    return new LevelRun(level, seed, false, FailUI.inst.score, 0, player.shots, host.FramesRun - start, Clean(firstError));
            }
            return new LevelRun(level, seed, false, (int)(BlockControl.inst?.curScore ?? 0), 0, player.shots, host.FramesRun - start, Clean("timeout " + firstError));
        }
        finally
        {
            Log.LineWritten -= OnLine;
            Runtime.Reset();
            _ = errors0;
        }
    }

    static string Clean(string s) => s.Replace('\t', ' ').Replace('\n', ' ');

    /// <summary>Plays the levels over the seeds in <paramref name="jobs"/> child processes and gathers the tries.</summary>
    public static List<LevelRun> PlayAll(IReadOnlyList<int> levels, int seeds, int jobs, Action<string> progress)
    {
        var work = new List<(int level, int seed)>();
        foreach (var l in levels)
            for (int s = 1; s <= seeds; s++) work.Add((l, s * 7919 + l));
        var runs = new List<LevelRun>();
        var gate = new object();
        var chunks = Enumerable.Range(0, jobs).Select(j => work.Where((_, i) => i % jobs == j).ToList()).Where(c => c.Count > 0).ToList();
        var threads = chunks.Select(chunk => new Thread(() =>
        {
            var args = new List<string> { typeof(LevelStats).Assembly.Location, "play" };
            foreach (var (l, s) in chunk) args.Add(l.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString(CultureInfo.InvariantCulture));
            var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var r = LevelRun.Parse(line);
                if (r == null) continue;
                lock (gate)
                {
                    runs.Add(r);
                    progress($"level {r.level} seed {r.seed}: {(r.won ? "won" : "lost")} score {r.score} in {r.rounds} rounds");
                }
            }
            p.WaitForExit();
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return runs;
    }

    /// <summary>The score at a percentile of sorted scores (nearest rank).</summary>
    public static int Percentile(IReadOnlyList<int> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
