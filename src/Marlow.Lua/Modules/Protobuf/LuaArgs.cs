using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.LowLevel;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>Argument readers for the "pb" functions; they never raise from C#, they throw.</summary>
internal static class LuaArgs
{
    public static string String(LuaState lua, int index, string function) =>
        LuaArguments.TryBytes(lua, index, out var bytes)
            ? System.Text.Encoding.UTF8.GetString(bytes)
            : throw PbErrors.BadArgument(lua, index, function, "string");

    public static long Integer(LuaState lua, int index, string function)
    {
        var value = lua.ToIntegerX(index);
        if (value == null)
        {
            throw PbErrors.BadArgument(lua, index, function, "integer");
        }

        return value.Value;
    }

    public static long OptInteger(LuaState lua, int index, string function, long fallback) =>
        lua.IsNoneOrNil(index) ? fallback : Integer(lua, index, function);

    /// <summary>
    /// The bytes of a data argument: a string, a <c>pb.Slice</c> (its current view from the cursor) or a
    /// <c>pb.Buffer</c>. A string's bytes stay valid while it is on the stack.
    /// </summary>
    public static ReadOnlySpan<byte> Data(LuaState lua, int index, string function) =>
        TryData(lua, index, out var data) ? data : throw PbErrors.BadArgument(lua, index, function, "string/buffer/slice");

    public static bool TryData(LuaState lua, int index, out ReadOnlySpan<byte> data)
    {
        switch (lua.Type(index))
        {
            case LuaType.String:
                data = LuaStrings.Span(lua, index);
                return true;
            case LuaType.UserData:
                if (ManagedUserData.Get<PbSlice>(lua, index, PbSlice.MetatableName) is { } slice)
                {
                    data = slice.Remaining;
                    return true;
                }

                if (ManagedUserData.Get<PbBuffer>(lua, index, PbBuffer.MetatableName) is { } buffer)
                {
                    data = buffer.Writer.Written;
                    return true;
                }

                break;
        }

        data = default;
        return false;
    }

    /// <summary>
    /// The last argument that is not nil: variadic functions ignore trailing nils, which a call like
    /// <c>f(a, g())</c> passes when <c>g</c> pads its results.
    /// </summary>
    public static int LastNonNil(LuaState lua, int first)
    {
        var last = lua.GetTop();
        while (last >= first && lua.IsNil(last))
        {
            last--;
        }

        return last;
    }

}
