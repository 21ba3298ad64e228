using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>Small scene builders and a callback recorder shared by the physics tests.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected PhysicsFixture()
    {
        Runtime.Reset();
        Physics2D.Install();
        Recorder.Log = new List<string>();
    }

    public virtual void Dispose() => Runtime.Reset();

    /// <summary>Polygons and edges carry a thin skin: things rest on it and bounds include it (rays meet the outline itself).</summary>
    protected const float Skin = 0.01f;

    /// <summary>Frames of exactly one physics step each.</summary>
    protected static void Steps(int n)
    {
        for (int i = 0; i < n; i++) { Runtime.Frame(Time.fixedDeltaTime); Runtime.EndFrame(); }
    }

    /// <summary>Ordinary 60 Hz frames.</summary>
    protected static void Frames(int n)
    {
        for (int i = 0; i < n; i++) { Runtime.Frame(1 / 60f); Runtime.EndFrame(); }
    }

    protected static Node Ball(string name, Vector2 pos, float radius = 0.5f, int layer = 0, float scale = 1f, PhysicsMaterial2D? material = null)
    {
        var n = new Node(name) { layer = layer };
        n.localPosition = pos;
        n.localScale = new Vector2(scale, scale);
        var rb = n.AddComponent<Rigidbody2D>();
        if (material != null) rb.sharedMaterial = material;
        var c = n.AddComponent<CircleCollider2D>();
        c.radius = radius;
        return n;
    }

    protected static Node Box(string name, Vector2 pos, Vector2 size, int layer = 0, bool trigger = false, Node? parent = null)
    {
        var n = new Node(name, parent) { layer = layer };
        n.localPosition = pos;
        var c = n.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = trigger;
        return n;
    }

    /// <summary>Four walls around the box from (-w/2, -h/2) to (w/2, h/2), each 1 unit thick.</summary>
    protected static void Walls(float w, float h, PhysicsMaterial2D? material = null)
    {
        var walls = new[]
        {
            Box("floor", new Vector2(0, -h / 2 - 0.5f), new Vector2(w + 2, 1)),
            Box("ceiling", new Vector2(0, h / 2 + 0.5f), new Vector2(w + 2, 1)),
            Box("left", new Vector2(-w / 2 - 0.5f, 0), new Vector2(1, h + 2)),
            Box("right", new Vector2(w / 2 + 0.5f, 0), new Vector2(1, h + 2)),
        };
        if (material != null) foreach (var wall in walls) wall.GetComponent<Collider2D>()!.sharedMaterial = material;
    }

    protected static Rigidbody2D Body(Node n) => n.GetComponent<Rigidbody2D>()!;

    /// <summary>Logs every contact callback as "node:kind:other".</summary>
    public sealed class Recorder : Component
    {
        public static List<string> Log = new();
        public string label = "";
        string Me => label.Length > 0 ? label : node.name;
        protected internal override void OnCollisionEnter2D(Collision2D c) => Log.Add($"{Me}:enter:{c.collider.name}");
        protected internal override void OnCollisionStay2D(Collision2D c) => Log.Add($"{Me}:stay:{c.collider.name}");
        protected internal override void OnCollisionExit2D(Collision2D c) => Log.Add($"{Me}:exit:{c.collider.name}");
        protected internal override void OnTriggerEnter2D(Collider2D o) => Log.Add($"{Me}:tenter:{o.name}");
        protected internal override void OnTriggerStay2D(Collider2D o) => Log.Add($"{Me}:tstay:{o.name}");
        protected internal override void OnTriggerExit2D(Collider2D o) => Log.Add($"{Me}:texit:{o.name}");
    }

    protected static int Count(string entry) => Recorder.Log.Count(e => e == entry);

    /// <summary>The log in twos (both sides of one pair, in either order): "a & b" with a and b sorted.</summary>
    protected static List<string> BothSides(IEnumerable<string>? log = null) =>
        (log ?? Recorder.Log).Chunk(2).Select(c => string.Join(" & ", c.Order(StringComparer.Ordinal))).ToList();

    /// <summary>The log with runs of the same entry collapsed ("a", "a", "b" → "a", "b").</summary>
    protected static List<string> Collapsed(IEnumerable<string>? log = null)
    {
        var r = new List<string>();
        foreach (var e in log ?? Recorder.Log) if (r.Count == 0 || r[^1] != e) r.Add(e);
        return r;
    }
}
