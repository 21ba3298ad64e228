using System.Numerics;

namespace Rebound.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label. Font sizes are in canvas units. Text wraps inside the rectangle (at spaces, and between
/// Chinese and Japanese characters), can shrink to fit (<see cref="bestFit"/>), and can have an outline and a shadow.
/// Text never runs out of the sides of its rectangle: a line that does not fit is wrapped where the rectangle has
/// the height for more lines, or shrunk, down to <see cref="readableMinSize"/> (see <see cref="EnsureLines"/>).
/// Wrapped lines are cached until the text, the size or the rectangle change.
/// </summary>
public class Label : Graphic
{
    string txt = "";
    public string text { get => txt; set => txt = value ?? ""; }
    public float fontSize = 40;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Shrinks the font (down to <see cref="bestFitMinSize"/>) until the text fits the rectangle.</summary>
    public bool bestFit;
    public float bestFitMinSize = 10;
    public bool wordWrap = true;
    /// <summary>Multiplies the distance between lines.</summary>
    public float lineSpacing = 1f;
    /// <summary>Outline width in canvas units (0 = none).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;
    public bool shadow;
    public Color shadowColor = new(0, 0, 0, 0.5f);
    /// <summary>Shadow offset in canvas units (y up).</summary>
    public Vector2 shadowOffset = new(2, -2);

    /// <summary>Line advance as a multiple of the font size (before <see cref="lineSpacing"/>).</summary>
    public const float LineHeight = 1.2f;

    /// <summary>Set by an input field being edited: a caret is drawn after the text.</summary>
    internal bool caretVisible;
    internal Color caretColor = Color.Black;

    // Cache of the wrapped lines.
    List<string> lines = new();
    List<float> widths = new();
    string? cText;
    float cSize, cWidth, cHeight, cMin, cSpacing;
    bool cBest, cWrap;
    IRenderer? cMeasurer;
    bool cValid;
    float usedSize;
    bool forcedWrap, wordBroken;
    // Cache of the unwrapped width.
    string? pText;
    float pSize, pWidth;
    IRenderer? pMeasurer;

    /// <summary>The wrapped lines for the current rectangle (recomputed when needed).</summary>
    public IReadOnlyList<string> Lines { get { EnsureLines(rectTransform.Size); return lines; } }

    /// <summary>The font size actually used (smaller than <see cref="fontSize"/> under best fit).</summary>
    public float usedFontSize { get { EnsureLines(rectTransform.Size); return usedSize; } }

    /// <summary>True when the lines had to be wrapped although <see cref="wordWrap"/> is off (the text was too wide).</summary>
    public bool wrappedToFit { get { EnsureLines(rectTransform.Size); return forcedWrap; } }

    /// <summary>True when a word wider than the rectangle had to be broken between its characters.</summary>
    public bool brokeWord { get { EnsureLines(rectTransform.Size); return wordBroken; } }

    /// <summary>
    /// The smallest size the text shrinks to when it is too wide for its rectangle: <see cref="bestFitMinSize"/> under
    /// best fit, otherwise <see cref="ReadableShare"/> of the font size.
    /// </summary>
    public float readableMinSize => MathF.Max(1, MathF.Min(fontSize, bestFit ? bestFitMinSize : fontSize * ReadableShare));

    /// <summary>Share of the font size a label without best fit may shrink to rather than run out of its rectangle.</summary>
    public const float ReadableShare = 0.5f;

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var m = UISystem.TextRenderer;
            if (pText == txt && pSize == fontSize && pMeasurer == m) return pWidth;
            float w = 0;
            int start = 0;
            for (int i = 0; i <= txt.Length; i++)
            {
                if (i < txt.Length && txt[i] != '\n') continue;
                if (i > start) w = MathF.Max(w, TextWrap.Measure(txt[start..i], fontSize));
                start = i + 1;
            }
            pText = txt; pSize = fontSize; pMeasurer = m; pWidth = w;
            return w;
        }
    }

    /// <summary>Height of the wrapped text at the current width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            var size = rectTransform.Size;
            EnsureLines(size);
            return BlockHeight(lines.Count, usedSize);
        }
    }

    public override Vector2? GetPreferredSize(float width)
    {
        float w = preferredWidth;
        var size = rectTransform.Size;
        EnsureLines(new Vector2(wordWrap ? width : size.X, size.Y));
        return new Vector2(w, BlockHeight(lines.Count, usedSize));
    }

    float BlockHeight(int n, float size) => n == 0 ? 0 : size + (n - 1) * size * LineHeight * lineSpacing;

    protected internal override void OnCloned()
    {
        base.OnCloned();
        lines = new List<string>(lines);
        widths = new List<float>(widths);
        caretVisible = false;
    }

    void EnsureLines(Vector2 size)
    {
        var m = UISystem.TextRenderer;
        if (cValid && ReferenceEquals(cText, txt) && cSize == fontSize && cWidth == size.X && cHeight == size.Y
            && cBest == bestFit && cWrap == wordWrap && cMin == bestFitMinSize && cSpacing == lineSpacing && cMeasurer == m)
            return;
        cValid = true; cText = txt; cSize = fontSize; cWidth = size.X; cHeight = size.Y;
        cBest = bestFit; cWrap = wordWrap; cMin = bestFitMinSize; cSpacing = lineSpacing; cMeasurer = m;

        usedSize = fontSize;
        forcedWrap = false;
        Layout(usedSize, size.X, wordWrap);
        if (Fits(size)) return;
        if (bestFit && Search(size, bestFitMinSize, wordWrap)) return;
        // A line wider than the rectangle would run out of its sides (over the edge of its button or pill). Where the
        // rectangle has the height, the text goes onto more lines at the largest size that fits; otherwise it shrinks
        // to the width, though not below the readable minimum, and at that size it wraps (a word longer than the line
        // breaks between its characters). Not while the rectangle has no width yet (not laid out).
        if (size.X <= 0 || !TooWide(size.X)) return;
        float floor = readableMinSize;
        if (!wordWrap && Search(size, floor, true)) { forcedWrap = true; return; }
        float widest = 0;
        Layout(fontSize, size.X, false);
        for (int i = 0; i < widths.Count; i++) widest = MathF.Max(widest, widths[i]);
        float oneLine = MathF.Floor(fontSize * size.X / MathF.Max(widest, 0.01f) * 100f) / 100f;
        if (oneLine >= floor)
        {
            // Shrinks until the widest line fits (the measure is close to linear in the size; a last step trims the rest).
            usedSize = oneLine;
            Layout(usedSize, size.X, false);
            for (int k = 0; k < 8 && TooWide(size.X); k++) { usedSize *= 0.98f; Layout(usedSize, size.X, false); }
            if (!TooWide(size.X)) return;
        }
        usedSize = floor;
        forcedWrap = !wordWrap;
        Layout(usedSize, size.X, true);
    }

    /// <summary>
    /// Largest whole size between <paramref name="min"/> and the set size whose lines fit, without breaking a word
    /// where such a size exists; false (left at the minimum) when none fits.
    /// </summary>
    bool Search(Vector2 size, float min, bool wrap) =>
        (wrap && Search(size, min, true, false)) || Search(size, min, wrap, true);

    bool Search(Vector2 size, float min, bool wrap, bool allowBroken)
    {
        int lo = (int)MathF.Ceiling(MathF.Max(1, MathF.Min(min, fontSize)));
        int hi = (int)MathF.Floor(fontSize);
        int best = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            usedSize = mid;
            Layout(mid, size.X, wrap);
            if (Fits(size) && (allowBroken || !wordBroken)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        usedSize = best > 0 ? best : MathF.Max(1, MathF.Min(min, fontSize));
        Layout(usedSize, size.X, wrap);
        return best > 0;
    }

    void Layout(float size, float width, bool wrap)
    {
        wordBroken = TextWrap.Wrap(txt, wrap ? width : float.PositiveInfinity, size, lines, widths);
    }

    bool TooWide(float width)
    {
        for (int i = 0; i < widths.Count; i++) if (widths[i] > width + 0.01f) return true;
        return false;
    }

    bool Fits(Vector2 rectSize)
    {
        if (BlockHeight(lines.Count, usedSize) > rectSize.Y + 0.01f) return false;
        for (int i = 0; i < widths.Count; i++) if (widths[i] > rectSize.X + 0.01f) return false;
        return true;
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        var rect = ctx.localRect;
        EnsureLines(rect.size);
        if (lines.Count == 0 && !caretVisible) return;
        var r = ctx.renderer;
        float size = usedSize;
        float adv = size * LineHeight * lineSpacing;
        float block = BlockHeight(Math.Max(1, lines.Count), size);
        int row = (int)alignment / 3, colIdx = (int)alignment % 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + block / 2f,
            _ => rect.yMin + block,
        };
        float hf = colIdx * 0.5f;
        float pixelSize = size * ctx.scaleY;
        var col = DrawColor(ctx, color);
        var sh = DrawColor(ctx, shadowColor);
        var ol = DrawColor(ctx, outlineColor);
        float ow = outlineWidth * ctx.scaleX;

        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float x = rect.x + (rect.width - widths[i]) * hf;
            var p = ctx.ToPixel(new Vector2(x, top - i * adv));
            if (shadow && sh.a > 0)
                r.DrawText(line, p + new Vector2(shadowOffset.X * ctx.scaleX, -shadowOffset.Y * ctx.scaleY), pixelSize, sh);
            // The outline: the text in its colour moved out in eight directions, under the text.
            if (ow > 0 && ol.a > 0) r.DrawTextStyled(line, p, pixelSize, col, ol, ow, 0);
            else if (col.a > 0) r.DrawText(line, p, pixelSize, col);
        }

        if (caretVisible)
        {
            int last = lines.Count - 1;
            float w = last >= 0 ? widths[last] : 0;
            float x = rect.x + (rect.width - w) * hf + w + size * 0.05f;
            float yTop = top - Math.Max(0, last) * adv;
            r.Line(ctx.ToPixel(new Vector2(x, yTop)), ctx.ToPixel(new Vector2(x, yTop - size)), MathF.Max(1, 0.08f * pixelSize), ctx.Fade(caretColor));
        }
    }
}

/// <summary>
/// Line breaking for labels: at spaces and explicit newlines, and between Chinese and Japanese characters. Korean
/// puts spaces between its words and breaks there, like the languages written in letters.
/// </summary>
public static class TextWrap
{
    /// <summary>Width of a string in canvas units at a font size (through <see cref="UISystem.TextRenderer"/>, or an estimate).</summary>
    public static float Measure(string s, float size)
    {
        var r = UISystem.TextRenderer;
        if (r != null) return r.MeasureText(s, size).X;
        float w = 0;
        foreach (var ch in s) w += (IsCjk(ch) ? 1f : 0.55f) * size;
        return w;
    }

    /// <summary>Chinese, Japanese and Korean characters (and full-width forms): about one em wide each.</summary>
    public static bool IsCjk(char c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF)
        || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x1100 && c <= 0x11FF) || (c >= 0x3130 && c <= 0x318F);

    /// <summary>Korean letters (syllables and jamo): they wrap at spaces, never inside a word.</summary>
    public static bool IsHangul(char c) =>
        (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0x1100 && c <= 0x11FF) || (c >= 0x3130 && c <= 0x318F) || (c >= 0xA960 && c <= 0xA97F) || (c >= 0xD7B0 && c <= 0xD7FF);

    /// <summary>Characters a line may break before or after without a space: Chinese and Japanese ones.</summary>
    public static bool BreaksBetween(char c) => IsCjk(c) && !IsHangul(c);

    // Characters that must not begin a line (closing marks, small kana) and must not end one (opening marks).
    const string NoLineStart = "、。，．：；！？）」』】〕〉》〗〙〛ー々ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ,.:;!?)]}%’”…・";
    const string NoLineEnd = "（「『【〔〈《〖〘〚([{‘“";

    static bool CanBreakBefore(string s, int i)
    {
        char a = s[i - 1], b = s[i];
        if (char.IsLowSurrogate(b)) return false;
        if (a == ' ') return b != ' ';
        if (b == ' ') return false;
        if (!BreaksBetween(a) && !BreaksBetween(b)) return false;
        return NoLineStart.IndexOf(b) < 0 && NoLineEnd.IndexOf(a) < 0;
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (canvas units) at
    /// <paramref name="size"/>. A word wider than the line is broken between characters. Fills
    /// <paramref name="lines"/> and their <paramref name="widths"/>; true when a word had to be broken.
    /// </summary>
    public static bool Wrap(string text, float maxWidth, float size, List<string> lines, List<float> widths)
    {
        lines.Clear();
        widths.Clear();
        if (text.Length == 0) return false;
        bool broke = false;
        int pStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > pStart && text[i - 1] == '\r' ? i - 1 : i;
            broke |= WrapParagraph(text, pStart, end, maxWidth, size, lines, widths);
            pStart = i + 1;
        }
        return broke;
    }

    static bool WrapParagraph(string text, int start, int end, float maxWidth, float size, List<string> lines, List<float> widths)
    {
        if (end <= start) { lines.Add(""); widths.Add(0); return false; }
        var p = text.Substring(start, end - start);
        if (float.IsPositiveInfinity(maxWidth)) { Emit(p, size, lines, widths); return false; }
        bool broke = false;
        int lineStart = 0;
        int lastFit = -1; // end of the last unit that still fitted on the line
        int unitEnd = 1;
        while (lineStart < p.Length)
        {
            // Next break opportunity after unitEnd - 1.
            while (unitEnd < p.Length && !CanBreakBefore(p, unitEnd)) unitEnd++;
            var candidate = p[lineStart..unitEnd].TrimEnd(' ');
            if (Measure(candidate, size) <= maxWidth + 0.01f)
            {
                lastFit = unitEnd;
                if (unitEnd >= p.Length) { Emit(candidate, size, lines, widths); return broke; }
                unitEnd++;
                continue;
            }
            if (lastFit > lineStart)
            {
                Emit(p[lineStart..lastFit].TrimEnd(' '), size, lines, widths);
                lineStart = lastFit;
            }
            else
            {
                // One unit wider than the line: break it between characters.
                broke = true;
                int k = lineStart + (char.IsHighSurrogate(p[lineStart]) && lineStart + 1 < unitEnd ? 2 : 1);
                while (k < unitEnd)
                {
                    int step = char.IsHighSurrogate(p[k]) && k + 1 < unitEnd ? 2 : 1;
                    if (Measure(p[lineStart..(k + step)], size) > maxWidth + 0.01f) break;
                    k += step;
                }
                Emit(p[lineStart..k].TrimEnd(' '), size, lines, widths);
                lineStart = k;
            }
            while (lineStart < p.Length && p[lineStart] == ' ') lineStart++;
            lastFit = -1;
            unitEnd = lineStart + 1;
        }        return broke;
    }

    static void Emit(string line, float size, List<string> lines, List<float> widths)
    {
        lines.Add(line);
        widths.Add(line.Length == 0 ? 0 : Measure(line, size));
    }
}
