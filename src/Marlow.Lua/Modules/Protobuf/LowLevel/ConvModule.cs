using Marlow.Lua.Modules.Protobuf.Wire;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// "pb.conv": conversions between Lua numbers and the integers the wire carries: int32 and uint32
/// truncation, zig-zag for sint32 / sint64, and the bit patterns of float and double.
/// </summary>
internal static class ConvModule
{
    public static void Open(LuaState lua)
    {
        lua.CreateTable(0, 12);
        var module = lua.GetTop();
        ModuleTable.Add(lua, module, "encode_int32", static l => Push(l, (long)(int)Arg(l)));
        ModuleTable.Add(lua, module, "decode_int32", static l => Push(l, (int)Arg(l)));
        ModuleTable.Add(lua, module, "encode_uint32", static l => Push(l, (uint)Arg(l)));
        ModuleTable.Add(lua, module, "decode_uint32", static l => Push(l, (uint)Arg(l)));
        ModuleTable.Add(lua, module, "encode_sint32", static l => Push(l, WireFormat.EncodeZigZag32((int)Arg(l))));
        ModuleTable.Add(lua, module, "decode_sint32", static l => Push(l, WireFormat.DecodeZigZag32((uint)Arg(l))));
        ModuleTable.Add(lua, module, "encode_sint64", static l => Push(l, (long)WireFormat.EncodeZigZag64((long)Arg(l))));
        ModuleTable.Add(lua, module, "decode_sint64", static l => Push(l, WireFormat.DecodeZigZag64(Arg(l))));
        ModuleTable.Add(lua, module, "encode_float", static l => Push(l, BitConverter.SingleToUInt32Bits((float)Number(l))));
        ModuleTable.Add(lua, module, "decode_float", static l => PushNumber(l, BitConverter.UInt32BitsToSingle((uint)Arg(l))));
        ModuleTable.Add(lua, module, "encode_double", static l => Push(l, BitConverter.DoubleToInt64Bits(Number(l))));
        ModuleTable.Add(lua, module, "decode_double", static l => PushNumber(l, BitConverter.Int64BitsToDouble((long)Arg(l))));
    }

    private static ulong Arg(LuaState lua) => PackFormat.Integer(lua, 1);

    private static double Number(LuaState lua) => lua.ToNumberX(1) ?? throw PbErrors.BadArgument(lua, 1, "conv", "number");

    private static int Push(LuaState lua, long value)
    {
        lua.PushInteger(value);
        return 1;
    }

    private static int PushNumber(LuaState lua, double value)
    {
        lua.PushNumber(value);
        return 1;
    }
}
