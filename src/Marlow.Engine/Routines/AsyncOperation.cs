namespace Marlow.Engine.Routines;

/// <summary>
/// Work that finishes over several frames (scene loads, bundle loads, HTTP requests). A routine may yield one
/// and resumes on the first frame after it is done. Completion may be signalled from any thread; the
/// <see cref="Completed"/> callbacks always run on the main thread.
/// </summary>
public class AsyncOperation
{
    private int _done;
    private Action<AsyncOperation>? _completed;

    /// <summary>Whether the work has finished (successfully or not).</summary>
    public bool IsDone => Volatile.Read(ref _done) != 0;

    /// <summary>Progress from 0 to 1.</summary>
    public virtual float Progress { get; protected set; }

    /// <summary>
    /// Called on the main thread once the operation is done; added after completion, it runs on the next
    /// main-thread dispatch.
    /// </summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                MainThread.Post(() => value(this));
                return;
            }

            lock (this)
            {
                _completed += value;
            }
        }
        remove
        {
            lock (this)
            {
                _completed -= value;
            }
        }
    }

    /// <summary>Marks the operation done and schedules its callbacks on the main thread. Idempotent.</summary>
    protected void MarkDone()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0)
        {
            return;
        }

        Progress = 1f;
        Action<AsyncOperation>? callbacks;
        lock (this)
        {
            callbacks = _completed;
            _completed = null;
        }

        if (callbacks != null)
        {
            MainThread.Post(() => callbacks(this));
        }
    }
}
