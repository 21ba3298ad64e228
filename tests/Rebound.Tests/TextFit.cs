using System.Numerics;
using Rebound.Engine;
using Rebound.Engine.RaylibHost;

namespace Rebound.Tests;

/// <summary>A renderer that draws nothing and measures text with the system fonts the window draws with.</summary>
public sealed class FontMeasure : NullRenderer
{
    static GlyphRouter? shared;
    readonly GlyphRouter router;

    public FontMeasure()
    {
        shared ??= new GlyphRouter(FontLocator.Locate().Select(s => FontFile.Load(s.Path, s.Index)).ToList());
        router = shared;
    }

    /// <summary>Whether the fonts of the window were found (the measures are then the window's own).</summary>
    public bool HasFonts => router.Faces.Count > 0;

    public override Vector2 MeasureText(string text, float size) => router.Faces.Count > 0 ? router.Measure(text, size) : base.MeasureText(text, size);
}

/// <summary>
/// Looks at every label of the scene (shown or hidden) and reports the ones whose words do not sit inside their
/// box: a line wider than the box, lines taller than it, a word broken between its letters, text shrunk too small
/// to read, or text running over the edge or the rounded ends of the pill or button it is written on.
/// </summary>
public static class TextFit
{
    const float Slack = 0.5f;
    /// <summary>The smallest text height in window pixels that still reads well.</summary>
    public const float MinPixels = 9f;

    /// <summary>Every label of the scene that does not fit, as "path "text" why".</summary>
    public static IEnumerable<(string key, Label label)> Find()
    {
        var labels = new List<Label>();
        foreach (var root in Runtime.RootNodes) root.GetComponentsInChildren(labels, includeInactive: true);
        foreach (var l in labels)
        {
            var why = Problem(l);
            if (why != null) yield return ($"{l.node.Path()} \"{l.text.Replace("\n", "\\n")}\" {why}", l);
        }
    }

    static bool Shown(Graphic g) => g.enabled && g.color.a > 0.05f;

    /// <summary>Why a label does not fit, or null.</summary>
    public static string? Problem(Label l)
    {
        if (string.IsNullOrWhiteSpace(l.text) || !l.enabled) return null;
        var size = l.rectTransform.Size;
        // A box that is given its size by a layout only when shown has none yet.
        if (size.X <= 1 || size.Y <= 1) return null;
        var lines = l.Lines;
        float used = l.usedFontSize;
        float widest = 0;
        foreach (var line in lines) widest = MathF.Max(widest, TextWrap.Measure(line, used));
        if (widest > size.X + Slack) return $"is {widest:0} wide in a box {size.X:0} wide";
        float height = lines.Count == 0 ? 0 : used + (lines.Count - 1) * used * Label.LineHeight * l.lineSpacing;
        if (height > size.Y + Slack) return $"is {height:0} high in a box {size.Y:0} high ({lines.Count} lines at {used:0})";
        if (l.brokeWord) return $"breaks a word to fit a box {size.X:0} wide";
        float scale = l.rectTransform.canvas?.scaleFactor ?? Screen.height / RectTransform.CanvasSizeHint.Y;
        float pixels = used * scale * l.node.lossyScale.Y;
        if (pixels < MinPixels) return $"is shrunk to {pixels:0.0} px to fit, too small to read";

        // Written on a pill, a button or a highlight (its parent, or a shape drawn just before it among its
        // siblings): the text keeps inside it and off its rounded ends.
        var parent = l.node.parent;
        if (parent?.rect == null) return null;
        var own = l.rectTransform.LocalRectInParent;
        float cy = own.y + own.height / 2, cx = own.x + own.width / 2;
        Rect box;
        Image? pill = parent.GetComponent<Image>();
        string under;
        if (pill != null && Shown(pill))
        {
            box = parent.rect.LocalRect;
            under = parent.name;
        }
        else
        {
            pill = null;
            box = default;
            under = "";
            for (int i = l.node.GetSiblingIndex() - 1; i >= 0 && pill == null; i--)
            {
                var sib = parent.GetChild(i);
                var img = sib.GetComponent<Image>();
                if (img == null || !Shown(img) || sib.rect == null || !sib.ActiveSelf) continue;
                var r0 = sib.rect.LocalRectInParent;
                if (r0.Contains(new Vector2(cx, cy))) { pill = img; box = r0; under = sib.name; }
            }
            if (pill == null) return null;
        }
        float r = pill.circle ? MathF.Min(box.width, box.height) / 2 : MathF.Min(pill.cornerRadius, MathF.Min(box.width, box.height) / 2);
        // A caption under or beside a button is not written on it.
        if (!box.Contains(new Vector2(cx, cy))) return null;
        // Horizontal extent of the text in the parent's rectangle, from the label's alignment.
        float hf = (int)l.alignment % 3 * 0.5f;
        float x0 = own.x + (own.width - widest) * hf, x1 = x0 + widest;
        // The letters' reach above and below the middle (they fill about seven tenths of a line): where that is
        // within the rounded corners, the corners narrow the room at the sides.
        float half = 0.7f * MathF.Min(height, box.height) / 2 + MathF.Abs(cy - box.center.Y);
        float dy = half - (box.height / 2 - r);
        float inset = dy <= 0 ? 0 : dy >= r ? r : r - MathF.Sqrt(r * r - dy * dy);
        if (x0 < box.x + inset - Slack || x1 > box.xMax - inset + Slack)
            return $"runs over the edge of \"{under}\" ({x0 - box.x:0} and {box.xMax - x1:0} from its sides, {inset:0} needed)";
        return null;
    }
}
