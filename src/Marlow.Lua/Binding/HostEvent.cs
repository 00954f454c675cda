using Marlow.Lua.Runtime;

namespace Marlow.Lua.Binding;

/// <summary>
/// What scripts get when they read an event of a host object or class: <c>obj.onClick:Add(fn)</c> and
/// <c>obj.onClick:Remove(fn)</c>. The same Lua function always maps to the same delegate, so Remove
/// undoes Add.
/// </summary>
public sealed class HostEvent
{
    private readonly object? _target;
    private readonly EventBinding _binding;

    internal HostEvent(object? target, EventBinding binding)
    {
        _target = target;
        _binding = binding;
    }

    public void Add(LuaFunctionRef handler)
    {
        using (handler)
        {
            _binding.Add(_target, handler.Environment.Delegates.For(handler, _binding.HandlerType));
        }
    }

    public void Remove(LuaFunctionRef handler)
    {
        using (handler)
        {
            // A function never added gives a new delegate, which the event ignores.
            _binding.Remove(_target, handler.Environment.Delegates.For(handler, _binding.HandlerType));
        }
    }

    public override string ToString() => $"event {_binding.Name}";
}

/// <summary>The accessors of one event, compiled when a script first adds or removes a handler.</summary>
internal sealed class EventBinding
{
    private readonly Lazy<(Action<object?, Delegate> Add, Action<object?, Delegate> Remove)> _accessors;

    public EventBinding(System.Reflection.EventInfo info, string name)
    {
        Name = name;
        HandlerType = info.EventHandlerType!;
        _accessors = new(() => InvokerBuilder.EventAccessors(info));
    }

    public string Name { get; }

    public Type HandlerType { get; }

    public void Add(object? target, Delegate handler) => _accessors.Value.Add(target, handler);

    public void Remove(object? target, Delegate handler) => _accessors.Value.Remove(target, handler);
}
