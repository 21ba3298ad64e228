using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// Outlined and bold text as copies of the text: the outline is the text in the outline colour offset in eight
/// directions (each moved out by the weight on its side), the weight two more copies of the text to its left and
/// right, then the text itself. A renderer that can draw the same picture in fewer quads does (see
/// <see cref="IRenderer.DrawTextStyled"/>); this is what it must look like.
/// </summary>
public static class TextCopies
{
    /// <summary>The directions of the outline's copies (unit length).</summary>
    public static readonly Vector2[] OutlineDirs =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    /// <summary>Weights under a quarter of a pixel are not drawn.</summary>
    public const float MinBoldPx = 0.25f;

    /// <summary>Where copy <paramref name="k"/> of the outline lies from the text, in pixels.</summary>
    public static Vector2 OutlineOffset(int k, float outlinePx, float boldPx)
    {
        var d = OutlineDirs[k];
        return d * outlinePx + new Vector2(MathF.Sign(d.X) * boldPx, 0);
    }

    public static void Draw(IRenderer r, string text, Vector2 topLeft, float size, Color fill, Color outline, float outlinePx, float boldPx)
    {
        if (outlinePx > 0 && outline.a > 0)
            for (int k = 0; k < OutlineDirs.Length; k++) r.DrawText(text, topLeft + OutlineOffset(k, outlinePx, boldPx), size, outline);
        if (boldPx >= MinBoldPx && fill.a > 0)
        {
            r.DrawText(text, topLeft - new Vector2(boldPx, 0), size, fill);
            r.DrawText(text, topLeft + new Vector2(boldPx, 0), size, fill);
        }
        if (fill.a > 0) r.DrawText(text, topLeft, size, fill);
    }
}
