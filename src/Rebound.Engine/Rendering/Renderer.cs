namespace Rebound.Engine;

/// <summary>A component that draws something in world space through the main camera.</summary>
public abstract class Renderer : Component, IColored
{
    public Color color { get; set; } = Color.White;
    /// <summary>Draw order among world renderers; higher on top. Ties keep the scene order.</summary>
    public int sortingOrder;
    /// <summary>The still layer that draws this renderer, if any (then the render system does not).</summary>
    internal StillLayer? stillLayer;

    /// <summary>Draws the component. Coordinates come from <paramref name="camera"/>.</summary>
    public abstract void Draw(IRenderer r, Camera camera);
}

/// <summary>Draws the scene: world renderers in sorting order, then the UI canvases on top.</summary>
public static class RenderSystem
{
    static readonly List<Renderer> list = new();
    static readonly List<(Renderer r, int order)> sortBuf = new();
    static readonly Comparison<(Renderer r, int order)> byOrder = (a, b) =>
    {
        int c = a.r.sortingOrder.CompareTo(b.r.sortingOrder);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    /// <summary>Called after the world has been drawn (the UI draws its canvases here).</summary>
    public static Action<IRenderer>? OverlayHook;
    /// <summary>Called after everything else (hosts draw their own overlays here).</summary>
    public static Action<IRenderer>? TopHook;

    public static int LastDrawnCount { get; private set; }

    public static void Draw(IRenderer r)
    {
        var cam = Camera.main;
        r.Clear(cam != null ? cam.backgroundColor : Color.Black);
        if (cam != null)
        {
            list.Clear();
            foreach (var root in Runtime.Roots) Collect(root);
            sortBuf.Clear();
            for (int i = 0; i < list.Count; i++) sortBuf.Add((list[i], i));
            sortBuf.Sort(byOrder);
            foreach (var (rend, _) in sortBuf)
            {
                try { rend.Draw(r, cam); }
                catch (Exception e) { Log.Error($"draw {rend}: {e.Message}"); }
            }
            LastDrawnCount = sortBuf.Count;
        }
        OverlayHook?.Invoke(r);
        TopHook?.Invoke(r);
    }

    static void Collect(Node n)
    {
        if (!n.ActiveSelf || n.destroyed) return;
        var cs = n.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Renderer rend && rend.enabled && rend.stillLayer == null) list.Add(rend);
        var ch = n.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i]);
    }
}
