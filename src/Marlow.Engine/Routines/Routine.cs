using System.Collections;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Routines;

public enum RoutineState
{
    Running,

    /// <summary>The body ran to its end.</summary>
    Finished,

    /// <summary>Stopped by a stop call, or because its object became inactive or its behaviour was destroyed.</summary>
    Stopped,

    /// <summary>The body threw; the exception was logged.</summary>
    Failed,
}

/// <summary>
/// Work spread over frames on the main thread, driven by an iterator started with
/// <see cref="Behaviour.StartRoutine"/>. What the iterator yields decides when it resumes:
/// <list type="bullet">
/// <item><c>null</c> (or any other value): the next frame, after the per-frame notifications;</item>
/// <item><see cref="WaitForSeconds"/> / <see cref="WaitForSecondsRealtime"/>: the first frame once that much scaled / real time has passed;</item>
/// <item><see cref="WaitForEndOfFrame"/>: the end of this frame, after rendering;</item>
/// <item><see cref="CustomYieldInstruction"/> (<see cref="WaitUntil"/>, <see cref="WaitWhile"/>): the first frame its wait is over;</item>
/// <item>another <see cref="IEnumerator"/>: runs it nested, at once, and goes on when it ends;</item>
/// <item>a <see cref="Routine"/>: goes on as soon as that routine ends;</item>
/// <item>an <see cref="AsyncOperation"/> or a <see cref="Task"/>: the first frame after it is done.</item>
/// </list>
/// </summary>
public sealed class Routine
{
    private readonly List<IEnumerator> _stack = new(2);
    private readonly string _bodyName;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Add(body);
        _bodyName = body.GetType().Name;
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour? Owner { get; }

    public RoutineState State { get; internal set; }

    public bool IsRunning => State == RoutineState.Running;

    public bool IsDone => State != RoutineState.Running;

    internal WaitKind Wait;
    internal object? WaitTarget;
    internal double ResumeAt;
    internal int YieldFrame;
    internal bool Stepping;
    internal List<Routine>? Waiters;

    internal IEnumerator Top => _stack[^1];

    internal string Describe() => $"{_bodyName} on \"{Owner?.Name}\"";

    internal void Push(IEnumerator nested) => _stack.Add(nested);

    /// <summary>Drops the finished innermost iterator; false when none is left.</summary>
    internal bool Pop()
    {
        _stack.RemoveAt(_stack.Count - 1);
        return _stack.Count > 0;
    }

    /// <summary>Disposes the iterators still on the stack, innermost first, so their finally blocks run.</summary>
    internal void DisposeStack()
    {
        for (var i = _stack.Count - 1; i >= 0; i--)
        {
            if (_stack[i] is IDisposable d)
            {
                d.Dispose();
            }
        }

        _stack.Clear();
    }
}

internal enum WaitKind
{
    None,
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    Custom,
    Routine,
    Operation,
    Task,
}
