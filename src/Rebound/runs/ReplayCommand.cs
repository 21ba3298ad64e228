using Rebound.Engine;

namespace Rebound;

/// <summary>
/// "--replay FILE": plays a saved run back, in the window or with "--headless". Headless, it prints one line saying
/// whether the run came out as recorded and exits with 0 when it did, 1 when it did not; a file that cannot be
/// played is refused with its reason and exit code 2. In the window a strip at the top shows the replay's progress
/// and outcome, and the window stays open at the end.
/// </summary>
public static class ReplayCommand
{
    public const string Flag = "--replay";
    public const string Usage =
        "  --replay FILE         play a saved run back (replays are kept in the data folder's replays/)\n";

    /// <summary>Checks the flags and reads the file. Null options and a message (exit code 2) when it cannot play.</summary>
    public static (GameHostOptions? options, ReplayFile? replay, string? error) Read(GameHostOptions o)
    {
        if (o.FlagValue(Flag) is not string path) return (o, null, null);
        if (o.HasFlag("--autoplay") || o.HasFlag("--soak") || o.HasFlag("--soak-resume"))
            return (null, null, $"{Flag} plays a recorded run; it does not go with --autoplay or --soak");
        var replay = ReplayFile.Load(path, out var error);
        if (replay == null) return (null, null, $"{Flag} {path}: {error}");
        var adjusted = o with { Width = replay.tape.startWidth, Height = replay.tape.startHeight, SizeGiven = true, RememberWindow = false };
        return (adjusted, replay, null);
    }

    /// <summary>Sets the game up for the playback (before the first scene) and hands the recorded input to the host.</summary>
    public static ReplayPlayback Start(GameHost host, ReplayFile replay)
    {
        var p = ReplayPlayback.Prepare(replay);
        host.InputSource = p.player;
        if (host.Options.Headless)
        {
            Log.ToConsole = false;
            p.Finished = _ => Application.Quit();
        }
        else ReplayBadge.Show(p);
        return p;
    }

    /// <summary>Runs the host; headless, prints the outcome and gives the exit code.</summary>
    public static int Run(GameHost host, ReplayPlayback p)
    {
        int code = host.Run();
        if (!host.Options.Headless) return code;
        Console.WriteLine(p.Summary());
        return p.Matched ? 0 : 1;
    }
}
