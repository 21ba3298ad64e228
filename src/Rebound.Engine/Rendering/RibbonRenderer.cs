using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// A ribbon through world points (a trail): a strip <see cref="width"/> world units wide whose colour runs from
/// <see cref="startColor"/> at the newest point to <see cref="endColor"/> at the oldest, tinted by
/// <see cref="Renderer.color"/>. Points are added by <see cref="AddPoint(Vector2)"/> or, while
/// <see cref="emitting"/>, from the node's own position each frame once it moved <see cref="minDistance"/>.
/// Points older than <see cref="lifetime"/> seconds, beyond <see cref="maxPoints"/> or beyond
/// <see cref="maxLength"/> world units of ribbon are dropped. Points stay where they were put while the node moves on.
/// </summary>
public sealed class RibbonRenderer : Renderer
{
    public float width = 0.2f;
    /// <summary>Width at the oldest point as a share of <see cref="width"/> (1 = constant width).</summary>
    public float endWidthScale = 1f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public int maxPoints = 64;
    /// <summary>Seconds a point lives; 0 keeps points until they are pushed out.</summary>
    public float lifetime;
    /// <summary>Longest ribbon in world units; 0 for no limit.</summary>
    public float maxLength;
    /// <summary>Shortest step between two recorded points while emitting.</summary>
    public float minDistance = 0.1f;
    public bool emitting;
    /// <summary>Point times use real time instead of game time.</summary>
    public bool useUnscaledTime;

    struct Pt { public Vector2 p; public float t; }

    /// <summary>Oldest first.</summary>
    List<Pt> pts = new(64);
    /// <summary>Where the last point was recorded (kept after it expired, so a resting node records nothing).</summary>
    Vector2 lastRecorded;
    bool hasRecorded;
    Vector2[] verts = new Vector2[128];
    Color[] cols = new Color[128];

    public int PointCount => pts.Count;
    /// <summary>A point by age: 0 is the newest.</summary>
    public Vector2 GetPoint(int indexFromNewest) => pts[pts.Count - 1 - indexFromNewest].p;

    float Now => useUnscaledTime ? Time.unscaledTime : Time.time;

    public void AddPoint(Vector2 world) => AddPoint(world, Now);

    public void AddPoint(Vector2 world, float time)
    {
        pts.Add(new Pt { p = world, t = time });
        lastRecorded = world;
        hasRecorded = true;
        int max = Math.Max(2, maxPoints);
        if (pts.Count > max) pts.RemoveRange(0, pts.Count - max);
        TrimLength();
    }

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        pts.Clear();
        hasRecorded = false;
    }

    /// <summary>Drops the points older than <see cref="lifetime"/> at time <paramref name="now"/>.</summary>
    public void RemoveExpired(float now)
    {
        if (lifetime <= 0) return;
        int k = 0;
        while (k < pts.Count && now - pts[k].t > lifetime) k++;
        if (k > 0) pts.RemoveRange(0, k);
    }

    void TrimLength()
    {
        if (maxLength <= 0 || pts.Count < 2) return;
        float len = 0;
        for (int i = pts.Count - 1; i > 0; i--)
        {
            float seg = Vector2.Distance(pts[i].p, pts[i - 1].p);
            if (len + seg > maxLength)
            {
                // Shorten the last kept segment so the ribbon is exactly maxLength long.
                var tail = pts[i - 1];
                tail.p = Vector2.Lerp(pts[i].p, tail.p, (maxLength - len) / seg);
                pts[i - 1] = tail;
                pts.RemoveRange(0, i - 1);
                return;
            }
            len += seg;
        }
    }

    protected internal override void OnCloned()
    {
        pts = new List<Pt>(Math.Max(2, maxPoints));
        hasRecorded = false;
    }

    protected internal override void OnDisable() => Clear();

    protected internal override void LateUpdate()
    {
        float now = Now;
        if (emitting)
        {
            var p = node.position;
            if (!hasRecorded || Vector2.DistanceSquared(lastRecorded, p) > minDistance * minDistance) AddPoint(p, now);
        }
        RemoveExpired(now);
    }

    public override void Draw(IRenderer r, Camera camera)
    {
        int n = pts.Count;
        if (n < 2) return;
        if (verts.Length < 2 * n) { verts = new Vector2[4 * n]; cols = new Color[4 * n]; }
        var lastDir = new Vector2(0, 1);
        for (int i = 0; i < n; i++)
        {
            // i counts from the newest point.
            int idx = n - 1 - i;
            var p = pts[idx].p;
            var newer = pts[Math.Min(n - 1, idx + 1)].p;
            var older = pts[Math.Max(0, idx - 1)].p;
            var d = newer - older;
            float dl = d.Length();
            var dir = dl > 1e-6f ? d / dl : lastDir;
            lastDir = dir;
            var side = new Vector2(-dir.Y, dir.X);
            float g = i / (float)(n - 1);
            float half = width * (1f + (endWidthScale - 1f) * g) * 0.5f;
            verts[2 * i] = camera.WorldToPixel(p - side * half);
            verts[2 * i + 1] = camera.WorldToPixel(p + side * half);
            var c = Color.Lerp(startColor, endColor, g) * color;
            cols[2 * i] = c;
            cols[2 * i + 1] = c;
        }
        r.FillRibbon(new ReadOnlySpan<Vector2>(verts, 0, 2 * n), new ReadOnlySpan<Color>(cols, 0, 2 * n));
    }
}
