using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>The interface palette: one family of navy panels, a gold accent, blue actions, green and red signals.</summary>
public static class Palette
{
    public static readonly Color Night = Color.Hex("#141a2e");
    public static readonly Color Panel = Color.Hex("#1e2745");
    public static readonly Color PanelLight = Color.Hex("#2b365f");
    public static readonly Color PanelEdge = Color.Hex("#3d4a7a");
    public static readonly Color Scrim = new(0.03f, 0.04f, 0.09f, 0.72f);
    public static readonly Color Gold = Color.Hex("#ffd166");
    public static readonly Color Blue = Color.Hex("#4c6ef5");
    public static readonly Color Green = Color.Hex("#20c997");
    public static readonly Color Danger = Color.Hex("#ff6b6b");
    public static readonly Color Orange = new(0.9019608f, 0.52156866f, 0.05490196f, 1f);
    public static readonly Color Ink = Color.Hex("#f4f6ff");
    public static readonly Color Muted = Color.Hex("#9aa6d6");
    public static readonly Color Shadow = new(0, 0, 0, 0.45f);
    public static readonly Color Gem = Color.Hex("#5ce1ff");
}

/// <summary>The shapes an <see cref="IconGraphic"/> knows how to draw.</summary>
public enum IconKind { Pause, Play, Gear, Gem, Ball, Hand, Check, Close, Question, List, Bomb, Ice, Laser, Dog, Speed, Skip, Globe, Star, Piece }

/// <summary>
/// A small icon drawn from shapes inside the node's rectangle, so every symbol of the interface is our own art.
/// </summary>
public sealed class IconGraphic : Graphic
{
    public IconKind kind;
    /// <summary>Second colour for two-tone icons (the gem's facet, the ball's shine).</summary>
    public Color detail = new(1, 1, 1, 0.55f);

    protected override void Draw(UIDrawContext ctx)
    {
        var r = ctx.localRect;
        if (r.width <= 0 || r.height <= 0) return;
        float s = MathF.Min(r.width, r.height);
        var c = r.center;
        var col = DrawColor(ctx, color);
        var det = DrawColor(ctx, detail);
        var g = ctx.renderer;
        float px = ctx.PixelRect(new Rect(0, 0, 1, 1)).width;
        Vector2 P(float x, float y) => ctx.ToPixel(c + new Vector2(x * s, y * s));
        void Poly(Color k, params ReadOnlySpan<Vector2> pts)
        {
            Span<Vector2> span = stackalloc Vector2[pts.Length];
            for (int i = 0; i < pts.Length; i++) span[i] = c + pts[i] * s;
            ctx.FillLocalPolygon(span, k);
        }
        void Disc(float x, float y, float rad, Color k) => g.FillCircle(P(x, y), rad * s * px, k);
        void Ring(float x, float y, float rad, float w, Color k) => g.StrokeCircle(P(x, y), rad * s * px, w * s * px, k);
        void Bar(float x0, float y0, float x1, float y1, float w, Color k) => g.Line(P(x0, y0), P(x1, y1), w * s * px, k);
        void Box(float x, float y, float w, float h, float rad, Color k)
        {
            var a = P(x - w / 2, y + h / 2);
            var b = P(x + w / 2, y - h / 2);
            var pr = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            g.FillRoundedRect(pr, rad * s * px, k);
        }

        switch (kind)
        {
            case IconKind.Pause:
                Box(-0.17f, 0, 0.18f, 0.62f, 0.05f, col);
                Box(0.17f, 0, 0.18f, 0.62f, 0.05f, col);
                break;
            case IconKind.Play:
                Poly(col, new(-0.22f, 0.32f), new(0.34f, 0), new(-0.22f, -0.32f));
                break;
            case IconKind.Speed:
                Poly(col, new(-0.36f, 0.28f), new(0.02f, 0), new(-0.36f, -0.28f));
                Poly(col, new(0f, 0.28f), new(0.38f, 0), new(0f, -0.28f));
                break;
            case IconKind.Skip:
                Poly(col, new(-0.34f, 0.28f), new(0.14f, 0), new(-0.34f, -0.28f));
                Box(0.24f, 0, 0.12f, 0.56f, 0.03f, col);
                break;
            case IconKind.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    Bar(0.18f * MathF.Cos(a), 0.18f * MathF.Sin(a), 0.42f * MathF.Cos(a), 0.42f * MathF.Sin(a), 0.16f, col);
                }
                // A ring, so the hole shows whatever the icon sits on.
                Ring(0, 0, 0.215f, 0.19f, col);
                break;
            case IconKind.Gem:
                Poly(col, new(-0.4f, 0.12f), new(-0.22f, 0.34f), new(0.22f, 0.34f), new(0.4f, 0.12f), new(0, -0.4f));
                Poly(det, new(-0.22f, 0.34f), new(0, 0.12f), new(-0.4f, 0.12f));
                Poly(det, new(0.04f, 0.34f), new(0.22f, 0.34f), new(0.4f, 0.12f), new(0.12f, 0.12f));
                break;
            case IconKind.Ball:
                Disc(0, 0, 0.4f, col);
                Disc(-0.13f, 0.14f, 0.12f, det);
                break;
            case IconKind.Hand:
                // A pointing hand: palm, raised index finger, two folded fingers and the thumb.
                Box(0.02f, -0.16f, 0.46f, 0.42f, 0.14f, col);
                Box(-0.06f, 0.16f, 0.15f, 0.5f, 0.075f, col);
                Box(0.1f, 0.0f, 0.13f, 0.22f, 0.06f, col);
                Box(0.22f, -0.04f, 0.12f, 0.2f, 0.06f, col);
                Box(-0.24f, -0.1f, 0.14f, 0.26f, 0.07f, col);
                Disc(-0.06f, 0.42f, 0.09f, det);
                break;
            case IconKind.Check:
                Bar(-0.3f, 0.02f, -0.08f, -0.22f, 0.13f, col);
                Bar(-0.08f, -0.22f, 0.32f, 0.26f, 0.13f, col);
                break;
            case IconKind.Close:
                Bar(-0.26f, 0.26f, 0.26f, -0.26f, 0.12f, col);
                Bar(-0.26f, -0.26f, 0.26f, 0.26f, 0.12f, col);
                break;
            case IconKind.Question:
            {
                // The hook: an open arc from the left, over the top and round to the bottom of its circle, drawn
                // as one band so it has no seams; then the stem and the dot, all with round ends.
                const int steps = 28;
                const float cx = 0, cy = 0.13f, rad = 0.19f, w = 0.12f;
                float a0 = 205 * MathF.PI / 180, a1 = -90 * MathF.PI / 180;
                Span<Vector2> band = stackalloc Vector2[(steps + 1) * 2];
                Span<Color> tint = stackalloc Color[(steps + 1) * 2];
                for (int i = 0; i <= steps; i++)
                {
                    float a = a0 + (a1 - a0) * i / steps;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    band[2 * i] = P(cx + dir.X * (rad + w / 2), cy + dir.Y * (rad + w / 2));
                    band[2 * i + 1] = P(cx + dir.X * (rad - w / 2), cy + dir.Y * (rad - w / 2));
                    tint[2 * i] = tint[2 * i + 1] = col;
                }
                g.FillTriangleStrip(band, tint);
                Disc(cx + rad * MathF.Cos(a0), cy + rad * MathF.Sin(a0), w / 2, col);
                Bar(0, cy - rad, 0, -0.15f, w, col);
                Disc(0, -0.15f, w / 2, col);
                Disc(0, -0.33f, 0.075f, col);
                break;
            }
            case IconKind.List:
                for (int i = 0; i < 3; i++)
                {
                    float y = 0.24f - i * 0.24f;
                    Disc(-0.28f, y, 0.06f, col);
                    Box(0.08f, y, 0.5f, 0.11f, 0.05f, col);
                }
                break;
            case IconKind.Bomb:
                Disc(-0.04f, -0.08f, 0.32f, col);
                Bar(0.14f, 0.16f, 0.3f, 0.34f, 0.1f, col);
                Disc(0.34f, 0.38f, 0.08f, DrawColor(ctx, Palette.Gold));
                Disc(-0.14f, 0.04f, 0.08f, det);
                break;
            case IconKind.Ice:
                for (int i = 0; i < 3; i++)
                {
                    float a = i * MathF.PI / 3;
                    Bar(-0.4f * MathF.Cos(a), -0.4f * MathF.Sin(a), 0.4f * MathF.Cos(a), 0.4f * MathF.Sin(a), 0.09f, col);
                }
                Disc(0, 0, 0.1f, col);
                break;
            case IconKind.Laser:
                Poly(col, new(0.1f, 0.42f), new(-0.24f, -0.04f), new(0.06f, 0.06f));
                Poly(col, new(-0.06f, -0.06f), new(0.24f, 0.04f), new(-0.1f, -0.42f));
                break;
            case IconKind.Dog:
                Box(0, -0.06f, 0.5f, 0.44f, 0.16f, col);
                Poly(col, new(-0.25f, 0.1f), new(-0.2f, 0.4f), new(-0.04f, 0.14f));
                Poly(col, new(0.25f, 0.1f), new(0.2f, 0.4f), new(0.04f, 0.14f));
                Disc(-0.1f, -0.02f, 0.05f, DrawColor(ctx, Palette.Night));
                Disc(0.1f, -0.02f, 0.05f, DrawColor(ctx, Palette.Night));
                Disc(0, -0.16f, 0.06f, DrawColor(ctx, Palette.Night));
                break;
            case IconKind.Globe:
                Ring(0, 0, 0.36f, 0.08f, col);
                Bar(-0.36f, 0, 0.36f, 0, 0.07f, col);
                Bar(0, -0.36f, 0, 0.36f, 0.07f, col);
                Ring(0, 0, 0.18f, 0.06f, col);
                break;
            case IconKind.Piece:
                // A skin piece: a broken shard with one lit facet.
                Poly(col, new(-0.08f, 0.42f), new(0.3f, 0.14f), new(0.16f, -0.4f), new(-0.3f, -0.16f));
                Poly(det, new(-0.08f, 0.42f), new(0.3f, 0.14f), new(0.02f, 0.04f));
                break;
            case IconKind.Star:
            {
                Span<Vector2> pts = stackalloc Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float a = MathF.PI / 2 + i * MathF.PI / 5;
                    float rad = i % 2 == 0 ? 0.42f : 0.18f;
                    pts[i] = new Vector2(rad * MathF.Cos(a), rad * MathF.Sin(a));
                }
                // Not convex: five points around a centre.
                for (int i = 0; i < 10; i += 2)
                    Poly(col, pts[(i + 9) % 10], pts[i], pts[(i + 1) % 10], Vector2.Zero);
                break;
            }
        }
    }
}

/// <summary>Builders for the widgets every screen shares, so the screens look like one game.</summary>
public static class UiKit
{
    /// <summary>A rounded panel with a thin edge.</summary>
    public static Image Panel(string name, Node parent, Vector2 size, Vector2 pos, Color? color = null, float radius = 48)
    {
        var img = UI.CreateImage(name, parent, size, pos, color ?? Palette.Panel);
        img.cornerRadius = radius;
        img.outlineWidth = 3;
        img.outlineColor = Palette.PanelEdge;
        return img;
    }

    /// <summary>A label that never catches the pointer and shrinks to fit its box.</summary>
    public static Label Text(string name, Node parent, Vector2 size, Vector2 pos, string text, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var l = UI.CreateLabel(name, parent, size, pos, text, fontSize, align);
        l.color = color;
        l.raycastTarget = false;
        l.bestFit = true;
        l.bestFitMinSize = fontSize * 0.5f;
        l.wordWrap = false;
        if (bold)
        {
            l.outlineWidth = 3;
            l.outlineColor = new Color(0, 0, 0, 0.35f);
        }
        return l;
    }

    /// <summary>A rounded button with a "Text" label child; pressing darkens and shrinks it.</summary>
    public static Button Button(string name, Node parent, Vector2 size, Vector2 pos, Color color, string text, float fontSize, float radius = -1)
    {
        var b = UI.CreateButton(name, parent, size, pos, color, text, fontSize);
        var img = (Image)b.targetGraphic!;
        img.cornerRadius = radius < 0 ? size.Y / 2 : radius;
        b.pressedColor = new Color(0.72f, 0.72f, 0.78f, 1);
        var l = b.node.Find("Text")?.GetComponent<Label>();
        if (l != null)
        {
            l.color = Palette.Ink;
            l.bestFit = true;
            l.bestFitMinSize = fontSize * 0.5f;
            l.wordWrap = false;
            l.node.rect!.Stretch(24, 0, 24, 0);
        }
        return b;
    }

    /// <summary>A rounded-square icon button; its icon is the child "Image".</summary>
    public static Button IconButton(string name, Node parent, float size, Vector2 pos, Color color, IconKind icon, Color? iconColor = null)
    {
        var b = UI.CreateButton(name, parent, new Vector2(size, size), pos, color);
        var img = (Image)b.targetGraphic!;
        img.cornerRadius = size * 0.3f;
        img.outlineWidth = 3;
        img.outlineColor = new Color(1, 1, 1, 0.12f);
        b.pressedColor = new Color(0.72f, 0.72f, 0.78f, 1);
        Icon("Image", b.node, size * 0.62f, Vector2.Zero, icon, iconColor ?? Palette.Ink);
        return b;
    }

    /// <summary>An icon node; it never catches the pointer.</summary>
    public static IconGraphic Icon(string name, Node parent, float size, Vector2 pos, IconKind kind, Color color)
    {
        var n = UI.CreateNode(name, parent, new Vector2(size, size), pos);
        var g = new IconGraphic { kind = kind, color = color, raycastTarget = false };
        n.AddComponent(g);
        return g;
    }

    /// <summary>A full-screen dimming layer that catches the pointer (modal screens).</summary>
    public static Image Scrim(Node parent, string name = "scrim")
    {
        var s = UI.CreateImage(name, parent, Vector2.Zero, Vector2.Zero, Palette.Scrim);
        s.node.rect!.Stretch();
        return s;
    }

    /// <summary>Adds a text binder to a screen node (after its children are built).</summary>
    public static LocalizedText Binder(Node screen)
    {
        var b = new LocalizedText();
        screen.AddComponent(b);
        return b;
    }

    /// <summary>
    /// The card of a modal screen: a dimming layer, the card panel, a ribbon across its top edge with an icon,
    /// the title on the ribbon ("card/titleTxt"), and with <paramref name="close"/> a close button
    /// ("card/btn_Close") at the top right.
    /// </summary>
    public static (Node card, Label title) ModalCard(Node screen, Vector2 size, Vector2 pos, float ribbonWidth, IconKind icon,
        float titleSize, bool close, float iconSize = 72)
    {
        Scrim(screen);
        var card = Panel("card", screen, size, pos, Palette.Panel, 60).node;
        float ribbonY = size.Y / 2 - 20;
        var ribbon = Panel("ribbon", card, new Vector2(ribbonWidth, 130), new Vector2(0, ribbonY), Palette.Blue, 65);
        ribbon.raycastTarget = false;
        Icon("icon", ribbon.node, iconSize, new Vector2(-(ribbonWidth / 2 - 80), 0), icon, Palette.Ink);
        var title = Text("titleTxt", card, new Vector2(ribbonWidth - 180, 110), new Vector2(30, ribbonY), "", titleSize, Palette.Ink, bold: true);
        if (close) IconButton("btn_Close", card, 104, new Vector2(size.X / 2 - 70, size.Y / 2 - 60), Palette.Danger, IconKind.Close);
        return (card, title);
    }

    /// <summary>A hidden full-canvas root for one screen; build its children, then show it.</summary>
    public static Node Screen(string name, Node parent)
    {
        var n = new Node(name, parent);
        n.SetActive(false);
        n.rect = new RectTransform(n);
        n.rect.Stretch();
        return n;
    }
}
