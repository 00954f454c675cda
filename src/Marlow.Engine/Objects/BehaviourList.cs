using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Objects;

/// <summary>One notification the frame loop delivers to every behaviour of a list.</summary>
internal interface IFrameCall
{
    static abstract string Name { get; }

    static abstract void Invoke(Behaviour behaviour);
}

internal struct UpdateCall : IFrameCall
{
    public static string Name => "Update";

    public static void Invoke(Behaviour behaviour) => behaviour.CallUpdate();
}

internal struct LateUpdateCall : IFrameCall
{
    public static string Name => "LateUpdate";

    public static void Invoke(Behaviour behaviour) => behaviour.CallLateUpdate();
}

internal struct FixedUpdateCall : IFrameCall
{
    public static string Name => "FixedUpdate";

    public static void Invoke(Behaviour behaviour) => behaviour.CallFixedUpdate();
}

internal enum ListSlot
{
    Update,
    LateUpdate,
    FixedUpdate,
    Pause,
    Focus,
}

/// <summary>
/// A flat array of the behaviours that take one notification. Each behaviour remembers its slot, so removal
/// is O(1): the slot is cleared and the array is compacted, order kept, before the next run. Behaviours
/// added during a run wait for the next one.
/// </summary>
internal sealed class BehaviourList(ListSlot slot)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _running;

    public int Count => _count - _holes;

    public void Add(Behaviour behaviour)
    {
        ref var index = ref SlotOf(behaviour);
        if (index >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
        }

        _items[_count] = behaviour;
        index = _count++;
    }

    public void Remove(Behaviour behaviour)
    {
        ref var index = ref SlotOf(behaviour);
        if (index < 0)
        {
            return;
        }

        _items[index] = null;
        index = -1;
        _holes++;
    }

    /// <summary>Calls the notification on every behaviour; a failure is logged and the rest still run.</summary>
    public void Run<TCall>() where TCall : struct, IFrameCall
    {
        if (_holes > 0 && _running == 0)
        {
            Compact();
        }

        _running++;
        try
        {
            var count = _count;
            var i = 0;
            while (i < count)
            {
                Behaviour? current = null;
                try
                {
                    for (; i < count; i++)
                    {
                        current = _items[i];
                        if (current != null)
                        {
                            TCall.Invoke(current);
                        }
                    }
                }
                catch (Exception e)
                {
                    Log.Exception($"{current!.GetType().Name}.{TCall.Name} on \"{current.Name}\"", e);
                    i++;
                }
            }
        }
        finally
        {
            _running--;
        }
    }

    /// <summary>Calls a notification with a flag (pause, focus); rare, so a delegate is fine here.</summary>
    public void Run(string name, Action<Behaviour, bool> call, bool flag)
    {
        if (_holes > 0 && _running == 0)
        {
            Compact();
        }

        _running++;
        try
        {
            var count = _count;
            for (var i = 0; i < count; i++)
            {
                var current = _items[i];
                if (current == null)
                {
                    continue;
                }

                try
                {
                    call(current, flag);
                }
                catch (Exception e)
                {
                    Log.Exception($"{current.GetType().Name}.{name} on \"{current.Name}\"", e);
                }
            }
        }
        finally
        {
            _running--;
        }
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } b)
            {
                SlotOf(b) = -1;
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b == null)
            {
                continue;
            }

            if (write != read)
            {
                _items[write] = b;
                SlotOf(b) = write;
            }

            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private ref int SlotOf(Behaviour b)
    {
        switch (slot)
        {
            case ListSlot.Update: return ref b.UpdateSlot;
            case ListSlot.LateUpdate: return ref b.LateUpdateSlot;
            case ListSlot.FixedUpdate: return ref b.FixedUpdateSlot;
            case ListSlot.Pause: return ref b.PauseSlot;
            default: return ref b.FocusSlot;
        }
    }
}
