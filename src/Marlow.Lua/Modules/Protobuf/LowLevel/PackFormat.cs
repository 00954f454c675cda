using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.Wire;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// The format strings of <c>slice:unpack</c> and <c>buffer:pack</c>: one character per value
/// (v d q s t S c b f F i j u x y I J U X Y), plus cursor moves for unpack (@ * +) and nesting and length
/// prefixes for pack ("(" ")" "#"). Spaces are ignored. 64-bit values read follow the int64 options.
/// </summary>
internal static class PackFormat
{
    /// <summary>
    /// Reads values from the slice as <paramref name="format"/> says, pushing them; returns how many.
    /// Reading a value at the end of the view pushes nil and stops.
    /// </summary>
    public static int Unpack(LuaState lua, PbSlice slice, string format, int firstArgument, PbOptions options)
    {
        var argument = firstArgument;
        var pushed = 0;
        foreach (var c in format)
        {
            if (!lua.CheckStack(2))
            {
                throw PbErrors.Raise("too many results to unpack");
            }

            switch (c)
            {
                case ' ':
                    continue;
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
            }

            if (TypeOf(c) == null && c != 'c')
            {
                throw PbErrors.Raise($"invalid formater: '{c}'");
            }

            if (slice.Position >= slice.End)
            {
                lua.PushNil();
                return pushed + 1;
            }

            var reader = new WireReader(slice.Data.AsSpan(0, slice.End)) { Position = slice.Position };
            var offset = slice.Position - slice.Start + 1;
            if (c == 'c')
            {
                var count = LuaArgs.Integer(lua, argument++, "unpack");
                if (!reader.TryReadRaw((int)Math.Clamp(count, -1, int.MaxValue), out var bytes))
                {
                    throw PbErrors.Raise($"invalid sub string at offset {offset}");
                }

                LuaStrings.Push(lua, bytes);
            }
            else if (!TryPushValue(lua, c, ref reader, options))
            {
                throw PbErrors.Raise($"invalid {WireKind(c)} value at offset {offset}");
            }

            slice.Position = reader.Position;
            pushed++;
        }

        return pushed;
    }

    private static int Clamp(long position, PbSlice slice) => (int)Math.Clamp(position, slice.Start, slice.End);

    private static string WireKind(char format) => format switch
    {
        'd' or 'f' or 'x' or 'y' => "fixed32",
        'q' or 'F' or 'X' or 'Y' => "fixed64",
        's' or 't' or 'S' => "bytes",
        _ => "varint",
    };

    private static bool TryPushValue(LuaState lua, char format, ref WireReader reader, PbOptions options)
    {
        switch (format)
        {
            case 'v' or 'b' or 'i' or 'j' or 'u' or 'I' or 'J' or 'U':
                if (!reader.TryReadVarint(out var varint))
                {
                    return false;
                }

                switch (format)
                {
                    case 'v': DefaultValues.PushInt64(lua, options, varint, unsigned: true); break;
                    case 'b': lua.PushBoolean(varint != 0); break;
                    case 'i': lua.PushInteger((int)varint); break;
                    case 'j': lua.PushInteger(WireFormat.DecodeZigZag32((uint)varint)); break;
                    case 'u': lua.PushInteger((uint)varint); break;
                    case 'I': DefaultValues.PushInt64(lua, options, varint, unsigned: false); break;
                    case 'J': DefaultValues.PushInt64(lua, options, (ulong)WireFormat.DecodeZigZag64(varint), unsigned: false); break;
                    default: DefaultValues.PushInt64(lua, options, varint, unsigned: true); break;
                }

                return true;
            case 'd' or 'f' or 'x' or 'y':
                if (!reader.TryReadFixed32(out var fixed32))
                {
                    return false;
                }

                switch (format)
                {
                    case 'f': lua.PushNumber(BitConverter.UInt32BitsToSingle(fixed32)); break;
                    case 'y': lua.PushInteger((int)fixed32); break;
                    default: lua.PushInteger(fixed32); break;
                }

                return true;
            case 'q' or 'F' or 'X' or 'Y':
                if (!reader.TryReadFixed64(out var fixed64))
                {
                    return false;
                }

                if (format == 'F')
                {
                    lua.PushNumber(BitConverter.Int64BitsToDouble((long)fixed64));
                }
                else
                {
                    DefaultValues.PushInt64(lua, options, fixed64, unsigned: format != 'Y');
                }

                return true;
            default:
                if (!reader.TryReadBytes(out var bytes))
                {
                    return false;
                }

                LuaStrings.Push(lua, bytes);
                return true;
        }
    }

    /// <summary>The protobuf type a value format writes and reads, for error texts; null for none.</summary>
    private static string? TypeOf(char format) => format switch
    {
        'v' => "varint",
        'd' => "fixed32",
        'q' => "fixed64",
        's' => "bytes",
        _ => Schema.PbFieldTypes.TypeOfFormat(format) is { } type and not ("group" or "enum") ? type : null,
    };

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
                        throw PbErrors.Raise("unexpected ')' in format");
                    }

                    writer.EndLength(open.Pop());
                    break;
                case '#':
                    // The argument is how many bytes come before the region to prefix with its length.
                    var offset = LuaArgs.Integer(lua, argument++, "pack");
                    if (offset < 0 || offset > writer.Count)
                    {
                        throw PbErrors.Raise("encode bytes fail");
                    }

                    writer.InsertVarint((int)offset, (ulong)(writer.Count - offset));
                    break;
                default:
                    PackValue(lua, writer, c, argument++);
                    break;
            }
        }

        if (open.Count > 0)
        {
            throw PbErrors.Raise("unmatch '(' in format");
        }
    }

    private static void PackValue(LuaState lua, WireWriter writer, char format, int argument)
    {
        switch (format)
        {
            case 'v': writer.WriteVarint(Integer(lua, argument, "pack")); break;
            case 'd': writer.WriteFixed32((uint)Integer(lua, argument, "pack")); break;
            case 'q': writer.WriteFixed64(Integer(lua, argument, "pack")); break;
            case 's' or 't' or 'S': writer.WriteLengthDelimited(Bytes(lua, argument, format)); break;
            case 'c': writer.WriteRaw(Bytes(lua, argument, format)); break;
            case 'b': writer.WriteVarint(lua.ToBoolean(argument) ? 1UL : 0UL); break;
            case 'f': writer.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(lua, argument, format))); break;
            case 'F': writer.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(Number(lua, argument, format))); break;
            case 'i': writer.WriteVarint((ulong)(long)(int)TypedInteger(lua, argument, format)); break;
            case 'j': writer.WriteVarint(WireFormat.EncodeZigZag32((int)TypedInteger(lua, argument, format))); break;
            case 'u': writer.WriteVarint((uint)TypedInteger(lua, argument, format)); break;
            case 'x' or 'y': writer.WriteFixed32((uint)TypedInteger(lua, argument, format)); break;
            case 'I' or 'U': writer.WriteVarint(TypedInteger(lua, argument, format)); break;
            case 'J': writer.WriteVarint(WireFormat.EncodeZigZag64((long)TypedInteger(lua, argument, format))); break;
            case 'X' or 'Y': writer.WriteFixed64(TypedInteger(lua, argument, format)); break;
            default: throw PbErrors.Raise($"invalid formater: '{format}'");
        }
    }

    /// <summary>
    /// An integer argument of the raw formats and of "pb.conv": a Lua integer, a float with an integer
    /// value, or a numeric or '#' string.
    /// </summary>
    public static ulong Integer(LuaState lua, int index, string function)
    {
        if (LuaScalars.TryInteger(lua, index, out var bits))
        {
            return bits;
        }

        if (lua.Type(index) is LuaType.String or LuaType.Number)
        {
            lua.PushCopy(index);
            var text = LuaStrings.ToUtf8(lua, -1);
            lua.Pop(1);
            throw PbErrors.Argument(index, function, $"integer format error: '{text}'");
        }

        throw PbErrors.BadArgument(lua, index, function, "number/string");
    }

    private static ulong TypedInteger(LuaState lua, int index, char format) =>
        LuaScalars.TryInteger(lua, index, out var bits) ? bits : throw TypeExpected(lua, index, format, "number");

    private static double Number(LuaState lua, int index, char format) =>
        lua.Type(index) is LuaType.Number or LuaType.String && lua.ToNumberX(index) is { } number
            ? number
            : throw TypeExpected(lua, index, format, "number");

    private static ReadOnlySpan<byte> Bytes(LuaState lua, int index, char format) =>
        LuaArgs.TryData(lua, index, out var data) ? data : throw TypeExpected(lua, index, format, "string");

    private static Marlow.Lua.Interop.LuaRuntimeException TypeExpected(LuaState lua, int index, char format, string what) =>
        PbErrors.Argument(index, "pack", $"{what} expected for type '{TypeOf(format) ?? format.ToString()}', got {PbErrors.TypeName(lua, index)}");
}
