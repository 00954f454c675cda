using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;

namespace Marlow.Lua.Runtime;

public sealed partial class LuaEnvironment
{
    /// <summary>The global table.</summary>
    public LuaTableRef Globals
    {
        get
        {
            ThrowIfDisposed();
            var l = Handle;
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            var globals = (LuaTableRef)NewRef(l, -1);
            LuaApi.lua_settop(l, -2);
            return globals;
        }
    }

    /// <summary>A global read as <typeparamref name="T"/>, honouring a metatable on the global table.</summary>
    public T GetGlobal<T>(string name)
    {
        using var globals = Globals;
        return TableGet<T>(globals, name);
    }

    public void SetGlobal(string name, object? value)
    {
        using var globals = Globals;
        TableSet(globals, name, value);
    }

    /// <summary>
    /// The global function <paramref name="name"/> as a typed callback (e.g. <c>Action&lt;float, float&gt;</c>
    /// for "Update"), or null when the global is missing or not a function. Read raw, once: hold the result.
    /// </summary>
    public TDelegate? GetFunction<TDelegate>(string name) where TDelegate : Delegate
    {
        using var function = GetFunctionRef(name);
        return function?.ToDelegate<TDelegate>();
    }

    /// <summary>The global function <paramref name="name"/> (read raw), or null when it is missing or not a function.</summary>
    public LuaFunctionRef? GetFunctionRef(string name)
    {
        ThrowIfDisposed();
        CheckThread();
        var l = Handle;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaStrings.Push(l, name);
        var type = LuaApi.lua_rawget(l, -2);
        var result = type == LuaApi.TypeFunction ? (LuaFunctionRef)NewRef(l, -1) : null;
        LuaApi.lua_settop(l, -3);
        return result;
    }

    /// <summary>A new empty table.</summary>
    public LuaTableRef NewTable()
    {
        ThrowIfDisposed();
        CheckThread();
        var l = Handle;
        LuaApi.lua_createtable(l, 0, 0);
        var table = (LuaTableRef)NewRef(l, -1);
        LuaApi.lua_settop(l, -2);
        return table;
    }

    /// <summary>Converts a host value to Lua and keeps a reference to the result (a host object's userdata, a string...).</summary>
    public LuaRef? ToLua(object? value)
    {
        ThrowIfDisposed();
        CheckThread();
        if (value is null)
        {
            return null;
        }

        var l = Handle;
        LuaPush.Any(this, l, value);
        var reference = NewRef(l, -1);
        LuaApi.lua_settop(l, -2);
        return reference;
    }

    internal T TableGet<T>(LuaTableRef table, object key)
    {
        var l = BeginHelper(table, "get", out var handler);
        try
        {
            LuaPush.Any(this, l, key);
        }
        catch
        {
            LuaApi.lua_settop(l, handler - 1);
            throw;
        }

        Execute(l, 2, 1);
        return TakeResult<T>(l);
    }

    internal void TableSet(LuaTableRef table, object key, object? value)
    {
        var l = BeginHelper(table, "set", out var handler);
        try
        {
            LuaPush.Any(this, l, key);
            LuaPush.Any(this, l, value);
        }
        catch
        {
            LuaApi.lua_settop(l, handler - 1);
            throw;
        }

        Execute(l, 3, 0);
        EndCall(l, 0);
    }

    internal object? TableRawGet(LuaTableRef table, string key)
    {
        ThrowIfDisposed();
        CheckThread();
        var l = Handle;
        table.PushTo(this, l);
        LuaStrings.Push(l, key);
        LuaApi.lua_rawget(l, -2);
        var value = LuaReadObjects.Any(this, l, -1);
        LuaApi.lua_settop(l, -3);
        return value;
    }

    internal void TableRawSet(LuaTableRef table, string key, object? value)
    {
        ThrowIfDisposed();
        CheckThread();
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            table.PushTo(this, l);
            LuaStrings.Push(l, key);
            LuaPush.Any(this, l, value);
            LuaApi.lua_rawset(l, -3);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    private IntPtr BeginHelper(LuaTableRef table, string helper, out int handler)
    {
        ThrowIfDisposed();
        CheckThread();
        var l = Handle;
        LuaApi.lua_checkstack(l, 6);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _handlerRef);
        handler = LuaApi.lua_gettop(l);
        PushHelper(l, helper);
        table.PushTo(this, l);
        return l;
    }

    private void SetGlobalFromStack(IntPtr l, string name)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaStrings.Push(l, name);
        LuaApi.lua_pushvalue(l, -3);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, -3);
    }
}
