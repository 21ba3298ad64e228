/*
 * Looks at the game's drawing and layout without a window. Each test brings an AdsGame to one
 * screen, lets it run until the screen has settled, and then either searches the recorded draw
 * calls or compares canvas rectangles. Draw calls are in window pixels with Y running down, while
 * canvas rectangles have Y running up, so PixelRect converts a node's rectangle before the two are
 * compared. Calls are told apart by kind, colour and position, as they do not name the node that
 * drew them.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The drawn art and the layout of a few screens, read from the real game: what each frame draws (the
/// recording renderer) and where the screens' parts lie on the canvas.</summary>
public class ArtTests
{
    /// <summary>
    /// Draw calls can be read back from this renderer alone; the cast fails at once if the host was
    /// built with a different one.
    /// </summary>
    static RecordingRenderer Rec(AdsGame g) => (RecordingRenderer)g.host.Renderer;

    /// <summary>The window-pixel rectangle (origin top-left, as drawn) of a UI node.</summary>
    static Rect PixelRect(Node n)
    {
        // Brings the layout up to date first, so the rectangle read below does not date from
        // before the last change.
        Canvas.ForceUpdateCanvases();
        var c = n.rect!.canvas!;
        var r = n.rect.canvasRect;
        // Y changes direction between the two systems: the canvas's yMax is the top edge, so
        // (xMin, yMax) becomes the top-left pixel corner. Pairing the corners this way keeps width
        // and height positive.
        var a = c.CanvasToPixel(new Vector2(r.xMin, r.yMax));
        var b = c.CanvasToPixel(new Vector2(r.xMax, r.yMin));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// The slack lets a shape stick out by half a pixel on each side, which absorbs rounding in the
    /// conversion.
    /// </summary>
    static bool Inside(Rect outer, Rect inner, float slack = 0.5f) =>
        inner.xMin >= outer.xMin - slack && inner.xMax <= outer.xMax + slack && inner.yMin >= outer.yMin - slack && inner.yMax <= outer.yMax + slack;

    [Fact]
    public void The_consent_shield_is_mirror_symmetric()
    {
        using var g = new AdsGame(consent: false);
        g.Run(3);
        var shield = g.ad.person!.FindDeep("shield")!;
        var box = PixelRect(shield);
        var rec = Rec(g);
        // Colour and position together pick out the shield's outline. Single also fails the test
        // when no polygon or more than one matches, so a shield drawn in several green pieces
        // would be noticed.
        var poly = rec.Calls.Single(c => c.kind == DrawKind.FillPolygon && c.color == AdsKit.Green
            && Inside(box, Bounds(rec, c)));
        var pts = rec.Points.GetRange(poly.pointStart, poly.pointCount);
        foreach (var p in pts)
        {
            // Reflects a point across the vertical line through the middle of the box: with the
            // centre at 100, a point at 90 goes to 110. Some outline point must lie within 0.75
            // pixels of the reflection.
            var mirrored = new Vector2(2 * box.center.X - p.X, p.Y);
            Assert.Contains(pts, q => Vector2.Distance(q, mirrored) < 0.75f);
        }
    }

    /// <summary>
    /// A polygon's corners lie in the renderer's shared point list, and the call holds the start
    /// and length of its part. The part must not be empty, as Min and Max throw on an empty
    /// sequence.
    /// </summary>
    static Rect Bounds(RecordingRenderer rec, DrawCall c)
    {
        var pts = rec.Points.GetRange(c.pointStart, c.pointCount);
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Opens play first because the pause screen belongs to a running game, then gives the panel 40
    /// frames to come to rest.
    /// </summary>
    static void Paused(AdsGame g)
    {
        g.OpenPlay();
        UIcontroller.inst!.gamePause();
        g.Run(40);
    }

    [Fact]
    public void The_question_mark_and_the_gear_are_drawn_in_their_own_colour_only_and_the_pause_captions_sit_inside_the_card()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        Paused(g);
        var pause = UIcontroller.inst!.pauseUI!;
        var rec = Rec(g);
        // No patch of another colour is laid over the question mark's hook or into the gear's hole: on any
        // background the icons show only their own colour.
        foreach (var button in new[] { "btn_help", "btn_set" })
        {
            var icon = pause.FindDeep(button)!.Find("Image")!;
            var box = PixelRect(icon);
            var ink = icon.GetComponent<IconGraphic>()!.color;
            // Rectangles count when they lie wholly within the icon, so the larger button and card
            // behind it are left out. Circles count by their centre.
            var inIcon = rec.Calls.Where(c => (c.kind is DrawKind.FillRect or DrawKind.FillRoundedRect && Inside(box, c.rect))
                || (c.kind == DrawKind.FillCircle && box.Contains(c.a))).ToList();
            Assert.All(inIcon, c => Assert.Equal(ink, c.color));
        }

        // In canvas units Y grows upwards, so yMin is the bottom edge and each caption must end at
        // least 20 units above the card's.
        var card = pause.Find("card")!.rect!.canvasRect;
        foreach (var name in new[] { "btn_set", "btn_help", "btn_language", "btn_rank" })
        {
            var caption = pause.FindDeep(name)!.Find("Text")!.rect!.canvasRect;
            Assert.True(caption.yMin >= card.yMin + 20, $"{name}'s caption reaches {caption.yMin}, the card ends at {card.yMin}");
        }
    }

    [Fact]
    public void The_start_hint_is_centred_and_the_title_band_leaves_the_ball_counters_uncovered()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        // The hand appears some time after the start, so it is awaited; until it exists, the null
        // check counts as not shown.
        Assert.True(g.RunUntil(() => GuideHand.inst?.node.activeInHierarchy ?? false, 600));
        g.Run(5);
        var ui = UIcontroller.inst!;
        float middle = ui.uiCanvas!.size.X / 2;
        var guide = ui.guideUI!;
        foreach (var name in new[] { "tipsPanel", "tips", "track" })
            Assert.Equal(middle, guide.Find(name)!.rect!.canvasRect.center.X, 1);
        var band = guide.Find("band")!.rect!.canvasRect;
        var counters = ui.uiCanvas.node.FindDeep("ballCounter")!;
        Assert.True(counters.activeInHierarchy);
        var overlap = UIMath.Intersect(band, counters.rect!.canvasRect);
        // Compares the area of the overlap, so edges that merely touch, or a sliver from rounding,
        // are accepted.
        Assert.True(overlap.width * overlap.height < 1, $"the band covers {overlap} of the ball counters");
    }

    [Fact]
    public void The_toast_is_solid()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        g.OpenPlay();
        var tip = UIcontroller.inst!.gameTip!;
        tip.showAtion(TextId.TipNoDiamonds);
        // Lets the toast finish appearing before its background is checked for full opacity.
        g.Run(40);
        Assert.True(tip.node.activeInHierarchy);
        Assert.Equal(1f, tip.node.FindDeep("bg")!.GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void The_floating_icons_harbour_stays_inside_its_round_frame()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        g.OpenPlay();
        // The icon may hang under either of two parents, so the second is tried when the first
        // path finds nothing.
        var icon = Runtime.Find("DesktopAndroidSideUnder/floatIcon") ?? DesktopAndroidSide.inst!.node.Find("floatIcon")!;
        Assert.True(g.RunUntil(() => icon.activeInHierarchy, 120));
        var art = icon.Find("art")!;
        var box = PixelRect(art);
        // This half-transparent white is how the wave dashes are recognised among the recorded
        // lines.
        var wave = Color.White.WithAlpha(0.35f);
        var rec = Rec(g);
        int dashes = 0;
        // The dashes of the waves run along; look at them over a few seconds of the clip.
        for (int frame = 0; frame < 240; frame += 8)
        {
            // The calls are read again after each step of 8 frames, giving 30 looks at the moving
            // waves.
            g.Run(8);
            foreach (var c in rec.Calls.Where(c => c.kind == DrawKind.Line && c.color == wave))
            {
                // Only the icon draws this colour near it.
                if (MathF.Abs(c.a.Y - box.center.Y) > box.height) continue;
                if (MathF.Abs(c.a.X - box.center.X) > box.width) continue;
                dashes++;
                foreach (var end in new[] { c.a, c.b })
                    Assert.True(Vector2.Distance(end, box.center) <= box.width / 2 + 1, $"a dash reaches {end}, outside the icon at {box}");
            }
        }
        // Without a single dash found, the loop above would have checked nothing and still passed.
        Assert.True(dashes > 0);
    }
}
