using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The executable's play tools: "--autoplay" lets the autoplayer play (window or headless), "--soak" plays
/// headless for "--rounds N" or "--minutes M" with every check on and prints a one-line summary.
/// </summary>
public static class AutoplayCommand
{
    /// <summary>The flags, and whether each takes a value, for the executable's option parser.</summary>
    public static readonly IReadOnlyDictionary<string, bool> Flags = new Dictionary<string, bool>
    {
        ["--autoplay"] = false,
        ["--soak"] = false,
        ["--rounds"] = true,
        ["--minutes"] = true,
        ["--soak-resume"] = true,
    };

    public const string Usage =
        "  --autoplay            let the computer play, endless runs back to back\n" +
        "  --soak                play headless with every check on; ends with a one-line summary\n" +
        "  --rounds N            with --soak: stop after N rounds (default 1000)\n" +
        "  --minutes M           with --soak: stop after M minutes\n" + BalanceCommand.Usage;

    /// <summary>The soak run and the resume check never run in a window, nor in the player's own data folder.</summary>
    public static GameHostOptions Adjust(GameHostOptions o)
    {
        if (!o.HasFlag("--soak") && !o.HasFlag("--soak-resume") && !o.HasFlag("--balance") && !o.HasFlag("--balance-run")) return o;
        o = o with { Headless = true };
        if (o.DataDir == null)
            o = o with { DataDir = Path.Combine(Path.GetTempPath(), "rebound-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)) };
        return o;
    }

    /// <summary>Checks the values of the flags; null when they are fine.</summary>
    public static string? Validate(GameHostOptions o)
    {
        if (o.FlagValue("--rounds") is string r && (!int.TryParse(r, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1))
            return "--rounds: expects a whole number of rounds (1 or more)";
        if (o.FlagValue("--minutes") is string m && (!double.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !(d > 0)))
            return "--minutes: expects a number of minutes above 0";
        if ((o.HasFlag("--rounds") || o.HasFlag("--minutes")) && !o.HasFlag("--soak"))
            return "--rounds and --minutes go with --soak";
        return BalanceCommand.Validate(o);
    }

    /// <summary>Runs the host under the tool the flags ask for; null when they ask for none (plain play).</summary>
    public static int? TryRun(GameHost host, GameHostOptions o)
    {
        // The tools print their own findings; the game's log lines go to the log file only.
        if (o.HasFlag("--soak") || o.HasFlag("--soak-resume") || o.HasFlag("--balance") || o.HasFlag("--balance-run")) Log.ToConsole = false;
        if (o.FlagValue("--soak-resume") is string snapshot) return Soak.ResumeChild(host, Path.GetFullPath(snapshot));
        if (o.FlagValue("--balance-run") is string runOut) return BalanceCommand.RunOne(host, o, Path.GetFullPath(runOut));
        if (o.HasFlag("--balance")) return BalanceCommand.RunReport(o);
        if (o.HasFlag("--soak")) return RunSoak(host, o);
        if (!o.HasFlag("--autoplay")) return null;
        var player = new AutoPlayer();
        player.Attach(host);
        // collections counted from the first shot, so that start-up is not in the figures
        int g0 = 0, g1 = 0, g2 = 0, firstFrame = -1, lastFrame = 0;
        var before = host.BeforeFrame;
        host.BeforeFrame = f =>
        {
            before?.Invoke(f);
            lastFrame = f;
            if (firstFrame >= 0 || player.shots == 0) return;
            firstFrame = f;
            g0 = GC.CollectionCount(0); g1 = GC.CollectionCount(1); g2 = GC.CollectionCount(2);
        };
        int code = host.Run();
        if (firstFrame >= 0)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            Console.WriteLine($"autoplay: {player.shots} rounds, {player.runs} runs, {lastFrame - firstFrame} frames from the first shot, " +
                $"GC {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2} (gen 0/1/2), " +
                $"peak resident memory {self.PeakWorkingSet64 / 1048576.0:F1} MB");
        }
        return code;
    }

    static int RunSoak(GameHost host, GameHostOptions o)
    {
        int rounds = o.FlagValue("--rounds") is string r ? int.Parse(r, CultureInfo.InvariantCulture) : 0;
        double minutes = o.FlagValue("--minutes") is string m ? double.Parse(m, CultureInfo.InvariantCulture) : 0;
        if (rounds == 0 && minutes == 0) rounds = 1000;
        var player = new AutoPlayer();
        player.Attach(host);
        var work = Path.Combine(o.DataDir ?? Path.GetTempPath(), "resume");
        var soak = new SoakOptions
        {
            rounds = rounds,
            minutes = minutes,
            workDir = work,
            freshProcess = (dir, snap) => Soak.RunSelf(new[]
            {
                "--headless", "--data-dir", dir, "--soak-resume", snap,
                "--seed", (o.Seed ?? Rand.Seed).ToString(CultureInfo.InvariantCulture),
            }, TimeSpan.FromMinutes(2)),
        };
        var result = Soak.Run(host, player, soak);
        foreach (var v in result.violations) Console.WriteLine("violation: " + v);
        if (result.firstError != null) Console.WriteLine("first error: " + result.firstError);
        Console.WriteLine(result.Summary());
        host.Finish();
        return result.Clean ? 0 : 1;
    }
}
