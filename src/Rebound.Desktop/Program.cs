/*
 * Starts the game from the command line and turns the outcome into an exit code. Main parses and
 * checks the options, then opens the log, sets the game's static switches and registers the scenes
 * before it creates a host, windowed or headless. From there either a replay or normal play loads
 * the scene that FirstScene picks and runs to its end. The store and the log are closed last.
 */
using Rebound.Engine;
using Rebound.Engine.RaylibHost;

namespace Rebound.Desktop;

public static class Program
{
    /// <summary>The flags of the game itself, and whether each takes a value.</summary>
    static readonly Dictionary<string, bool> GameFlags = new()
    {
        ["--smoke"] = false,
        ["--no-ads"] = false,
        ["--dev"] = false,
        ["--editor"] = false,
        ["--autoplay"] = false, ["--soak"] = false, ["--rounds"] = true, ["--minutes"] = true, ["--soak-resume"] = true,
        [ReplayCommand.Flag] = true,
        ["--balance"] = false, ["--balance-run"] = true, ["--runs"] = true, ["--jobs"] = true, ["--upgrades"] = true, ["--max-rounds"] = true, ["--stage"] = true, ["--stages"] = true, ["--careful"] = false, ["--out"] = true,
    };

    const string Usage =
        "usage: rebound-game [options]\n" +
        "Rebound: drag to aim, release to launch the balls at the numbered blocks.\n\n" +
        "options:\n";

    /// <summary>
    /// Returns 2 when the options are refused or there is no display, 1 when the start-up tables
    /// failed, otherwise the code of the run.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!GameHostOptions.TryParse(args, GameFlags, out var options, out var help, out var error))
        {
            Console.Error.WriteLine($"rebound-game: {error}");
            return 2;
        }
        // Help is answered before the checks below, so --help with an unknown --lang still prints
        // the usage and returns 0.
        if (help)
        {
            Console.Write(Usage + GameHostOptions.HostUsage + "  --smoke               show the test scene (shapes and text in every language)\n" +
                "  --no-ads              no ads: no banner, card or icon, and no offer that needs a video\n" +
                "  --dev                 development aids: the A key on the level list unlocks every level\n" +
                "  --editor              open the level editor instead of the game\n" + AutoplayCommand.Usage + ReplayCommand.Usage);
            return 0;
        }
        if (options.Lang != null && !LanguageUI.IsGameLanguage(options.Lang))
        {
            Console.Error.WriteLine($"rebound-game: --lang: no interface language '{options.Lang}' (one of {string.Join(", ", LanguageUI.GameLanguageCodes)})");
            return 2;
        }
        if (AutoplayCommand.Validate(options) is string flagError)
        {
            Console.Error.WriteLine($"rebound-game: {flagError}");
            return 2;
        }
        options = AutoplayCommand.Adjust(options);
        // Null options mean an error; options with a null replay mean normal play.
        var (replayOptions, replay, replayError) = ReplayCommand.Read(options);
        if (replayOptions == null)
        {
            Console.Error.WriteLine($"rebound-game: {replayError}");
            return 2;
        }
        options = replayOptions;
        // Only normal play in a window turns this on; playback, headless runs and the test scene
        // keep the options as they were.
        if (replay == null && !options.Headless && !options.HasFlag("--smoke")) options = options with { RememberWindow = true };
        if (!options.Headless && !DisplayCheck.Available(out _))
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        // Refusals above this point go to standard error only, and no log file is opened for them.
        var dataDir = options.DataDir ?? Application.dataPath;
        Log.OpenFile(Path.Combine(dataDir, "rebound.log"));
        // These static switches are set before the first scene loads, so it already sees them.
        PlatformSettings.adsEnabled = !options.HasFlag("--no-ads");
        LevelUI.devShortcut = options.HasFlag("--dev");
        if (options.HasFlag("--editor")) GameScenes.PlayScene = EditorScene.Name;
        SmokeScene.Register();
        GameBoot.Register();

        using GameHost host = options.Headless ? new HeadlessHost(options) : new RaylibWindowHost(options);
        // Both using variables are disposed after the return value is set, signals first and then
        // the host, so the store and the log are already closed by then.
        using var signals = QuitSignals.Listen(host);
        int code;
        if (replay != null)
        {
            // A playback runs on a store of its own, made from the replay: the player's saved game is not touched.
            var playback = ReplayCommand.Start(host, replay);
            host.LoadScene(FirstScene(options));
            code = ReplayCommand.Run(host, playback);
        }
        else
        {
            PrefStore.OpenDefault();
            host.LoadScene(FirstScene(options));
            // A null from TryRun means no autoplay command took the run, and the host runs the
            // game; any code, 0 included, ends it here.
            code = AutoplayCommand.TryRun(host, options) ?? host.Run();
        }
        PrefStore.Close();
        // The tables could not be loaded: the reason has been logged already.
        if (GameScenes.StartupError != null) code = 1;
        Log.CloseFile();
        return code;
    }

    /// <summary>The test scene until the game registers its own start scene.</summary>
    static string FirstScene(GameHostOptions options)
    {
        // --smoke wins over the registered scenes; after it "start" is preferred to "game".
        // HasScene only knows registered scenes, so call this after the Register calls.
        if (options.HasFlag("--smoke")) return SmokeScene.Name;
        foreach (var name in new[] { "start", "game" })
            if (Runtime.HasScene(name)) return name;
        return SmokeScene.Name;
    }
}
