using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// A group of renderers that stay still (a backdrop), drawn as one: the backend keeps a picture of what they draw
/// and puts that on the screen each frame, and draws them afresh only when something they show may have changed:
/// the window's size, the camera, or a member's place, colour or switch. The members are drawn by the layer, in
/// their sorting order, and no longer by the render system; the layer is drawn where the first of them would be.
/// Members must not change in other ways (a shape's size, a gradient's colours) without <see cref="Invalidate"/>.
/// </summary>
public sealed class StillLayer : Renderer
{
    readonly List<Renderer> members = new();
    readonly List<Renderer> order = new();
    readonly Action<IRenderer> drawMembers;
    float[] seen = Array.Empty<float>();
    float[] now = Array.Empty<float>();
    bool dirty = true;
    Camera? camera;

    public StillLayer() => drawMembers = DrawMembers;

    public IReadOnlyList<Renderer> Members => members;

    /// <summary>Times the members were drawn afresh (a picture made), for tests and benchmarks.</summary>
    public int Redraws { get; private set; }

    /// <summary>Takes <paramref name="r"/> into the layer; the layer sorts first among the members' orders.</summary>
    public void Add(Renderer r)
    {
        if (r == this || r.stillLayer == this) return;
        r.stillLayer?.Remove(r);
        r.stillLayer = this;
        members.Add(r);
        SortFirst();
    }

    void SortFirst()
    {
        if (members.Count == 0) return;
        sortingOrder = int.MaxValue;
        foreach (var m in members) sortingOrder = Math.Min(sortingOrder, m.sortingOrder);
        dirty = true;
    }

    public void Remove(Renderer r)
    {
        if (r.stillLayer != this) return;
        r.stillLayer = null;
        members.Remove(r);
        SortFirst();
        dirty = true;
    }

    /// <summary>The next frame draws the members afresh.</summary>
    public void Invalidate() => dirty = true;

    public override void Draw(IRenderer r, Camera cam)
    {
        if (members.Count == 0) return;
        camera = cam;
        bool fresh = Snapshot(r, cam) || dirty;
        dirty = false;
        if (fresh) Redraws++;
        r.DrawStill(this, fresh, drawMembers);
    }

    void DrawMembers(IRenderer r)
    {
        if (camera == null) return;
        order.Clear();
        foreach (var m in members)
            if (Shown(m)) order.Add(m);
        // ties keep the order they were added in, as the render system keeps the scene order
        for (int i = 1; i < order.Count; i++)
        {
            var m = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].sortingOrder > m.sortingOrder) { order[j + 1] = order[j]; j--; }
            order[j + 1] = m;
        }
        foreach (var m in order)
        {
            try { m.Draw(r, camera); }
            catch (Exception e) { Log.Error($"draw {m}: {e.Message}"); }
        }
    }

    static bool Shown(Renderer m) => m.enabled && !m.isDestroyed && m.node.activeInHierarchy && !m.node.isDestroyed;

    /// <summary>Writes down what the members' picture depends on; true when it differs from the last frame.</summary>
    bool Snapshot(IRenderer r, Camera cam)
    {
        int need = 8 + members.Count * 12;
        if (now.Length != need) now = new float[need];
        int k = 0;
        now[k++] = r.Width; now[k++] = r.Height; now[k++] = Screen.width; now[k++] = Screen.height;
        var cp = cam.node.position;
        now[k++] = cp.X; now[k++] = cp.Y; now[k++] = cam.orthographicSize; now[k++] = members.Count;
        foreach (var m in members)
        {
            bool shown = Shown(m);
            now[k++] = shown ? 1 : 0;
            now[k++] = m.sortingOrder;
            var c = m.color;
            now[k++] = c.r; now[k++] = c.g; now[k++] = c.b; now[k++] = c.a;
            var w = shown ? m.node.LocalToWorldMatrix : default(Matrix3x2);
            now[k++] = w.M11; now[k++] = w.M12; now[k++] = w.M21; now[k++] = w.M22; now[k++] = w.M31; now[k++] = w.M32;
        }
        bool changed = seen.Length != now.Length || !now.AsSpan().SequenceEqual(seen);
        if (!changed) return false;
        if (seen.Length != now.Length) seen = new float[now.Length];
        now.CopyTo(seen, 0);
        return true;
    }

    protected internal override void OnDestroy()
    {
        foreach (var m in members) m.stillLayer = null;
        members.Clear();
    }
}
