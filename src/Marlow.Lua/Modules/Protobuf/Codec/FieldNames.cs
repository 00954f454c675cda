using KeraLua;
using Marlow.Lua.Modules.Shared;
using Marlow.Lua.Modules.Protobuf.Schema;
using Marlow.Lua.Native;
using LuaStrings = Marlow.Lua.Modules.Shared.LuaStrings;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>
/// The field names of a context as Lua strings in one table, one slot per distinct name, so encoding and
/// decoding push a key with a raw array read instead of making the string again each time.
/// </summary>
internal sealed class FieldNames
{
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private int _tableRef;

    /// <summary>Pushes the names table and returns its absolute index.</summary>
    public int Push(LuaState lua)
    {
        if (_tableRef == 0)
        {
            lua.NewTable();
            _tableRef = lua.Ref(LuaRegistry.Index);
        }

        lua.RawGetInteger(LuaRegistry.Index, _tableRef);
        return lua.GetTop();
    }

    /// <summary>Pushes the field's name from the names table at absolute <paramref name="names"/>.</summary>
    public void PushName(LuaState lua, int names, PbField field)
    {
        var slot = field.NameSlot;
        if (slot == 0)
        {
            slot = field.NameSlot = SlotOf(lua, names, field.Name, field.NameBytes);
        }

        LuaApi.lua_rawgeti(lua.Handle, names, slot);
    }

    /// <summary>Pushes the name of the field's oneof.</summary>
    public void PushOneofName(LuaState lua, int names, PbField field)
    {
        var slot = field.OneofSlot;
        if (slot == 0)
        {
            slot = field.OneofSlot = SlotOf(lua, names, field.OneofName!, field.OneofNameBytes!);
        }

        LuaApi.lua_rawgeti(lua.Handle, names, slot);
    }

    private int SlotOf(LuaState lua, int names, string name, byte[] bytes)
    {
        if (!_slots.TryGetValue(name, out var slot))
        {
            slot = _slots.Count + 1;
            _slots[name] = slot;
            LuaStrings.Push(lua, bytes);
            lua.RawSetInteger(names, slot);
        }

        return slot;
    }
}
