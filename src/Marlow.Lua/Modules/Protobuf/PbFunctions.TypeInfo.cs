using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.LowLevel;
using Marlow.Lua.Modules.Protobuf.Schema;
using Marlow.Lua.Modules.Protobuf.Wire;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>Type information: listing, looking up and clearing types.</summary>
internal sealed partial class PbFunctions
{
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
}
