using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The editor's file picker, drawn in the window: the folder being shown (the levels folder or one below it), its
/// folders and its level files (only the allowed extensions), a file-name field, and the confirm (save or open)
/// and cancel buttons. A folder opens with a click, "UpButton" goes back up (never above the levels folder); a file
/// is picked with a click and chosen with a double click or the confirm button. Every name and path is checked by
/// <see cref="LevelPaths"/>; a refused one says why in the panel. Saving over an existing file asks first.
/// </summary>
public sealed class FileBrowser : Component
{
    public enum Mode { Save, Open }

    public const float DoubleClickSeconds = 0.4f;
    public const int MaxEntries = 500;

    public Mode mode;
    public string root = "";
    /// <summary>The folder shown, below the root, parts separated by "/" ("" for the root).</summary>
    public string folder = "";
    public IReadOnlyList<string> extensions = LevelPaths.Extensions;
    /// <summary>The folders and files listed now.</summary>
    public readonly List<string> folders = new(), files = new();
    /// <summary>The path waiting for the player's yes to replace it.</summary>
    public string? pendingOverwrite;

    Action<string>? onChosen;
    Action? onClosed;
    string selected = "";
    float lastClickTime = -10;
    string lastClicked = "";

    // Found in the panel.
    Label? title, pathText, message, overwriteText;
    InputField? nameInput;
    Node? folderContent, fileContent, overwritePanel, rowTemplate;
    Button? confirm;

    public InputField? NameInput => nameInput;
    public string messageText => message?.text ?? "";
    public int messageId { get; private set; }

    protected override void Awake()
    {
        title = node.FindDeep("Title")?.GetComponent<Label>();
        pathText = node.FindDeep("PathText")?.GetComponent<Label>();
        message = node.FindDeep("Message")?.GetComponent<Label>();
        nameInput = node.FindDeep("NameInput")?.GetComponent<InputField>();
        folderContent = node.FindDeep("FolderList")?.FindDeep("Content");
        fileContent = node.FindDeep("FileList")?.FindDeep("Content");
        overwritePanel = node.FindDeep("OverwritePanel");
        overwriteText = overwritePanel?.FindDeep("Question")?.GetComponent<Label>();
        rowTemplate = node.FindDeep("RowTemplate");
        confirm = node.FindDeep("ConfirmButton")?.GetComponent<Button>();
        confirm?.onClick.AddListener(() => { EditorSounds.Click(); Confirm(); });
        node.FindDeep("CancelButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); Cancel(); });
        node.FindDeep("UpButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); Up(); });
        overwritePanel?.FindDeep("YesButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); OverwriteYes(); });
        overwritePanel?.FindDeep("NoButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); OverwriteNo(); });
        overwritePanel?.SetActive(false);
    }

    /// <summary>Opens as a save panel with a default name.</summary>
    public void OpenSave(string rootPath, string startFolder, string defaultName, IReadOnlyList<string> exts, Action<string> chosen, Action closed)
    {
        mode = Mode.Save;
        Begin(rootPath, startFolder, exts, chosen, closed);
        if (nameInput != null) nameInput.text = defaultName;
    }

    /// <summary>Opens as an open panel.</summary>
    public void OpenLoad(string rootPath, string startFolder, IReadOnlyList<string> exts, Action<string> chosen, Action closed)
    {
        mode = Mode.Open;
        Begin(rootPath, startFolder, exts, chosen, closed);
        if (nameInput != null) nameInput.text = "";
    }

    void Begin(string rootPath, string startFolder, IReadOnlyList<string> exts, Action<string> chosen, Action closed)
    {
        // Shown first: the panel finds its parts when it wakes.
        node.SetActive(true);
        root = rootPath;
        extensions = exts.Count > 0 ? exts : LevelPaths.Extensions;
        onChosen = chosen;
        onClosed = closed;
        try { Directory.CreateDirectory(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("the levels folder " + root + " cannot be made: " + e.Message);
        }
        folder = LevelPaths.ResolveFolder(root, startFolder, out var full) == PathRefusal.None && Directory.Exists(full) ? startFolder : "";
        if (title != null) title.text = UserInterface.Words(mode == Mode.Save ? TextId.EditorSaveTitle : TextId.EditorOpenTitle);
        var confirmLabel = confirm?.node.Find("Text")?.GetComponent<Label>();
        if (confirmLabel != null) confirmLabel.text = UserInterface.Words(mode == Mode.Save ? TextId.EditorSave : TextId.EditorOpen);
        Refresh();
    }

    bool Allowed(string name)
    {
        var ext = Path.GetExtension(name);
        if (ext.Length < 2) return false;
        foreach (var e in extensions)
            if (string.Equals(ext[1..], e.TrimStart('.'), StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Lists the folder shown: its folders and its level files, each checked.</summary>
    public void Refresh()
    {
        folders.Clear();
        files.Clear();
        Say(0);
        if (LevelPaths.ResolveFolder(root, folder, out var full) != PathRefusal.None)
        {
            folder = "";
            full = Path.GetFullPath(root);
        }
        try
        {
            foreach (var d in Directory.GetDirectories(full))
            {
                var name = Path.GetFileName(d);
                if (folders.Count >= MaxEntries || LevelPaths.CheckName(name) != PathRefusal.None) continue;
                if (LevelPaths.CheckInside(root, d) != PathRefusal.None) continue;
                folders.Add(name);
            }
            foreach (var f in Directory.GetFiles(full))
            {
                var name = Path.GetFileName(f);
                if (files.Count >= MaxEntries || LevelPaths.CheckName(name) != PathRefusal.None || !Allowed(name)) continue;
                if (LevelPaths.CheckInside(root, f) != PathRefusal.None) continue;
                files.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the folder " + full + " cannot be listed: " + e.Message);
        }
        folders.Sort(StringComparer.OrdinalIgnoreCase);
        files.Sort(StringComparer.OrdinalIgnoreCase);
        if (pathText != null)
            pathText.text = UserInterface.Words(TextId.MyLevelsTitle) + (folder.Length > 0 ? " / " + folder.Replace("/", " / ") : "");
        Fill(folderContent, folders, true);
        Fill(fileContent, files, false);
    }

    void Fill(Node? content, List<string> names, bool isFolder)
    {
        if (content == null) return;
        foreach (var c in content.Children.ToArray()) Node.Destroy(c);
        if (names.Count == 0)
        {
            var none = UiKit.Text("none", content, new Vector2(600, 60), Vector2.Zero, UserInterface.Words(TextId.EditorEmptyList), 34, Palette.Muted);
            none.node.AddComponent(new LayoutElement { preferredHeight = 64 });
            return;
        }
        foreach (var name in names)
        {
            if (rowTemplate == null) break;
            var row = Node.Instantiate(rowTemplate, content);
            row.name = (isFolder ? "folder:" : "file:") + name;
            row.SetActive(true);
            row.Find("Folder")?.SetActive(isFolder);
            row.Find("File")?.SetActive(!isFolder);
            var label = row.Find("Text")?.GetComponent<Label>();
            if (label != null) label.text = name;
            var b = row.GetComponent<Button>();
            string n = name;
            if (isFolder) b?.onClick.AddListener(() => { EditorSounds.Click(); Enter(n); });
            else b?.onClick.AddListener(() => ClickFile(n));
        }
        HighlightSelected();
    }

    void HighlightSelected()
    {
        if (fileContent == null) return;
        foreach (var row in fileContent.Children)
        {
            var img = row.GetComponent<Image>();
            if (img != null) img.color = row.name == "file:" + selected ? Palette.Blue : Palette.PanelLight;
        }
    }

    /// <summary>Opens a folder of the one shown.</summary>
    public void Enter(string name)
    {
        var next = folder.Length == 0 ? name : folder + "/" + name;
        var r = LevelPaths.ResolveFolder(root, next, out var full);
        if (r != PathRefusal.None || !Directory.Exists(full))
        {
            Refuse(r == PathRefusal.None ? PathRefusal.Outside : r);
            return;
        }
        folder = next;
        selected = "";
        Refresh();
    }

    /// <summary>Back to the folder above (the levels folder is the top).</summary>
    public void Up()
    {
        if (folder.Length == 0) return;
        int slash = folder.LastIndexOf('/');
        folder = slash < 0 ? "" : folder[..slash];
        selected = "";
        Refresh();
    }

    /// <summary>A click on a file picks it (its name goes into the field); a second click soon after chooses it.</summary>
    public void ClickFile(string name)
    {
        float now = Time.unscaledTime;
        bool twice = lastClicked == name && now - lastClickTime <= DoubleClickSeconds;
        lastClicked = name;
        lastClickTime = now;
        selected = name;
        if (nameInput != null) nameInput.text = mode == Mode.Save ? Path.GetFileNameWithoutExtension(name) : name;
        HighlightSelected();
        if (twice) Confirm();
        else EditorSounds.Click();
    }

    /// <summary>The confirm button: checks the name and the path, asks before replacing a file, then chooses.</summary>
    public void Confirm()
    {
        if (pendingOverwrite != null) return;
        var typed = nameInput?.text ?? "";
        var r = LevelPaths.CheckName(typed);
        if (r != PathRefusal.None)
        {
            Refuse(r);
            return;
        }
        string name = typed;
        if (mode == Mode.Save) name = Allowed(typed) ? typed : typed + "." + extensions[0].TrimStart('.');
        else if (!Allowed(typed))
        {
            Refuse(PathRefusal.WrongExtension);
            return;
        }
        r = LevelPaths.Resolve(root, folder, name, out var full);
        if (r != PathRefusal.None)
        {
            Refuse(r);
            return;
        }
        if (Directory.Exists(full))
        {
            Say(TextId.EditorFolderExists);
            return;
        }
        if (mode == Mode.Open)
        {
            if (!File.Exists(full))
            {
                Say(TextId.EditorChooseFile);
                return;
            }
            Choose(full);
            return;
        }
        if (File.Exists(full))
        {
            pendingOverwrite = full;
            if (overwriteText != null) overwriteText.text = UserInterface.Words(TextId.EditorReplace).Replace("{0}", name);
            overwritePanel?.SetActive(true);
            return;
        }
        Choose(full);
    }

    public void OverwriteYes()
    {
        var p = pendingOverwrite;
        pendingOverwrite = null;
        overwritePanel?.SetActive(false);
        if (p != null) Choose(p);
    }

    public void OverwriteNo()
    {
        pendingOverwrite = null;
        overwritePanel?.SetActive(false);
    }

    public void Cancel()
    {
        Close();
        onClosed?.Invoke();
    }

    void Choose(string full)
    {
        Close();
        onChosen?.Invoke(full);
    }

    void Close()
    {
        if (UISystem.currentSelected != null && UISystem.currentSelected.isDestroyed == false && IsMine(UISystem.currentSelected))
            UISystem.SetSelected(null);
        node.SetActive(false);
        Node.Destroy(node);
    }

    bool IsMine(Node n)
    {
        for (Node? p = n; p != null; p = p.parent) if (p == node) return true;
        return false;
    }

    /// <summary>Shows why a name or path was refused.</summary>
    public void Refuse(PathRefusal why)
    {
        int id = EditorFiles.MessageOf(why);
        if (why == PathRefusal.WrongExtension) Say(id, string.Join(", ", extensions.Select(e => "." + e.TrimStart('.'))));
        else if (why == PathRefusal.TooLong) Say(id, LevelPaths.MaxNameLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else Say(id);
    }

    void Say(int id, string arg = "")
    {
        messageId = id;
        if (message == null) return;
        message.text = id == 0 ? "" : UserInterface.Words(id).Replace("{0}", arg);
        message.color = Palette.Danger;
    }

    protected override void Update()
    {
        // Return in the name field confirms, as the button does.
        if (nameInput != null && nameInput.isFocused && Input.GetKeyDown(KeyCode.Return)) Confirm();
    }
}
