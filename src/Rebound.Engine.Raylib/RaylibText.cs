using System.Numerics;
using Raylib_cs;
using RlRectangle = Raylib_cs.Rectangle;
using RlFont = Raylib_cs.Font;
using RlColor = Raylib_cs.Color;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// Text drawing across a chain of fonts. Each font keeps an atlas of only the characters routed to it.
/// A character seen for the first time is drawn from the next frame on: the atlases that gained
/// characters are rebuilt once, after the frame was presented (<see cref="Flush"/>).
/// </summary>
public sealed unsafe class RaylibText : IDisposable
{
    /// <summary>Pixel height the atlases are rasterised at; text is scaled from it.</summary>
    public const int BaseSize = 48;

    readonly GlyphRouter router;
    readonly RlFont[] fonts;
    readonly bool[] loaded, dirty;
    readonly HashSet<int>[] wanted;
    readonly Dictionary<int, int>[] glyphIndex;
    int missingReported;
    bool fallbackOnly;

    public GlyphRouter Router => router;
    /// <summary>Atlas rebuilds so far (for tests and stats).</summary>
    public int Rebuilds { get; private set; }

    public RaylibText(IReadOnlyList<FontFile> faces)
    {
        router = new GlyphRouter(faces);
        int n = faces.Count;
        fonts = new RlFont[n];
        loaded = new bool[n];
        dirty = new bool[n];
        wanted = new HashSet<int>[n];
        glyphIndex = new Dictionary<int, int>[n];
        for (int i = 0; i < n; i++) { wanted[i] = new HashSet<int>(); glyphIndex[i] = new Dictionary<int, int>(); }
        router.Routed += (face, cp) => { if (wanted[face].Add(cp)) dirty[face] = true; };
        fallbackOnly = n == 0;
        if (fallbackOnly) Log.Info("warning: no usable font found; text uses the built-in font (install fonts-dejavu-core and fonts-noto-cjk)");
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

    public void Draw(string text, Vector2 topLeft, float size, RlColor tint)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        if (fallbackOnly)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, size, size / 10f, tint);
            return;
        }
        float em = size * router.EmPerSize;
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
            if (f >= 0 && loaded[f] && glyphIndex[f].TryGetValue(cp, out var gi))
                DrawGlyph(f, gi, x, baseline, em, tint);
            x += router.Advance(cp, em);
        }
    }

    void DrawGlyph(int f, int gi, float x, float baseline, float em, RlColor tint)
    {
        ref readonly var font = ref fonts[f];
        var rec = font.Recs[gi];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var g = font.Glyphs[gi];
        var face = router.Faces[f];
        float sf = em * face.HeightEm / font.BaseSize;
        float pad = font.GlyphPadding;
        float top = baseline - face.AscentEm * em;
        var dst = new RlRectangle(MathF.Round(x + g.OffsetX * sf) - pad * sf, top + g.OffsetY * sf - pad * sf,
            (rec.Width + 2 * pad) * sf, (rec.Height + 2 * pad) * sf);
        var src = new RlRectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    /// <summary>Rebuilds the atlases that gained characters. Call between frames, never while drawing.</summary>
    public void Flush()
    {
        ReportMissing();
        for (int f = 0; f < fonts.Length; f++)
        {
            if (!dirty[f]) continue;
            dirty[f] = false;
            Rebuild(f);
        }
    }

    void Rebuild(int f)
    {
        var cps = wanted[f].ToArray();
        Array.Sort(cps);
        var face = router.Faces[f];
        var font = Raylib.LoadFontFromMemory(".ttf", face.Data, BaseSize, cps, cps.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Info($"warning: a font atlas of {cps.Length} characters could not be built; those characters fall back to the next font");
            if (font.Texture.Id != 0 || font.GlyphCount > 0) Raylib.UnloadFont(font);
            if (loaded[f]) Raylib.UnloadFont(fonts[f]);
            loaded[f] = false;
            router.Disable(f);
            // Characters moved to later fonts are built now rather than a frame later.
            for (int g = f + 1; g < fonts.Length; g++) if (dirty[g]) { dirty[g] = false; Rebuild(g); }
            return;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        if (loaded[f]) Raylib.UnloadFont(fonts[f]);
        fonts[f] = font;
        loaded[f] = true;
        var map = glyphIndex[f];
        map.Clear();
        for (int i = 0; i < font.GlyphCount; i++) map[font.Glyphs[i].Value] = i;
        Rebuilds++;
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
        for (int f = 0; f < fonts.Length; f++)
            if (loaded[f]) { Raylib.UnloadFont(fonts[f]); loaded[f] = false; }
    }
}
