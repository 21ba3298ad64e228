using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// A scene node: a named object with a 2D transform (position, z rotation in degrees, scale),
/// an active flag, a parent, ordered children and components.
/// </summary>
public sealed class Node
{
    public string name;
    /// <summary>Physics layer 0–31.</summary>
    public int layer;
    public string tag = "";
    /// <summary>Order within the draw list; higher draws on top. Children inherit it unless they set their own.</summary>
    public int sortingOrder;

    internal Node? parentNode;
    internal readonly List<Node> children = new();
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool destroyed;
    internal bool destroyScheduled;
    internal bool dontDestroyOnLoad;
    internal bool awakeDone;

    Vector2 localPos;
    float localRot;
    Vector2 localScl = Vector2.One;
    Matrix3x2 worldMatrix = Matrix3x2.Identity;
    float worldRot;
    Vector2 worldScl = Vector2.One;
    bool worldDirty = true;
    /// <summary>Bumped whenever this node's world transform may have changed (read by physics to sync bodies).</summary>
    internal int transformVersion;
    /// <summary>Set when game code (not physics) moved the node, so a body must follow.</summary>
    internal bool movedByCode;

    /// <summary>The UI rectangle of this node, when it is a UI node.</summary>
    public RectTransform? rect;

    public Node(string name = "Node", Node? parent = null)
    {
        this.name = name;
        if (parent != null) SetParent(parent, false);
        else Runtime.AddRoot(this);
    }

    // ---------- hierarchy ----------
    public Node? parent => parentNode;
    public IReadOnlyList<Node> Children => children;
    public int childCount => children.Count;
    public Node GetChild(int i) => children[i];
    public Node root { get { var n = this; while (n.parentNode != null) n = n.parentNode; return n; } }
    /// <summary>True once destroyed, or once a destruction is scheduled for the end of this frame.</summary>
    public bool isDestroyed => destroyed || destroyScheduled;

    public int GetSiblingIndex() => parentNode?.children.IndexOf(this) ?? Runtime.Roots.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = parentNode?.children ?? Runtime.Roots;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents the node. With <paramref name="worldPositionStays"/> the world transform is kept.</summary>
    public void SetParent(Node? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentNode) return;
        for (var p = newParent; p != null; p = p.parentNode)
            if (p == this) throw new InvalidOperationException("a node cannot become its own descendant");
        Vector2 wp = position; float wr = rotation; Vector2 ws = lossyScale;
        bool wasActive = activeInHierarchy;
        if (parentNode != null) parentNode.children.Remove(this);
        else Runtime.RemoveRoot(this);
        parentNode = newParent;
        if (newParent != null) newParent.children.Add(this);
        else Runtime.AddRoot(this);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector2.One;
            localScl = new Vector2(ps.X == 0 ? ws.X : ws.X / ps.X, ps.Y == 0 ? ws.Y : ws.Y / ps.Y);
        }
        MarkDirty(true);
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Runtime.ActiveChanged(this, nowActive);
    }

    /// <summary>Finds a descendant by name or by a "a/b/c" path of names.</summary>
    public Node? Find(string path)
    {
        // The path is walked part by part in place (looked up every frame by some screens: no strings made).
        Node? cur = this;
        int start = 0;
        while (true)
        {
            if (cur == null) return null;
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Node? next = null;
            foreach (var c in cur.children) if (c.name != null && part.SequenceEqual(c.name) && !c.destroyed) { next = c; break; }
            cur = next;
            if (slash < 0) return cur;
            start = slash + 1;
        }
    }

    /// <summary>Depth-first search for a descendant with this name (the node itself included).</summary>
    public Node? FindDeep(string childName)
    {
        if (name == childName) return this;
        foreach (var c in children)
        {
            var f = c.FindDeep(childName);
            if (f != null) return f;
        }
        return null;
    }

    // ---------- activity ----------
    public bool ActiveSelf => activeSelf;
    public bool activeInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.parentNode)
                if (!n.activeSelf || n.destroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = activeInHierarchy;
        activeSelf = value;
        bool now = activeInHierarchy;
        if (was != now) Runtime.ActiveChanged(this, now);
    }

    public void DontDestroyOnLoad() => root.dontDestroyOnLoad = true;

    // ---------- transform ----------
    public Vector2 localPosition
    {
        get => localPos;
        set { if (localPos != value) { localPos = value; MarkDirty(false); movedByCode = true; } }
    }

    /// <summary>Z rotation in degrees, relative to the parent.</summary>
    public float localRotation
    {
        get => localRot;
        set { if (localRot != value) { localRot = value; MarkDirty(false); movedByCode = true; } }
    }

    public Vector2 localScale
    {
        get => localScl;
        set { if (localScl != value) { localScl = value; MarkDirty(false); movedByCode = true; } }
    }

    public Vector2 position
    {
        get { UpdateWorld(); return new Vector2(worldMatrix.M31, worldMatrix.M32); }
        set
        {
            if (parentNode == null) { localPosition = value; return; }
            var inv = parentNode.WorldToLocalMatrix;
            localPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World z rotation in degrees.</summary>
    public float rotation
    {
        get { UpdateWorld(); return worldRot; }
        set => localRotation = parentNode == null ? value : value - parentNode.rotation;
    }

    /// <summary>The world scale (product of the scales up the chain).</summary>
    public Vector2 lossyScale { get { UpdateWorld(); return worldScl; } }

    public Matrix3x2 LocalToWorldMatrix { get { UpdateWorld(); return worldMatrix; } }

    public Matrix3x2 WorldToLocalMatrix
    {
        get
        {
            Matrix3x2.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorldMatrix);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocalMatrix);

    public Vector2 up
    {
        get { var r = rotation * MathF.PI / 180f; return new Vector2(-MathF.Sin(r), MathF.Cos(r)); }
    }

    public Vector2 right
    {
        get { var r = rotation * MathF.PI / 180f; return new Vector2(MathF.Cos(r), MathF.Sin(r)); }
    }

    /// <summary>Sets the world position from physics without flagging a code move.</summary>
    internal void SetWorldFromPhysics(Vector2 worldPos, float worldRotDeg)
    {
        if (parentNode == null)
        {
            localPos = worldPos;
            localRot = worldRotDeg;
        }
        else
        {
            localPos = Vector2.Transform(worldPos, parentNode.WorldToLocalMatrix);
            localRot = worldRotDeg - parentNode.rotation;
        }
        MarkDirty(false);
    }

    void MarkDirty(bool hierarchyChange)
    {
        if (worldDirty && !hierarchyChange) { transformVersion++; MarkChildrenDirty(); return; }
        worldDirty = true;
        transformVersion++;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.worldDirty = true;
            c.transformVersion++;
            c.MarkChildrenDirty();
        }
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix3x2.CreateScale(localScl) * Matrix3x2.CreateRotation(localRot * MathF.PI / 180f) * Matrix3x2.CreateTranslation(localPos);
        if (parentNode != null)
        {
            worldMatrix = local * parentNode.LocalToWorldMatrix;
            worldRot = parentNode.rotation + localRot;
            var ps = parentNode.lossyScale;
            worldScl = new Vector2(ps.X * localScl.X, ps.Y * localScl.Y);
        }
        else
        {
            worldMatrix = local;
            worldRot = localRot;
            worldScl = localScl;
        }
        worldDirty = false;
    }

    // ---------- components ----------
    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.nodeRef != null) throw new InvalidOperationException("component already attached");
        c.nodeRef = this;
        components.Add(c);
        Runtime.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var f = ch.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parentNode)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(List<T>? into = null, bool includeInactive = true) where T : class
    {
        into ??= new List<T>();
        CollectInChildren(into, includeInactive);
        return into;
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
        foreach (var ch in children) ch.CollectInChildren(into, includeInactive);
    }

    public override string ToString() => name;

    /// <summary>Path of names from the root, for log lines.</summary>
    public string Path()
    {
        return parentNode == null ? name : parentNode.Path() + "/" + name;
    }

    // ---------- creation and destruction ----------

    /// <summary>Creates a deep copy of <paramref name="template"/> (children and components) under <paramref name="parent"/>.</summary>
    public static Node Instantiate(Node template, Node? parent = null) => Cloner.Clone(template, parent, null);

    /// <summary>Creates a copy placed at a world position.</summary>
    public static Node Instantiate(Node template, Vector2 worldPosition, Node? parent = null) => Cloner.Clone(template, parent, worldPosition);

    /// <summary>Destroys the node and its children at the end of the current frame.</summary>
    public static void Destroy(Node? node)
    {
        if (node == null || node.destroyed) return;
        Runtime.ScheduleDestroy(node);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        Runtime.DestroyComponent(c);
    }

    internal void RawSetActiveSelf(bool v) => activeSelf = v;
    internal void CopyTransformFrom(Node src)
    {
        localPos = src.localPos; localRot = src.localRot; localScl = src.localScl;
        MarkDirty(true);
    }
}
