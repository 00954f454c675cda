using KeraLua;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.Schema;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>What shapes encoding and decoding: defaults, hooks, options and the current state.</summary>
internal sealed partial class PbFunctions
{
    // pb.defaults(type) -> its defaults table; pb.defaults(type, table) sets one, any other second value
    // (nil included) drops the one set and the generated one; both return the table before the change.
    // "*map" and "*array" (or "*arr") name the metatables of decoded maps and lists; asking for an unset
    // one makes an empty table, which decoded maps or lists get from then on.
    private int Defaults(LuaState lua)
    {
        var name = LuaArgs.String(lua, 1, "defaults");
        var setting = lua.GetTop() >= 2;
        var table = setting && lua.Type(2) == LuaType.Table ? 2 : 0;
        if (name is "*map" or "*array" or "*arr")
        {
            var isMap = name == "*map";
            var current = isMap ? _context.MapMetatableRef : _context.ArrayMetatableRef;
            if (current == 0 && !setting)
            {
                lua.NewTable();
                current = lua.Ref(LuaRegistry.Index);
            }

            PbRefs.Push(lua, current);
            if (setting)
            {
                current = SetOrDrop(lua, current, table);
            }

            if (isMap)
            {
                _context.MapMetatableRef = current;
            }
            else
            {
                _context.ArrayMetatableRef = current;
            }

            return 1;
        }

        if (RequireType(lua, 1, "defaults") is not PbMessageType type)
        {
            throw PbErrors.Argument(1, "defaults", "type not found");
        }

        var schema = Schema(lua);
        DefaultValues.Push(lua, _context, schema, type);
        if (setting)
        {
            type.UserDefaultsRef = SetOrDrop(lua, type.UserDefaultsRef, table);
            if (table == 0)
            {
                PbRefs.Unref(lua, type.GeneratedDefaultsRef);
                type.GeneratedDefaultsRef = 0;
            }
        }

        return 1;
    }

    private static int SetOrDrop(LuaState lua, int current, int table)
    {
        if (table != 0)
        {
            return PbRefs.Set(lua, current, table);
        }

        PbRefs.Unref(lua, current);
        return 0;
    }

    // pb.hook(type [, function | nil]) / pb.encode_hook(...) -> the previous hook
    private int Hook(LuaState lua, bool encode)
    {
        var function = encode ? "encode_hook" : "hook";
        var type = RequireType(lua, 1, function);
        var current = encode ? type.EncodeHookRef : type.DecodeHookRef;
        PbRefs.Push(lua, current);
        if (lua.GetTop() >= 3)
        {
            if (!lua.IsNil(2) && lua.Type(2) != LuaType.Function)
            {
                throw PbErrors.BadArgument(lua, 2, function, "function");
            }

            var replacement = PbRefs.Set(lua, current, 2);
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

    // pb.option(name)
    private int Option(LuaState lua)
    {
        var name = LuaArgs.String(lua, 1, "option");
        if (!_context.Options.Set(name))
        {
            throw PbErrors.Argument(1, "option", $"invalid option '{name}'");
        }

        return 0;
    }

    // pb.state() -> the current state; pb.state(s) makes s current and pb.state(nil) drops the current one
    // (a new one is made when next needed), both returning the state they replaced.
    private int State(LuaState lua)
    {
        if (lua.GetTop() == 0)
        {
            _context.PushState(lua);
            return 1;
        }

        return _context.Swap(lua, 1, "state");
    }
}
