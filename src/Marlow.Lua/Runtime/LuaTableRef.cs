using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;

namespace Marlow.Lua.Runtime;

/// <summary>
/// A Lua table held by the host. The indexer and <see cref="Get{T}(string)"/> honour metatables (a class
/// table's <c>__index</c>), running under protection; the Raw members do not.
/// </summary>
public sealed class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaEnvironment environment, int reference, IntPtr identity) : base(environment, reference, identity)
    {
    }

    public object? this[string key]
    {
        get => Environment.TableGet<object>(this, key);
        set => Environment.TableSet(this, key, value);
    }

    public object? this[long index]
    {
        get => Environment.TableGet<object>(this, index);
        set => Environment.TableSet(this, index, value);
    }

    public T Get<T>(string key) => Environment.TableGet<T>(this, key);

    public T Get<T>(long index) => Environment.TableGet<T>(this, index);

    public void Set(string key, object? value) => Environment.TableSet(this, key, value);

    public void Set(long index, object? value) => Environment.TableSet(this, index, value);

    public object? RawGet(string key) => Environment.TableRawGet(this, key);

    public void RawSet(string key, object? value) => Environment.TableRawSet(this, key, value);

    /// <summary>The raw length (the border of its sequence), as <c>rawlen</c>.</summary>
    public long Length
    {
        get
        {
            var l = Environment.Handle;
            PushTo(Environment, l);
            var length = (long)LuaApi.lua_rawlen(l, -1);
            LuaApi.lua_settop(l, -2);
            return length;
        }
    }

    /// <summary>The entries in traversal order (raw); keys and values in their natural host form.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var l = Environment.Handle;
        var result = new List<KeyValuePair<object, object?>>();
        var top = LuaApi.lua_gettop(l);
        PushTo(Environment, l);
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, top + 1) != 0)
        {
            LuaApi.lua_pushvalue(l, -2);
            var key = LuaReadObjects.Any(Environment, l, -1)!;
            var value = LuaReadObjects.Any(Environment, l, -2);
            result.Add(new KeyValuePair<object, object?>(key, value));
            LuaApi.lua_settop(l, -3);
        }

        LuaApi.lua_settop(l, top);
        return result;
    }
}
