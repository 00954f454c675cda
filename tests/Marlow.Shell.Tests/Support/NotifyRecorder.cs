using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Tests.HotUpdate.Support;

/// <summary>
/// Drains the download engine's notify queue on a thread of its own, as the pipeline does every frame, keeping
/// every event in order. <see cref="OnEvent"/> runs on that thread for each event as it arrives.
/// </summary>
internal sealed class NotifyRecorder : IDisposable
{
    private readonly List<ResQueueItem> _events = [];
    private readonly Thread _thread;
    private volatile bool _stop;

    public NotifyRecorder(Action<ResQueueItem>? onEvent = null)
    {
        OnEvent = onEvent;
        _thread = new Thread(Drain) { IsBackground = true, Name = "NotifyRecorder" };
        _thread.Start();
    }

    public Action<ResQueueItem>? OnEvent { get; set; }

    public IReadOnlyList<ResQueueItem> Events
    {
        get { lock (_events) return _events.ToArray(); }
    }

    /// <summary>The event numbers in order, leaving out progress (7001) unless asked for.</summary>
    public IReadOnlyList<int> Ids(bool withProgress = false) =>
        Events.Where(e => withProgress || e.eventType != 7001).Select(e => e.eventType).ToArray();

    public int Count(int eventType) => Events.Count(e => e.eventType == eventType);

    /// <summary>Waits until the condition holds over the events so far; false after the time-out.</summary>
    public bool WaitFor(Func<IReadOnlyList<ResQueueItem>, bool> condition, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(20));
        while (DateTime.UtcNow < deadline)
        {
            if (condition(Events))
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return condition(Events);
    }

    /// <summary>Waits for the first event of the kind after <paramref name="after"/> events.</summary>
    public bool WaitForEvent(int eventType, int after = 0, TimeSpan? timeout = null) =>
        WaitFor(events => events.Skip(after).Any(e => e.eventType == eventType), timeout);

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Drain()
    {
        var queue = ResDownLoadManager.NotifyQueue;
        while (!_stop)
        {
            if (queue.Count == 0)
            {
                Thread.Sleep(1);
                continue;
            }

            var item = queue.Get<ResQueueItem>();
            lock (_events)
            {
                _events.Add(item);
            }

            OnEvent?.Invoke(item);
        }
    }
}
