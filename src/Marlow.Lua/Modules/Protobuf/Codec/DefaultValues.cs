using Marlow.Lua.Modules.Shared;
using System.Globalization;
using System.Text;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Schema;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>
/// The defaults table of a message type: proto3 singular scalars (no <c>optional</c>) at their zero value,
/// and every field with a schema <c>[default = ...]</c> that reads as a value of its type at that value.
/// Repeated, map, message and oneof fields have none. A generated table is its own <c>__index</c> so it
/// can serve as a metatable, and is rebuilt when the options that shape values (enum names, int64 forms)
/// or the schema change.
/// </summary>
internal static class DefaultValues
{
    /// <summary>Pushes the type's defaults table: the one a script set, or the generated one.</summary>
    public static void Push(LuaState lua, PbContext context, PbSchema schema, PbMessageType type)
    {
        if (type.UserDefaultsRef != 0)
        {
            lua.RawGetInteger(LuaRegistry.Index, type.UserDefaultsRef);
            return;
        }

        if (type.GeneratedDefaultsRef != 0 &&
            type.GeneratedDefaultsOptions == context.Options.Stamp && type.GeneratedDefaultsSchema == schema.Version)
        {
            lua.RawGetInteger(LuaRegistry.Index, type.GeneratedDefaultsRef);
            return;
        }

        if (type.GeneratedDefaultsRef != 0)
        {
            lua.Unref(LuaRegistry.Index, type.GeneratedDefaultsRef);
        }

        lua.CreateTable(0, type.Fields.Count + 1);
        var table = lua.GetTop();
        var withDefaults = new List<PbField>();
        foreach (var field in type.Fields)
        {
            if (field.IsRepeated || field.OneofIndex >= 0)
            {
                continue;
            }

            var fieldType = schema.Resolve(field);
            if (fieldType is PbFieldType.Message or PbFieldType.Group or PbFieldType.Unresolved)
            {
                continue;
            }

            if (field.DefaultText != null)
            {
                LuaStrings.Push(lua, field.NameBytes);
                if (TryPushParsed(lua, context.Options, field, fieldType, field.DefaultText))
                {
                    lua.RawSet(table);
                    withDefaults.Add(field);
                }
                else
                {
                    lua.Pop(1);
                }
            }
            else if (type.IsProto3 && !field.HasPresence)
            {
                LuaStrings.Push(lua, field.NameBytes);
                PushZero(lua, context.Options, field, fieldType);
                lua.RawSet(table);
                withDefaults.Add(field);
            }
        }

        lua.PushString("__index");
        lua.PushCopy(table);
        lua.RawSet(table);
        lua.PushCopy(table);
        type.GeneratedDefaultsRef = lua.Ref(LuaRegistry.Index);
        type.GeneratedDefaultsOptions = context.Options.Stamp;
        type.GeneratedDefaultsSchema = schema.Version;
        type.GeneratedDefaultFields = withDefaults.ToArray();
    }

    /// <summary>Pushes the zero value of a scalar or enum field (an enum's zero by name under "enum_as_name").</summary>
    public static void PushZero(LuaState lua, PbOptions options, PbField field, PbFieldType type)
    {
        switch (type)
        {
            case PbFieldType.Double or PbFieldType.Float:
                lua.PushNumber(0.0);
                break;
            case PbFieldType.Bool:
                lua.PushBoolean(false);
                break;
            case PbFieldType.String or PbFieldType.Bytes:
                lua.PushString("");
                break;
            case PbFieldType.Enum:
                PushEnum(lua, options, field.ResolvedEnum, 0);
                break;
            default:
                lua.PushInteger(0);
                break;
        }
    }

    /// <summary>
    /// Pushes an enum value: its name under "enum_as_name" when it has one, else the number, which (read
    /// as the 64 bits of the wire) follows the int64 options.
    /// </summary>
    public static void PushEnum(LuaState lua, PbOptions options, PbEnumType? type, ulong bits)
    {
        if (options.EnumAsName && type != null && type.NameBytes.TryGetValue((int)bits, out var name))
        {
            LuaStrings.Push(lua, name);
        }
        else
        {
            PushInt64(lua, options, bits, unsigned: true);
        }
    }

    /// <summary>Pushes a 64-bit integer in the form the int64 options ask for.</summary>
    public static void PushInt64(LuaState lua, PbOptions options, ulong bits, bool unsigned)
    {
        if (options.Int64 == Int64Form.Number || Int64Text.FitsUInt32(bits, unsigned))
        {
            lua.PushInteger((long)bits);
        }
        else
        {
            lua.PushString(Int64Text.Format(bits, unsigned, options.Int64));
        }
    }

    // A schema default that does not read as a value of its type (bool "foo", an unknown enum name) gives none.
    private static bool TryPushParsed(LuaState lua, PbOptions options, PbField field, PbFieldType type, string text)
    {
        switch (type)
        {
            case PbFieldType.Double or PbFieldType.Float:
                double number;
                switch (text)
                {
                    case "inf": number = double.PositiveInfinity; break;
                    case "-inf": number = double.NegativeInfinity; break;
                    case "nan": number = double.NaN; break;
                    default:
                        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number))
                        {
                            return false;
                        }

                        break;
                }

                lua.PushNumber(number);
                return true;
            case PbFieldType.Bool when text is "true" or "false":
                lua.PushBoolean(text == "true");
                return true;
            case PbFieldType.Bool:
                return false;
            case PbFieldType.String:
                LuaStrings.PushUtf8(lua, text);
                return true;
            case PbFieldType.Bytes:
                LuaStrings.Push(lua, UnescapeBytes(text));
                return true;
            case PbFieldType.Enum:
                if (field.ResolvedEnum == null || !field.ResolvedEnum.ByName.TryGetValue(text, out var value))
                {
                    return false;
                }

                PushEnum(lua, options, field.ResolvedEnum, (ulong)(long)value);
                return true;
            default:
                if (!Int64Text.TryParse(text, out var bits))
                {
                    return false;
                }

                if (PbFieldTypes.Is64Bit(type))
                {
                    PushInt64(lua, options, bits, PbFieldTypes.IsUnsigned64(type));
                }
                else
                {
                    lua.PushInteger(type is PbFieldType.UInt32 or PbFieldType.Fixed32 ? (uint)bits : (int)bits);
                }

                return true;
        }
    }

    // Bytes defaults are written C-escaped in descriptors: \n \r \t \" \' \\ \? octal \NNN and hex \xNN.
    internal static byte[] UnescapeBytes(string text)
    {
        var source = Encoding.UTF8.GetBytes(text);
        var result = new List<byte>(source.Length);
        for (var i = 0; i < source.Length; i++)
        {
            var c = source[i];
            if (c != '\\' || i + 1 >= source.Length)
            {
                result.Add(c);
                continue;
            }

            var e = source[++i];
            switch (e)
            {
                case (byte)'n': result.Add((byte)'\n'); break;
                case (byte)'r': result.Add((byte)'\r'); break;
                case (byte)'t': result.Add((byte)'\t'); break;
                case (byte)'a': result.Add(7); break;
                case (byte)'b': result.Add(8); break;
                case (byte)'f': result.Add(12); break;
                case (byte)'v': result.Add(11); break;
                case (byte)'x':
                    var hex = 0;
                    var digits = 0;
                    while (digits < 2 && i + 1 < source.Length && Uri.IsHexDigit((char)source[i + 1]))
                    {
                        hex = hex * 16 + Convert.ToInt32(((char)source[++i]).ToString(), 16);
                        digits++;
                    }

                    result.Add((byte)hex);
                    break;
                case >= (byte)'0' and <= (byte)'7':
                    var octal = e - '0';
                    for (var n = 0; n < 2 && i + 1 < source.Length && source[i + 1] is >= (byte)'0' and <= (byte)'7'; n++)
                    {
                        octal = octal * 8 + (source[++i] - '0');
                    }

                    result.Add((byte)octal);
                    break;
                default:
                    result.Add(e);
                    break;
            }
        }

        return result.ToArray();
    }
}
