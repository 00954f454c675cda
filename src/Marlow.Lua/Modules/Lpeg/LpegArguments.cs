using KeraLua;
using Marlow.Lua.Modules.Shared;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// Argument checks with the auxiliary library's message forms ("bad argument #2 to 'match' (...)"), but
/// reported by throwing, never by raising a Lua error from C#.
/// </summary>
internal static class LpegArguments
{
    /// <summary>
    /// "bad argument" for the function being called. Its name comes from how the caller named it, else from
    /// the loaded module that holds it; method calls count self as argument 0.
    /// </summary>
    public static LpegException Error(LuaState lua, int argument, string fallbackName, string message) =>
        new(LuaArguments.ArgumentError(lua, argument, fallbackName, message));

    public static LpegException TypeError(LuaState lua, int argument, string function, string expected) =>
        Error(lua, argument, function, LuaArguments.Expected(lua, argument, expected));

    public static long Integer(LuaState lua, int argument, string function)
    {
        if (lua.ToIntegerX(argument) is { } value)
        {
            return value;
        }

        throw lua.IsNumber(argument)
            ? Error(lua, argument, function, "number has no integer representation")
            : TypeError(lua, argument, function, "number");
    }

    /// <summary>The argument as an integer the way lua_tointeger reads it (0 when it is not one).</summary>
    public static long LooseInteger(LuaState lua, int argument) => lua.ToIntegerX(argument) ?? 0;

    public static void CheckAny(LuaState lua, int argument, string function)
    {
        if (lua.Type(argument) == LuaType.None)
        {
            throw Error(lua, argument, function, "value expected");
        }
    }

    public static void CheckFunction(LuaState lua, int argument, string function)
    {
        if (lua.Type(argument) != LuaType.Function)
        {
            throw TypeError(lua, argument, function, "function");
        }
    }

    /// <summary>The bytes of a string (or number) argument; the slot is converted to a string in place.</summary>
    public static ReadOnlySpan<byte> Bytes(LuaState lua, int argument, string function) =>
        LuaArguments.TryBytes(lua, argument, out var bytes) ? bytes : throw TypeError(lua, argument, function, "string");
}
