using System.Globalization;

namespace Rebound.Engine;

/// <summary>Facts about the app and the device, and quitting.</summary>
public static class Application
{
    /// <summary>The device language as an ISO 639-1 code ("en", "zh", "ja", ...), from the environment.</summary>
    public static string systemLanguage { get; set; } = DetectLanguage();
    /// <summary>The language asked for explicitly for this run (the command line's), as an ISO 639-1 code; null
    /// when none was. Unlike the device language it wins over a language the player chose before.</summary>
    public static string? languageChoice { get; set; }
    public static bool isHeadless { get; internal set; }
    /// <summary>Folder of user data (store, log).</summary>
    public static string dataPath { get; set; } = DefaultDataPath();
    public static event Action? Quitting;

    public static void Quit()
    {
        if (Runtime.QuitRequested) return;
        Runtime.QuitRequested = true;
        Quitting?.Invoke();
    }

    internal static string DetectLanguage()
    {
        foreach (var v in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrWhiteSpace(s) || s == "C" || s == "POSIX" || s.StartsWith("C.")) continue;
            var code = s.Split(':')[0].Split('.')[0].Split('_', '-')[0].ToLowerInvariant();
            if (code.Length >= 2) return code;
        }
        var ci = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(ci) || ci == "iv" ? "en" : ci;
    }

    static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        }
        return Path.Combine(xdg, "rebound");
    }
}

/// <summary>The window (or the headless frame) size in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 540;
    public static int height { get; set; } = 960;
    public static float aspect => width == 0 ? 1 : height / (float)width;
}
