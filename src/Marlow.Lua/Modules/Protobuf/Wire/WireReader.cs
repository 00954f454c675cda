using System.Buffers.Binary;

namespace Marlow.Lua.Modules.Protobuf.Wire;

/// <summary>Reads protobuf wire values from a span; every read checks the bounds and throws on bad data.</summary>
internal ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly int _baseOffset;

    /// <param name="data">The bytes to read.</param>
    /// <param name="baseOffset">Where <paramref name="data"/> starts in the outermost input, for messages.</param>
    public WireReader(ReadOnlySpan<byte> data, int baseOffset = 0)
    {
        _data = data;
        _baseOffset = baseOffset;
        Position = 0;
    }

    public int Position { get; set; }

    public readonly int Length => _data.Length;

    public readonly bool AtEnd => Position >= _data.Length;

    public readonly int Remaining => _data.Length - Position;

    /// <summary>Offset of the current position in the outermost input.</summary>
    public readonly int AbsolutePosition => _baseOffset + Position;

    public ulong ReadVarint()
    {
        ulong result = 0;
        var shift = 0;
        var start = Position;
        while (true)
        {
            if (Position >= _data.Length)
            {
                throw Error("truncated varint", start);
            }

            var b = _data[Position++];
            if (shift == 63 && b > 1)
            {
                throw Error("varint too long", start);
            }

            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }

            shift += 7;
            if (shift > 63)
            {
                throw Error("varint too long", start);
            }
        }
    }

    public uint ReadFixed32()
    {
        if (Remaining < 4)
        {
            throw Error("truncated fixed32", Position);
        }

        var value = BinaryPrimitives.ReadUInt32LittleEndian(_data[Position..]);
        Position += 4;
        return value;
    }

    public ulong ReadFixed64()
    {
        if (Remaining < 8)
        {
            throw Error("truncated fixed64", Position);
        }

        var value = BinaryPrimitives.ReadUInt64LittleEndian(_data[Position..]);
        Position += 8;
        return value;
    }

    /// <summary>Reads a length prefix and returns the bytes it covers; <paramref name="start"/> is their offset.</summary>
    public ReadOnlySpan<byte> ReadLengthDelimited(out int start)
    {
        var at = Position;
        var length = ReadVarint();
        if (length > (ulong)Remaining)
        {
            throw Error("length-delimited value runs past the end", at);
        }

        start = Position;
        var value = _data.Slice(Position, (int)length);
        Position += (int)length;
        return value;
    }

    public ReadOnlySpan<byte> ReadRaw(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw Error($"{count} bytes wanted, {Remaining} left", Position);
        }

        var value = _data.Slice(Position, count);
        Position += count;
        return value;
    }

    /// <summary>Skips the value of a field whose tag was just read (a whole group for a group start).</summary>
    public void SkipField(uint tag)
    {
        switch ((WireType)(tag & 7))
        {
            case WireType.Varint:
                ReadVarint();
                break;
            case WireType.Fixed64:
                ReadRaw(8);
                break;
            case WireType.LengthDelimited:
                ReadLengthDelimited(out _);
                break;
            case WireType.Fixed32:
                ReadRaw(4);
                break;
            case WireType.StartGroup:
                SkipGroup(tag >> 3, 0);
                break;
            default:
                throw Error($"unexpected wire type {tag & 7}", Position);
        }
    }

    private void SkipGroup(uint number, int depth)
    {
        if (depth > 100)
        {
            throw Error("groups nested too deeply", Position);
        }

        while (true)
        {
            var tag = ReadTag();
            var type = (WireType)(tag & 7);
            if (type == WireType.EndGroup)
            {
                if (tag >> 3 != number)
                {
                    throw Error("mismatched end of group", Position);
                }

                return;
            }

            if (type == WireType.StartGroup)
            {
                SkipGroup(tag >> 3, depth + 1);
            }
            else
            {
                SkipField(tag);
            }
        }
    }

    /// <summary>Reads a tag and checks it names a field (number above 0) of a known wire type.</summary>
    public uint ReadTag()
    {
        var at = Position;
        var tag = ReadVarint();
        if (tag >> 3 == 0 || tag > uint.MaxValue || (tag & 7) > 5)
        {
            throw Error($"invalid tag {tag}", at);
        }

        return (uint)tag;
    }

    private readonly WireFormatException Error(string what, int at) => new($"{what} at offset {_baseOffset + at}");
}
