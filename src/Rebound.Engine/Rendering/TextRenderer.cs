using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// One line of text in the world (numbers on blocks, flying score texts): <see cref="fontSize"/> is the line
/// height in world units before the node's scale; the text is centred vertically on the node and aligned
/// horizontally by <see cref="alignment"/>. It is not turned with the node. The outline (in <see cref="outlineColor"/>,
/// its alpha following the text's) and the weight are drawn as <see cref="IRenderer.DrawTextStyled"/> draws them.
/// </summary>
public sealed class TextRenderer : Renderer
{
    public string? text = "";
    public float fontSize = 0.5f;
    public TextAlign alignment = TextAlign.Center;
    /// <summary>Anchor of the text in local units.</summary>
    public Vector2 offset;
    public Color outlineColor = Color.Black;
    /// <summary>Outline thickness in world units (before scale); 0 draws none.</summary>
    public float outlineWidth;
    /// <summary>Extra weight in world units (before scale): the text is drawn again this far to its left and right,
    /// and the outline moves out with it. 0 draws the font's own weight.</summary>
    public float boldWidth;

    /// <summary>Where the text's top-left corner and size land in window pixels.</summary>
    public (Vector2 topLeft, float sizePx) Layout(IRenderer r, Camera camera)
    {
        var sc = node.lossyScale;
        float sizePx = fontSize * MathF.Abs(sc.Y) * camera.pixelsPerUnit;
        var anchor = camera.WorldToPixel(node.TransformPoint(offset));
        var m = r.MeasureText(text ?? "", sizePx);
        float x = alignment switch
        {
            TextAlign.Left => anchor.X,
            TextAlign.Right => anchor.X - m.X,
            _ => anchor.X - m.X / 2,
        };
        return (new Vector2(x, anchor.Y - m.Y / 2), sizePx);
    }

    public override void Draw(IRenderer r, Camera camera)
    {
        var s = text;
        if (string.IsNullOrEmpty(s) || color.a <= 0) return;
        var (topLeft, sizePx) = Layout(r, camera);
        if (sizePx < 0.5f) return;
        float unit = MathF.Abs(node.lossyScale.Y) * camera.pixelsPerUnit;
        float o = outlineWidth * unit;
        float b = boldWidth * unit;
        var oc = outlineColor.WithAlpha(outlineColor.a * color.a);
        r.DrawTextStyled(s, topLeft, sizePx, color, oc, o, b);
    }
}
