using Marlow.Lua.Modules.Shared;
using Marlow.Lua.Interop;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>Lua errors raised by the "pb" modules, carrying UTF-8 messages byte for byte.</summary>
internal static class PbErrors
{
    public static LuaRuntimeException Raise(string message) =>
        new(message) { ErrorValueRef = l => LuaStrings.PushUtf8(l, message) };

    public static LuaRuntimeException BadArgument(LuaState lua, int index, string function, string expected) =>
        Raise($"bad argument #{index} to '{function}' ({expected} expected, got {TypeName(lua, index)})");

    public static string TypeName(LuaState lua, int index)
    {
        var type = lua.Type(index);
        return type == KeraLua.LuaType.None ? "no value" : lua.TypeName(type);
    }

    /// <summary>An error for the Lua error value now on top of the stack (from a failed PCall); pops it.</summary>
    public static LuaRuntimeException FromLuaError(LuaState lua)
    {
        var message = lua.Type(-1) == KeraLua.LuaType.String ? LuaStrings.ToUtf8(lua, -1) : "error object is a " + PbErrors.TypeName(lua, -1);
        var reference = lua.Ref(KeraLua.LuaRegistry.Index);
        return new LuaRuntimeException(message)
        {
            ErrorValueRef = l =>
            {
                l.RawGetInteger(KeraLua.LuaRegistry.Index, reference);
                l.Unref(KeraLua.LuaRegistry.Index, reference);
            },
        };
    }
}
