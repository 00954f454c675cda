using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Schema;
using Marlow.Lua.Modules.Protobuf.Wire;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>
/// Decodes wire data into Lua tables keyed by field name. Unknown fields (and known ones with an
/// unexpected wire type) are skipped; repeated scalars are read packed or not, whatever the schema
/// says; a repeated occurrence of a message field merges into the first; setting a oneof member clears
/// the others. Defaults, hooks and the container options apply as <see cref="PbOptions"/> say.
/// </summary>
internal sealed class MessageDecoder
{
    /// <summary>Deepest message nesting decoded.</summary>
    public const int MaxDepth = 100;

    private readonly LuaState _lua;
    private readonly PbModuleState _state;
    private readonly PbSchema _schema;
    private readonly PbOptions _options;
    private readonly HashSet<PbMessageType> _expanding = [];
    private int _depth;

    public MessageDecoder(LuaState lua, PbModuleState state)
    {
        _lua = lua;
        _state = state;
        _schema = state.Schema;
        _options = state.Options;
    }

    /// <summary>
    /// Decodes a whole message and leaves the result on top of the stack. With a non-zero
    /// <paramref name="target"/> (an absolute index of a table) the fields go into that table.
    /// </summary>
    public void DecodeTop(PbMessageType type, ReadOnlySpan<byte> data, int target)
    {
        if (target != 0)
        {
            _lua.PushCopy(target);
        }

        DecodeMessage(type, data, 0, target != 0, applyDefaults: true);
    }

    // Leaves the decoded table (or what a hook replaced it with) on top of the stack. With useTop the table
    // to fill is already on top; otherwise a new one is made.
    private void DecodeMessage(PbMessageType type, ReadOnlySpan<byte> data, int baseOffset, bool useTop, bool applyDefaults)
    {
        if (++_depth > MaxDepth)
        {
            throw new WireFormatException($"message nesting too deep (over {MaxDepth} levels) at offset {baseOffset}");
        }

        if (!_lua.CheckStack(12))
        {
            throw new WireFormatException("Lua stack exhausted while decoding");
        }

        if (!useTop)
        {
            _lua.CreateTable(0, type.Fields.Count);
        }

        var table = _lua.GetTop();
        if (applyDefaults)
        {
            ApplyDefaults(type, table);
        }

        var reader = new WireReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            var tag = reader.ReadTag();
            var field = type.FieldByNumber((int)(tag >> 3));
            if (field == null)
            {
                reader.SkipField(tag);
                continue;
            }

            DecodeField(type, field, tag, ref reader, table);
        }

        FillAbsent(type, table);
        if (_options.DecodeHooks && type.DecodeHookRef != 0)
        {
            HookCaller.Call(_lua, type.DecodeHookRef, table);
        }

        _depth--;
    }

    private void DecodeField(PbMessageType owner, PbField field, uint tag, ref WireReader reader, int table)
    {
        var type = _schema.Resolve(field);
        var wireType = (WireType)(tag & 7);
        var expected = PbFieldTypes.WireTypeOf(type);
        if (type is PbFieldType.Unresolved or PbFieldType.Group)
        {
            reader.SkipField(tag);
            return;
        }

        if (field.IsMap)
        {
            if (wireType != WireType.LengthDelimited)
            {
                reader.SkipField(tag);
                return;
            }

            DecodeMapEntry(field, ref reader, table);
            return;
        }

        if (field.IsRepeated)
        {
            if (wireType == WireType.LengthDelimited && PbFieldTypes.IsPackable(type))
            {
                DecodePacked(field, type, ref reader, table);
            }
            else if (wireType == expected)
            {
                PushContainer(field, table);
                var list = _lua.GetTop();
                PushValue(field, type, ref reader);
                _lua.RawSetInteger(list, (long)_lua.RawLen(list) + 1);
                _lua.Pop(1);
            }
            else
            {
                reader.SkipField(tag);
            }

            return;
        }

        if (wireType != expected)
        {
            reader.SkipField(tag);
            return;
        }

        LuaStrings.Push(_lua, field.NameBytes);
        if (type == PbFieldType.Message)
        {
            // A message field seen twice merges into the first occurrence.
            _lua.PushCopy(-1);
            if (_lua.RawGet(table) == LuaType.Table)
            {
                var bytes = reader.ReadLengthDelimited(out _);
                DecodeMessage(field.ResolvedMessage!, bytes, reader.AbsolutePosition - bytes.Length, useTop: true, applyDefaults: false);
            }
            else
            {
                _lua.Pop(1);
                PushValue(field, type, ref reader);
            }
        }
        else
        {
            PushValue(field, type, ref reader);
        }

        _lua.RawSet(table);
        if (field.OneofIndex >= 0)
        {
            ClearOtherOneofMembers(owner, field, table);
        }
    }

    private void DecodePacked(PbField field, PbFieldType type, ref WireReader reader, int table)
    {
        var bytes = reader.ReadLengthDelimited(out _);
        var packed = new WireReader(bytes, reader.AbsolutePosition - bytes.Length);
        PushContainer(field, table);
        var list = _lua.GetTop();
        var count = (long)_lua.RawLen(list);
        while (!packed.AtEnd)
        {
            PushValue(field, type, ref packed);
            _lua.RawSetInteger(list, ++count);
        }

        _lua.Pop(1);
    }

    private void DecodeMapEntry(PbField field, ref WireReader reader, int table)
    {
        var entry = field.ResolvedMessage!;
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        var bytes = reader.ReadLengthDelimited(out _);
        if (keyField == null || valueField == null)
        {
            return;
        }

        var keyType = _schema.Resolve(keyField);
        var valueType = _schema.Resolve(valueField);
        var entryReader = new WireReader(bytes, reader.AbsolutePosition - bytes.Length);
        DefaultValues.PushZero(_lua, _state, keyField, keyType);
        var key = _lua.GetTop();
        _lua.PushNil();
        var value = _lua.GetTop();
        while (!entryReader.AtEnd)
        {
            var tag = entryReader.ReadTag();
            var number = tag >> 3;
            var wireType = (WireType)(tag & 7);
            if (number == 1 && wireType == PbFieldTypes.WireTypeOf(keyType))
            {
                PushValue(keyField, keyType, ref entryReader);
                _lua.Replace(key);
            }
            else if (number == 2 && valueType != PbFieldType.Unresolved && wireType == PbFieldTypes.WireTypeOf(valueType))
            {
                PushValue(valueField, valueType, ref entryReader);
                _lua.Replace(value);
            }
            else
            {
                entryReader.SkipField(tag);
            }
        }

        if (_lua.IsNil(value))
        {
            if (valueType == PbFieldType.Message)
            {
                DecodeMessage(valueField.ResolvedMessage!, [], entryReader.AbsolutePosition, useTop: false, applyDefaults: true);
            }
            else
            {
                DefaultValues.PushZero(_lua, _state, valueField, valueType);
            }

            _lua.Replace(value);
        }

        PushContainer(field, table);
        _lua.PushCopy(key);
        _lua.PushCopy(value);
        _lua.RawSet(-3);
        _lua.Pop(3);
    }

    // Pushes the field's list or map table, making it (with its metatable) when absent.
    private void PushContainer(PbField field, int table)
    {
        LuaStrings.Push(_lua, field.NameBytes);
        if (_lua.RawGet(table) == LuaType.Table)
        {
            return;
        }

        _lua.Pop(1);
        NewContainer(field);
        LuaStrings.Push(_lua, field.NameBytes);
        _lua.PushCopy(-2);
        _lua.RawSet(table);
    }

    private void NewContainer(PbField field)
    {
        _lua.NewTable();
        var metatable = field.IsMap ? _state.MapMetatableRef : _state.ArrayMetatableRef;
        if (metatable != 0)
        {
            _lua.RawGetInteger(LuaRegistry.Index, metatable);
            _lua.SetMetaTable(-2);
        }
    }

    private void PushValue(PbField field, PbFieldType type, ref WireReader reader)
    {
        switch (type)
        {
            case PbFieldType.Double:
                _lua.PushNumber(BitConverter.Int64BitsToDouble((long)reader.ReadFixed64()));
                break;
            case PbFieldType.Float:
                _lua.PushNumber(BitConverter.UInt32BitsToSingle(reader.ReadFixed32()));
                break;
            case PbFieldType.Int64:
                DefaultValues.PushInt64(_lua, _options, reader.ReadVarint(), unsigned: false);
                break;
            case PbFieldType.UInt64:
                DefaultValues.PushInt64(_lua, _options, reader.ReadVarint(), unsigned: true);
                break;
            case PbFieldType.SInt64:
                DefaultValues.PushInt64(_lua, _options, (ulong)WireFormat.DecodeZigZag64(reader.ReadVarint()), unsigned: false);
                break;
            case PbFieldType.Fixed64:
                DefaultValues.PushInt64(_lua, _options, reader.ReadFixed64(), unsigned: true);
                break;
            case PbFieldType.SFixed64:
                DefaultValues.PushInt64(_lua, _options, reader.ReadFixed64(), unsigned: false);
                break;
            case PbFieldType.Int32:
                _lua.PushInteger((int)reader.ReadVarint());
                break;
            case PbFieldType.UInt32:
                _lua.PushInteger((uint)reader.ReadVarint());
                break;
            case PbFieldType.SInt32:
                _lua.PushInteger(WireFormat.DecodeZigZag32((uint)reader.ReadVarint()));
                break;
            case PbFieldType.Fixed32:
                _lua.PushInteger(reader.ReadFixed32());
                break;
            case PbFieldType.SFixed32:
                _lua.PushInteger((int)reader.ReadFixed32());
                break;
            case PbFieldType.Bool:
                _lua.PushBoolean(reader.ReadVarint() != 0);
                break;
            case PbFieldType.String:
            case PbFieldType.Bytes:
                LuaStrings.Push(_lua, reader.ReadLengthDelimited(out _));
                break;
            case PbFieldType.Enum:
                var enumType = field.ResolvedEnum;
                DefaultValues.PushEnum(_lua, _state, enumType, (int)reader.ReadVarint());
                if (_options.DecodeHooks && enumType is { DecodeHookRef: not 0 })
                {
                    HookCaller.Call(_lua, enumType.DecodeHookRef, _lua.GetTop());
                }

                break;
            case PbFieldType.Message:
                var bytes = reader.ReadLengthDelimited(out _);
                DecodeMessage(field.ResolvedMessage!, bytes, reader.AbsolutePosition - bytes.Length, useTop: false, applyDefaults: true);
                break;
            default:
                throw new WireFormatException($"field '{field.Name}' has unsupported type {PbFieldTypes.Name(type)}");
        }
    }

    private void ApplyDefaults(PbMessageType type, int table)
    {
        var mode = _options.Defaults;
        if (mode == DefaultsMode.Auto)
        {
            mode = type.IsProto3 ? DefaultsMode.Copy : DefaultsMode.None;
        }

        if (mode == DefaultsMode.None)
        {
            return;
        }

        DefaultValues.Push(_lua, _state, type);
        var defaults = _lua.GetTop();
        if (mode == DefaultsMode.Metatable)
        {
            _lua.SetMetaTable(table);
            return;
        }

        // A generated table has values for a known few fields; a script's table may name any field.
        var fields = type.UserDefaultsRef == 0 ? type.GeneratedDefaultFields : type.FieldsByNumber;
        foreach (var field in fields)
        {
            LuaStrings.Push(_lua, field.NameBytes);
            _lua.PushCopy(-1);
            if (_lua.RawGet(defaults) == LuaType.Nil)
            {
                _lua.Pop(2);
                continue;
            }

            _lua.RawSet(table);
        }

        _lua.Pop(1);
    }

    // "decode_default_array" and "decode_default_message": absent containers and messages get empty values.
    private void FillAbsent(PbMessageType type, int table)
    {
        if (!_options.DecodeDefaultArray && !_options.DecodeDefaultMessage)
        {
            return;
        }

        foreach (var field in type.Fields)
        {
            var fieldType = _schema.Resolve(field);
            var wanted = field.IsRepeated ? _options.DecodeDefaultArray
                : fieldType == PbFieldType.Message && field.OneofIndex < 0 && _options.DecodeDefaultMessage;
            if (!wanted)
            {
                continue;
            }

            LuaStrings.Push(_lua, field.NameBytes);
            var present = _lua.RawGet(table) != LuaType.Nil;
            _lua.Pop(1);
            if (present)
            {
                continue;
            }

            if (field.IsRepeated)
            {
                LuaStrings.Push(_lua, field.NameBytes);
                NewContainer(field);
                _lua.RawSet(table);
                continue;
            }

            var message = field.ResolvedMessage!;
            if (!_expanding.Add(message))
            {
                continue; // a type that contains itself gets one level of empty message, not endless ones
            }

            LuaStrings.Push(_lua, field.NameBytes);
            DecodeMessage(message, [], 0, useTop: false, applyDefaults: true);
            _lua.RawSet(table);
            _expanding.Remove(message);
        }
    }

    private void ClearOtherOneofMembers(PbMessageType owner, PbField field, int table)
    {
        foreach (var other in owner.Fields)
        {
            if (other.OneofIndex == field.OneofIndex && other != field)
            {
                LuaStrings.Push(_lua, other.NameBytes);
                _lua.PushNil();
                _lua.RawSet(table);
            }
        }
    }
}
