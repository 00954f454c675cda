using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Schema;
using Marlow.Lua.Native;
using LuaStrings = Marlow.Lua.Modules.Shared.LuaStrings;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>
/// Reads Lua values as protobuf scalars. Integers accept Lua integers, floats with an integer value,
/// numeric strings and the '#' strings of the int64 options; strings and bytes only Lua strings; bools
/// any value (its truth). Anything else is an error naming the field, worded as scripts expect.
/// </summary>
internal static unsafe class LuaScalars
{
    /// <summary>An integer argument or field value as its 64 bits; false when it is none.</summary>
    public static bool TryInteger(LuaState lua, int index, out ulong bits)
    {
        // Lua's own conversion first: integers, floats with an integer value, numeric strings.
        var l = lua.Handle;
        int converted;
        var value = LuaApi.lua_tointegerx(l, index, &converted);
        if (converted != 0)
        {
            bits = (ulong)value;
            return true;
        }

        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TypeNumber:
                // Whole floats beyond the signed range still fit the unsigned types.
                var number = LuaApi.lua_tonumberx(l, index, null);
                if (number >= 0 && number < 18446744073709551616.0 && Math.Floor(number) == number)
                {
                    bits = (ulong)number;
                    return true;
                }

                break;
            case LuaApi.TypeString:
                return Int64Text.TryParse(LuaStrings.ToUtf8(lua, index), out bits);
        }

        bits = 0;
        return false;
    }

    public static ulong ToInteger(LuaState lua, int index, PbField field) =>
        TryInteger(lua, index, out var bits) ? bits : throw Expected(lua, index, field, "number");

    public static double ToNumber(LuaState lua, int index, PbField field)
    {
        int converted;
        var number = LuaApi.lua_tonumberx(lua.Handle, index, &converted);
        return converted != 0 ? number : throw Expected(lua, index, field, "number");
    }

    public static bool ToBool(LuaState lua, int index) => LuaApi.lua_toboolean(lua.Handle, index) != 0;

    /// <summary>The bytes of a string value; valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToBytes(LuaState lua, int index, PbField field)
    {
        var l = lua.Handle;
        if (LuaApi.lua_type(l, index) != LuaApi.TypeString)
        {
            throw Expected(lua, index, field, "string");
        }

        nuint length;
        var pointer = LuaApi.lua_tostringraw(l, index, &length);
        return new ReadOnlySpan<byte>(pointer, checked((int)length));
    }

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
