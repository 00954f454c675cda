using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// The few Lua C API entry points that KeraLua only offers through managed strings or arrays: matching works
/// on the subject's bytes in place and pushes substrings without copying them through .NET strings.
/// Same native library as KeraLua.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr state, int index, out nuint length);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring(IntPtr state, byte* text, nuint length);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr state, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues);
}
