using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// Full userdata that hold a handle to a .NET object. The metatable's <c>__gc</c> frees the handle;
/// a freed or foreign userdata reads as null.
/// </summary>
internal static class ManagedUserData
{
    public static void Push(LuaState lua, object target, string metatableName)
    {
        var block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(target)));
        lua.GetMetaTable(metatableName);
        lua.SetMetaTable(-2);
    }

    public static T? Get<T>(LuaState lua, int index, string metatableName) where T : class
    {
        if (lua.Type(index) != LuaType.UserData)
        {
            return null;
        }

        var block = lua.TestUserData(index, metatableName);
        if (block == IntPtr.Zero)
        {
            return null;
        }

        var handle = Marshal.ReadIntPtr(block);
        return handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target as T;
    }

    /// <summary>The body of <c>__gc</c>: releases the handle once.</summary>
    public static void Free(LuaState lua, int index, string metatableName)
    {
        var block = lua.TestUserData(index, metatableName);
        if (block == IntPtr.Zero)
        {
            return;
        }

        var handle = Marshal.ReadIntPtr(block);
        if (handle != IntPtr.Zero)
        {
            Marshal.WriteIntPtr(block, IntPtr.Zero);
            GCHandle.FromIntPtr(handle).Free();
        }
    }
}
