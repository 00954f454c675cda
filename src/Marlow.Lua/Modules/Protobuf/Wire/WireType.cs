namespace Marlow.Lua.Modules.Protobuf.Wire;

/// <summary>The wire types of the protobuf binary format (the low three bits of a tag).</summary>
internal enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

internal static class WireFormat
{
    public static uint MakeTag(int number, WireType type) => ((uint)number << 3) | (uint)type;

    /// <summary>The wire type's name in error texts and <c>pb.typefmt</c>.</summary>
    public static string Name(WireType type) => type switch
    {
        WireType.Varint => "varint",
        WireType.Fixed64 => "64bit",
        WireType.LengthDelimited => "bytes",
        WireType.StartGroup => "gstart",
        WireType.EndGroup => "gend",
        WireType.Fixed32 => "32bit",
        _ => "<unknown>",
    };

    public static uint EncodeZigZag32(int value) => (uint)((value << 1) ^ (value >> 31));

    public static int DecodeZigZag32(uint value) => (int)(value >> 1) ^ -(int)(value & 1);

    public static ulong EncodeZigZag64(long value) => (ulong)((value << 1) ^ (value >> 63));

    public static long DecodeZigZag64(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);

    public static int VarintSize(ulong value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }

        return size;
    }
}

/// <summary>Malformed wire data (or data that does not fit its schema); the message is the error text scripts see.</summary>
internal sealed class WireFormatException(string message) : Exception(message);
