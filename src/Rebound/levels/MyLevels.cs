using Rebound.Engine;

namespace Rebound;

/// <summary>One level file of the player's own in the levels folder.</summary>
public sealed record MyLevelEntry(string fullPath, string relativePath)
{
    /// <summary>The name shown in the level list: the path below the levels folder without the extension.</summary>
    public string displayName => relativePath[..^Path.GetExtension(relativePath).Length];

    /// <summary>The record of this level: "myLevel_" + its path below the levels folder ("myLevel_castle.level").
    /// Kept apart from the built-in levels' "level" + N, in the same "score|stars" form.</summary>
    public string recordKey => MyLevels.RecordKey(relativePath);
}

/// <summary>
/// The player's own levels: the level files (".level", ".bytes") in the levels folder under the data folder and its
/// subfolders, listed after the fifty built-in levels and played the same way. Their records are their own keys.
/// </summary>
public static class MyLevels
{
    /// <summary>Most files listed.</summary>
    public const int MaxListed = 200;
    public const string RecordPrefix = "myLevel_";

    public static string RecordKey(string relativePath) => RecordPrefix + relativePath;

    /// <summary>Every level file below the folder (links that lead out of it are skipped), sorted by path.</summary>
    public static List<MyLevelEntry> List(string? root = null)
    {
        root ??= LevelPaths.Root;
        var found = new List<MyLevelEntry>();
        if (!Directory.Exists(root)) return found;
        Walk(root, root, 0, found);
        found.Sort((a, b) => string.Compare(a.relativePath, b.relativePath, StringComparison.OrdinalIgnoreCase));
        return found;
    }

    static void Walk(string root, string dir, int depth, List<MyLevelEntry> found)
    {
        if (depth > LevelPaths.MaxDepth || found.Count >= MaxListed) return;
        string[] files, dirs;
        try
        {
            files = Directory.GetFiles(dir);
            dirs = Directory.GetDirectories(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("levels folder " + dir + " cannot be listed: " + e.Message);
            return;
        }
        Array.Sort(files, StringComparer.OrdinalIgnoreCase);
        Array.Sort(dirs, StringComparer.OrdinalIgnoreCase);
        foreach (var f in files)
        {
            if (found.Count >= MaxListed) return;
            var name = Path.GetFileName(f);
            if (LevelPaths.CheckName(name) != PathRefusal.None || !LevelPaths.HasLevelExtension(name)) continue;
            if (LevelPaths.CheckInside(root, f) != PathRefusal.None) continue;
            found.Add(new MyLevelEntry(Path.GetFullPath(f), LevelPaths.Relative(root, f)));
        }
        foreach (var d in dirs)
        {
            var name = Path.GetFileName(d);
            if (LevelPaths.CheckName(name) != PathRefusal.None) continue;
            if (LevelPaths.CheckInside(root, d) != PathRefusal.None) continue;
            Walk(root, d, depth + 1, found);
        }
    }

    /// <summary>Reads a level file of the folder into its level text; false with the reason when the path is not
    /// one of the folder's, the file is missing, too large or not a level file.</summary>
    public static bool TryReadText(string root, string fullPath, out string text, out string error)
    {
        text = "";
        if (LevelPaths.CheckInside(root, fullPath) != PathRefusal.None)
        {
            error = "the path is outside the levels folder";
            return false;
        }
        if (!LevelPaths.HasLevelExtension(fullPath))
        {
            error = "not a level file name";
            return false;
        }
        byte[] bytes;
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists)
            {
                error = "the file is missing";
                return false;
            }
            if (info.Length > LevelFile.MaxBytes)
            {
                error = "the file is larger than " + LevelFile.MaxBytes + " bytes";
                return false;
            }
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
        if (!LevelFile.TryRead(bytes, out text, out error)) return false;
        if (text.Length == 0)
        {
            error = "the level text is empty";
            return false;
        }
        return true;
    }
}
