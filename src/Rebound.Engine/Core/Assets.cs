namespace Rebound.Engine;

/// <summary>Packaged assets, loaded by path from the game's "assets" folder next to the executable.</summary>
public static class Assets
{
    static string? root;

    /// <summary>The assets folder; defaults to "assets" beside the running program.</summary>
    public static string Root
    {
        get => root ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set => root = value;
    }

    /// <summary>Full file path of an asset (forward slashes, relative to the assets folder).
    /// Paths that would leave the assets folder are refused.</summary>
    public static string? PathOf(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative.Replace('\\', '/')));
        var rootFull = Path.GetFullPath(Root);
        if (!full.StartsWith(rootFull.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return full;
    }

    public static bool Exists(string relative)
    {
        var p = PathOf(relative);
        return p != null && File.Exists(p);
    }

    /// <summary>The text of an asset, or null when it is missing or unreadable.</summary>
    public static string? ReadText(string relative)
    {
        var p = PathOf(relative);
        if (p == null) return null;
        try { return File.ReadAllText(p); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static byte[]? ReadBytes(string relative)
    {
        var p = PathOf(relative);
        if (p == null) return null;
        try { return File.ReadAllBytes(p); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Asset paths in a folder (relative, sorted).</summary>
    public static string[] List(string folder, string pattern = "*")
    {
        var p = PathOf(folder);
        if (p == null || !Directory.Exists(p)) return Array.Empty<string>();
        var rootFull = Path.GetFullPath(Root);
        return Directory.GetFiles(p, pattern).Select(f => Path.GetRelativePath(rootFull, f).Replace('\\', '/')).OrderBy(s => s, StringComparer.Ordinal).ToArray();
    }
}
