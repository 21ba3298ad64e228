using System.Numerics;
using Raylib_cs;
using RlRectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// Outlined and bold text in two quads a glyph. The copies <see cref="TextCopies"/> draws (eight in the outline
/// colour, the text at −b, 0 and +b in its own) are merged ahead of time into two derived glyph images: laying the same
/// colour N times with source-over leaves the colour with alpha 1 − Π(1 − aᵢ), so an image of that alpha drawn once
/// gives the same picture up to rounding. A text style needs one such atlas per tier: the widths are kept in the
/// atlas's texels, where a style's outline and weight are fixed fractions of the glyph size whatever the text's
/// scale (a pulsing number stays on its atlas). Derived atlases are built between frames from the glyph images the
/// tier's atlas keeps; until one holds every character of a text, that text is drawn as copies.
/// </summary>
public sealed unsafe partial class RaylibText
{
    /// <summary>Widths are kept in quarters of a texel.</summary>
    public const int StyleSteps = 4;
    /// <summary>At most this many derived atlases are kept; a style beyond them is drawn as copies.</summary>
    public const int MaxStyledAtlases = 32;
    /// <summary>A derived atlas not drawn from for this many frames is let go.</summary>
    const int IdleFrames = 3600;
    /// <summary>Building stops for the frame once it has taken this long.</summary>
    const double BuildBudgetMs = 4;
    /// <summary>Characters a derived atlas holds once it holds a digit (a number gaining a digit should not rebuild it).</summary>
    const string NumberChars = "0123456789+-x.,:%/";
    /// <summary>Widths beyond this many texels are drawn as copies (no atlas is built for them).</summary>
    const int MaxStyleTexels = 24;
    const int StyledGap = 1;

    /// <summary>Where a character of a derived atlas lies: its fill cell and its outline cell (the glyph widened by
    /// <see cref="pad"/> texels on every side), and the glyph's offsets at the tier's size.</summary>
    struct StyledGlyph
    {
        public RlRectangle fill, outline;
        public float offX, offY;
        public int pad;
        public bool empty;
    }

    sealed class StyledAtlas
    {
        public Texture2D texture;
        public bool loaded, dirty, numbers;
        public long lastUse;
        public readonly HashSet<int> wanted = new();
        /// <summary>Characters the tier's atlas could not give; drawn as copies, never asked for again.</summary>
        public readonly HashSet<int> absent = new();
        public readonly Dictionary<int, StyledGlyph> index = new();
    }

    /// <summary>Outline alphas are kept in steps of 1/64.</summary>
    public const int AlphaSteps = 64;

    /// <summary>The key of a derived atlas: face, tier, outline and weight in quarters of a texel, and the outline's
    /// own alpha in 64ths (its copies overlap: N copies at alpha A cover 1 − Π(1 − A·aᵢ), which is not A times the
    /// cover at alpha 1).</summary>
    public readonly record struct StyleKey(int Face, int Tier, int Outline, int Bold, int Alpha);

    readonly Dictionary<StyleKey, StyledAtlas> styled = new();
    long styleClock;

    /// <summary>Derived atlases built so far, and the time that took (for tests and stats).</summary>
    public int StyledBuilds { get; private set; }
    public double StyledBuildMs { get; private set; }
    public double StyledBuildMaxMs { get; private set; }
    /// <summary>Outlined or bold texts of the last frame that were drawn as copies (their atlas still to be built).</summary>
    public int StyledCopiesLastFrame { get; private set; }
    int styledCopies;
    /// <summary>Derived atlases kept now.</summary>
    public int StyledAtlasCount => styled.Count;
    /// <summary>The keys of the derived atlases kept now (for tests).</summary>
    public IEnumerable<StyleKey> StyledKeys => styled.Keys;

    /// <summary>
    /// The key of the derived atlas for text <paramref name="size"/> pixels high in face <paramref name="face"/> with
    /// an outline and weight of so many pixels: the widths over the pixels a texel of the tier covers, in quarters.
    /// </summary>
    public static StyleKey KeyFor(int face, float heightEm, float emPerSize, float size, float outlinePx, float boldPx, float outlineAlpha = 1)
    {
        float glyphPx = size * emPerSize * heightEm;
        int tier = TierFor(glyphPx);
        float texelPx = glyphPx / TierSizes[tier];
        int o = outlinePx > 0 ? Math.Max(1, (int)MathF.Round(outlinePx / texelPx * StyleSteps)) : 0;
        int b = boldPx >= TextCopies.MinBoldPx ? (int)MathF.Round(boldPx / texelPx * StyleSteps) : 0;
        int alpha = o > 0 ? Math.Clamp((int)MathF.Round(outlineAlpha * AlphaSteps), 1, AlphaSteps) : 0;
        return new StyleKey(face, tier, o, b, alpha);
    }

    /// <summary>The widening of a derived glyph cell on each side, in texels: the reach of the copies and one clear
    /// texel (so a cell's edge is transparent and its neighbours never bleed in).</summary>
    public static int PadFor(float outlineTexels, float boldTexels) => (int)MathF.Ceiling(outlineTexels + boldTexels) + 1;

    /// <summary>
    /// The two derived images of one glyph image (<paramref name="w"/> × <paramref name="h"/> cover values, row 0 at
    /// the top): <paramref name="fill"/> the text and its copies at ∓<paramref name="boldTexels"/>, and
    /// <paramref name="outline"/> the eight outline copies laid at <paramref name="outlineAlpha"/>, each (w + 2·pad) ×
    /// (h + 2·pad) with pad = <see cref="PadFor"/>. A copy at a fraction of a texel is sampled as the window samples a
    /// glyph, bilinearly.
    /// </summary>
    public static void Derive(ReadOnlySpan<byte> src, int w, int h, float outlineTexels, float boldTexels, float outlineAlpha, Span<byte> fill, Span<byte> outline)
    {
        int pad = PadFor(outlineTexels, boldTexels);
        int dw = w + 2 * pad, dh = h + 2 * pad;
        if (fill.Length < dw * dh || outline.Length < dw * dh) throw new ArgumentException("derived image buffers are too small");
        Span<Vector2> fillOffsets = stackalloc Vector2[3];
        int nFill = 1;
        fillOffsets[0] = Vector2.Zero;
        if (boldTexels > 0) { fillOffsets[1] = new Vector2(-boldTexels, 0); fillOffsets[2] = new Vector2(boldTexels, 0); nFill = 3; }
        Span<Vector2> outlineOffsets = stackalloc Vector2[TextCopies.OutlineDirs.Length];
        for (int k = 0; k < outlineOffsets.Length; k++) outlineOffsets[k] = TextCopies.OutlineOffset(k, outlineTexels, boldTexels);
        bool hasOutline = outlineTexels > 0;
        // The cover in a float image with a clear border wide enough for every copy's reach: no bounds to check.
        int border = 2 * pad + 1, pw = w + 2 * border, ph = h + 2 * border;
        var padded = new float[pw * ph];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) padded[(y + border) * pw + x + border] = src[y * w + x] / 255f;
        for (int y = 0; y < dh; y++)
        {
            for (int x = 0; x < dw; x++)
            {
                // the derived pixel's place in the padded image
                float px = x - pad + border, py = y - pad + border;
                float keep = 1;
                for (int k = 0; k < nFill; k++) keep *= 1 - Sample(padded, pw, px - fillOffsets[k].X, py - fillOffsets[k].Y);
                fill[y * dw + x] = ToByte(1 - keep);
                if (!hasOutline) { outline[y * dw + x] = 0; continue; }
                keep = 1;
                for (int k = 0; k < outlineOffsets.Length; k++) keep *= 1 - outlineAlpha * Sample(padded, pw, px - outlineOffsets[k].X, py - outlineOffsets[k].Y);
                outline[y * dw + x] = ToByte(1 - keep);
            }
        }
    }

    static byte ToByte(float a) => (byte)Math.Clamp((int)MathF.Round(a * 255), 0, 255);

    /// <summary>The cover at (x, y) in texels, bilinear between texel centres (inside the padded image).</summary>
    static float Sample(float[] img, int pw, float x, float y)
    {
        float fx0 = MathF.Floor(x), fy0 = MathF.Floor(y);
        int i = (int)fy0 * pw + (int)fx0;
        float fx = x - fx0, fy = y - fy0;
        float top = img[i] + (img[i + 1] - img[i]) * fx;
        float bottom = img[i + pw] + (img[i + pw + 1] - img[i + pw]) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>
    /// Draws outlined and bold text as two quads a glyph (every outline first, then every fill, as the copies lie).
    /// The outline's atlas is built for <paramref name="outlineAlpha"/>, the outline's own alpha over the text's (a
    /// fade of the whole text keeps it), and <paramref name="outline"/> carries the alpha it is drawn at: the same as
    /// the copies while the text is opaque, and close to them while it fades. False when it cannot yet (a derived atlas or a character in it is still to be built, or the widths are too
    /// large): the caller draws the copies. The atlases it lacks are built at the next <see cref="Flush"/>.
    /// </summary>
    public bool DrawStyled(string text, Vector2 topLeft, float size, RlColor fill, RlColor outline, float outlineAlpha, float outlinePx, float boldPx)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return true;
        if (fallbackOnly || Sink == null) return false;
        float em = size * router.EmPerSize;
        bool ready = true;
        for (int i = 0; i < text.Length;)
        {
            int cp = GlyphRouter.NextCodepoint(text, ref i);
            if (cp == '\n') continue;
            int f = router.FaceOf(cp);
            if (f < 0) continue;
            var face = router.Faces[f];
            var key = KeyFor(f, face.HeightEm, router.EmPerSize, size, outlinePx, boldPx, outlineAlpha);
            if (key.Outline > MaxStyleTexels * StyleSteps || key.Bold > MaxStyleTexels * StyleSteps) return false;
            if (!styled.TryGetValue(key, out var s))
            {
                // Full: this style is drawn as copies until an atlas falls out of use.
                if (styled.Count >= MaxStyledAtlases) return false;
                styled[key] = s = new StyledAtlas();
            }
            s.lastUse = styleClock;
            if (s.index.ContainsKey(cp)) continue;
            ready = false;
            if (s.absent.Contains(cp)) continue;
            if (s.wanted.Add(cp))
            {
                s.dirty = true;
                if (!s.numbers && cp >= '0' && cp <= '9')
                {
                    s.numbers = true;
                    foreach (var c in NumberChars)
                        if (router.FaceOf(c) == f) s.wanted.Add(c);
                }
            }
            var a = atlases[f][key.Tier];
            if (!a.failed && !a.index.ContainsKey(cp) && a.wanted.Add(cp)) a.dirty = true;
        }
        if (!ready)
        {
            styledCopies++;
            return false;
        }
        if (outlinePx > 0 && outline.A > 0)
        {
            StyledPass(text, topLeft, size, em, outlinePx, boldPx, outlineAlpha, outline, true);
        }
        if (fill.A > 0) StyledPass(text, topLeft, size, em, outlinePx, boldPx, outlineAlpha, fill, false);
        return true;
    }

    void StyledPass(string text, Vector2 topLeft, float size, float em, float outlinePx, float boldPx, float outlineAlpha, RlColor tint, bool outlinePass)
    {
        var walk = new StyledWalk
        {
            text = this, em = em, size = size, outlinePx = outlinePx, boldPx = boldPx, outlineAlpha = outlineAlpha,
            tint = tint, outlinePass = outlinePass,
        };
        Walk(text, topLeft, size, em, ref walk);
    }

    struct StyledWalk : IGlyphWalk
    {
        public RaylibText text;
        public float em, size, outlinePx, boldPx, outlineAlpha;
        public RlColor tint;
        public bool outlinePass;

        public void At(int f, int cp, float x, float baseline)
        {
            var router = text.router;
            var face = router.Faces[f];
            var key = KeyFor(f, face.HeightEm, router.EmPerSize, size, outlinePx, boldPx, outlineAlpha);
            var s = text.styled[key];
            var g = s.index[cp];
            if (g.empty) return;
            float sf = em * face.HeightEm / TierSizes[key.Tier];
            float top = baseline - face.AscentEm * em;
            var cell = outlinePass ? g.outline : g.fill;
            var dst = new RlRectangle(MathF.Round(x + g.offX * sf) - g.pad * sf, MathF.Round(top + g.offY * sf) - g.pad * sf,
                cell.Width * sf, cell.Height * sf);
            text.Sink!.Glyph(s.texture, cell, dst, tint);
        }
    }

    /// <summary>Builds the derived atlases that gained characters and lets go of those that fell out of use.</summary>
    void FlushStyled()
    {
        styleClock++;
        StyledCopiesLastFrame = styledCopies;
        styledCopies = 0;
        List<StyleKey>? idle = null;
        foreach (var (key, s) in styled)
            if (s.lastUse < styleClock - IdleFrames) (idle ??= new()).Add(key);
        if (idle != null)
            foreach (var key in idle)
            {
                if (styled[key].loaded) Raylib.UnloadTexture(styled[key].texture);
                styled.Remove(key);
            }
        // A few milliseconds of building between two frames at most (a new screen's styles spread over its first
        // frames, drawn as copies until theirs is built).
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (key, s) in styled)
        {
            if (!s.dirty) continue;
            var a = atlases[key.Face][key.Tier];
            // Wait for the tier's atlas while it is still to gain characters this one needs.
            if (a.dirty) continue;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > BuildBudgetMs) break;
            s.dirty = false;
            BuildStyled(key, s, a);
        }
    }

    void BuildStyled(StyleKey key, StyledAtlas s, Atlas a)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { BuildStyledAtlas(key, s, a); }
        finally
        {
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            StyledBuildMs += ms;
            StyledBuildMaxMs = Math.Max(StyledBuildMaxMs, ms);
        }
    }

    void BuildStyledAtlas(StyleKey key, StyledAtlas s, Atlas a)
    {
        var cps = new List<int>();
        bool asked = false;
        foreach (var cp in s.wanted)
        {
            if (a.loaded && a.index.ContainsKey(cp)) cps.Add(cp);
            // Not yet asked of the tier's atlas (a character seeded here): it is, and this atlas waits for it.
            else if (!a.failed && a.wanted.Add(cp)) { a.dirty = true; asked = true; }
            // Asked and not there: that atlas could not hold it; drawn as copies.
            else s.absent.Add(cp);
        }
        s.wanted.RemoveWhere(s.absent.Contains);
        if (asked)
        {
            s.dirty = true;
            return;
        }
        if (cps.Count == 0) return;
        cps.Sort();
        float oT = key.Outline / (float)StyleSteps, bT = key.Bold / (float)StyleSteps, alpha = key.Alpha / (float)AlphaSteps;
        int pad = PadFor(oT, bT);
        var font = a.font;
        // Two cells a glyph, packed in rows (tallest first) into a texture of powers of two.
        int n = cps.Count;
        var dims = new (int w, int h)[n];
        long area = 0;
        int widest = 1;
        for (int i = 0; i < n; i++)
        {
            var im = font.Glyphs[a.index[cps[i]]].Image;
            dims[i] = (im.Width + 2 * pad, im.Height + 2 * pad);
            area += 2L * (dims[i].w + StyledGap) * (dims[i].h + StyledGap);
            widest = Math.Max(widest, dims[i].w + StyledGap);
        }
        var order = Enumerable.Range(0, n).OrderByDescending(i => dims[i].h).ToArray();
        int width = 64;
        while (width < MaxAtlasSide && ((long)width * width < area * 1.15 || width < widest)) width *= 2;
        var fillAt = new (int x, int y)[n];
        var outlineAt = new (int x, int y)[n];
        int px = 0, py = 0, row = 0;
        bool fits = true;
        foreach (int i in order)
        {
            for (int c = 0; c < 2; c++)
            {
                int w = dims[i].w + StyledGap, h = dims[i].h + StyledGap;
                if (px + w > width) { px = 0; py += row; row = 0; }
                if (py + h > MaxAtlasSide) { fits = false; break; }
                if (c == 0) fillAt[i] = (px, py); else outlineAt[i] = (px, py);
                px += w;
                row = Math.Max(row, h);
            }
        }
        if (!fits)
        {
            foreach (var cp in cps) s.absent.Add(cp);
            return;
        }
        int height = 64;
        while (height < py + row && height < MaxAtlasSide) height *= 2;
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        var dst = new Span<byte>(pixels, width * height * 2);
        dst.Clear();
        var glyphs = new StyledGlyph[n];
        for (int i = 0; i < n; i++)
        {
            var info = font.Glyphs[a.index[cps[i]]];
            var im = info.Image;
            var (dw, dh) = dims[i];
            glyphs[i] = new StyledGlyph
            {
                fill = new RlRectangle(fillAt[i].x, fillAt[i].y, dw, dh),
                outline = new RlRectangle(outlineAt[i].x, outlineAt[i].y, dw, dh),
                offX = info.OffsetX, offY = info.OffsetY, pad = pad,
                empty = im.Data == null || im.Width <= 0 || im.Height <= 0,
            };
            if (glyphs[i].empty) continue;
            var fillImg = new byte[dw * dh];
            var outlineImg = new byte[dw * dh];
            Derive(new ReadOnlySpan<byte>(im.Data, im.Width * im.Height), im.Width, im.Height, oT, bT, alpha, fillImg, outlineImg);
            Blit(dst, width, fillAt[i], fillImg, dw, dh);
            Blit(dst, width, outlineAt[i], outlineImg, dw, dh);
        }
        var image = new RlImage { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            Log.Info("warning: an atlas of outlined text could not be built; that text is drawn as copies");
            foreach (var cp in cps) s.absent.Add(cp);
            return;
        }
        // As the tier's own atlas: the smallest tier is also drawn smaller still.
        if (key.Tier == 0)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        if (s.loaded) Raylib.UnloadTexture(s.texture);
        s.texture = texture;
        s.loaded = true;
        s.index.Clear();
        for (int i = 0; i < n; i++) s.index[cps[i]] = glyphs[i];
        StyledBuilds++;
    }

    static void Blit(Span<byte> dst, int width, (int x, int y) at, byte[] img, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            var line = dst.Slice(((at.y + y) * width + at.x) * 2, w * 2);
            for (int x = 0; x < w; x++)
            {
                line[x * 2] = 255;
                line[x * 2 + 1] = img[y * w + x];
            }
        }
    }

    void DisposeStyled()
    {
        foreach (var s in styled.Values)
            if (s.loaded) { Raylib.UnloadTexture(s.texture); s.loaded = false; }
        styled.Clear();
    }
}
