using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Schema;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>
/// Reads Lua values as protobuf scalars. Integers accept Lua integers, floats with no fraction, numeric
/// strings and the '#' strings of the int64 options; anything else is an error naming the field.
/// </summary>
internal static class LuaScalars
{
    public static ulong ToInteger(LuaState lua, int index, PbField field)
    {
        switch (lua.Type(index))
        {
            case LuaType.Number:
                if (lua.IsInteger(index))
                {
                    return (ulong)lua.ToInteger(index);
                }

                var number = lua.ToNumber(index);
                if (number >= -9223372036854775808.0 && number < 18446744073709551616.0 && Math.Floor(number) == number)
                {
                    return number < 0 ? (ulong)(long)number : (ulong)number;
                }

                throw new PbEncodeException($"number has no integer representation for field '{field.Name}': {number}");
            case LuaType.String:
                var text = LuaStrings.ToUtf8(lua, index);
                if (Int64Text.TryParse(text, out var bits))
                {
                    return bits;
                }

                if (lua.ToIntegerX(index) is { } converted)
                {
                    return (ulong)converted;
                }

                throw new PbEncodeException($"integer format error for field '{field.Name}': '{text}'");
            default:
                throw Expected(lua, index, field, "integer");
        }
    }

    public static double ToNumber(LuaState lua, int index, PbField field)
    {
        if (lua.Type(index) == LuaType.Number)
        {
            return lua.ToNumber(index);
        }

        if (lua.Type(index) == LuaType.String && lua.ToNumberX(index) is { } converted)
        {
            return converted;
        }

        throw Expected(lua, index, field, "number");
    }

    public static bool ToBool(LuaState lua, int index, PbField field) => lua.Type(index) switch
    {
        LuaType.Boolean => lua.ToBoolean(index),
        LuaType.Number => lua.ToNumber(index) != 0,
        _ => throw Expected(lua, index, field, "boolean"),
    };

    /// <summary>The bytes of a string or number value; valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToBytes(LuaState lua, int index, PbField field)
    {
        var type = lua.Type(index);
        if (type != LuaType.String && type != LuaType.Number)
        {
            throw Expected(lua, index, field, "string");
        }

        // A number is turned into its text in place; the slot is always a copy the encoder owns.
        return LuaStrings.Span(lua, index);
    }

    public static int ToEnum(LuaState lua, int index, PbField field, PbEnumType? enumType)
    {
        if (lua.Type(index) == LuaType.String)
        {
            var name = LuaStrings.ToUtf8(lua, index);
            if (enumType != null && enumType.ByName.TryGetValue(name, out var number))
            {
                return number;
            }

            if (Int64Text.TryParse(name, out var bits))
            {
                return (int)bits;
            }

            throw new PbEncodeException($"invalid enum value '{name}' for field '{field.Name}'");
        }

        if (lua.Type(index) == LuaType.Number)
        {
            return (int)ToInteger(lua, index, field);
        }

        throw Expected(lua, index, field, "enum name or number");
    }

    public static PbEncodeException Expected(LuaState lua, int index, PbField field, string what) =>
        new($"{what} expected for field '{field.Name}', got {PbErrors.TypeName(lua, index)}");
}
