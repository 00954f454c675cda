namespace Marlow.Shell;

/// <summary>One registration on the event bus: a native or a Lua handler and the owner that registered it.</summary>
public sealed class GameEventItem
{
    public GameEventItem(string module, EventDelegate? func)
    {
        Module = module;
        Func = func;
    }

    public GameEventItem(string module, ILuaEventHandler? luaFunc)
    {
        Module = module;
        LuaFunc = luaFunc;
    }

    public EventDelegate? Func { get; }

    public ILuaEventHandler? LuaFunc { get; private set; }

    public string Module { get; }

    /// <summary>Calls the native handler, else the Lua one; an item with neither calls nothing.</summary>
    internal void Invoke(object[] args)
    {
        if (Func != null)
        {
            Func(args);
        }
        else
        {
            LuaFunc?.Invoke(args);
        }
    }

    /// <summary>Drops the Lua function reference, once.</summary>
    public void Release()
    {
        var luaFunc = LuaFunc;
        LuaFunc = null;
        luaFunc?.Release();
    }
}
