using System.Collections;
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Tests.Protobuf;

/// <summary>
/// Builds the Lua table a script would write for a generated message, varying the accepted spellings:
/// enums by name or number, 64-bit integers as integers or '#' strings, whole numbers as floats, and
/// proto3 zero values present or left out.
/// </summary>
internal sealed class LuaTables(LuaState lua, int seed)
{
    private readonly Random _random = new(seed);

    public void Push(IMessage message)
    {
        lua.NewTable();
        var table = lua.GetTop();
        foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
        {
            if (field.FieldType == FieldType.Group)
            {
                continue;
            }

            var value = field.Accessor.GetValue(message);
            if (field.IsMap)
            {
                lua.PushString(field.Name);
                PushMap(field, (IDictionary)value);
                lua.RawSet(table);
            }
            else if (field.IsRepeated)
            {
                var list = (IList)value;
                if (list.Count == 0 && _random.Next(2) == 0)
                {
                    continue;
                }

                lua.PushString(field.Name);
                lua.NewTable();
                for (var i = 0; i < list.Count; i++)
                {
                    PushValue(field, list[i]!);
                    lua.RawSetInteger(-2, i + 1);
                }

                lua.RawSet(table);
            }
            else if (field.HasPresence ? field.Accessor.HasValue(message) : !IsZero(value) || _random.Next(2) == 0)
            {
                lua.PushString(field.Name);
                PushValue(field, value);
                lua.RawSet(table);
            }
        }
    }

    private void PushMap(FieldDescriptor field, IDictionary map)
    {
        var valueField = field.MessageType.FindFieldByNumber(2);
        lua.NewTable();
        foreach (DictionaryEntry entry in map)
        {
            PushKey(entry.Key);
            PushValue(valueField, entry.Value!);
            lua.RawSet(-3);
        }
    }

    // Keys stay in their plain form: a '#' string key would be a different key from the integer.
    private void PushKey(object key)
    {
        switch (key)
        {
            case string s: lua.PushBuffer(System.Text.Encoding.UTF8.GetBytes(s)); break;
            case bool b: lua.PushBoolean(b); break;
            case ulong u: lua.PushInteger((long)u); break;
            default: lua.PushInteger(Convert.ToInt64(key, CultureInfo.InvariantCulture)); break;
        }

    }

    private void PushValue(FieldDescriptor field, object value)
    {
        switch (field.FieldType)
        {
            case FieldType.Double:
                lua.PushNumber((double)value);
                break;
            case FieldType.Float:
                lua.PushNumber((float)value);
                break;
            case FieldType.Bool:
                lua.PushBoolean((bool)value);
                break;
            case FieldType.String:
                lua.PushBuffer(System.Text.Encoding.UTF8.GetBytes((string)value));
                break;
            case FieldType.Bytes:
                lua.PushBuffer(((ByteString)value).ToByteArray());
                break;
            case FieldType.Enum:
                var number = Convert.ToInt32(value, CultureInfo.InvariantCulture);
                var known = field.EnumType.FindValueByNumber(number);
                if (known != null && _random.Next(2) == 0)
                {
                    lua.PushString(known.Name);
                }
                else
                {
                    lua.PushInteger(number);
                }

                break;
            case FieldType.Message:
                Push((IMessage)value);
                break;
            case FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64:
                PushInteger((long)value, ((long)value).ToString(CultureInfo.InvariantCulture));
                break;
            case FieldType.UInt64 or FieldType.Fixed64:
                PushInteger((long)(ulong)value, ((ulong)value).ToString(CultureInfo.InvariantCulture));
                break;
            default:
                PushInteger(Convert.ToInt64(value, CultureInfo.InvariantCulture), null);
                break;
        }
    }

    private void PushInteger(long value, string? decimalText)
    {
        switch (_random.Next(4))
        {
            case 0 when decimalText != null:
                lua.PushString("#" + decimalText);
                break;
            case 1 when value > -(1L << 52) && value < 1L << 52:
                lua.PushNumber(value);
                break;
            default:
                lua.PushInteger(value);
                break;
        }
    }

    private static bool IsZero(object value) => value switch
    {
        double d => d == 0,
        float f => f == 0,
        bool b => !b,
        string s => s.Length == 0,
        ByteString b => b.IsEmpty,
        IMessage => false,
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture) == 0,
        _ => Convert.ToDecimal(value, CultureInfo.InvariantCulture) == 0,
    };
}
