using Marlow.Lua.Native;

namespace Marlow.Benchmarks.Lua;

/// <summary>Lua loops compiled once and kept in their state's registry; a run is one protected call.</summary>
internal sealed class PreparedLoops(int calls)
{
    private readonly Dictionary<string, (KeraLua.Lua State, int Reference)> _loops = [];

    /// <summary>Compiles <paramref name="loop"/>, with N standing for the number of calls per run.</summary>
    public void Prepare(string name, KeraLua.Lua state, string loop)
    {
        var source = loop.Replace("N", calls.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (state.LoadString(source, name) != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException(state.ToString(-1));
        }

        _loops[name] = (state, state.Ref(KeraLua.LuaRegistry.Index));
    }

    public void Run(string name)
    {
        var (state, reference) = _loops[name];
        var l = state.Handle;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
        if (LuaApi.lua_pcall(l, 0, 0, 0) != 0)
        {
            throw new InvalidOperationException(name + " failed: " + state.ToString(-1));
        }
    }
}
