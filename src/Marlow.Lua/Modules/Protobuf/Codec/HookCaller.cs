using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>Runs a script hook in protected mode; a failure becomes a Lua error at the boundary.</summary>
internal static class HookCaller
{
    /// <summary>
    /// Calls the hook with the value at absolute <paramref name="valueIndex"/>. A non-nil result replaces
    /// that value in its slot; nil leaves it.
    /// </summary>
    public static void Call(LuaState lua, int hookRef, int valueIndex)
    {
        if (!lua.CheckStack(3))
        {
            throw PbErrors.Raise("stack overflow in hook");
        }

        lua.RawGetInteger(LuaRegistry.Index, hookRef);
        lua.PushCopy(valueIndex);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw PbErrors.FromLuaError(lua);
        }

        if (lua.IsNil(-1))
        {
            lua.Pop(1);
        }
        else
        {
            lua.Replace(valueIndex);
        }
    }
}
