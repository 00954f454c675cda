using System.Buffers.Binary;

namespace Marlow.Lua.Modules.Protobuf.Wire;

/// <summary>
/// Reads protobuf wire values from a span. The <c>Try</c> reads leave the position where it was on failure;
/// the others throw a <see cref="WireFormatException"/> worded as scripts see decode errors, with 1-based
/// offsets counted from the start of the outermost input.
/// </summary>
internal ref struct WireReader
{
    /// <summary>Deepest group nesting skipped; deeper groups count as malformed.</summary>
    private const int MaxGroupDepth = 100;

    private readonly ReadOnlySpan<byte> _data;
    private readonly int _baseOffset;

    /// <param name="data">The bytes to read.</param>
    /// <param name="baseOffset">Where <paramref name="data"/> starts in the outermost input.</param>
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

    /// <summary>Offset of the current position in the outermost input (0-based).</summary>
    public readonly int AbsolutePosition => _baseOffset + Position;

    /// <summary>The 1-based offset of the current position in the outermost input, as error texts give it.</summary>
    public readonly int Offset => _baseOffset + Position + 1;

    /// <summary>A varint of at most ten bytes (bits beyond 64 are dropped).</summary>
    public bool TryReadVarint(out ulong value)
    {
        value = 0;
        var data = _data;
        var i = Position;
        for (var shift = 0; shift < 70 && i < data.Length; shift += 7)
        {
            var b = data[i++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                Position = i;
                return true;
            }
        }

        value = 0;
        return false;
    }

    public ulong ReadVarint()
    {
        if (!TryReadVarint(out var value))
        {
            throw new WireFormatException($"invalid varint value at offset {Offset}");
        }

        return value;
    }

    /// <summary>A tag: a varint that fits in 32 bits.</summary>
    public bool TryReadTag(out uint tag)
    {
        var start = Position;
        if (TryReadVarint(out var value) && value <= uint.MaxValue)
        {
            tag = (uint)value;
            return true;
        }

        Position = start;
        tag = 0;
        return false;
    }

    public bool TryReadFixed32(out uint value)
    {
        if (Remaining < 4)
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadUInt32LittleEndian(_data[Position..]);
        Position += 4;
        return true;
    }

    public uint ReadFixed32() =>
        TryReadFixed32(out var value) ? value : throw new WireFormatException($"invalid fixed32 value at offset {Offset}");

    public bool TryReadFixed64(out ulong value)
    {
        if (Remaining < 8)
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadUInt64LittleEndian(_data[Position..]);
        Position += 8;
        return true;
    }

    public ulong ReadFixed64() =>
        TryReadFixed64(out var value) ? value : throw new WireFormatException($"invalid fixed64 value at offset {Offset}");

    /// <summary>A length prefix and the bytes it covers.</summary>
    public bool TryReadBytes(out ReadOnlySpan<byte> value)
    {
        var start = Position;
        if (TryReadVarint(out var length) && length <= (ulong)Remaining)
        {
            value = _data.Slice(Position, (int)length);
            Position += (int)length;
            return true;
        }

        Position = start;
        value = default;
        return false;
    }

    /// <summary>A length prefix and the bytes it covers; <paramref name="start"/> is their absolute offset (0-based).</summary>
    public ReadOnlySpan<byte> ReadBytes(out int start)
    {
        var at = Offset;
        if (!TryReadVarint(out var length))
        {
            throw new WireFormatException($"invalid bytes length: 0 (at offset {at})");
        }

        if (length > (ulong)Remaining)
        {
            throw new WireFormatException($"unfinished bytes (len {length} at offset {Offset})");
        }

        start = AbsolutePosition;
        var value = _data.Slice(Position, (int)length);
        Position += (int)length;
        return value;
    }

    public bool TryReadRaw(int count, out ReadOnlySpan<byte> value)
    {
        if (count < 0 || count > Remaining)
        {
            value = default;
            return false;
        }

        value = _data.Slice(Position, count);
        Position += count;
        return true;
    }

    /// <summary>
    /// Skips the value of a field whose tag was just read (a whole group for a group start). False for a
    /// value that is cut short, a stray group end or an invalid wire type; the position is then unspecified.
    /// </summary>
    public bool TrySkip(uint tag) => TrySkip(tag, 0);

    private bool TrySkip(uint tag, int depth)
    {
        switch ((WireType)(tag & 7))
        {
            case WireType.Varint:
                return TryReadVarint(out _);
            case WireType.Fixed64:
                return TryReadRaw(8, out _);
            case WireType.LengthDelimited:
                return TryReadBytes(out _);
            case WireType.Fixed32:
                return TryReadRaw(4, out _);
            case WireType.StartGroup:
                return depth < MaxGroupDepth && TrySkipGroup(tag >> 3, depth + 1);
            default:
                return false;
        }
    }

    private bool TrySkipGroup(uint number, int depth)
    {
        while (TryReadTag(out var tag))
        {
            if ((WireType)(tag & 7) == WireType.EndGroup)
            {
                return tag >> 3 == number;
            }

            if (!TrySkip(tag, depth))
            {
                return false;
            }
        }

        return false;
    }
}
