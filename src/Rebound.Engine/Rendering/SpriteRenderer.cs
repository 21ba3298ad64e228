using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// Draws a texture (or a part of it) centred on the node, <see cref="size"/> world units large before the node's
/// scale, turned with the node and tinted by <see cref="Renderer.color"/>. No sprite draws nothing.
/// Flips (and negative scales) reach the backend as a negative source width or height.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? sprite;
    /// <summary>The part of the texture in texture pixels (row 0 at the top); null for all of it.</summary>
    public Rect? sourceRect;
    public Vector2 size = Vector2.One;
    /// <summary>Centre of the picture in local units.</summary>
    public Vector2 offset;
    public bool flipX, flipY;

    /// <summary>The texture rectangle in window pixels where the sprite lands (unrotated), for hit tests and checks.</summary>
    public Rect PixelRect(Camera camera)
    {
        var c = camera.WorldToPixel(node.TransformPoint(offset));
        var sc = node.lossyScale;
        float ppu = camera.pixelsPerUnit;
        float w = MathF.Abs(size.X * sc.X) * ppu, h = MathF.Abs(size.Y * sc.Y) * ppu;
        return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
    }

    public override void Draw(IRenderer r, Camera camera)
    {
        var tex = sprite;
        if (tex == null || color.a <= 0) return;
        var dest = PixelRect(camera);
        if (dest.width <= 0 || dest.height <= 0) return;
        var src = sourceRect ?? new Rect(0, 0, tex.width, tex.height);
        var sc = node.lossyScale;
        if (flipX ^ (sc.X < 0)) src.width = -src.width;
        if (flipY ^ (sc.Y < 0)) src.height = -src.height;
        // World angles turn counter-clockwise; on the y-down surface that is a clockwise-negative angle.
        r.DrawTexture(tex, src, dest, -node.rotation, color);
    }
}
