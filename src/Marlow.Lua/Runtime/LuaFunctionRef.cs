using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;

namespace Marlow.Lua.Runtime;

/// <summary>
/// A Lua function held by the host. The Call overloads with up to two numbers and no or one result
/// allocate nothing (the per-frame path); <see cref="Invoke"/> takes and returns any values. A Lua error
/// becomes a <see cref="Interop.LuaScriptException"/>. Calls must come from the environment's thread.
/// </summary>
public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaEnvironment environment, int reference, IntPtr identity) : base(environment, reference, identity)
    {
    }

    public void Call()
    {
        var l = Environment.BeginCall(this, 0);
        Environment.Execute(l, 0, 0);
        LuaEnvironment.EndCall(l, 0);
    }

    public void Call(double a)
    {
        var l = Environment.BeginCall(this, 1);
        LuaApi.lua_pushnumber(l, a);
        Environment.Execute(l, 1, 0);
        LuaEnvironment.EndCall(l, 0);
    }

    public void Call(double a, double b)
    {
        var l = Environment.BeginCall(this, 2);
        LuaApi.lua_pushnumber(l, a);
        LuaApi.lua_pushnumber(l, b);
        Environment.Execute(l, 2, 0);
        LuaEnvironment.EndCall(l, 0);
    }

    public TResult Call<TResult>()
    {
        var l = Environment.BeginCall(this, 0);
        Environment.Execute(l, 0, 1);
        return Environment.TakeResult<TResult>(l);
    }

    public TResult Call<TResult>(double a)
    {
        var l = Environment.BeginCall(this, 1);
        LuaApi.lua_pushnumber(l, a);
        Environment.Execute(l, 1, 1);
        return Environment.TakeResult<TResult>(l);
    }

    public TResult Call<TResult>(double a, double b)
    {
        var l = Environment.BeginCall(this, 2);
        LuaApi.lua_pushnumber(l, a);
        LuaApi.lua_pushnumber(l, b);
        Environment.Execute(l, 2, 1);
        return Environment.TakeResult<TResult>(l);
    }

    /// <summary>Calls with the given values as arguments (an array's elements become the arguments) and returns every result.</summary>
    public object?[] Invoke(params object?[]? args)
    {
        args ??= [];
        var l = Environment.BeginCall(this, args.Length);
        var handler = LuaApi.lua_gettop(l) - 1;
        try
        {
            foreach (var arg in args)
            {
                LuaPush.Any(Environment, l, arg);
            }
        }
        catch
        {
            LuaApi.lua_settop(l, handler - 1);
            throw;
        }

        Environment.Execute(l, args.Length, LuaApi.MultiReturn);
        return Environment.TakeResults(l, handler);
    }

    /// <summary>This function as a host delegate; the same function gives the same delegate for a type.</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate =>
        (TDelegate)Environment.Delegates.For(this, typeof(TDelegate));
}
