using Marlow.Lua.Modules.Shared;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// Builds the Lua value of a JSON value on the stack: objects and arrays become tables tagged with the
/// shared object and array metatables (so an empty array encodes back as <c>[]</c>), integers Lua integers,
/// unsigned integers and doubles floats, <c>null</c> the module's null value. The three indices are absolute
/// stack slots holding the null value and the object and array metatables.
/// </summary>
internal readonly struct LuaValueBuilder(LuaState lua, int nullIndex, int objectMetaIndex, int arrayMetaIndex) : IJsonHandler
{
    public void Null() => lua.PushCopy(nullIndex);

    public void Boolean(bool value) => lua.PushBoolean(value);

    public void Integer(long value) => lua.PushInteger(value);

    public void Unsigned(ulong value) => lua.PushNumber(value);

    public void Double(double value) => lua.PushNumber(value);

    public void String(ReadOnlySpan<byte> text) => LuaStrings.Push(lua, text);

    public bool StartObject() => StartTable(objectMetaIndex);

    public void Key(ReadOnlySpan<byte> name, int position) => LuaStrings.Push(lua, name);

    public void EndMember() => lua.RawSet(-3);

    public void EndObject(int count)
    {
    }

    public bool StartArray() => StartTable(arrayMetaIndex);

    public void BeginElement(long index)
    {
    }

    public void EndElement(long count) => lua.RawSetInteger(-2, count);

    public void EndArray(long count)
    {
    }

    private bool StartTable(int metatable)
    {
        // A table, a key and a value per level, plus room for the metatable.
        if (!lua.CheckStack(4))
        {
            return false;
        }

        lua.NewTable();
        lua.PushCopy(metatable);
        lua.SetMetaTable(-2);
        return true;
    }
}
