using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The grid overlay: a line around every cell of the grid, and stronger lines every <see cref="step"/> cells from
/// <see cref="offset"/> (1 = every cell). "GridSizeUpButton" / "GridSizeDownButton" widen or narrow the strong
/// lines' spacing, the four arrow buttons move them by a cell, "GridEyeToggle" shows or hides the overlay.
/// </summary>
public sealed class GridOverlay : Renderer
{
    public const int MaxStep = 16;

    public int width = 16, height = 14;
    public int step = 1;
    /// <summary>Where the strong lines start, in cells from the grid's lower-left corner.</summary>
    public Vector2 offset;
    public Color lineColor = new(0.62f, 0.68f, 0.95f, 0.22f);
    public Color majorColor = new(0.62f, 0.68f, 0.95f, 0.55f);
    public Color borderColor = new(1f, 0.82f, 0.4f, 0.8f);

    public override void Draw(IRenderer r, Camera camera)
    {
        float ppu = camera.pixelsPerUnit;
        float thin = MathF.Max(1f, ppu * 0.025f), major = MathF.Max(1.5f, ppu * 0.05f);
        var o = node.position;
        float x0 = o.X - 0.5f, y0 = o.Y - 0.5f, x1 = x0 + width, y1 = y0 + height;
        int s = Math.Clamp(step, 1, MaxStep);
        int ox = Mod((int)offset.X, s), oy = Mod((int)offset.Y, s);
        for (int i = 1; i < width; i++)
        {
            bool strong = s > 1 && Mod(i - ox, s) == 0;
            r.Line(camera.WorldToPixel(new(x0 + i, y0)), camera.WorldToPixel(new(x0 + i, y1)), strong ? major : thin, strong ? majorColor : lineColor);
        }
        for (int j = 1; j < height; j++)
        {
            bool strong = s > 1 && Mod(j - oy, s) == 0;
            r.Line(camera.WorldToPixel(new(x0, y0 + j)), camera.WorldToPixel(new(x1, y0 + j)), strong ? major : thin, strong ? majorColor : lineColor);
        }
        var a = camera.WorldToPixel(new(x0, y1));
        var b = camera.WorldToPixel(new(x1, y0));
        r.StrokeRoundedRect(new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y), 0, major, borderColor);
    }

    static int Mod(int v, int m) => ((v % m) + m) % m;
}

/// <summary>Sets up and drives the <see cref="GridOverlay"/> from the panel's grid buttons.</summary>
public sealed class GridFunctionality : Component
{
    public GridOverlay? overlay;
    /// <summary>The overlay is wanted (the eye toggle); editing off hides it too.</summary>
    public bool eyeOpen = true;

    LevelEditor? editor;
    Toggle? eye;
    Node? eyeImage, closedEyeImage;
    ShapeRenderer? backdrop;

    public void SetUp(LevelEditor e)
    {
        editor = e;
        var n = Runtime.Find("GridOverlay") ?? new Node("GridOverlay");
        overlay = n.GetComponent<GridOverlay>() ?? n.AddComponent<GridOverlay>();
        overlay.sortingOrder = 1;
        // The grid's own ground, under the tiles, whether the lines show or not.
        var ground = n.Find("ground") ?? new Node("ground", n);
        backdrop = ground.GetComponent<ShapeRenderer>() ?? ground.AddComponent<ShapeRenderer>();
        backdrop.color = Color.Hex("#161d36");
        backdrop.sortingOrder = -5;
        SetGridSize(e.Width, e.Height);
        var p = e.panel;
        var t = p?.FindDeep("GridEyeToggle");
        eye = t?.GetComponent<Toggle>();
        eyeImage = t?.FindDeep("GridEyeImage");
        closedEyeImage = t?.FindDeep("GridClosedEyeImage");
        eye?.SetIsOnWithoutNotify(eyeOpen);
        eye?.onValueChanged.AddListener(on => { EditorSounds.Click(); SetEye(on); });
        On(p, "GridSizeUpButton", () => StepBy(1));
        On(p, "GridSizeDownButton", () => StepBy(-1));
        On(p, "GridUpButton", () => Move(0, 1));
        On(p, "GridDownButton", () => Move(0, -1));
        On(p, "GridLeftButton", () => Move(-1, 0));
        On(p, "GridRightButton", () => Move(1, 0));
        SetEye(eyeOpen);
    }

    static void On(Node? panel, string name, Action a) =>
        panel?.FindDeep(name)?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); a(); });

    /// <summary>The overlay covers a grid of <paramref name="w"/> × <paramref name="h"/> cells.</summary>
    public void SetGridSize(int w, int h)
    {
        if (overlay == null) return;
        overlay.width = Math.Max(1, w);
        overlay.height = Math.Max(1, h);
        if (backdrop != null)
        {
            backdrop.Box(new Vector2(overlay.width, overlay.height));
            backdrop.offset = new Vector2((overlay.width - 1) * 0.5f, (overlay.height - 1) * 0.5f);
        }
    }

    public void SetEye(bool open)
    {
        eyeOpen = open;
        eye?.SetIsOnWithoutNotify(open);
        eyeImage?.SetActive(open);
        closedEyeImage?.SetActive(!open);
        Show(open && (editor?._scriptEnabled ?? true));
    }

    /// <summary>Shows or hides the lines (the ground stays).</summary>
    public void Show(bool show)
    {
        if (overlay != null) overlay.enabled = show;
    }

    public void StepBy(int d)
    {
        if (overlay != null) overlay.step = Math.Clamp(overlay.step + d, 1, GridOverlay.MaxStep);
    }

    public void Move(int dx, int dy)
    {
        if (overlay != null) overlay.offset += new Vector2(dx, dy);
    }
}
