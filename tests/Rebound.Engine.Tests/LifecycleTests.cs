/*
 * Exercises nodes and components through whole frames: callback order, cloning, coroutines, path
 * lookup and world transforms. Tests build nodes, advance the shared Runtime with Step, then
 * compare a log or a result. Runtime is global state, so it is reset around each test. Probe's
 * call list is static too, and the test that uses it replaces the list first.
 */
using System.Collections;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this reset and the one in Dispose keep one
    /// test's nodes and frame count out of the next.
    /// </summary>
    public LifecycleTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    sealed class Probe : Component
    {
        public static List<string> Calls = new();
        public string tag = "";
        protected internal override void Awake() => Calls.Add(tag + ":awake");
        protected internal override void OnEnable() => Calls.Add(tag + ":enable");
        protected internal override void Start() => Calls.Add(tag + ":start");
        protected internal override void Update() => Calls.Add(tag + ":update");
        protected internal override void OnDisable() => Calls.Add(tag + ":disable");
        protected internal override void OnDestroy() => Calls.Add(tag + ":destroy");
    }

    /// <summary>
    /// Frame and EndFrame go together: one pair is one complete frame, and work put off to the end
    /// of a frame needs the second call.
    /// </summary>
    static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { Runtime.Frame(1 / 60f); Runtime.EndFrame(); }
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_inactive_nodes_wake_late()
    {
        Probe.Calls = new();
        var a = new Node("a");
        a.AddComponent(new Probe { tag = "a" });
        var b = new Node("b");
        b.SetActive(false);
        b.AddComponent(new Probe { tag = "b" });
        // b was switched off before its component was added, so not even Awake has run for it.
        Assert.Equal(new[] { "a:awake", "a:enable" }, Probe.Calls);
        Step();
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:update" }, Probe.Calls);
        Probe.Calls.Clear();
        b.SetActive(true);
        a.SetActive(false);
        Step();
        // Switching calls Awake, OnEnable and OnDisable in the order of the two SetActive calls;
        // Start waits for the next frame and comes just before the first Update.
        Assert.Equal(new[] { "b:awake", "b:enable", "a:disable", "b:start", "b:update" }, Probe.Calls);
        Probe.Calls.Clear();
        Node.Destroy(b);
        // Destroying is deferred: nothing is called here, and b still gets one more Update in the
        // next frame before it is disabled and destroyed.
        Assert.Empty(Probe.Calls);
        Step();
        Assert.Equal(new[] { "b:update", "b:disable", "b:destroy" }, Probe.Calls);
        Assert.True(b.isDestroyed);
    }

    sealed class Holder : Component
    {
        public Node? child;
        public Holder? self;
        public List<Node> list = new();
    }

    /// <summary>
    /// References to things inside the copied tree must point at their copies, while a reference to
    /// a node outside it stays as it was. The list itself must be a new object, or editing the
    /// clone's list would change the template's.
    /// </summary>
    [Fact]
    public void Instantiate_copies_tree_and_redirects_inner_references()
    {
        var t = new Node("tpl");
        var c = new Node("child", t);
        var outside = new Node("outside");
        var h = t.AddComponent<Holder>();
        h.child = c;
        h.self = h;
        h.list.Add(c);
        h.list.Add(outside);
        var copy = Node.Instantiate(t);
        var hc = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, hc);
        Assert.Same(copy.Find("child"), hc.child);
        Assert.Same(hc, hc.self);
        Assert.NotSame(h.list, hc.list);
        Assert.Same(copy.Find("child"), hc.list[0]);
        Assert.Same(outside, hc.list[1]);
    }

    sealed class Waiter : Component
    {
        public List<string> log = new();
        public IEnumerator Steps()
        {
            log.Add("begin " + Time.frameCount);
            yield return null;
            log.Add("next " + Time.frameCount);
            yield return new WaitForFrames(3);
            log.Add("frames " + Time.frameCount);
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof " + Time.frameCount);
        }
    }

    [Fact]
    public void Routine_waits_frames_and_stops_when_disabled()
    {
        var n = new Node("w");
        var w = n.AddComponent<Waiter>();
        Step();
        w.StartCoroutine(w.Steps());
        Step(5);
        // The routine runs up to its first yield inside StartCoroutine, hence "begin 1" after one
        // step. It resumes in frame 2, waits three frames to 5, and the end-of-frame wait finishes
        // within that same frame.
        Assert.Equal(new[] { "begin 1", "next 2", "frames 5", "eof 5" }, w.log);

        w.log.Clear();
        w.StartCoroutine(w.Steps());
        w.enabled = false;
        Step(5);
        // Six frames have passed, so the second run begins at 6; disabling the component drops the
        // rest, however many frames follow.
        Assert.Equal(new[] { "begin 6" }, w.log);
    }

    [Fact]
    public void Find_by_path()
    {
        var r = new Node("root");
        var a = new Node("a", r);
        var b = new Node("b", a);
        // A node's Find starts below the node itself, whereas Runtime.Find takes a path that
        // begins with the root's name.
        Assert.Same(b, r.Find("a/b"));
        Assert.Same(b, Runtime.Find("root/a/b"));
        Assert.Null(r.Find("a/x"));
    }

    [Fact]
    public void World_transform_composes_parent_rotation_and_scale()
    {
        var p = new Node("p") { localPosition = new(1, 0), localRotation = 90, localScale = new(2, 2) };
        var c = new Node("c", p) { localPosition = new(1, 0) };
        // The child's (1, 0) is scaled to (2, 0), turned 90 degrees to (0, 2), then moved by the
        // parent's (1, 0), giving (1, 2). Another order of these steps would give another point.
        Assert.Equal(1f, c.position.X, 4);
        Assert.Equal(2f, c.position.Y, 4);
        Assert.Equal(90f, c.rotation, 4);
        // Setting the world position has to undo the parent's transform; the local position that
        // lands on the origin is (0, 0.5).
        c.position = new(0, 0);
        Assert.Equal(0f, c.position.X, 4);
        Assert.Equal(0f, c.position.Y, 4);
    }
}
