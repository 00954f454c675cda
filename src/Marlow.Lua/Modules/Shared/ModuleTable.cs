using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Shared;

/// <summary>How the built-in modules fill their tables with functions and offer themselves to <c>require</c>.</summary>
internal static class ModuleTable
{
    /// <summary>Sets <paramref name="name"/> in the table at absolute index <paramref name="table"/> to a function running <paramref name="body"/>.</summary>
    public static void Add(LuaState lua, int table, string name, Func<LuaState, int> body) =>
        Add(lua, table, name, new ModuleFunction(body));

    /// <summary>Sets <paramref name="name"/> in the table at absolute index <paramref name="table"/> to <paramref name="function"/>.</summary>
    public static void Add(LuaState lua, int table, string name, ModuleFunction function)
    {
        function.Push(lua);
        lua.SetField(table, name);
    }

    /// <summary>Sets each function of the list in the table at absolute index <paramref name="table"/>.</summary>
    public static void AddAll(LuaState lua, int table, IEnumerable<(string Name, ModuleFunction Function)> functions)
    {
        foreach (var (name, function) in functions)
        {
            Add(lua, table, name, function);
        }
    }

    /// <summary>Makes <c>require(name)</c> run <paramref name="loader"/>, which pushes the module table (package.preload[name]).</summary>
    public static void Preload(LuaState lua, string name, ModuleFunction loader)
    {
        lua.GetSubTable((int)LuaRegistry.Index, "_PRELOAD");
        loader.Push(lua);
        lua.SetField(-2, name);
        lua.Pop(1);
    }

    /// <summary>A loader for <see cref="Preload"/> from a function that pushes the module table.</summary>
    public static ModuleFunction Loader(Action<LuaState> open) => new(l =>
    {
        open(l);
        return 1;
    });
}
