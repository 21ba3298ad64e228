/*
 * Measures game balance by having the autoplayer play many seeded runs and turning their records
 * into a Markdown table. RunReport is the parent side: for one upgrade setting after another it
 * starts child processes, a limited number at once, each with its own data folder and seed. A
 * child enters through RunOne, which calls Play to drive the host frame by frame and writes a
 * BalanceRunResult as JSON. The parent reads that file back, replaces a missing or unreadable one
 * with an error record, and hands the results to Format. Validate must accept the options first,
 * since the later steps parse them without reporting mistakes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Rebound.Engine;

namespace Rebound;

/// <summary>One autoplayed run from the first stage to the loss that ends it, as the balance report reads it.</summary>
public sealed class BalanceRunResult
{
    /// <summary>
    /// The seed the run was played with; seed and upgrade levels together also name the run's work
    /// folder in the parent.
    /// </summary>
    public int seed;
    /// <summary>Upgrade levels of the four tracks (start balls, gold bonus, item power, start big balls).</summary>
    public int[] upgrades = { 1, 1, 1, 1 };
    /// <summary>The autoplayer aimed as a careful player.</summary>
    public bool careful;
    /// <summary>"lost" (a game over left without a continue), "capped" (round limit), "stages" (stage limit),
    /// "stalled" or "error".</summary>
    public string end = "";
    /// <summary>
    /// Stage of the loss for a lost run, otherwise the stage the tracker was on when play stopped,
    /// or 0 if it had none.
    /// </summary>
    public int endStage;
    /// <summary>
    /// Frames count from the laid-out run, not from program start. Errors is how far Log.ErrorCount
    /// rose during Play, so errors logged earlier are left out.
    /// </summary>
    public int rounds, frames, errors;
    public string? firstError;
    public List<StageRecord> stages = new();
}

/// <summary>
/// The balance report: many autoplayed runs over many seeds, each from the first stage of a fresh store to the
/// game over that ends it, a few processes at a time; printed per stage (runs that reached it, rounds and
/// minutes of play to clear it, fleet and block numbers met there, boss fights, continues, where runs end).
/// </summary>
public static class BalanceCommand
{
    /// <summary>
    /// System.Text.Json skips public fields by default, and the records are made of fields, so
    /// without IncludeFields the file would lose them. Child and parent share these options so that
    /// writing and reading agree.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public const string Usage =
        "  --balance             autoplay many runs headless and print the balance report\n" +
        "  --runs N              with --balance: runs per upgrade setting (default 40), seeds from --seed on\n" +
        "  --jobs N              with --balance: processes at once (default 4)\n" +
        "  --upgrades L          upgrade levels start balls,gold,item,big balls; settings apart by '/'\n" +
        "  --max-rounds N        with --balance: end a run after N rounds (default 3000)\n" +
        "  --stage N             with --balance: start the runs at stage N (default 1)\n" +
        "  --stages M            with --balance: end a run after M stages (default: no limit)\n" +
        "  --careful             with --balance: the autoplayer aims as a careful player (see AutoPlayer.CarefulAngle)\n" +
        "  --out PATH            with --balance: also write the report to PATH\n";

    /// <summary>
    /// True marks a flag that takes a value. "--balance-run" is left out of the usage text because
    /// RunReport passes it to its children, with the path of the result file.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, bool> Flags = new Dictionary<string, bool>
    {
        ["--balance"] = false,
        ["--balance-run"] = true,
        ["--runs"] = true,
        ["--jobs"] = true,
        ["--upgrades"] = true,
        ["--max-rounds"] = true,
        ["--stage"] = true,
        ["--stages"] = true,
        ["--careful"] = false,
        ["--out"] = true,
    };

    /// <summary>Parses "a,b,c,d/e,f,g,h" into upgrade settings; null when a level is not a whole number 1–99.</summary>
    public static List<int[]>? ParseUpgrades(string? text)
    {
        // Missing or blank text means one setting with all levels at 1. Text with separators only,
        // such as "/", leaves the list empty and gives null instead.
        var list = new List<int[]>();
        if (string.IsNullOrWhiteSpace(text)) { list.Add(new[] { 1, 1, 1, 1 }); return list; }
        foreach (var part in text.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Empty cells are kept here, unlike empty settings above, so "1,,1,1" has four cells
            // and then fails on the blank one instead of shifting the levels.
            var cells = part.Split(',', StringSplitOptions.TrimEntries);
            if (cells.Length != 4) return null;
            var lv = new int[4];
            for (int i = 0; i < 4; i++)
                if (!int.TryParse(cells[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out lv[i]) || lv[i] < 1 || lv[i] > 99) return null;
            list.Add(lv);
        }
        // "1,1,1,1/8,1,1,4" gives two settings in the order typed, which is also the order of the
        // report's sections.
        return list.Count > 0 ? list : null;
    }

    /// <summary>
    /// Returns the message for the first problem found, or null. AutoplayCommand.Validate ends with
    /// this call, so these checks also run when no balance flag is given.
    /// </summary>
    public static string? Validate(GameHostOptions o)
    {
        foreach (var f in new[] { "--runs", "--jobs", "--max-rounds", "--stage", "--stages" })
            if (o.FlagValue(f) is string v && (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1))
                return f + ": expects a whole number (1 or more)";
        if (o.HasFlag("--upgrades") && ParseUpgrades(o.FlagValue("--upgrades")) == null)
            return "--upgrades: expects four levels 1–99 apart by commas, settings apart by '/' (e.g. 1,1,1,1/8,1,1,4)";
        // Child processes carry "--balance-run" without "--balance", so either one must allow the
        // companion flags.
        bool report = o.HasFlag("--balance") || o.HasFlag("--balance-run");
        if (!report && (o.HasFlag("--runs") || o.HasFlag("--jobs") || o.HasFlag("--upgrades") || o.HasFlag("--max-rounds") || o.HasFlag("--stage") || o.HasFlag("--stages") || o.HasFlag("--careful") || o.HasFlag("--out")))
            return "--runs, --jobs, --upgrades, --max-rounds, --stage, --stages, --careful and --out go with --balance";
        return null;
    }

    /// <summary>
    /// Falls back to the default when the flag is absent or does not parse. It checks no range;
    /// that is left to Validate. A default of 0, as for "--stages", can therefore mean "no limit",
    /// a value the user cannot type.
    /// </summary>
    static int IntFlag(GameHostOptions o, string name, int dflt) =>
        o.FlagValue(name) is string v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : dflt;

    // ------------------------------------------------------------------ one run (a child process)

    /// <summary>Plays one run headless from the first stage and writes its record to <paramref name="outPath"/>.</summary>
    public static int RunOne(GameHost host, GameHostOptions o, string outPath)
    {
        // A child plays one setting, so only the first is used; the parent passes exactly one.
        var levels = ParseUpgrades(o.FlagValue("--upgrades"))?[0] ?? new[] { 1, 1, 1, 1 };
        int maxRounds = IntFlag(o, "--max-rounds", 3000);
        var res = Play(host, levels, maxRounds, IntFlag(o, "--stage", 1), IntFlag(o, "--stages", 0), o.HasFlag("--careful"));
        res.careful = o.HasFlag("--careful");
        // Without a seed option the generator's own seed is recorded, so the result still names
        // the seed in use.
        res.seed = o.Seed ?? Rand.Seed;
        File.WriteAllText(outPath, JsonSerializer.Serialize(res, Json));
        host.Finish();
        // Also 0 when the run itself stalled or failed: the outcome travels in the record's end
        // field, and the exit code only tells the parent whether a record can be expected.
        return 0;
    }

    /// <summary>
    /// Lets the autoplayer bring the game up, sets the upgrade levels, lays out a fresh run at the first stage and
    /// plays until a game over is left without a continue (or the round limit).
    /// </summary>
    public static BalanceRunResult Play(GameHost host, int[] levels, int maxRounds, int startStage = 1, int maxStages = 0, bool careful = false, int maxFrames = 40_000_000)
    {
        // Keeps the levels as asked for, before Cap lowers them to what the game allows.
        var res = new BalanceRunResult { upgrades = levels };
        int errors0 = Log.ErrorCount;
        // Only the first error line is kept, as it is the likeliest to show the cause; the total
        // comes from the counter.
        void OnLine(LogLevel level, string line) { if (level == LogLevel.Error) res.firstError ??= line; }
        // The log event outlives this call, so the finally block must unsubscribe on each way out,
        // the early return included.
        Log.LineWritten += OnLine;
        try
        {
            var player = new AutoPlayer(new AutoPlayer.Settings { carefulAim = careful });
            player.Attach(host);
            int frames = 0;
            // The autoplayer, already attached, brings the game to a state ready to shoot. The
            // screen controller must exist too, since the run is started through it. After 20,000
            // steps the attempt is given up.
            while (GameMgr.getInst()?.curGameState != gameState.canShoot || UIcontroller.inst == null)
            {
                if (!host.Step() || ++frames > 20_000) { res.end = "error"; res.firstError ??= "the game did not come up"; return res; }
            }
            var data = GameDataMgr.getInst();
            // The type index follows the order of the upgrade tracks, 0 to 3. With a maximum of
            // 20, a requested 50 becomes 20.
            int Cap(int type, int lv) => Math.Clamp(lv, 1, GameMgr.getInst()!.itemMaxLevel[type]);
            data.ballAddNumLv = Cap(0, levels[0]);
            data.attackAddLv = Cap(1, levels[1]);
            data.itemAddLv = Cap(2, levels[2]);
            data.bigBallNumLv = Cap(3, levels[3]);
            // Comes after all four levels are stored, so that each update call finds the new
            // values.
            for (int t = 0; t < 4; t++) data.updateCurItemAddtion(t);
            // Must be stored before startEndlessRun is called; a start stage beyond the last grade
            // is pulled back to it.
            PrefStore.SetInt("curLevel", Math.Clamp(startStage, 1, data.maxGradeLevel));
            UIcontroller.inst!.startEndlessRun();
            var tracker = new StageTracker(player);
            // Shots may already have been fired while the game came up, so the stall check starts
            // from the present count, not from zero.
            int lastShots = player.shots, lastShotFrame = 0;
            // Reset so that the frame total and the limits below cover the run only, not the
            // start-up.
            frames = 0;
            while (true)
            {
                if (!host.Step()) { res.end = "error"; break; }
                frames++;
                tracker.Observe();
                if (tracker.runOver) { res.end = "lost"; break; }
                // The limit shows only when the next stage's record opens. With a limit of 3, the
                // fourth record ends the run and is dropped, leaving the three stages asked for.
                if (maxStages > 0 && tracker.stages.Count > maxStages) { res.end = "stages"; tracker.stages.RemoveAt(tracker.stages.Count - 1); break; }
                if (player.shots != lastShots) { lastShots = player.shots; lastShotFrame = frames; }
                // Waits until the autoplayer is no longer busy, so the run is not cut off in the
                // middle of its action.
                if (TotalRounds(tracker) >= maxRounds && !player.Busy) { res.end = "capped"; break; }
                // No new shot for more than 60,000 frames, about 17 minutes at 60 frames a second,
                // counts as a stall, as does passing the overall frame limit.
                if (frames - lastShotFrame > 60_000 || frames > maxFrames)
                {
                    res.end = "stalled";
                    // An error logged earlier takes precedence; this description of the stuck
                    // state is used only when there was none.
                    res.firstError ??= $"stalled in state {GameMgr.getInst()?.curGameState}, last action {player.lastAction}, {player.DescribePointer()}, screens {string.Join(" ", UIcontroller.inst?.openUILst ?? new())}";
                    break;
                }
            }
            res.frames = frames;
            res.rounds = TotalRounds(tracker);
            res.stages = tracker.stages;
            res.endStage = tracker.runOver ? tracker.endStage : tracker.current?.stage ?? 0;
            // The record opened by the replay after the loss belongs to no run.
            if (tracker.runOver && res.stages.Count > 0 && res.stages[^1].rounds == 0) res.stages.RemoveAt(res.stages.Count - 1);
        }
        catch (Exception e)
        {
            // The totals above are skipped on an exception, so such a record has an end and an
            // error but no rounds or stages.
            res.end = "error";
            res.firstError ??= "exception: " + e;
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }
        // Taken after the try block so that errors logged before an exception are counted as well.
        res.errors = Log.ErrorCount - errors0;
        return res;
    }

    /// <summary>
    /// Adds up the stage records rather than using the autoplayer's shot count, which may include
    /// shots from before the tracker existed.
    /// </summary>
    static int TotalRounds(StageTracker t)
    {
        int n = 0;
        foreach (var s in t.stages) n += s.rounds;
        return n;
    }

    // ------------------------------------------------------------------ the report (the parent process)

    public static int RunReport(GameHostOptions o)
    {
        int runs = IntFlag(o, "--runs", 40);
        // At most 16 processes run at once, whatever number is asked for.
        int jobs = Math.Clamp(IntFlag(o, "--jobs", 4), 1, 16);
        int maxRounds = IntFlag(o, "--max-rounds", 3000);
        // The fixed default makes repeated reports use the same seeds, 1 to 40 with the default
        // number of runs.
        int baseSeed = o.Seed ?? 1;
        int startStage = IntFlag(o, "--stage", 1);
        int maxStages = IntFlag(o, "--stages", 0);
        bool careful = o.HasFlag("--careful");
        // Null is ruled out because Validate has already rejected text that does not parse.
        var settings = ParseUpgrades(o.FlagValue("--upgrades"))!;
        string work = Path.Combine(o.DataDir ?? Path.GetTempPath(), "balance");
        Directory.CreateDirectory(work);
        var sw = Stopwatch.StartNew();
        var sb = new StringBuilder();
        foreach (var levels in settings)
        {
            // One slot per run: the parallel iterations write to different elements and need no
            // lock, and the results stay in seed order whichever finishes first.
            var results = new BalanceRunResult?[runs];
            string tag = string.Join("-", levels);
            Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
            {
                // Every setting is played over the same seeds, so sections can be compared seed
                // for seed.
                int seed = baseSeed + i;
                string dir = Path.Combine(work, tag + "_" + seed.ToString(CultureInfo.InvariantCulture));
                // A folder left by an earlier report would hand the child an old store or a stale
                // result file.
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                Directory.CreateDirectory(dir);
                string outFile = Path.Combine(dir, "run.json");
                var args = new List<string>
                {
                    "--headless", "--data-dir", dir, "--seed", seed.ToString(CultureInfo.InvariantCulture),
                    "--balance-run", outFile, "--upgrades", string.Join(",", levels),
                    "--max-rounds", maxRounds.ToString(CultureInfo.InvariantCulture),
                    "--stage", startStage.ToString(CultureInfo.InvariantCulture),
                };
                // Left out when there is no limit, because the child's own Validate would refuse a
                // value of 0.
                if (maxStages > 0) args.AddRange(new[] { "--stages", maxStages.ToString(CultureInfo.InvariantCulture) });
                if (careful) args.Add("--careful");
                // RunSelf gives -2 when the hour runs out and -1 when no process started; both end
                // in the error record below.
                int code = Soak.RunSelf(args, TimeSpan.FromMinutes(60), errorLines: false);
                BalanceRunResult? r = null;
                if (code == 0 && File.Exists(outFile))
                {
                    try { r = JsonSerializer.Deserialize<BalanceRunResult>(File.ReadAllText(outFile), Json); }
                    catch (JsonException) { r = null; }
                }
                // A failed run still fills its slot, so it counts among the runs and the failures
                // but adds nothing to the stage rows.
                r ??= new BalanceRunResult { seed = seed, upgrades = levels, end = "error", firstError = "the run's process ended with code " + code };
                results[i] = r;
                // Folders of runs that stalled, failed or logged errors stay on disk with their
                // store for inspection.
                if (r.end is "lost" or "capped" or "stages" && r.errors == 0) Directory.Delete(dir, true);
                // Progress goes to the error stream, which keeps standard output to the report
                // alone.
                Console.Error.WriteLine($"balance: upgrades {tag} seed {seed}: {r.end} at stage {r.endStage} after {r.rounds} rounds");
            });
            sb.Append(Format(results.Select(r => r!).ToList(), baseSeed, maxRounds, startStage));
            sb.AppendLine();
        }
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"({sw.Elapsed.TotalMinutes:0.0} minutes, {jobs} processes at once)"));
        var text = sb.ToString();
        Console.Write(text);
        if (o.FlagValue("--out") is string path) File.WriteAllText(path, text);
        return 0;
    }

    // ------------------------------------------------------------------ figures

    /// <summary>Nearest-rank percentile (0–100) of a list; 0 for an empty one.</summary>
    public static double Pct(IReadOnlyList<double> sorted, double p)
    {
        // Expects ascending order. For four values the median has rank ceil(2.0) = 2, the lower
        // middle one, and p 90 has rank ceil(3.6) = 4, the last. The clamp covers p = 0, whose
        // index would be -1.
        if (sorted.Count == 0) return 0;
        int k = (int)Math.Ceiling(p / 100.0 * sorted.Count);
        return sorted[Math.Clamp(k - 1, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Sorts a copy in ascending order, as Pct and the "max" column, which reads the last element,
    /// both require.
    /// </summary>
    static List<double> Sorted(IEnumerable<double> v)
    {
        var l = v.ToList();
        l.Sort();
        return l;
    }

    /// <summary>The report of one upgrade setting, as a Markdown section.</summary>
    public static string Format(List<BalanceRunResult> runs, int baseSeed, int maxRounds, int startStage = 1)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var lv = runs.Count > 0 ? runs[0].upgrades : new[] { 1, 1, 1, 1 };
        bool careful = runs.Count > 0 && runs[0].careful;
        sb.AppendLine(string.Create(inv, $"## Upgrade levels {lv[0]}, {lv[1]}, {lv[2]}, {lv[3]} (start balls, gold bonus, item power, start big balls){(careful ? ", careful aim" : "")}"));
        sb.AppendLine();
        sb.AppendLine(string.Create(inv, $"{runs.Count} runs, seeds {baseSeed}–{baseSeed + runs.Count - 1}, each from stage {startStage} of a fresh store until a game over is left without a continue (at most {maxRounds} rounds). " +
            $"Minutes are of play at 60 frames a second (aiming, flight, moves, items), without the game-over screens and videos."));
        sb.AppendLine();
        sb.AppendLine("| stage | runs reached | cleared | rounds to clear, median / p90 | minutes to clear, median / p90 | boss score; reached when not cleared, median | fleet at start / at boss / most, median | block numbers met, median / p90 / max | boss number | boss fights won / lost | boss rounds, median | revives | reborns | runs ended here |");
        sb.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        // DefaultIfEmpty is needed because Max throws on an empty sequence; with no records at all
        // the table has no rows.
        int maxStage = runs.SelectMany(r => r.stages).Select(s => s.stage).DefaultIfEmpty(0).Max();
        // Shows a dash for an empty list, where Pct would give a 0 that reads like a measured
        // value.
        string Two(List<double> v, string fmt) => v.Count == 0 ? "–" : Pct(v, 50).ToString(fmt, inv) + " / " + Pct(v, 90).ToString(fmt, inv);
        string Med(List<double> v) => v.Count == 0 ? "–" : Pct(v, 50).ToString("0", inv);
        for (int st = 1; st <= maxStage; st++)
        {
            // At most one record per run, so the row's count is a number of runs.
            var recs = runs.SelectMany(r => r.stages.Where(s => s.stage == st).Take(1)).ToList();
            // Stages nobody played get no row, such as 1 to 4 when the runs start at stage 5.
            if (recs.Count == 0) continue;
            var cleared = recs.Where(s => s.cleared).ToList();
            var rounds = Sorted(cleared.Select(s => (double)s.rounds));
            // 3600 frames are a minute at 60 frames a second, so 5400 play frames give 1.5.
            var mins = Sorted(cleared.Select(s => s.playFrames / 3600.0));
            var reached = Sorted(recs.Where(s => !s.cleared).Select(s => (double)s.score));
            var fleetStart = Sorted(recs.Select(s => (double)s.fleetStart));
            // Records without a boss fight are left out, as they have no fleet size at the boss to
            // count.
            var fleetBoss = Sorted(recs.Where(s => s.bossFights > 0).Select(s => (double)s.fleetAtBoss));
            var fleetMax = Sorted(recs.Select(s => (double)s.fleetMax));
            var nums = Sorted(recs.SelectMany(s => s.numbers).Select(n => (double)n));
            var bossRounds = Sorted(recs.Where(s => s.bossWon).Select(s => (double)s.bossRounds));
            int bossNum = recs.Select(s => s.bossNum).DefaultIfEmpty(0).Max();
            int target = recs.Select(s => s.target).DefaultIfEmpty(0).Max();
            // Wins count records, at most one per run and stage, while losses are summed, since a
            // stage can be lost to the boss more than once.
            int won = recs.Count(s => s.bossWon), lost = recs.Sum(s => s.bossLosses);
            // Only lost runs count; one stopped by a limit, a stall or an error did not end
            // because of the stage.
            int ended = runs.Count(r => r.end == "lost" && r.endStage == st);
            sb.AppendLine(string.Create(inv,
                $"| {st} | {recs.Count} | {cleared.Count} | {Two(rounds, "0")} | {Two(mins, "0.0")} | {target}; {Med(reached)} | " +
                $"{Med(fleetStart)} / {Med(fleetBoss)} / {Med(fleetMax)} | {(nums.Count > 0 ? Pct(nums, 50).ToString("0", inv) + " / " + Pct(nums, 90).ToString("0", inv) + " / " + nums[^1].ToString("0", inv) : "–")} | " +
                $"{(bossNum > 0 ? bossNum.ToString(inv) : "–")} | {won} / {lost} | {Med(bossRounds)} | " +
                $"{recs.Sum(s => s.revives)} | {recs.Sum(s => s.reborns)} | {ended} |"));
        }
        sb.AppendLine();
        var lostRuns = runs.Where(r => r.end == "lost").ToList();
        var ends = Sorted(lostRuns.Select(r => (double)r.endStage));
        var totalRounds = Sorted(runs.Select(r => (double)r.rounds));
        // Summed over the stages of each run first, so the percentiles are over whole runs.
        var totalMins = Sorted(runs.Select(r => r.stages.Sum(s => s.playFrames) / 3600.0));
        sb.AppendLine(string.Create(inv,
            $"Runs end: {lostRuns.Count} lost, {runs.Count(r => r.end == "capped")} at the round limit, {runs.Count(r => r.end == "stalled")} stalled, {runs.Count(r => r.end == "error")} failed. " +
            $"Stage where a lost run ends: median {Pct(ends, 50):0}, 10th–90th percentile {Pct(ends, 10):0}–{Pct(ends, 90):0}, " +
            $"highest stage reached {runs.Select(r => r.stages.Count > 0 ? r.stages.Max(s => s.stage) : 0).DefaultIfEmpty(0).Max()}. " +
            $"Rounds a run: median {Pct(totalRounds, 50):0} (p90 {Pct(totalRounds, 90):0}); minutes of play a run: median {Pct(totalMins, 50):0.0} (p90 {Pct(totalMins, 90):0.0})."));
        int errs = runs.Sum(r => r.errors);
        // First in seed order, not in time, because the runs are listed by seed.
        var firstErr = runs.Select(r => r.firstError).FirstOrDefault(e => e != null);
        sb.AppendLine(string.Create(inv, $"Errors logged: {errs}{(firstErr != null ? " (first: " + firstErr + ")" : "")}."));
        return sb.ToString();
    }
}
