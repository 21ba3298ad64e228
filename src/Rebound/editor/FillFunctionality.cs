using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The pencil and the flood fill. In fill mode the primary button fills the empty region around the cell under
/// the mouse with the selected tile; the key F and the buttons "PencilButton" / "FillButton" switch modes. The
/// active mode's button is lit, the other greyed; in fill mode over the grid the cursor is a paint bucket.
/// </summary>
public sealed class FillFunctionality : Component
{
    public static readonly Color InactiveTint = Color.FromBytes(150, 150, 150, 255);

    /// <summary>Fill mode (pencil when false).</summary>
    public bool _fillMode;

    LevelEditor? editor;
    Button? pencilButton, fillButton;
    bool cursorShown;

    public void SetUp(LevelEditor e)
    {
        editor = e;
        pencilButton = e.panel?.FindDeep("PencilButton")?.GetComponent<Button>();
        fillButton = e.panel?.FindDeep("FillButton")?.GetComponent<Button>();
        pencilButton?.onClick.AddListener(() => { EditorSounds.Click(); SetFillMode(false); });
        fillButton?.onClick.AddListener(() => { EditorSounds.Click(); SetFillMode(true); });
        ShowMode();
    }

    public void SetFillMode(bool on)
    {
        _fillMode = on;
        ShowMode();
    }

    void ShowMode()
    {
        EditorView.ShowToolActive(pencilButton, !_fillMode);
        EditorView.ShowToolActive(fillButton, _fillMode);
    }

    protected override void Update()
    {
        var e = editor;
        if (e == null) return;
        if (e.keysLive && Input.GetKeyDown(KeyCode.F)) SetFillMode(!_fillMode);
        bool over = false;
        if (_fillMode && e._scriptEnabled && Camera.main is { } cam && !UISystem.IsPointerOverGameObject())
        {
            var w = cam.ScreenToWorldPoint(Input.mousePosition);
            int x = (int)MathF.Floor(w.X + 0.5f), y = (int)MathF.Floor(w.Y + 0.5f);
            over = e.GetLevel().Inside(x, y, 0);
        }
        UpdateCursor(over);
    }

    /// <summary>The bucket cursor over the grid in fill mode, the system cursor elsewhere.</summary>
    public void UpdateCursor(bool bucket)
    {
        if (bucket == cursorShown) return;
        cursorShown = bucket;
        var tex = editor?.FillCursor;
        // The picture is drawn smaller in a small window.
        if (bucket && tex != null) Cursor.SetCursor(tex, LevelEditor.FillCursorHotSpot, Math.Clamp(Screen.height / 1600f, 0.45f, 1f));
        else Cursor.SetCursor(null, default);
    }

    protected override void OnDisable() => UpdateCursor(false);

    /// <summary>
    /// Fills the 4-connected region of empty cells around (x, y) on <paramref name="layer"/> with the selected tile.
    /// A cell that is outside the grid or holds a tile starts nothing. With <paramref name="push"/> the grid goes on
    /// the undo stack once, before the first cell is filled. The region is walked with a work list, so a grid of
    /// any size fills without deep recursion.
    /// </summary>
    public int Fill(int x, int y, int layer, bool push)
    {
        var e = editor;
        if (e == null || e._selectedTileIndex == LevelEditor.Empty) return 0;
        var level = e.GetLevel();
        if (!level.Inside(x, y, layer) || level[x, y, layer] != LevelEditor.Empty) return 0;
        if (push) e.undoRedo?.PushUndo(level.Clone());
        int tile = e._selectedTileIndex;
        var label = e.LabelFor(tile);
        float angle = e.placingAngle;
        var work = new Stack<(int x, int y)>();
        work.Push((x, y));
        int filled = 0;
        while (work.Count > 0)
        {
            var (cx, cy) = work.Pop();
            if (!level.Inside(cx, cy, layer) || level[cx, cy, layer] != LevelEditor.Empty) continue;
            e.CreateBlock(tile, cx, cy, layer, label, angle);
            filled++;
            work.Push((cx, cy - 1));
            work.Push((cx, cy + 1));
            work.Push((cx - 1, cy));
            work.Push((cx + 1, cy));
        }
        return filled;
    }
}
