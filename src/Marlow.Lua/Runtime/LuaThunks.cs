using System.Reflection;
using System.Runtime.CompilerServices;
using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;

namespace Marlow.Lua.Runtime;

/// <summary>
/// Delegates of up to three number, boolean or enum parameters (the per-frame callbacks, click handlers)
/// that call a Lua function: an instance method of a small object holding the function, so a call is one
/// direct delegate call with the pushes inlined for the parameter types.
/// </summary>
internal static class LuaThunks
{
    /// <summary>A factory for <paramref name="delegateType"/>, or null when its signature needs the general builder.</summary>
    public static Func<LuaFunctionRef, Delegate>? For(Type delegateType, MethodInfo invoke)
    {
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (parameters.Length > 3 || !parameters.All(CannotFailToPush))
        {
            return null;
        }

        var hasResult = invoke.ReturnType != typeof(void);
        Type? open = (hasResult, parameters.Length) switch
        {
            (false, 0) => typeof(ActionThunk),
            (false, 1) => typeof(ActionThunk<>),
            (false, 2) => typeof(ActionThunk<,>),
            (false, 3) => typeof(ActionThunk<,,>),
            (true, 0) => typeof(FuncThunk<>),
            (true, 1) => typeof(FuncThunk<,>),
            (true, 2) => typeof(FuncThunk<,,>),
            (true, 3) => typeof(FuncThunk<,,,>),
            _ => null,
        };
        if (open is null)
        {
            return null;
        }

        var arguments = hasResult ? [.. parameters, invoke.ReturnType] : parameters;
        var thunk = open.IsGenericTypeDefinition ? open.MakeGenericType(arguments) : open;
        var method = thunk.GetMethod("Invoke")!;
        var constructor = thunk.GetConstructor([typeof(LuaFunctionRef)])!;
        return function => method.CreateDelegate(delegateType, constructor.Invoke([function]));
    }

    // Pushing these never throws, so a failed push never has to undo the call's setup.
    private static bool CannotFailToPush(Type type) =>
        !type.IsByRef && MarshalType.Of(type).Kind is ValueKind.Boolean or ValueKind.Integer or ValueKind.Float or ValueKind.Enum;

    /// <summary>Pushes a number, boolean or enum; the type tests fold away for each parameter type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Push<T>(LuaEnvironment e, IntPtr l, T value)
    {
        if (typeof(T) == typeof(float))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            LuaApi.lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            LuaApi.lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            LuaApi.lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else
        {
            Pushers<T>.Push(e, l, value);
        }
    }
}

internal sealed class ActionThunk(LuaFunctionRef function)
{
    public void Invoke()
    {
        var e = function.Environment;
        var l = e.BeginCall(function, 0);
        e.Execute(l, 0, 0);
        LuaEnvironment.EndCall(l, 0);
    }
}

internal sealed class ActionThunk<T1>(LuaFunctionRef function)
{
    public void Invoke(T1 a)
    {
        var e = function.Environment;
        var l = e.BeginCall(function, 1);
        LuaThunks.Push(e, l, a);
        e.Execute(l, 1, 0);
        LuaEnvironment.EndCall(l, 0);
    }
}

internal sealed class ActionThunk<T1, T2>(LuaFunctionRef function)
{
    public void Invoke(T1 a, T2 b)
    {
        var e = function.Environment;
        var l = e.BeginCall(function, 2);
        LuaThunks.Push(e, l, a);
        LuaThunks.Push(e, l, b);
        e.Execute(l, 2, 0);
        LuaEnvironment.EndCall(l, 0);
    }
}

internal sealed class ActionThunk<T1, T2, T3>(LuaFunctionRef function)
{
    public void Invoke(T1 a, T2 b, T3 c)
    {
        var e = function.Environment;
        var l = e.BeginCall(function, 3);
        LuaThunks.Push(e, l, a);
        LuaThunks.Push(e, l, b);
        LuaThunks.Push(e, l, c);
        e.Execute(l, 3, 0);
        LuaEnvironment.EndCall(l, 0);
    }
}

internal sealed class FuncThunk<TResult>(LuaFunctionRef function)
{
    public TResult Invoke()
    {
        var e = function.Environment;
        var l = e.BeginCall(function, 0);
        e.Execute(l, 0, 1);
        return e.TakeResult<TResult>(l);
    }
}

internal sealed class FuncThunk<T1, TResult>(LuaFunctionRef function)
{
    public TResult Invoke(T1 a)
    {
        var e = function.Environment;
        var l = e.BeginCall(function, 1);
        LuaThunks.Push(e, l, a);
        e.Execute(l, 1, 1);
        return e.TakeResult<TResult>(l);
    }
}

internal sealed class FuncThunk<T1, T2, TResult>(LuaFunctionRef function)
{
    public TResult Invoke(T1 a, T2 b)
    {
        var e = function.Environment;
        var l = e.BeginCall(function, 2);
        LuaThunks.Push(e, l, a);
        LuaThunks.Push(e, l, b);
        e.Execute(l, 2, 1);
        return e.TakeResult<TResult>(l);
    }
}

internal sealed class FuncThunk<T1, T2, T3, TResult>(LuaFunctionRef function)
{
    public TResult Invoke(T1 a, T2 b, T3 c)
    {
        var e = function.Environment;
        var l = e.BeginCall(function, 3);
        LuaThunks.Push(e, l, a);
        LuaThunks.Push(e, l, b);
        LuaThunks.Push(e, l, c);
        e.Execute(l, 3, 1);
        return e.TakeResult<TResult>(l);
    }
}
