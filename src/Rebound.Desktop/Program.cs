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
        ["--autoplay"] = false, ["--soak"] = false, ["--rounds"] = true, ["--minutes"] = true, ["--soak-resume"] = true,
        ["--balance"] = false, ["--balance-run"] = true, ["--runs"] = true, ["--jobs"] = true, ["--upgrades"] = true, ["--max-rounds"] = true, ["--stage"] = true, ["--stages"] = true, ["--careful"] = false, ["--out"] = true,
    };

    const string Usage =
        "usage: rebound-game [options]\n" +
        "Rebound: drag to aim, release to launch the balls at the numbered blocks.\n\n" +
        "options:\n";

    public static int Main(string[] args)
    {
        if (!GameHostOptions.TryParse(args, GameFlags, out var options, out var help, out var error))
        {
            Console.Error.WriteLine($"rebound-game: {error}");
            return 2;
        }
        if (help)
        {
            Console.Write(Usage + GameHostOptions.HostUsage + "  --smoke               show the test scene (shapes and text in every language)\n" +
                "  --no-ads              no ads: the stand-in never has a video, banner or card to show\n" + AutoplayCommand.Usage);
            return 0;
        }
        if (AutoplayCommand.Validate(options) is string flagError)
        {
            Console.Error.WriteLine($"rebound-game: {flagError}");
            return 2;
        }
        options = AutoplayCommand.Adjust(options);
        if (!options.Headless && !DisplayCheck.Available(out _))
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        var dataDir = options.DataDir ?? Application.dataPath;
        Log.OpenFile(Path.Combine(dataDir, "rebound.log"));
        PlatformSettings.adsEnabled = !options.HasFlag("--no-ads");
        SmokeScene.Register();
        GameBoot.Register();

        using GameHost host = options.Headless ? new HeadlessHost(options) : new RaylibWindowHost(options);
        PrefStore.OpenDefault();
        host.LoadScene(FirstScene(options));
        int code = AutoplayCommand.TryRun(host, options) ?? host.Run();
        PrefStore.Close();
        // The tables could not be loaded: the reason has been logged already.
        if (GameScenes.StartupError != null) code = 1;
        Log.CloseFile();
        return code;
    }

    /// <summary>The test scene until the game registers its own start scene.</summary>
    static string FirstScene(GameHostOptions options)
    {
        if (options.HasFlag("--smoke")) return SmokeScene.Name;
        foreach (var name in new[] { "start", "game" })
            if (Runtime.HasScene(name)) return name;
        return SmokeScene.Name;
    }
}
