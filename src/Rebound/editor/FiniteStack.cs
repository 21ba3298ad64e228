namespace Rebound;

/// <summary>
/// A stack that keeps at most <see cref="Capacity"/> entries: a push beyond that drops the oldest entry, and a pop
/// of an empty stack returns the default (none).
/// </summary>
public sealed class FiniteStack<T>
{
    public const int DefaultCapacity = 10;

    readonly LinkedList<T> items = new();

    public FiniteStack(int capacity = DefaultCapacity) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }
    public int Count => items.Count;

    public void Push(T item)
    {
        items.AddLast(item);
        while (items.Count > Capacity) items.RemoveFirst();
    }

    /// <summary>The newest entry, taken off the stack; default when the stack is empty.</summary>
    public T? Pop()
    {
        if (items.Last == null) return default;
        var v = items.Last.Value;
        items.RemoveLast();
        return v;
    }

    public T? Peek() => items.Last == null ? default : items.Last.Value;

    public void Clear() => items.Clear();
}
