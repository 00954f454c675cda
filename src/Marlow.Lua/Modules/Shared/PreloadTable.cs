using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Shared;

/// <summary>Finds <c>package.preload</c> with raw access and pushes it.</summary>
internal static class PreloadTable
{
    public static void Push(LuaState lua)
    {
        lua.PushGlobalTable();
        lua.PushString("package");
        lua.RawGet(-2);
        if (lua.Type(-1) != LuaType.Table)
        {
            lua.Pop(2);
            throw new InvalidOperationException("the package library is not open in this Lua state");
        }

        lua.PushString("preload");
        lua.RawGet(-2);
        if (lua.Type(-1) != LuaType.Table)
        {
            lua.Pop(3);
            throw new InvalidOperationException("package.preload is missing in this Lua state");
        }

        lua.Replace(-3);
        lua.Pop(1);
    }
}
