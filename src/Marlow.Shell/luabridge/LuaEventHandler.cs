using Marlow.Lua.Runtime;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// A Lua function registered on the event bus: called with the event's values as its arguments. The bus
/// calls it on the main thread only; after <see cref="Release"/> it calls nothing.
/// </summary>
public sealed class LuaEventHandler : ILuaEventHandler
{
    private LuaFunctionRef? _function;

    public LuaEventHandler(LuaFunctionRef function)
    {
        ArgumentNullException.ThrowIfNull(function);
        _function = function;
    }

    /// <summary>Whether the function reference has been dropped.</summary>
    public bool IsReleased => _function is null;

    /// <summary>A Lua error becomes a <see cref="Marlow.Lua.Interop.LuaScriptException"/> (the bus drops it).</summary>
    public void Invoke(object[] args) => _function?.Invoke(args);

    public void Release()
    {
        var function = _function;
        _function = null;
        function?.Release();
    }
}
