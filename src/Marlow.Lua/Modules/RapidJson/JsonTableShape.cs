using Marlow.Lua.Modules.Shared;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>Whether a Lua table is written as a JSON array or object.</summary>
internal static class JsonTableShape
{
    /// <summary>
    /// True for an array: the <c>__jsontype</c> metafield, when present, decides ("array" is an array,
    /// any other value an object); without it a table with a positive length is an array, and so is an
    /// empty table when <paramref name="emptyTableAsArray"/> is set. The table is at absolute <paramref name="index"/>.
    /// </summary>
    public static bool IsArray(LuaState lua, int index, bool emptyTableAsArray)
    {
        if (lua.GetMetaField(index, "__jsontype") != LuaType.Nil)
        {
            var declared = lua.Type(-1) == LuaType.String && LuaStrings.Span(lua, -1).SequenceEqual("array"u8);
            lua.Pop(1);
            return declared;
        }

        if (lua.RawLen(index) > 0)
        {
            return true;
        }

        if (!emptyTableAsArray)
        {
            return false;
        }

        lua.PushNil();
        if (lua.Next(index))
        {
            lua.Pop(2);
            return false;
        }

        return true;
    }
}
