/*
 * Dispatches the level tool's commands after locating the repository, from which the level folder,
 * the statistics file and the asset root are derived. A stats run first writes the level files
 * with the stored star scores, then has LevelStats.PlayAll start this same program with the "play"
 * command in child processes. Each child prints one result line per try to standard output, which
 * the parent parses. The results are folded into the stored table and printed, and they reach disk
 * only with the write option.
 */
using System.Globalization;
using System.Text;
using Rebound.Engine;

namespace Rebound.Levels;

/// <summary>
/// The level tools: "build" writes the fifty level files from their designs; "stats" builds them, autoplays each
/// level over several seeds and proposes the star scores (the 30th, 60th and 90th percentile of the scores of the
/// won tries); with "--write" it stores the figures and bakes the proposed scores into the files.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: Rebound.Levels build\n" +
        "       Rebound.Levels stats [--levels 1-50] [--seeds 8] [--jobs 4] [--write]\n";

    /// <summary>
    /// Returns 0 when a command completes or none is given, and 2 when the repository is not found
    /// or a command or option is unknown.
    /// </summary>
    public static int Main(string[] args)
    {
        string cmd = args.Length > 0 ? args[0] : "";
        var repo = FindRepo();
        if (repo == null)
        {
            Console.Error.WriteLine("run it inside the repository (Rebound.sln not found above the current folder)");
            return 2;
        }
        var levelDir = Path.Combine(repo, "src", "Rebound", "assets", LevelData.AssetFolder);
        var statsFile = Path.Combine(repo, "tools", "Rebound.Levels", "level-stats.tsv");
        Assets.Root = Path.Combine(repo, "src", "Rebound", "assets");
        switch (cmd)
        {
            case "build":
                LevelBuild.WriteAll(levelDir, LevelBuild.ReadStars(statsFile));
                Console.WriteLine($"wrote {Designs.All.Length} levels to {levelDir}");
                return 0;
            case "play":
                foreach (var a in args.Skip(1))
                {
                    // Each argument is level:seed, so "3:7922" plays level 3 with seed 7922, which
                    // is how PlayAll encodes that level's first try (1 * 7919 + 3).
                    var p = a.Split(':');
                    Console.WriteLine(LevelStats.Play(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)).Line());
                    Console.Out.Flush();
                }
                return 0;
            case "stats":
                return Stats(args, levelDir, statsFile);
            default:
                Console.Write(Usage);
                return cmd.Length == 0 ? 0 : 2;
        }
    }

    static int Stats(string[] args, string levelDir, string statsFile)
    {
        var levels = Enumerable.Range(1, Designs.All.Length).ToList();
        int seeds = 8, jobs = 4;
        bool write = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels":
                    // "3-5" gives levels 3, 4 and 5. A single "7" splits into one piece that is
                    // both first and last, so only level 7 is played.
                    var r = args[++i].Split('-');
                    int a = int.Parse(r[0], CultureInfo.InvariantCulture), b = int.Parse(r[^1], CultureInfo.InvariantCulture);
                    levels = Enumerable.Range(a, b - a + 1).ToList();
                    break;
                case "--seeds": seeds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--jobs": jobs = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 4); break;
                case "--write": write = true; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var stars = LevelBuild.ReadStars(statsFile);
        // Must come before PlayAll, so that the tries run on levels built from the current
        // designs. This happens even without the write option.
        LevelBuild.WriteAll(levelDir, stars);
        var started = DateTime.UtcNow;
        // Progress goes to standard error, which keeps it out of the table printed on standard
        // output.
        var runs = LevelStats.PlayAll(levels, seeds, jobs, s => Console.Error.WriteLine(s));
        double minutes = (DateTime.UtcNow - started).TotalMinutes;

        // Starts from the stored rows so that levels left out of this run keep their figures.
        // Comment and header lines don't begin with a digit and are skipped, then written anew
        // below.
        var rows = new SortedDictionary<int, string>();
        if (File.Exists(statsFile))
            foreach (var line in File.ReadAllLines(statsFile))
                if (line.Length > 0 && char.IsDigit(line[0])) rows[int.Parse(line.Split('\t')[0], CultureInfo.InvariantCulture)] = line;
        int bad = 0;
        foreach (var level in levels)
        {
            var mine = runs.Where(x => x.level == level).ToList();
            var wins = mine.Where(x => x.won).Select(x => x.score).OrderBy(x => x).ToList();
            var d = Designs.Get(level);
            // With 8 wins the nearest ranks are 3, 5 and 8 (2.4, 4.8 and 7.2 rounded up), so three
            // stars take the best score.
            int one = LevelStats.Percentile(wins, 30), two = LevelStats.Percentile(wins, 60), three = LevelStats.Percentile(wins, 90);
            // Without a win the percentiles are all 0, so the stored scores are kept if there are
            // any.
            if (wins.Count == 0 && stars.TryGetValue(level, out var old)) (one, two, three) = old;
            // Three stars always ask for more than two, and two for more than one.
            two = Math.Max(two, one + 10);
            // Uses the already raised second score: 500, 500, 505 becomes 500, 510, 520.
            three = Math.Max(three, two + 10);
            // With 8 tries, 4 wins count here and 5 do not.
            if (wins.Count * 2 <= mine.Count) bad++;
            var rounds = mine.Select(x => x.rounds).OrderBy(x => x).ToList();
            string errors = string.Join(" ", mine.Where(x => x.error.Length > 0).Select(x => x.error).Distinct());
            // The order of values must match the header line below. The median of rounds covers
            // lost tries too, while the lowest and highest scores come from wins only.
            rows[level] = string.Join('\t', level, one, two, three, wins.Count, mine.Count,
                d.Balls, d.Rows.Length, d.Cols, LevelStats.Percentile(rounds, 50),
                wins.Count > 0 ? wins[0] : 0, wins.Count > 0 ? wins[^1] : 0,
                mine.Count(x => x.error.StartsWith("timeout", StringComparison.Ordinal)), errors);
            stars[level] = (one, two, three);
        }
        var sb = new StringBuilder();
        sb.AppendLine("# Star scores proposed by the level stats: the 30th, 60th and 90th percentile of the autoplayer's scores on won tries.");
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"# Last run: {seeds} seeds per level, {levels.Count} levels, {minutes:0.0} minutes with {jobs} processes."));
        sb.AppendLine("level\tone\ttwo\tthree\twins\ttries\tballs\trows\tcols\tmedian_rounds\tmin_win_score\tmax_win_score\ttimeouts\terrors");
        foreach (var line in rows.Values) sb.AppendLine(line);
        Console.Write(sb.ToString());
        Console.WriteLine($"levels won on half the seeds or fewer: {bad}");
        if (write)
        {
            File.WriteAllText(statsFile, sb.ToString());
            LevelBuild.WriteAll(levelDir, stars);
            Console.WriteLine($"wrote {statsFile} and the level files");
        }
        return 0;
    }

    static string? FindRepo()
    {
        // The current folder takes precedence over the program's own. From each, the search climbs
        // to the drive's root, and the nearest folder holding the solution file wins.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Rebound.sln"))) return d.FullName;
        }
        return null;
    }
}
