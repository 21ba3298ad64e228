/*
 * Exercises pools that hand out copies of a template node, take them back switched off under the
 * pool's holder, and hand them out again. Templates carry a Counter, and its copies record what
 * the pool had already set up when they were enabled. PoolManager, Runtime, Time and Log are
 * static, so the constructor and Dispose reset around a test. Step moves the game on where timers,
 * destruction or a scene load have to take effect.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

public class PoolTests : IDisposable
{
    public PoolTests() => Runtime.Reset();

    public void Dispose()
    {
        Runtime.Reset();
        // Undoes the Log switches set in Despawn_all_and_wrong_despawns, which would otherwise
        // carry over into later tests.
        Log.ToConsole = true;
        Log.CaptureLines = false;
    }

    /// <summary>
    /// With the default dt, Step(60) moves game time on by one second at a time scale of 1.
    /// </summary>
    static void Step(int frames = 1, float dt = 1 / 60f)
    {
        for (int i = 0; i < frames; i++) { Runtime.Frame(dt); Runtime.EndFrame(); }
    }

    sealed class Counter : Component, IPoolable
    {
        public int enables, spawns, despawns;
        public Vector2 positionAtEnable;
        public Node? parentAtEnable;
        /// <summary>
        /// Position and parent are caught inside OnEnable, so a pool that switched a copy on before
        /// placing it would be found out.
        /// </summary>
        protected internal override void OnEnable()
        {
            enables++;
            positionAtEnable = node.position;
            parentAtEnable = node.parent;
        }
        public void OnSpawned(SpawnPool pool) => spawns++;
        public void OnDespawned(SpawnPool pool) => despawns++;
    }

    static Node Template(string name)
    {
        // Hidden templates, as in a scene: their own components never wake.
        var t = new Node(name);
        t.SetActive(false);
        t.AddComponent<Counter>();
        return t;
    }

    [Fact]
    public void Spawn_despawn_and_spawn_again_reuses_the_same_copy()
    {
        var pool = PoolManager.Pools["blockpool"];
        Assert.Same(pool, PoolManager.GetPool("blockpool"));
        var field = new Node("field") { position = new Vector2(10, 0) };
        var tpl = Template("circle");

        var a = pool.Spawn(tpl, new Vector2(1, 2), field);
        var c = a.GetComponent<Counter>()!;
        Assert.Same(field, a.parent);
        Assert.Equal(new Vector2(1, 2), a.position);
        Assert.True(a.activeInHierarchy);
        Assert.Equal((1, new Vector2(1, 2)), (c.enables, c.positionAtEnable));
        Assert.True(pool.IsSpawned(a));
        Assert.Equal((1, 0), (pool.SpawnedCount, pool.AvailableCount));

        a.localScale = new Vector2(0, 0); // shrunk away, as a block flying to the boss
        Assert.True(pool.Despawn(a));
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.holder, a.parent);
        Assert.False(pool.IsSpawned(a));
        Assert.Equal((0, 1), (pool.SpawnedCount, pool.AvailableCount));

        var b = pool.Spawn(tpl, new Vector2(-3, 4), field);
        Assert.Same(a, b);
        Assert.Equal(new Vector2(-3, 4), b.position);
        // Reuse has to undo the shrinking above, or the block would come back with no size.
        Assert.Equal(Vector2.One, b.localScale);
        Assert.Same(field, c.parentAtEnable);
        Assert.Equal(new Vector2(-3, 4), c.positionAtEnable);
        // Two enables and two spawns against one despawn: a reused copy goes through OnEnable and
        // OnSpawned again.
        Assert.Equal((2, 2, 1), (c.enables, c.spawns, c.despawns));

        // Nothing is waiting in the pool now, so it has to make a second copy.
        var second = pool.Spawn(tpl, Vector2.Zero, field);
        Assert.NotSame(a, second);
        Assert.Equal((2, 0, 2), (pool.SpawnedCount, pool.AvailableCount, pool.TotalCount));
    }

    [Fact]
    public void Copies_are_kept_apart_by_template()
    {
        var pool = PoolManager.GetPool("p");
        var t1 = Template("one");
        var t2 = Template("two");
        var a = pool.Spawn(t1, Vector2.Zero);
        pool.Despawn(a);
        // A copy of t1 is free at this point, yet asking for t2 must not hand it out.
        var b = pool.Spawn(t2, Vector2.Zero);
        Assert.NotSame(a, b);
        Assert.Equal("two", b.name);
        Assert.Equal(1, pool.AvailableCountOf(t1));
        Assert.Equal(1, pool.SpawnedCountOf(t2));
        Assert.Same(t1, pool.TemplateOf(a));
    }

    [Fact]
    public void Delayed_despawn_waits_game_time_and_skips_a_copy_reused_meanwhile()
    {
        var pool = PoolManager.GetPool("fx");
        var tpl = Template("effect");
        var a = pool.Spawn(tpl, Vector2.Zero);
        pool.Despawn(a, 2f);
        // One of the two seconds passes here. The 120 frames at time scale 0 add nothing, and 61
        // more go just past 2, the odd frame leaving room for rounding.
        Step(60);
        Assert.True(pool.IsSpawned(a));
        Time.timeScale = 0;
        Step(120);
        Assert.True(pool.IsSpawned(a));
        Time.timeScale = 1;
        Step(61);
        Assert.False(pool.IsSpawned(a));

        // A copy put back and taken out again is not hit by the older timer.
        var b = pool.Spawn(tpl, Vector2.Zero);
        pool.Despawn(b, 0.5f);
        pool.Despawn(b);
        var again = pool.Spawn(tpl, Vector2.Zero);
        Assert.Same(b, again);
        // One second, well past the 0.5 s timer set before the copy went back.
        Step(60);
        Assert.True(pool.IsSpawned(again));
    }

    [Fact]
    public void Despawn_all_and_wrong_despawns()
    {
        Log.ToConsole = false;
        Log.CaptureLines = true;
        Log.ClearCaptured();
        var pool = PoolManager.GetPool("p");
        var tpl = Template("t");
        var copies = Enumerable.Range(0, 5).Select(i => pool.Spawn(tpl, new Vector2(i, 0))).ToList();
        Assert.True(pool.Despawn(copies[1]));
        // A second despawn of the same copy is refused, so the count below is 5 and not 6.
        Assert.False(pool.Despawn(copies[1]));
        pool.DespawnAll();
        Assert.Equal((0, 5), (pool.SpawnedCount, pool.AvailableCount));
        Assert.All(copies, c => Assert.False(c.ActiveSelf));

        var stranger = new Node("stranger");
        // A node the pool did not make is refused, left active and named in an error line.
        Assert.False(pool.Despawn(stranger));
        Assert.True(stranger.ActiveSelf);
        Assert.Contains(Log.Captured, l => l.StartsWith("ERROR") && l.Contains("stranger"));
    }

    [Fact]
    public void Destroyed_copies_are_forgotten_and_a_pool_dies_with_its_scene()
    {
        Runtime.RegisterScene("game", () => { });
        var pool = PoolManager.GetPool("blockpool");
        var tpl = Template("t");
        // The template has to outlive the scene load, because the new pool copies it too.
        tpl.DontDestroyOnLoad();
        var a = pool.Spawn(tpl, Vector2.Zero);
        var b = pool.Spawn(tpl, Vector2.Zero);
        pool.Despawn(b);
        Node.Destroy(a);
        Step();
        Assert.Equal((0, 1), (pool.SpawnedCount, pool.AvailableCount));

        Runtime.LoadScene("game");
        Step();
        // ContainsKey only looks; the indexer on the next line makes the pool when the name is
        // missing.
        Assert.False(PoolManager.Pools.ContainsKey("blockpool"));
        var fresh = PoolManager.Pools["blockpool"];
        Assert.NotSame(pool, fresh);
        var c = fresh.Spawn(tpl, Vector2.Zero);
        // b was waiting in the old pool, so getting it here would mean a copy had leaked across
        // the scene change.
        Assert.NotSame(b, c);
        Assert.False(c.isDestroyed);
    }
}
