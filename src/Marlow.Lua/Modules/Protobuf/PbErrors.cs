using Marlow.Lua.Modules.Shared;
using Marlow.Lua.Interop;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>
/// Lua errors raised by the "pb" modules: UTF-8 messages byte for byte, worded as in the library the scripts
/// were written for, with no position in front.
/// </summary>
internal static class PbErrors
{
    public static LuaRuntimeException Raise(string message) =>
        new(message) { ErrorValueRef = l => LuaStrings.PushUtf8(l, message), WithoutPosition = true };

    /// <summary>"bad argument #i to 'f' (message)".</summary>
    public static LuaRuntimeException Argument(int index, string function, string message) =>
        Raise($"bad argument #{index} to '{function}' ({message})");

    /// <summary>"bad argument #i to 'f' (X expected, got Y)".</summary>
    public static LuaRuntimeException BadArgument(LuaState lua, int index, string function, string expected) =>
        Argument(index, function, $"{expected} expected, got {TypeName(lua, index)}");

    public static string TypeName(LuaState lua, int index)
    {
        var type = lua.Type(index);
        return type == KeraLua.LuaType.None ? "no value" : lua.TypeName(type);
    }

    /// <summary>An error for the Lua error value now on top of the stack (from a failed PCall); pops it.</summary>
    public static LuaRuntimeException FromLuaError(LuaState lua)
    {
        var message = lua.Type(-1) == KeraLua.LuaType.String ? LuaStrings.ToUtf8(lua, -1) : "error object is a " + TypeName(lua, -1);
        var reference = lua.Ref(KeraLua.LuaRegistry.Index);
        return new LuaRuntimeException(message)
        {
            ErrorValueRef = l =>
            {
                l.RawGetInteger(KeraLua.LuaRegistry.Index, reference);
                l.Unref(KeraLua.LuaRegistry.Index, reference);
            },
            WithoutPosition = true,
        };
    }
}
