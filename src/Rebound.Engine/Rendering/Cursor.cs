using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// The mouse cursor: the system's arrow, or a picture of the game's drawn at the pointer in its place. The picture
/// is drawn over everything with its <see cref="hotSpot"/> (texture pixels from its top-left corner) on the
/// pointer; the window host hides the system cursor while one is set.
/// </summary>
public static class Cursor
{
    static readonly Action<IRenderer> draw = Draw;
    static bool installed;

    /// <summary>The picture in use, or null for the system cursor.</summary>
    public static Texture? texture { get; private set; }
    /// <summary>The pixel of the picture that lies on the pointer.</summary>
    public static Vector2 hotSpot { get; private set; }
    /// <summary>Window pixels per picture pixel.</summary>
    public static float scale { get; private set; } = 1;

    /// <summary>Uses <paramref name="picture"/> as the cursor (null: back to the system cursor), drawn
    /// <paramref name="drawScale"/> window pixels per picture pixel.</summary>
    public static void SetCursor(Texture? picture, Vector2 hot, float drawScale = 1)
    {
        texture = picture;
        hotSpot = hot;
        scale = drawScale > 0 && float.IsFinite(drawScale) ? drawScale : 1;
        if (installed || picture == null) return;
        installed = true;
        RenderSystem.TopHook += draw;
    }

    static void Draw(IRenderer r)
    {
        var tex = texture;
        if (tex == null) return;
        var p = Input.mousePosition;
        var topLeft = new Vector2(p.X, r.Height - p.Y) - hotSpot * scale;
        r.DrawTexture(tex, new Rect(0, 0, tex.width, tex.height), new Rect(topLeft.X, topLeft.Y, tex.width * scale, tex.height * scale), 0, Color.White);
    }
}
