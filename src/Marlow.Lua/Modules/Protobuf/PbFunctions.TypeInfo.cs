using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.Schema;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>Type information: listing, looking up and clearing types and fields.</summary>
internal sealed partial class PbFunctions
{
    // pb.clear() drops every type; pb.clear(type) one; pb.clear(type, field) one field of a message type.
    private int Clear(LuaState lua)
    {
        var schema = Schema(lua);
        if (lua.IsNoneOrNil(1))
        {
            foreach (var type in schema.RemoveAll())
            {
                PbRefs.Release(lua, type);
            }

            return 0;
        }

        var name = LuaArgs.String(lua, 1, "clear");
        if (!lua.IsNoneOrNil(2))
        {
            if (schema.FindMessage(name) is { } message && message.RemoveField(LuaArgs.String(lua, 2, "clear")))
            {
                schema.Touch();
            }

            return 0;
        }

        if (schema.Remove(name) is { } removed)
        {
            PbRefs.Release(lua, removed);
        }

        return 0;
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
        var schema = Schema(lua);
        var next = 0;
        if (!lua.IsNoneOrNil(2))
        {
            var previous = schema.PositionOf(LuaArgs.String(lua, 2, "types"));
            next = previous < 0 ? schema.Ordered.Count : previous + 1;
        }

        return next < schema.Ordered.Count ? PushTypeInfo(lua, schema.Ordered[next]) : 0;
    }

    // pb.type(name) -> full name, base name, "message" | "map" | "enum"; nothing when unknown
    private int Type(LuaState lua)
    {
        var type = Schema(lua).Find(LuaArgs.String(lua, 1, "type"));
        return type == null ? 0 : PushTypeInfo(lua, type);
    }

    private static int PushTypeInfo(LuaState lua, PbType type)
    {
        LuaStrings.PushUtf8(lua, type.FullName);
        LuaStrings.PushUtf8(lua, type.BaseName);
        lua.PushString(type.Kind);
        return 3;
    }

    private PbType RequireAnyType(LuaState lua, int index, string function)
    {
        var name = LuaArgs.String(lua, index, function);
        return Schema(lua).Find(name) ?? throw PbErrors.Argument(index, function, $"type '{name}' does not exists");
    }

    // for name, number, type, default, label, oneof, index in pb.fields(message) do ... end
    // for name, number in pb.fields(enum) do ... end
    private int Fields(LuaState lua)
    {
        var type = RequireAnyType(lua, 1, "fields");
        lua.RawGetInteger(LuaRegistry.Index, _fieldsIteratorRef);
        LuaStrings.PushUtf8(lua, type.FullName);
        lua.PushNil();
        return 3;
    }

    private int NextField(LuaState lua)
    {
        var type = Schema(lua).Find(LuaArgs.String(lua, 1, "fields"));
        var previous = lua.IsNoneOrNil(2) ? null : LuaArgs.String(lua, 2, "fields");
        switch (type)
        {
            case PbMessageType message:
                var fields = message.FieldsByNumber;
                var next = previous == null ? 0 : message.FieldByName(previous) is { } last ? Array.IndexOf(fields, last) + 1 : fields.Length;
                return next < fields.Length ? PushFieldInfo(lua, fields[next]) : 0;
            case PbEnumType enumType:
                var values = enumType.Values;
                var after = previous == null ? 0 : IndexOf(values, previous) is var at and >= 0 ? at + 1 : values.Count;
                return after < values.Count ? PushEnumValue(lua, values[after]) : 0;
            default:
                return 0;
        }
    }

    private static int IndexOf(IReadOnlyList<(string Name, int Number)> values, string name)
    {
        for (var i = 0; i < values.Count; i++)
        {
            if (values[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    // pb.field(message, name | number) -> name, number, type, default, label [, oneof name, oneof index]
    // pb.field(enum, name | number) -> name, number
    private int Field(LuaState lua)
    {
        var type = RequireAnyType(lua, 1, "field");
        var byNumber = lua.Type(2) == LuaType.Number;
        if (type is PbEnumType enumType)
        {
            if (byNumber)
            {
                var number = (int)LuaArgs.Integer(lua, 2, "field");
                return enumType.NameBytes.ContainsKey(number) ? PushEnumValue(lua, (System.Text.Encoding.UTF8.GetString(enumType.NameBytes[number]), number)) : 0;
            }

            var name = LuaArgs.String(lua, 2, "field");
            return enumType.ByName.TryGetValue(name, out var value) ? PushEnumValue(lua, (name, value)) : 0;
        }

        var message = (PbMessageType)type;
        var field = byNumber
            ? message.FieldByNumber((int)LuaArgs.Integer(lua, 2, "field"))
            : message.FieldByName(LuaArgs.String(lua, 2, "field"));
        return field == null ? 0 : PushFieldInfo(lua, field);
    }

    private static int PushEnumValue(LuaState lua, (string Name, int Number) value)
    {
        LuaStrings.PushUtf8(lua, value.Name);
        lua.PushInteger(value.Number);
        return 2;
    }

    private int PushFieldInfo(LuaState lua, PbField field)
    {
        var type = Schema(lua).Resolve(field);
        LuaStrings.PushUtf8(lua, field.Name);
        lua.PushInteger(field.Number);
        LuaStrings.PushUtf8(lua, field.TypeName ?? (field.IsTypeless ? "<unknown>" : PbFieldTypes.Name(type)));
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

    // pb.typefmt(type name) -> format character ("message" for a loaded message type, '!' when none);
    // pb.typefmt(format character) -> type name ('!' when none).
    private int TypeFormat(LuaState lua)
    {
        var text = LuaArgs.String(lua, 1, "typefmt");
        if (text.Length == 1)
        {
            lua.PushString(PbFieldTypes.TypeOfFormat(text[0]) ?? "!");
            return 1;
        }

        if (PbFieldTypes.FormatOfName(text) is { } format)
        {
            lua.PushString(format.ToString());
            return 1;
        }

        lua.PushString(Schema(lua).Find(text) switch
        {
            PbMessageType => "message",
            PbEnumType => "v",
            _ => "!",
        });
        return 1;
    }

    // pb.enum(type, name) -> number; pb.enum(type, number) -> name; nil when unknown
    private int Enum(LuaState lua)
    {
        var name = LuaArgs.String(lua, 1, "enum");
        if (Schema(lua).Find(name) is not PbEnumType type)
        {
            throw PbErrors.Argument(1, "enum", $"type '{name}' does not exists");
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
}
