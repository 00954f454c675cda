using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Routines;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Carries the segmented loaders' task and merge outcomes to the main thread: their threads add a notice to one
/// locked queue, and a hook at the start of every frame raises the loaders' events from it, so handlers (the
/// Lua game's among them) only ever run on the main thread, in the order the notices were added.
/// </summary>
internal static class LoadFileNotices
{
    private static readonly ThreadSafeQueue<Notice> Queue = new();
    private static volatile PhaseRegistration? _hook;

    /// <summary>Which event of the loader a notice raises.</summary>
    public enum Kind
    {
        SubFinished,
        Error,
    }

    public readonly record struct Notice(HttpLoadFile Loader, Kind Kind, HttpLoadFileEventArgs Args);

    /// <summary>Notices not raised yet.</summary>
    public static int Count => Queue.Count;

    /// <summary>Drops the notices not raised yet (a fresh start of the shell).</summary>
    public static void Clear() => Queue.Clear();

    /// <summary>Queues an event of <paramref name="loader"/>; safe from any thread.</summary>
    public static void Post(HttpLoadFile loader, Kind kind, HttpLoadFileEventArgs args)
    {
        Queue.Enqueue(new Notice(loader, kind, args));
        EnsureHook();
    }

    /// <summary>Makes sure a frame hook drains the queue (installed on the main thread; again after a fresh world).</summary>
    public static void EnsureHook()
    {
        if (_hook is { IsRemoved: false })
        {
            return;
        }

        if (MainThread.IsCurrent)
        {
            InstallHook();
        }
        else
        {
            MainThread.Post(InstallHook);
        }
    }

    /// <summary>Raises the events of the notices queued so far, oldest first; a failing handler is logged and the rest still run.</summary>
    public static void RaisePending()
    {
        // Only what was queued before this call: a handler that starts another download waits for the next frame.
        for (var count = Queue.Count; count > 0 && Queue.TryDequeue(out var notice); count--)
        {
            try
            {
                notice.Loader.Raise(notice.Kind, notice.Args);
            }
            catch (Exception e)
            {
                Log.Exception($"HttpLoadFile {notice.Kind} handler", e);
            }
        }
    }

    private static void InstallHook()
    {
        if (_hook is not { IsRemoved: false })
        {
            _hook = EngineLoop.AddPhase(FramePhase.FrameStart, RaisePending);
        }
    }
}
