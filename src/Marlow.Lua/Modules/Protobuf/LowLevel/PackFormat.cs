using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.Wire;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// The format strings of <c>slice:unpack</c> and <c>buffer:pack</c>: one character per value
/// (v d q s c b f F i j u x y I J U X Y), plus cursor moves for unpack (@ * +) and nesting and length
/// prefixes for pack ("(" ")" "#"). Spaces are ignored.
/// </summary>
internal static class PackFormat
{
    /// <summary>Reads values from the slice as <paramref name="format"/> says, pushing them; returns how many.</summary>
    public static int Unpack(LuaState lua, PbSlice slice, string format, int firstArgument, PbOptions? options)
    {
        var argument = firstArgument;
        var pushed = 0;
        foreach (var c in format)
        {
            if (c == ' ')
            {
                continue;
            }

            if (!lua.CheckStack(2))
            {
                throw PbErrors.Raise("too many results to unpack");
            }

            var reader = new WireReader(slice.Data.AsSpan(0, slice.End)) { Position = slice.Position };
            switch (c)
            {
                case '@':
                    lua.PushInteger(slice.Position - slice.Start + 1);
                    pushed++;
                    continue;
                case '*':
                    slice.Position = Clamp(slice.Start + LuaArgs.Integer(lua, argument++, "unpack") - 1, slice);
                    continue;
                case '+':
                    slice.Position = Clamp(slice.Position + LuaArgs.Integer(lua, argument++, "unpack"), slice);
                    continue;
                case 'c':
                    var count = LuaArgs.Integer(lua, argument++, "unpack");
                    try
                    {
                        LuaStrings.Push(lua, reader.ReadRaw((int)Math.Clamp(count, -1, int.MaxValue)));
                    }
                    catch (WireFormatException e)
                    {
                        throw PbErrors.Raise($"invalid bytes for format 'c': {e.Message}");
                    }

                    break;
                default:
                    PushValue(lua, c, ref reader, options);
                    break;
            }

            slice.Position = reader.Position;
            pushed++;
        }

        return pushed;
    }

    private static int Clamp(long position, PbSlice slice) => (int)Math.Clamp(position, slice.Start, slice.End);

    private static void PushValue(LuaState lua, char format, ref WireReader reader, PbOptions? options)
    {
        try
        {
            switch (format)
            {
                case 'v': lua.PushInteger((long)reader.ReadVarint()); break;
                case 'd': lua.PushInteger(reader.ReadFixed32()); break;
                case 'q': lua.PushInteger((long)reader.ReadFixed64()); break;
                case 's': LuaStrings.Push(lua, reader.ReadLengthDelimited(out _)); break;
                case 'b': lua.PushBoolean(reader.ReadVarint() != 0); break;
                case 'f': lua.PushNumber(BitConverter.UInt32BitsToSingle(reader.ReadFixed32())); break;
                case 'F': lua.PushNumber(BitConverter.Int64BitsToDouble((long)reader.ReadFixed64())); break;
                case 'i': lua.PushInteger((int)reader.ReadVarint()); break;
                case 'j': lua.PushInteger(WireFormat.DecodeZigZag32((uint)reader.ReadVarint())); break;
                case 'u': lua.PushInteger((uint)reader.ReadVarint()); break;
                case 'x': lua.PushInteger(reader.ReadFixed32()); break;
                case 'y': lua.PushInteger((int)reader.ReadFixed32()); break;
                case 'I': PushInt64(lua, reader.ReadVarint(), false, options); break;
                case 'J': PushInt64(lua, (ulong)WireFormat.DecodeZigZag64(reader.ReadVarint()), false, options); break;
                case 'U': PushInt64(lua, reader.ReadVarint(), true, options); break;
                case 'X': PushInt64(lua, reader.ReadFixed64(), true, options); break;
                case 'Y': PushInt64(lua, reader.ReadFixed64(), false, options); break;
                default: throw PbErrors.Raise($"invalid formater: '{format}'");
            }
        }
        catch (WireFormatException e)
        {
            throw PbErrors.Raise($"invalid bytes for format '{format}': {e.Message}");
        }
    }

    private static void PushInt64(LuaState lua, ulong bits, bool unsigned, PbOptions? options)
    {
        if (options == null)
        {
            lua.PushInteger((long)bits);
        }
        else
        {
            DefaultValues.PushInt64(lua, options, bits, unsigned);
        }
    }

    /// <summary>Appends the arguments from <paramref name="firstArgument"/> on as <paramref name="format"/> says.</summary>
    public static void Pack(LuaState lua, WireWriter writer, string format, int firstArgument)
    {
        var argument = firstArgument;
        var open = new Stack<int>();
        foreach (var c in format)
        {
            switch (c)
            {
                case ' ':
                    break;
                case '(':
                    open.Push(writer.BeginLength());
                    break;
                case ')':
                    if (open.Count == 0)
                    {
                        throw PbErrors.Raise("unmatched ')' in format");
                    }

                    writer.EndLength(open.Pop());
                    break;
                case '#':
                    var offset = LuaArgs.Integer(lua, argument++, "pack");
                    if (offset < 1 || offset > writer.Count + 1)
                    {
                        throw PbErrors.Raise($"offset {offset} out of buffer of {writer.Count} bytes");
                    }

                    writer.InsertVarint((int)offset - 1, (ulong)(writer.Count - offset + 1));
                    break;
                default:
                    PackValue(lua, writer, c, argument++);
                    break;
            }
        }

        if (open.Count > 0)
        {
            throw PbErrors.Raise("unmatched '(' in format");
        }
    }

    private static void PackValue(LuaState lua, WireWriter writer, char format, int argument)
    {
        switch (format)
        {
            case 'v': case 'I': case 'U': writer.WriteVarint(Integer(lua, argument)); break;
            case 'd': case 'x': case 'y': writer.WriteFixed32((uint)Integer(lua, argument)); break;
            case 'q': case 'X': case 'Y': writer.WriteFixed64(Integer(lua, argument)); break;
            case 's': writer.WriteLengthDelimited(Bytes(lua, argument)); break;
            case 'c': writer.WriteRaw(Bytes(lua, argument)); break;
            case 'b': writer.WriteVarint(lua.ToBoolean(argument) ? 1UL : 0UL); break;
            case 'f': writer.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(lua, argument))); break;
            case 'F': writer.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(Number(lua, argument))); break;
            case 'i': writer.WriteVarint((ulong)(long)(int)Integer(lua, argument)); break;
            case 'j': writer.WriteVarint(WireFormat.EncodeZigZag32((int)Integer(lua, argument))); break;
            case 'u': writer.WriteVarint((uint)Integer(lua, argument)); break;
            case 'J': writer.WriteVarint(WireFormat.EncodeZigZag64((long)Integer(lua, argument))); break;
            default: throw PbErrors.Raise($"invalid formater: '{format}'");
        }
    }

    /// <summary>An integer argument: a Lua integer, a whole float, or a '#' / numeric string.</summary>
    public static ulong Integer(LuaState lua, int index)
    {
        switch (lua.Type(index))
        {
            case LuaType.Number when lua.IsInteger(index):
                return (ulong)lua.ToInteger(index);
            case LuaType.Number:
                var number = lua.ToNumber(index);
                if (Math.Floor(number) == number && number >= -9223372036854775808.0 && number < 18446744073709551616.0)
                {
                    return number < 0 ? (ulong)(long)number : (ulong)number;
                }

                break;
            case LuaType.String:
                if (Int64Text.TryParse(LuaStrings.ToUtf8(lua, index), out var bits))
                {
                    return bits;
                }

                break;
        }

        throw PbErrors.BadArgument(lua, index, "pack", "integer");
    }

    private static double Number(LuaState lua, int index) =>
        lua.ToNumberX(index) ?? throw PbErrors.BadArgument(lua, index, "pack", "number");

    private static ReadOnlySpan<byte> Bytes(LuaState lua, int index) => LuaArgs.Data(lua, index, "pack");
}
