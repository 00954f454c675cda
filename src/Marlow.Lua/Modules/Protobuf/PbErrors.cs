using Marlow.Lua.Interop;
using Marlow.Lua.Modules.Shared;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>
/// Lua errors raised by the "pb" modules: UTF-8 messages byte for byte, worded as in the library the scripts
/// were written for, with no position in front.
/// </summary>
internal static class PbErrors
{
    public static LuaRuntimeException Raise(string message) => ModuleErrors.Plain(message);

    /// <summary>"bad argument #i to 'f' (message)".</summary>
    public static LuaRuntimeException Argument(int index, string function, string message) =>
        Raise(LuaArguments.BadArgument(index, function, message));

    /// <summary>"bad argument #i to 'f' (X expected, got Y)", Y as luaL_typename names it.</summary>
    public static LuaRuntimeException BadArgument(LuaState lua, int index, string function, string expected) =>
        Argument(index, function, $"{expected} expected, got {TypeName(lua, index)}");

    public static string TypeName(LuaState lua, int index) => LuaArguments.TypeName(lua, index);

    /// <summary>An error for the Lua error value now on top of the stack (from a failed PCall); pops it.</summary>
    public static LuaRuntimeException FromLuaError(LuaState lua) => ModuleErrors.PassOn(lua);
}
