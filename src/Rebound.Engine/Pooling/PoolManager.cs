namespace Rebound.Engine;

/// <summary>
/// The named object pools of the running scenes. A pool is made on first use with a holder node of its name;
/// it goes away when that node is destroyed (with its scene) and is made again by the next use of its name.
/// </summary>
public static class PoolManager
{
    static readonly Dictionary<string, SpawnPool> pools = new();
    static bool installed;
    static readonly Action<Node> destroyedHandler = OnNodeDestroyed;
    static readonly Action resetHandler = Clear;

    /// <summary>The pools by name: <c>PoolManager.Pools["blockpool"]</c> gives the pool, making it when missing.</summary>
    public static readonly PoolTable Pools = new();

    /// <summary>The pool of this name, made (with a root holder node) when missing.</summary>
    public static SpawnPool GetPool(string name) => CreatePool(name, null);

    /// <summary>The pool of this name; a new one gets its holder node under <paramref name="parent"/>.</summary>
    public static SpawnPool CreatePool(string name, Node? parent)
    {
        if (pools.TryGetValue(name, out var p) && !p.dropped && !p.holder.isDestroyed) return p;
        Install();
        p = new SpawnPool(name, parent);
        pools[name] = p;
        return p;
    }

    public static bool HasPool(string name) => pools.TryGetValue(name, out var p) && !p.dropped;

    public static bool TryGetPool(string name, out SpawnPool pool)
    {
        if (pools.TryGetValue(name, out var p) && !p.dropped) { pool = p; return true; }
        pool = null!;
        return false;
    }

    /// <summary>Destroys a pool with its holder node and every stored copy (copies that are out stay where they are).</summary>
    public static void DestroyPool(string name)
    {
        if (!pools.TryGetValue(name, out var p)) return;
        pools.Remove(name);
        p.Drop();
        Node.Destroy(p.holder);
    }

    static void Install()
    {
        if (installed) return;
        Runtime.NodeDestroyedHook -= destroyedHandler;
        Runtime.NodeDestroyedHook += destroyedHandler;
        Runtime.ResetHook -= resetHandler;
        Runtime.ResetHook += resetHandler;
        installed = true;
    }

    static readonly List<string> dropBuf = new();

    static void OnNodeDestroyed(Node n)
    {
        if (pools.Count == 0) return;
        foreach (var (name, p) in pools)
        {
            if (ReferenceEquals(p.holder, n)) { p.Drop(); dropBuf.Add(name); }
            else p.Forget(n);
        }
        if (dropBuf.Count == 0) return;
        foreach (var name in dropBuf) pools.Remove(name);
        dropBuf.Clear();
    }

    static void Clear()
    {
        foreach (var p in pools.Values) p.Drop();
        pools.Clear();
        installed = false;
    }
}

/// <summary>Name lookup of <see cref="PoolManager.Pools"/>.</summary>
public sealed class PoolTable
{
    internal PoolTable() { }
    public SpawnPool this[string name] => PoolManager.GetPool(name);
    public bool ContainsKey(string name) => PoolManager.HasPool(name);
    public bool TryGetValue(string name, out SpawnPool pool) => PoolManager.TryGetPool(name, out pool);
}
