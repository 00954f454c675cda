using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Shared;

/// <summary>
/// Byte-exact access to Lua strings. KeraLua converts strings through a text encoding (ASCII unless told
/// otherwise); module strings (protobuf bytes, JSON text) are raw bytes and must pass through unchanged, so these go to the C API directly.
/// </summary>
internal static unsafe partial class LuaStrings
{
    private const string LuaLibrary = "lua54";

    [LibraryImport(LuaLibrary, EntryPoint = "lua_tolstring")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial byte* ToLString(IntPtr state, int index, out nuint length);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_pushlstring")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial byte* PushLString(IntPtr state, byte* bytes, nuint length);

    /// <summary>
    /// The bytes of the string at <paramref name="index"/>; valid only while that value stays on the stack.
    /// The caller checks the type first: a number would be converted in place.
    /// </summary>
    public static ReadOnlySpan<byte> Span(LuaState state, int index)
    {
        var pointer = ToLString(state.Handle, index, out var length);
        return pointer == null ? default : new ReadOnlySpan<byte>(pointer, checked((int)length));
    }

    /// <summary>Pushes the bytes as a Lua string.</summary>
    public static void Push(LuaState state, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* pointer = bytes)
        {
            // A non-null pointer even for an empty span: lua_pushlstring accepts it with length 0.
            byte empty = 0;
            PushLString(state.Handle, pointer == null ? &empty : pointer, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes a .NET string as UTF-8.</summary>
    public static void PushUtf8(LuaState state, string text)
    {
        Span<byte> small = stackalloc byte[256];
        var count = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (count <= small.Length)
        {
            var written = System.Text.Encoding.UTF8.GetBytes(text, small);
            Push(state, small[..written]);
            return;
        }

        Push(state, System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The string at <paramref name="index"/> decoded as UTF-8 (for names and messages).</summary>
    public static string ToUtf8(LuaState state, int index) => System.Text.Encoding.UTF8.GetString(Span(state, index));
}
