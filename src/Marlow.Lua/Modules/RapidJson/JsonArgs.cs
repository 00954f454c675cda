using Marlow.Lua.Modules.Shared;
using Marlow.Lua.Interop;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// Argument checks of the "rapidjson" functions, with Lua's own texts. For methods the stack index of an
/// argument is one more than the number scripts see (<c>doc:get(p)</c>: p is argument #1).
/// </summary>
internal static class JsonArgs
{
    public static LuaRuntimeException Bad(LuaState lua, int index, string function, string expected, int shown = 0) =>
        new(LuaArguments.BadArgument(shown == 0 ? index : shown, function, LuaArguments.Expected(lua, index, expected)));

    /// <summary>A string (or number, converted in place) argument as bytes; valid while it stays on the stack.</summary>
    public static ReadOnlySpan<byte> Bytes(LuaState lua, int index, string function, int shown = 0) =>
        LuaArguments.TryBytes(lua, index, out var bytes) ? bytes : throw Bad(lua, index, function, "string", shown);

    public static string Text(LuaState lua, int index, string function, int shown = 0)
    {
        Bytes(lua, index, function, shown);
        return LuaStrings.ToUtf8(lua, index);
    }

    /// <summary>The userdata object of a method's self, or the error Lua gives for a bad self.</summary>
    public static T Self<T>(LuaState lua, string metatable, string method) where T : class =>
        Protobuf.LowLevel.ManagedUserData.Get<T>(lua, 1, metatable)
        ?? throw new LuaRuntimeException($"calling '{method}' on bad self ({metatable} expected, got {TypeName(lua, 1)})");

    /// <summary>The type name Lua's argument errors show: a metatable's <c>__name</c> when it has one.</summary>
    public static string TypeName(LuaState lua, int index) => LuaArguments.TypeErrorName(lua, index);
}
