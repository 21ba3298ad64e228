/*
 * Answers ray, segment and point queries against the physics world and turns fixture reports into
 * collider hits. Each public query stores its parameters in shared statics, brings the world up to
 * date, then lets the library call the cached callbacks, which filter by layer and trigger and
 * write the result back to the statics. Ray queries go through RunRay, and the multi-hit ones add
 * merging and sorting in CollectAll. Because that state is shared, one query has to finish before
 * another starts.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Rebound.Engine;

public static partial class Physics2D
{
    // Query state lives in statics and the callbacks are cached, so a query allocates nothing of its own.
    static int qMask;
    static bool qTriggers;
    static bool qAll;
    static Vector2 qOrigin, qDir;
    static float qLength;
    static AVec qPoint;
    static RaycastHit2D qBest;
    static readonly List<RaycastHit2D> qHits = new();
    static readonly RayCastReportFixtureDelegate rayCallback = OnRayHit;
    static readonly QueryReportFixtureDelegate pointCallback = OnPointOverlap;
    static Collider2D? qPointHit;

    const float LongRay = 100000f;

    /// <summary>
    /// The layer selects one bit of the mask: a collider on layer 2 fails DefaultRaycastLayers,
    /// whose bit 2 is clear.
    /// </summary>
    static bool Accept(Collider2D c) =>
        (qMask & (1 << (c.nodeRef!.layer & 31))) != 0 && (qTriggers || !c.isTrigger);

    static void PrepareQuery()
    {
        // With syncing off, newly enabled colliders are still attached, but moved nodes are tested
        // at their bodies' old poses.
        if (autoSyncTransforms) SyncTransforms();
        else FlushPending();
    }

    /// <summary>The nearest collider on a layer of <paramref name="layerMask"/> along the ray, or no hit.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        qAll = false;
        // Must be cleared before RunRay, since both callbacks compare new hits with it.
        qBest = default;
        if (!RunRay(origin, direction, distance, layerMask)) return default;
        return qBest;
    }

    /// <summary>Every collider along the ray, nearest first (each collider once).</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        CollectAll(origin, direction, distance, layerMask);
        return qHits.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into <paramref name="results"/>; returns how many were written (the nearest ones).</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        CollectAll(origin, direction, distance, layerMask);
        // With 5 hits and room for 2, the two nearest are written; with fewer hits than room, the
        // remaining elements keep their old contents.
        int n = Math.Min(results.Length, qHits.Count);
        for (int i = 0; i < n; i++) results[i] = qHits[i];
        return n;
    }

    /// <summary>The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        // Equal endpoints give a zero direction, which RunRay rejects, so the result is no hit.
        return Raycast(start, d, d.Length(), layerMask);
    }

    /// <summary>A collider on a layer of <paramref name="layerMask"/> that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        PrepareQuery();
        qMask = layerMask;
        qTriggers = queriesHitTriggers;
        qPoint = new AVec(point.X, point.Y);
        qPointHit = null;
        var box = new AABB(new AVec(point.X - 0.001f, point.Y - 0.001f), new AVec(point.X + 0.001f, point.Y + 0.001f));
        world.QueryAABB(pointCallback, ref box);
        var hit = qPointHit;
        qPointHit = null;
        return hit;
    }

    static void CollectAll(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        qAll = true;
        // Cleared before RunRay can reject its input, so a rejected ray yields an empty list and
        // not the previous query's hits.
        qHits.Clear();
        if (!RunRay(origin, direction, distance, layerMask)) return;
        // Nearest first; ties by creation order so results repeat exactly.
        for (int i = 1; i < qHits.Count; i++)
        {
            // Insertion sort in place: distances 5 (id 3), 2, 5 (id 1) become 2, 5 (id 1), 5 (id
            // 3).
            var h = qHits[i];
            int j = i - 1;
            while (j >= 0 && (qHits[j].distance > h.distance || (qHits[j].distance == h.distance && qHits[j].collider!.id > h.collider!.id)))
            {
                qHits[j + 1] = qHits[j];
                j--;
            }
            qHits[j + 1] = h;
        }
    }

    static bool RunRay(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        float len = direction.Length();
        if (len <= 0 || float.IsNaN(len) || distance < 0 || float.IsNaN(distance)) return false;
        PrepareQuery();
        qMask = layerMask;
        qTriggers = queriesHitTriggers;
        qOrigin = origin;
        // Normalized so that distance counts world units: direction (3, 4) with distance 10
        // becomes (0.6, 0.8) and ends at origin + (6, 8).
        qDir = direction / len;
        qLength = float.IsPositiveInfinity(distance) || distance > LongRay ? LongRay : distance;
        if (queriesStartInColliders) StartInside(origin);
        // A zero-length ray tests only its start point. In nearest mode a collider found around
        // the origin ends the search, as nothing can beat distance 0.
        if (qLength > 0 && (qAll || qBest.collider == null))
        {
            var end = origin + qDir * qLength;
            world.RayCast(rayCallback, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        }
        return true;
    }

    static void StartInside(Vector2 origin)
    {
        qPoint = new AVec(origin.X, origin.Y);
        var box = new AABB(new AVec(origin.X - 0.001f, origin.Y - 0.001f), new AVec(origin.X + 0.001f, origin.Y + 0.001f));
        qPointHit = null;
        insideForRay = true;
        world.QueryAABB(pointCallback, ref box);
        insideForRay = false;
        qPointHit = null;
    }

    /// <summary>
    /// Tells OnPointOverlap whether to record ray hits at distance 0 or a plain point result.
    /// </summary>
    static bool insideForRay;

    static bool OnPointOverlap(Fixture f)
    {
        if (f.Tag is not Collider2D c || !Accept(c)) return true;
        // The box query only finds candidates near the point; this exact shape test decides.
        if (!f.TestPoint(ref qPoint)) return true;
        if (!insideForRay)
        {
            // The lowest id wins, so the answer does not depend on the order in which the library
            // visits fixtures.
            if (qPointHit == null || c.id < qPointHit.id) qPointHit = c;
            return true;
        }
        // No surface is crossed at the start, so the normal simply points back along the ray.
        var hit = new RaycastHit2D { collider = c, point = qOrigin, normal = -qDir, distance = 0, fraction = 0 };
        if (qAll) AddHit(hit);
        else if (qBest.collider == null || c.id < qBest.collider.id) qBest = hit;
        return true;
    }

    static float OnRayHit(Fixture f, AVec point, AVec normal, float fraction)
    {
        // Returning -1 makes the library skip this fixture and continue with the ray unchanged.
        if (f.Tag is not Collider2D c || !Accept(c)) return -1;
        var hit = new RaycastHit2D
        {
            collider = c,
            point = new Vector2(point.X, point.Y),
            normal = new Vector2(normal.X, normal.Y),
            distance = fraction * qLength,
            fraction = fraction,
        };
        if (qAll)
        {
            AddHit(hit);
            // 1 keeps the full ray length, so farther colliders are reported too.
            return 1;
        }
        if (qBest.collider == null || fraction < qBest.fraction || (fraction == qBest.fraction && c.id < qBest.collider.id)) qBest = hit;
        // Clips the ray to this hit, so the library can skip whatever lies farther away.
        return fraction;
    }

    /// <summary>Keeps the nearest hit of each collider (a chain or a split polygon can be met more than once).</summary>
    static void AddHit(RaycastHit2D hit)
    {
        for (int i = 0; i < qHits.Count; i++)
        {
            if (qHits[i].collider != hit.collider) continue;
            // Replacing in place keeps one entry per collider; a start hit at distance 0 survives
            // later hits on the same collider.
            if (hit.distance < qHits[i].distance) qHits[i] = hit;
            return;
        }
        qHits.Add(hit);
    }
}
