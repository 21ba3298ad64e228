using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The fading ribbon behind a flying ball: the positions of the last two seconds as a strip of constant
/// width, opaque at the ball and transparent at the tail. The points sit in a ring (newest at the head), a point
/// that keeps a straight line going replaces the one before it instead of adding another, and the tail is cut
/// where its time runs out, moving along its last segment, so a long straight stretch fades as smoothly as a
/// curve. How close the kept points must follow the path is set in pixels, and it widens down the tail as the
/// trail fades there: the faint end of a curve needs fewer sections than the bright one.
/// </summary>
public sealed class Trail : Renderer
{
    public struct Wp
    {
        public Vector2 point;
        public Vector2 upDir;
        public float time;
        /// <summary>How far the positions passed between this point and the next older one may lie from the
        /// segment joining them (world units): what merging them away cost.</summary>
        public float slack;
    }

    public float time = 2f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float height = 0.22f;
    public float oriHeight = 0.24f;
    public float minDistance = 0.01f;
    public bool isPlay;
    /// <summary>Points kept.</summary>
    public int len;
    public Vector2 trailDir = Vector2.One;

    /// <summary>Points are merged into one segment while every one of them stays this close to it, in window
    /// pixels (where the trail is at its brightest).</summary>
    public const float MergePixels = 0.5f;
    /// <summary>Without a camera (nothing is drawn) the same in world units.</summary>
    public const float MergeDistance = 0.003f;
    /// <summary>Down the tail the allowance grows as the colour fades: at a share g of the trail's time it is the
    /// allowance over 1 − g, at most this many times it.</summary>
    public const float TailMergeMax = 4f;

    /// <summary>The allowance at the head in world units: <see cref="MergePixels"/> through the main camera.</summary>
    public static float MergeTolerance
    {
        get
        {
            float ppu = Camera.main?.pixelsPerUnit ?? 0;
            return ppu > 0 && float.IsFinite(ppu) ? MergePixels / ppu : MergeDistance;
        }
    }

    /// <summary>The allowance for a point whose age is the share <paramref name="ageShare"/> of the trail's time.</summary>
    public static float TailTolerance(float head, float ageShare) =>
        head * MathF.Min(1f / MathF.Max(1f - ageShare, 1e-3f), TailMergeMax);

    // the points merged away into the newest segment (between the second newest point and the newest)
    readonly Vector2[] merged = new Vector2[12];
    int mergedCount;

    Wp[] ring = new Wp[16];
    int head = -1; // index of the newest point

    // One strip is built at a time and handed to the renderer at once, so every trail shares these.
    static Vector2[] verts = new Vector2[256];
    static Color[] colors = new Color[256];
    bool started;

    protected override void Start()
    {
        if (started) return;
        started = true;
        if (DeviceUtil.curScreenType == ScreenType.Screen_2k) height *= DeviceUtil.screen2kScale;
        oriHeight = height;
    }

    protected override void OnCloned()
    {
        // A copy records its own points.
        ring = new Wp[16];
        head = -1;
        len = 0;
        mergedCount = 0;
        started = false;
    }

    /// <summary>A kept point by age: 0 is the newest.</summary>
    public Wp Point(int indexFromNewest) => ring[(head - indexFromNewest) & (ring.Length - 1)];

    public void start()
    {
        node.SetActive(true);
        isPlay = true;
    }

    public void stop()
    {
        isPlay = false;
        ClearTrail();
        node.SetActive(false);
    }

    public void ClearTrail()
    {
        head = -1;
        len = 0;
        mergedCount = 0;
    }

    public void changHeight(float changeScale) => height *= changeScale;
    public void changeOriHeight() => height = oriHeight;

    protected override void Update()
    {
        if (!isPlay) return;
        Itterate(Time.time);
        UpdateTrail(Time.time);
    }

    /// <summary>Records the node's position at <paramref name="itterateTime"/> once it moved far enough.</summary>
    public void Itterate(float itterateTime) => Add(node.position, itterateTime);

    public void Add(Vector2 p, float t)
    {
        if (len > 0 && Vector2.DistanceSquared(Point(0).point, p) <= minDistance) return;
        if (len >= 2 && Straight(Point(1).point, Point(0).point, p, MergeTolerance, out float off))
        {
            // the newest point only carried the line on: it moves to the new end (a long stretch keeps every
            // other point it merged to check the next ones against)
            if (mergedCount == merged.Length)
            {
                for (int i = 0; i < merged.Length / 2; i++) merged[i] = merged[2 * i + 1];
                mergedCount = merged.Length / 2;
            }
            merged[mergedCount++] = Point(0).point;
            ring[head & (ring.Length - 1)] = new Wp { point = p, upDir = Vector2.Normalize(Point(1).point - p), time = t, slack = off };
            return;
        }
        mergedCount = 0;
        var up = len > 0 ? Vector2.Normalize(Point(0).point - p) : new Vector2(0, 1);
        if (len == ring.Length) Grow();
        head = (head + 1) & (ring.Length - 1);
        ring[head] = new Wp { point = p, upDir = up, time = t };
        len++;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> can stand for the path
    /// through <paramref name="mid"/> and the points merged before it: it goes on forward and none of them is
    /// further than <paramref name="tolerance"/> from it (<paramref name="off"/>: the furthest).</summary>
    bool Straight(Vector2 a, Vector2 mid, Vector2 b, float tolerance, out float off)
    {
        off = 0;
        var ab = b - a;
        float l = ab.Length();
        if (l < 1e-6f || Vector2.Dot(mid - a, b - mid) <= 0) return false;
        off = Off(a, ab, l, mid);
        if (off > tolerance) return false;
        for (int i = 0; i < mergedCount; i++)
        {
            off = MathF.Max(off, Off(a, ab, l, merged[i]));
            if (off > tolerance) return false;
        }
        return true;
    }

    static float Off(Vector2 a, Vector2 ab, float l, Vector2 p)
    {
        var ap = p - a;
        return MathF.Abs(ab.X * ap.Y - ab.Y * ap.X) / l;
    }

    void Grow()
    {
        var bigger = new Wp[ring.Length * 2];
        for (int i = 0; i < len; i++) bigger[len - 1 - i] = Point(i);
        ring = bigger;
        head = len - 1;
    }

    /// <summary>Drops the points older than <see cref="time"/> at <paramref name="currentTime"/>; the oldest one
    /// left slides along its segment to the cut, so the tail shortens smoothly.</summary>
    public void UpdateTrail(float currentTime)
    {
        float cut = currentTime - time;
        while (len > 0 && Point(len - 1).time < cut)
        {
            if (len >= 2 && Point(len - 2).time > cut)
            {
                var old = Point(len - 1);
                var next = Point(len - 2);
                float k = (cut - old.time) / (next.time - old.time);
                ref var tail = ref ring[(head - (len - 1)) & (ring.Length - 1)];
                tail.point = Vector2.Lerp(old.point, next.point, k);
                tail.time = cut;
                break;
            }
            len--;
        }
        if (len == 0) head = -1;
        if (len < 2) mergedCount = 0;
        ThinTail(currentTime);
    }

    /// <summary>Merges away the points of the older stretches that the allowance at their age no longer needs:
    /// a point goes where the segment from its newer to its older neighbour stays within that allowance of it and
    /// of everything merged into the two segments before. The newest segment is left to <see cref="Add"/>.</summary>
    void ThinTail(float currentTime)
    {
        if (len < 4 || time <= 0) return;
        float headTol = MergeTolerance;
        int mask = ring.Length - 1;
        // kept points are written back in place from the newest on: w is the next place, a point read is never
        // behind it
        int w = 2;
        for (int k = 2; k < len - 1; k++)
        {
            ref var a = ref ring[(head - (w - 1)) & mask]; // the newer neighbour, as kept
            var m = ring[(head - k) & mask];
            var b = ring[(head - (k + 1)) & mask];
            var ab = a.point - b.point;
            float l = ab.Length();
            if (l > 1e-6f && Vector2.Dot(m.point - b.point, a.point - m.point) > 0)
            {
                float bound = MathF.Max(a.slack, m.slack) + Off(b.point, ab, l, m.point);
                if (bound <= TailTolerance(headTol, (currentTime - m.time) / time))
                {
                    a.slack = bound;
                    a.upDir = (b.point - a.point) / l;
                    continue;
                }
            }
            if (w != k) ring[(head - w) & mask] = m;
            w++;
        }
        if (w != len - 1) ring[(head - w) & mask] = ring[(head - (len - 1)) & mask];
        len = w + 1;
    }

    public override void Draw(IRenderer r, Camera camera)
    {
        if (!isPlay || len < 2) return;
        int n = len;
        if (verts.Length < n * 2)
        {
            verts = new Vector2[n * 2 + 32];
            colors = new Color[n * 2 + 32];
        }
        // the colour runs by age from the newest point to the oldest
        float newest = Point(0).time, span = newest - Point(n - 1).time;
        for (int i = 0; i < n; i++)
        {
            var s = Point(i);
            float g = span > 1e-6f ? (newest - s.time) / span : i / (float)n;
            var side = new Vector2(-s.upDir.Y, s.upDir.X);
            trailDir = side;
            var a = s.point - side * height / 2;
            var b = s.point + side * height / 2;
            verts[2 * i] = camera.WorldToPixel(a);
            verts[2 * i + 1] = camera.WorldToPixel(b);
            var c = Color.Lerp(startColor, endColor, g) * color;
            colors[2 * i] = c;
            colors[2 * i + 1] = c;
        }
        r.FillRibbon(verts.AsSpan(0, n * 2), colors.AsSpan(0, n * 2));
    }
}
