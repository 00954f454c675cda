using Marlow.Lua.Modules.Shared;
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
internal sealed partial class PbFunctions(PbModuleState initial)
{
    private const string StateMetatableName = "pb.State";

    private PbModuleState _state = initial;
    private int _typesIteratorRef;
    private int _fieldsIteratorRef;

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

    // Drops a removed type's registry references; zeroed because a decode in progress may still hold the type.
    private static void Release(LuaState lua, PbType type)
    {
        Unref(lua, type.DecodeHookRef);
        Unref(lua, type.EncodeHookRef);
        type.DecodeHookRef = 0;
        type.EncodeHookRef = 0;
        if (type is PbMessageType message)
        {
            Unref(lua, message.UserDefaultsRef);
            Unref(lua, message.GeneratedDefaultsRef);
            message.UserDefaultsRef = 0;
            message.GeneratedDefaultsRef = 0;
        }
    }

    private static void Unref(LuaState lua, int reference)
    {
        if (reference != 0)
        {
            lua.Unref(LuaRegistry.Index, reference);
        }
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
