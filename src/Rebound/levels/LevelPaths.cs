using Rebound.Engine;

namespace Rebound;

/// <summary>Why a path was refused (<see cref="LevelPaths"/>).</summary>
public enum PathRefusal
{
    None,
    /// <summary>No name was given.</summary>
    EmptyName,
    /// <summary>The name holds a path separator, a reserved sign or a control character.</summary>
    BadCharacter,
    /// <summary>The name starts with a dot or a space, ends with a space or a dot, or is "." or "..".</summary>
    BadEdge,
    /// <summary>The name is longer than <see cref="LevelPaths.MaxNameLength"/>.</summary>
    TooLong,
    /// <summary>The path lies outside the levels folder: absolute, with "..", or through a link that leads out.</summary>
    Outside,
    /// <summary>The file does not have one of the level file extensions.</summary>
    WrongExtension,
}

/// <summary>
/// The player's level files live in one folder, "levels" under the game's data folder, and its subfolders. Every
/// path the editor and the level list use is checked here first: names are single path parts without separators
/// or reserved signs, folders are walked only downwards, and a symbolic link is followed only when what it points
/// to is inside the levels folder too.
/// </summary>
public static class LevelPaths
{
    public const string FolderName = "levels";
    public const int MaxNameLength = 80;
    /// <summary>How deep below the levels folder folders are listed and entered.</summary>
    public const int MaxDepth = 8;

    /// <summary>The level file extensions, without the dot; the first is the one a save adds.</summary>
    public static readonly IReadOnlyList<string> Extensions = new[] { "level", "bytes" };

    /// <summary>The levels folder under the data folder.</summary>
    public static string Root => Path.Combine(Application.dataPath, FolderName);

    static readonly char[] Reserved = { '/', '\\', ':', '*', '?', '"', '<', '>', '|' };

    /// <summary>Checks one name (of a file or a folder) as typed by the player.</summary>
    public static PathRefusal CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Trim().Length == 0) return PathRefusal.EmptyName;
        if (name.Length > MaxNameLength) return PathRefusal.TooLong;
        foreach (var c in name)
            if (char.IsControl(c) || Array.IndexOf(Reserved, c) >= 0) return PathRefusal.BadCharacter;
        if (name == "." || name == ".." || name[0] == '.' || name[0] == ' ' || name[^1] == ' ' || name[^1] == '.')
            return PathRefusal.BadEdge;
        return PathRefusal.None;
    }

    /// <summary>Whether a file name ends with one of the level extensions.</summary>
    public static bool HasLevelExtension(string name)
    {
        var ext = Path.GetExtension(name);
        if (ext.Length < 2) return false;
        foreach (var e in Extensions)
            if (string.Equals(ext[1..], e, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>A typed save name with the first level extension added when it has none of them.</summary>
    public static string WithExtension(string name) => HasLevelExtension(name) ? name : name + "." + Extensions[0];

    /// <summary>Splits a folder below the root ("", "a", "a/b") into its parts; every part must be a good name.</summary>
    public static PathRefusal CheckFolder(string? folder, out string[] parts)
    {
        parts = Array.Empty<string>();
        if (string.IsNullOrEmpty(folder)) return PathRefusal.None;
        if (folder.Contains('\\') || Path.IsPathRooted(folder)) return PathRefusal.Outside;
        parts = folder.Split('/');
        if (parts.Length > MaxDepth) return PathRefusal.Outside;
        foreach (var p in parts)
        {
            if (p == "..") return PathRefusal.Outside;
            var r = CheckName(p);
            if (r != PathRefusal.None) return r == PathRefusal.BadEdge ? PathRefusal.Outside : r;
        }
        return PathRefusal.None;
    }

    /// <summary>
    /// The full path of <paramref name="name"/> in <paramref name="folder"/> (parts separated by "/") under
    /// <paramref name="root"/>. Refused when the name or a folder part is not a good name, or when the path, links
    /// followed, ends up outside the root.
    /// </summary>
    public static PathRefusal Resolve(string root, string folder, string name, out string fullPath)
    {
        fullPath = "";
        var r = CheckFolder(folder, out var parts);
        if (r != PathRefusal.None) return r;
        r = CheckName(name);
        if (r != PathRefusal.None) return r;
        var path = Path.Combine(root, Path.Combine(parts), name);
        r = CheckInside(root, path);
        if (r != PathRefusal.None) return r;
        fullPath = Path.GetFullPath(path);
        return PathRefusal.None;
    }

    /// <summary>A folder path under the root (for listing and entering it).</summary>
    public static PathRefusal ResolveFolder(string root, string folder, out string fullPath)
    {
        fullPath = "";
        var r = CheckFolder(folder, out var parts);
        if (r != PathRefusal.None) return r;
        var path = Path.Combine(root, Path.Combine(parts));
        r = CheckInside(root, path);
        if (r != PathRefusal.None) return r;
        fullPath = Path.GetFullPath(path);
        return PathRefusal.None;
    }

    /// <summary>
    /// Whether a path given whole (the picker's answer) lies inside the root: relative paths and paths with ".."
    /// are refused outright; an absolute path must be the root or below it, and so must everything its links lead to.
    /// </summary>
    public static PathRefusal CheckInside(string root, string path)
    {
        if (string.IsNullOrEmpty(path)) return PathRefusal.EmptyName;
        if (!Path.IsPathRooted(path)) return PathRefusal.Outside;
        foreach (var part in path.Split('/', '\\'))
            if (part == "..") return PathRefusal.Outside;
        string full, rootFull;
        try
        {
            full = Path.GetFullPath(path);
            rootFull = Path.GetFullPath(root);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return PathRefusal.Outside;
        }
        if (!IsUnder(rootFull, full)) return PathRefusal.Outside;
        // Links are followed to where they lead: that must be inside the root as it really is.
        var realRoot = RealPath(rootFull);
        var real = RealPath(full);
        if (real == null || realRoot == null || !IsUnder(realRoot, real)) return PathRefusal.Outside;
        return PathRefusal.None;
    }

    static bool IsUnder(string root, string path)
    {
        root = Path.TrimEndingDirectorySeparator(root);
        path = Path.TrimEndingDirectorySeparator(path);
        if (string.Equals(root, path, StringComparison.Ordinal)) return true;
        return path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>The path with every symbolic link along it replaced by where it leads (parts that do not exist yet
    /// are kept as they are); null when a link cannot be followed.</summary>
    public static string? RealPath(string fullPath) => RealPath(fullPath, 0);

    static string? RealPath(string fullPath, int depth)
    {
        if (depth > 40) return null;
        var rootPart = Path.GetPathRoot(fullPath) ?? "/";
        var rest = fullPath[rootPart.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var cur = rootPart;
        for (int i = 0; i < rest.Length; i++)
        {
            var next = Path.Combine(cur, rest[i]);
            try
            {
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (info.Exists && info.LinkTarget != null)
                {
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target == null) return null;
                    var resolved = Path.GetFullPath(target.FullName);
                    // The target may hold links of its own above it: start again from it.
                    var again = RealPath(resolved, depth + 1);
                    if (again == null) return null;
                    next = again;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
            cur = next;
        }
        return Path.GetFullPath(cur);
    }

    /// <summary>The path of a file below the root as the level list and the records name it ("a/b.level").</summary>
    public static string Relative(string root, string fullPath) =>
        Path.GetRelativePath(Path.GetFullPath(root), Path.GetFullPath(fullPath)).Replace(Path.DirectorySeparatorChar, '/');
}
