using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Schema;
using Marlow.Lua.Modules.Protobuf.Wire;
using Marlow.Lua.Native;
using LuaStrings = Marlow.Lua.Modules.Shared.LuaStrings;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>
/// Decodes wire data into Lua tables keyed by field name.
/// <list type="bullet">
/// <item>A tag that cannot be read ends the message quietly; an unknown field is skipped, and one whose
/// value cannot be skipped is passed over tag by tag. So damaged data outside the schema's fields gives
/// what could be read, never an error.</item>
/// <item>A known field with the wrong wire type, or a value of one cut short, is an error naming the
/// field and the 1-based offset. Repeated scalars are read packed or not, whatever the schema says.</item>
/// <item>A message field seen twice merges into the first; a oneof member clears the others and the
/// message names it under the oneof's name.</item>
/// <item>Defaults (copied or as a metatable), empty lists and maps, empty messages and hooks apply as
/// <see cref="PbOptions"/> say.</item>
/// </list>
/// </summary>
internal sealed class MessageDecoder
{
    /// <summary>Deepest message nesting decoded.</summary>
    public const int MaxDepth = 100;

    private readonly LuaState _lua;
    private readonly IntPtr _l;
    private readonly PbContext _context;
    private readonly int _names;
    private readonly PbSchema _schema;
    private readonly PbOptions _options;
    private readonly HashSet<PbMessageType> _expanding = [];
    private int _depth;

    /// <param name="names">Absolute index of the context's names table (<see cref="FieldNames.Push"/>).</param>
    public MessageDecoder(LuaState lua, PbContext context, PbSchema schema, int names)
    {
        _lua = lua;
        _l = lua.Handle;
        _context = context;
        _names = names;
        _schema = schema;
        _options = context.Options;
    }

    /// <summary>
    /// Decodes a whole message and leaves the result on top of the stack. With a non-zero
    /// <paramref name="target"/> (an absolute index of a table) the fields go into that table.
    /// </summary>
    public void DecodeTop(PbMessageType type, ReadOnlySpan<byte> data, int target)
    {
        if (target != 0)
        {
            LuaApi.lua_pushvalue(_l, target);
        }

        DecodeMessage(type, data, 0, target != 0, topLevel: true);
    }

    /// <summary>
    /// Decodes a message into a new table of only the fields present, without its defaults or its hook
    /// (nested messages get theirs): the raw values <c>pb.unpack</c> returns.
    /// </summary>
    public void DecodeFieldsOnly(PbMessageType type, ReadOnlySpan<byte> data) =>
        DecodeMessage(type, data, 0, useTop: false, topLevel: false, fieldsOnly: true);

    /// <summary>Pushes what a message field decodes to when absent: the element type decoded from no bytes.</summary>
    public void PushEmpty(PbMessageType type) => DecodeMessage(type, [], 0, useTop: false, topLevel: false, runHook: false);

    /// <summary>The defaults mode in effect for a message of this type.</summary>
    public DefaultsMode ModeFor(PbMessageType type) =>
        _options.Defaults == DefaultsMode.Auto ? (type.IsProto3 ? DefaultsMode.Copy : DefaultsMode.None) : _options.Defaults;

    // Leaves the decoded table (or what a hook replaced it with) on top of the stack. With useTop the table
    // to fill is already on top; otherwise a new one is made.
    private void DecodeMessage(PbMessageType type, ReadOnlySpan<byte> data, int baseOffset, bool useTop, bool topLevel,
        bool fieldsOnly = false, bool runHook = true)
    {
        if (++_depth > MaxDepth)
        {
            throw new WireFormatException($"message nesting too deep (over {MaxDepth} levels) at offset {baseOffset + 1}");
        }

        if (!_lua.CheckStack(12))
        {
            throw new WireFormatException("Lua stack exhausted while decoding");
        }

        if (!useTop)
        {
            LuaApi.lua_createtable(_l, 0, type.Fields.Count);
        }

        var table = LuaApi.lua_gettop(_l);
        var mode = fieldsOnly ? DefaultsMode.None : ModeFor(type);
        if (mode != DefaultsMode.None && (topLevel || !useTop))
        {
            ApplyDefaults(type, table, mode);
        }

        var reader = new WireReader(data, baseOffset);
        while (reader.TryReadTag(out var tag))
        {
            var field = type.FieldByNumber((int)(tag >> 3));
            var fieldType = field == null ? PbFieldType.Unresolved : _schema.Resolve(field);
            if (field == null || (fieldType == PbFieldType.Unresolved && !field.IsTypeless) || fieldType == PbFieldType.Group)
            {
                SkipUnknown(ref reader, tag);
                continue;
            }

            DecodeField(type, field, fieldType, tag, ref reader, table);
        }

        if (!fieldsOnly)
        {
            FillAbsent(type, table, mode);
        }

        if (runHook && !fieldsOnly && _options.DecodeHooks && type.DecodeHookRef != 0)
        {
            HookCaller.Call(_lua, type.DecodeHookRef, table);
        }

        _depth--;
    }

    // A value that cannot be skipped is passed over: reading goes on right after its tag.
    private static void SkipUnknown(ref WireReader reader, uint tag)
    {
        var after = reader.Position;
        if (!reader.TrySkip(tag))
        {
            reader.Position = after;
        }
    }

    private void DecodeField(PbMessageType owner, PbField field, PbFieldType type, uint tag, ref WireReader reader, int table)
    {
        var wireType = (WireType)(tag & 7);
        if (field.IsTypeless)
        {
            throw Mismatch(field, ref reader, null, wireType);
        }

        var expected = PbFieldTypes.WireTypeOf(type);
        if (field.IsMap)
        {
            if (wireType != WireType.LengthDelimited)
            {
                throw Mismatch(field, ref reader, type, wireType);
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
                var list = LuaApi.lua_gettop(_l);
                PushValue(field, type, ref reader);
                LuaApi.lua_rawseti(_l, list, (long)LuaApi.lua_rawlen(_l, list) + 1);
                LuaApi.lua_pop(_l, 1);
            }
            else
            {
                throw Mismatch(field, ref reader, type, wireType);
            }

            return;
        }

        if (wireType != expected)
        {
            throw Mismatch(field, ref reader, type, wireType);
        }

        PushName(field);
        if (type == PbFieldType.Message)
        {
            // A message field seen twice merges into the first occurrence.
            LuaApi.lua_pushvalue(_l, -1);
            if (LuaApi.lua_rawget(_l, table) == LuaApi.TypeTable)
            {
                var bytes = reader.ReadBytes(out var start);
                DecodeMessage(field.ResolvedMessage!, bytes, start, useTop: true, topLevel: false);
            }
            else
            {
                LuaApi.lua_pop(_l, 1);
                PushValue(field, type, ref reader);
            }
        }
        else
        {
            PushValue(field, type, ref reader);
        }

        LuaApi.lua_rawset(_l, table);
        if (field.OneofIndex >= 0)
        {
            ClearOtherOneofMembers(owner, field, table);
            _context.Names.PushOneofName(_lua, _names, field);
            PushName(field);
            LuaApi.lua_rawset(_l, table);
        }
    }

    private void PushName(PbField field) => _context.Names.PushName(_lua, _names, field);

    private static WireFormatException Mismatch(PbField field, ref WireReader reader, PbFieldType? type, WireType got)
    {
        var expected = type is { } known ? WireFormat.Name(PbFieldTypes.WireTypeOf(known)) : "<unknown>";
        var typeName = type is { } named ? PbFieldTypes.Name(named) : "<unknown>";
        var repeated = field.IsRepeated ? "repeated " : "";
        return new WireFormatException(
            $"type mismatch for {repeated}field '{field.Name}' at offset {reader.Offset}, {expected} expected for type {typeName}, got {WireFormat.Name(got)}");
    }

    private void DecodePacked(PbField field, PbFieldType type, ref WireReader reader, int table)
    {
        var bytes = reader.ReadBytes(out var start);
        var packed = new WireReader(bytes, start);
        PushContainer(field, table);
        var list = LuaApi.lua_gettop(_l);
        var count = (long)LuaApi.lua_rawlen(_l, list);
        while (!packed.AtEnd)
        {
            PushValue(field, type, ref packed);
            LuaApi.lua_rawseti(_l, list, ++count);
        }

        LuaApi.lua_pop(_l, 1);
    }

    private void DecodeMapEntry(PbField field, ref WireReader reader, int table)
    {
        var entry = field.ResolvedMessage!;
        var bytes = reader.ReadBytes(out var start);
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        if (keyField == null || valueField == null)
        {
            return;
        }

        var keyType = _schema.Resolve(keyField);
        var valueType = _schema.Resolve(valueField);
        if (keyType == PbFieldType.Unresolved)
        {
            return;
        }

        var entryReader = new WireReader(bytes, start);
        DefaultValues.PushZero(_lua, _options, keyField, keyType);
        var key = LuaApi.lua_gettop(_l);
        LuaApi.lua_pushnil(_l);
        var value = LuaApi.lua_gettop(_l);
        while (entryReader.TryReadTag(out var tag))
        {
            var number = tag >> 3;
            var wireType = (WireType)(tag & 7);
            if (number == 1)
            {
                if (wireType != PbFieldTypes.WireTypeOf(keyType))
                {
                    throw Mismatch(keyField, ref entryReader, keyType, wireType);
                }

                PushValue(keyField, keyType, ref entryReader);
                _lua.Replace(key);
            }
            else if (number == 2 && valueType != PbFieldType.Unresolved)
            {
                if (wireType != PbFieldTypes.WireTypeOf(valueType))
                {
                    throw Mismatch(valueField, ref entryReader, valueType, wireType);
                }

                PushValue(valueField, valueType, ref entryReader);
                _lua.Replace(value);
            }
            else
            {
                SkipUnknown(ref entryReader, tag);
            }
        }

        if (_lua.IsNil(value))
        {
            if (valueType == PbFieldType.Unresolved)
            {
                LuaApi.lua_pop(_l, 2);
                return;
            }

            if (valueType == PbFieldType.Message)
            {
                DecodeMessage(valueField.ResolvedMessage!, [], entryReader.AbsolutePosition, useTop: false, topLevel: false);
            }
            else
            {
                DefaultValues.PushZero(_lua, _options, valueField, valueType);
            }

            _lua.Replace(value);
        }

        PushContainer(field, table);
        LuaApi.lua_pushvalue(_l, key);
        LuaApi.lua_pushvalue(_l, value);
        LuaApi.lua_rawset(_l, -3);
        LuaApi.lua_pop(_l, 3);
    }

    // Pushes the field's list or map table, making it (with its metatable) when absent.
    private void PushContainer(PbField field, int table)
    {
        PushName(field);
        if (LuaApi.lua_rawget(_l, table) == LuaApi.TypeTable)
        {
            return;
        }

        LuaApi.lua_pop(_l, 1);
        NewContainer(field);
        PushName(field);
        LuaApi.lua_pushvalue(_l, -2);
        LuaApi.lua_rawset(_l, table);
    }

    /// <summary>Pushes a new, empty list or map table for the field, with the "*array" / "*map" metatable.</summary>
    public void NewContainer(PbField field)
    {
        _lua.NewTable();
        var metatable = field.IsMap ? _context.MapMetatableRef : _context.ArrayMetatableRef;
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
                LuaApi.lua_pushnumber(_l, BitConverter.Int64BitsToDouble((long)reader.ReadFixed64()));
                break;
            case PbFieldType.Float:
                LuaApi.lua_pushnumber(_l, BitConverter.UInt32BitsToSingle(reader.ReadFixed32()));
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
                LuaApi.lua_pushinteger(_l, (int)reader.ReadVarint());
                break;
            case PbFieldType.UInt32:
                LuaApi.lua_pushinteger(_l, (uint)reader.ReadVarint());
                break;
            case PbFieldType.SInt32:
                LuaApi.lua_pushinteger(_l, WireFormat.DecodeZigZag32((uint)reader.ReadVarint()));
                break;
            case PbFieldType.Fixed32:
                LuaApi.lua_pushinteger(_l, reader.ReadFixed32());
                break;
            case PbFieldType.SFixed32:
                LuaApi.lua_pushinteger(_l, (int)reader.ReadFixed32());
                break;
            case PbFieldType.Bool:
                LuaApi.lua_pushboolean(_l, reader.ReadVarint() != 0 ? 1 : 0);
                break;
            case PbFieldType.String:
            case PbFieldType.Bytes:
                LuaStrings.Push(_lua, reader.ReadBytes(out _));
                break;
            case PbFieldType.Enum:
                var enumType = field.ResolvedEnum;
                DefaultValues.PushEnum(_lua, _options, enumType, reader.ReadVarint());
                if (_options.DecodeHooks && enumType is { DecodeHookRef: not 0 })
                {
                    HookCaller.Call(_lua, enumType.DecodeHookRef, LuaApi.lua_gettop(_l));
                }

                break;
            case PbFieldType.Message:
                var bytes = reader.ReadBytes(out var start);
                DecodeMessage(field.ResolvedMessage!, bytes, start, useTop: false, topLevel: false);
                break;
            default:
                throw new WireFormatException($"field '{field.Name}' has unsupported type {PbFieldTypes.Name(type)}");
        }
    }

    private void ApplyDefaults(PbMessageType type, int table, DefaultsMode mode)
    {
        DefaultValues.Push(_lua, _context, _schema, type);
        var defaults = LuaApi.lua_gettop(_l);
        if (mode == DefaultsMode.Metatable)
        {
            _lua.SetMetaTable(table);
            return;
        }

        // A generated table has values for a known few fields; a script's table may name any field.
        var fields = type.UserDefaultsRef == 0 ? type.GeneratedDefaultFields : type.FieldsByNumber;
        foreach (var field in fields)
        {
            PushName(field);
            LuaApi.lua_pushvalue(_l, -1);
            if (LuaApi.lua_rawget(_l, defaults) == LuaApi.TypeNil)
            {
                LuaApi.lua_pop(_l, 2);
                continue;
            }

            LuaApi.lua_rawset(_l, table);
        }

        LuaApi.lua_pop(_l, 1);
    }

    // Absent lists and maps become empty tables wherever defaults apply (or under "decode_default_array");
    // absent messages become empty ones under "decode_default_message".
    private void FillAbsent(PbMessageType type, int table, DefaultsMode mode)
    {
        var arrays = mode != DefaultsMode.None || _options.DecodeDefaultArray;
        if (arrays)
        {
            foreach (var field in type.RepeatedFields)
            {
                PushName(field);
                if (LuaApi.lua_rawget(_l, table) != LuaApi.TypeNil)
                {
                    LuaApi.lua_pop(_l, 1);
                    continue;
                }

                LuaApi.lua_pop(_l, 1);
                if (_schema.Resolve(field) == PbFieldType.Unresolved && !field.IsTypeless)
                {
                    continue;
                }

                PushName(field);
                NewContainer(field);
                LuaApi.lua_rawset(_l, table);
            }
        }

        if (!_options.DecodeDefaultMessage)
        {
            return;
        }

        foreach (var field in type.FieldsByNumber)
        {
            if (field.IsRepeated || field.OneofIndex >= 0 || _schema.Resolve(field) != PbFieldType.Message)
            {
                continue;
            }

            PushName(field);
            var present = LuaApi.lua_rawget(_l, table) != LuaApi.TypeNil;
            LuaApi.lua_pop(_l, 1);
            var message = field.ResolvedMessage!;
            if (present || !_expanding.Add(message))
            {
                continue; // a type that contains itself gets one level of empty message, not endless ones
            }

            PushName(field);
            DecodeMessage(message, [], 0, useTop: false, topLevel: false);
            LuaApi.lua_rawset(_l, table);
            _expanding.Remove(message);
        }
    }

    private void ClearOtherOneofMembers(PbMessageType owner, PbField field, int table)
    {
        foreach (var other in owner.FieldsByNumber)
        {
            if (other.OneofIndex == field.OneofIndex && other != field)
            {
                PushName(other);
                LuaApi.lua_pushnil(_l);
                LuaApi.lua_rawset(_l, table);
            }
        }
    }
}
