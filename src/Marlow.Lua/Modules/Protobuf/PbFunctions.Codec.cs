using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Interop;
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
            // The old object gives its references up: a decode in progress may still hold it.
            var replacement = Schema.Find(old.FullName)!;
            replacement.DecodeHookRef = old.DecodeHookRef;
            replacement.EncodeHookRef = old.EncodeHookRef;
            old.DecodeHookRef = 0;
            old.EncodeHookRef = 0;
            if (old is PbMessageType oldMessage)
            {
                if (replacement is PbMessageType newMessage)
                {
                    newMessage.UserDefaultsRef = oldMessage.UserDefaultsRef;
                }
                else
                {
                    Unref(lua, oldMessage.UserDefaultsRef);
                }

                Unref(lua, oldMessage.GeneratedDefaultsRef);
                oldMessage.UserDefaultsRef = 0;
                oldMessage.GeneratedDefaultsRef = 0;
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
}
