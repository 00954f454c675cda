using KeraLua;
using Marlow.Lua.Modules.Protobuf.Schema;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>Registry references held for scripts: hooks, defaults tables and metatables.</summary>
internal static class PbRefs
{
    public static void Unref(LuaState lua, int reference)
    {
        if (reference != 0)
        {
            lua.Unref(LuaRegistry.Index, reference);
        }
    }

    public static void Push(LuaState lua, int reference)
    {
        if (reference == 0)
        {
            lua.PushNil();
        }
        else
        {
            lua.RawGetInteger(LuaRegistry.Index, reference);
        }
    }

    /// <summary>Replaces a reference with the value at <paramref name="index"/> (nil clears); returns the new one.</summary>
    public static int Set(LuaState lua, int current, int index)
    {
        Unref(lua, current);
        if (lua.IsNoneOrNil(index))
        {
            return 0;
        }

        lua.PushCopy(index);
        return lua.Ref(LuaRegistry.Index);
    }

    /// <summary>Drops a removed type's references; zeroed because a decode in progress may still hold the type.</summary>
    public static void Release(LuaState lua, PbType type)
    {
        Unref(lua, type.DecodeHookRef);
        Unref(lua, type.EncodeHookRef);
        type.DecodeHookRef = 0;
        type.EncodeHookRef = 0;
        if (type is PbMessageType message)
        {
            Unref(lua, message.UserDefaultsRef);
            Unref(lua, message.GeneratedDefaultsRef);
            message.UserDefaultsRef = 0;
            message.GeneratedDefaultsRef = 0;
        }
    }
}
