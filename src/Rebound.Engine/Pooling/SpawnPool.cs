using System.Collections;
using System.Numerics;

namespace Rebound.Engine;

/// <summary>Components on a pooled node that want to know when it is taken out or put back.</summary>
public interface IPoolable
{
    void OnSpawned(SpawnPool pool);
    void OnDespawned(SpawnPool pool);
}

/// <summary>
/// A named pool of copies of templates. <see cref="Spawn(Node, Vector2, Node?)"/> reuses a copy that was put back,
/// or makes a new one; <see cref="Despawn(Node)"/> hides a copy under the pool's holder node for the next spawn.
/// Copies that are destroyed while spawned or stored are forgotten. Tweens on a copy are left running
/// when it is put back (like on any inactive node); the owner kills them if it must.
/// </summary>
public sealed class SpawnPool
{
    sealed class Entry
    {
        public Node template = null!;
        public bool spawned;
        /// <summary>Bumped on every spawn and despawn, so a delayed despawn meant for an older use is ignored.</summary>
        public int generation;
    }

    public readonly string name;
    /// <summary>The node that holds the stored copies (inactive children).</summary>
    public readonly Node holder;
    readonly Dictionary<Node, Entry> entries = new();
    readonly Dictionary<Node, List<Node>> available = new();
    readonly List<Node> spawned = new();
    readonly PoolHolder timer;
    internal bool dropped;

    internal SpawnPool(string name, Node? parent)
    {
        this.name = name;
        holder = new Node(name, parent);
        timer = holder.AddComponent<PoolHolder>();
        timer.pool = this;
    }

    /// <summary>Copies currently out of the pool.</summary>
    public int SpawnedCount => spawned.Count;

    /// <summary>Copies stored and ready for reuse.</summary>
    public int AvailableCount
    {
        get { int k = 0; foreach (var l in available.Values) k += l.Count; return k; }
    }

    /// <summary>Every copy this pool made that still exists.</summary>
    public int TotalCount => entries.Count;

    /// <summary>Copies out of the pool, in the order they were spawned.</summary>
    public IReadOnlyList<Node> Spawned => spawned;

    public int SpawnedCountOf(Node template)
    {
        int k = 0;
        foreach (var n in spawned) if (entries[n].template == template) k++;
        return k;
    }

    public int AvailableCountOf(Node template) => available.TryGetValue(template, out var l) ? l.Count : 0;

    public bool IsSpawned(Node? n) => n != null && entries.TryGetValue(n, out var e) && e.spawned;

    /// <summary>True when the node is a copy made by this pool (spawned or stored).</summary>
    public bool Owns(Node? n) => n != null && entries.ContainsKey(n);

    /// <summary>The template a copy was made from, or null for a node of another origin.</summary>
    public Node? TemplateOf(Node n) => entries.TryGetValue(n, out var e) ? e.template : null;

    /// <summary>Takes out a copy of <paramref name="template"/>, placed at the world position under <paramref name="parent"/>.</summary>
    public Node Spawn(Node template, Vector2 position, Node? parent = null) => SpawnCore(template, parent, position);

    /// <summary>Takes out a copy of <paramref name="template"/> under <paramref name="parent"/>, at the template's local place.</summary>
    public Node Spawn(Node template, Node? parent = null) => SpawnCore(template, parent, null);

    Node SpawnCore(Node template, Node? parent, Vector2? position)
    {
        if (dropped)
        {
            // A pool kept past its scene: hand out an untracked copy rather than stop the game.
            Log.Error($"the pool '{name}' was destroyed with its scene; {template.name} is made without pooling");
            var loose = position.HasValue ? Node.Instantiate(template, position.Value, parent) : Node.Instantiate(template, parent);
            loose.SetActive(true);
            return loose;
        }
        Node? n = null;
        if (available.TryGetValue(template, out var stock))
        {
            while (stock.Count > 0 && n == null)
            {
                var c = stock[^1];
                stock.RemoveAt(stock.Count - 1);
                if (!c.isDestroyed) n = c;
            }
        }
        Entry e;
        if (n != null)
        {
            e = entries[n];
            // A reused copy comes out like a fresh one: the template's local transform, then the requested place.
            n.SetParent(parent, false);
            n.localPosition = template.localPosition;
            n.localRotation = template.localRotation;
            n.localScale = template.localScale;
            if (position.HasValue) n.position = position.Value;
            e.spawned = true;
            e.generation++;
            spawned.Add(n);
            n.SetActive(true);
        }
        else
        {
            n = position.HasValue ? Node.Instantiate(template, position.Value, parent) : Node.Instantiate(template, parent);
            e = new Entry { template = template, spawned = true, generation = 1 };
            entries[n] = e;
            spawned.Add(n);
            n.SetActive(true);
        }
        Notify(n, true);
        return n;
    }

    /// <summary>Puts a copy back: it is hidden and moved under the holder. Returns false for a node this pool does not hold out.</summary>
    public bool Despawn(Node? n)
    {
        if (n == null) return false;
        if (!entries.TryGetValue(n, out var e))
        {
            Log.Error($"{n.name} was not spawned by the pool '{name}'");
            return false;
        }
        if (!e.spawned) return false;
        if (n.isDestroyed) { Forget(n); return false; }
        e.spawned = false;
        e.generation++;
        spawned.Remove(n);
        n.SetActive(false);
        Notify(n, false);
        n.SetParent(holder, false);
        if (!available.TryGetValue(e.template, out var stock)) available[e.template] = stock = new List<Node>();
        stock.Add(n);
        return true;
    }

    /// <summary>Puts a copy back after <paramref name="seconds"/> of game time (real time when unscaled), unless it was put back and taken out again meanwhile.</summary>
    public void Despawn(Node? n, float seconds, bool unscaled = false)
    {
        if (n == null) return;
        if (seconds <= 0) { Despawn(n); return; }
        if (!entries.TryGetValue(n, out var e) || !e.spawned)
        {
            if (e == null) Log.Error($"{n.name} was not spawned by the pool '{name}'");
            return;
        }
        timer.StartCoroutine(DespawnLater(n, e.generation, seconds, unscaled));
    }

    IEnumerator DespawnLater(Node n, int generation, float seconds, bool unscaled)
    {
        if (unscaled) yield return new WaitForSecondsRealtime(seconds);
        else yield return new WaitForSeconds(seconds);
        if (entries.TryGetValue(n, out var e) && e.spawned && e.generation == generation) Despawn(n);
    }

    /// <summary>Puts back every copy that is out.</summary>
    public void DespawnAll()
    {
        for (int i = spawned.Count - 1; i >= 0; i--)
        {
            if (i >= spawned.Count) continue;
            Despawn(spawned[i]);
        }
    }

    void Notify(Node n, bool spawn)
    {
        foreach (var c in n.Components)
        {
            if (c is not IPoolable p) continue;
            try
            {
                if (spawn) p.OnSpawned(this);
                else p.OnDespawned(this);
            }
            catch (Exception ex) { Log.Error($"{(spawn ? "OnSpawned" : "OnDespawned")} {c}: {ex}"); }
        }
    }

    /// <summary>A copy was destroyed: drop every trace of it.</summary>
    internal void Forget(Node n)
    {
        if (!entries.TryGetValue(n, out var e)) return;
        entries.Remove(n);
        if (e.spawned) spawned.Remove(n);
        else if (available.TryGetValue(e.template, out var stock)) stock.Remove(n);
    }

    internal void Drop()
    {
        dropped = true;
        entries.Clear();
        available.Clear();
        spawned.Clear();
    }

    public override string ToString() => $"SpawnPool({name}: {SpawnedCount} out, {AvailableCount} stored)";
}

/// <summary>Sits on a pool's holder node and runs its delayed despawns.</summary>
internal sealed class PoolHolder : Component
{
    internal SpawnPool? pool;
}
