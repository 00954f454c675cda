using System.Reflection;
using Marlow.Lua.Interop;
using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Binding;

/// <summary>One overload with what is needed to score a call against it; its body is compiled when first chosen.</summary>
internal sealed class Overload
{
    private readonly int _offset;
    private HostInvoker? _invoker;

    public Overload(MethodBase method, int offset)
    {
        Method = method;
        _offset = offset;
        (Required, Maximum) = InvokerBuilder.Arity(method);
        var parameters = method.GetParameters().Where(p => !p.IsOut).ToArray();
        Parameters = parameters
            .Select(p => MarshalType.Of(InvokerBuilder.IsParams(p) ? p.ParameterType.GetElementType()! :
                p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType))
            .ToArray();
        HasParams = parameters.Length > 0 && InvokerBuilder.IsParams(parameters[^1]);
    }

    public MethodBase Method { get; }

    public HostInvoker Invoker => _invoker ?? Compile();

    public int Required { get; }

    public int Maximum { get; }

    public MarshalType[] Parameters { get; }

    public bool HasParams { get; }

    /// <summary>0 when the arguments cannot be passed to this overload.</summary>
    public int Score(LuaEnvironment e, IntPtr l, int offset, int count)
    {
        if (count < Required || count > Maximum)
        {
            return 0;
        }

        var total = 1;
        for (var k = 0; k < count; k++)
        {
            var parameter = k < Parameters.Length ? Parameters[k] : Parameters[^1];
            var index = offset + k + 1;
            var score = ArgumentScore.Of(parameter, e, l, index);
            if (score == 0 && HasParams && k == Parameters.Length - 1 && count == Parameters.Length &&
                LuaApi.lua_type(l, index) == LuaApi.TypeTable)
            {
                score = 8; // the params array passed as one table
            }

            if (score == 0)
            {
                return 0;
            }

            total += score;
        }

        // Exact arity wins ties over filling in defaults.
        return count == Parameters.Length && !HasParams ? total * 2 + 1 : total * 2;
    }

    // Two environments on different threads may compile the same overload at once; either result serves.
    private HostInvoker Compile() => _invoker = InvokerBuilder.Method(Method, _offset);
}

/// <summary>All overloads of one name; each call picks the best fit for the Lua argument types.</summary>
internal sealed class OverloadSet
{
    private readonly Overload[] _overloads;
    private readonly int _offset;
    private readonly string _name;

    private OverloadSet(string name, Overload[] overloads, int offset)
    {
        _name = name;
        _overloads = overloads;
        _offset = offset;
    }

    /// <summary>A host function for the given overloads: the compiled overload itself when there is one.</summary>
    public static HostFunction Create(string name, IReadOnlyList<MethodBase> methods, int offset)
    {
        // Nothing is read from the methods until a script first calls the name: most members never are.
        return new HostFunction(name, () => Build(name, methods, offset), offset, methods);
    }

    private static HostInvoker Build(string name, IReadOnlyList<MethodBase> methods, int offset)
    {
        // Fewer parameters first, so equal scores prefer the simpler overload.
        var overloads = methods
            .OrderBy(m => m.GetParameters().Length)
            .Select(m => new Overload(m, offset))
            .ToArray();
        return overloads.Length == 1 ? overloads[0].Invoker : new OverloadSet(name, overloads, offset).Invoke;
    }

    /// <summary>Compiles every overload's body ahead of its first choice.</summary>
    public void Prepare()
    {
        foreach (var overload in _overloads)
        {
            _ = overload.Invoker;
        }
    }

    private int Invoke(LuaEnvironment e, IntPtr l)
    {
        var count = LuaApi.lua_gettop(l) - _offset;
        Overload? best = null;
        var bestScore = 0;
        foreach (var overload in _overloads)
        {
            var score = overload.Score(e, l, _offset, count);
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }

        return best is null ? throw NoOverload(e, l, count) : best.Invoker(e, l);
    }

    // Apart from the call path, whose closure would otherwise be allocated on every call.
    private LuaRuntimeException NoOverload(LuaEnvironment e, IntPtr l, int count)
    {
        var types = string.Join(", ", Enumerable.Range(_offset + 1, Math.Max(count, 0)).Select(i => Describe(e, l, i)));
        return new LuaRuntimeException($"no overload of '{_name}' takes ({types})");
    }

    private static string Describe(LuaEnvironment e, IntPtr l, int i)
    {
        if (LuaApi.lua_type(l, i) == LuaApi.TypeUserdata && e.TryGetObject(l, i, out var value) && value is not null)
        {
            return LuaEnvironment.DisplayName(value.GetType());
        }

        if (LuaApi.lua_type(l, i) == LuaApi.TypeNumber)
        {
            return LuaApi.lua_isinteger(l, i) != 0 ? "integer" : "float";
        }

        return LuaStrings.TypeName(LuaApi.lua_type(l, i));
    }
}
