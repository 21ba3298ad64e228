using System.Numerics;
using Raylib_cs;
using RlRectangle = Raylib_cs.Rectangle;
using RlFont = Raylib_cs.Font;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// Text drawing across a chain of fonts. Each font keeps atlases of only the characters routed to it, one atlas per
/// size tier: text is drawn from the atlas rasterised nearest above the size it is shown at (never more than about
/// 1.4 times larger, never an enlargement below the largest tier), so it stays sharp from a small window to a
/// 1440 × 2560 one. A character or tier seen for the first time is drawn from another tier for one frame: the atlases
/// that gained characters are rebuilt once, after the frame was presented (<see cref="Flush"/>).
/// </summary>
public sealed unsafe partial class RaylibText : IDisposable
{
    /// <summary>Pixel height of the tier every routed character is built in up front; other tiers are built on use.</summary>
    public const int BaseSize = 48;
    /// <summary>Pixel heights of the atlas tiers (about √2 apart).</summary>
    public static readonly int[] TierSizes = { 12, 17, 24, 34, 48, 68, 96, 136, 192, 272 };
    const int BaseTier = 4;

    sealed class Atlas
    {
        public RlFont font;
        public bool loaded, dirty, failed;
        public readonly HashSet<int> wanted = new();
        public readonly Dictionary<int, int> index = new();
    }

    readonly GlyphRouter router;
    readonly Atlas[][] atlases;
    int missingReported;
    bool fallbackOnly;

    public GlyphRouter Router => router;
    /// <summary>Atlas rebuilds so far (for tests and stats).</summary>
    public int Rebuilds { get; private set; }

    public RaylibText(IReadOnlyList<FontFile> faces)
    {
        router = new GlyphRouter(faces);
        int n = faces.Count;
        atlases = new Atlas[n][];
        for (int i = 0; i < n; i++)
        {
            atlases[i] = new Atlas[TierSizes.Length];
            for (int t = 0; t < TierSizes.Length; t++) atlases[i][t] = new Atlas();
        }
        router.Routed += (face, cp) => { var a = atlases[face][BaseTier]; if (a.wanted.Add(cp)) a.dirty = true; };
        fallbackOnly = n == 0;
        if (fallbackOnly) Log.Info("warning: no usable font found; text uses the built-in font (install fonts-dejavu-core and fonts-noto-cjk)");
    }

    /// <summary>The tier for glyphs shown <paramref name="pixels"/> high: the smallest at least that big (the largest above it).</summary>
    public static int TierFor(float pixels)
    {
        for (int t = 0; t < TierSizes.Length; t++)
            if (TierSizes[t] >= pixels * 0.98f) return t;
        return TierSizes.Length - 1;
    }

    /// <summary>The fonts of the system in fallback order (fonts that fail to parse are skipped with a line).</summary>
    public static RaylibText FromSystem()
    {
        var faces = new List<FontFile>();
        foreach (var src in FontLocator.Locate())
        {
            try { faces.Add(FontFile.Load(src.Path, src.Index)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Info($"warning: font {src.Path} could not be read ({e.Message}); skipped");
            }
        }
        return new RaylibText(faces);
    }

    /// <summary>Routes characters ahead of use so their atlases are built at the next flush.</summary>
    public void Seed(IEnumerable<int> codepoints)
    {
        foreach (var cp in codepoints) router.FaceOf(cp);
    }

    public void Seed(string text)
    {
        for (int i = 0; i < text.Length;) router.FaceOf(GlyphRouter.NextCodepoint(text, ref i));
    }

    /// <summary>ASCII, Latin-1, Latin Extended-A, Cyrillic, general and CJK punctuation, kana, full-width forms.
    /// (The tall vertical-writing repeat marks U+3031..U+3035 are left out: they overflow the atlas cell.)</summary>
    public static IEnumerable<int> CommonCodepoints()
    {
        static IEnumerable<int> R(int a, int b) => Enumerable.Range(a, b - a + 1);
        return R(0x20, 0x7E).Concat(R(0xA0, 0xFF)).Concat(R(0x100, 0x17F)).Concat(R(0x400, 0x45F))
            .Concat(R(0x2010, 0x2027)).Concat(R(0x2030, 0x203A)).Concat(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x00D7 })
            .Concat(R(0x3000, 0x3030)).Concat(R(0x3036, 0x303F)).Concat(R(0x3041, 0x3096)).Concat(R(0x309B, 0x309E)).Concat(R(0x30A0, 0x30FF))
            .Concat(R(0xFF01, 0xFF5E));
    }

    public Vector2 Measure(string text, float size)
    {
        if (fallbackOnly)
        {
            if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);
        }
        return router.Measure(text, size);
    }

    /// <summary>Where glyph quads go instead of raylib's own drawing (a renderer's vertex batch).</summary>
    public interface IGlyphSink
    {
        void Glyph(Texture2D atlas, RlRectangle src, RlRectangle dst, RlColor tint);
        /// <summary>raylib is about to draw text itself.</summary>
        void BeforeRaylibText();
    }

    public IGlyphSink? Sink { get; set; }

    public void Draw(string text, Vector2 topLeft, float size, RlColor tint)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        if (fallbackOnly)
        {
            Sink?.BeforeRaylibText();
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, size, size / 10f, tint);
            return;
        }
        float em = size * router.EmPerSize;
        var walk = new PlainWalk { text = this, em = em, tint = tint };
        Walk(text, topLeft, size, em, ref walk);
    }

    /// <summary>What is done at each character of a line: its face, code point, pen position and baseline.</summary>
    interface IGlyphWalk
    {
        void At(int face, int cp, float x, float baseline);
    }

    /// <summary>Goes along <paramref name="text"/> as it is drawn from <paramref name="topLeft"/>: the pen on whole
    /// pixels, each '\n' a line <paramref name="size"/> lower; characters no face has take no glyph.</summary>
    void Walk<T>(string text, Vector2 topLeft, float size, float em, ref T walk) where T : struct, IGlyphWalk
    {
        float x = MathF.Round(topLeft.X);
        float baseline = MathF.Round(topLeft.Y + router.BaselineEm * em);
        for (int i = 0; i < text.Length;)
        {
            int cp = GlyphRouter.NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                x = MathF.Round(topLeft.X);
                baseline += size;
                continue;
            }
            int f = router.FaceOf(cp);
            if (f >= 0) walk.At(f, cp, x, baseline);
            x += router.Advance(cp, em);
        }
    }

    struct PlainWalk : IGlyphWalk
    {
        public RaylibText text;
        public float em;
        public RlColor tint;
        public void At(int face, int cp, float x, float baseline) => text.DrawGlyph(face, cp, x, baseline, em, tint);
    }

    /// <summary>Draws one character from the tier of its size, or, until that is built, from the nearest tier that has it.</summary>
    void DrawGlyph(int f, int cp, float x, float baseline, float em, RlColor tint)
    {
        var face = router.Faces[f];
        int want = TierFor(em * face.HeightEm);
        var tiers = atlases[f];
        var a = tiers[want];
        if (!a.failed && !a.index.ContainsKey(cp) && a.wanted.Add(cp)) a.dirty = true;
        Atlas? use = a.loaded && a.index.ContainsKey(cp) ? a : null;
        for (int d = 1; use == null && d < TierSizes.Length; d++)
        {
            // Larger first: drawing from above stays sharp.
            int up = want + d, down = want - d;
            if (up < TierSizes.Length && tiers[up].loaded && tiers[up].index.ContainsKey(cp)) use = tiers[up];
            else if (down >= 0 && tiers[down].loaded && tiers[down].index.ContainsKey(cp)) use = tiers[down];
        }
        if (use == null) return;
        int gi = use.index[cp];
        ref readonly var font = ref use.font;
        var rec = font.Recs[gi];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var g = font.Glyphs[gi];
        float sf = em * face.HeightEm / font.BaseSize;
        float pad = font.GlyphPadding;
        float top = baseline - face.AscentEm * em;
        var dst = new RlRectangle(MathF.Round(x + g.OffsetX * sf) - pad * sf, MathF.Round(top + g.OffsetY * sf) - pad * sf,
            (rec.Width + 2 * pad) * sf, (rec.Height + 2 * pad) * sf);
        var src = new RlRectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        if (Sink != null) Sink.Glyph(font.Texture, src, dst, tint);
        else Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    /// <summary>Rebuilds the atlases that gained characters. Call between frames, never while drawing.</summary>
    public void Flush()
    {
        ReportMissing();
        FlushAtlases();
        FlushStyled();
    }

    void FlushAtlases()
    {
        for (int f = 0; f < atlases.Length; f++)
        {
            for (int t = 0; t < TierSizes.Length; t++)
            {
                var a = atlases[f][t];
                if (!a.dirty) continue;
                a.dirty = false;
                Rebuild(f, t);
            }
        }
    }

    void Rebuild(int f, int t)
    {
        var a = atlases[f][t];
        var cps = a.wanted.ToArray();
        Array.Sort(cps);
        var face = router.Faces[f];
        var font = BuildAtlas(face.Data, TierSizes[t], cps);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            if (t != BaseTier)
            {
                // Another tier draws these characters; this one is not tried again.
                Log.Info($"warning: a {TierSizes[t]} px font atlas of {cps.Length} characters could not be built; another size is used");
                a.failed = true;
                return;
            }
            Log.Info($"warning: a font atlas of {cps.Length} characters could not be built; those characters fall back to the next font");
            foreach (var tier in atlases[f])
            {
                if (tier.loaded) Raylib.UnloadFont(tier.font);
                tier.loaded = false;
                tier.failed = true;
                tier.index.Clear();
            }
            router.Disable(f);
            // Characters moved to later fonts are built now rather than a frame later.
            for (int g = f + 1; g < atlases.Length; g++)
                if (atlases[g][BaseTier].dirty) { atlases[g][BaseTier].dirty = false; Rebuild(g, BaseTier); }
            return;
        }
        // The smallest tier is also drawn smaller still: it gets mipmaps; the others are within √2 of their size.
        if (t == 0)
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (a.loaded) Raylib.UnloadFont(a.font);
        a.font = font;
        a.loaded = true;
        a.index.Clear();
        for (int i = 0; i < font.GlyphCount; i++) a.index[font.Glyphs[i].Value] = i;
        Rebuilds++;
    }

    /// <summary>Glyphs of more than this many pixels on a side are not put in an atlas (another tier draws them).</summary>
    const int MaxAtlasSide = 8192;
    const int Padding = 4;

    /// <summary>
    /// Rasterises the characters at <paramref name="size"/> pixels and packs them in rows (tallest first) into one
    /// texture sized to hold them all; characters that would not fit in <see cref="MaxAtlasSide"/> are left out.
    /// An empty font (no texture) when nothing could be built.
    /// </summary>
    static RlFont BuildAtlas(byte[] data, int size, int[] cps)
    {
        var empty = default(RlFont);
        if (cps.Length == 0) return empty;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null) return empty;
        int n = cps.Length;
        var order = new int[n];
        long area = 0;
        int widest = 1;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            var im = glyphs[i].Image;
            area += (long)(im.Width + 2 * Padding) * (im.Height + 2 * Padding);
            widest = Math.Max(widest, im.Width + 2 * Padding);
        }
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        int width = 64;
        while (width < MaxAtlasSide && ((long)width * width < area * 1.15 || width < widest)) width *= 2;
        // Shelf packing: left to right, a new row when the next glyph does not fit.
        var rects = new RlRectangle[n];
        var placed = new bool[n];
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            var im = glyphs[i].Image;
            int w = im.Width + 2 * Padding, h = im.Height + 2 * Padding;
            if (w > width) continue;
            if (x + w > width) { x = 0; y += row; row = 0; }
            if (y + h > MaxAtlasSide) continue;
            rects[i] = new RlRectangle(x + Padding, y + Padding, im.Width, im.Height);
            placed[i] = true;
            x += w;
            row = Math.Max(row, h);
        }
        int height = 64;
        while (height < y + row && height < MaxAtlasSide) height *= 2;
        // Grey plus alpha: white ink whose cover is the glyph's value.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        new Span<byte>(pixels, width * height * 2).Clear();
        for (int i = 0; i < n; i++)
        {
            if (!placed[i]) continue;
            var im = glyphs[i].Image;
            var src = (byte*)im.Data;
            if (src == null) continue;
            int ox = (int)rects[i].X, oy = (int)rects[i].Y;
            for (int py = 0; py < im.Height; py++)
            {
                byte* dst = pixels + ((oy + py) * width + ox) * 2;
                byte* line = src + py * im.Width;
                for (int px = 0; px < im.Width; px++)
                {
                    dst[px * 2] = 255;
                    dst[px * 2 + 1] = line[px];
                }
            }
        }
        var atlas = new RlImage { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        var recs = (RlRectangle*)Raylib.MemAlloc((uint)(n * sizeof(RlRectangle)));
        for (int i = 0; i < n; i++) recs[i] = placed[i] ? rects[i] : new RlRectangle(0, 0, 0, 0);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, n);
            Raylib.MemFree(recs);
            return empty;
        }
        return new RlFont { BaseSize = size, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    void ReportMissing()
    {
        if (missingReported > 0 || router.Missing.Count == 0) return;
        missingReported = router.Missing.Count;
        var sample = string.Join(" ", router.Missing.Take(5).Select(cp => $"U+{cp:X4}"));
        Log.Info($"warning: no installed font has some characters ({sample}); install fonts-noto-cjk and fonts-dejavu-core");
    }

    public void Dispose()
    {
        DisposeStyled();
        foreach (var tiers in atlases)
            foreach (var a in tiers)
                if (a.loaded) { Raylib.UnloadFont(a.font); a.loaded = false; }
    }
}
