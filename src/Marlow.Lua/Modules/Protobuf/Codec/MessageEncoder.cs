using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Schema;
using Marlow.Lua.Modules.Protobuf.Wire;
using Marlow.Lua.Native;
using LuaStrings = Marlow.Lua.Modules.Shared.LuaStrings;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>
/// Encodes a Lua table as a message: fields in field-number order (so the bytes match other encoders),
/// each read from the table by name with raw access; keys that are not fields (a oneof's name among them)
/// are ignored. Fields without presence (proto3 singular scalars) are left out when they hold their
/// default unless "encode_default_values" is set. Map entries follow table order, or sorted keys under
/// "encode_order". A field whose message type is not loaded writes an empty message; a field whose type
/// was removed with <c>pb.clear</c> is left out.
/// </summary>
internal sealed class MessageEncoder
{
    /// <summary>Deepest message nesting encoded; deeper (or a table containing itself) is an error.</summary>
    public const int MaxDepth = 100;

    private readonly LuaState _lua;
    private readonly IntPtr _l;
    private readonly FieldNames _names;
    private readonly int _namesIndex;
    private readonly PbSchema _schema;
    private readonly PbOptions _options;
    private readonly WireWriter _writer;
    private int _depth;

    /// <param name="namesIndex">Absolute index of the names table of <paramref name="names"/>.</param>
    public MessageEncoder(LuaState lua, PbSchema schema, PbOptions options, WireWriter writer, FieldNames names, int namesIndex)
    {
        _lua = lua;
        _l = lua.Handle;
        _names = names;
        _namesIndex = namesIndex;
        _schema = schema;
        _options = options;
        _writer = writer;
    }

    /// <summary>Encodes the table at absolute <paramref name="index"/> (running the type's encode hook first).</summary>
    public void EncodeTop(PbMessageType type, int index)
    {
        _lua.PushCopy(index);
        var slot = _lua.GetTop();
        RunEncodeHook(type, slot);
        if (_lua.Type(slot) != LuaType.Table)
        {
            throw new PbEncodeException($"table expected to encode '{type.FullName}', got {PbErrors.TypeName(_lua, slot)}");
        }

        EncodeMessage(type, slot);
        _lua.SetTop(slot - 1);
    }

    private void EncodeMessage(PbMessageType type, int table)
    {
        if (++_depth > MaxDepth)
        {
            throw new PbEncodeException($"message nesting too deep (over {MaxDepth} levels) in '{type.FullName}'; does a table contain itself?");
        }

        if (!_lua.CheckStack(8))
        {
            throw new PbEncodeException("Lua stack exhausted while encoding");
        }

        foreach (var field in type.FieldsByNumber)
        {
            _names.PushName(_lua, _namesIndex, field);
            if (LuaApi.lua_rawget(_l, table) != LuaApi.TypeNil)
            {
                EncodeField(type, field, LuaApi.lua_gettop(_l));
            }

            LuaApi.lua_settop(_l, -2);
        }

        _depth--;
    }

    /// <summary>Encodes one field's value (at absolute <paramref name="value"/>, not nil) as <paramref name="owner"/>'s field.</summary>
    public void EncodeField(PbMessageType owner, PbField field, int value)
    {
        var type = _schema.Resolve(field);
        switch (type)
        {
            case PbFieldType.Unresolved when field.IsTypeless:
                throw new PbEncodeException($"unknown type <unknown> for field '{field.Name}'");
            case PbFieldType.Unresolved:
                return;
            case PbFieldType.Group:
                throw new PbEncodeException($"group field '{owner.FullName}.{field.Name}' is not supported");
        }

        if (field.IsMap)
        {
            EncodeMap(field, value);
            return;
        }

        if (field.IsRepeated)
        {
            EncodeRepeated(field, type, value);
            return;
        }

        RunFieldHook(field, type, value);
        if (!field.HasPresence && !_options.EncodeDefaultValues && IsDefault(field, type, value))
        {
            return;
        }

        _writer.WriteTag(field.Number, PbFieldTypes.WireTypeOf(type));
        WriteValue(field, type, value);
    }

    private void EncodeRepeated(PbField field, PbFieldType type, int list)
    {
        if (_lua.Type(list) != LuaType.Table)
        {
            throw LuaScalars.TableExpected(_lua, list, field);
        }

        var count = (long)LuaApi.lua_rawlen(_l, list);
        if (field.Packed && PbFieldTypes.IsPackable(type))
        {
            // An empty packed list is written (as no bytes) only under "encode_default_values".
            if (count == 0 && !_options.EncodeDefaultValues)
            {
                return;
            }

            _writer.WriteTag(field.Number, WireType.LengthDelimited);
            var mark = _writer.BeginLength();
            for (long i = 1; i <= count; i++)
            {
                if (LuaApi.lua_rawgeti(_l, list, i) != LuaApi.TypeNil)
                {
                    var element = LuaApi.lua_gettop(_l);
                    RunFieldHook(field, type, element);
                    WriteValue(field, type, element);
                }

                LuaApi.lua_settop(_l, -2);
            }

            _writer.EndLength(mark);
            return;
        }

        var wireType = PbFieldTypes.WireTypeOf(type);
        for (long i = 1; i <= count; i++)
        {
            if (LuaApi.lua_rawgeti(_l, list, i) != LuaApi.TypeNil)
            {
                var element = LuaApi.lua_gettop(_l);
                RunFieldHook(field, type, element);
                _writer.WriteTag(field.Number, wireType);
                WriteValue(field, type, element);
            }

            LuaApi.lua_settop(_l, -2);
        }
    }

    private void EncodeMap(PbField field, int map)
    {
        if (_lua.Type(map) != LuaType.Table)
        {
            throw LuaScalars.TableExpected(_lua, map, field);
        }

        var entry = field.ResolvedMessage!;
        var keyField = entry.FieldByNumber(1) ?? throw new PbEncodeException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.FieldByNumber(2) ?? throw new PbEncodeException($"map entry '{entry.FullName}' has no value field");
        var keyType = _schema.Resolve(keyField);
        var valueType = _schema.Resolve(valueField);
        if (keyType == PbFieldType.Unresolved || valueType == PbFieldType.Unresolved)
        {
            if (keyField.IsTypeless || valueField.IsTypeless)
            {
                throw new PbEncodeException($"unknown type <unknown> for field '{field.Name}'");
            }

            return; // the value type was removed
        }

        if (_options.EncodeOrder)
        {
            foreach (var key in MapKeys.Sorted(_lua, map, keyType))
            {
                key.Push(_lua);
                _lua.PushCopy(-1);
                _lua.RawGet(map);
                WriteEntry(field, keyField, keyType, valueField, valueType, _lua.GetTop() - 1, _lua.GetTop());
                _lua.Pop(2);
            }

            return;
        }

        _lua.PushNil();
        while (_lua.Next(map))
        {
            // Work on copies: converting a number key to text in place would break the traversal.
            _lua.PushCopy(-2);
            _lua.PushCopy(-2);
            WriteEntry(field, keyField, keyType, valueField, valueType, _lua.GetTop() - 1, _lua.GetTop());
            _lua.Pop(3);
        }
    }

    private void WriteEntry(PbField field, PbField keyField, PbFieldType keyType, PbField valueField, PbFieldType valueType, int key, int value)
    {
        // Defaults are left out of an entry; for floats only a positive zero counts as one there.
        _writer.WriteTag(field.Number, WireType.LengthDelimited);
        var mark = _writer.BeginLength();
        if (_options.EncodeDefaultValues || !IsDefault(keyField, keyType, key, bitwiseZero: true))
        {
            _writer.WriteTag(1, PbFieldTypes.WireTypeOf(keyType));
            WriteValue(keyField, keyType, key);
        }

        RunFieldHook(valueField, valueType, value);
        if (_options.EncodeDefaultValues || !IsDefault(valueField, valueType, value, bitwiseZero: true))
        {
            _writer.WriteTag(2, PbFieldTypes.WireTypeOf(valueType));
            WriteValue(valueField, valueType, value);
        }

        _writer.EndLength(mark);
    }

    private void WriteValue(PbField field, PbFieldType type, int index)
    {
        switch (type)
        {
            case PbFieldType.Double:
                _writer.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(LuaScalars.ToNumber(_lua, index, field)));
                break;
            case PbFieldType.Float:
                _writer.WriteFixed32(BitConverter.SingleToUInt32Bits((float)LuaScalars.ToNumber(_lua, index, field)));
                break;
            case PbFieldType.Int64:
            case PbFieldType.UInt64:
                _writer.WriteVarint(LuaScalars.ToInteger(_lua, index, field));
                break;
            case PbFieldType.Int32:
                _writer.WriteVarint((ulong)(long)(int)LuaScalars.ToInteger(_lua, index, field));
                break;
            case PbFieldType.UInt32:
                _writer.WriteVarint((uint)LuaScalars.ToInteger(_lua, index, field));
                break;
            case PbFieldType.SInt32:
                _writer.WriteVarint(WireFormat.EncodeZigZag32((int)LuaScalars.ToInteger(_lua, index, field)));
                break;
            case PbFieldType.SInt64:
                _writer.WriteVarint(WireFormat.EncodeZigZag64((long)LuaScalars.ToInteger(_lua, index, field)));
                break;
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64:
                _writer.WriteFixed64(LuaScalars.ToInteger(_lua, index, field));
                break;
            case PbFieldType.Fixed32:
            case PbFieldType.SFixed32:
                _writer.WriteFixed32((uint)LuaScalars.ToInteger(_lua, index, field));
                break;
            case PbFieldType.Bool:
                _writer.WriteVarint(LuaScalars.ToBool(_lua, index) ? 1UL : 0UL);
                break;
            case PbFieldType.String:
            case PbFieldType.Bytes:
                _writer.WriteLengthDelimited(LuaScalars.ToBytes(_lua, index, field));
                break;
            case PbFieldType.Enum:
                _writer.WriteVarint(LuaScalars.ToEnum(_lua, index, field, field.ResolvedEnum));
                break;
            case PbFieldType.Message:
                if (LuaApi.lua_type(_l, index) != LuaApi.TypeTable)
                {
                    throw LuaScalars.TableExpected(_lua, index, field);
                }

                var mark = _writer.BeginLength();
                EncodeMessage(field.ResolvedMessage!, index);
                _writer.EndLength(mark);
                break;
            default:
                throw new PbEncodeException($"field '{field.Name}' has unsupported type {PbFieldTypes.Name(type)}");
        }
    }

    private bool IsDefault(PbField field, PbFieldType type, int index, bool bitwiseZero = false) => type switch
    {
        PbFieldType.Double when bitwiseZero => BitConverter.DoubleToInt64Bits(LuaScalars.ToNumber(_lua, index, field)) == 0,
        PbFieldType.Float when bitwiseZero => BitConverter.SingleToUInt32Bits((float)LuaScalars.ToNumber(_lua, index, field)) == 0,
        PbFieldType.Double or PbFieldType.Float => LuaScalars.ToNumber(_lua, index, field) == 0,
        PbFieldType.Bool => !LuaScalars.ToBool(_lua, index),
        PbFieldType.String or PbFieldType.Bytes => LuaScalars.ToBytes(_lua, index, field).IsEmpty,
        PbFieldType.Enum => LuaScalars.ToEnum(_lua, index, field, field.ResolvedEnum) == 0,
        PbFieldType.Message => false,
        PbFieldType.Int32 or PbFieldType.UInt32 or PbFieldType.SInt32 or PbFieldType.Fixed32 or PbFieldType.SFixed32
            => (uint)LuaScalars.ToInteger(_lua, index, field) == 0,
        _ => LuaScalars.ToInteger(_lua, index, field) == 0,
    };

    // Encode hooks of message and enum types, under "enable_enchooks".
    private void RunFieldHook(PbField field, PbFieldType type, int index)
    {
        if (!_options.EncodeHooks)
        {
            return;
        }

        PbType? target = type switch
        {
            PbFieldType.Message => field.ResolvedMessage,
            PbFieldType.Enum => field.ResolvedEnum,
            _ => null,
        };
        if (target != null)
        {
            RunEncodeHook(target, index);
        }
    }

    private void RunEncodeHook(PbType type, int index)
    {
        if (_options.EncodeHooks && type.EncodeHookRef != 0)
        {
            HookCaller.Call(_lua, type.EncodeHookRef, index);
        }
    }
}
