/*
 * Checks which font each character is drawn with, how text is measured and how font files are
 * parsed, and also how audio samples become 16-bit values. SystemFaces loads the installed fonts
 * in the order FontLocator gives them, and GlyphRouter names a face by its place in that list.
 * Tests that need installed fonts are skipped where these are missing.
 */
using Rebound.Engine;
using Rebound.Engine.RaylibHost;

namespace Rebound.Engine.Tests;

/// <summary>The font chain the window draws text with (no window needed: the fonts are read from disk).</summary>
public class WindowFontTests : IDisposable
{
    /// <summary>
    /// Runtime holds static state, so it is reset before and after each test.
    /// </summary>
    public WindowFontTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static List<FontFile> SystemFaces()
    {
        var sources = FontLocator.Locate();
        Skip.If(sources.Count < 2, "DejaVu Sans and Noto Sans CJK are not installed (apt-get install fonts-dejavu-core fonts-noto-cjk)");
        return sources.Select(s => FontFile.Load(s.Path, s.Index)).ToList();
    }

    [SkippableTheory]
    [InlineData("A", 0)]
    [InlineData("é", 0)]
    [InlineData("ß", 0)]
    [InlineData("ж", 0)]
    [InlineData("—", 0)]
    [InlineData("中", 1)]
    [InlineData("瞄", 1)]
    [InlineData("あ", 1)]
    [InlineData("ド", 1)]
    [InlineData("한", 1)]
    [InlineData("！", 1)]
    public void Each_character_goes_to_the_first_font_that_has_it(string ch, int face)
    {
        var router = new GlyphRouter(SystemFaces());
        int i = 0;
        // NextCodepoint takes its position by reference, hence the local index.
        Assert.Equal(face, router.FaceOf(GlyphRouter.NextCodepoint(ch, ref i)));
        Assert.Empty(router.Missing);
    }

    [SkippableFact]
    public void Cjk_and_latin_share_one_em_and_widths_add_up()
    {
        var router = new GlyphRouter(SystemFaces());
        const float size = 40;
        // Size is the height of a line, not the em, so expected widths are scaled by EmPerSize
        // first.
        float em = size * router.EmPerSize;
        // An ideograph is one em wide, whatever the CJK font's own line height is.
        Assert.Equal(em, router.Measure("中", size).X, 1);
        var ab = router.Measure("AB", size);
        Assert.Equal(router.Measure("A", size).X + router.Measure("B", size).X, ab.X, 3);
        Assert.Equal(size, ab.Y);
        // The width is that of the widest line and the height is two lines, 80.
        Assert.Equal(new System.Numerics.Vector2(router.Measure("long line", size).X, 2 * size), router.Measure("short\nlong line", size));
    }

    [SkippableFact]
    public void A_character_no_font_has_is_reported_once_and_keeps_its_place()
    {
        var router = new GlyphRouter(SystemFaces());
        // Above U+FFFF, so each one takes two chars in the string but must count as one character.
        const int privateUse = 0x10FFFD;
        var text = "a" + char.ConvertFromUtf32(privateUse) + char.ConvertFromUtf32(privateUse);
        var width = router.Measure(text, 20).X;
        Assert.Equal(new[] { privateUse }, router.Missing);
        Assert.True(width > router.Measure("a", 20).X + 0.9f * 20 * router.EmPerSize);
    }

    [SkippableFact]
    public void A_face_copied_out_of_a_collection_reads_like_the_collection()
    {
        var cjk = FontLocator.Locate().FirstOrDefault(s => s.Path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase));
        // Without a match FirstOrDefault gives the default value, whose Path is null.
        Skip.If(cjk.Path == null, "no font collection (.ttc) installed");
        var face = FontFile.Load(cjk.Path, cjk.Index);
        var again = FontFile.Parse(face.Data); // the standalone copy parses as a plain font
        Assert.False(face.Data.AsSpan(0, 4).SequenceEqual("ttcf"u8));
        foreach (var cp in new[] { 'A', '中', 'あ', '한', '。' })
        {
            // Glyph 0 is the font's "missing" glyph, so two faces that both lack the character
            // cannot pass as equal.
            Assert.NotEqual(0, face.GlyphOf(cp));
            Assert.Equal(face.GlyphOf(cp), again.GlyphOf(cp));
            Assert.Equal(face.AdvanceEm(cp), again.AdvanceEm(cp));
        }
        Assert.Equal(face.UnitsPerEm, again.UnitsPerEm);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 5 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3 })]
    public void A_damaged_font_file_is_refused_not_crashed_on(byte[] bytes)
    {
        // Parse has to report bad data with this one exception type, not with an index error from
        // reading past the end.
        Assert.Throws<InvalidDataException>(() => FontFile.Parse(bytes));
    }

    /// <summary>
    /// The scale is 32767 on both sides: 0.25 × 32767 = 8191.75, rounded to 8192. Values beyond ±1
    /// are clipped before they could wrap around, and NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 8192)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_become_clipped_16_bit_pcm(float sample, short expected)
    {
        Assert.Equal(expected, RaylibAudio.ToPcm16(new[] { sample })[0]);
    }
}
