using System.Collections;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Routines;

/// <summary>Steps routines at their resume points: after the per-frame notifications, and at the end of the frame.</summary>
internal static class RoutineScheduler
{
    // Frame steps and wait lengths are floats: 3 x 0.1f falls short of 0.3f by a hair, which must not cost a frame.
    internal const double TimeTolerance = 1e-5;

    private static List<Routine> _frame = [];
    private static List<Routine> _frameBatch = [];
    private static List<Routine> _endOfFrame = [];
    private static List<Routine> _endBatch = [];

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || owner.IsBeingDestroyed || owner.Owner is not { ActiveInHierarchy: true })
        {
            Log.Error($"StartRoutine: \"{owner.Name}\" is inactive or destroyed, so {body.GetType().Name} does not run");
            routine.State = RoutineState.Stopped;
            return routine;
        }

        (owner.Routines ??= []).Add(routine);
        Step(routine);
        return routine;
    }

    public static void Stop(Routine routine) => End(routine, RoutineState.Stopped);

    public static void StopAll(Behaviour owner)
    {
        var routines = owner.Routines;
        if (routines == null || routines.Count == 0)
        {
            return;
        }

        foreach (var routine in routines.ToArray())
        {
            End(routine, RoutineState.Stopped);
        }
    }

    /// <summary>Resumes the routines whose wait ended; runs after the per-frame notifications.</summary>
    public static void RunFrame()
    {
        if (_frame.Count == 0)
        {
            return;
        }

        (_frame, _frameBatch) = (_frameBatch, _frame);
        var frame = Time.FrameCount;
        for (var i = 0; i < _frameBatch.Count; i++)
        {
            var r = _frameBatch[i];
            if (!r.IsRunning)
            {
                continue;
            }

            if (r.YieldFrame >= frame)
            {
                _frame.Add(r);
                continue;
            }

            bool ready;
            try
            {
                ready = IsReady(r);
            }
            catch (Exception e)
            {
                Log.Exception($"routine {r.Describe()}: wait condition", e);
                End(r, RoutineState.Failed);
                continue;
            }

            if (ready)
            {
                r.Wait = WaitKind.None;
                r.WaitTarget = null;
                Step(r);
            }
            else
            {
                _frame.Add(r);
            }
        }

        _frameBatch.Clear();
    }

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    public static void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        (_endOfFrame, _endBatch) = (_endBatch, _endOfFrame);
        foreach (var r in _endBatch)
        {
            if (r.IsRunning && r.Wait == WaitKind.EndOfFrame)
            {
                r.Wait = WaitKind.None;
                Step(r);
            }
        }

        _endBatch.Clear();
    }

    public static void Reset()
    {
        _frame.Clear();
        _frameBatch.Clear();
        _endOfFrame.Clear();
        _endBatch.Clear();
    }

    /// <summary>Advances a routine until it waits or ends.</summary>
    private static void Step(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Top;
            bool moved;
            object? yielded = null;
            r.Stepping = true;
            try
            {
                moved = top.MoveNext();
                if (moved)
                {
                    yielded = top.Current;
                }
            }
            catch (Exception e)
            {
                r.Stepping = false;
                Log.Exception($"routine {r.Describe()}", e);
                End(r, RoutineState.Failed);
                return;
            }

            r.Stepping = false;
            if (!r.IsRunning)
            {
                // Stopped from inside its own body.
                DisposeQuietly(r);
                return;
            }

            if (!moved)
            {
                if (!r.Pop())
                {
                    End(r, RoutineState.Finished);
                    return;
                }

                continue;
            }

            if (BeginWait(r, yielded))
            {
                return;
            }
        }
    }

    /// <summary>Records what the routine waits for; false when it can go on at once.</summary>
    private static bool BeginWait(Routine r, object? yielded)
    {
        r.YieldFrame = Time.FrameCount;
        switch (yielded)
        {
            case null:
                return Enqueue(r, WaitKind.NextFrame);
            case WaitForSeconds seconds:
                r.ResumeAt = Time.TimeSinceStartAsDouble + seconds.Seconds;
                return Enqueue(r, WaitKind.Seconds);
            case WaitForSecondsRealtime realSeconds:
                r.ResumeAt = Time.RealtimeNow + realSeconds.Seconds;
                return Enqueue(r, WaitKind.RealSeconds);
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                _endOfFrame.Add(r);
                return true;
            case CustomYieldInstruction custom:
                bool keepWaiting;
                try
                {
                    keepWaiting = custom.KeepWaiting;
                }
                catch (Exception e)
                {
                    Log.Exception($"routine {r.Describe()}: wait condition", e);
                    End(r, RoutineState.Failed);
                    return true;
                }

                r.WaitTarget = custom;
                return keepWaiting && Enqueue(r, WaitKind.Custom);
            case IEnumerator nested:
                r.Push(nested);
                return false;
            case Routine child:
                if (child == r)
                {
                    Log.Error($"routine {r.Describe()} waits for itself; it is stopped");
                    End(r, RoutineState.Failed);
                    return true;
                }

                if (child.IsDone)
                {
                    return false;
                }

                r.Wait = WaitKind.Routine;
                r.WaitTarget = child;
                (child.Waiters ??= []).Add(r);
                return true;
            case AsyncOperation operation:
                r.WaitTarget = operation;
                return !operation.IsDone && Enqueue(r, WaitKind.Operation);
            case Task task:
                r.WaitTarget = task;
                return !task.IsCompleted && Enqueue(r, WaitKind.Task);
            default:
                return Enqueue(r, WaitKind.NextFrame);
        }
    }

    private static bool Enqueue(Routine r, WaitKind kind)
    {
        r.Wait = kind;
        _frame.Add(r);
        return true;
    }

    private static bool IsReady(Routine r) => r.Wait switch
    {
        WaitKind.Seconds => Time.TimeSinceStartAsDouble + TimeTolerance >= r.ResumeAt,
        WaitKind.RealSeconds => Time.RealtimeNow + TimeTolerance >= r.ResumeAt,
        WaitKind.Custom => !((CustomYieldInstruction)r.WaitTarget!).KeepWaiting,
        WaitKind.Operation => ((AsyncOperation)r.WaitTarget!).IsDone,
        WaitKind.Task => ((Task)r.WaitTarget!).IsCompleted,
        WaitKind.Routine => ((Routine)r.WaitTarget!).IsDone,
        _ => true,
    };

    /// <summary>
    /// Ends a routine. Routines waiting for it go on: at once when it finished or failed while being stepped,
    /// or in the next frame when it was stopped from elsewhere (so a stop call never runs foreign code).
    /// </summary>
    private static void End(Routine r, RoutineState state)
    {
        if (!r.IsRunning)
        {
            return;
        }

        r.State = state;
        r.Wait = WaitKind.None;
        r.WaitTarget = null;
        if (!r.Stepping)
        {
            DisposeQuietly(r);
        }

        r.Owner?.Routines?.Remove(r);
        var waiters = r.Waiters;
        r.Waiters = null;
        if (waiters == null)
        {
            return;
        }

        foreach (var waiter in waiters)
        {
            if (!waiter.IsRunning || waiter.WaitTarget != r)
            {
                continue;
            }

            if (state == RoutineState.Stopped)
            {
                waiter.YieldFrame = Time.FrameCount;
                _frame.Add(waiter);
            }
            else
            {
                waiter.Wait = WaitKind.None;
                waiter.WaitTarget = null;
                Step(waiter);
            }
        }
    }

    private static void DisposeQuietly(Routine r)
    {
        try
        {
            r.DisposeStack();
        }
        catch (Exception e)
        {
            Log.Exception($"routine {r.Describe()}: clean-up", e);
        }
    }
}
