using Marlow.Lua.Native;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Shared;

/// <summary>
/// Byte-exact access to Lua strings for the built-in modules. KeraLua converts strings through a text encoding
/// (ASCII unless told otherwise); module strings (subjects, protobuf bytes, JSON text) are raw bytes and must
/// pass through unchanged, so these go to the C API directly.
/// </summary>
internal static unsafe class LuaStrings
{
    /// <summary>
    /// The bytes of the string at <paramref name="index"/>; valid only while that value stays on the stack.
    /// A number is converted to a string in place (as <c>lua_tolstring</c> does); check the type first where that matters.
    /// </summary>
    public static ReadOnlySpan<byte> Span(LuaState state, int index)
    {
        nuint length;
        var pointer = LuaApi.lua_tolstring(state.Handle, index, &length);
        return pointer == null ? default : new ReadOnlySpan<byte>(pointer, checked((int)length));
    }

    /// <summary>Pushes the bytes as a Lua string.</summary>
    public static void Push(LuaState state, ReadOnlySpan<byte> bytes) => Native.LuaStrings.Push(state.Handle, bytes);

    /// <summary>Pushes a .NET string as UTF-8.</summary>
    public static void PushUtf8(LuaState state, string text) => Native.LuaStrings.Push(state.Handle, text);

    /// <summary>The string at <paramref name="index"/> decoded as UTF-8 (for names and messages).</summary>
    public static string ToUtf8(LuaState state, int index) => System.Text.Encoding.UTF8.GetString(Span(state, index));
}
