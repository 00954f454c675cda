using Marlow.Lua.Runtime;

namespace Marlow.Lua.Binding;

/// <summary>
/// The body of a C# function that Lua calls: reads its arguments from the stack of <c>l</c>, pushes its
/// results and returns how many. It may throw; the dispatcher turns exceptions into Lua errors.
/// </summary>
internal delegate int HostInvoker(LuaEnvironment environment, IntPtr l);

/// <summary>
/// One callable host entry point (a method overload set, accessor, constructor or metamethod). A member's
/// body may be built on its first call: most members of a type are never called, and building one costs
/// far more than the table entry that names it.
/// </summary>
internal sealed class HostFunction
{
    private readonly object? _buildGate;
    private Func<HostInvoker>? _build;

    public HostFunction(string name, HostInvoker invoker, int argumentOffset = 0, IReadOnlyList<System.Reflection.MemberInfo>? sources = null)
    {
        Name = name;
        Sources = sources ?? [];
        Invoker = invoker;
        ArgumentOffset = argumentOffset;
        Id = HostFunctions.Register(this);
    }

    /// <summary>A function whose body <paramref name="build"/> makes when it is first called.</summary>
    public HostFunction(string name, Func<HostInvoker> build, int argumentOffset = 0, IReadOnlyList<System.Reflection.MemberInfo>? sources = null)
    {
        Name = name;
        Sources = sources ?? [];
        _build = build;
        _buildGate = new object();
        Invoker = BuildAndInvoke;
        ArgumentOffset = argumentOffset;
        Id = HostFunctions.Register(this);
    }

    /// <summary>The host members it calls (overloads, the property or field, the event), for references of the surface.</summary>
    public IReadOnlyList<System.Reflection.MemberInfo> Sources { get; }

    /// <summary>Shown in error messages, e.g. <c>Calc.Add</c>.</summary>
    public string Name { get; }

    /// <summary>The body; until the first call of a function built on demand, a stub that builds it.</summary>
    public HostInvoker Invoker { get; private set; }

    /// <summary>Lua arguments before the first host parameter (1 for self or the class table).</summary>
    public int ArgumentOffset { get; }

    public int Id { get; }

    /// <summary>Whether the body exists (false for a function built on demand that has not been called).</summary>
    public bool IsBuilt => Volatile.Read(ref _build) is null;

    /// <summary>The body, built now if it was not yet.</summary>
    public HostInvoker Built()
    {
        if (Volatile.Read(ref _build) is null)
        {
            return Invoker;
        }

        // Environments on other threads may share this function: one of them builds it.
        lock (_buildGate!)
        {
            if (_build is { } build)
            {
                Invoker = build();
                Volatile.Write(ref _build, null);
            }
        }

        return Invoker;
    }

    /// <summary>
    /// Builds the body now (and, for a name with several overloads, every overload's), so that the first call
    /// finds it ready. Thread-safe: a call meanwhile waits for the build in progress or builds what is missing.
    /// </summary>
    public void Prepare()
    {
        if (Built().Target is OverloadSet overloads)
        {
            overloads.Prepare();
        }

        foreach (var part in Parts)
        {
            part.Prepare();
        }
    }

    /// <summary>The functions a body that chooses between them calls (a struct's constructors with and without arguments).</summary>
    public IReadOnlyList<HostFunction> Parts { get; init; } = [];

    private int BuildAndInvoke(LuaEnvironment environment, IntPtr l) => Built()(environment, l);
}
