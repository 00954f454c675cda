using System.Buffers.Binary;

namespace Marlow.Lua.Modules.Protobuf.Wire;

/// <summary>
/// Appends protobuf wire values to a growable byte array. Length-delimited values whose size is not known
/// in advance are written with <see cref="BeginLength"/> / <see cref="EndLength"/>: one byte is reserved
/// for the length and the content moved along only when the length needs more.
/// </summary>
internal sealed class WireWriter
{
    private byte[] _buffer;
    private int _count;

    public WireWriter(int capacity = 64) => _buffer = new byte[Math.Max(capacity, 16)];

    public int Count => _count;

    public int Capacity => _buffer.Length;

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _count);

    public void Clear() => _count = 0;

    /// <summary>Drops the bytes from <paramref name="count"/> on (used to undo a failed encode).</summary>
    public void Truncate(int count) => _count = Math.Min(_count, Math.Max(count, 0));

    /// <summary>Frees a large buffer back to a small one.</summary>
    public void Reset()
    {
        _count = 0;
        if (_buffer.Length > 1024)
        {
            _buffer = new byte[64];
        }
    }

    public void WriteTag(int number, WireType type) => WriteVarint(WireFormat.MakeTag(number, type));

    public void WriteVarint(ulong value)
    {
        Ensure(10);
        var buffer = _buffer;
        var i = _count;
        while (value >= 0x80)
        {
            buffer[i++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[i++] = (byte)value;
        _count = i;
    }

    public void WriteFixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_count), value);
        _count += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_count), value);
        _count += 8;
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_count));
        _count += bytes.Length;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Reserves the length byte of a length-delimited value; pass the result to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return _count++;
    }

    public void EndLength(int mark)
    {
        var length = _count - mark - 1;
        var size = WireFormat.VarintSize((ulong)length);
        if (size > 1)
        {
            Ensure(size - 1);
            Buffer.BlockCopy(_buffer, mark + 1, _buffer, mark + size, length);
            _count += size - 1;
        }

        var value = (uint)length;
        var i = mark;
        while (value >= 0x80)
        {
            _buffer[i++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[i] = (byte)value;
    }

    /// <summary>Inserts a varint at <paramref name="offset"/> (0-based), moving what follows.</summary>
    public void InsertVarint(int offset, ulong value)
    {
        var size = WireFormat.VarintSize(value);
        Ensure(size);
        Buffer.BlockCopy(_buffer, offset, _buffer, offset + size, _count - offset);
        var i = offset;
        while (value >= 0x80)
        {
            _buffer[i++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[i] = (byte)value;
        _count += size;
    }

    private void Ensure(int more)
    {
        if (_buffer.Length - _count >= more)
        {
            return;
        }

        var size = Math.Max(_buffer.Length * 2, _count + more);
        Array.Resize(ref _buffer, size);
    }
}
