using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Schema;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>
/// Reads Lua values as protobuf scalars. Integers accept Lua integers, floats with an integer value,
/// numeric strings and the '#' strings of the int64 options; strings and bytes only Lua strings; bools
/// any value (its truth). Anything else is an error naming the field, worded as scripts expect.
/// </summary>
internal static class LuaScalars
{
    /// <summary>An integer argument or field value as its 64 bits; false when it is none.</summary>
    public static bool TryInteger(LuaState lua, int index, out ulong bits)
    {
        switch (lua.Type(index))
        {
            case LuaType.Number:
                if (lua.IsInteger(index))
                {
                    bits = (ulong)lua.ToInteger(index);
                    return true;
                }

                var number = lua.ToNumber(index);
                if (number >= -9223372036854775808.0 && number < 18446744073709551616.0 && Math.Floor(number) == number)
                {
                    bits = number < 0 ? (ulong)(long)number : (ulong)number;
                    return true;
                }

                break;
            case LuaType.String:
                if (lua.ToIntegerX(index) is { } converted)
                {
                    bits = (ulong)converted;
                    return true;
                }

                return Int64Text.TryParse(LuaStrings.ToUtf8(lua, index), out bits);
        }

        bits = 0;
        return false;
    }

    public static ulong ToInteger(LuaState lua, int index, PbField field) =>
        TryInteger(lua, index, out var bits) ? bits : throw Expected(lua, index, field, "number");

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

    public static bool ToBool(LuaState lua, int index) => lua.ToBoolean(index);

    /// <summary>The bytes of a string value; valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToBytes(LuaState lua, int index, PbField field) =>
        lua.Type(index) == LuaType.String ? LuaStrings.Span(lua, index) : throw Expected(lua, index, field, "string");

    /// <summary>An enum value: a name of the enum, or a number (or number text); the 64 bits written.</summary>
    public static ulong ToEnum(LuaState lua, int index, PbField field, PbEnumType? enumType)
    {
        var type = lua.Type(index);
        if (type == LuaType.String)
        {
            var name = LuaStrings.ToUtf8(lua, index);
            if (enumType != null && enumType.ByName.TryGetValue(name, out var number))
            {
                return (ulong)(long)number;
            }

            if (Int64Text.TryParse(name, out var parsed))
            {
                return parsed;
            }

            throw new PbEncodeException($"can not encode unknown enum '{name}' at field '{field.Name}'");
        }

        if (type == LuaType.Number && TryInteger(lua, index, out var bits))
        {
            return bits;
        }

        throw new PbEncodeException($"number/string expected at field '{field.Name}', got {PbErrors.TypeName(lua, index)}");
    }

    public static PbEncodeException Expected(LuaState lua, int index, PbField field, string what) =>
        new($"{what} expected for field '{field.Name}', got {PbErrors.TypeName(lua, index)}");

    /// <summary>A message, list or map given something other than a table.</summary>
    public static PbEncodeException TableExpected(LuaState lua, int index, PbField field) =>
        new($"table expected at field '{field.Name}', got {PbErrors.TypeName(lua, index)}");
}
