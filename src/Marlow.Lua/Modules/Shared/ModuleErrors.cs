using KeraLua;
using Marlow.Lua.Interop;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Shared;

/// <summary>Errors the built-in modules raise with no position in front.</summary>
internal static class ModuleErrors
{
    /// <summary>A library's own message, raised as it is (UTF-8, byte for byte).</summary>
    public static LuaRuntimeException Plain(string message) =>
        new(message) { ErrorValueRef = l => LuaStrings.PushUtf8(l, message), WithoutPosition = true };

    /// <summary>
    /// The Lua error value on top of the stack (from a failed call into a script function), raised again
    /// unchanged: same value, no position added. Pops it; it waits in the registry until raised.
    /// </summary>
    public static LuaRuntimeException PassOn(LuaState lua)
    {
        var message = lua.Type(-1) == LuaType.String ? LuaStrings.ToUtf8(lua, -1) : "error object is a " + LuaArguments.TypeName(lua, -1);
        var reference = lua.Ref(LuaRegistry.Index);
        return new LuaRuntimeException(message)
        {
            ErrorValueRef = l =>
            {
                l.RawGetInteger(LuaRegistry.Index, reference);
                l.Unref(LuaRegistry.Index, reference);
            },
            WithoutPosition = true,
        };
    }
}
