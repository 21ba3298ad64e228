/*
 * Supplies the colours and the label, panel and button builders of the ad screens, together with
 * two graphics drawn by code. The builders create engine widgets and only adjust their look, so
 * callers still place them and add click listeners. CrossIcon is the mark on CloseButton. PromoArt
 * advances its clock in Update, and Draw then works out the card's pixel rectangle and corner
 * radius, clips to it and lets DrawClip paint one of two scenes. Each scene is computed from the
 * clock alone, so the same t and card size give the same picture.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>The palette and small widget helpers shared by the ad screens and the game-over screen.</summary>
public static class AdsKit
{
    public static readonly Color Navy = Color.Hex("#141a2e");
    public static readonly Color NavyLight = Color.Hex("#1f2742");
    public static readonly Color NavyLine = Color.Hex("#34406a");
    public static readonly Color Gold = Color.Hex("#ffd166");
    public static readonly Color Blue = Color.Hex("#4c6ef5");
    public static readonly Color Green = Color.Hex("#20c997");
    public static readonly Color Red = Color.Hex("#ff6b6b");
    public static readonly Color Ink = Color.Hex("#f4f6ff");
    public static readonly Color Muted = Color.Hex("#9aa6d6");

    /// <summary>
    /// Gives an empty string when there is no data manager, so widgets can be built without one.
    /// The text is looked up once per call; a label made from it does not follow a later language
    /// change by itself.
    /// </summary>
    public static string Txt(int id) => GameDataMgr.getInst()?.getLanguageTxt(id) ?? "";

    public static Image Panel(string name, Node parent, Vector2 size, Vector2 pos, Color color, float radius = 36)
    {
        var img = UI.CreateImage(name, parent, size, pos, color);
        img.cornerRadius = radius;
        return img;
    }

    public static Label Text(string name, Node parent, Vector2 size, Vector2 pos, string text, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = UI.CreateLabel(name, parent, size, pos, text, fontSize, align);
        l.color = color;
        l.raycastTarget = false;
        // Lets the text shrink to fit its box, but not below half the requested size: 46 may go
        // down to 23.
        l.bestFit = true;
        l.bestFitMinSize = fontSize * 0.5f;
        return l;
    }

    public static Button PillButton(string name, Node parent, Vector2 size, Vector2 pos, Color color, string text, float fontSize = 46)
    {
        var b = UI.CreateButton(name, parent, size, pos, color, text, fontSize);
        var img = (Image)b.targetGraphic!;
        // Half the height as radius turns the ends into half circles, for example 50 on a button
        // 100 high.
        img.cornerRadius = size.Y / 2;
        // The true argument also finds a label on an inactive node; a button without a label just
        // skips the text styling.
        var label = b.node.GetComponentInChildren<Label>(true);
        if (label != null)
        {
            label.color = Ink;
            label.bestFit = true;
            label.bestFitMinSize = fontSize * 0.5f;
            label.raycastTarget = false;
        }
        return b;
    }

    /// <summary>A round close button with a drawn cross.</summary>
    public static Button CloseButton(string name, Node parent, float size, Vector2 pos)
    {
        var b = UI.CreateButton(name, parent, new Vector2(size, size), pos, new Color(1, 1, 1, 0.16f));
        ((Image)b.targetGraphic!).circle = true;
        // The cross takes 42 per cent of the button's size, so it scales with it and stays well
        // inside the circle.
        var cross = UI.CreateNode("cross", b.node, new Vector2(size * 0.42f, size * 0.42f), Vector2.Zero);
        var g = cross.AddComponent<CrossIcon>();
        g.color = Ink;
        g.raycastTarget = false;
        return b;
    }

    /// <summary>A small rounded "Ad" tag.</summary>
    public static void AdTag(Node parent, Vector2 pos)
    {
        var tag = Panel("adTag", parent, new Vector2(96, 48), pos, Gold, 12);
        tag.raycastTarget = false;
        Text("text", tag.node, new Vector2(90, 44), Vector2.Zero, Txt(TextId.AdSponsored), 30, Navy);
    }
}

/// <summary>A cross drawn with two strokes (close buttons).</summary>
public sealed class CrossIcon : Graphic
{
    /// <summary>
    /// Stroke width as a fraction of the icon's width, not in pixels.
    /// </summary>
    public float thickness = 0.16f;

    protected override void Draw(UIDrawContext ctx)
    {
        var r = ctx.localRect;
        var c = DrawColor(ctx, color);
        // Converts the stroke to pixels with a floor of 2, so a small cross stays visible: 42 wide
        // at scale 0.5 gives 3.36, while 20 wide gives 1.6 and is raised to 2.
        float t = MathF.Max(2, r.width * thickness * ctx.scaleX);
        ctx.renderer.Line(ctx.ToPixel(new Vector2(r.xMin, r.yMin)), ctx.ToPixel(new Vector2(r.xMax, r.yMax)), t, c);
        ctx.renderer.Line(ctx.ToPixel(new Vector2(r.xMin, r.yMax)), ctx.ToPixel(new Vector2(r.xMax, r.yMin)), t, c);
    }
}

/// <summary>
/// The made-up games the desktop stand-in advertises, drawn with shapes and animated by <see cref="t"/>:
/// style 0 is a night orchard of glowing fruit, style 1 a harbour of stacked pebbles and a bobbing boat.
/// </summary>
public sealed class PromoArt : Graphic
{
    /// <summary>
    /// 0 selects the orchard; any other value draws the harbour.
    /// </summary>
    public int style;
    /// <summary>Clip time in seconds.</summary>
    public float t;
    /// <summary>
    /// When false, t stays where it is and the picture stands still.
    /// </summary>
    public bool animate = true;
    public float radius = 28;

    protected override void Update()
    {
        // Unscaled time keeps the clip moving while the game is frozen with a time scale of 0.
        if (animate) t += Time.unscaledDeltaTime;
    }

    protected override void Draw(UIDrawContext ctx)
    {
        var r = ctx.localRect;
        var px = ctx.PixelRect(r);
        var rd = ctx.renderer;
        float s = ctx.scaleX;
        // Scaled to pixels and capped at half the shorter side, so that opposite corners cannot
        // overlap: radius 28 at scale 2 is 56, but a card 80 pixels high limits it to 40.
        float rad = MathF.Min(radius * s, MathF.Min(px.width, px.height) / 2);
        // Nothing of the clip leaves its card: the comet, the stars and the waves are cut at its edges.
        rd.PushClip(px);
        // The clip is the plain rectangle, so it does not cut the rounded corners; DrawClip keeps
        // stars and wave dashes out of those with Inset.
        DrawClip(ctx, px, rd, s, rad);
        rd.PopClip();
    }

    /// <summary>
    /// Positions are fractions of px with y growing downwards, and s scales strokes and small dots.
    /// Later shapes cover earlier ones, so the order of the calls is the depth order.
    /// </summary>
    void DrawClip(UIDrawContext ctx, Rect px, IRenderer rd, float s, float rad)
    {
        if (style == 0)
        {
            rd.FillRoundedRect(px, rad, DrawColor(ctx, Color.Hex("#1b1446")));
            var inner = new Rect(px.x, px.y + px.height * 0.55f, px.width, px.height * 0.45f);
            rd.FillRoundedRect(inner, rad, DrawColor(ctx, Color.Hex("#2b1f6b")));
            // Twinkling stars.
            for (int i = 0; i < 14; i++)
            {
                // Kept off the rounded corners.
                float fx = 0.08f + 0.84f * Hash(i * 3 + 1), fy = 0.06f + 0.44f * Hash(i * 7 + 2);
                // Swings between 0 and 1, with i shifting the phase so the stars do not blink
                // together.
                float tw = 0.5f + 0.5f * MathF.Sin(t * 3 + i);
                float sx = px.x + fx * px.width, sy = px.y + fy * px.height;
                if (sx < px.x + Inset(px, rad, sy) + 4 || sx > px.xMax - Inset(px, rad, sy) - 4) continue;
                rd.FillCircle(new Vector2(sx, sy), MathF.Max(1.5f, 5 * s * (0.5f + tw)), DrawColor(ctx, new Color(1, 1, 0.85f, 0.4f + 0.6f * tw)));
            }
            // A tree with fruit that swell and glow.
            var trunkTop = new Vector2(px.center.X, px.y + px.height * 0.45f);
            rd.Line(new Vector2(px.center.X, px.yMax - px.height * 0.1f), trunkTop, MathF.Max(3, 26 * s), DrawColor(ctx, Color.Hex("#6b4f2a")));
            rd.FillCircle(trunkTop, px.width * 0.27f, DrawColor(ctx, Color.Hex("#1f7a5a")));
            var fruit = Fruit;
            for (int i = 0; i < 7; i++)
            {
                // Seven fruits 0.9 radians apart span 5.4, which leaves about 0.88 to close the
                // circle, so the ring looks even. It turns once in roughly 10.5 seconds.
                float a = i * 0.9f + t * 0.6f;
                var p = trunkTop + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.8f) * px.width * 0.18f;
                float pulse = 1 + 0.25f * MathF.Sin(t * 4 + i * 1.3f);
                var c = fruit[i % fruit.Length];
                // The halo is 1.6 times the fruit's radius at quarter opacity and must be drawn
                // before the fruit to lie behind it.
                rd.FillCircle(p, px.width * 0.05f * pulse * 1.6f, DrawColor(ctx, new Color(c.r, c.g, c.b, 0.25f)));
                rd.FillCircle(p, px.width * 0.05f * pulse, DrawColor(ctx, c));
            }
            // A comet crossing the sky.
            float cx = px.x + ((t * 0.35f) % 1.2f - 0.1f) * px.width;
            // cx runs from 10 per cent left of the card to 10 per cent right of it in 1.2 / 0.35,
            // about 3.4 seconds, so the head jumps back while out of view.
            var head = new Vector2(cx, px.y + px.height * 0.12f);
            rd.Line(head - new Vector2(px.width * 0.12f, -px.height * 0.04f), head, MathF.Max(2, 8 * s), DrawColor(ctx, new Color(1, 1, 1, 0.5f)));
            rd.FillCircle(head, MathF.Max(2, 9 * s), DrawColor(ctx, Color.White));
        }
        else
        {
            rd.FillRoundedRect(px, rad, DrawColor(ctx, Color.Hex("#7cc6f2")));
            var sea = new Rect(px.x, px.y + px.height * 0.58f, px.width, px.height * 0.42f);
            rd.FillRoundedRect(sea, rad, DrawColor(ctx, Color.Hex("#1c6ea4")));
            rd.FillCircle(new Vector2(px.x + px.width * 0.8f, px.y + px.height * 0.2f), px.width * 0.08f, DrawColor(ctx, Color.Hex("#ffd166")));
            // Pebbles stacked into a pier, one more popping in every second.
            int shown = 3 + (int)(t % 6);
            for (int i = 0; i < shown; i++)
            {
                float bx = px.x + px.width * (0.1f + 0.09f * i);
                float by = px.y + px.height * 0.6f - (i % 2) * px.height * 0.03f;
                rd.FillCircle(new Vector2(bx, by), px.width * 0.055f, DrawColor(ctx, i % 2 == 0 ? Color.Hex("#c9c3b6") : Color.Hex("#a39c8c")));
            }
            // A boat bobbing on the waves.
            float bob = MathF.Sin(t * 2.2f) * px.height * 0.02f;
            // Mast and sail are placed from this point too, so the whole boat bobs together.
            var hullC = new Vector2(px.x + px.width * 0.72f, px.y + px.height * 0.66f + bob);
            rd.FillRoundedRect(Rect.FromCenter(hullC, new Vector2(px.width * 0.28f, px.height * 0.07f)), px.height * 0.03f, DrawColor(ctx, Color.Hex("#ff6b6b")));
            rd.Line(hullC, hullC - new Vector2(0, px.height * 0.22f), MathF.Max(2, 6 * s), DrawColor(ctx, Color.Hex("#f4f6ff")));
            Span<Vector2> sail = stackalloc Vector2[3];
            sail[0] = hullC - new Vector2(0, px.height * 0.22f);
            sail[1] = hullC - new Vector2(0, px.height * 0.05f);
            sail[2] = hullC + new Vector2(px.width * 0.12f, -px.height * 0.05f);
            rd.FillPolygon(sail, DrawColor(ctx, Color.Hex("#f4f6ff")));
            for (int w = 0; w < 4; w++)
            {
                float wy = px.y + px.height * (0.75f + 0.06f * w);
                // The shift wraps at a quarter of the width, which is also the dash spacing, so
                // the wrap is not seen as a jump. Starting the loop one spacing to the left lets
                // dashes slide in from the edge.
                float off = (t * 40 * s + w * 30) % (px.width * 0.25f);
                // Each dash is cut to the card's shape (its rounded corners too); a dash left with nothing is skipped.
                float inset = Inset(px, rad, wy) + 6;
                for (float x = px.x - px.width * 0.25f + off; x < px.xMax - 10; x += px.width * 0.25f)
                {
                    float x0 = MathF.Max(px.x + inset, x), x1 = MathF.Min(px.xMax - inset, x + px.width * 0.1f);
                    if (x1 - x0 < 2) continue;
                    rd.Line(new Vector2(x0, wy), new Vector2(x1, wy), MathF.Max(1.5f, 4 * s), DrawColor(ctx, new Color(1, 1, 1, 0.35f)));
                }
            }
        }
    }

    /// <summary>How far in from each side the card's rounded outline is at a height (pixels).</summary>
    static float Inset(Rect px, float rad, float y)
    {
        float d = MathF.Min(y - px.y, px.yMax - y);
        if (d >= rad) return 0;
        if (d <= 0) return rad;
        // k is the height above or below the corner circle's centre. With rad 40 and y 16 pixels
        // from the edge, k = 24, the root is 32 and the inset is 8.
        float k = rad - d;
        return rad - MathF.Sqrt(MathF.Max(0, rad * rad - k * k));
    }

    static readonly Color[] Fruit = { Color.Hex("#ffd166"), Color.Hex("#ff6b6b"), Color.Hex("#20c997"), Color.Hex("#ff9f43"), Color.Hex("#a78bfa") };

    static float Hash(int i)
    {
        // Mixes the index into a repeatable value from 0 to 1, relying on uint multiplication
        // wrapping round. The same index gives the same number in every frame, which keeps the
        // stars in place.
        uint x = (uint)i * 2654435761u;
        x ^= x >> 13;
        x *= 1274126177u;
        return (x & 0xffff) / 65535f;
    }
}
