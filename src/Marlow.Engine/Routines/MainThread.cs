using System.Collections.Concurrent;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Routines;

/// <summary>
/// Hands work from other threads to the main thread. The frame loop calls <see cref="RunPending"/> once per
/// frame, before the per-frame notifications.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Whether the caller runs on the thread that drives the frame loop.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Marks the calling thread as the main thread (the frame loop does this when it starts).</summary>
    public static void Bind() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>Drops everything queued (a host starting a fresh world).</summary>
    internal static void DiscardPending() => Pending.Clear();

    /// <summary>Runs what was queued before this call; each failure is logged and the rest still run.</summary>
    public static void RunPending()
    {
        var count = Pending.Count;
        for (var i = 0; i < count && Pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception("main-thread action", e);
            }
        }
    }
}
