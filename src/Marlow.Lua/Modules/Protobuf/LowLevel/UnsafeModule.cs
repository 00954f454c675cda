using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.Wire;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// "pb.unsafe", the part of it a managed host can offer safely: <c>touserdata(data)</c> gives a light
/// userdata pointer to the data's bytes and their length; <c>decode(type, pointer, length [, table])</c>
/// and <c>slice(pointer, length)</c> read them back. Only pointers <c>touserdata</c> handed out (the last
/// <see cref="UnsafeRegions.Capacity"/> of them) are read; any other pointer is an error, never a read
/// of foreign memory. <c>use("global" | "local")</c> returns true: this host has one state database per
/// Lua state and nothing shared between Lua states.
/// </summary>
internal static class UnsafeModule
{
    public static void Open(LuaState lua, PbContext context)
    {
        lua.CreateTable(0, 4);
        var module = lua.GetTop();
        ModuleTable.Add(lua, module, "touserdata", l => ToUserData(l, context));
        ModuleTable.Add(lua, module, "decode", l => Decode(l, context));
        ModuleTable.Add(lua, module, "slice", l => Slice(l, context));
        ModuleTable.Add(lua, module, "use", Use);
    }

    // touserdata(data) -> pointer, length (a null pointer and 0 for anything that is not data)
    private static int ToUserData(LuaState lua, PbContext context)
    {
        if (!LuaArgs.TryData(lua, 1, out var data))
        {
            lua.PushLightUserData(IntPtr.Zero);
            lua.PushInteger(0);
            return 2;
        }

        var index = 1;
        if (lua.Type(1) != LuaType.String)
        {
            // A slice's or buffer's bytes move with the .NET heap: hand out a string copy instead.
            LuaStrings.Push(lua, data);
            index = lua.GetTop();
            data = LuaStrings.Span(lua, index);
        }

        lua.PushLightUserData(context.Regions.Anchor(lua, index, data));
        lua.PushInteger(data.Length);
        return 2;
    }

    private static unsafe ReadOnlySpan<byte> Bytes(LuaState lua, int index, PbContext context, string function)
    {
        var type = lua.Type(index);
        var pointer = type is LuaType.LightUserData or LuaType.UserData ? lua.ToUserData(index) : IntPtr.Zero;
        if (pointer == IntPtr.Zero)
        {
            throw PbErrors.BadArgument(lua, index, function, "userdata");
        }

        var length = LuaArgs.Integer(lua, index + 1, function);
        if (!context.Regions.Contains(pointer, length))
        {
            throw PbErrors.Argument(index, function, "pointer not handed out by pb.unsafe.touserdata (or no longer kept)");
        }

        return new ReadOnlySpan<byte>((void*)pointer, (int)length);
    }

    // decode(type, pointer, length [, table]) -> table
    private static int Decode(LuaState lua, PbContext context)
    {
        var data = Bytes(lua, 2, context, "decode");
        var name = LuaArgs.String(lua, 1, "decode");
        var schema = context.State(lua).Schema;
        var type = schema.FindMessage(name) ?? throw PbErrors.Argument(1, "decode", $"type '{name}' does not exists");
        var target = 0;
        if (!lua.IsNoneOrNil(4))
        {
            if (lua.Type(4) != LuaType.Table)
            {
                throw PbErrors.BadArgument(lua, 4, "decode", "table");
            }

            target = 4;
        }

        try
        {
            new MessageDecoder(lua, context, schema, context.Names.Push(lua)).DecodeTop(type, data, target);
        }
        catch (WireFormatException e)
        {
            throw PbErrors.Raise(e.Message);
        }

        return 1;
    }

    // slice(pointer, length) -> a pb.Slice over those bytes
    private static int Slice(LuaState lua, PbContext context)
    {
        var data = Bytes(lua, 1, context, "slice").ToArray();
        var slice = new PbSlice();
        slice.Reset(data, 0, data.Length);
        ManagedUserData.Push(lua, slice, PbSlice.MetatableName);
        return 1;
    }

    private static int Use(LuaState lua)
    {
        var option = LuaArgs.String(lua, 1, "use");
        if (option is not ("global" or "local"))
        {
            throw PbErrors.Argument(1, "use", $"invalid option '{option}'");
        }

        lua.PushBoolean(true);
        return 1;
    }
}
