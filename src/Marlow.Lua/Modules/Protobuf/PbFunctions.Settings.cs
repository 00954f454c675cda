using KeraLua;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.LowLevel;
using Marlow.Lua.Modules.Protobuf.Schema;
using Marlow.Lua.Modules.Protobuf.Wire;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>What shapes encoding and decoding: defaults, hooks, options and the current state.</summary>
internal sealed partial class PbFunctions
{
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
}
