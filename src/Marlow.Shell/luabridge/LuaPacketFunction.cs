using Marlow.Lua.Runtime;
using Marlow.Shell.Net;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// The scripts' packet function "CSToLuaSendNetMsg", called with (message id, body as a Lua string, result
/// code). Compiled once into a typed callback, so a packet costs no boxing. Main thread only.
/// </summary>
public sealed class LuaPacketFunction : INetPacketFunction
{
    private LuaFunctionRef? _function;
    private Action<uint, byte[], uint>? _call;

    public LuaPacketFunction(LuaFunctionRef function)
    {
        ArgumentNullException.ThrowIfNull(function);
        _function = function;
        _call = function.ToDelegate<Action<uint, byte[], uint>>();
    }

    public bool IsReleased => _function is null;

    /// <summary>A Lua error becomes a <see cref="Marlow.Lua.Interop.LuaScriptException"/>; after <see cref="Release"/> nothing is called.</summary>
    public void Call(uint msgId, byte[] body, uint resultCode) => _call?.Invoke(msgId, body, resultCode);

    public void Release()
    {
        var function = _function;
        _function = null;
        _call = null;
        function?.Release();
    }
}
