using System.Runtime.InteropServices;

namespace Marlow.Lua.Native;

/// <summary>The debug interface, for naming the running C function in argument errors as the auxiliary library does.</summary>
internal static unsafe partial class LuaApi
{
    [DllImport(Library)] public static extern int lua_getstack(IntPtr l, int level, LuaDebugRecord* record);

    [DllImport(Library)] public static extern int lua_getinfo(IntPtr l, byte* what, LuaDebugRecord* record);
}

/// <summary>lua_Debug of Lua 5.4 (KeraLua's LuaDebug reports 'what' as 'namewhat').</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebugRecord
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
