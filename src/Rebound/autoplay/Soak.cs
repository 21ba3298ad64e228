using System.Diagnostics;
using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>How long a soak run plays and how it checks a saved run.</summary>
public sealed record SoakOptions
{
    /// <summary>Stop after this many shots (0: no limit by rounds).</summary>
    public int rounds { get; init; }
    /// <summary>Stop after this many minutes of real time (0: no limit by time).</summary>
    public double minutes { get; init; }
    /// <summary>
    /// Resumes the saved run in a fresh process: gets the folder holding a copy of the store and the path
    /// where the resumed run's snapshot is to be written; returns the process exit code. Null: no resume checks.
    /// </summary>
    public Func<string, string, int>? freshProcess { get; init; }
    /// <summary>Shots between two save-and-resume checks, drawn in this range.</summary>
    public int resumeEveryMin { get; init; } = 40;
    public int resumeEveryMax { get; init; } = 160;
    /// <summary>Folder for the store copies of the resume checks.</summary>
    public string workDir { get; init; } = Path.Combine(Path.GetTempPath(), "rebound-soak");
    /// <summary>Most violation lines kept (the count goes on).</summary>
    public int keepViolations { get; init; } = 50;
    /// <summary>Pooled effects alive at the start of a round above which they count as leaking.</summary>
    public int maxLiveEffects { get; init; } = 400;
}

/// <summary>What a soak run saw.</summary>
public sealed class SoakResult
{
    public int rounds, runs, gameOvers, revives, reborns, items, skips, speedUps, frames, errors;
    /// <summary>Highest endless stage played, stages cleared, boss fights begun and won.</summary>
    public int highestStage, stagesCleared, bossFights, bossWins;
    public int violationCount;
    public readonly List<string> violations = new();
    public int resumes, resumeFailures;
    public string? resumeSkipped;
    public long peakWorkingSet;
    /// <summary>The highest resident memory in the second tenth of the run (after the warm-up) and in the last
    /// tenth: each a high over many young collections, so the two match when memory is flat.</summary>
    public long earlyWorkingSet, lateWorkingSet;
    public int gen0, gen1, gen2;
    public int peakNodes, peakBlocks, peakEffects;
    public double seconds;
    public string? firstError;

    public bool Clean => errors == 0 && violationCount == 0 && resumeFailures == 0;

    /// <summary>The one-line summary printed at the end of a soak run.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"soak {(Clean ? "ok" : "FAILED")}: rounds {rounds}, runs {runs}, highest stage {highestStage}, stages cleared {stagesCleared}, bosses fought {bossFights}, won {bossWins}, " +
        $"game overs {gameOvers}, revives {revives}, reborns {reborns}, items {items}, skips {skips}, speed-ups {speedUps}, " +
        $"frames {frames}, errors {errors}, violations {violationCount}, resumes {resumes} ({resumeFailures} differed{(resumeSkipped != null ? "; " + resumeSkipped : "")}), " +
        $"peak memory {peakWorkingSet / (1024.0 * 1024.0):0.0} MB (second tenth {earlyWorkingSet / (1024.0 * 1024.0):0.0} MB, last tenth {lateWorkingSet / (1024.0 * 1024.0):0.0} MB), GC {gen0}/{gen1}/{gen2}, peak nodes {peakNodes}, {seconds:0.0} s");
}

/// <summary>
/// The autoplayer headless for a number of rounds or minutes, checking after every frame that every ball
/// is in exactly one place and no error was logged, and at the start of every round that no block, ball or
/// pooled effect leaked. Now and then it saves the run, resumes it in a fresh process and compares.
/// </summary>
public static class Soak
{
    public static SoakResult Run(GameHost host, AutoPlayer player, SoakOptions o)
    {
        var r = new SoakResult();
        int errors0 = Log.ErrorCount;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        void OnLine(LogLevel level, string line) { if (level == LogLevel.Error) r.firstError ??= line; }
        Log.LineWritten += OnLine;
        var sw = Stopwatch.StartNew();
        var lines = new List<string>();
        var prevState = gameState.none;
        int nextResume = o.freshProcess != null ? Rand.Range(o.resumeEveryMin, o.resumeEveryMax + 1) : int.MaxValue;
        int settled = 0;
        var stages = new StageTracker(player);
        try
        {
            while (true)
            {
                if (o.rounds > 0 && player.shots >= o.rounds && !player.Busy) break;
                if (o.minutes > 0 && sw.Elapsed.TotalMinutes >= o.minutes) break;
                if (!host.Step()) break;
                r.frames++;
                stages.Observe();

                lines.Clear();
                BallsControl.inst?.CheckPlaces(lines);
                var gm = GameMgr.getInst();
                var state = gm?.curGameState ?? gameState.none;
                settled = state == prevState ? settled + 1 : 0;
                if (state == gameState.canShoot && settled == 1) CheckLeaks(lines, r, o);
                prevState = state;
                Add(r, o, lines);

                if (state == gameState.canShoot && settled >= 1 && !player.Busy && player.shots >= nextResume)
                {
                    nextResume = player.shots + Rand.Range(o.resumeEveryMin, o.resumeEveryMax + 1);
                    ResumeCheck(r, o);
                }
                if ((r.frames & 255) == 0)
                {
                    long ws = Sample(r);
                    // which tenth of the run this is, by rounds or by minutes
                    double part = o.rounds > 0 ? player.shots / (double)o.rounds : sw.Elapsed.TotalMinutes / o.minutes;
                    if (part >= 0.1 && part < 0.2) r.earlyWorkingSet = Math.Max(r.earlyWorkingSet, ws);
                    else if (part >= 0.9) r.lateWorkingSet = Math.Max(r.lateWorkingSet, ws);
                }
            }
        }
        catch (Exception e)
        {
            r.errors++;
            r.firstError ??= "exception: " + e;
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }
        Sample(r);
        r.errors += Log.ErrorCount - errors0;
        r.rounds = player.shots;
        r.runs = player.runs;
        r.gameOvers = player.gameOvers;
        r.revives = player.revives;
        r.reborns = player.reborns;
        r.items = player.itemsUsed;
        r.skips = player.skips;
        r.speedUps = player.speedUps;
        r.highestStage = stages.highestStage;
        r.stagesCleared = stages.stagesCleared;
        r.bossFights = stages.bossFights;
        r.bossWins = stages.bossWins;
        r.gen0 = GC.CollectionCount(0) - g0;
        r.gen1 = GC.CollectionCount(1) - g1;
        r.gen2 = GC.CollectionCount(2) - g2;
        r.seconds = sw.Elapsed.TotalSeconds;
        return r;
    }

    static void Add(SoakResult r, SoakOptions o, List<string> lines)
    {
        foreach (var l in lines)
        {
            r.violationCount++;
            if (r.violations.Count < o.keepViolations) r.violations.Add(l);
        }
    }

    static long Sample(SoakResult r)
    {
        long ws = Environment.WorkingSet;
        if (ws > r.peakWorkingSet) r.peakWorkingSet = ws;
        return ws;
    }

    /// <summary>
    /// At the start of a round: every listed block is a live pooled block and every pooled block is listed;
    /// the fleet holds exactly its counted balls; the live pooled effects stay under a bound.
    /// </summary>
    public static void CheckLeaks(List<string> violations, SoakResult? r = null, SoakOptions? o = null)
    {
        int frame = Time.frameCount;
        var field = BlockControl.inst;
        var pool = field?.blockPool;
        if (field != null && pool != null)
        {
            var listed = new HashSet<Node>();
            foreach (var b in field.blockLst)
            {
                if (!listed.Add(b)) violations.Add($"frame {frame}: block {b.name} is listed twice");
                if (b.isDestroyed || !pool.IsSpawned(b)) violations.Add($"frame {frame}: block {b.name} is listed but not out of the pool");
            }
            int pooledBlocks = 0, effects = 0;
            foreach (var n in pool.Spawned)
            {
                if (n.GetComponent<Block>() != null)
                {
                    pooledBlocks++;
                    if (!listed.Contains(n)) violations.Add($"frame {frame}: block {n.name} is out of the pool but not on the field");
                }
                else effects++;
            }
            int maxEffects = o?.maxLiveEffects ?? 400;
            if (effects > maxEffects) violations.Add($"frame {frame}: {effects} pooled effects alive at the start of a round");
            if (r != null)
            {
                r.peakBlocks = Math.Max(r.peakBlocks, pooledBlocks);
                r.peakEffects = Math.Max(r.peakEffects, effects);
            }
        }
        var fleet = BallsControl.inst;
        if (fleet != null)
        {
            int alive = 0;
            foreach (var ch in fleet.node.Children)
                if (!ch.isDestroyed && ch.GetComponent<Ball>() != null) alive++;
            if (alive != fleet.totalBalls) violations.Add($"frame {frame}: {alive} balls under the fleet, {fleet.totalBalls} counted");
        }
        if (r != null)
        {
            int nodes = 0;
            foreach (var root in Runtime.RootNodes) nodes += CountNodes(root);
            r.peakNodes = Math.Max(r.peakNodes, nodes);
        }
    }

    static int CountNodes(Node n)
    {
        int c = 1;
        foreach (var ch in n.Children) c += CountNodes(ch);
        return c;
    }

    // ---------- save and resume ----------

    static void ResumeCheck(SoakResult r, SoakOptions o)
    {
        var gm = GameMgr.getInst();
        if (gm == null || o.freshProcess == null) return;
        var file = PrefStore.FilePath;
        if (file == null) { r.resumeSkipped = "resume skipped: the store is in memory"; return; }

        var before = SoakSnapshot.Take();
        gm.save();
        // Closing commits and checkpoints the file so that a plain copy is complete; reopen right after.
        PrefStore.Close();
        string dir = Path.Combine(o.workDir, "resume" + r.resumes.ToString(CultureInfo.InvariantCulture));
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
            File.Copy(file, Path.Combine(dir, "prefs.db"));
        }
        finally
        {
            PrefStore.Open(file);
        }
        string snapPath = Path.Combine(dir, "resumed.txt");
        r.resumes++;
        int code = o.freshProcess(dir, snapPath);
        var after = code == 0 && File.Exists(snapPath) ? SoakSnapshot.Parse(File.ReadAllText(snapPath)) : null;
        if (after == null)
        {
            r.resumeFailures++;
            r.violationCount++;
            r.violations.Add($"resume {r.resumes}: the fresh process ended with code {code} and no snapshot");
            return;
        }
        var diff = before.Diff(after);
        if (diff.Count == 0) { Directory.Delete(dir, true); return; }
        r.resumeFailures++;
        r.violationCount++;
        r.violations.Add($"resume {r.resumes} (store copy in {dir}): " + string.Join("; ", diff));
    }

    /// <summary>
    /// The fresh-process half of a resume check: once the game is up, resumes the saved run the way the
    /// endless panel does, waits for the first shot to be ready and writes the snapshot. Returns the exit code.
    /// </summary>
    public static int ResumeChild(GameHost host, string snapshotPath)
    {
        // The tool's own findings go to the console as well as the log (the log alone says nothing to its caller).
        static int Fail(int code, string why)
        {
            Log.Error("resume: " + why);
            Console.Error.WriteLine("rebound-game: --soak-resume: " + why);
            return code;
        }
        string where = PrefStore.FilePath ?? "the store";
        if (PrefStore.GetInt("isSave", 0) != 1) return Fail(4, $"no saved run in {where}");
        bool Ready() => GameMgr.getInst()?.curGameState == gameState.canShoot || GameMgr.getInst()?.curGameState == gameState.mainUI;
        if (!RunUntil(host, Ready, 1200)) return Fail(3, "the game did not come up");
        host.RunFrames(5);
        var gm = GameMgr.getInst()!;
        if (PrefStore.GetInt("isSave", 0) != 1) return Fail(4, $"no saved run in {where}");
        Resume(gm);
        int settledFrames = 0;
        bool settled = RunUntil(host, () =>
        {
            settledFrames = GameMgr.getInst()?.curGameState == gameState.canShoot ? settledFrames + 1 : 0;
            return settledFrames >= 10;
        }, 1200);
        if (!settled) return Fail(5, "the resumed run never became ready to shoot");
        File.WriteAllText(snapshotPath, SoakSnapshot.Take().ToText());
        return 0;
    }

    /// <summary>Continues the saved endless run: through the screen flow when it offers it, else as it does.</summary>
    static void Resume(GameMgr gm)
    {
        // As a player does: the endless panel's "continue" (it opens play once the run is laid out).
        if (EndLessUI.inst != null)
        {
            EndLessUI.inst.contineClick();
            return;
        }
        var ui = UIcontroller.inst;
        if (ui != null)
        {
            ui.gamePlay(2);
            return;
        }
        BallsControl.inst?.clear();
        BlockControl.inst?.clear();
        gm.curGameMode = GameMode.endLess;
        gm.setStart();
        gm.readSave();
        RunGameUI.inst?.InitUI();
        gm.setGameState(gameState.canShoot);
    }

    static bool RunUntil(GameHost host, Func<bool> cond, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (cond()) return true;
            if (!host.Step()) return false;
        }
        return cond();
    }

    /// <summary>Starts this same program again with <paramref name="args"/> and waits for it; returns its exit code
    /// (-2 when it ran past <paramref name="timeout"/>). Its error lines go to the log unless <paramref name="errorLines"/>
    /// is false.</summary>
    public static int RunSelf(IEnumerable<string> args, TimeSpan timeout, bool errorLines = true)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Under "dotnet game.dll" the program is the entry assembly, not the host executable.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var dll = System.Reflection.Assembly.GetEntryAssembly()?.Location;
            if (!string.IsNullOrEmpty(dll)) psi.ArgumentList.Add(dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return -1;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (errorLines && !string.IsNullOrEmpty(e.Data)) Log.Info("resume process: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            return -2;
        }
        return p.ExitCode;
    }
}
