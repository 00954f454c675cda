using Marlow.Lua.Modules.Shared;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// "pb.slice": <c>new</c>, <c>delete</c>, <c>reset</c>, <c>level</c>, <c>enter</c>, <c>leave</c>,
/// <c>unpack</c>, <c>result</c>, and <c>#</c> / <c>tostring</c> on slice values. The module table is also
/// the methods table of slices, so <c>slice.unpack(s, ...)</c> and <c>s:unpack(...)</c> are the same.
/// </summary>
internal static class SliceModule
{
    public static void Open(LuaState lua)
    {
        lua.CreateTable(0, 12);
        var module = lua.GetTop();
        ModuleTable.Add(lua, module, "new", New);
        ModuleTable.Add(lua, module, "delete", Delete);
        ModuleTable.Add(lua, module, "reset", Reset);
        ModuleTable.Add(lua, module, "level", Level);
        ModuleTable.Add(lua, module, "enter", Enter);
        ModuleTable.Add(lua, module, "leave", Leave);
        ModuleTable.Add(lua, module, "unpack", Unpack);
        ModuleTable.Add(lua, module, "result", Result);

        if (lua.NewMetaTable(PbSlice.MetatableName))
        {
            var meta = lua.GetTop();
            ModuleTable.Add(lua, meta, "__gc", static l =>
            {
                ManagedUserData.Free(l, 1, PbSlice.MetatableName);
                return 0;
            });
            ModuleTable.Add(lua, meta, "__len", static l =>
            {
                l.PushInteger(Self(l).Remaining.Length);
                return 1;
            });
            ModuleTable.Add(lua, meta, "__tostring", static l =>
            {
                l.PushString($"pb.Slice: 0x{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Self(l)):x8}");
                return 1;
            });
        }

        // Every open (re)points the methods at this module table.
        lua.PushCopy(module);
        lua.SetField(-2, "__index");
        lua.Pop(1);
    }

    public static PbSlice Self(LuaState lua) =>
        ManagedUserData.Get<PbSlice>(lua, 1, PbSlice.MetatableName) ?? throw PbErrors.BadArgument(lua, 1, "slice", "pb.Slice");

    // slice.new(data [, i [, j]])
    private static int New(LuaState lua)
    {
        var slice = new PbSlice();
        Load(lua, slice, 1, "new");
        ManagedUserData.Push(lua, slice, PbSlice.MetatableName);
        return 1;
    }

    private static void Load(LuaState lua, PbSlice slice, int dataIndex, string function)
    {
        if (lua.IsNoneOrNil(dataIndex))
        {
            slice.Reset([], 0, 0);
            return;
        }

        var data = LuaArgs.Data(lua, dataIndex, function).ToArray();
        var (start, count) = LuaRange.Resolve(
            LuaArgs.OptInteger(lua, dataIndex + 1, function, 1),
            LuaArgs.OptInteger(lua, dataIndex + 2, function, -1),
            data.Length);
        slice.Reset(data, start, start + count);
    }

    private static int Delete(LuaState lua)
    {
        Self(lua).Reset([], 0, 0);
        return 0;
    }

    // s:reset([data [, i [, j]]]) -> s
    private static int Reset(LuaState lua)
    {
        Load(lua, Self(lua), 2, "reset");
        lua.SetTop(1);
        return 1;
    }

    // s:level() -> count;  s:level(n) -> position, start, end of level n (1-based, inclusive)
    private static int Level(LuaState lua)
    {
        var slice = Self(lua);
        if (lua.IsNoneOrNil(2))
        {
            lua.PushInteger(slice.Level);
            return 1;
        }

        var level = LuaArgs.Integer(lua, 2, "level");
        if (level < 0)
        {
            level += slice.Level + 1;
        }

        if (level < 1 || level > slice.Level)
        {
            return 0;
        }

        var (position, start, end) = slice.LevelInfo((int)level);
        lua.PushInteger(position + 1);
        lua.PushInteger(start + 1);
        lua.PushInteger(end);
        return 3;
    }

    // s:enter() enters the length-delimited value at the cursor; s:enter(i [, j]) enters a range of the view.
    private static int Enter(LuaState lua)
    {
        var slice = Self(lua);
        if (lua.IsNoneOrNil(2))
        {
            var reader = new Wire.WireReader(slice.Data.AsSpan(0, slice.End)) { Position = slice.Position };
            int start;
            ReadOnlySpan<byte> value;
            try
            {
                value = reader.ReadLengthDelimited(out start);
            }
            catch (Wire.WireFormatException e)
            {
                throw PbErrors.Raise("bytes wanted: " + e.Message);
            }

            slice.Position = reader.Position;
            slice.Enter(start, start + value.Length);
        }
        else
        {
            var (start, count) = LuaRange.Resolve(
                LuaArgs.Integer(lua, 2, "enter"), LuaArgs.OptInteger(lua, 3, "enter", -1), slice.End - slice.Start);
            slice.Enter(slice.Start + start, slice.Start + start + count);
        }

        lua.SetTop(1);
        return 1;
    }

    // s:leave([n]) -> s, level
    private static int Leave(LuaState lua)
    {
        var slice = Self(lua);
        slice.Leave((int)Math.Clamp(LuaArgs.OptInteger(lua, 2, "leave", 1), 0, int.MaxValue));
        lua.SetTop(1);
        lua.PushInteger(slice.Level);
        return 2;
    }

    // s:unpack(fmt, ...) -> values
    private static int Unpack(LuaState lua)
    {
        var slice = Self(lua);
        var format = LuaArgs.String(lua, 2, "unpack");
        return PackFormat.Unpack(lua, slice, format, 3, null);
    }

    // s:result([i [, j]]) -> the bytes of the view from the cursor, or i..j of the view
    private static int Result(LuaState lua)
    {
        var slice = Self(lua);
        if (lua.IsNoneOrNil(2))
        {
            LuaStrings.Push(lua, slice.Remaining);
            return 1;
        }

        var view = slice.View;
        var (start, count) = LuaRange.Resolve(LuaArgs.Integer(lua, 2, "result"), LuaArgs.OptInteger(lua, 3, "result", -1), view.Length);
        LuaStrings.Push(lua, view.Slice(start, count));
        return 1;
    }
}
