namespace Marlow.Shell;

/// <summary>
/// A first-in first-out queue of untyped items, guarded by a lock on the queue object itself.
/// <see cref="Get()"/> on an empty queue is an error, so consumers test <see cref="Count"/> first.
/// </summary>
public sealed class GameQueue
{
    private readonly Queue<object?> _queue = new();

    public int Count
    {
        get
        {
            lock (_queue)
            {
                return _queue.Count;
            }
        }
    }

    public void Add(object? item)
    {
        lock (_queue)
        {
            _queue.Enqueue(item);
        }
    }

    /// <summary>Removes and returns the oldest item.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public object? Get()
    {
        lock (_queue)
        {
            if (_queue.TryDequeue(out var item))
            {
                return item;
            }
        }

        throw new InvalidOperationException("GameQueue.Get: the queue is empty");
    }

    /// <summary>Removes the oldest item and returns it as <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    /// <exception cref="InvalidCastException">The item is not a <typeparamref name="T"/>; it is removed all the same.</exception>
    public T Get<T>()
    {
        var item = Get();
        if (item is T typed)
        {
            return typed;
        }

        if (item == null && default(T) == null)
        {
            return default!;
        }

        throw new InvalidCastException($"GameQueue.Get: the item is {item?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    public void Clear()
    {
        lock (_queue)
        {
            _queue.Clear();
        }
    }
}
