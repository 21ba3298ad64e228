using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Rebound.Engine;

/// <summary>A circle; its radius grows with the largest of the node's world scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radiusValue = 0.5f;

    /// <summary>Radius in the node's local units.</summary>
    public float radius
    {
        get => radiusValue;
        set
        {
            value = MathF.Max(value, 0.0001f);
            if (radiusValue != value) { radiusValue = value; ShapeChanged(); }
        }
    }

    internal override void CreateShapes(in Matrix3x2 m, float radiusScale, List<Shape> into)
    {
        var c = Vector2.Transform(offset, m);
        into.Add(new CircleShape(MathF.Max(radiusValue * radiusScale, 0.0001f), 1f) { Position = A(c) });
    }

    internal override bool UpdateShapes(in Matrix3x2 m, float radiusScale)
    {
        if (fixtures.Count != 1 || fixtures[0].Shape is not CircleShape cs) return false;
        cs.Radius = MathF.Max(radiusValue * radiusScale, 0.0001f);
        cs.Position = A(Vector2.Transform(offset, m));
        return true;
    }
}

/// <summary>A box of <see cref="size"/> centred on the node (plus <see cref="Collider2D.offset"/>),
/// optionally with rounded edges of <see cref="edgeRadius"/> around it.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 sizeValue = Vector2.One;
    float edgeRadiusValue;

    public Vector2 size
    {
        get => sizeValue;
        set
        {
            value = new Vector2(MathF.Max(MathF.Abs(value.X), 0.0001f), MathF.Max(MathF.Abs(value.Y), 0.0001f));
            if (sizeValue != value) { sizeValue = value; ShapeChanged(); }
        }
    }

    /// <summary>Rounds the box: its outline lies this far outside <see cref="size"/>.</summary>
    public float edgeRadius
    {
        get => edgeRadiusValue;
        set
        {
            value = MathF.Max(value, 0);
            if (edgeRadiusValue != value) { edgeRadiusValue = value; ShapeChanged(); }
        }
    }

    Vertices Corners(in Matrix3x2 m)
    {
        var h = sizeValue * 0.5f;
        var o = offset;
        var v = new Vertices(4)
        {
            A(Vector2.Transform(o + new Vector2(-h.X, -h.Y), m)),
            A(Vector2.Transform(o + new Vector2(h.X, -h.Y), m)),
            A(Vector2.Transform(o + new Vector2(h.X, h.Y), m)),
            A(Vector2.Transform(o + new Vector2(-h.X, h.Y), m)),
        };
        if (!v.IsCounterClockWise()) v.Reverse();
        return v;
    }

    internal override void CreateShapes(in Matrix3x2 m, float radiusScale, List<Shape> into)
    {
        var shape = new PolygonShape(Corners(m), 1f);
        if (edgeRadiusValue > 0) shape.Radius = Settings.PolygonRadius + edgeRadiusValue * radiusScale;
        into.Add(shape);
    }

    internal override bool UpdateShapes(in Matrix3x2 m, float radiusScale)
    {
        if (fixtures.Count != 1 || fixtures[0].Shape is not PolygonShape ps) return false;
        ps.Vertices = Corners(m);
        ps.Radius = Settings.PolygonRadius + edgeRadiusValue * radiusScale;
        return true;
    }
}

/// <summary>
/// A polygon from <see cref="points"/> (node-local, either winding). Convex outlines of up to eight corners are one
/// shape; concave or larger outlines are split into convex pieces that act as one collider.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] pointsValue =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>The outline in the node's local units. Assign a new array to change it.</summary>
    public Vector2[] points
    {
        get => pointsValue;
        set
        {
            if (value == null || value.Length < 3) throw new ArgumentException("a polygon needs at least three points", nameof(value));
            pointsValue = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    List<Vertices> Pieces(in Matrix3x2 m)
    {
        var o = offset;
        var outline = new Vertices(pointsValue.Length);
        foreach (var p in pointsValue) outline.Add(A(Vector2.Transform(o + p, m)));
        if (!outline.IsCounterClockWise()) outline.Reverse();
        if (outline.Count <= Settings.MaxPolygonVertices && outline.IsConvex())
            return new List<Vertices> { outline };
        return Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
    }

    internal override void CreateShapes(in Matrix3x2 m, float radiusScale, List<Shape> into)
    {
        foreach (var piece in Pieces(m))
            if (piece.Count >= 3) into.Add(new PolygonShape(piece, 1f));
    }

    internal override bool UpdateShapes(in Matrix3x2 m, float radiusScale)
    {
        var pieces = Pieces(m);
        if (pieces.Count != fixtures.Count) return false;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Count < 3 || fixtures[i].Shape is not PolygonShape) return false;
        }
        for (int i = 0; i < pieces.Count; i++) ((PolygonShape)fixtures[i].Shape).Vertices = pieces[i];
        return true;
    }
}

/// <summary>An open chain of line segments through <see cref="points"/> (node-local). Edges have no inside:
/// things collide with them from either side.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    Vector2[] pointsValue = { new(-0.5f, 0), new(0.5f, 0) };

    public Vector2[] points
    {
        get => pointsValue;
        set
        {
            if (value == null || value.Length < 2) throw new ArgumentException("an edge needs at least two points", nameof(value));
            pointsValue = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int edgeCount => pointsValue.Length - 1;

    internal override void CreateShapes(in Matrix3x2 m, float radiusScale, List<Shape> into)
    {
        var o = offset;
        if (pointsValue.Length == 2)
        {
            into.Add(new EdgeShape(A(Vector2.Transform(o + pointsValue[0], m)), A(Vector2.Transform(o + pointsValue[1], m))));
            return;
        }
        var v = new Vertices(pointsValue.Length);
        foreach (var p in pointsValue) v.Add(A(Vector2.Transform(o + p, m)));
        into.Add(new ChainShape(v, false));
    }
}
