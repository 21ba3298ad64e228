namespace Rebound.Engine;

/// <summary>
/// A widget event (a button's click, a toggle's change). Listeners run in the order they were added;
/// a listener that throws is logged and the others still run. Listeners may add or remove listeners
/// while the event runs; the change applies from the next invocation.
/// A copied widget (Node.Instantiate) starts with no listeners.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();
    bool dirty;

    public int listenerCount => listeners.Count;

    public void AddListener(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        listeners.Add(a);
        dirty = true;
    }

    public void RemoveListener(Action a)
    {
        if (listeners.Remove(a)) dirty = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        dirty = true;
    }

    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](); }
            catch (Exception e) { Log.Error($"UI event listener: {e}"); }
        }
    }
}

/// <summary>A widget event with one argument (a toggle's new state, a slider's value, an input's text).</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool dirty;

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> a)
    {
        ArgumentNullException.ThrowIfNull(a);
        listeners.Add(a);
        dirty = true;
    }

    public void RemoveListener(Action<T> a)
    {
        if (listeners.Remove(a)) dirty = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        dirty = true;
    }

    public void Invoke(T value)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](value); }
            catch (Exception e) { Log.Error($"UI event listener: {e}"); }
        }
    }
}
