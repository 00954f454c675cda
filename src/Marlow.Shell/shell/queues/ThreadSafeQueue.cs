using System.Diagnostics.CodeAnalysis;

namespace Marlow.Shell;

/// <summary>
/// A first-in first-out queue that any thread may add to and the main thread drains. Every operation holds
/// the queue's own private lock for its whole length and calls nothing outside while holding it.
/// </summary>
public sealed class ThreadSafeQueue<T>
{
    private readonly object _lock = new();
    private readonly Queue<T> _queue;

    public ThreadSafeQueue() => _queue = new Queue<T>();

    private ThreadSafeQueue(IEnumerable<T> items) => _queue = new Queue<T>(items);

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _queue.Count;
            }
        }
    }

    public void Enqueue(T item)
    {
        lock (_lock)
        {
            _queue.Enqueue(item);
        }
    }

    /// <summary>Adds the items at the back, in order, under one lock.</summary>
    public void EnqueueRange(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        lock (_lock)
        {
            for (var i = 0; i < items.Count; i++)
            {
                _queue.Enqueue(items[i]);
            }
        }
    }

    /// <summary>Removes and returns the oldest item, or the default value (none) when the queue is empty.</summary>
    public T? Dequeue()
    {
        lock (_lock)
        {
            return _queue.TryDequeue(out var item) ? item : default;
        }
    }

    /// <summary>Like <see cref="Dequeue"/>, but tells an empty queue apart from a stored default value.</summary>
    public bool TryDequeue([MaybeNullWhen(false)] out T item)
    {
        lock (_lock)
        {
            return _queue.TryDequeue(out item);
        }
    }

    /// <summary>Moves every item, oldest first, to the end of <paramref name="items"/> under one lock; returns how many.</summary>
    public int DequeueAll(List<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        lock (_lock)
        {
            var count = _queue.Count;
            while (_queue.TryDequeue(out var item))
            {
                items.Add(item);
            }

            return count;
        }
    }

    /// <summary>The oldest item, left in place.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Peek()
    {
        lock (_lock)
        {
            if (_queue.TryPeek(out var item))
            {
                return item;
            }
        }

        throw new InvalidOperationException("ThreadSafeQueue.Peek: the queue is empty");
    }

    public void Clear()
    {
        lock (_lock)
        {
            _queue.Clear();
        }
    }

    /// <summary>A snapshot of the items in queue order; the queue is left as it is.</summary>
    public T[] CopyToArray()
    {
        lock (_lock)
        {
            return _queue.Count == 0 ? [] : _queue.ToArray();
        }
    }

    public static ThreadSafeQueue<T> InitFromArray(T[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        return new ThreadSafeQueue<T>(items);
    }
}
