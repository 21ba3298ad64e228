using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Zoom: "ZoomInButton" or key "=", "ZoomOutButton" or key "-", "ZoomDefaultButton" or key "0". At set-up the
/// main camera is put over the grid, sized to show all of it in the space the panel leaves free, and that size is
/// remembered; zooming in takes one unit off the camera's size (not below 1), zooming out adds one, and the
/// default brings the remembered size back. The point in the middle of the free space stays where it is.
/// </summary>
public sealed class ZoomFunctionality : Component
{
    public const float MinSize = 1f, MaxSize = 400f;

    public float _mainCameraInitialSize = 5f;

    LevelEditor? editor;

    public void SetUp(LevelEditor e)
    {
        editor = e;
        if (Camera.main == null) Log.Error("Error: the level editor found no main camera");
        var p = e.panel;
        p?.FindDeep("ZoomInButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); ZoomIn(); });
        p?.FindDeep("ZoomOutButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); ZoomOut(); });
        p?.FindDeep("ZoomDefaultButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); ZoomDefault(); });
        CentreOnGrid();
    }

    /// <summary>The free part of the window (pixels, origin bottom-left) between the panel's bars.</summary>
    public Rect FreeArea() => editor?.ui?.FreeArea() ?? new Rect(0, 0, Screen.width, Screen.height);

    /// <summary>Puts the camera over the grid, sized to show all of it, and remembers that size.</summary>
    public void CentreOnGrid()
    {
        var cam = Camera.main;
        var e = editor;
        if (cam == null || e == null) return;
        var free = FreeArea();
        float ppu = MathF.Min(free.height / (e.Height + 1f), free.width / (e.Width + 1f));
        if (!(ppu > 0) || !float.IsFinite(ppu)) ppu = Screen.height / 10f;
        cam.orthographicSize = Math.Clamp(Screen.height / (2f * ppu), MinSize, MaxSize);
        _mainCameraInitialSize = cam.orthographicSize;
        var centre = new Vector2((e.Width - 1) * 0.5f, (e.Height - 1) * 0.5f);
        Look(cam, centre, free.center);
    }

    /// <summary>Moves the camera so that <paramref name="world"/> lies at the screen point <paramref name="screen"/>.</summary>
    static void Look(Camera cam, Vector2 world, Vector2 screen)
    {
        var now = cam.ScreenToWorldPoint(screen);
        cam.node.position += world - now;
    }

    public void ZoomIn() => SetSize(MathF.Max((Camera.main?.orthographicSize ?? 1) - 1, MinSize));
    public void ZoomOut() => SetSize(MathF.Min((Camera.main?.orthographicSize ?? 1) + 1, MaxSize));
    public void ZoomDefault() => SetSize(_mainCameraInitialSize);

    void SetSize(float size)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var mid = FreeArea().center;
        var keep = cam.ScreenToWorldPoint(mid);
        cam.orthographicSize = size;
        Look(cam, keep, mid);
    }

    protected override void Update()
    {
        var e = editor;
        if (e == null || !e.keysLive) return;
        if (Input.GetKeyDown(KeyCode.Equal) || Input.GetKeyDown(KeyCode.KeypadPlus)) ZoomIn();
        else if (Input.GetKeyDown(KeyCode.Minus) || Input.GetKeyDown(KeyCode.KeypadMinus)) ZoomOut();
        else if (Input.GetKeyDown(KeyCode.Alpha0)) ZoomDefault();
    }
}

/// <summary>
/// Moves the editor's camera over the grid: the arrow keys, the mouse wheel (up and down; with shift, sideways) and
/// a drag with the middle button. The middle of the free space stays within a cell of the grid.
/// </summary>
public sealed class MoveCamera : Component
{
    /// <summary>Camera sizes per second the arrow keys move it.</summary>
    public float PanSpeed = 1.2f;
    /// <summary>Cells one notch of the wheel moves.</summary>
    public float WheelStep = 1.5f;

    LevelEditor? editor;
    Vector2 lastMouse;
    bool dragging;

    public void SetUp(LevelEditor e) => editor = e;

    protected override void Update()
    {
        var e = editor ?? LevelEditor.inst;
        var cam = Camera.main;
        if (e == null || cam == null || !e._scriptEnabled) { dragging = false; return; }
        var move = Vector2.Zero;
        if (e.keysLive)
        {
            float step = PanSpeed * cam.orthographicSize * Time.unscaledDeltaTime;
            // Keys the interface took this frame (moving its focus ring) do not move the view.
            if (Input.GetKey(KeyCode.Left) && !UISystem.IsKeyUsed(KeyCode.Left)) move.X -= step;
            if (Input.GetKey(KeyCode.Right) && !UISystem.IsKeyUsed(KeyCode.Right)) move.X += step;
            if (Input.GetKey(KeyCode.Up) && !UISystem.IsKeyUsed(KeyCode.Up)) move.Y += step;
            if (Input.GetKey(KeyCode.Down) && !UISystem.IsKeyUsed(KeyCode.Down)) move.Y -= step;
        }
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0 && !UISystem.IsPointerOverGameObject())
        {
            if (Input.GetKey(KeyCode.LeftShift)) move.X -= wheel * WheelStep;
            else move.Y += wheel * WheelStep;
        }
        var mouse = Input.mousePosition;
        if (Input.GetMouseButtonDown(2) && !UISystem.IsPointerOverGameObject()) dragging = true;
        if (!Input.GetMouseButton(2)) dragging = false;
        if (dragging) move -= (mouse - lastMouse) / MathF.Max(cam.pixelsPerUnit, 0.001f);
        lastMouse = mouse;
        if (move == Vector2.Zero) return;
        cam.node.position += move;
        // Keep the grid in reach: the middle of the free space stays over the grid or a cell around it.
        var free = e.zoom?.FreeArea() ?? new Rect(0, 0, Screen.width, Screen.height);
        var mid = cam.ScreenToWorldPoint(free.center);
        var clamped = new Vector2(Math.Clamp(mid.X, -1, e.Width), Math.Clamp(mid.Y, -1, e.Height));
        cam.node.position += clamped - mid;
    }
}
