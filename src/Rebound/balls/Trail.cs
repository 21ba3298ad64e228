using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The fading ribbon behind a flying ball: the positions of the last two seconds as a strip of constant
/// width, opaque at the ball and transparent at the tail.
/// </summary>
public sealed class Trail : Renderer
{
    public struct Wp
    {
        public Vector2 point;
        public Vector2 upDir;
        public float time;
    }

    public List<Wp> sections = new();
    public float time = 2f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float height = 0.22f;
    public float oriHeight = 0.24f;
    public float minDistance = 0.01f;
    public bool isPlay;
    public int len;
    public Vector2 trailDir = Vector2.One;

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
        sections = new List<Wp>();
        started = false;
    }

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
        sections.Clear();
        len = 0;
    }

    public void changHeight(float changeScale) => height *= changeScale;
    public void changeOriHeight() => height = oriHeight;

    protected override void Update()
    {
        if (!isPlay) return;
        Itterate(Time.time);
        UpdateTrail(Time.time);
    }

    public void Itterate(float itterateTime)
    {
        var p = node.position;
        if (sections.Count > 0 && Vector2.DistanceSquared(sections[0].point, p) <= minDistance) return;
        var up = sections.Count > 0 ? Vector2.Normalize(sections[0].point - p) : new Vector2(0, 1);
        sections.Insert(0, new Wp { point = p, upDir = up, time = itterateTime });
    }

    public void UpdateTrail(float currentTime)
    {
        while (sections.Count > 0 && currentTime - sections[^1].time > time) sections.RemoveAt(sections.Count - 1);
        len = sections.Count;
    }

    public override void Draw(IRenderer r, Camera camera)
    {
        if (!isPlay || len < 2) return;
        int n = Math.Min(len, sections.Count);
        if (verts.Length < n * 2)
        {
            verts = new Vector2[n * 2 + 32];
            colors = new Color[n * 2 + 32];
        }
        for (int i = 0; i < n; i++)
        {
            var s = sections[i];
            float g = i / (float)n;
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
        r.FillTriangleStrip(verts.AsSpan(0, n * 2), colors.AsSpan(0, n * 2));
    }
}
