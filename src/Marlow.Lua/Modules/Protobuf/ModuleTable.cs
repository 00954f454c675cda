using Marlow.Lua.Interop;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>Builds module tables of boundary functions.</summary>
internal static class ModuleTable
{
    /// <summary>Sets <paramref name="name"/> in the table at absolute <paramref name="table"/> to a boundary function.</summary>
    public static void Add(LuaState lua, int table, string name, Func<LuaState, int> body)
    {
        LuaBoundary.PushFunction(lua, body);
        lua.SetField(table, name);
    }
}
