using System.Globalization;

namespace Rebound.Engine;

/// <summary>How a host runs the game: window or headless, how long, with which seed, data folder and size.</summary>
public sealed record GameHostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>No window: fixed 1/60 s frames as fast as the CPU allows.</summary>
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; 0 runs until the game quits or the window closes.</summary>
    public int Frames { get; init; }
    /// <summary>Seed of <see cref="Rand"/>; null keeps the default seed.</summary>
    public int? Seed { get; init; }
    /// <summary>Folder of the store and the log; null keeps <see cref="Application.dataPath"/>.</summary>
    public string? DataDir { get; init; }
    /// <summary>PNG written from the last frame drawn (window host only).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Language code that replaces the device language ("en", "zh", "ja", ...).</summary>
    public string? Lang { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>The size was asked for on the command line (it then wins over a remembered window size).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>The window host keeps the window's size, place and full-screen state in the data folder and opens
    /// the next window the same way (the game's executable turns this on; tests leave it off).</summary>
    public bool RememberWindow { get; init; }
    /// <summary>Extra flags for the game ("--no-ads", "--autoplay", ...): name → value, null for a bare flag.</summary>
    public IReadOnlyDictionary<string, string?> Flags { get; init; } = new Dictionary<string, string?>();

    public bool HasFlag(string name) => Flags.ContainsKey(name);
    public string? FlagValue(string name) => Flags.TryGetValue(name, out var v) ? v : null;

    /// <summary>The options text shown by --help (the host's own options; the caller adds its flags).</summary>
    public static string HostUsage =>
        "  --headless            run without a window (fixed 1/60 s frames)\n" +
        "  --frames N            stop after N frames (0 = until quit)\n" +
        "  --seed N              seed of the random generator\n" +
        "  --data-dir PATH       folder for the saved data and the log\n" +
        "  --screenshot PATH     save the last frame as a PNG (window only)\n" +
        "  --lang CODE           interface language (zh, en, es, pt, ja, ko, ru, fr, de)\n" +
        "  --width W --height H  window size in pixels (default 540 x 960)\n" +
        "  --help                show this help\n";

    /// <summary>
    /// Parses command-line arguments. <paramref name="gameFlags"/> names the extra flags the caller accepts,
    /// mapped to whether each one takes a value. Anything else is an error (<paramref name="error"/>).
    /// "--name=value" is accepted as well as "--name value".
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, IReadOnlyDictionary<string, bool>? gameFlags,
        out GameHostOptions options, out bool help, out string? error)
    {
        var o = new GameHostOptions();
        var flags = new Dictionary<string, string?>();
        options = o;
        help = false;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            bool TakeValue(out string value)
            {
                if (inline != null) { value = inline; return true; }
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { value = args[++i]; return true; }
                value = "";
                return false;
            }

            bool TakeInt(int min, out int value)
            {
                value = 0;
                if (!TakeValue(out var text)) return false;
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;
            }

            string Fail(string what) => $"{name}: {what}";

            switch (name)
            {
                case "--help": case "-h":
                    help = true;
                    break;
                case "--headless":
                    if (inline != null) { error = Fail("takes no value"); return false; }
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    if (!TakeInt(0, out var frames)) { error = Fail("expects a whole number of frames (0 or more)"); return false; }
                    o = o with { Frames = frames };
                    break;
                case "--seed":
                    if (!TakeValue(out var seedText) || !int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    { error = Fail("expects a whole number"); return false; }
                    o = o with { Seed = seed };
                    break;
                case "--data-dir":
                    if (!TakeValue(out var dir) || dir.Trim().Length == 0) { error = Fail("expects a folder path"); return false; }
                    o = o with { DataDir = Path.GetFullPath(dir) };
                    break;
                case "--screenshot":
                    if (!TakeValue(out var shot) || shot.Trim().Length == 0) { error = Fail("expects a file path"); return false; }
                    o = o with { ScreenshotPath = Path.GetFullPath(shot) };
                    break;
                case "--lang":
                    if (!TakeValue(out var lang) || !IsLanguageCode(lang)) { error = Fail("expects a language code such as en, zh or pt-BR"); return false; }
                    o = o with { Lang = lang };
                    break;
                case "--width":
                    if (!TakeInt(1, out var w) || w > 16384) { error = Fail("expects a width in pixels (1 to 16384)"); return false; }
                    o = o with { Width = w, SizeGiven = true };
                    break;
                case "--height":
                    if (!TakeInt(1, out var h) || h > 16384) { error = Fail("expects a height in pixels (1 to 16384)"); return false; }
                    o = o with { Height = h, SizeGiven = true };
                    break;
                default:
                    if (gameFlags != null && gameFlags.TryGetValue(name, out var takesValue))
                    {
                        if (takesValue)
                        {
                            if (!TakeValue(out var v)) { error = Fail("expects a value"); return false; }
                            flags[name] = v;
                        }
                        else
                        {
                            if (inline != null) { error = Fail("takes no value"); return false; }
                            flags[name] = null;
                        }
                        break;
                    }
                    error = arg.StartsWith("-", StringComparison.Ordinal)
                        ? $"unknown option {name} (see --help)"
                        : $"unexpected argument '{arg}' (see --help)";
                    return false;
            }
        }
        options = o with { Flags = flags };
        return true;
    }

    /// <summary>Two or three letters, optionally a region ("pt-BR", "zh_CN").</summary>
    static bool IsLanguageCode(string s)
    {
        var parts = s.Split('-', '_');
        if (parts.Length > 2 || parts[0].Length is < 2 or > 3) return false;
        foreach (var p in parts)
            foreach (var ch in p)
                if (!char.IsAsciiLetterOrDigit(ch)) return false;
        return parts.Length == 1 || parts[1].Length is >= 2 and <= 4;
    }
}
