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
    private static partial int lua_getstack(IntPtr state, int level, DebugRecord* record);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int lua_getinfo(IntPtr state, string what, DebugRecord* record);

    /// <summary>lua_Debug of Lua 5.4 (KeraLua's LuaDebug reports 'what' as 'namewhat').</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DebugRecord
    {
        public int Event;
        public byte* Name;
        public byte* NameWhat;
        public byte* What;
        public byte* Source;
        public nuint SourceLength;
        public int CurrentLine;
        public int LineDefined;
        public int LastLineDefined;
        public byte Upvalues;
        public byte Parameters;
        public byte IsVararg;
        public byte IsTailCall;
        public ushort FirstTransferred;
        public ushort Transferred;
        public fixed byte ShortSource[60];
        public IntPtr CallInfo;
    }

    /// <summary>
    /// How the caller named the running C function, as luaL_argerror reads it: name and kind ("global",
    /// "local", "method", "field", ...), or nulls.
    /// </summary>
    public static (string? Name, string? NameWhat) CallerName(KeraLua.Lua lua)
    {
        DebugRecord record;
        if (lua_getstack(lua.Handle, 0, &record) == 0 || lua_getinfo(lua.Handle, "n", &record) == 0)
        {
            return (null, null);
        }

        return (Marshal.PtrToStringUTF8((IntPtr)record.Name), Marshal.PtrToStringUTF8((IntPtr)record.NameWhat));
    }

    /// <summary>
    /// Where a loaded module holds the running C function ("lpeg.match"), as luaL_argerror names a function
    /// its caller did not name (one called by pcall, say); null when no module holds it.
    /// </summary>
    public static string? LoadedName(KeraLua.Lua lua)
    {
        DebugRecord record;
        if (lua_getstack(lua.Handle, 0, &record) == 0 || !lua.CheckStack(6))
        {
            return null;
        }

        var top = lua.GetTop();
        try
        {
            lua_getinfo(lua.Handle, "f", &record);
            var function = lua.GetTop();
            if (lua.GetField(KeraLua.LuaRegistry.Index, "_LOADED") != KeraLua.LuaType.Table)
            {
                return null;
            }

            var loaded = lua.GetTop();
            lua.PushNil();
            while (lua.Next(loaded))
            {
                if (lua.Type(-2) == KeraLua.LuaType.String && lua.Type(-1) == KeraLua.LuaType.Table)
                {
                    var module = lua.GetTop();
                    lua.PushNil();
                    while (lua.Next(module))
                    {
                        if (lua.Type(-2) == KeraLua.LuaType.String && lua.RawEqual(-1, function))
                        {
                            var name = lua.ToString(module - 1) + "." + lua.ToString(-2);
                            return name.StartsWith("_G.", StringComparison.Ordinal) ? name[3..] : name;
                        }

                        lua.Pop(1);
                    }
                }

                lua.Pop(1);
            }

            return null;
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr state, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues);
}
