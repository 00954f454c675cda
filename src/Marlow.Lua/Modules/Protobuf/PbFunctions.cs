using KeraLua;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.LowLevel;
using Marlow.Lua.Modules.Protobuf.Schema;
using Marlow.Lua.Modules.Protobuf.Wire;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>
/// The bodies of the "pb" functions for one opened module. The module works on a current state (types,
/// options, hooks); <c>pb.state</c> swaps it.
/// </summary>
internal sealed class PbFunctions(PbModuleState initial)
{
    private const string StateMetatableName = "pb.State";

    private PbModuleState _state = initial;

    private PbSchema Schema => _state.Schema;

    public void AddTo(LuaState lua, int module)
    {
        ModuleTable.Add(lua, module, "load", Load);
        ModuleTable.Add(lua, module, "loadfile", LoadFile);
        ModuleTable.Add(lua, module, "encode", Encode);
        ModuleTable.Add(lua, module, "decode", Decode);
        ModuleTable.Add(lua, module, "clear", Clear);
        ModuleTable.Add(lua, module, "types", Types);
        ModuleTable.Add(lua, module, "type", Type);
        ModuleTable.Add(lua, module, "fields", Fields);
        ModuleTable.Add(lua, module, "field", Field);
        ModuleTable.Add(lua, module, "typefmt", TypeFormat);
        ModuleTable.Add(lua, module, "enum", Enum);
        ModuleTable.Add(lua, module, "defaults", Defaults);
        ModuleTable.Add(lua, module, "hook", l => Hook(l, encode: false));
        ModuleTable.Add(lua, module, "encode_hook", l => Hook(l, encode: true));
        ModuleTable.Add(lua, module, "option", Option);
        ModuleTable.Add(lua, module, "tohex", ToHex);
        ModuleTable.Add(lua, module, "fromhex", FromHex);
        ModuleTable.Add(lua, module, "pack", Pack);
        ModuleTable.Add(lua, module, "unpack", Unpack);
        ModuleTable.Add(lua, module, "state", State);

        if (lua.NewMetaTable(StateMetatableName))
        {
            ModuleTable.Add(lua, lua.GetTop(), "__gc", static l =>
            {
                ManagedUserData.Free(l, 1, StateMetatableName);
                return 0;
            });
        }

        lua.Pop(1);

        // The iterators are fixed functions; pb.types / pb.fields return them with their state.
        LuaBoundary.PushFunction(lua, NextType);
        _typesIteratorRef = lua.Ref(LuaRegistry.Index);
        LuaBoundary.PushFunction(lua, NextField);
        _fieldsIteratorRef = lua.Ref(LuaRegistry.Index);
    }

    private int _typesIteratorRef;
    private int _fieldsIteratorRef;

    // pb.loadfile(path): pb.load of a file's bytes; nil and a message when it cannot be read.
    private int LoadFile(LuaState lua)
    {
        var path = LuaArgs.String(lua, 1, "loadfile");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua.PushNil();
            LuaStrings.PushUtf8(lua, $"{path}: {e.Message}");
            return 2;
        }

        return LoadBytes(lua, data);
    }

    // pb.load(data) -> true, bytes read | false, offset reached, reason
    private int Load(LuaState lua) => LoadBytes(lua, LuaArgs.Data(lua, 1, "load"));

    private int LoadBytes(LuaState lua, ReadOnlySpan<byte> data)
    {
        var types = SchemaLoader.Load(data, out var offset, out var error);
        if (types == null)
        {
            lua.PushBoolean(false);
            lua.PushInteger(offset);
            LuaStrings.PushUtf8(lua, error ?? "invalid descriptor set");
            return 3;
        }

        foreach (var old in Schema.Add(types))
        {
            // A reloaded type keeps the hooks and defaults scripts gave it.
            var replacement = Schema.Find(old.FullName)!;
            replacement.DecodeHookRef = old.DecodeHookRef;
            replacement.EncodeHookRef = old.EncodeHookRef;
            if (old is PbMessageType oldMessage && replacement is PbMessageType newMessage)
            {
                newMessage.UserDefaultsRef = oldMessage.UserDefaultsRef;
                Unref(lua, oldMessage.GeneratedDefaultsRef);
            }
        }

        lua.PushBoolean(true);
        lua.PushInteger(offset);
        return 2;
    }

    // pb.encode(type, table [, buffer]) -> string | buffer
    private int Encode(LuaState lua)
    {
        var type = RequireMessage(lua, 1, "encode");
        if (lua.Type(2) != LuaType.Table)
        {
            throw PbErrors.BadArgument(lua, 2, "encode", "table");
        }

        var buffer = lua.IsNoneOrNil(3)
            ? null
            : ManagedUserData.Get<PbBuffer>(lua, 3, PbBuffer.MetatableName) ?? throw PbErrors.BadArgument(lua, 3, "encode", "pb.Buffer");
        var writer = buffer?.Writer ?? new WireWriter(256);
        var before = writer.Count;
        try
        {
            new MessageEncoder(lua, Schema, _state.Options, writer).EncodeTop(type, 2);
        }
        catch (Exception e) when (e is PbEncodeException or WireFormatException)
        {
            writer.Truncate(before);
            throw PbErrors.Raise($"encode '{type.FullName}': {e.Message}");
        }
        catch
        {
            writer.Truncate(before);
            throw;
        }

        if (buffer != null)
        {
            lua.PushCopy(3);
        }
        else
        {
            LuaStrings.Push(lua, writer.Written);
        }

        return 1;
    }

    // pb.decode(type [, data [, table]]) -> table
    private int Decode(LuaState lua)
    {
        var type = RequireMessage(lua, 1, "decode");
        var data = lua.IsNoneOrNil(2) ? default : LuaArgs.Data(lua, 2, "decode");
        var target = 0;
        if (!lua.IsNoneOrNil(3))
        {
            if (lua.Type(3) != LuaType.Table)
            {
                throw PbErrors.BadArgument(lua, 3, "decode", "table");
            }

            target = 3;
        }

        try
        {
            new MessageDecoder(lua, _state).DecodeTop(type, data, target);
        }
        catch (WireFormatException e)
        {
            throw PbErrors.Raise($"decode '{type.FullName}': {e.Message}");
        }

        return 1;
    }

    // pb.clear() drops every type; pb.clear(type) one.
    private int Clear(LuaState lua)
    {
        if (lua.IsNoneOrNil(1))
        {
            foreach (var type in Schema.RemoveAll())
            {
                Release(lua, type);
            }

            Unref(lua, _state.MapMetatableRef);
            Unref(lua, _state.ArrayMetatableRef);
            _state.MapMetatableRef = 0;
            _state.ArrayMetatableRef = 0;
            return 0;
        }

        if (Schema.Remove(LuaArgs.String(lua, 1, "clear")) is { } removed)
        {
            Release(lua, removed);
        }

        return 0;
    }

    private static void Release(LuaState lua, PbType type)
    {
        Unref(lua, type.DecodeHookRef);
        Unref(lua, type.EncodeHookRef);
        if (type is PbMessageType message)
        {
            Unref(lua, message.UserDefaultsRef);
            Unref(lua, message.GeneratedDefaultsRef);
        }
    }

    private static void Unref(LuaState lua, int reference)
    {
        if (reference != 0)
        {
            lua.Unref(LuaRegistry.Index, reference);
        }
    }

    // for name, basename, kind in pb.types() do ... end
    private int Types(LuaState lua)
    {
        lua.RawGetInteger(LuaRegistry.Index, _typesIteratorRef);
        lua.PushNil();
        lua.PushNil();
        return 3;
    }

    private int NextType(LuaState lua)
    {
        var next = 0;
        if (!lua.IsNoneOrNil(2))
        {
            var previous = Schema.PositionOf(LuaArgs.String(lua, 2, "types"));
            next = previous < 0 ? Schema.Ordered.Count : previous + 1;
        }

        if (next >= Schema.Ordered.Count)
        {
            return 0;
        }

        return PushTypeInfo(lua, Schema.Ordered[next]);
    }

    // pb.type(name) -> full name, base name, "message" | "map" | "enum"; nothing when unknown
    private int Type(LuaState lua)
    {
        var type = Schema.Find(LuaArgs.String(lua, 1, "type"));
        return type == null ? 0 : PushTypeInfo(lua, type);
    }

    private static int PushTypeInfo(LuaState lua, PbType type)
    {
        LuaStrings.PushUtf8(lua, type.FullName);
        LuaStrings.PushUtf8(lua, type.BaseName);
        lua.PushString(type.Kind);
        return 3;
    }

    // for name, number, type, default, label, oneof, index in pb.fields(type) do ... end
    private int Fields(LuaState lua)
    {
        var type = RequireMessage(lua, 1, "fields");
        lua.RawGetInteger(LuaRegistry.Index, _fieldsIteratorRef);
        LuaStrings.PushUtf8(lua, type.FullName);
        lua.PushNil();
        return 3;
    }

    private int NextField(LuaState lua)
    {
        if (Schema.FindMessage(LuaArgs.String(lua, 1, "fields")) is not { } type)
        {
            return 0;
        }

        var fields = type.FieldsByNumber;
        var next = 0;
        if (!lua.IsNoneOrNil(2))
        {
            var previous = type.FieldByName(LuaArgs.String(lua, 2, "fields"));
            next = previous == null ? fields.Length : Array.IndexOf(fields, previous) + 1;
        }

        return next < fields.Length ? PushFieldInfo(lua, fields[next]) : 0;
    }

    // pb.field(type, name | number) -> name, number, type, default, label [, oneof name, oneof index]
    private int Field(LuaState lua)
    {
        var type = RequireMessage(lua, 1, "field");
        var field = lua.Type(2) == LuaType.Number
            ? type.FieldByNumber((int)LuaArgs.Integer(lua, 2, "field"))
            : type.FieldByName(LuaArgs.String(lua, 2, "field"));
        return field == null ? 0 : PushFieldInfo(lua, field);
    }

    private int PushFieldInfo(LuaState lua, PbField field)
    {
        var type = Schema.Resolve(field);
        LuaStrings.PushUtf8(lua, field.Name);
        lua.PushInteger(field.Number);
        LuaStrings.PushUtf8(lua, field.TypeName ?? PbFieldTypes.Name(type));
        if (field.DefaultText != null)
        {
            LuaStrings.PushUtf8(lua, field.DefaultText);
        }
        else
        {
            lua.PushNil();
        }

        lua.PushString(!field.IsRepeated ? "optional" : field.Packed && PbFieldTypes.IsPackable(type) ? "packed" : "repeated");
        if (field.OneofName == null)
        {
            return 5;
        }

        LuaStrings.PushUtf8(lua, field.OneofName);
        lua.PushInteger(field.OneofIndex);
        return 7;
    }

    // pb.typefmt(type name) -> format character; pb.typefmt(format character) -> type name
    private static int TypeFormat(LuaState lua)
    {
        var text = LuaArgs.String(lua, 1, "typefmt");
        if (PbFieldTypes.FromName(text) is { } type)
        {
            lua.PushString(PbFieldTypes.FormatChar(type).ToString());
            return 1;
        }

        for (var t = PbFieldType.Double; t <= PbFieldType.SInt64; t++)
        {
            if (text.Length == 1 && PbFieldTypes.FormatChar(t) == text[0] && t is not (PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Enum))
            {
                lua.PushString(PbFieldTypes.Name(t));
                return 1;
            }
        }

        lua.PushNil();
        return 1;
    }

    // pb.enum(type, name) -> number; pb.enum(type, number) -> name; nil when unknown
    private int Enum(LuaState lua)
    {
        var name = LuaArgs.String(lua, 1, "enum");
        if (Schema.Find(name) is not PbEnumType type)
        {
            throw PbErrors.Raise($"type '{name}' does not exist or is not an enum");
        }

        if (lua.Type(2) == LuaType.Number)
        {
            if (type.NameBytes.TryGetValue((int)LuaArgs.Integer(lua, 2, "enum"), out var valueName))
            {
                LuaStrings.Push(lua, valueName);
            }
            else
            {
                lua.PushNil();
            }

            return 1;
        }

        if (type.ByName.TryGetValue(LuaArgs.String(lua, 2, "enum"), out var number))
        {
            lua.PushInteger(number);
        }
        else
        {
            lua.PushNil();
        }

        return 1;
    }

    // pb.defaults(type) -> table; pb.defaults(type, table | nil) sets or clears it and returns the old one.
    // "*map" and "*array" name the metatables of decoded maps and arrays.
    private int Defaults(LuaState lua)
    {
        var name = LuaArgs.String(lua, 1, "defaults");
        var setting = lua.GetTop() >= 2;
        if (setting && !lua.IsNil(2) && lua.Type(2) != LuaType.Table)
        {
            throw PbErrors.BadArgument(lua, 2, "defaults", "table");
        }

        if (name is "*map" or "*array")
        {
            var current = name == "*map" ? _state.MapMetatableRef : _state.ArrayMetatableRef;
            PushRef(lua, current);
            if (setting)
            {
                var replacement = SetRef(lua, current, 2);
                if (name == "*map")
                {
                    _state.MapMetatableRef = replacement;
                }
                else
                {
                    _state.ArrayMetatableRef = replacement;
                }
            }

            return 1;
        }

        var type = RequireMessage(lua, 1, "defaults");
        DefaultValues.Push(lua, _state, type);
        if (setting)
        {
            type.UserDefaultsRef = SetRef(lua, type.UserDefaultsRef, 2);
        }

        return 1;
    }

    // pb.hook(type [, function | nil]) / pb.encode_hook(...) -> the previous hook
    private int Hook(LuaState lua, bool encode)
    {
        var function = encode ? "encode_hook" : "hook";
        var name = LuaArgs.String(lua, 1, function);
        var type = Schema.Find(name) ?? throw PbErrors.Raise($"type '{name}' does not exist");
        var current = encode ? type.EncodeHookRef : type.DecodeHookRef;
        PushRef(lua, current);
        if (lua.GetTop() >= 2)
        {
            if (!lua.IsNil(2) && lua.Type(2) != LuaType.Function)
            {
                throw PbErrors.BadArgument(lua, 2, function, "function");
            }

            var replacement = SetRef(lua, current, 2);
            if (encode)
            {
                type.EncodeHookRef = replacement;
            }
            else
            {
                type.DecodeHookRef = replacement;
            }
        }

        return 1;
    }

    private static void PushRef(LuaState lua, int reference)
    {
        if (reference == 0)
        {
            lua.PushNil();
        }
        else
        {
            lua.RawGetInteger(LuaRegistry.Index, reference);
        }
    }

    // Replaces a registry reference with the value at index (nil clears); returns the new reference.
    private static int SetRef(LuaState lua, int current, int index)
    {
        Unref(lua, current);
        if (lua.IsNil(index))
        {
            return 0;
        }

        lua.PushCopy(index);
        return lua.Ref(LuaRegistry.Index);
    }

    // pb.option(name)
    private int Option(LuaState lua)
    {
        var name = LuaArgs.String(lua, 1, "option");
        if (!_state.Options.Set(name))
        {
            throw PbErrors.Raise($"invalid option '{name}'");
        }

        return 0;
    }

    private static int ToHex(LuaState lua)
    {
        var data = LuaArgs.Data(lua, 1, "tohex");
        var (start, count) = LuaRange.Resolve(LuaArgs.OptInteger(lua, 2, "tohex", 1), LuaArgs.OptInteger(lua, 3, "tohex", -1), data.Length);
        lua.PushString(Hex.Format(data.Slice(start, count)));
        return 1;
    }

    private static int FromHex(LuaState lua)
    {
        var bytes = Hex.Parse(LuaArgs.Data(lua, 1, "fromhex")) ?? throw PbErrors.Raise("fromhex: invalid hex string");
        LuaStrings.Push(lua, bytes);
        return 1;
    }

    // pb.pack(type, ...) encodes the values as the type's fields in field-number order.
    private int Pack(LuaState lua)
    {
        var type = RequireMessage(lua, 1, "pack");
        var top = lua.GetTop();
        lua.CreateTable(0, type.FieldsByNumber.Length);
        var table = lua.GetTop();
        var fields = type.FieldsByNumber;
        for (var i = 0; i < fields.Length && i + 2 <= top; i++)
        {
            LuaStrings.Push(lua, fields[i].NameBytes);
            lua.PushCopy(i + 2);
            lua.RawSet(table);
        }

        var writer = new WireWriter(256);
        try
        {
            new MessageEncoder(lua, Schema, _state.Options, writer).EncodeTop(type, table);
        }
        catch (Exception e) when (e is PbEncodeException or WireFormatException)
        {
            throw PbErrors.Raise($"pack '{type.FullName}': {e.Message}");
        }

        LuaStrings.Push(lua, writer.Written);
        return 1;
    }

    // pb.unpack(data, type [, field names...]) -> the named fields, or all in field-number order
    private int Unpack(LuaState lua)
    {
        var data = LuaArgs.Data(lua, 1, "unpack");
        var type = RequireMessage(lua, 2, "unpack");
        var top = lua.GetTop();
        try
        {
            new MessageDecoder(lua, _state).DecodeTop(type, data, 0);
        }
        catch (WireFormatException e)
        {
            throw PbErrors.Raise($"unpack '{type.FullName}': {e.Message}");
        }

        var table = lua.GetTop();
        var names = new List<byte[]>();
        if (top > 2)
        {
            for (var i = 3; i <= top; i++)
            {
                var field = type.FieldByName(LuaArgs.String(lua, i, "unpack")) ??
                            throw PbErrors.Raise($"field '{LuaStrings.ToUtf8(lua, i)}' not found in '{type.FullName}'");
                names.Add(field.NameBytes);
            }
        }
        else
        {
            names.AddRange(type.FieldsByNumber.Select(f => f.NameBytes));
        }

        if (!lua.CheckStack(names.Count + 1))
        {
            throw PbErrors.Raise("too many fields to unpack");
        }

        foreach (var name in names)
        {
            LuaStrings.Push(lua, name);
            lua.RawGet(table);
        }

        return names.Count;
    }

    // pb.state() -> the current state; pb.state(s) makes s current and pb.state(nil) a fresh one,
    // both returning the state they replaced.
    private int State(LuaState lua)
    {
        var old = _state;
        if (lua.GetTop() >= 1)
        {
            if (lua.IsNil(1))
            {
                _state = new PbModuleState();
            }
            else
            {
                _state = ManagedUserData.Get<PbModuleState>(lua, 1, StateMetatableName) ??
                        throw PbErrors.BadArgument(lua, 1, "state", "pb.State");
            }
        }

        ManagedUserData.Push(lua, old, StateMetatableName);
        return 1;
    }

    private PbMessageType RequireMessage(LuaState lua, int index, string function)
    {
        if (lua.Type(index) == LuaType.String && Schema.Find(LuaStrings.Span(lua, index)) is PbMessageType cached)
        {
            return cached;
        }

        var name = LuaArgs.String(lua, index, function);
        return Schema.FindMessage(name) ?? throw PbErrors.Raise($"type '{name}' does not exist");
    }
}
