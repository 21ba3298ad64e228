using Rebound.Engine;

namespace Rebound;

/// <summary>
/// "SaveButton": builds the level text of the drawing, then opens the file picker on the levels folder with the
/// default name "Level". The chosen file is written as a level file (replacing one of the same name after the
/// picker asked); editing is switched off while the picker is open and back on when it closes.
/// </summary>
public sealed class SaveFunctionality : Component
{
    public const string DefaultName = "Level";

    /// <summary>Whether editing was on when the picker opened.</summary>
    public bool _preFileBrowserState = true;
    /// <summary>The text between building it and writing it.</summary>
    public string? _levelToSave;
    /// <summary>The folder (below the levels folder) and the name the picker offers next.</summary>
    public string lastFolder = "", lastName = DefaultName;

    LevelEditor? editor;

    public void SetUp(LevelEditor e)
    {
        editor = e;
        e.panel?.FindDeep("SaveButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); OpenSavePanel(); });
    }

    /// <summary>The level text of the drawing (cells by <see cref="LevelEditor.SaveMethod"/>).</summary>
    public string SaveLevel() => editor == null ? "" : EditorLevelText.Build(editor, editor.SaveMethod);

    public void OpenSavePanel()
    {
        var e = editor;
        if (e == null) return;
        _levelToSave = SaveLevel();
        var browser = EditorFiles.OpenBrowser(e);
        if (browser == null)
        {
            _levelToSave = null;
            return;
        }
        _preFileBrowserState = e._scriptEnabled;
        e.ToggleLevelEditor(false);
        browser.OpenSave(e._startPath, lastFolder, lastName, e.FileExtensions, SaveLevelUsingPath, Closed);
    }

    void Closed()
    {
        editor?.ToggleLevelEditor(_preFileBrowserState);
        _levelToSave = null;
    }

    /// <summary>Writes the built text to <paramref name="path"/> (which must lie in the levels folder).</summary>
    public void SaveLevelUsingPath(string path)
    {
        var e = editor;
        e?.ToggleLevelEditor(_preFileBrowserState);
        var text = _levelToSave ?? SaveLevel();
        _levelToSave = null;
        if (string.IsNullOrEmpty(path))
        {
            Log.Info("Invalid path given");
            return;
        }
        var root = e?._startPath ?? LevelPaths.Root;
        if (EditorFiles.Refuse(e, root, path, mustExist: false)) return;
        if (!EditorFiles.Write(root, path, text, out var error))
        {
            Log.Error("the level could not be saved to " + path + ": " + error);
            e?.ui?.ShowStatus(TextId.EditorWriteFailed, "", true);
            return;
        }
        var rel = LevelPaths.Relative(root, path);
        Log.Info("level saved to " + path);
        int slash = rel.LastIndexOf('/');
        lastFolder = slash < 0 ? "" : rel[..slash];
        lastName = Path.GetFileNameWithoutExtension(path);
        if (e?.load != null) e.load.lastFolder = lastFolder;
        e?.ui?.ShowStatus(TextId.EditorSaved, rel, false);
    }
}

/// <summary>
/// "LoadButton": opens the file picker on the levels folder; the chosen level file replaces the drawing (its
/// properties, star scores and tiles; a file wider or taller than the grid makes the grid fit it). A file that
/// cannot be read leaves the drawing as it was and says so.
/// </summary>
public sealed class LoadFunctionality : Component
{
    public bool _preFileBrowserState = true;
    public string lastFolder = "";

    LevelEditor? editor;

    public void SetUp(LevelEditor e)
    {
        editor = e;
        e.panel?.FindDeep("LoadButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); OpenLoadPanel(); });
    }

    public void OpenLoadPanel()
    {
        var e = editor;
        if (e == null) return;
        var browser = EditorFiles.OpenBrowser(e);
        if (browser == null) return;
        _preFileBrowserState = e._scriptEnabled;
        e.ToggleLevelEditor(false);
        browser.OpenLoad(e._startPath, lastFolder, e.FileExtensions, path => LoadLevelUsingPath(path), () => e.ToggleLevelEditor(_preFileBrowserState));
    }

    /// <summary>Reads a level file of the levels folder into the editor; false when it cannot be read.</summary>
    public bool LoadLevelUsingPath(string path)
    {
        var e = editor;
        if (e == null) return false;
        e.ToggleLevelEditor(_preFileBrowserState);
        if (string.IsNullOrEmpty(path))
        {
            Log.Info("Invalid path given");
            return false;
        }
        var root = e._startPath;
        if (EditorFiles.Refuse(e, root, path, mustExist: true)) return false;
        if (!MyLevels.TryReadText(root, path, out var text, out var error)
            || !EditorLevelText.TryParse(text, e.GetTiles(), e.Layers, e.Height, e.LoadMethod, out var level, out error))
        {
            Log.Error("level file " + path + " cannot be loaded: " + error);
            e.ui?.ShowStatus(TextId.EditorUnreadable, "", true);
            return false;
        }
        Apply(level);
        var rel = LevelPaths.Relative(root, path);
        int slash = rel.LastIndexOf('/');
        lastFolder = slash < 0 ? "" : rel[..slash];
        if (e.save != null)
        {
            e.save.lastFolder = lastFolder;
            e.save.lastName = Path.GetFileNameWithoutExtension(path);
        }
        Log.Info("level loaded from " + path);
        e.ui?.ShowStatus(TextId.EditorLoaded, rel, false);
        return true;
    }

    /// <summary>Puts a read level into the editor: cleared first, then the properties, the star scores and the tiles.</summary>
    public void Apply(EditorLevel level)
    {
        var e = editor;
        if (e == null) return;
        e.ResetBeforeLoad();
        e.rowStart = level.rowStart;
        e.ballStartNum = level.ballStartNum;
        e.blockScale = level.blockScale;
        e.ui?.SetUpPropertiesPlane(level);
        e.SetLevel(level.grid);
        e.UpdateLayerVisibility();
    }
}
