using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// The orthographic main camera. <see cref="orthographicSize"/> is half the visible world height; the
/// visible width follows the window's aspect ratio.
/// </summary>
public sealed class Camera : Component
{
    public static Camera? main { get; private set; }
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.08f, 0.09f, 0.14f, 1f);

    protected internal override void Awake() { main ??= this; }
    protected internal override void OnDestroy() { if (main == this) main = null; }

    public float aspect => Screen.height == 0 ? 1 : Screen.width / (float)Screen.height;
    /// <summary>Window pixels per world unit.</summary>
    public float pixelsPerUnit => Screen.height / (2f * orthographicSize);

    /// <summary>World point to screen pixels (origin bottom-left, y up).</summary>
    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var c = node.position;
        float ppu = pixelsPerUnit;
        return new Vector2(Screen.width / 2f + (world.X - c.X) * ppu, Screen.height / 2f + (world.Y - c.Y) * ppu);
    }

    /// <summary>Screen pixels (origin bottom-left) to a world point.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var c = node.position;
        float ppu = pixelsPerUnit;
        return new Vector2(c.X + (screen.X - Screen.width / 2f) / ppu, c.Y + (screen.Y - Screen.height / 2f) / ppu);
    }

    /// <summary>World point to viewport coordinates: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 WorldToViewportPoint(Vector2 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector2(s.X / Math.Max(1, Screen.width), s.Y / Math.Max(1, Screen.height));
    }

    public Vector2 ViewportToWorldPoint(Vector2 viewport) =>
        ScreenToWorldPoint(new Vector2(viewport.X * Screen.width, viewport.Y * Screen.height));

    /// <summary>World point to drawing pixels (origin top-left, y down), for renderers.</summary>
    public Vector2 WorldToPixel(Vector2 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.height - s.Y);
    }
}
