using Marlow.Lua.Modules.Shared;
using Marlow.Lua.Modules.Protobuf.Codec;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// "pb.slice": <c>new</c> (also calling the module), <c>delete</c>, <c>reset</c>, <c>level</c>,
/// <c>enter</c>, <c>leave</c>, <c>unpack</c>, <c>result</c>, <c>tohex</c>, and <c>#</c> / <c>tostring</c>
/// on slice values. The module table is also the methods table of slices, so <c>slice.unpack(s, ...)</c>
/// and <c>s:unpack(...)</c> are the same; <c>slice.unpack(data, ...)</c> reads a string or buffer.
/// </summary>
internal static class SliceModule
{
    public static void Open(LuaState lua, PbContext context)
    {
        lua.CreateTable(0, 12);
        var module = lua.GetTop();
        ModuleTable.Add(lua, module, "new", static l => New(l, 1));
        ModuleTable.Add(lua, module, "delete", Delete);
        ModuleTable.Add(lua, module, "reset", Reset);
        ModuleTable.Add(lua, module, "level", Level);
        ModuleTable.Add(lua, module, "enter", Enter);
        ModuleTable.Add(lua, module, "leave", Leave);
        ModuleTable.Add(lua, module, "unpack", l => Unpack(l, context.Options));
        ModuleTable.Add(lua, module, "result", Result);
        ModuleTable.Add(lua, module, "tohex", ToHex);

        lua.CreateTable(0, 1);
        ModuleTable.Add(lua, lua.GetTop(), "__call", static l => New(l, 2));
        lua.SetMetaTable(module);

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

    // slice.new(data [, i [, j]]) and slice(data [, i [, j]])
    private static int New(LuaState lua, int first)
    {
        var slice = new PbSlice();
        Load(lua, slice, first, "new");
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
            if (!reader.TryReadBytes(out value))
            {
                throw PbErrors.Raise($"bytes wireformat expected at offset {slice.Position - slice.Start + 1}");
            }

            start = reader.Position - value.Length;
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

    // s:leave([n]) -> s, level: leaves n levels (1 by default); never the outermost, never more than there are.
    private static int Leave(LuaState lua)
    {
        var slice = Self(lua);
        var count = LuaArgs.OptInteger(lua, 2, "leave", 1);
        if (count > slice.Level)
        {
            throw PbErrors.Raise($"level ({count}) exceed max level {slice.Level}");
        }

        slice.Leave((int)Math.Max(count, 0));
        lua.SetTop(1);
        lua.PushInteger(slice.Level);
        return 2;
    }

    // s:unpack(fmt, ...) -> values;  slice.unpack(data, fmt, ...) reads a string, buffer or slice's view
    private static int Unpack(LuaState lua, PbOptions options)
    {
        var slice = ManagedUserData.Get<PbSlice>(lua, 1, PbSlice.MetatableName);
        if (slice == null)
        {
            slice = new PbSlice();
            var data = LuaArgs.Data(lua, 1, "unpack").ToArray();
            slice.Reset(data, 0, data.Length);
        }

        var format = LuaArgs.String(lua, 2, "unpack");
        return PackFormat.Unpack(lua, slice, format, 3, options);
    }

    // s:result([i [, j]]) -> the bytes of the view from the cursor, or bytes i..j of them
    private static int Result(LuaState lua)
    {
        LuaStrings.Push(lua, Range(lua, "result"));
        return 1;
    }

    private static int ToHex(LuaState lua)
    {
        lua.PushString(Hex.Format(Range(lua, "tohex")));
        return 1;
    }

    private static ReadOnlySpan<byte> Range(LuaState lua, string function)
    {
        var remaining = Self(lua).Remaining;
        var (start, count) = LuaRange.Resolve(
            LuaArgs.OptInteger(lua, 2, function, 1), LuaArgs.OptInteger(lua, 3, function, -1), remaining.Length);
        return remaining.Slice(start, count);
    }
}
