namespace Rebound.Engine;

/// <summary>
/// The engine's heart: the node registry, the component lifecycle, scenes and the frame loop.
/// Everything runs on one thread; hosts (window or headless) call <see cref="Frame"/> once per frame.
/// </summary>
public static class Runtime
{
    internal static readonly List<Node> Roots = new();
    static readonly List<Component?> behaviours = new();
    static readonly List<Component> startQueue = new();
    static List<Node> destroyQueue = new(), destroyBatch = new();
    static readonly List<Component> destroyComponents = new();
    static readonly Dictionary<string, Action> scenes = new();
    static string? pendingScene;
    static int lifecycleSuspended;
    static bool compactNeeded;

    /// <summary>Physics: called with the game delta of the frame, before Update.</summary>
    public static Action<float>? PhysicsHook;
    /// <summary>UI events: called after physics, before Update.</summary>
    public static Action? EarlyUpdateHook;
    /// <summary>Tweens: called after routines, before LateUpdate.</summary>
    public static Action? TweenHook;
    /// <summary>Store commit and similar: called at the very end of the frame.</summary>
    public static Action? EndOfFrameHook;
    /// <summary>Called when a node is destroyed (tweens drop their targets, physics its bodies).</summary>
    public static Action<Node>? NodeDestroyedHook;
    /// <summary>Called when everything is torn down (tests reset between cases).</summary>
    public static Action? ResetHook;
    /// <summary>Called after every component heard an app pause (true) or resume (false); the store commits here.</summary>
    public static Action<bool>? ApplicationPauseHook;
    /// <summary>Called after every component heard the app quit; the store commits here.</summary>
    public static Action? ApplicationQuitHook;
    /// <summary>Profiling probe: called with the phase that just ended (benchmarks attribute time and bytes to phases).</summary>
    internal static Action<FramePhase>? PhaseMark;
    /// <summary>Profiling probe: called after each component's Update / LateUpdate / physics message with the
    /// component and what it just ran ("" just before a physics message) (benchmarks attribute bytes to the components that allocate).</summary>
    internal static Action<Component, string>? CallMark;

    public static string ActiveScene { get; private set; } = "";
    public static event Action<string>? SceneLoaded;
    public static bool QuitRequested { get; internal set; }
    public static IReadOnlyList<Node> RootNodes => Roots;

    // ---------- scenes ----------
    public static void RegisterScene(string name, Action build) => scenes[name] = build;
    public static bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>Loads a scene at the end of the current frame: every root not marked to survive is destroyed, then the scene is built.</summary>
    public static void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name)) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered"); return; }
        pendingScene = name;
    }

    /// <summary>Loads a scene now (used by hosts for the first scene).</summary>
    public static void LoadSceneNow(string name)
    {
        pendingScene = null;
        foreach (var r in Roots.ToArray())
            if (!r.dontDestroyOnLoad) DestroyNow(r);
        ActiveScene = name;
        scenes[name]();
        SceneLoaded?.Invoke(name);
    }

    // ---------- the frame ----------
    /// <summary>One frame of the game: physics, Start, Update, routines, tweens, LateUpdate (rendering is the host's), end of frame.</summary>
    public static void Frame(float realDelta)
    {
        Time.Advance(realDelta);
        PhaseMark?.Invoke(FramePhase.FrameBegin);
        PhysicsHook?.Invoke(Time.deltaTime);
        PhaseMark?.Invoke(FramePhase.Physics);
        EarlyUpdateHook?.Invoke();
        PhaseMark?.Invoke(FramePhase.UIEvents);
        RunStarts();
        PhaseMark?.Invoke(FramePhase.Start);
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var c = behaviours[i];
            if (c == null || !c.started) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Error($"Update {c}: {e}"); }
            CallMark?.Invoke(c, "Update");
        }
        PhaseMark?.Invoke(FramePhase.Update);
        Routines.Tick(false);
        PhaseMark?.Invoke(FramePhase.Routines);
        TweenHook?.Invoke();
        PhaseMark?.Invoke(FramePhase.Tweens);
        n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var c = behaviours[i];
            if (c == null || !c.started) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Log.Error($"LateUpdate {c}: {e}"); }
            Runtime.CallMark?.Invoke(c, "LateUpdate");
        }
        PhaseMark?.Invoke(FramePhase.LateUpdate);
    }

    /// <summary>After the frame was drawn: end-of-frame routines, destruction, scene change, store commit.</summary>
    public static void EndFrame()
    {
        PhaseMark?.Invoke(FramePhase.EndFrameBegin);
        Routines.Tick(true);
        ProcessDestroyQueue();
        if (pendingScene != null) LoadSceneNow(pendingScene);
        if (compactNeeded) Compact();
        PhaseMark?.Invoke(FramePhase.EndOfFrameRoutines);
        EndOfFrameHook?.Invoke();
        PhaseMark?.Invoke(FramePhase.EndOfFrameHook);
    }

    static void RunStarts()
    {
        // Components enabled during Start run their Start in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.started || c.destroyed || !c.isActiveAndEnabled) continue;
            c.started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Error($"Start {c}: {e}"); }
        }
        startQueue.RemoveAll(c => c.started || c.destroyed);
    }

    static void Compact()
    {
        int w = 0;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var c = behaviours[i];
            if (c == null) continue;
            c.runIndex = w;
            behaviours[w++] = c;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
        compactNeeded = false;
    }

    // ---------- lifecycle ----------
    internal static void AddRoot(Node n) { if (!Roots.Contains(n)) Roots.Add(n); }
    internal static void RemoveRoot(Node n) => Roots.Remove(n);

    internal static void SuspendLifecycle() => lifecycleSuspended++;
    internal static void ResumeLifecycle() => lifecycleSuspended--;

    internal static void ComponentAdded(Component c)
    {
        if (lifecycleSuspended > 0) return;
        if (c.node.activeInHierarchy) Activate(c);
    }

    internal static void ActiveChanged(Node n, bool nowActive)
    {
        if (lifecycleSuspended > 0) return;
        if (nowActive) ActivateTree(n);
        else DeactivateTree(n);
    }

    /// <summary>Wakes and enables every component in the subtree that is active and not yet running.</summary>
    internal static void ActivateTree(Node n)
    {
        if (!n.ActiveSelf || n.destroyed) return;
        // Awake the whole node first, then enable (a component may look up its siblings in OnEnable).
        for (int i = 0; i < n.components.Count; i++) Wake(n.components[i]);
        for (int i = 0; i < n.components.Count; i++) Enable(n.components[i]);
        for (int i = 0; i < n.children.Count; i++) ActivateTree(n.children[i]);
    }

    static void Activate(Component c)
    {
        Wake(c);
        Enable(c);
    }

    static void Wake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        try { c.Awake(); }
        catch (Exception e) { Log.Error($"Awake {c}: {e}"); }
    }

    static void Enable(Component c)
    {
        if (c.destroyed || !c.enabled || c.enabledCallbacksDone || !c.awoken) return;
        if (c.nodeRef == null || !c.nodeRef.activeInHierarchy) return;
        c.enabledCallbacksDone = true;
        if (c.runIndex < 0)
        {
            c.runIndex = behaviours.Count;
            behaviours.Add(c);
        }
        if (!c.started) startQueue.Add(c);
        try { c.OnEnable(); }
        catch (Exception e) { Log.Error($"OnEnable {c}: {e}"); }
    }

    static void Disable(Component c)
    {
        if (!c.enabledCallbacksDone) return;
        c.enabledCallbacksDone = false;
        if (c.runIndex >= 0)
        {
            behaviours[c.runIndex] = null;
            c.runIndex = -1;
            compactNeeded = true;
        }
        Routines.StopOwned(c);
        try { c.OnDisable(); }
        catch (Exception e) { Log.Error($"OnDisable {c}: {e}"); }
    }

    internal static void DeactivateTree(Node n)
    {
        for (int i = 0; i < n.components.Count; i++) Disable(n.components[i]);
        for (int i = 0; i < n.children.Count; i++) DeactivateTree(n.children[i]);
    }

    internal static void EnabledChanged(Component c)
    {
        if (c.nodeRef == null || lifecycleSuspended > 0) return;
        if (c.enabled)
        {
            if (c.nodeRef.activeInHierarchy) Activate(c);
        }
        else Disable(c);
    }

    internal static void ScheduleDestroy(Node n)
    {
        n.destroyScheduled = true;
        if (!destroyQueue.Contains(n)) destroyQueue.Add(n);
    }

    internal static void DestroyComponent(Component c)
    {
        Disable(c);
        if (c.awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Error($"OnDestroy {c}: {e}"); }
        }
        c.destroyed = true;
        c.nodeRef?.components.Remove(c);
    }

    static void ProcessDestroyQueue()
    {
        // Destroying may queue more nodes; drain until empty.
        while (destroyQueue.Count > 0)
        {
            // The batch is swapped out into a kept list, so that destroying makes no garbage of its own.
            (destroyBatch, destroyQueue) = (destroyQueue, destroyBatch);
            for (int i = 0; i < destroyBatch.Count; i++) DestroyNow(destroyBatch[i]);
            destroyBatch.Clear();
        }
    }

    /// <summary>Destroys a node and its subtree at once.</summary>
    public static void DestroyNow(Node n)
    {
        if (n.destroyed) return;
        DeactivateTree(n);
        DestroyTree(n);
        if (n.parentNode != null) n.parentNode.children.Remove(n);
        else Roots.Remove(n);
    }

    static void DestroyTree(Node n)
    {
        for (int i = n.children.Count - 1; i >= 0; i--) DestroyTree(n.children[i]);
        // The components as they are now (an OnDestroy may add or remove some), copied onto a kept stack of them:
        // a destroy inside an OnDestroy copies its own above this one's.
        int from = destroyComponents.Count;
        destroyComponents.AddRange(n.components);
        int to = destroyComponents.Count;
        for (int i = from; i < to; i++)
        {
            var c = destroyComponents[i];
            if (c.awoken && !c.destroyed)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Log.Error($"OnDestroy {c}: {e}"); }
            }
            c.destroyed = true;
        }
        destroyComponents.RemoveRange(from, destroyComponents.Count - from);
        n.destroyed = true;
        NodeDestroyedHook?.Invoke(n);
    }

    // ---------- application events ----------
    public static void SendApplicationPause(bool paused)
    {
        Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
        ApplicationPauseHook?.Invoke(paused);
    }
    public static void SendApplicationFocus(bool focused) => Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
    public static void SendApplicationQuit()
    {
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        ApplicationQuitHook?.Invoke();
    }

    static void Broadcast(Action<Component> call, string what)
    {
        foreach (var c in behaviours.ToArray())
        {
            if (c == null) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{what} {c}: {e}"); }
        }
    }

    // ---------- queries ----------
    /// <summary>First active component of this type in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in Roots)
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>A root node by name, or a path "root/child/...".</summary>
    public static Node? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in Roots)
        {
            if (r.name != rootName || r.destroyed) continue;
            if (slash < 0) return r;
            var f = r.Find(path[(slash + 1)..]);
            if (f != null) return f;
        }
        return null;
    }

    internal static int BehaviourCount
    {
        get { int k = 0; foreach (var c in behaviours) if (c != null) k++; return k; }
    }

    /// <summary>Tears everything down (between tests, or before a fresh start).</summary>
    public static void Reset()
    {
        foreach (var r in Roots.ToArray()) DestroyNow(r);
        Roots.Clear();
        behaviours.Clear();
        startQueue.Clear();
        destroyQueue.Clear();
        destroyBatch.Clear();
        destroyComponents.Clear();
        scenes.Clear();
        pendingScene = null;
        ActiveScene = "";
        QuitRequested = false;
        compactNeeded = false;
        lifecycleSuspended = 0;
        SceneLoaded = null;
        Routines.Reset();
        Time.Reset();
        Input.Reset();
        Audio.ResetMix();
        ResetHook?.Invoke();
    }
}

/// <summary>The phases of a frame, in order, as reported to <see cref="Runtime.PhaseMark"/>.</summary>
internal enum FramePhase
{
    /// <summary>Time advanced; the frame starts.</summary>
    FrameBegin,
    Physics, UIEvents, Start, Update, Routines, Tweens, LateUpdate,
    /// <summary>Drawing is over; the end of frame starts.</summary>
    EndFrameBegin,
    /// <summary>End-of-frame routines, destruction, scene change.</summary>
    EndOfFrameRoutines,
    /// <summary>Store commit and the other end-of-frame hooks.</summary>
    EndOfFrameHook,
    /// <summary>Inside physics: the library's own step starts / ends.</summary>
    LibraryStepBegin, LibraryStepEnd,
}
