using System.Runtime.CompilerServices;
using Marlow.Lua.Native;

namespace Marlow.Lua.Runtime;

/// <summary>
/// Per environment: the delegate made for each (Lua function, delegate type), so passing the same function
/// twice gives the same delegate (event Remove works), and the function behind each such delegate, so a
/// delegate going back to Lua is the original function again. Entries do not keep delegates alive.
/// </summary>
internal sealed class DelegateCache
{
    private readonly LuaEnvironment _environment;
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _byFunction = [];
    private readonly ConditionalWeakTable<Delegate, LuaFunctionRef> _functions = [];

    public DelegateCache(LuaEnvironment environment)
    {
        _environment = environment;
    }

    /// <summary>The delegate for the Lua function at stack index <paramref name="index"/>.</summary>
    public Delegate FromStack(IntPtr l, int index, Type type)
    {
        var identity = LuaApi.lua_topointer(l, index);
        if (Lookup(identity, type) is { } existing)
        {
            return existing;
        }

        return Create((LuaFunctionRef)_environment.NewRef(l, index), type);
    }

    /// <summary>The delegate for <paramref name="function"/>; the delegate holds its own reference.</summary>
    public Delegate For(LuaFunctionRef function, Type type)
    {
        if (Lookup(function.Identity, type) is { } existing)
        {
            return existing;
        }

        var l = _environment.Handle;
        function.PushTo(_environment, l);
        var own = (LuaFunctionRef)_environment.NewRef(l, -1);
        LuaApi.lua_settop(l, -2);
        return Create(own, type);
    }

    public bool TryGetFunction(Delegate value, out LuaFunctionRef function) => _functions.TryGetValue(value, out function!);

    /// <summary>Forgets entries whose delegates were collected.</summary>
    public void Purge()
    {
        List<(IntPtr, Type)>? dead = null;
        foreach (var (key, reference) in _byFunction)
        {
            if (!reference.TryGetTarget(out _))
            {
                (dead ??= []).Add(key);
            }
        }

        dead?.ForEach(key => _byFunction.Remove(key));
    }

    public int Count => _byFunction.Count;

    private Delegate? Lookup(IntPtr identity, Type type) =>
        _byFunction.TryGetValue((identity, type), out var reference) && reference.TryGetTarget(out var value) ? value : null;

    private Delegate Create(LuaFunctionRef function, Type type)
    {
        var value = DelegateFactory.Create(type, function);
        _byFunction[(function.Identity, type)] = new WeakReference<Delegate>(value);
        _functions.AddOrUpdate(value, function);
        return value;
    }
}
