using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>Small helpers for building scene content in code.</summary>
public static class SceneKit
{
    /// <summary>The surface of the field's walls, floor, lifts and channels: no friction, no bounce of its own.</summary>
    public static readonly PhysicsMaterial2D Slick = new("slick") { friction = 0, bounciness = 0 };

    public static Node Make(string name, Node? parent, Vector2 localPos, int layer = 0)
    {
        var n = new Node(name, parent) { localPosition = localPos, layer = layer };
        return n;
    }

    /// <summary>A static box collider covering the world rectangle [x0, x1] × [y0, y1], drawn as a panel.</summary>
    public static Node StaticBox(string name, Node parent, float x0, float y0, float x1, float y1, int layer, Color? color = null, bool trigger = false, int order = 0)
    {
        var n = Make(name, parent, new Vector2((x0 + x1) / 2, (y0 + y1) / 2), layer);
        var box = n.AddComponent<BoxCollider2D>();
        box.size = new Vector2(x1 - x0, y1 - y0);
        box.isTrigger = trigger;
        box.sharedMaterial = Slick;
        if (color.HasValue)
        {
            var sr = n.AddComponent<ShapeRenderer>().Box(new Vector2(x1 - x0, y1 - y0));
            sr.color = color.Value;
            sr.sortingOrder = order;
        }
        return n;
    }

    /// <summary>A static edge between two world points.</summary>
    public static Node StaticEdge(string name, Node parent, Vector2 a, Vector2 b, int layer)
    {
        var n = Make(name, parent, Vector2.Zero, layer);
        var e = n.AddComponent<EdgeCollider2D>();
        e.points = new[] { a, b };
        return n;
    }

    /// <summary>A solid static triangle (corner deflectors), points in world units, counter-clockwise.</summary>
    public static Node StaticTriangle(string name, Node parent, Vector2 a, Vector2 b, Vector2 c, int layer = 10)
    {
        var n = Make(name, parent, Vector2.Zero, layer);
        var pc = n.AddComponent<PolygonCollider2D>();
        pc.points = new[] { a, b, c };
        pc.sharedMaterial = Slick;
        var sr = n.AddComponent<ShapeRenderer>().Polygon(a, b, c);
        sr.color = Color.Hex("#3a4670");
        sr.sortingOrder = 5;
        return n;
    }

    /// <summary>A solid static convex quad, points in world units, counter-clockwise.</summary>
    public static Node StaticQuad(string name, Node parent, Vector2 a, Vector2 b, Vector2 c, Vector2 d, int layer = 10)
    {
        var n = Make(name, parent, Vector2.Zero, layer);
        var pc = n.AddComponent<PolygonCollider2D>();
        pc.points = new[] { a, b, c, d };
        pc.sharedMaterial = Slick;
        var sr = n.AddComponent<ShapeRenderer>().Polygon(a, b, c, d);
        sr.color = Color.Hex("#3a4670");
        sr.sortingOrder = 5;
        return n;
    }

    public static ShapeRenderer Shape(Node n, Color color, int order)
    {
        var sr = n.AddComponent<ShapeRenderer>();
        sr.color = color;
        sr.sortingOrder = order;
        return sr;
    }

    public static TextRenderer Text(Node n, string text, float size, Color color, int order, float outline = 0.035f)
    {
        var t = n.AddComponent<TextRenderer>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.sortingOrder = order;
        t.outlineWidth = outline;
        t.outlineColor = new Color(0.05f, 0.06f, 0.12f, 0.9f);
        return t;
    }
}
