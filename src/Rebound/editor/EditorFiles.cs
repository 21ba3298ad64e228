using Rebound.Engine;

namespace Rebound;

/// <summary>The editor's side of the level files: opening the picker, refusing paths with a message, writing.</summary>
public static class EditorFiles
{
    /// <summary>The message that says why a path was refused.</summary>
    public static int MessageOf(PathRefusal why) => why switch
    {
        PathRefusal.EmptyName => TextId.EditorNameEmpty,
        PathRefusal.BadCharacter => TextId.EditorNameBadSign,
        PathRefusal.BadEdge => TextId.EditorNameEdge,
        PathRefusal.TooLong => TextId.EditorNameTooLong,
        PathRefusal.WrongExtension => TextId.EditorWrongExtension,
        _ => TextId.EditorOutside,
    };

    /// <summary>Makes the file picker under the editor's canvas; none (with an error line) when the scene has none.</summary>
    public static FileBrowser? OpenBrowser(LevelEditor e)
    {
        var canvas = Runtime.Find(LevelEditor.CanvasName);
        if (canvas == null || e.fileBrowserTemplate == null)
        {
            Log.Error("Error: the level editor has no file picker to show");
            return null;
        }
        var old = canvas.Find("FileBrowser");
        if (old != null) Node.Destroy(old);
        return e.fileBrowserTemplate(canvas);
    }

    /// <summary>True (after saying why in the panel) when <paramref name="path"/> is not a level file path of the levels folder.</summary>
    public static bool Refuse(LevelEditor? e, string root, string path, bool mustExist)
    {
        var r = LevelPaths.CheckInside(root, path);
        if (r == PathRefusal.None)
        {
            var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
            if (Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(root))) r = PathRefusal.EmptyName;
            else r = LevelPaths.CheckName(name);
            if (r == PathRefusal.None && !LevelPaths.HasLevelExtension(name)) r = PathRefusal.WrongExtension;
        }
        if (r == PathRefusal.None && mustExist && !File.Exists(path))
        {
            Log.Info("no level file at " + path);
            e?.ui?.ShowStatus(TextId.EditorChooseFile, "", true);
            return true;
        }
        if (r == PathRefusal.None) return false;
        Log.Info("level file path refused (" + r + "): " + path);
        e?.ui?.ShowStatus(MessageOf(r), r switch
        {
            PathRefusal.WrongExtension => ExtensionList(),
            PathRefusal.TooLong => LevelPaths.MaxNameLength.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => "",
        }, true);
        return true;
    }

    public static string ExtensionList() => string.Join(", ", LevelPaths.Extensions.Select(x => "." + x));

    /// <summary>Writes a level text as a level file: first beside it, then moved over it, so that a failed write
    /// never leaves half a file. A file that holds a different level from now on starts without a record.</summary>
    public static bool Write(string root, string path, string text, out string error)
    {
        error = "";
        try
        {
            Directory.CreateDirectory(root);
            var dir = Path.GetDirectoryName(path) ?? root;
            Directory.CreateDirectory(dir);
            string? before = File.Exists(path) && MyLevels.TryReadText(root, path, out var old, out _) ? old : null;
            var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
            File.WriteAllBytes(tmp, LevelFile.Write(text));
            File.Move(tmp, path, overwrite: true);
            if (before != text) PrefStore.DeleteKey(MyLevels.RecordKey(LevelPaths.Relative(root, path)));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }
}
