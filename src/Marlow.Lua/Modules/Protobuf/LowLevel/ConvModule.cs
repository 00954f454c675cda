using KeraLua;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.Wire;
using Marlow.Lua.Modules.Shared;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// "pb.conv": conversions between Lua numbers and the integers the wire carries: int32 and uint32
/// truncation, zig-zag for sint32 / sint64, and the bit patterns of float and double. Arguments may be
/// numeric or '#' strings; 64-bit results follow the int64 options.
/// </summary>
internal static class ConvModule
{
    public static void Open(LuaState lua, PbOptions options)
    {
        lua.CreateTable(0, 12);
        var module = lua.GetTop();
        Add(lua, module, "encode_int32", (l, n) => Push64(l, options, (ulong)(long)(int)Arg(l, n), unsigned: true));
        Add(lua, module, "decode_int32", (l, n) => Push(l, (int)Arg(l, n)));
        Add(lua, module, "encode_uint32", (l, n) => Push(l, (uint)Arg(l, n)));
        Add(lua, module, "decode_uint32", (l, n) => Push(l, (uint)Arg(l, n)));
        Add(lua, module, "encode_sint32", (l, n) => Push(l, WireFormat.EncodeZigZag32((int)Arg(l, n))));
        Add(lua, module, "decode_sint32", (l, n) => Push(l, WireFormat.DecodeZigZag32((uint)Arg(l, n))));
        Add(lua, module, "encode_sint64", (l, n) => Push64(l, options, WireFormat.EncodeZigZag64((long)Arg(l, n)), unsigned: true));
        Add(lua, module, "decode_sint64", (l, n) => Push64(l, options, (ulong)WireFormat.DecodeZigZag64(Arg(l, n)), unsigned: false));
        Add(lua, module, "encode_float", (l, n) => Push(l, BitConverter.SingleToUInt32Bits((float)Number(l, n))));
        Add(lua, module, "decode_float", (l, n) => PushNumber(l, BitConverter.UInt32BitsToSingle((uint)Arg(l, n))));
        Add(lua, module, "encode_double", (l, n) => Push64(l, options, (ulong)BitConverter.DoubleToInt64Bits(Number(l, n)), unsigned: true));
        Add(lua, module, "decode_double", (l, n) => PushNumber(l, BitConverter.Int64BitsToDouble((long)Arg(l, n))));
    }

    private static void Add(LuaState lua, int module, string name, Func<LuaState, string, int> body) =>
        ModuleTable.Add(lua, module, name, l => body(l, name));

    private static ulong Arg(LuaState lua, string function) => PackFormat.Integer(lua, 1, function);

    private static double Number(LuaState lua, string function) =>
        lua.Type(1) is LuaType.Number or LuaType.String && lua.ToNumberX(1) is { } number
            ? number
            : throw PbErrors.BadArgument(lua, 1, function, "number");

    private static int Push(LuaState lua, long value)
    {
        lua.PushInteger(value);
        return 1;
    }

    private static int Push64(LuaState lua, PbOptions options, ulong bits, bool unsigned)
    {
        DefaultValues.PushInt64(lua, options, bits, unsigned);
        return 1;
    }

    private static int PushNumber(LuaState lua, double value)
    {
        lua.PushNumber(value);
        return 1;
    }
}
