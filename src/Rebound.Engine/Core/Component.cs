using System.Collections;
using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// Behaviour attached to a node. Lifecycle: Awake (when the node is first active), OnEnable,
/// Start (once, before the first Update), Update, LateUpdate, OnDisable, OnDestroy.
/// Physics calls the collision and trigger hooks on the components of both nodes of a contact.
/// </summary>
public abstract class Component
{
    internal Node? nodeRef;
    internal bool awoken, started, destroyed;
    bool enabledSelf = true;
    internal bool enabledCallbacksDone;
    /// <summary>Index in the runtime's behaviour list, -1 when not listed.</summary>
    internal int runIndex = -1;

    public Node node => nodeRef ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");
    public string name => node.name;
    public bool isDestroyed => destroyed;

    /// <summary>A disabled component gets no Update and its routines stop.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            Runtime.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active node.</summary>
    public bool isActiveAndEnabled => enabledSelf && !destroyed && nodeRef != null && nodeRef.activeInHierarchy;

    // ----- transform shortcuts -----
    public Vector2 position { get => node.position; set => node.position = value; }
    public Vector2 localPosition { get => node.localPosition; set => node.localPosition = value; }

    public T? GetComponent<T>() where T : class => node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => node.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => node.AddComponent<T>();

    // ----- lifecycle hooks -----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ----- physics hooks -----
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Called on the copy right after <see cref="Node.Instantiate(Node, Node?)"/> cloned it, before Awake.
    /// Engine components reset their run-time handles here.</summary>
    protected internal virtual void OnCloned() { }

    // ----- routines -----
    internal List<Routine>? routines;

    /// <summary>Starts a timed routine owned by this component. It stops when the component is disabled or destroyed.</summary>
    public Routine StartCoroutine(IEnumerator steps, string? name = null) => Routines.Start(this, steps, name);

    /// <summary>Starts a routine by name: the name is kept so that <see cref="StopCoroutine(string)"/> can stop it.</summary>
    public Routine StartCoroutine(string name, IEnumerator steps) => Routines.Start(this, steps, name);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopCoroutine(string name)
    {
        if (routines == null) return;
        foreach (var r in routines) if (r.Name == name) r.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines == null) return;
        foreach (var r in routines) r.Stop();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public Routine Invoke(Action action, float seconds) => StartCoroutine(InvokeSteps(action, seconds));

    static IEnumerator InvokeSteps(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public override string ToString() => $"{GetType().Name}({nodeRef?.name})";
}
