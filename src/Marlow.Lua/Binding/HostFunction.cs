using Marlow.Lua.Runtime;

namespace Marlow.Lua.Binding;

/// <summary>
/// The body of a C# function that Lua calls: reads its arguments from the stack of <c>l</c>, pushes its
/// results and returns how many. It may throw; the dispatcher turns exceptions into Lua errors.
/// </summary>
internal delegate int HostInvoker(LuaEnvironment environment, IntPtr l);

/// <summary>One callable host entry point (a method overload set, accessor, constructor or metamethod).</summary>
internal sealed class HostFunction
{
    public HostFunction(string name, HostInvoker invoker, int argumentOffset = 0, IReadOnlyList<System.Reflection.MemberInfo>? sources = null)
    {
        Name = name;
        Invoker = invoker;
        ArgumentOffset = argumentOffset;
        Sources = sources ?? [];
        Id = HostFunctions.Register(this);
    }

    /// <summary>The host members it calls (overloads, the property or field, the event), for references of the surface.</summary>
    public IReadOnlyList<System.Reflection.MemberInfo> Sources { get; }

    /// <summary>Shown in error messages, e.g. <c>Calc.Add</c>.</summary>
    public string Name { get; }

    public HostInvoker Invoker { get; }

    /// <summary>Lua arguments before the first host parameter (1 for self or the class table).</summary>
    public int ArgumentOffset { get; }

    public int Id { get; }
}
