using System.Runtime.InteropServices;
using Marlow.Lua.Native;

namespace Marlow.Benchmarks.Lua;

/// <summary>
/// Hand-written C functions registered by function pointer: the fastest a call from Lua into C# can be
/// with this Lua build. No argument checks, no error handling.
/// </summary>
internal static unsafe class RawBaseline
{
    public static void Register(IntPtr l)
    {
        LuaApi.lua_pushcclosure(l, &Add, 0);
        SetGlobal(l, "rawAdd");

        // A userdata whose metatable's __index table holds the raw method.
        LuaApi.lua_newuserdatauv(l, 8, 0);
        LuaApi.lua_createtable(l, 0, 1);
        LuaApi.lua_createtable(l, 0, 1);
        Push(l, "Add");
        LuaApi.lua_pushcclosure(l, &InstanceAdd, 0);
        LuaApi.lua_rawset(l, -3);
        Push(l, "__index");
        LuaApi.lua_rotate(l, -2, 1);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_setmetatable(l, -2);
        SetGlobal(l, "rawObject");
    }

    [UnmanagedCallersOnly]
    private static int Add(IntPtr l)
    {
        var a = LuaApi.lua_tonumberx(l, 1, null);
        var b = LuaApi.lua_tonumberx(l, 2, null);
        LuaApi.lua_pushnumber(l, a + b);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int InstanceAdd(IntPtr l)
    {
        _ = LuaApi.lua_touserdata(l, 1);
        var a = LuaApi.lua_tonumberx(l, 2, null);
        var b = LuaApi.lua_tonumberx(l, 3, null);
        LuaApi.lua_pushnumber(l, a + b);
        return 1;
    }

    private static void SetGlobal(IntPtr l, string name)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        Push(l, name);
        LuaApi.lua_rotate(l, -3, -1);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, -2);
    }

    private static void Push(IntPtr l, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes)
        {
            LuaApi.lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }
}
