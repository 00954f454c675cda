using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.Schema;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>
/// The bodies of the "pb" functions. They work on the Lua state's <see cref="PbContext"/>: its current
/// <c>pb.State</c> (types, hooks, defaults), which <c>pb.state</c> swaps, and its options.
/// </summary>
internal sealed partial class PbFunctions(PbContext context)
{
    private readonly PbContext _context = context;
    private int _typesIteratorRef;
    private int _fieldsIteratorRef;

    public void AddTo(LuaState lua, int module)
    {
        ModuleTable.Add(lua, module, "load", Load);
        ModuleTable.Add(lua, module, "loadfile", LoadFile);
        ModuleTable.Add(lua, module, "encode", Encode);
        ModuleTable.Add(lua, module, "decode", Decode);
        ModuleTable.Add(lua, module, "pack", Pack);
        ModuleTable.Add(lua, module, "unpack", Unpack);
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
        ModuleTable.Add(lua, module, "state", State);
        ModuleTable.Add(lua, module, "tohex", ToHex);
        ModuleTable.Add(lua, module, "fromhex", FromHex);

        // The iterators are fixed functions; pb.types / pb.fields return them with their state.
        new ModuleFunction(NextType).Push(lua);
        _typesIteratorRef = lua.Ref(LuaRegistry.Index);
        new ModuleFunction(NextField).Push(lua);
        _fieldsIteratorRef = lua.Ref(LuaRegistry.Index);
    }

    private PbSchema Schema(LuaState lua) => _context.State(lua).Schema;

    /// <summary>The message type named by the argument; an error naming it when there is none.</summary>
    private PbMessageType RequireMessage(LuaState lua, int index, string function)
    {
        var schema = Schema(lua);
        if (lua.Type(index) == LuaType.String && schema.Find(LuaStrings.Span(lua, index)) is PbMessageType cached)
        {
            return cached;
        }

        var name = LuaArgs.String(lua, index, function);
        return schema.FindMessage(name) ?? throw PbErrors.Argument(index, function, $"type '{name}' does not exists");
    }

    /// <summary>The message or enum type named by the argument, for hooks and defaults.</summary>
    private PbType RequireType(LuaState lua, int index, string function) =>
        Schema(lua).Find(LuaArgs.String(lua, index, function)) ?? throw PbErrors.Argument(index, function, "type not found");
}
