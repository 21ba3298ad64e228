using System.Numerics;
using Rebound.Engine.RaylibHost;

namespace Rebound.Engine.Tests;

/// <summary>Outlined and bold text in two quads a glyph: the derived glyph images and the atlas a style lands on.</summary>
public class StyledTextTests : IDisposable
{
    public StyledTextTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    public static readonly TheoryData<int, int, byte[], float, float, float, int, int, byte, byte> Pixels = new()
    {
        // image w × h, cover, outline and weight in texels, the outline's alpha, derived pixel (x, y), fill there, outline there
        // One inked texel, outline 1: pad 2, the ink at (2, 2).
        { 1, 1, new byte[] { 255 }, 1, 0, 1, 2, 2, 255, 77 },   // under the ink: the four diagonal copies reach it at 0.29² each
        { 1, 1, new byte[] { 255 }, 1, 0, 1, 3, 2, 0, 255 },    // one texel right: the copy moved right
        { 1, 1, new byte[] { 255 }, 1, 0, 1, 2, 1, 0, 255 },    // one texel up: the copy moved up
        { 1, 1, new byte[] { 255 }, 1, 0, 1, 4, 2, 0, 0 },      // beyond the outline's reach
        // Weight 1 as well: pad 3, the ink at (3, 3); the text's copies at ∓1, the outline moves out by 1.
        { 1, 1, new byte[] { 255 }, 1, 1, 1, 2, 3, 255, 42 },   // as on the right
        { 1, 1, new byte[] { 255 }, 1, 1, 1, 4, 3, 255, 42 },   // two diagonal copies reach it
        { 1, 1, new byte[] { 255 }, 1, 1, 1, 5, 3, 0, 255 },    // the right copy: 1 + 1 out
        { 1, 1, new byte[] { 255 }, 1, 1, 1, 1, 3, 0, 255 },
        { 1, 1, new byte[] { 255 }, 1, 1, 1, 3, 2, 0, 255 },    // above the ink: the upward copy does not move sideways
        // Half a texel: copies between texels are sampled bilinearly; pad 2.
        { 2, 1, new byte[] { 255, 0 }, 0.5f, 0, 1, 2, 2, 255, 253 },
        { 2, 1, new byte[] { 255, 0 }, 0.5f, 0, 1, 3, 2, 0, 179 }, // the right copy at half cover, two diagonal ones at 0.23
        // Weight alone: the outline image stays clear.
        { 1, 1, new byte[] { 128 }, 0, 1, 1, 1, 2, 128, 0 },
        { 1, 1, new byte[] { 128 }, 0, 1, 1, 2, 2, 128, 0 },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void Derived_glyphs_hold_the_cover_of_all_their_copies(int w, int h, byte[] src, float o, float b, float alpha, int x, int y, byte fill, byte outline)
    {
        int pad = RaylibText.PadFor(o, b);
        int dw = w + 2 * pad;
        var f = new byte[dw * (h + 2 * pad)];
        var ol = new byte[f.Length];
        RaylibText.Derive(src, w, h, o, b, alpha, f, ol);
        Assert.Equal((fill, outline), (f[y * dw + x], ol[y * dw + x]));
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.75f)]
    [InlineData(2.75f, 0.5f)]
    public void A_derived_glyph_cell_is_clear_on_its_edge(float o, float b)
    {
        const int w = 3, h = 2;
        var src = Enumerable.Repeat((byte)255, w * h).ToArray();
        int pad = RaylibText.PadFor(o, b);
        int dw = w + 2 * pad, dh = h + 2 * pad;
        var f = new byte[dw * dh];
        var ol = new byte[f.Length];
        RaylibText.Derive(src, w, h, o, b, 1, f, ol);
        for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            {
                if (x > 0 && y > 0 && x < dw - 1 && y < dh - 1) continue;
                Assert.True(f[y * dw + x] == 0 && ol[y * dw + x] == 0, $"({x}, {y}) of {dw} × {dh} is not clear");
            }
        // The outline reaches its full width: the texel o + b out beside the ink is covered.
        Assert.Equal(255, ol[(pad + 1) * dw + pad + w - 1 + (int)MathF.Floor(o + b)]);
    }

    /// <summary>What the text renderer asks for: the styled call's sizes.</summary>
    sealed class StyledCapture : NullRenderer, IRenderer
    {
        public readonly List<(float size, float outline, float bold, float alpha)> calls = new();
        void IRenderer.DrawTextStyled(string text, Vector2 topLeft, float size, Color fill, Color outline, float outlinePx, float boldPx) =>
            calls.Add((size, outlinePx, boldPx, outline.a / fill.a));
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_pulsing_number_keeps_one_derived_atlas_per_tier(int width, int height)
    {
        var sources = FontLocator.Locate();
        Skip.If(sources.Count == 0, "no font installed (apt-get install fonts-dejavu-core)");
        var router = new GlyphRouter(sources.Take(1).Select(s => FontFile.Load(s.Path, s.Index)).ToList());
        int oldW = Screen.width, oldH = Screen.height;
        try
        {
            Screen.width = width;
            Screen.height = height;
            var cam = new Node("Main Camera").AddComponent<Camera>();
            cam.orthographicSize = 7.1f;
            // A block's number as the field lays it (its style and its sprite's scale), pulsing from 1.3 back to 1
            // the way a hit pulses it, frame by frame.
            var sprite = new Node("sprite");
            var tr = new Node("text", sprite).AddComponent<TextRenderer>();
            tr.text = "128";
            tr.fontSize = 0.3f * 0.8f;
            tr.outlineWidth = 0.035f;
            tr.boldWidth = 0.012f;
            tr.outlineColor = new Color(0.04f, 0.05f, 0.1f, 0.95f);
            sprite.localScale = new Vector2(1.3f, 1.3f);
            var pulse = sprite.DOScale(Vector2.One, 0.15f);
            var r = new StyledCapture();
            for (int i = 0; i < 12; i++)
            {
                tr.Draw(r, cam);
                Runtime.Frame(1 / 60f);
                Runtime.EndFrame();
            }
            tr.Draw(r, cam);
            Assert.Equal(Vector2.One, sprite.localScale);
            Assert.True(r.calls.Count == 13 && r.calls[0].size > r.calls[^1].size * 1.25f, "the number did not pulse");
            var face = router.Faces[0];
            var keys = r.calls.Select(c => RaylibText.KeyFor(0, face.HeightEm, router.EmPerSize, c.size, c.outline, c.bold, c.alpha)).ToList();
            Assert.All(keys, k => Assert.True(k.Outline > 0 && k.Bold > 0 && k.Alpha == 61, $"{k}: the style lost its outline, weight or alpha"));
            foreach (var tier in keys.GroupBy(k => k.Tier))
                Assert.Single(tier.Distinct());
            Assert.InRange(keys.Distinct().Count(), 1, 2);
        }
        finally
        {
            Screen.width = oldW;
            Screen.height = oldH;
        }
    }
}
