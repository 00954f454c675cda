using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.LowLevel;
using Marlow.Lua.Modules.Protobuf.Schema;
using Marlow.Lua.Modules.Protobuf.Wire;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>Loading schemas, and encoding and decoding messages.</summary>
internal sealed partial class PbFunctions
{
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

    // pb.load(data) -> true, the offset after the data | false, the 1-based offset the reading failed at
    private int Load(LuaState lua) => LoadBytes(lua, LuaArgs.Data(lua, 1, "load"));

    private int LoadBytes(LuaState lua, ReadOnlySpan<byte> data)
    {
        var replaced = new List<PbType>();
        var loaded = SchemaLoader.Load(Schema(lua), data, out var failedAt, replaced);
        foreach (var old in replaced)
        {
            PbRefs.Release(lua, old);
        }

        lua.PushBoolean(loaded);
        lua.PushInteger(loaded ? data.Length + 1 : failedAt);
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
        var writer = buffer?.Writer ?? _context.RentWriter();
        var before = writer.Count;
        try
        {
            var names = _context.Names.Push(lua);
            new MessageEncoder(lua, Schema(lua), _context.Options, writer, _context.Names, names).EncodeTop(type, 2);
            if (buffer != null)
            {
                lua.PushCopy(3);
            }
            else
            {
                LuaStrings.Push(lua, writer.Written);
            }
        }
        catch (PbEncodeException e)
        {
            writer.Truncate(before);
            throw PbErrors.Argument(2, "encode", e.Message);
        }
        catch
        {
            writer.Truncate(before);
            throw;
        }
        finally
        {
            if (buffer == null)
            {
                _context.ReturnWriter(writer);
            }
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
            var names = _context.Names.Push(lua);
            new MessageDecoder(lua, _context, Schema(lua), names).DecodeTop(type, data, target);
        }
        catch (WireFormatException e)
        {
            throw PbErrors.Raise(e.Message);
        }

        return 1;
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

    // pb.pack(type [, buffer], ...) encodes the values as the type's fields in field-number order (nil
    // leaves a field out); the type's own encode hook is not run, those of the values' types are.
    private int Pack(LuaState lua)
    {
        var type = RequireMessage(lua, 1, "pack");
        var buffer = ManagedUserData.Get<PbBuffer>(lua, 2, PbBuffer.MetatableName);
        var first = buffer == null ? 2 : 3;
        var top = lua.GetTop();
        var writer = buffer?.Writer ?? _context.RentWriter();
        var before = writer.Count;
        var encoder = new MessageEncoder(lua, Schema(lua), _context.Options, writer, _context.Names, _context.Names.Push(lua));
        var fields = type.FieldsByNumber;
        var argument = 0;
        try
        {
            for (var i = 0; i < fields.Length && first + i <= top; i++)
            {
                argument = first + i;
                if (!lua.IsNil(argument))
                {
                    encoder.EncodeField(type, fields[i], argument);
                }
            }

            if (buffer != null)
            {
                lua.PushCopy(2);
            }
            else
            {
                LuaStrings.Push(lua, writer.Written);
            }
        }
        catch (PbEncodeException e)
        {
            writer.Truncate(before);
            throw PbErrors.Argument(argument, "pack", e.Message);
        }
        catch
        {
            writer.Truncate(before);
            throw;
        }
        finally
        {
            if (buffer == null)
            {
                _context.ReturnWriter(writer);
            }
        }

        return 1;
    }

    // pb.unpack(type, data) -> one value per field in field-number order. An absent field gives its
    // default where defaults apply (a message field: its type decoded from no bytes), else nil.
    private int Unpack(LuaState lua)
    {
        var type = RequireMessage(lua, 1, "unpack");
        var data = LuaArgs.Data(lua, 2, "unpack");
        var schema = Schema(lua);
        var names = _context.Names.Push(lua);
        var decoder = new MessageDecoder(lua, _context, schema, names);
        try
        {
            decoder.DecodeFieldsOnly(type, data);
        }
        catch (WireFormatException e)
        {
            throw PbErrors.Raise(e.Message);
        }

        var table = lua.GetTop();
        var fields = type.FieldsByNumber;
        if (!lua.CheckStack(fields.Length + 8))
        {
            throw PbErrors.Raise("too many fields to unpack");
        }

        // The defaults table sits below the results, which are the top values.
        var withDefaults = decoder.ModeFor(type) != DefaultsMode.None;
        var defaults = 0;
        if (withDefaults)
        {
            DefaultValues.Push(lua, _context, schema, type);
            defaults = lua.GetTop();
        }

        foreach (var field in fields)
        {
            _context.Names.PushName(lua, names, field);
            if (lua.RawGet(table) != LuaType.Nil || !withDefaults)
            {
                continue;
            }

            lua.Pop(1);
            var fieldType = schema.Resolve(field);
            if (fieldType == PbFieldType.Message)
            {
                decoder.PushEmpty(field.ResolvedMessage!);
            }
            else if (fieldType is PbFieldType.Unresolved or PbFieldType.Group)
            {
                lua.PushNil();
            }
            else if (field.IsRepeated)
            {
                DefaultValues.PushZero(lua, _context.Options, field, fieldType);
            }
            else
            {
                _context.Names.PushName(lua, names, field);
                lua.RawGet(defaults);
            }
        }

        return fields.Length;
    }
}
